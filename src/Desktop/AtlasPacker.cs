namespace Tubeshift.Desktop;

/// <summary>
/// Finds places for rectangles on a square atlas page, each where its top edge ends lowest along the skyline of
/// what is placed already; places are never given back.
/// </summary>
/// <remarks>
/// Shelves wasted most of a page: a tall tube opened a shelf of its own height, and every ball beside it left that
/// height empty above itself, so a board's pictures spilled onto a second page (4 MB more under software GL).
/// </remarks>
public sealed class AtlasPacker
{
    // Left to right, together covering the page's width: the height filled so far over each stretch.
    private readonly List<(int X, int Y, int Width)> _skyline;

    public AtlasPacker(int size)
    {
        Size = size;
        _skyline = [(0, 0, size)];
    }

    public int Size { get; }

    /// <summary>Largest picture side worth sharing a page for; bigger ones batch alone anyway.</summary>
    public const int MaxSide = 640;

    /// <summary>
    /// Whether a picture belongs on a page: one larger than an eighth of it (the logo) would crowd out the small
    /// ones a board draws together, and drawn alone it breaks no batch that matters.
    /// </summary>
    public static bool Takes(int width, int height, int pageSize) =>
        width <= MaxSide && height <= MaxSide && (long)width * height <= (long)pageSize * pageSize / 8;

    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        int best = -1, bestTop = int.MaxValue;
        for (int i = 0; i < _skyline.Count && _skyline[i].X + width <= Size; i++)
        {
            int floor = 0;
            for (int j = i; j < _skyline.Count && _skyline[j].X < _skyline[i].X + width; j++) floor = Math.Max(floor, _skyline[j].Y);
            if (floor + height > Size || floor + height >= bestTop) continue;
            (best, bestTop, x, y) = (i, floor + height, _skyline[i].X, floor);
        }
        if (best < 0 || width <= 0 || height <= 0) return false;
        Raise(best, x + width, bestTop);
        return true;
    }

    /// <summary>Lifts the skyline from segment <paramref name="first"/>'s start up to <paramref name="end"/> to <paramref name="top"/>.</summary>
    private void Raise(int first, int end, int top)
    {
        int start = _skyline[first].X;
        int last = first;
        while (last < _skyline.Count && _skyline[last].X + _skyline[last].Width <= end) last++;
        if (last < _skyline.Count && _skyline[last].X < end)
        {
            var cut = _skyline[last];
            _skyline[last] = (end, cut.Y, cut.X + cut.Width - end);
        }
        _skyline.RemoveRange(first, last - first);
        _skyline.Insert(first, (start, top, end - start));
        for (int i = _skyline.Count - 1; i > 0; i--)
            if (_skyline[i].Y == _skyline[i - 1].Y)
            {
                _skyline[i - 1] = (_skyline[i - 1].X, _skyline[i - 1].Y, _skyline[i - 1].Width + _skyline[i].Width);
                _skyline.RemoveAt(i);
            }
    }
}
