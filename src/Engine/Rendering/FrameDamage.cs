namespace Tubeshift.Engine.Rendering;

/// <summary>Where the host's draw list lands on the screen, as only the host can tell (it knows the font and which pictures are opaque).</summary>
public interface IDrawGeometry
{
    /// <summary>A box in screen pixels that holds every pixel the item can paint, clips aside; empty when it paints none.</summary>
    RectF Box(DrawList list, int index);

    /// <summary>The last item that paints the whole window opaque, or -1: nothing before it can be seen.</summary>
    int LastCover(DrawList list);
}

/// <summary>
/// The part of the window one frame must paint again: a few disjoint pixel rectangles, or the whole window.
/// Rectangles that overlap, or that would cost little more joined, are joined, so no pixel is painted twice.
/// </summary>
public sealed class FrameDamage
{
    public const int MaxRects = 4;

    /// <summary>Past this share of the window, one whole frame costs less than replaying the list per rectangle.</summary>
    private const float WholeShare = 0.6f;

    /// <summary>Two rectangles this close in area to their union are joined: one replay of the list instead of two.</summary>
    private const int JoinSlack = 64 * 64;

    private readonly RectI[] _rects = new RectI[MaxRects + 1];

    public int Count { get; private set; }
    public bool Whole { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsEmpty => !Whole && Count == 0;
    public ReadOnlySpan<RectI> Rects => _rects.AsSpan(0, Count);

    public void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        Count = 0;
        Whole = false;
    }

    public void SetWhole()
    {
        Whole = true;
        Count = 0;
    }

    /// <summary>Adds a box in screen pixels, widened to whole pixels and one more on every side for filtering and rounding.</summary>
    public void Add(RectF box)
    {
        if (Whole || !(box.Width > 0) || !(box.Height > 0)) return;
        int x0 = Math.Max(0, (int)MathF.Floor(box.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(box.Y) - 1);
        int x1 = Math.Min(Width, (int)MathF.Ceiling(box.Right) + 1), y1 = Math.Min(Height, (int)MathF.Ceiling(box.Bottom) + 1);
        if (x1 <= x0 || y1 <= y0) return;
        var r = new RectI(x0, y0, x1 - x0, y1 - y0);
        // Join with whatever it meets until nothing more joins; each join can bring it to a neighbour.
        for (int i = 0; i < Count; i++)
        {
            if (!ShouldJoin(r, _rects[i])) continue;
            r = Union(r, _rects[i]);
            _rects[i] = _rects[--Count];
            i = -1;
        }
        _rects[Count++] = r;
        if (Count > MaxRects) JoinCheapestPair();
        long area = 0;
        for (int i = 0; i < Count; i++) area += (long)_rects[i].Width * _rects[i].Height;
        if (area >= WholeShare * Width * Height) SetWhole();
    }

    private static bool ShouldJoin(RectI a, RectI b)
    {
        bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
        return overlap || Growth(a, b) <= JoinSlack;
    }

    private void JoinCheapestPair()
    {
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < Count; i++)
            for (int j = i + 1; j < Count; j++)
            {
                long g = Growth(_rects[i], _rects[j]);
                if (g < best) (best, bi, bj) = (g, i, j);
            }
        var joined = Union(_rects[bi], _rects[bj]);
        _rects[bj] = _rects[--Count];
        _rects[bi] = joined;
        // The joined rectangle may now reach over another one.
        for (int i = 0; i < Count; i++)
        {
            if (i == bi || !ShouldJoin(_rects[bi], _rects[i])) continue;
            _rects[bi] = Union(_rects[bi], _rects[i]);
            _rects[i] = _rects[--Count];
            if (bi == Count) bi = i;
            i = -1;
        }
    }

    private static long Growth(RectI a, RectI b)
    {
        var u = Union(a, b);
        return (long)u.Width * u.Height - (long)a.Width * a.Height - (long)b.Width * b.Height;
    }

    private static RectI Union(RectI a, RectI b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        int x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new RectI(x0, y0, x1 - x0, y1 - y0);
    }
}
