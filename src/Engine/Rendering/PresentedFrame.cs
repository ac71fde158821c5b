using System.Text;

namespace Tubeshift.Engine.Rendering;

/// <summary>
/// A copy of the last draw list the host presented, so a frame that would look the same can be skipped. Texts
/// built in place and pictures repainted in place are compared by content and version, not by reference.
/// </summary>
public sealed class PresentedFrame
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private int[] _versions = new int[256];
    private int[] _textStart = new int[256];
    private char[] _text = new char[1024];
    private int _count = -1;
    private DrawListHeader _header;

    private readonly record struct DrawListHeader(System.Numerics.Vector2 Camera, float OrthographicSize, Color Clear, int Width, int Height, bool HasCamera);

    /// <summary>Nothing remembered: the next frame is drawn whatever it holds.</summary>
    public void Forget() => _count = -1;

    /// <summary>Whether <paramref name="list"/> would draw exactly what was presented last.</summary>
    public bool Matches(DrawList list)
    {
        if (_count != list.Count || _header != Header(list)) return false;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            ref readonly var p = ref _commands[i];
            if (c.Kind != p.Kind || c.Space != p.Space || !ReferenceEquals(c.Texture, p.Texture) || c.Source != p.Source ||
                c.Position != p.Position || c.Size != p.Size || c.Pivot != p.Pivot || c.Rotation != p.Rotation || c.FlipX != p.FlipX ||
                c.Color != p.Color || c.Rect != p.Rect || c.FontSize != p.FontSize || c.HAlign != p.HAlign || c.VAlign != p.VAlign ||
                c.Wrap != p.Wrap || c.Bold != p.Bold)
                return false;
            if (c.Texture != null && c.Texture.Version != _versions[i]) return false;
            if (!ReferenceEquals(c.Text, p.Text) && !string.Equals(c.Text, p.Text, StringComparison.Ordinal)) return false;
            if (!ReferenceEquals(c.TextBuilder, p.TextBuilder)) return false;
            if (c.TextBuilder != null && !SameText(c.TextBuilder, i)) return false;
        }
        return true;
    }

    /// <summary>Keeps <paramref name="list"/> as the frame on screen.</summary>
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
