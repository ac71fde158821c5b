using System.Text;

namespace Tubeshift.Engine.Rendering;

/// <summary>
/// A copy of the last draw list the host presented, so a frame that would look the same can be skipped, and a
/// frame that differs in a few places painted again only there. Texts built in place and pictures repainted in
/// place are compared by content and version, not by reference.
/// </summary>
/// <remarks>
/// Where a frame differs: both lists are read from their last item that covers the whole window (nothing before
/// it shows) and cut at their clips, which must match one for one. Between two clips, if both hold as many items,
/// only the items that changed in place count (a ball flying, a button raised); otherwise the items between the
/// stretch's longest common start and end. A pixel outside the old and new boxes of those items meets the same
/// items, in the same order and under the same clips, in both frames, so it is already right. A change to the
/// clips, the camera or the window paints everything.
/// </remarks>
public sealed class PresentedFrame
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private int[] _versions = new int[256];
    private int[] _textStart = new int[256];
    private char[] _text = new char[1024];
    private int _count = -1;
    private DrawListHeader _header;

    // Boxes of the frame on screen (clipped, in pixels), for Compare.
    private RectF[] _boxes = new RectF[256];
    private int _cover = -1;
    private bool _boxesKnown;

    // The same for the list last compared, taken over by Remember.
    private RectF[] _nextBoxes = new RectF[256];
    private readonly Stack<RectF> _clipStack = new();
    private int _nextCover = -1;
    private bool _nextKnown;

    private readonly record struct DrawListHeader(System.Numerics.Vector2 Camera, float OrthographicSize, Color Clear, int Width, int Height, bool HasCamera);

    /// <summary>Nothing remembered: the next frame is drawn whatever it holds.</summary>
    public void Forget()
    {
        _count = -1;
        _boxesKnown = _nextKnown = false;
    }

    /// <summary>Whether <paramref name="c"/> draws exactly what item <paramref name="i"/> of the frame on screen drew.</summary>
    private bool Same(in DrawCommand c, int i)
    {
        ref readonly var p = ref _commands[i];
        if (c.Kind != p.Kind || c.Space != p.Space || !ReferenceEquals(c.Texture, p.Texture) || c.Source != p.Source ||
            c.Position != p.Position || c.Size != p.Size || c.Pivot != p.Pivot || c.Rotation != p.Rotation || c.FlipX != p.FlipX ||
            c.Color != p.Color || c.Rect != p.Rect || c.FontSize != p.FontSize || c.MinFontSize != p.MinFontSize || c.HAlign != p.HAlign || c.VAlign != p.VAlign ||
            c.Wrap != p.Wrap || c.Bold != p.Bold)
            return false;
        if (c.Texture != null && c.Texture.Version != _versions[i]) return false;
        if (!ReferenceEquals(c.Text, p.Text) && !string.Equals(c.Text, p.Text, StringComparison.Ordinal)) return false;
        if (!ReferenceEquals(c.TextBuilder, p.TextBuilder)) return false;
        return c.TextBuilder == null || SameText(c.TextBuilder, i);
    }

    /// <summary>
    /// Fills <paramref name="damage"/> with where <paramref name="list"/> differs from the frame on screen (nothing:
    /// it would look the same) and notes the list's boxes for <see cref="Remember"/>.
    /// </summary>
    public void Compare(DrawList list, IDrawGeometry geometry, FrameDamage damage)
    {
        damage.Reset(list.ScreenWidth, list.ScreenHeight);
        Measure(list, geometry);
        if (_count < 0 || !_boxesKnown || _header != Header(list))
        {
            damage.SetWhole();
            return;
        }
        var commands = list.Commands;
        int n = commands.Length, m = _count;
        // Nothing before the last item that covers the window shows, in either frame.
        int i = Math.Max(_nextCover, 0), j = Math.Max(_cover, 0);
        while (true)
        {
            int iEnd = NextClip(commands, i), jEnd = NextClip(_commands.AsSpan(0, m), j);
            CompareStretch(commands, i, iEnd, j, jEnd, damage);
            if (damage.Whole) return;
            if (iEnd == n && jEnd == m) return;
            // A clip that came, went or moved changes what every item inside it shows.
            if (iEnd == n || jEnd == m || !Same(commands[iEnd], jEnd))
            {
                damage.SetWhole();
                return;
            }
            i = iEnd + 1;
            j = jEnd + 1;
        }
    }

    private static int NextClip(ReadOnlySpan<DrawCommand> commands, int from)
    {
        while (from < commands.Length && !IsClip(commands[from].Kind)) from++;
        return from;
    }

    /// <summary>
    /// Compares items [a, b) of the new list with [c, d) of the frame on screen, a stretch between the same two
    /// clips in both. Of equal length, only the items that changed in place; otherwise everything between their
    /// common start and common end.
    /// </summary>
    private void CompareStretch(ReadOnlySpan<DrawCommand> commands, int a, int b, int c, int d, FrameDamage damage)
    {
        if (b - a == d - c)
        {
            for (int k = 0; k < b - a; k++)
                if (!Same(commands[a + k], c + k))
                {
                    damage.Add(_boxes[c + k]);
                    damage.Add(_nextBoxes[a + k]);
                }
            return;
        }
        while (a < b && c < d && Same(commands[a], c)) { a++; c++; }
        while (a < b && c < d && Same(commands[b - 1], d - 1)) { b--; d--; }
        for (int k = c; k < d; k++) damage.Add(_boxes[k]);
        for (int k = a; k < b; k++) damage.Add(_nextBoxes[k]);
    }

    private static bool IsClip(DrawKind k) => k is DrawKind.PushClip or DrawKind.PopClip;

    /// <summary>Every item's box inside the clip in force there, the clip itself for a clip's own item.</summary>
    private void Measure(DrawList list, IDrawGeometry geometry)
    {
        var commands = list.Commands;
        int n = commands.Length;
        if (_nextBoxes.Length < n) _nextBoxes = new RectF[Math.Max(n, _nextBoxes.Length * 2)];
        _clipStack.Clear();
        var clip = new RectF(0, 0, list.ScreenWidth, list.ScreenHeight);
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.PushClip:
                    _clipStack.Push(clip);
                    clip = clip.Intersect(c.Rect);
                    _nextBoxes[i] = clip;
                    break;
                case DrawKind.PopClip:
                    if (_clipStack.Count > 0) clip = _clipStack.Pop();
                    _nextBoxes[i] = default;
                    break;
                default:
                    _nextBoxes[i] = geometry.Box(list, i).Intersect(clip);
                    break;
            }
        }
        _nextCover = geometry.LastCover(list);
        _nextKnown = true;
    }

    /// <summary>Keeps <paramref name="list"/> as the frame on screen; call <see cref="Compare"/> on it first to paint only what changes next time.</summary>
    public void Remember(DrawList list)
    {
        var commands = list.Commands;
        int n = commands.Length;
        if (_commands.Length < n)
        {
            int size = Math.Max(n, _commands.Length * 2);
            _commands = new DrawCommand[size];
            _versions = new int[size];
            _textStart = new int[size + 1];
        }
        if (_textStart.Length < n + 1) Array.Resize(ref _textStart, n + 1);
        commands.CopyTo(_commands);
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref commands[i];
            _versions[i] = c.Texture?.Version ?? 0;
            _textStart[i] = at;
            var sb = c.TextBuilder;
            if (sb == null) continue;
            if (_text.Length < at + sb.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, at + sb.Length));
            sb.CopyTo(0, _text.AsSpan(at), sb.Length);
            at += sb.Length;
        }
        _textStart[n] = at;
        _count = n;
        _header = Header(list);
        // The boxes of the list just compared are the ones on screen now; without them the next compare paints all.
        _boxesKnown = _nextKnown;
        _nextKnown = false;
        if (_boxesKnown)
        {
            (_boxes, _nextBoxes) = (_nextBoxes, _boxes);
            _cover = _nextCover;
        }
    }

    private bool SameText(StringBuilder sb, int i)
    {
        int start = _textStart[i];
        int length = _textStart[i + 1] - start;
        if (sb.Length != length) return false;
        var kept = _text.AsSpan(start, length);
        int k = 0;
        foreach (var chunk in sb.GetChunks())
        {
            if (!chunk.Span.SequenceEqual(kept.Slice(k, chunk.Length))) return false;
            k += chunk.Length;
        }
        return true;
    }

    private static DrawListHeader Header(DrawList l) =>
        new(l.CameraPosition, l.OrthographicSize, l.ClearColor, l.ScreenWidth, l.ScreenHeight, l.HasCamera);
}
