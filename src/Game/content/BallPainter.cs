/*
 * Computes a ball picture pixel by pixel from distances and a made-up surface normal. PaintBall
 * picks the layers for a skin and lays them back to front, so their order matters. The per-pixel
 * methods work in ball units, with the centre at 0, the outline at length 1 and Y pointing down,
 * and multiply distances by the radius to get edges measured in pixels. The skins share one set of
 * light directions and one rim tone. Nothing here changes between calls, so GameArt can paint
 * balls in parallel, each on its own canvas.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tubeshift.Content;

/// <summary>Paints one ball of any skin into a canvas, so that ball textures and the logo share one look.</summary>
internal static class BallPainter
{
    /// <summary>Glossy spheres.</summary>
    public const int Glossy = 0;

    /// <summary>Flat discs with a rim, each colour marked with its own symbol for players who cannot tell colours apart.</summary>
    public const int Flat = 1;

    /// <summary>Cut gems seen from above.</summary>
    public const int Gem = 2;

    /// <summary>Glass marbles with coloured swirls.</summary>
    public const int Marble = 3;

    /// <summary>Banded planets with a ring.</summary>
    public const int Planet = 4;

    /// <summary>Glossy balls with cute faces.</summary>
    public const int Face = 5;

    /// <summary>
    /// GameArt sizes its sprite tables by this and sends a skin id outside 0 to SkinCount - 1 to
    /// skin 0, so the ids above must stay without gaps.
    /// </summary>
    public const int SkinCount = 6;

    // The visible ball is a little smaller than its picture so stacked balls show a sliver of glass between them.
    private const float BodyFraction = 0.9f;

    private static readonly Vector3 White = Vector3.One;
    private static readonly Vector3 Ink = new(0.16f, 0.07f, 0.12f);
    /// <summary>
    /// Y points down and Z towards the viewer, so this light comes from above left and in front.
    /// </summary>
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.45f, -0.65f, 0.62f));
    /// <summary>
    /// Halfway between the light and the viewer: where a normal matches it, the shine is strongest.
    /// It reads LightDir, and static fields are set in the order they are written, so it must stay
    /// below it.
    /// </summary>
    private static readonly Vector3 HalfDir = Vector3.Normalize(LightDir + Vector3.UnitZ);
    private static readonly Vector3 BounceDir = Vector3.Normalize(new Vector3(0.25f, 0.85f, 0.3f));

    /// <summary>Paints a ball whose picture is 2 × <paramref name="half"/> pixels wide around <paramref name="centre"/>.</summary>
    public static void PaintBall(PaintCanvas canvas, Vector2 centre, float half, int skin, int colorId)
    {
        // A colour id outside the palette throws here, before a pixel is touched.
        var color = BallPalette.Color(colorId);
        float r = half * BodyFraction;
        // The picture square with a pixel or two to spare on each side, to allow for the cut to
        // whole numbers. With centre 80 and half 80 it starts at -1 and is 163 wide.
        var box = new Engine.RectI((int)(centre.X - half) - 1, (int)(centre.Y - half) - 1, (int)(2 * half) + 3, (int)(2 * half) + 3);
        switch (skin)
        {
            case Flat:
                ContactShadow(canvas, centre, r, box);
                canvas.Shade(p => FlatDisc((p - centre) / r, r, color), box);
                var symbol = BallPalette.Symbol(colorId);
                // Light colours get a dark shade of themselves as ink and dark ones get white, so
                // the symbol stands out on either.
                var ink = Paint.Luma(color) > 0.5f ? color * 0.32f : White;
                float size = r * 0.5f;
                // The symbol is measured in its own units, so the point is divided by size and the
                // distance multiplied back into pixels; without that the one-pixel edge would blur
                // or harden with the ball's size.
                canvas.Fill(p => Symbols.Distance(symbol, (p - centre) / size) * size, ink, 0.95f, 1f, box);
                break;
            case Gem:
                ContactShadow(canvas, centre, r, box);
                canvas.Shade(p => GemFacets((p - centre) / r, r, color, colorId), box);
                Twinkle(canvas, centre + new Vector2(-0.38f, -0.42f) * r, r * 0.3f, 0.95f, box);
                Twinkle(canvas, centre + new Vector2(0.42f, 0.3f) * r, r * 0.16f, 0.7f, box);
                break;
            case Marble:
                ContactShadow(canvas, centre, r, box);
                canvas.Shade(p => MarbleGlass((p - centre) / r, r, color, colorId), box);
                break;
            case Planet:
                // Takes half rather than r, because the planet sets its own smaller radius to
                // leave room for the ring, and it has no contact shadow.
                PaintPlanet(canvas, centre, half, color, colorId, box);
                break;
            case Face:
                ContactShadow(canvas, centre, r, box);
                // The window reflection is weaker here than on the plain glossy ball, as the face
                // is drawn over the same area.
                canvas.Shade(p => GlossySphere((p - centre) / r, r, color, highlight: 0.35f), box);
                PaintFace(canvas, centre, r, color, colorId, box);
                break;
            default:
                // Any skin id without a case of its own is painted glossy.
                ContactShadow(canvas, centre, r, box);
                canvas.Shade(p => GlossySphere((p - centre) / r, r, color, highlight: 0.55f), box);
                break;
        }
    }

    private static void ContactShadow(PaintCanvas canvas, Vector2 centre, float r, Engine.RectI box)
    {
        // The shadow's centre lies just inside the ball's lower edge. The body painted afterwards
        // hides most of it, which is why this has to be drawn first.
        var c = centre + new Vector2(0, r * 0.9f);
        var radii = new Vector2(r * 0.62f, r * 0.14f);
        // The area is the ellipse plus room for its soft edge, cut to the picture's box. For a
        // ball with half 80 at centre 80, r is 72 and the area would end at 166, but the box stops
        // it at 162.
        canvas.Fill(p => Sdf.Ellipse(p, c, radii), Vector3.Zero, 0.4f, r * 0.16f, Clamp(Around(c, radii + new Vector2(r * 0.12f)), box));
    }

    // The night sky behind the board is dark and bluish: a lighter rim keeps every ball's outline clear of it,
    // where a darkened edge would melt into it.
    private static Vector3 RimTone(Vector3 color) => Paint.Mix(color, White, 0.35f);

    /// <summary>
    /// The Smoothstep edges run from high to low, so the rim grows as the surface turns away from
    /// the viewer: it begins at normalZ 0.55, about 0.84 of the radius, and is full at 0.2, about
    /// 0.98 of it.
    /// </summary>
    private static Vector3 RimLight(Vector3 c, Vector3 color, float normalZ) =>
        Paint.Mix(c, RimTone(color), 0.85f * Paint.Smoothstep(0.55f, 0.2f, normalZ));

    /// <summary>
    /// Lifts a disc point onto a unit sphere. Soft-edge pixels lie slightly beyond length 1, where
    /// the root would be NaN without the Max; they get Z = 0.
    /// </summary>
    private static Vector3 Normal(Vector2 q) => new(q.X, q.Y, MathF.Sqrt(MathF.Max(0f, 1f - q.LengthSquared())));

    /// <summary>Soft diffuse light, a coloured bounce from below, a darker rim, a sharp shine dot and a broad glossy window.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 GlossySphere(Vector2 q, float r, Vector3 color, float highlight)
    {
        float len = q.Length();
        // Length minus 1 is the distance to the outline in ball units; times r it is in pixels, so
        // the edge stays equally soft at each size.
        float alpha = Paint.Coverage((len - 1f) * r);
        if (alpha <= 0f) return default;
        var n = Normal(q);
        float diff = MathF.Max(0f, Vector3.Dot(n, LightDir));
        // Runs from 0.55 of the colour in shade to 1.1 of it in full light, so channels can pass 1
        // until the final clamp.
        var c = color * (0.55f + 0.55f * diff);
        // Cools the shaded side: red drops more than green and blue rises, by up to 30 % of the
        // blend where no light falls.
        c = Paint.Mix(c, c * new Vector3(0.82f, 0.86f, 1.08f), (1f - diff) * 0.3f);
        c += color * (0.3f * MathF.Pow(MathF.Max(0f, Vector3.Dot(n, BounceDir)), 4f));
        c = RimLight(c, color, n.Z);
        // The high power keeps the shine to a small dot. The factor 1.1 gives it a solid white
        // core, and Min stops the blend from overshooting white.
        c = Paint.Mix(c, White, MathF.Min(1f, 1.1f * MathF.Pow(MathF.Max(0f, Vector3.Dot(n, HalfDir)), 80f)));
        c = Paint.Mix(c, White, GlossWindow(q) * highlight);
        return Paint.With(Vector3.Clamp(c, Vector3.Zero, White), alpha);
    }

    // A soft elliptical reflection of a window above-left, strongest at its top.
    private static float GlossWindow(Vector2 q)
    {
        // Moves into the reflection's own tilted frame, scaled so that its ellipse becomes the
        // unit circle.
        var l = Paint.Rotate(q - new Vector2(-0.3f, -0.48f), 0.6f) / new Vector2(0.44f, 0.24f);
        float d = l.Length();
        // The first factor is full up to 0.55 of the ellipse and gone at its edge; the second
        // falls from 1 at the top to 0.4 at the bottom, so the middle gets 0.7.
        return (1f - Paint.Smoothstep(0.55f, 1f, d)) * (1f - 0.6f * Math.Clamp((l.Y + 1f) * 0.5f, 0f, 1f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 FlatDisc(Vector2 q, float r, Vector3 color)
    {
        float len = q.Length();
        float alpha = Paint.Coverage((len - 1f) * r);
        if (alpha <= 0f) return default;
        // 1 inside 0.85 of the radius and 0 in the rim, so it both picks the rim tone and keeps
        // the lighter top half off the rim.
        float rimEdge = Paint.Coverage((len - 0.85f) * r);
        var c = Paint.Mix(RimTone(color), color, rimEdge);
        // A faint lighter top half keeps the flat style from looking like a debug dot.
        c = Paint.Mix(c, White, 0.1f * rimEdge * Math.Clamp(-q.Y, 0f, 1f));
        // With Y down, angles between 1.08π and 1.38π lie at the upper left, the side the light
        // comes from.
        float arc = Sdf.Arc(q, Vector2.Zero, 0.68f, MathF.PI * 1.08f, MathF.PI * 1.38f, 0.06f) * r;
        c = Paint.Mix(c, White, 0.55f * Paint.Coverage(arc));
        return Paint.With(c, alpha);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 GemFacets(Vector2 q, float r, Vector3 color, int colorId)
    {
        const float sector = MathF.PI / 4f;
        const float table = 0.5f;
        float apothem = MathF.Cos(sector / 2f);
        float tanHalf = MathF.Tan(sector / 2f);
        // Finds the nearest of eight 45° sectors. k runs from -4 to 4, and both ends mean the same
        // sector on the left, which the facet numbers below allow for.
        int k = (int)MathF.Round(MathF.Atan2(q.Y, q.X) / sector);
        // Sector-local: a along the edge's outward normal, b along the edge.
        var l = Paint.Rotate(q, -k * sector);
        // 0 at the centre and 1 on the octagon's outer edge; the flat table ends at 0.5. The
        // corners, not the edge middles, lie at length 1.
        float u = l.X / apothem;
        float alpha = Paint.Coverage((u - 1f) * apothem * r);
        if (alpha <= 0f) return default;

        float side = l.Y >= 0f ? 1f : -1f;
        var mid = new Vector2(apothem, 0f);
        var tableCorner = new Vector2(table * apothem, table * apothem * tanHalf * side);
        var outerCorner = new Vector2(apothem, apothem * tanHalf * side);
        // Distance in pixels to the nearest facet line. The corners are mirrored by side, so only
        // the lines of this half of the sector need testing.
        float edge = MathF.Min(Sdf.Segment(l, tableCorner with { Y = -tableCorner.Y }, tableCorner, 0f),
            MathF.Min(Sdf.Segment(l, mid, tableCorner, 0f), Sdf.Segment(l, tableCorner, outerCorner, 0f))) * r;

        Vector3 n;
        int facet;
        if (u < table)
        {
            // A diagonal sheen across the table, brighter towards the light.
            n = Vector3.Normalize(new Vector3(-0.08f + 0.25f * (q.X + q.Y), -0.1f + 0.25f * (q.X + q.Y), 1f));
            facet = 0;
        }
        else
        {
            float t = (u - table) / (1f - table);
            float facetAngle;
            float tilt;
            // A triangle standing on the table's edge and narrowing to a point at the middle of
            // the outer edge: its half width is 0.19 at t = 0 and half that at t = 0.5.
            if (MathF.Abs(l.Y) / apothem < table * tanHalf * (1f - t))
            {
                facetAngle = k * sector;
                tilt = 0.5f;
                // Adding 8 and masking gives 1 to 8 without negatives; k = -4 and k = 4 both give
                // 5, so no seam shows on the left.
                facet = 1 + ((k + 8) & 7);
            }
            else
            {
                facetAngle = k * sector + side * sector / 2f;
                tilt = 0.85f;
                // Numbers 9 to 24, two per sector. The halves that meet at a sector border share
                // one normal, so only this number, through the hash, tells their tones apart.
                facet = 9 + ((k * 2 + (side > 0 ? 1 : 0) + 16) & 15);
            }
            // The angle includes the sector's own turn, so the normal is in picture space and the
            // light stays at the upper left for each facet.
            n = Vector3.Normalize(new Vector3(MathF.Cos(facetAngle) * tilt, MathF.Sin(facetAngle) * tilt, 1f));
        }

        // The hash depends on the facet and the colour, not on the pixel, so a facet keeps one
        // even offset.
        float light = Vector3.Dot(n, LightDir) + (Paint.Hash(facet * 31 + colorId) - 0.5f) * 0.3f;
        // Light from 0.25 to 1 becomes 0 to 1. Light of 0.625 gives b = 0.5, the plain colour;
        // less goes towards dark and more towards bright.
        float b = Math.Clamp((light - 0.25f) / 0.75f, 0f, 1f);
        var dark = color * 0.38f;
        var bright = Paint.Mix(color, White, 0.35f);
        var c = b < 0.5f ? Paint.Mix(dark, color, b * 2f) : Paint.Mix(color, bright, (b - 0.5f) * 2f);
        c = Paint.Mix(c, White, 0.35f * Paint.Coverage(edge - 0.6f, 1.2f));
        // This rim is about 3 pixels wide whatever the ball's size, unlike the other skins' rims,
        // which scale with the radius.
        c = Paint.Mix(c, RimTone(color), 0.8f * Paint.Coverage((1f - u) * r - 3f, 2f));
        c = Paint.Mix(c, White, MathF.Min(1f, MathF.Pow(MathF.Max(0f, Vector3.Dot(n, HalfDir)), 120f)));
        return Paint.With(Vector3.Clamp(c, Vector3.Zero, White), alpha);
    }

    /// <summary>
    /// Rounds outwards and adds a margin, so the soft edges of a shape with this half size are not
    /// cut off.
    /// </summary>
    private static Engine.RectI Around(Vector2 c, Vector2 half) =>
        new((int)MathF.Floor(c.X - half.X) - 1, (int)MathF.Floor(c.Y - half.Y) - 1, (int)MathF.Ceiling(2 * half.X) + 3, (int)MathF.Ceiling(2 * half.Y) + 3);

    private static Engine.RectI Clamp(Engine.RectI a, Engine.RectI b)
    {
        // The overlap of two areas. If they do not meet, the size becomes 0 instead of negative:
        // spans 0 to 10 and 20 to 30 give x0 = 20, x1 = 10 and width 0.
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Engine.RectI(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // A four-pointed glint.
    private static void Twinkle(PaintCanvas canvas, Vector2 c, float size, float strength, Engine.RectI box)
    {
        box = Clamp(Around(c, new Vector2(size)), box);
        canvas.Shade(p =>
        {
            var d = (p - c) / size;
            float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y);
            // The same ray is evaluated along X and along Y, and the brighter one wins, so the
            // crossing does not add up to a blot.
            float rays = MathF.Max(RayGlow(ax, ay), RayGlow(ay, ax));
            float glow = MathF.Exp(-d.LengthSquared() * 6f) * 0.6f;
            return Paint.With(White, MathF.Min(1f, MathF.Max(rays, glow) * strength));
        }, box);
    }

    private static float RayGlow(float along, float across)
    {
        if (along >= 1f) return 0f;
        float taper = 1f - along;
        // The ray narrows and fades towards its tip at 1. The small constant keeps the divisor
        // from shrinking to almost nothing there.
        return MathF.Exp(-across * across / (0.006f * taper * taper + 1e-5f)) * taper;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 MarbleGlass(Vector2 q, float r, Vector3 color, int colorId)
    {
        float len = q.Length();
        float alpha = Paint.Coverage((len - 1f) * r);
        if (alpha <= 0f) return default;
        var n = Normal(q);
        // Swirl coordinates bent by the curvature so the bands seem to wrap around the ball.
        var w = q / (0.55f + 0.45f * n.Z);
        // The angle is doubled below, which gives two arms. The factor must stay whole, or the
        // jump of Atan2 from π to -π would show as a cut on the left.
        float ang = MathF.Atan2(w.Y, w.X);
        float phase = colorId * 0.9f;
        float m = MathF.Sin(2f * ang + 4.6f * w.Length() + phase);
        // The same wave shifted by 2.2, so the thin white threads run alongside the coloured
        // bands.
        float thread = MathF.Sin(2f * ang + 4.6f * w.Length() + phase + 2.2f);
        var glass = Paint.Mix(color, White, 0.18f);
        var deep = color * 0.82f;
        var c = Paint.Mix(glass, deep, Paint.Smoothstep(0.15f, 0.45f, m));
        c = Paint.Mix(c, White, 0.7f * Paint.Smoothstep(0.86f, 0.97f, thread));
        float diff = MathF.Max(0f, Vector3.Dot(n, LightDir));
        c *= 0.55f + 0.55f * diff;
        c += color * (0.5f * MathF.Pow(MathF.Max(0f, Vector3.Dot(n, BounceDir)), 3f));
        c = RimLight(c, color, n.Z);
        c = Paint.Mix(c, White, MathF.Min(1f, 1.2f * MathF.Pow(MathF.Max(0f, Vector3.Dot(n, HalfDir)), 110f)));
        c = Paint.Mix(c, White, GlossWindow(q) * 0.6f);
        return Paint.With(Vector3.Clamp(c, Vector3.Zero, White), alpha);
    }

    private static void PaintPlanet(PaintCanvas canvas, Vector2 centre, float half, Vector3 color, int colorId, Engine.RectI box)
    {
        // The ring reaches 1.5 planet radii, and 1.5 × 0.66 is 0.99 of half, so it just fits the
        // picture.
        float rp = half * 0.66f;
        float tilt = -0.3f + (Paint.Hash(colorId * 7 + 3) - 0.5f) * 0.25f;
        var ringColor = Paint.Mix(color, White, 0.55f);
        // The far half of the ring goes under the planet and the near half over it, so the ring
        // seems to pass around it.
        canvas.Shade(p => Ring(Paint.Rotate((p - centre) / rp, -tilt), rp, ringColor, front: false), box);
        canvas.Shade(p => PlanetBody((p - centre) / rp, rp, color, colorId, tilt), box);
        canvas.Shade(p => Ring(Paint.Rotate((p - centre) / rp, -tilt), rp, ringColor, front: true), box);
    }

    private const float RingSquash = 0.32f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 Ring(Vector2 l, float rp, Vector3 color, bool front)
    {
        // Reads as front != (l.Y > 0): the lower half is the front, and Y = 0 belongs to the back,
        // so no pixel is painted by both passes.
        if (front != l.Y > 0f) return default;
        // Stretching Y by the squash turns the ellipse back into a circle, so rho is a plain
        // radius: the ring lies between 1.12 and 1.5, with a thin gap at 1.36.
        float rho = new Vector2(l.X, l.Y / RingSquash).Length();
        // One pixel up or down covers more of rho than one sideways because of the squash, so the
        // soft edge is widened to match.
        float aa = 1.2f / (rp * RingSquash);
        float inside = Paint.Smoothstep(1.12f - aa, 1.12f + aa, rho) * (1f - Paint.Smoothstep(1.5f - aa, 1.5f + aa, rho));
        if (inside <= 0f) return default;
        float bands = 0.75f + 0.25f * MathF.Sin(rho * 55f);
        float gap = 1f - 0.65f * (1f - Paint.Smoothstep(0f, 0.025f, MathF.Abs(rho - 1.36f)));
        float shade = front ? 1f : 0.72f;
        return Paint.With(color * shade * (0.85f + 0.15f * bands), inside * gap * 0.92f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 PlanetBody(Vector2 q, float rp, Vector3 color, int colorId, float tilt)
    {
        float len = q.Length();
        float alpha = Paint.Coverage((len - 1f) * rp);
        if (alpha <= 0f) return default;
        var n = Normal(q);
        var l = Paint.Rotate(q, -tilt);
        float phase = colorId * 1.7f;
        // Divides the height by the disc's half height at this X, so the bands curve with the
        // ball: at X = 0.6 that is 0.8, and Y = 0.4 gives 0.5. The floor of 0.3 stops the value
        // from running away at the sides.
        float lat = l.Y / MathF.Max(0.3f, MathF.Sqrt(MathF.Max(0f, 1f - l.X * l.X)));
        float v = lat + 0.06f * MathF.Sin(l.X * 7f + phase);
        float tone = 0.5f + 0.5f * MathF.Sin(v * 6.5f + phase);
        var c = Paint.Mix(color * 0.84f, Paint.Mix(color, White, 0.18f), tone);
        float spot = Sdf.Ellipse(l, new Vector2(0.32f, 0.3f), new Vector2(0.2f, 0.1f));
        c = Paint.Mix(c, color * 0.55f, 0.7f * Paint.Coverage(spot * rp, 2f));
        float light = Vector3.Dot(n, LightDir);
        c *= 0.45f + 0.65f * Paint.Smoothstep(-0.25f, 0.75f, light);
        // An extra glow at the outline, on the lit side only; it is gone where light falls to
        // -0.2.
        float rim = MathF.Pow(1f - n.Z, 2f) * MathF.Max(0f, light + 0.2f);
        c = Paint.Mix(c, Paint.Mix(color, White, 0.6f), Math.Clamp(rim, 0f, 0.6f));
        c = RimLight(c, color, n.Z);
        c = Paint.Mix(c, White, 0.3f * MathF.Pow(MathF.Max(0f, Vector3.Dot(n, HalfDir)), 30f));
        return Paint.With(Vector3.Clamp(c, Vector3.Zero, White), alpha);
    }

    private static void PaintFace(PaintCanvas canvas, Vector2 centre, float r, Vector3 color, int colorId, Engine.RectI box)
    {
        // Turns face positions, in ball radii from the centre, into canvas pixels.
        Vector2 P(float x, float y) => centre + new Vector2(x, y) * r;
        var blush = Paint.Mix(Paint.Hex("#FF5F8F"), color, 0.25f);
        // Red and pink, ids 0 and 10, go without blush, which would hardly show on them.
        if (colorId != 0 && colorId != 10)
        {
            canvas.Fill(p => Sdf.Ellipse(p, P(-0.56f, 0.2f), new Vector2(0.15f, 0.09f) * r), blush, 0.5f, r * 0.08f, box);
            canvas.Fill(p => Sdf.Ellipse(p, P(0.56f, 0.2f), new Vector2(0.15f, 0.09f) * r), blush, 0.5f, r * 0.08f, box);
        }

        // Eyes: 0 looks ahead, 1 glances aside, 2 has both shut and 3 winks with the right-hand
        // eye. The two formulas give ids 0 to 13 a different pair each; id 7 gets eyes 3 and mouth
        // (3 + 7) % 5 = 0, a winking smile.
        int eyes = colorId % 4, mouth = (colorId / 2 + colorId) % 5;
        float w = r * 0.055f;
        for (int side = -1; side <= 1; side += 2)
        {
            var e = P(side * 0.32f, -0.1f);
            bool closed = eyes == 2 || (eyes == 3 && side > 0);
            if (closed)
            {
                canvas.Fill(p => Sdf.Arc(p, e + new Vector2(0, r * 0.07f), r * 0.14f, MathF.PI * 1.15f, MathF.PI * 1.85f, w), Ink, 1f, 1f, box);
                continue;
            }
            var look = eyes == 1 ? new Vector2(0.05f * side + 0.03f, 0.02f) * r : new Vector2(0, 0.03f) * r;
            canvas.Fill(p => Sdf.Ellipse(p, e, new Vector2(0.16f, 0.2f) * r), White, 1f, 1f, box);
            canvas.Fill(p => Sdf.Circle(p, e + look, r * 0.105f), Ink, 1f, 1f, box);
            canvas.Fill(p => Sdf.Circle(p, e + look + new Vector2(-0.04f, -0.05f) * r, r * 0.038f), White, 1f, 1f, box);
        }

        var tongue = Paint.Hex("#FF6F8A");
        switch (mouth)
        {
            case 0: // smile
                canvas.Fill(p => Sdf.Arc(p, P(0, 0.12f), r * 0.24f, MathF.PI * 0.2f, MathF.PI * 0.8f, w), Ink, 1f, 1f, box);
                break;
            case 1: // open grin
                // The second shape is negative below the circle's middle, so the intersection
                // keeps the lower half.
                canvas.Fill(p => Sdf.Intersect(Sdf.Circle(p, P(0, 0.2f), r * 0.22f), P(0, 0.2f).Y - p.Y), Ink, 1f, 1f, box);
                // The tongue is also cut by a circle 0.02 r smaller than the mouth, which leaves a
                // line of ink around it.
                canvas.Fill(p => Sdf.Intersect(Sdf.Intersect(Sdf.Circle(p, P(0, 0.44f), r * 0.13f), Sdf.Circle(p, P(0, 0.2f), r * 0.2f)), P(0, 0.2f).Y - p.Y), tongue, 1f, 1f, box);
                break;
            case 2: // little "o"
                canvas.Fill(p => Sdf.Ellipse(p, P(0, 0.32f), new Vector2(0.085f, 0.1f) * r), Ink, 1f, 1f, box);
                break;
            case 3: // cat mouth
                canvas.Fill(p => Sdf.Union(
                    Sdf.Arc(p, P(-0.1f, 0.26f), r * 0.1f, MathF.PI * 0.05f, MathF.PI * 0.95f, w * 0.85f),
                    Sdf.Arc(p, P(0.1f, 0.26f), r * 0.1f, MathF.PI * 0.05f, MathF.PI * 0.95f, w * 0.85f)), Ink, 1f, 1f, box);
                break;
            default: // tongue out
                canvas.Fill(p => Sdf.Intersect(Sdf.Ellipse(p, P(0.05f, 0.4f), new Vector2(0.1f, 0.13f) * r), p.Y - P(0, 0.3f).Y), tongue, 1f, 1f, box);
                canvas.Fill(p => Sdf.Arc(p, P(0, 0.06f), r * 0.26f, MathF.PI * 0.25f, MathF.PI * 0.75f, w), Ink, 1f, 1f, box);
                break;
        }
    }
}
