using System.Globalization;
using System.Text.Json;
using Tubeshift.Engine.Rendering;

namespace Tubeshift.Engine;

/// <summary>
/// Where the desktop window opens: its size, its position (null lets the system centre it) and whether it is
/// maximised. The host keeps the last one in <see cref="FileName"/> in the data folder.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool Maximized)
{
    public const string FileName = "window.json";

    /// <summary>The game's own shape, a portrait phone screen.</summary>
    public const int ShapeWidth = 540, ShapeHeight = 960;

    /// <summary>Smallest window the game accepts from the file; anything smaller is a mistake, not a choice.</summary>
    public const int MinSide = 200;

    /// <summary>
    /// Smallest window at which every screen stays readable: the canvas then scales by at least 0.31, so the
    /// smallest text stands about 11 pixels tall. Smaller windows are raised to it.
    /// </summary>
    public const int MinWidth = 360, MinHeight = 600;

    /// <summary>The smallest readable window, never larger than the usable area (a small screen keeps its whole window).</summary>
    public static (int Width, int Height) Minimum(RectI usable) =>
        (usable.Width > 0 ? Math.Min(MinWidth, usable.Width) : MinWidth, usable.Height > 0 ? Math.Min(MinHeight, usable.Height) : MinHeight);

    /// <summary>The size raised, side by side, to <see cref="Minimum"/>.</summary>
    public static (int Width, int Height) AtLeastMinimum(int width, int height, RectI usable)
    {
        var (mw, mh) = Minimum(usable);
        return (Math.Max(width, mw), Math.Max(height, mh));
    }

    /// <summary>Files larger than this are not a placement the game wrote.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>
    /// The largest window of the game's shape that fits in 90% of the usable area (the screen less its bars),
    /// and never larger than the screen itself.
    /// </summary>
    public static (int Width, int Height) DefaultSize(RectI usable, int screenWidth, int screenHeight)
    {
        int uw = usable.Width > 0 ? usable.Width : screenWidth, uh = usable.Height > 0 ? usable.Height : screenHeight;
        if (uw <= 0 || uh <= 0) return (ShapeWidth, ShapeHeight);
        double scale = Math.Min(0.9 * uw / ShapeWidth, 0.9 * uh / ShapeHeight);
        if (screenWidth > 0 && screenHeight > 0) scale = Math.Min(scale, Math.Min((double)screenWidth / ShapeWidth, (double)screenHeight / ShapeHeight));
        int w = (int)Math.Floor(ShapeWidth * scale), h = (int)Math.Floor(ShapeHeight * scale);
        return (Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>
    /// Reads a kept placement and checks it against the usable area: a window larger than the area shrinks to
    /// fit, and a position that would leave the title bar off the area is dropped (the window is centred).
    /// Null, with <paramref name="problem"/> said, when the text is not a placement at all.
    /// </summary>
    public static WindowPlacement? Parse(string text, RectI usable, out string? problem)
    {
        problem = null;
        if (text.Length > MaxFileBytes)
        {
            problem = $"it is {text.Length} bytes long, more than a window placement can be";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return null;
            }
            if (!TryInt(root, "width", out int w) || !TryInt(root, "height", out int h))
            {
                problem = "its width or height is missing or not a whole number";
                return null;
            }
            if (w < MinSide || h < MinSide)
            {
                problem = $"its size {w}x{h} is below {MinSide} pixels";
                return null;
            }
            if (usable.Width > 0 && usable.Height > 0)
            {
                w = Math.Min(w, usable.Width);
                h = Math.Min(h, usable.Height);
            }
            int? x = TryInt(root, "x", out int px) ? px : null, y = TryInt(root, "y", out int py) ? py : null;
            if (x == null || y == null || !TitleBarShows(x.Value, y.Value, w, usable)) x = y = null;
            bool maximized = root.TryGetProperty("maximized", out var m) && m.ValueKind == JsonValueKind.True;
            return new WindowPlacement(w, h, x, y, maximized);
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON (" + e.Message + ")";
            return null;
        }
    }

    public string ToJson()
    {
        var c = CultureInfo.InvariantCulture;
        var pos = X is int x && Y is int y ? string.Format(c, ",\"x\":{0},\"y\":{1}", x, y) : "";
        return string.Format(c, "{{\"width\":{0},\"height\":{1}{2},\"maximized\":{3}}}\n", Width, Height, pos, Maximized ? "true" : "false");
    }

    private static bool TryInt(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    /// <summary>Enough of the window's top edge lies on the usable area to grab it and move it back.</summary>
    private static bool TitleBarShows(int x, int y, int width, RectI usable)
    {
        if (usable.Width <= 0 || usable.Height <= 0) return true;
        const int grab = 64;
        return x + width - grab >= usable.X && x + grab <= usable.X + usable.Width
            && y >= usable.Y && y + grab <= usable.Y + usable.Height;
    }
}
