using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tubeshift.Engine.Rendering;

namespace Tubeshift.Desktop;

/// <summary>
/// Draws the draw list's text with the system font. Sizes snap to a few steps (each step is its own glyph
/// cache) and are scaled to the asked size; line breaks are worked out once per text, size and width, and a
/// single line is measured as it is drawn.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private static readonly int[] SizeSteps = [8, 10, 12, 14, 16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 160, 192, 256];
    private const int MaxCachedLayouts = 4096;

    private readonly FontSystem _regular;
    private readonly FontSystem? _bold;
    private readonly Dictionary<LayoutKey, Layout> _layouts = new();
    private readonly List<string> _lineScratch = new();
    private readonly List<float> _widthScratch = new();
    private readonly bool[,] _warmed = new bool[2, SizeSteps.Length];

    // Counters, timers and level numbers change while a screen is still: every pair of these characters is
    // measured once per size, so a new value meets glyphs and kerning pairs the font already holds.
    private static readonly string LiveText = LivePairs("0123456789 :/.,%+-×·#");

    private readonly record struct LayoutKey(string Text, int Step, bool Bold, int WrapWidth);

    private sealed class Layout(string[] lines, float[] widths, float lineHeight)
    {
        public readonly string[] Lines = lines;
        public readonly float[] Widths = widths;
        public readonly float LineHeight = lineHeight;
    }

    public TextRenderer(SystemFonts.Faces faces)
    {
        _regular = Load(faces.Regular);
        if (faces.Bold != null) _bold = Load(faces.Bold);
    }

    // The largest system fonts (whole-script families) are tens of megabytes.
    private const long MaxFontBytes = 256L * 1024 * 1024;

    private static FontSystem Load(string file)
    {
        var fs = new FontSystem(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512 });
        var read = Tubeshift.Engine.InputFile.Read(file, MaxFontBytes);
        if (!read.Ok) throw new IOException($"the font {file} cannot be read: {read.Problem}");
        fs.AddFont(read.Bytes!);
        return fs;
    }

    /// <summary>The smallest cached size at least as large as the asked one (downscaling keeps glyphs sharp).</summary>
    public static int StepFor(float size) => SizeSteps[StepIndex(size)];

    /// <summary>Draws the text; lines that fall wholly outside <paramref name="visible"/> (the window or the clip) are skipped.</summary>
    public void Draw(SpriteBatch batch, in DrawCommand c, Color tint, Rectangle visible)
    {
        if (c.MinFontSize > 0 && c.MinFontSize < c.FontSize)
        {
            var fitted = Fitted(c);
            DrawAsked(batch, fitted, tint, visible);
            return;
        }
        DrawAsked(batch, c, tint, visible);
    }

    private void DrawAsked(SpriteBatch batch, in DrawCommand c, Color tint, Rectangle visible)
    {
        if (!Face(c, out var font, out int step, out float scale)) return;
        var scaleV = new Vector2(scale);
        if (c.Text == null)
        {
            if (c.TextBuilder == null || c.TextBuilder.Length == 0) return;
            // Live text changes every frame: no caching, and no wrapping beyond its own line breaks.
            var size = font.MeasureString(c.TextBuilder) * scale;
            var pos = Place(c, size.X, size.Y);
            if (!LineVisible(visible, pos, size.X, size.Y)) return;
            batch.DrawString(font, c.TextBuilder, Round(pos), tint, 0, Vector2.Zero, scaleV);
            return;
        }
        if (c.Text.Length == 0) return;
        if (!c.Wrap && c.Text.AsSpan().IndexOfAny('\n', '\r') < 0)
        {
            // One line, measured as it is drawn: a label that keeps changing (a move counter) would otherwise
            // lay out, and allocate, every new value it shows.
            var size = font.MeasureString(c.Text) * scale;
            var pos = Place(c, size.X, font.LineHeight * scale);
            if (!LineVisible(visible, pos, size.X, font.LineHeight * scale)) return;
            batch.DrawString(font, c.Text, Round(pos), tint, 0, Vector2.Zero, scaleV);
            return;
        }
        int wrapWidth = c.Wrap ? Math.Max(1, (int)(c.Rect.Width / scale)) : -1;
        var layout = GetLayout(new LayoutKey(c.Text, step, c.Bold && _bold != null, wrapWidth), font);
        float lineHeight = layout.LineHeight * scale;
        float blockHeight = lineHeight * layout.Lines.Length;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            var pos = Place(c, layout.Widths[i] * scale, blockHeight);
            pos.Y += i * lineHeight;
            if (!LineVisible(visible, pos, layout.Widths[i] * scale, lineHeight)) continue;
            batch.DrawString(font, layout.Lines[i], Round(pos), tint, 0, Vector2.Zero, scaleV);
        }
    }

    /// <summary>A box that holds every pixel <see cref="Draw"/> paints for the item: its lines, widened as <see cref="LineVisible"/> widens them.</summary>
    public Tubeshift.Engine.RectF Box(in DrawCommand c)
    {
        if (c.MinFontSize > 0 && c.MinFontSize < c.FontSize)
        {
            var fitted = Fitted(c);
            return BoxAsked(fitted);
        }
        return BoxAsked(c);
    }

    /// <summary>
    /// A text asked for larger than its layout's size, at the largest size between the two that fits its
    /// rectangle: one line as wide as the rectangle at most, wrapped lines no taller than it.
    /// </summary>
    public DrawCommand Fitted(in DrawCommand c)
    {
        var d = c;
        d.MinFontSize = 0;
        if (!Face(d, out var font, out _, out float scale)) return d;
        var r = c.Rect;
        bool oneLine = c.Text == null || (!c.Wrap && c.Text.AsSpan().IndexOfAny('\n', '\r') < 0);
        if (oneLine)
        {
            float width = c.Text == null ? (c.TextBuilder == null ? 0 : font.MeasureString(c.TextBuilder).X * scale) : font.MeasureString(c.Text).X * scale;
            float height = font.LineHeight * scale;
            float k = 1f;
            if (width > r.Width && width > 0) k = MathF.Min(k, r.Width / width);
            // A line may stand a little taller than its box, as the layout's own sizes do.
            if (height > r.Height * 1.25f && height > 0) k = MathF.Min(k, r.Height * 1.25f / height);
            d.FontSize = MathF.Max(c.MinFontSize, c.FontSize * k);
            return d;
        }
        // Wrapped: the asked size, else halfway, else the layout's own.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (WrappedHeight(d) <= r.Height) return d;
            d.FontSize = attempt == 0 ? (c.FontSize + c.MinFontSize) * 0.5f : c.MinFontSize;
        }
        return d;
    }

    private float WrappedHeight(in DrawCommand c)
    {
        if (!Face(c, out var font, out int step, out float scale)) return 0;
        int wrapWidth = c.Wrap ? Math.Max(1, (int)(c.Rect.Width / scale)) : -1;
        var layout = GetLayout(new LayoutKey(c.Text!, step, c.Bold && _bold != null, wrapWidth), font);
        return layout.LineHeight * scale * layout.Lines.Length;
    }

    private Tubeshift.Engine.RectF BoxAsked(in DrawCommand c)
    {
        if (!Face(c, out var font, out int step, out float scale)) return default;
        float width, height;
        if (c.Text == null)
        {
            if (c.TextBuilder == null || c.TextBuilder.Length == 0) return default;
            var size = font.MeasureString(c.TextBuilder) * scale;
            (width, height) = (size.X, size.Y);
        }
        else if (c.Text.Length == 0) return default;
        else if (!c.Wrap && c.Text.AsSpan().IndexOfAny('\n', '\r') < 0)
        {
            // As Draw does it: one line measured, not laid out, so a changing label allocates nothing.
            width = font.MeasureString(c.Text).X * scale;
            height = font.LineHeight * scale;
        }
        else
        {
            int wrapWidth = c.Wrap ? Math.Max(1, (int)(c.Rect.Width / scale)) : -1;
            var layout = GetLayout(new LayoutKey(c.Text, step, c.Bold && _bold != null, wrapWidth), font);
            width = 0;
            foreach (float w in layout.Widths) width = MathF.Max(width, w * scale);
            height = layout.LineHeight * scale * layout.Lines.Length;
        }
        // Lines narrower than the widest stand within its span whatever the alignment.
        var pos = Place(c, width, height);
        float slack = MathF.Max(height, font.LineHeight * scale) * 0.5f + 1;
        return new Tubeshift.Engine.RectF(MathF.Round(pos.X) - slack, MathF.Round(pos.Y) - slack, width + 2 * slack, height + 2 * slack);
    }

    /// <summary>The cached font an item is drawn with and its scale to the asked size; false when it draws nothing.</summary>
    private bool Face(in DrawCommand c, out DynamicSpriteFont font, out int step, out float scale)
    {
        font = null!;
        step = 0;
        scale = 0;
        if (c.FontSize <= 0.5f || (c.Wrap && c.Rect.Width <= 0)) return false;
        int index = StepIndex(c.FontSize);
        step = SizeSteps[index];
        scale = c.FontSize / step;
        bool bold = c.Bold && _bold != null;
        font = (bold ? _bold! : _regular).GetFont(step);
        if (!_warmed[bold ? 1 : 0, index])
        {
            _warmed[bold ? 1 : 0, index] = true;
            font.MeasureString(LiveText);
        }
        return true;
    }

    private static int StepIndex(float size)
    {
        for (int i = 0; i < SizeSteps.Length; i++)
            if (SizeSteps[i] >= size) return i;
        return SizeSteps.Length - 1;
    }

    private static string LivePairs(string chars)
    {
        var sb = new System.Text.StringBuilder(chars.Length * chars.Length * 2);
        foreach (char a in chars)
            foreach (char b in chars) sb.Append(a).Append(b);
        return sb.ToString();
    }

    private static Vector2 Place(in DrawCommand c, float width, float blockHeight)
    {
        var r = c.Rect;
        float x = c.HAlign switch
        {
            HAlign.Left => r.X,
            HAlign.Right => r.Right - width,
            _ => r.X + (r.Width - width) * 0.5f,
        };
        float y = c.VAlign switch
        {
            VAlign.Top => r.Y,
            VAlign.Bottom => r.Bottom - blockHeight,
            _ => r.Y + (r.Height - blockHeight) * 0.5f,
        };
        return new Vector2(x, y);
    }

    /// <summary>A line's box, widened by half its height on every side for glyphs that reach past their advance.</summary>
    private static bool LineVisible(Rectangle visible, Vector2 pos, float width, float height)
    {
        float slack = height * 0.5f;
        return DrawListRenderer.IsVisible(visible, pos.X - slack, pos.Y - slack, pos.X + width + slack, pos.Y + height + slack);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    private Layout GetLayout(LayoutKey key, DynamicSpriteFont font)
    {
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        // Text that changes every frame would grow the cache without end; starting afresh is cheap.
        if (_layouts.Count >= MaxCachedLayouts) _layouts.Clear();
        _lineScratch.Clear();
        foreach (var paragraph in key.Text.Split('\n'))
        {
            var p = paragraph.TrimEnd('\r');
            if (key.WrapWidth < 0) _lineScratch.Add(p);
            else WrapParagraph(p, key.WrapWidth, font, _lineScratch);
        }
        _widthScratch.Clear();
        foreach (var line in _lineScratch) _widthScratch.Add(line.Length == 0 ? 0 : font.MeasureString(line).X);
        var layout = new Layout(_lineScratch.ToArray(), _widthScratch.ToArray(), font.LineHeight);
        _layouts[key] = layout;
        return layout;
    }

    /// <summary>
    /// Greedy word wrap. A word wider than a whole line stands on a line of its own; a link or a path among them
    /// is broken after a slash, before a question mark or after another mark of its own, so it stays in its box.
    /// </summary>
    private static void WrapParagraph(string paragraph, float maxWidth, DynamicSpriteFont font, List<string> lines)
    {
        var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) { lines.Add(""); return; }
        string current = "";
        foreach (var w in words)
        {
            string word = w;
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (font.MeasureString(candidate).X <= maxWidth)
            {
                current = candidate;
                continue;
            }
            if (current.Length > 0) lines.Add(current);
            while (font.MeasureString(word).X > maxWidth && BreakAt(word, maxWidth, font) is var cut and > 0)
            {
                lines.Add(word[..cut]);
                word = word[cut..];
            }
            current = word;
        }
        lines.Add(current);
    }

    /// <summary>Where to break an overlong word: the last mark that leaves a first part fitting the line, or 0 for none.</summary>
    private static int BreakAt(string word, float maxWidth, DynamicSpriteFont font)
    {
        int n = 0;
        while (n < word.Length - 1 && font.MeasureString(word[..(n + 1)]).X <= maxWidth) n++;
        // After a slash or before a question mark first, where a reader of links expects the break; then after
        // the lesser marks.
        for (int i = n; i > 0; i--)
            if (word[i - 1] == '/' || word[i] == '?') return i;
        for (int i = n; i > 0; i--)
            if (word[i - 1] is '&' or '=' or '.' or '-' or '_') return i;
        return 0;
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold?.Dispose();
    }
}
