using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Layout;

/// <summary>
/// Reads what one screen shows from the engine's own rectangles and lists everything a player would call
/// broken: widgets cut by the window, widgets over one another, text too big for its box, buttons another
/// widget covers, widgets under the banner strip; and, on the play screen, tubes and balls outside the window,
/// on the heads-up widgets, on each other, or a board too small for the band it has or off its centre.
/// </summary>
internal sealed class LayoutProbe
{
    /// <summary>Canvas units the banner strip takes at the foot of the window.</summary>
    public const float BannerUnits = 150f;

    /// <summary>The share of its band a board fitted to a wide window fills, leaving a margin round it.</summary>
    public const float FittedFill = 0.92f;

    /// <summary>Pixels of slack for rounding at edges.</summary>
    private const float Slack = 1f;

    public sealed record Element(SceneObject Object, RectF Rect, RectF Box, bool IsText, Component? Button);

    private readonly GameEngine _engine;
    public readonly List<string> Problems = new();
    public readonly List<Element> Elements = new();

    public LayoutProbe(GameEngine engine) => _engine = engine;

    private float W => _engine.Screen.Width;
    private float H => _engine.Screen.Height;

    /// <summary>The strip the banner takes, in screen pixels, as the banner's own canvas places it.</summary>
    public RectF BannerRect
    {
        get
        {
            float s = CanvasScale();
            return new RectF(0, H - BannerUnits * s, W, BannerUnits * s);
        }
    }

    private float CanvasScale() => _engine.FindFirst<Canvas>(includeInactive: true)?.ScaleFactor ?? 1f;

    /// <summary>Collects the visible widgets under <paramref name="roots"/> (what is drawn, less full-window backdrops).</summary>
    public LayoutProbe Collect(params SceneObject?[] roots)
    {
        _engine.MakeCurrent();
        foreach (var r in roots)
            if (r != null) Walk(r, 1f, null);
        return this;
    }

