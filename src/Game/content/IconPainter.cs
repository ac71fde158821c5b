/*
 * Turns an icon id into a white picture on a transparent canvas, ready to be tinted. Paint hands
 * the canvas a function that maps each sampled pixel into the unit box, asks Distance for the
 * signed distance there, and scales the answer back to pixels. Distance picks the glyph, which is
 * put together from Sdf shapes: Union adds, Subtract cuts, and taking a constant off a distance
 * grows a shape by that much and rounds its corners. GameArt paints icons on several threads and
 * may repaint one later, so the shared corner arrays are only read and a glyph depends on nothing
 * but its icon and point.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tubeshift.Content;

/// <summary>White interface glyphs as distance functions in a unit box (x right, y down, the glyph within radius 1).</summary>
internal static class IconPainter
{
    /// <summary>
    /// Pixel width and height of a glyph; GameArt also passes it as the pixels per unit, so an icon
    /// stays 1 unit wide if this changes.
    /// </summary>
    public const int Size = 128;

    // Half the stroke width of line glyphs.
    private const float Stroke = 0.13f;

    /// <summary>
    /// Grown by 0.08 when drawn, the tip ends at x = 0.38, just short of the bar that starts at
    /// 0.44.
    /// </summary>
    private static readonly Vector2[] SkipTriangle = { new(-0.68f, -0.62f), new(0.3f, 0f), new(-0.68f, 0.62f) };
    private static readonly Vector2[] PlayTriangle = { new(-0.46f, -0.74f), new(0.78f, 0f), new(-0.46f, 0.74f) };
    private static readonly Vector2[] Roof = { new(-0.9f, -0.02f), new(0f, -0.86f), new(0.9f, -0.02f) };
    /// <summary>
    /// The centre sits 0.06 low because a five-pointed star reaches further up than down: grown by
    /// 0.06, it spans about -0.98 to 0.91.
    /// </summary>
    private static readonly Vector2[] StarShape = Sdf.Regular(new Vector2(0, 0.06f), 5, 0.98f, 0.44f);
    private static readonly Vector2[] Speaker =
    {
        new(-0.86f, -0.26f), new(-0.46f, -0.26f), new(-0.02f, -0.68f), new(-0.02f, 0.68f), new(-0.46f, 0.26f), new(-0.86f, 0.26f),
    };
    private static readonly Vector2[] ArrowHeadDown = { new(-0.64f, 0.02f), new(0.64f, 0.02f), new(0f, 0.82f) };

    public static PaintCanvas Paint(Icon icon)
    {
        var canvas = new PaintCanvas(Size, Size);
        // Pixels per glyph unit, 56.32: radius 1 leaves nearly 8 px of margin to each edge, room
        // for the soft rim and for the hand's cuff, which goes down to 1.05.
        const float scale = Size * 0.44f;
        var centre = new Vector2(Size / 2f);
        // Fill expects distances in pixels, hence the second scale; without it the edge would blur
        // over many pixels and the test that skips whole blocks would misjudge them.
        canvas.Fill(p => Distance(icon, (p - centre) / scale) * scale, Vector3.One);
        return canvas;
    }

    /// <summary>
    /// Signed distance in unit-box units, negative inside. It runs for every block and edge pixel,
    /// so it must stay cheap, and it must not grow faster than the point moves, or Fill would skip
    /// blocks that hold part of the glyph. An icon without an arm gets 1, which is 56 px and beyond
    /// Fill's reach of 9, so its picture stays blank.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Distance(Icon icon, Vector2 p) => icon switch
    {
        Icon.Undo => Undo(p),
        Icon.Restart => Restart(p),
        Icon.Skip => Sdf.Union(Sdf.Polygon(p, SkipTriangle) - 0.08f, Sdf.RoundBox(p, new Vector2(0.56f, 0), new Vector2(0.12f, 0.66f), 0.08f)),
        Icon.Menu => Home(p),
        Icon.SoundOn => Sdf.Union(Sdf.Polygon(p, Speaker) - 0.06f, Sdf.Union(
            Sdf.Arc(p, new Vector2(-0.1f, 0), 0.42f, -0.3f * MathF.PI, 0.3f * MathF.PI, 0.09f),
            Sdf.Arc(p, new Vector2(-0.1f, 0), 0.74f, -0.3f * MathF.PI, 0.3f * MathF.PI, 0.09f))),
        Icon.SoundOff => Sdf.Union(Sdf.Polygon(p - new Vector2(-0.08f, 0), Speaker) - 0.06f, Sdf.Union(
            Sdf.Segment(p, new Vector2(0.32f, -0.3f), new Vector2(0.86f, 0.3f), 0.1f),
            Sdf.Segment(p, new Vector2(0.32f, 0.3f), new Vector2(0.86f, -0.3f), 0.1f))),
        Icon.Lock => Lock(p),
        Icon.Check => Sdf.Union(
            Sdf.Segment(p, new Vector2(-0.66f, 0.04f), new Vector2(-0.2f, 0.5f), Stroke + 0.02f),
            Sdf.Segment(p, new Vector2(-0.2f, 0.5f), new Vector2(0.7f, -0.52f), Stroke + 0.02f)),
        Icon.Star => Sdf.Polygon(p, StarShape) - 0.06f,
        Icon.Play => Sdf.Polygon(p, PlayTriangle) - 0.1f,
        Icon.Close => Sdf.Union(
            Sdf.Segment(p, new Vector2(-0.6f, -0.6f), new Vector2(0.6f, 0.6f), Stroke + 0.02f),
            Sdf.Segment(p, new Vector2(-0.6f, 0.6f), new Vector2(0.6f, -0.6f), Stroke + 0.02f)),
        Icon.Skins => Palette(p),
        Icon.MoreGames => Grid(p),
        Icon.Share => Share(p),
        Icon.Hand => Hand(p),
        Icon.Arrow => Sdf.Union(Sdf.Segment(p, new Vector2(0, -0.84f), new Vector2(0, 0.2f), 0.17f), Sdf.Polygon(p, ArrowHeadDown) - 0.07f),
        Icon.Bulb => Bulb(p),
        Icon.Gear => Gear(p),
        _ => 1f,
    };

    // Eight rounded teeth round a wheel, with a hole in the middle.
    private static float Gear(Vector2 p)
    {
        float wheel = Sdf.Circle(p, Vector2.Zero, 0.58f);
        float angle = MathF.Atan2(p.Y, p.X);
        // The nearest tooth's direction: teeth every eighth of a turn.
        float step = MathF.Tau / 8f;
        // A point at 100° is 2.2 steps round, so it rounds to the tooth at 90° and is turned back
        // to 10°, where the one box on the x axis stands for all eight.
        float nearest = MathF.Round(angle / step) * step;
        // Qualified because plain Paint means this class's own method here.
        var local = Content.Paint.Rotate(p, -nearest);
        float tooth = Sdf.RoundBox(local, new Vector2(0.66f, 0), new Vector2(0.2f, 0.15f), 0.05f);
        return Sdf.Subtract(Sdf.Union(wheel, tooth), Sdf.Circle(p, Vector2.Zero, 0.24f));
    }

    // A round glass over a narrowing neck, and two bars of the screw base.
    private static float Bulb(Vector2 p)
    {
        // The smooth union fills the corner between globe and neck, so the outline narrows in a
        // curve.
        float glass = Sdf.SmoothUnion(Sdf.Circle(p, new Vector2(0, -0.3f), 0.56f), Sdf.RoundBox(p, new Vector2(0, 0.22f), new Vector2(0.24f, 0.14f), 0.06f), 0.2f);
        float bars = Sdf.Union(Sdf.RoundBox(p, new Vector2(0, 0.52f), new Vector2(0.26f, 0.07f), 0.05f),
            Sdf.RoundBox(p, new Vector2(0, 0.72f), new Vector2(0.18f, 0.07f), 0.05f));
        return Sdf.Union(glass, bars);
    }

    // A U-turn to the left: a half circle on the right, the upper leg ending in an arrow head.
    private static float Undo(Vector2 p)
    {
        var c = new Vector2(0.18f, 0.18f);
        const float r = 0.5f;
        float d = Sdf.Arc(p, c, r, -MathF.PI / 2, MathF.PI / 2, Stroke);
        // The leg's round cap ends at x = -0.48, hidden inside the arrow head, whose base lies at
        // about -0.45.
        d = Sdf.Union(d, Sdf.Segment(p, new Vector2(-0.35f, c.Y - r), new Vector2(c.X, c.Y - r), Stroke));
        d = Sdf.Union(d, Sdf.Segment(p, new Vector2(c.X, c.Y + r), new Vector2(-0.2f, c.Y + r), Stroke));
        return Sdf.Union(d, ArrowHead(p, new Vector2(-0.86f, c.Y - r), new Vector2(-1, 0), 0.46f));
    }

    // Nearly a full clockwise turn with the head at its end, the top left.
    private static float Restart(Vector2 p)
    {
        var c = new Vector2(0, 0.06f);
        const float r = 0.64f;
        // About -47° to 238°, leaving a gap at the top. The sweep must stay under a full turn,
        // since Arc wraps it and a whole turn would come out as zero.
        float a0 = -MathF.PI / 2 + 0.75f, a1 = 1.5f * MathF.PI - 0.55f;
        float d = Sdf.Arc(p, c, r, a0, a1, Stroke);
        var end = c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        // The tangent in the direction of growing angles, clockwise on screen as y points down.
        var dir = new Vector2(-MathF.Sin(a1), MathF.Cos(a1));
        return Sdf.Union(d, ArrowHead(p, end + dir * 0.36f, dir, 0.44f));
    }

    /// <summary>
    /// Triangle 0.9 × size long and 1.24 × size wide at its base, then grown by 0.05, so it reaches
    /// slightly past tip. A zero dir cannot be normalised and would give NaN.
    /// </summary>
    private static float ArrowHead(Vector2 p, Vector2 tip, Vector2 dir, float size)
    {
        dir = Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        var back = tip - dir * size * 0.9f;
        // On the stack, since this runs for every sample.
        Span<Vector2> v = stackalloc Vector2[] { tip, back + side * size * 0.62f, back - side * size * 0.62f };
        return Sdf.Polygon(p, v) - 0.05f;
    }

    private static float Home(Vector2 p)
    {
        float house = Sdf.Union(Sdf.Polygon(p, Roof) - 0.06f, Sdf.RoundBox(p, new Vector2(0, 0.38f), new Vector2(0.6f, 0.44f), 0.08f));
        // The door reaches down to 0.84, past the wall's end at 0.82, so no sill is left under it.
        return Sdf.Subtract(house, Sdf.RoundBox(p, new Vector2(0, 0.56f), new Vector2(0.17f, 0.28f), 0.08f));
    }

    private static float Lock(Vector2 p)
    {
        // With y down, π to 2π is the upper half; the legs below end inside the body, which starts
        // at -0.08.
        float shackle = Sdf.Arc(p, new Vector2(0, -0.3f), 0.38f, MathF.PI, 2f * MathF.PI, Stroke);
        shackle = Sdf.Union(shackle, Sdf.Segment(p, new Vector2(-0.38f, -0.3f), new Vector2(-0.38f, 0.05f), Stroke));
        shackle = Sdf.Union(shackle, Sdf.Segment(p, new Vector2(0.38f, -0.3f), new Vector2(0.38f, 0.05f), Stroke));
        float body = Sdf.RoundBox(p, new Vector2(0, 0.4f), new Vector2(0.66f, 0.48f), 0.14f);
        float hole = Sdf.Union(Sdf.Circle(p, new Vector2(0, 0.32f), 0.13f), Sdf.RoundBox(p, new Vector2(0, 0.5f), new Vector2(0.06f, 0.18f), 0.04f));
        return Sdf.Union(shackle, Sdf.Subtract(body, hole));
    }

    private static float Palette(Vector2 p)
    {
        float d = Sdf.Ellipse(p, new Vector2(0, 0.02f), new Vector2(0.94f, 0.8f));
        // Centred just outside the ellipse, so it bites a notch out of the rim instead of making a
        // hole.
        d = Sdf.Subtract(d, Sdf.Circle(p, new Vector2(0.82f, 0.52f), 0.34f));
        d = Sdf.Subtract(d, Sdf.Circle(p, new Vector2(0.3f, 0.4f), 0.15f));
        d = Sdf.Subtract(d, Sdf.Circle(p, new Vector2(-0.5f, -0.14f), 0.14f));
        d = Sdf.Subtract(d, Sdf.Circle(p, new Vector2(-0.08f, -0.46f), 0.14f));
        d = Sdf.Subtract(d, Sdf.Circle(p, new Vector2(0.4f, -0.34f), 0.14f));
        return Sdf.Subtract(d, Sdf.Circle(p, new Vector2(-0.42f, 0.38f), 0.14f));
    }

    private static float Grid(Vector2 p)
    {
        float d = 1f;
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 picks the column and i < 2 the row: i = 2 is the lower left square.
            var c = new Vector2((i & 1) == 0 ? -0.46f : 0.46f, i < 2 ? -0.46f : 0.46f);
            d = Sdf.Union(d, Sdf.RoundBox(p, c, new Vector2(0.34f), 0.1f));
        }
        return d;
    }

    private static float Share(Vector2 p)
    {
        Vector2 a = new(0.52f, -0.56f), b = new(-0.5f, 0f), c = new(0.52f, 0.56f);
        float d = Sdf.Union(Sdf.Segment(p, a, b, 0.08f), Sdf.Segment(p, b, c, 0.08f));
        return Sdf.Union(d, Sdf.Union(Sdf.Circle(p, a, 0.26f), Sdf.Union(Sdf.Circle(p, b, 0.26f), Sdf.Circle(p, c, 0.26f))));
    }

    // Index finger up, fingertip at the top centre-left of the picture.
    private static float Hand(Vector2 p)
    {
        // This x puts the fingertip at (64 - 0.16 × 56.32) / 128, about 43 % of the width, which
        // the Icon.Hand summary promises to callers.
        float finger = Sdf.Segment(p, new Vector2(-0.16f, -0.74f), new Vector2(-0.16f, 0.08f), 0.17f);
        float palm = Sdf.RoundBox(p, new Vector2(0.1f, 0.44f), new Vector2(0.44f, 0.4f), 0.22f);
        float knuckles = Sdf.Union(
            Sdf.Segment(p, new Vector2(0.14f, 0.02f), new Vector2(0.14f, 0.3f), 0.15f),
            Sdf.Union(Sdf.Segment(p, new Vector2(0.4f, 0.08f), new Vector2(0.4f, 0.34f), 0.14f),
                Sdf.Segment(p, new Vector2(0.62f, 0.16f), new Vector2(0.62f, 0.38f), 0.12f)));
        float thumb = Sdf.Segment(p, new Vector2(-0.26f, 0.5f), new Vector2(-0.6f, 0.16f), 0.15f);
        // Small seam widths soften the joints yet keep the creases between the fingers visible.
        float d = Sdf.SmoothUnion(Sdf.SmoothUnion(finger, palm, 0.08f), Sdf.SmoothUnion(knuckles, thumb, 0.04f), 0.06f);
        float cuff = Sdf.RoundBox(p, new Vector2(0.12f, 0.96f), new Vector2(0.4f, 0.09f), 0.05f);
        // The cut trims the palm at y = 0.78 and so opens a gap above the cuff, which starts at
        // 0.87. The cuff lies wholly within the cut box, so it has to be added afterwards or it
        // would vanish.
        return Sdf.Union(Sdf.Subtract(d, Sdf.RoundBox(p, new Vector2(0.12f, 0.92f), new Vector2(0.6f, 0.14f), 0f)), cuff);
    }
}
