using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tubeshift.Content;

/// <summary>
/// Paints the glass tubes. Geometry is in the tube's local units with the origin at the bottom of the ball stack
/// and y up; the picture is the same box for both tubes so one collider fits either.
/// </summary>
internal static class TubePainter
{
    private const float R = GameArt.BallRadius;

    /// <summary>Half the width of the cavity: a little more than a ball so balls never touch the glass.</summary>
    public const float InnerHalf = R * 1.1f;

    public const float Wall = 0.045f;
    public const float OuterHalf = InnerHalf + Wall;

    /// <summary>Top of the glass: room for the fourth ball plus a little air.</summary>
    public const float Top = R * 2 * GameArt.TubeCapacity + R * 0.5f;

    public const float PixelsPerUnit = 200f;
    public const int PixelWidth = 184;
    public const int PixelHeight = 562;

    /// <summary>Left edge of the picture in local units.</summary>
    public const float Left = -PixelWidth / PixelsPerUnit / 2f;

    /// <summary>Bottom edge of the picture in local units (below the rounded glass bottom).</summary>
    public const float Bottom = -0.09f;

    public static float Height => PixelHeight / PixelsPerUnit;

    // Centre of the rounded bottom: the cavity's lowest point sits just under the stack's origin.
    private const float BowlCentre = InnerHalf - 0.012f;

    private static readonly Vector3 White = Vector3.One;

    public static PaintCanvas PaintTube()
    {
        var canvas = new PaintCanvas(PixelWidth, PixelHeight);
        var tint = new Vector3(0.82f, 0.92f, 1f);
        var up = new Vector2(0, Top + 1f);
        var bowl = new Vector2(0, BowlCentre);
        canvas.Shade(px =>
        {
            var p = ToLocal(px);
            float outer = Sdf.Intersect(Sdf.Segment(p, bowl, up, OuterHalf), p.Y - Top);
            float inner = Sdf.Segment(p, bowl, up, InnerHalf);
            return Glass(p, outer, inner, tint, 0.09f);
        });
        BowlGlint(canvas, bowl);
        Rim(canvas, OuterHalf + 0.04f, 0.042f, White);
        return canvas;
    }

    /// <summary>A straight flask of tinted glass with a flat bottom, a foot, a flared lip and measuring marks.</summary>
    public static PaintCanvas PaintFlask()
    {
        var canvas = new PaintCanvas(PixelWidth, PixelHeight);
        var tint = new Vector3(0.74f, 0.52f, 1f);
        const float floor = -0.012f;
        var innerCentre = new Vector2(0, (floor + Top + 1f) / 2f);
        var innerHalf = new Vector2(InnerHalf, (Top + 1f - floor) / 2f);
        var outerCentre = new Vector2(0, (floor - 0.05f + Top) / 2f);
        var outerHalf = new Vector2(OuterHalf, (Top - floor + 0.05f) / 2f);
        canvas.Shade(px =>
        {
            var p = ToLocal(px);
            float outer = Sdf.RoundBox(p, outerCentre, outerHalf, 0.15f);
            float inner = Sdf.RoundBox(p, innerCentre, innerHalf, 0.11f);
            return Glass(p, outer, inner, tint, 0.17f);
        });
        var footColor = Paint.Mix(tint, White, 0.5f);
        canvas.Fill(px => Sdf.RoundBox(ToLocal(px), new Vector2(0, -0.055f), new Vector2(OuterHalf + 0.03f, 0.025f), 0.025f) * PixelsPerUnit,
            footColor, 0.7f);
        for (int i = 1; i < GameArt.TubeCapacity * 2; i++)
        {
            float y = i * R;
            float x0 = InnerHalf * 0.5f, x1 = InnerHalf * (i % 2 == 0 ? 0.85f : 0.7f);
            canvas.Fill(px => Sdf.Segment(ToLocal(px), new Vector2(x0, y), new Vector2(x1, y), 0.006f) * PixelsPerUnit, White, 0.35f);
        }
        Rim(canvas, OuterHalf + 0.055f, 0.04f, Paint.Mix(tint, White, 0.6f));
        return canvas;
    }

    private static Vector2 ToLocal(Vector2 px) => new(Left + px.X / PixelsPerUnit, Bottom + Height - px.Y / PixelsPerUnit);

    // Shared glass look: clearer in the middle, denser towards the walls, bright edges and a long left highlight.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 Glass(Vector2 p, float outer, float inner, Vector3 tint, float body)
    {
        float cover = Paint.Coverage(outer * PixelsPerUnit);
        if (cover <= 0f) return default;
        Vector3 c;
        float a;
        if (inner < 0f)
        {
            float fres = MathF.Pow(1f - Math.Clamp(-inner / InnerHalf, 0f, 1f), 4f);
            c = tint;
            a = body + 0.3f * fres;
        }
        else
        {
            c = Paint.Mix(tint, White, 0.5f);
            a = 0.42f;
        }
        float outerLine = Paint.Coverage(-outer * PixelsPerUnit - 2f, 1.5f);
        float innerLine = Paint.Coverage(MathF.Abs(inner) * PixelsPerUnit - 1f, 1.5f);
        a = MathF.Max(a, MathF.Max(outerLine * 0.85f, innerLine * 0.55f));
        c = Paint.Mix(c, White, MathF.Max(outerLine, innerLine) * 0.8f);

        float along = Paint.Smoothstep(BowlCentre - 0.1f, BowlCentre + 0.25f, p.Y) * (1f - Paint.Smoothstep(Top - 0.45f, Top - 0.08f, p.Y));
        float streak = (1f - Paint.Smoothstep(0.012f, 0.04f, MathF.Abs(p.X + InnerHalf * 0.6f))) * along;
        float thin = (1f - Paint.Smoothstep(0.004f, 0.012f, MathF.Abs(p.X - InnerHalf * 0.74f))) * along;
        float shine = MathF.Max(streak * 0.55f, thin * 0.35f);
        c = Paint.Mix(c, White, shine);
        a = MathF.Max(a, shine);
        return Paint.With(c, a * cover);
    }

    private static void BowlGlint(PaintCanvas canvas, Vector2 bowl)
    {
        // The curve of the bowl catches the light at its lower left.
        canvas.Fill(px => Sdf.Arc(ToLocal(px), bowl, InnerHalf * 0.72f, MathF.PI * 1.12f, MathF.PI * 1.4f, 0.014f) * PixelsPerUnit,
            White, 0.5f, 2f);
    }

    private static void Rim(PaintCanvas canvas, float halfWidth, float halfHeight, Vector3 color)
    {
        var centre = new Vector2(0, Top);
        var half = new Vector2(halfWidth, halfHeight);
        int top = (int)((Bottom + Height - Top - halfHeight) * PixelsPerUnit) - 2;
        var box = new Engine.RectI(0, top, PixelWidth, (int)(2 * halfHeight * PixelsPerUnit) + 5);
        canvas.Shade(px =>
        {
            var p = ToLocal(px);
            float d = Sdf.RoundBox(p, centre, half, halfHeight) * PixelsPerUnit;
            float cover = Paint.Coverage(d);
            if (cover <= 0f) return default;
            float t = Math.Clamp((p.Y - (Top - halfHeight)) / (2f * halfHeight), 0f, 1f);
            var c = Paint.Mix(color * 0.85f, White, t);
            float edge = Paint.Coverage(-d - 1.5f, 1.5f);
            return Paint.With(Paint.Mix(White, c, edge), cover * (0.6f + 0.25f * t));
        }, box);
    }
}