    private void Walk(SceneObject o, float alpha, RectF? clip)
    {
        if (!o.ActiveInHierarchy || o.GetComponent<ConfettiBurst>() != null) return;
        var group = o.GetComponent<UiGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0.01f) return;
        var rect = o.GetComponent<UiRect>();
        if (rect == null) return;
        var screen = rect.ScreenRect;
        foreach (var c in o.Components)
        {
            if (c is not UiGraphic g || !g.Enabled) continue;
            if (g.Color.a * alpha <= 0.01f) continue;
            if (g is UiText t)
            {
                if (string.IsNullOrWhiteSpace(t.Text)) continue;
                var box = screen;
                var local = rect.LocalArea;
                float scale = local.Height > 0 ? screen.Height / local.Height : rect.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
                var extent = TextExtent(t, box, scale, out bool fits);
                if (!fits) Problems.Add($"text \"{Short(t.Text)}\" of {Path(o)} does not fit its box {Show(box)}");
                Add(o, extent, box, clip, isText: true);
            }
            else if (g is UiImage image)
            {
                if (image.Sprite == null && screen.Width >= W - Slack && screen.Height >= H - Slack) continue;
                if (screen.X <= Slack && screen.Y <= Slack && screen.Width >= W - Slack && screen.Height >= H - Slack) continue;
                Add(o, screen, screen, clip, isText: false);
            }
        }
        if (rect.Clip) clip = clip is { } c0 ? c0.Intersect(screen) : screen;
        for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), alpha, clip);
    }

    private void Add(SceneObject o, RectF rect, RectF box, RectF? clip, bool isText)
    {
        if (clip is { } c)
        {
            var cut = rect.Intersect(c);
            if (cut.Width <= Slack || cut.Height <= Slack) return;
            rect = cut;
        }
        if (rect.Width <= 0.01f || rect.Height <= 0.01f) return;
        Elements.Add(new Element(o, rect, box, isText, ButtonOf(o)));
    }

    private static Component? ButtonOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            foreach (var c in p.Components)
                if (c is IPointerClickHandler && c.Enabled) return c;
        }
        return null;
    }

    // ---------------- checks ----------------

    /// <summary>Every widget inside the window.</summary>
    public LayoutProbe InsideWindow()
    {
        foreach (var e in Elements)
            if (e.Rect.X < -Slack || e.Rect.Y < -Slack || e.Rect.Right > W + Slack || e.Rect.Bottom > H + Slack)
                Problems.Add($"{Path(e.Object)} {Show(e.Rect)} is cut by the {W}x{H} window");
        return this;
    }

    /// <summary>No widget over another, except a widget inside its own parent and the parts of one button.</summary>
    public LayoutProbe NoOverlaps(params string[] allowedNames)
    {
        for (int i = 0; i < Elements.Count; i++)
        for (int j = i + 1; j < Elements.Count; j++)
        {
            var a = Elements[i];
            var b = Elements[j];
            if (IsAncestor(a.Object, b.Object) || IsAncestor(b.Object, a.Object)) continue;
            if (a.Button != null && ReferenceEquals(a.Button, b.Button)) continue;
            if (Allowed(a.Object, allowedNames) || Allowed(b.Object, allowedNames)) continue;
            if (Overlap(a.Rect, b.Rect))
                Problems.Add($"{Path(a.Object)} {Show(a.Rect)} overlaps {Path(b.Object)} {Show(b.Rect)}");
        }
        return this;
    }

    /// <summary>Nothing but the banner's stand-ins reaches into the strip the banner takes.</summary>
    public LayoutProbe ClearOfBanner(params string[] allowedNames)
    {
        var strip = BannerRect;
        foreach (var e in Elements)
            if (!Allowed(e.Object, allowedNames) && Overlap(e.Rect, strip))
                Problems.Add($"{Path(e.Object)} {Show(e.Rect)} is under the banner strip {Show(strip)}");
        return this;
    }

    /// <summary>A press at the visible middle of every interactable button reaches that button.</summary>
    public LayoutProbe ButtonsReachable()
    {
        var seen = new HashSet<Component>();
        foreach (var e in Elements)
        {
            if (e.Button == null || e.Button is UiButton { Interactable: false } || !ReferenceEquals(e.Button.SceneObject, e.Object) || !seen.Add(e.Button)) continue;
            var hit = _engine.Ui.HitTest(e.Rect.Center);
            if (hit == null || !(ReferenceEquals(hit.SceneObject, e.Object) || IsAncestor(e.Object, hit.SceneObject)))
                Problems.Add($"a press on {Path(e.Object)} at {e.Rect.Center} reaches {(hit == null ? "nothing" : Path(hit.SceneObject))}");
        }
        return this;
    }

    /// <summary>Every tube and ball, and the ball each tube would lift, on screen, apart, clear of the widgets; the board fills its band.</summary>
    public LayoutProbe Board(LevelManager board, params string[] widgetsAllowedOverBoard)
    {
        _engine.MakeCurrent();
        var camera = _engine.MainCamera!;
        var (offset, size) = GameArt.TubeCollider;
        var parts = new List<(string Name, RectF Rect)>();
        var tubes = new List<RectF>();
        var lifted = new List<RectF>();
        for (int i = 0; i < board.Holders.Count; i++)
        {
            var tube = board.Holders[i];
            var p = new Vector2(tube.Position.X, tube.Position.Y);
            var glass = Project(camera, p + offset - size * 0.5f, p + offset + size * 0.5f);
            tubes.Add(glass);
            parts.Add(($"tube {i}", glass));
            var lift = tube.PendingPoint;
            var liftedBall = Project(camera, lift - new Vector2(GameArt.BallRadius), lift + new Vector2(GameArt.BallRadius));
            lifted.Add(liftedBall);
            parts.Add(($"ball lifted from tube {i}", liftedBall));
            foreach (var ball in tube.Balls)
            {
                var b = new Vector2(ball.Position.X, ball.Position.Y);
                parts.Add(($"a ball of tube {i}", Project(camera, b - new Vector2(GameArt.BallRadius), b + new Vector2(GameArt.BallRadius))));
            }
        }
        foreach (var (name, r) in parts)
        {
            if (r.X < -Slack || r.Y < -Slack || r.Right > W + Slack || r.Bottom > H + Slack)
                Problems.Add($"{name} {Show(r)} is cut by the {W}x{H} window");
            foreach (var e in Elements)
                if (!Allowed(e.Object, widgetsAllowedOverBoard) && Overlap(r, e.Rect))
                    Problems.Add($"{name} {Show(r)} is under {Path(e.Object)} {Show(e.Rect)}");
            if (Overlap(r, BannerRect)) Problems.Add($"{name} {Show(r)} is under the banner strip");
        }
        for (int i = 0; i < tubes.Count; i++)
        for (int j = i + 1; j < tubes.Count; j++)
        {
            if (Overlap(tubes[i], tubes[j])) Problems.Add($"tube {i} {Show(tubes[i])} overlaps tube {j} {Show(tubes[j])}");
            // The phone rules' rows are theirs to keep: there a ball lifted from the lowest row grazes the feet of the row above.
            if (board.PhoneRules) continue;
            if (Overlap(lifted[i], tubes[j])) Problems.Add($"a ball lifted from tube {i} {Show(lifted[i])} hangs over tube {j} {Show(tubes[j])}");
            if (Overlap(lifted[j], tubes[i])) Problems.Add($"a ball lifted from tube {j} {Show(lifted[j])} hangs over tube {i} {Show(tubes[i])}");
        }

        if (parts.Count == 0) return this;
        if (board.PhoneRules) CheckFill(parts, widgetsAllowedOverBoard);
        else CheckFitted(board, camera, parts);
        return this;
    }

    /// <summary>
    /// Out of a tall window the board is fitted to the band the play screen leaves it: it must fill
    /// <see cref="FittedFill"/> of that band in the direction that limits it and stand centred in it. The board reaches from the
    /// room kept under the tubes' feet for their key numbers to the top of a lifted ball.
    /// </summary>
    private void CheckFitted(LevelManager board, Camera camera, List<(string Name, RectF Rect)> parts)
    {
        var band = board.band?.Band(false, 0) ?? new RectF(0, 0, W, H);
        var box = Bounds(parts.Select(p => p.Rect));
        foreach (var tube in board.Holders)
        {
            var foot = camera.WorldToScreenPoint(new Vector3(tube.Position.X, tube.Position.Y - LevelManager.FootRoom, 0));
            box = Bounds([box, new RectF(foot.X, foot.Y, 0, 0)]);
        }
        float fill = MathF.Max(box.Width / band.Width, box.Height / band.Height);
        if (MathF.Abs(fill - FittedFill) > 0.01f)
            Problems.Add($"the board {Show(box)} fills {fill:P1} of its band {Show(band)}, not {FittedFill:P0}");
        var off = box.Center - band.Center;
        if (MathF.Abs(off.X) > 2 * Slack || MathF.Abs(off.Y) > 2 * Slack)
            Problems.Add($"the board {Show(box)} stands {off.X:0.#},{off.Y:0.#} pixels off the centre of its band {Show(band)}");
        // Each row on the board's own centre line, as a player would expect of a board laid out in rows.
        foreach (var row in parts.Where(p => p.Name.StartsWith("tube ", StringComparison.Ordinal)).GroupBy(p => MathF.Round(p.Rect.Y)))
        {
            var r = Bounds(row.Select(p => p.Rect));
            if (MathF.Abs(r.Center.X - box.Center.X) > 2 * Slack)
                Problems.Add($"the row of tubes {Show(r)} stands {r.Center.X - box.Center.X:0.#} pixels off the board's centre");
        }
    }

    private static RectF Bounds(IEnumerable<RectF> rects)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in rects)
        {
            x0 = MathF.Min(x0, r.X);
            y0 = MathF.Min(y0, r.Y);
            x1 = MathF.Max(x1, r.Right);
            y1 = MathF.Max(y1, r.Bottom);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// In a tall window the board keeps its phone size. The free band is the window between the widgets of the
    /// top third and those of the bottom third (and the banner strip), less any widgets standing in its middle
    /// at the sides; the board must span at least half of it in the direction that limits it.
    /// </summary>
    private void CheckFill(List<(string Name, RectF Rect)> parts, string[] allowed)
    {
        float top = 0, bottom = BannerRect.Y, left = 0, right = W;
        foreach (var e in Elements)
        {
            if (Allowed(e.Object, allowed)) continue;
            float cy = e.Rect.Center.Y;
            if (cy < H / 3) top = MathF.Max(top, e.Rect.Bottom);
            else if (cy > H * 2 / 3) bottom = MathF.Min(bottom, e.Rect.Y);
        }
        foreach (var e in Elements)
        {
            if (Allowed(e.Object, allowed)) continue;
            float cy = e.Rect.Center.Y;
            if (cy < top || cy > bottom) continue;
            if (e.Rect.Center.X > W / 2) right = MathF.Min(right, e.Rect.X);
            else left = MathF.Max(left, e.Rect.Right);
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (_, r) in parts)
        {
            x0 = MathF.Min(x0, r.X);
            y0 = MathF.Min(y0, r.Y);
            x1 = MathF.Max(x1, r.Right);
            y1 = MathF.Max(y1, r.Bottom);
        }
        float fill = MathF.Max((x1 - x0) / MathF.Max(1, right - left), (y1 - y0) / MathF.Max(1, bottom - top));
        if (fill < 0.5f)
            Problems.Add($"the board {Show(new RectF(x0, y0, x1 - x0, y1 - y0))} fills only {fill:P0} of its band {Show(new RectF(left, top, right - left, bottom - top))}");
    }

    private static RectF Project(Camera camera, Vector2 min, Vector2 max)
    {
        var a = camera.WorldToScreenPoint(new Vector3(min, 0));
        var b = camera.WorldToScreenPoint(new Vector3(max, 0));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    // ---------------- text ----------------

    /// <summary>
    /// Where the text's ink goes in its box, from a generous estimate of the system font's advances (the real
    /// font is the host's); <paramref name="fits"/> tells whether it stays inside the box.
    /// </summary>
    private static RectF TextExtent(UiText t, RectF box, float scale, out bool fits)
    {
        float size = t.FontSize * scale;
        float lineHeight = size * 1.165f;
        var lines = new List<float>();
        foreach (var paragraph in t.Text.Split('\n'))
        {
            if (!t.Wrap) { lines.Add(Width(paragraph, size, t.Bold)); continue; }
            float line = 0;
            foreach (var word in paragraph.Split(' '))
            {
                float w = Width(word, size, t.Bold);
                float withWord = line == 0 ? w : line + Width(" ", size, t.Bold) + w;
                if (line > 0 && withWord > box.Width) { lines.Add(line); line = w; }
                else line = withWord;
            }
            lines.Add(line);
        }
        float width = lines.Max(), height = lineHeight * lines.Count;
        fits = width <= box.Width + Slack && height <= box.Height + Slack;
        float x = t.HAlign switch
        {
            HAlign.Left => box.X,
            HAlign.Right => box.Right - width,
            _ => box.X + (box.Width - width) / 2,
        };
        float y = t.VAlign switch
        {
            VAlign.Top => box.Y,
            VAlign.Bottom => box.Bottom - height,
            _ => box.Y + (box.Height - height) / 2,
        };
        // Ink never reaches the full line height: the middle 80 % is what can touch a neighbour.
        return new RectF(x, y + height * 0.1f, width, height * 0.8f);
    }

    /// <summary>
    /// Where a one-line text's ink falls as drawn with the text scale <paramref name="grow"/>: asked that much larger, shrunk
    /// back towards its own size to the width of its box, as the renderer fits it.
    /// </summary>
    public static RectF InkBox(UiText t, RectF box, float scale, float grow)
    {
        float own = t.FontSize * scale;
        float size = own;
        if (grow > 1f)
        {
            float wide = Width(t.Text, own * grow, t.Bold);
            size = MathF.Max(own, own * grow * MathF.Min(1f, box.Width / wide));
        }
        float width = Width(t.Text, size, t.Bold), height = size * 1.165f;
        return new RectF(box.X + (box.Width - width) / 2, box.Y + (box.Height - height) / 2 + height * 0.1f, width, height * 0.8f);
    }

    /// <summary>Advances close to the system sans-serif's (a little over for bold), in ems.</summary>
    private static float Width(string s, float size, bool bold)
    {
        float em = 0;
        foreach (var ch in s)
            em += ch switch
            {
                ' ' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.33f,
                'i' or 'l' or 'j' or 'I' or 'J' => 0.29f,
                'f' => 0.36f,
                't' => 0.40f,
                'r' or '!' or '-' => 0.42f,
                's' or 'z' or '?' => 0.53f,
                'c' => 0.56f,
                'm' => 0.98f,
                'w' => 0.83f,
                'M' => 0.87f,
                'W' => 1.0f,
                >= 'A' and <= 'Z' => 0.72f,
                >= '0' and <= '9' => 0.64f,
                _ => 0.62f,
            };
        return em * size * (bold ? 1.12f : 1f);
    }

    // ---------------- helpers ----------------

    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.Right - Slack && b.X < a.Right - Slack && a.Y < b.Bottom - Slack && b.Y < a.Bottom - Slack;

    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var p = b.Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, a)) return true;
        return false;
    }

    private static bool Allowed(SceneObject o, string[] names)
    {
        if (names.Length == 0) return false;
        for (var p = o; p != null; p = p.Parent)
            if (Array.IndexOf(names, p.Name) >= 0) return true;
        return false;
    }

    public static string Path(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null && parts.Count < 3; p = p.Parent) parts.Insert(0, p.Name);
        return string.Join("/", parts);
    }

    private static string Show(RectF r) => $"[{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}]";

    private static string Short(string s) => s.Length <= 30 ? s : s[..30] + "…";

    /// <summary>Fails with every problem found, one a line.</summary>
    public void AssertClean(string what)
    {
        if (Problems.Count == 0) return;
        var distinct = Problems.Distinct().Take(25);
        Assert.Fail($"{what}: {Problems.Count} layout problems\n  " + string.Join("\n  ", distinct));
    }
}
