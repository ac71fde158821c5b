/*
 * Builds the game's backdrop, particle shapes, interface shapes and logo as pixel canvases
 * computed from formulas. Each public method creates a new canvas, lays its layers from back to
 * front and returns it, so the order of the drawing calls decides what covers what. Shade takes a
 * function giving a colour for a point, while Fill takes a signed distance and one colour. Panel,
 * button and ring shapes share their size constants with the nine-slice borders declared beside
 * them, so the two change together. Logo is the one painter that needs finished canvases, a tube
 * and a sparkle, passed in.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tubeshift.Content;

/// <summary>Paints the backdrop, the effect particles, the logo and the plain interface shapes.</summary>
internal static class ScenePainter
{
    /// <summary>
    /// The gradient and glows scale with this size, but the radii of the scattered lights are fixed
    /// in pixels, so a larger backdrop gets relatively smaller lights.
    /// </summary>
    public const int BackgroundSize = 1024;
    public const int SparkleSize = 128;
    public const int CircleSize = 256;
    public const int PanelSize = 128;
    public const int ButtonSize = 128;
    public const int LogoSize = 512;

    private static readonly Vector3 White = Vector3.One;

    /// <summary>Night-sky gradient from deep blue to purple with soft out-of-focus lights.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PaintCanvas Background()
    {
        const int n = BackgroundSize;
        var canvas = new PaintCanvas(n, n);
        var top = Paint.Hex("#16245E");
        var middle = Paint.Hex("#30287E");
        var bottom = Paint.Hex("#64298A");
        var glowTop = Paint.Hex("#3D6BD6");
        var glowBottom = Paint.Hex("#C0479B");
        // Gaussians split into row and column factors keep this to a few multiplies per pixel.
        var g1x = Gauss(n, n * 0.3f, n * n * 0.09f);
        // The product of a row and a column factor equals one round Gaussian, because exp(-a) *
        // exp(-b) = exp(-(a + b)). A spread of n * n * 0.09 makes it fall to 1/e at 0.3 n, about
        // 307 pixels from the centre.
        var g1y = Gauss(n, n * 0.12f, n * n * 0.09f);
        var g2x = Gauss(n, n * 0.78f, n * n * 0.1f);
        var g2y = Gauss(n, n * 0.95f, n * n * 0.1f);
        for (int y = 0; y < n; y++)
        {
            float t = (y + 0.5f) / n;
            // Both branches give exactly the middle colour at t = 0.5, so the two halves of the
            // gradient meet without a seam.
            var row = t < 0.5f ? Paint.Mix(top, middle, Paint.Smoothstep(0f, 0.5f, t)) : Paint.Mix(middle, bottom, Paint.Smoothstep(0.5f, 1f, t));
            float dy = (y + 0.5f) / n - 0.5f;
            for (int x = 0; x < n; x++)
            {
                var c = Paint.Mix(row, glowTop, 0.35f * g1x[x] * g1y[y]);
                c = Paint.Mix(c, glowBottom, 0.3f * g2x[x] * g2y[y]);
                float dx = (x + 0.5f) / n - 0.5f;
                // The squared distance reaches 0.5 at a corner, so doubling it gives about 1
                // there: corners keep 78% of their brightness and the centre keeps all of it.
                float vignette = (dx * dx + dy * dy) * 2f;
                c *= 1f - 0.22f * vignette;
                canvas.Pixels[y * n + x] = new Vector4(c, 1f);
            }
        }

        Vector3[] tints = { White, Paint.Hex("#9FD8FF"), Paint.Hex("#FFB3E6"), Paint.Hex("#C9B5FF") };
        // The fixed seed gives the same lights on every run. Both loops draw from this one
        // sequence, so adding, removing or reordering a call to it moves everything painted
        // afterwards.
        var rng = new Random(20240611);
        for (int i = 0; i < 30; i++)
        {
            // Squaring the random number favours small lights: 0.5 gives a radius of 50.5, not 83.
            // The radius stays below 148, which keeps the factor 1 - r / 200 in the alpha
            // positive, so large lights are fainter on average.
            float r = 18f + MathF.Pow((float)rng.NextDouble(), 2f) * 130f;
            var c = new Vector2((float)rng.NextDouble() * n, (float)rng.NextDouble() * n);
            float alpha = 0.035f + (float)rng.NextDouble() * 0.08f * (1f - r / 200f);
            var tint = tints[rng.Next(tints.Length)];
            Bokeh(canvas, c, r, tint, alpha);
        }
        for (int i = 0; i < 70; i++)
        {
            var c = new Vector2((float)rng.NextDouble() * n, (float)rng.NextDouble() * n);
            float r = 1f + (float)rng.NextDouble() * 2.2f;
            float alpha = 0.25f + (float)rng.NextDouble() * 0.5f;
            // Stars dim towards the bottom, down to half their alpha at the lowest row.
            canvas.Fill(p => Sdf.Circle(p, c, r), White, alpha * (1f - c.Y / n * 0.5f), 1.5f, Box(c, r + 3));
        }
        return canvas;
    }

    private static float[] Gauss(int n, float centre, float spread)
    {
        var g = new float[n];
        for (int i = 0; i < n; i++) g[i] = MathF.Exp(-(i + 0.5f - centre) * (i + 0.5f - centre) / spread);
        return g;
    }

    // An out-of-focus light: a soft disc with a slightly brighter edge.
    private static void Bokeh(PaintCanvas canvas, Vector2 c, float r, Vector3 tint, float alpha)
    {
        // The soft edge is a fixed share of the radius, so the disc is full up to 0.82 r and gone
        // at 1.18 r. With the rim added, the strength rises from 0.75 of alpha in the centre to
        // about 1.04 near 0.9 r. The box passed to Shade reaches past 1.18 r, so it does not cut
        // the fade.
        float soft = r * 0.18f;
        canvas.Shade(p =>
        {
            float d = Vector2.Distance(p, c) / r;
            float body = 1f - Paint.Smoothstep(1f - soft / r, 1f + soft / r, d);
            float edge = Paint.Smoothstep(0.6f, 0.98f, d) * body;
            return Paint.With(tint, alpha * (body * 0.75f + edge * 0.5f));
        }, Box(c, r + soft + 2));
    }

    /// <summary>
    /// The extra 2 makes up for the casts dropping fractions: centre 100.7 with radius 20.6 starts
    /// at 80 and is 43 wide, ending at 123, past the needed 121.3. Nothing is clipped here, so a
    /// box near an edge can start below zero or run past the canvas.
    /// </summary>
    private static Engine.RectI Box(Vector2 c, float r) => new((int)(c.X - r), (int)(c.Y - r), (int)(2 * r) + 2, (int)(2 * r) + 2);

    /// <summary>A soft four-pointed star with faint diagonal rays and a round glow, white for tinting.</summary>
    public static PaintCanvas Sparkle()
    {
        const int n = SparkleSize;
        var canvas = new PaintCanvas(n, n);
        var centre = new Vector2(n / 2f);
        canvas.Shade(p =>
        {
            var d = (p - centre) / (n / 2f);
            float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y);
            float main = MathF.Max(Ray(ax, ay, 0.05f), Ray(ay, ax, 0.05f));
            var r = Paint.Rotate(d, MathF.PI / 4);
            // Multiplying the along distance by 1.7 ends the diagonal rays at about 0.59 of the
            // half width, well short of the main ones.
            float diag = 0.45f * MathF.Max(Ray(MathF.Abs(r.X) * 1.7f, MathF.Abs(r.Y), 0.03f), Ray(MathF.Abs(r.Y) * 1.7f, MathF.Abs(r.X), 0.03f));
            float len2 = d.LengthSquared();
            float glow = 0.55f * MathF.Exp(-len2 * 9f) + 0.25f * MathF.Exp(-len2 * 3f);
            float core = MathF.Exp(-len2 * 60f);
            // The parts add up to about 3.25 in the centre, so the sum is capped at full alpha.
            float a = MathF.Min(1f, main + diag + glow + core);
            // The wide glow still has about 1% alpha at the middle of each side; fading it out
            // from 0.85 keeps the square outline of the canvas from showing.
            float edgeFade = 1f - Paint.Smoothstep(0.85f, 1f, MathF.Max(ax, ay));
            return Paint.With(White, a * edgeFade);
        });
        return canvas;
    }

    private static float Ray(float along, float across, float width)
    {
        // Returning early also keeps a negative base out of the fractional power below, which
        // would give NaN.
        if (along >= 1f) return 0f;
        float taper = MathF.Pow(1f - along, 1.5f);
        // The added 0.004 keeps the width above zero near the tip, where the taper vanishes, so
        // the division stays defined.
        float w = width * taper + 0.004f;
        return MathF.Exp(-across * across / (w * w)) * taper;
    }

    /// <summary>A small ribbon with a soft twist across it, white for tinting.</summary>
    public static PaintCanvas Confetti()
    {
        var canvas = new PaintCanvas(32, 16);
        var centre = new Vector2(16, 8);
        canvas.Shade(p =>
        {
            float d = Sdf.RoundBox(p, centre, new Vector2(15, 7), 2f);
            float cover = Paint.Coverage(d);
            // The shade runs from 1 at x = 11 down to 0.56 at x = 31. It goes into the colour
            // rather than the alpha, so the twist survives tinting while the ribbon stays solid.
            float twist = 0.78f + 0.22f * MathF.Cos((p.X - 11f) / 32f * MathF.PI * 1.6f);
            return Paint.With(new Vector3(twist), cover);
        });
        return canvas;
    }

    public static PaintCanvas Circle()
    {
        const int n = CircleSize;
        var canvas = new PaintCanvas(n, n);
        // The radius stops one pixel short of the canvas edge to leave room for the smoothed rim.
        canvas.Fill(p => Sdf.Circle(p, new Vector2(n / 2f), n / 2f - 1f), White);
        return canvas;
    }

    /// <summary>
    /// The margins must hold the shadow, which fades out 12 pixels beyond its box: 12 at the sides,
    /// and 6 + 12 = 18 at the bottom because of the drop. The resulting borders take 92 of the 128
    /// pixels across and 106 down, leaving a middle to stretch.
    /// </summary>
    public const int PanelMargin = 16;
    public const int PanelBottomMargin = 24;
    public const int PanelCorner = 28;
    private const int PanelShadowDrop = 6;

    /// <summary>Nine-slice borders (left, bottom, right, top) of <see cref="Panel"/>: every corner and the shadow's corners fit inside them.</summary>
    public static readonly Vector4 PanelBorder = new(
        PanelMargin + PanelCorner + 2,
        PanelBottomMargin + PanelCorner + 2,
        PanelMargin + PanelCorner + 2,
        PanelMargin + PanelCorner + PanelShadowDrop + 2);

    /// <summary>A white rounded card over a soft drop shadow; the shadow lives in a transparent margin.</summary>
    public static PaintCanvas Panel()
    {
        const int n = PanelSize;
        var canvas = new PaintCanvas(n, n);
        var half = new Vector2((n - 2 * PanelMargin) / 2f, (n - PanelMargin - PanelBottomMargin) / 2f);
        var centre = new Vector2(n / 2f, PanelMargin + half.Y);
        var shadowCentre = centre + new Vector2(0, PanelShadowDrop);
        canvas.Shade(p =>
        {
            float d = Sdf.RoundBox(p, shadowCentre, half, PanelCorner);
            float a = 1f - Paint.Smoothstep(-8f, 12f, d);
            // Squaring makes the shadow fall off faster outside the card: alpha is 0.38 deep
            // inside and about 0.16 on the shadow box's own edge.
            return Paint.With(Vector3.Zero, 0.38f * a * a);
        });
        canvas.Fill(p => Sdf.RoundBox(p, centre, half, PanelCorner), White);
        return canvas;
    }

    public const int ButtonCorner = 40;
    private const int ButtonLip = 6;

    /// <summary>Nine-slice borders (left, bottom, right, top) of <see cref="Button"/>.</summary>
    public static readonly Vector4 ButtonBorder = new(ButtonCorner + 2, ButtonCorner + ButtonLip + 2, ButtonCorner + 2, ButtonCorner + 2);

    /// <summary>A white rounded button with a slightly darker lip along its bottom, so tinted buttons look pressable.</summary>
    public static PaintCanvas Button()
    {
        const int n = ButtonSize;
        var canvas = new PaintCanvas(n, n);
        var half = new Vector2(n / 2f - 1f, (n - ButtonLip) / 2f - 1f);
        var centre = new Vector2(n / 2f, 1f + half.Y);
        // The darker shape goes first, 6 pixels lower, and the white one then hides all but its
        // lower rim. Both boxes are 120 tall, spanning 7 to 127 and 1 to 121, so each keeps a
        // pixel free at the canvas edge.
        canvas.Fill(p => Sdf.RoundBox(p, centre + new Vector2(0, ButtonLip), half, ButtonCorner), new Vector3(0.74f));
        canvas.Fill(p => Sdf.RoundBox(p, centre, half, ButtonCorner), White);
        return canvas;
    }

    public const int RingCorner = 46, RingStroke = 9;
    private const int RingSize = 128;

    /// <summary>Nine-slice borders of <see cref="FocusRing"/>.</summary>
    public static readonly Vector4 RingBorder = new(RingCorner + 2, RingCorner + 2, RingCorner + 2, RingCorner + 2);

    /// <summary>A white rounded outline, sliced round whatever has the keyboard's focus.</summary>
    public static PaintCanvas FocusRing()
    {
        const int n = RingSize;
        var canvas = new PaintCanvas(n, n);
        var centre = new Vector2(n / 2f, n / 2f);
        var outer = new Vector2(n / 2f - 1f);
        // The inner corner radius shrinks by the stroke as well, which keeps both corners
        // concentric and the band 9 pixels wide all the way round.
        canvas.Fill(p => Sdf.Subtract(Sdf.RoundBox(p, centre, outer, RingCorner), Sdf.RoundBox(p, centre, outer - new Vector2(RingStroke), RingCorner - RingStroke)), White);
        return canvas;
    }

    /// <summary>Three glass tubes with balls, the middle one sorted, and a ball hovering above the right one.</summary>
    public static PaintCanvas Logo(PaintCanvas tube, PaintCanvas sparkle)
    {
        const int n = LogoSize;
        var canvas = new PaintCanvas(n, n);
        var centre = new Vector2(n / 2f, n * 0.55f);
        var glow = Paint.Hex("#BFD7FF");
        canvas.Shade(p =>
        {
            float g = MathF.Exp(-Vector2.DistanceSquared(p, centre) / (n * n * 0.06f));
            return Paint.With(glow, 0.32f * g);
        });

        const float scale = 0.66f;
        float unit = TubePainter.PixelsPerUnit * scale;
        float tubeW = tube.Width * scale, tubeH = tube.Height * scale;
        float ball = GameArt.BallRadius * unit;
        int[][] stacks = { new[] { 7, 0, 2 }, new[] { 9, 9, 9, 9 }, new[] { 2, 7 } };
        float[] xs = { n * 0.22f, n * 0.5f, n * 0.78f };
        float[] baseYs = { n * 0.96f, n * 0.9f, n * 0.96f };
        for (int t = 0; t < 3; t++)
        {
            float bx = xs[t], by = baseYs[t];
            // The value by is the level the balls rest on, so the tube image is placed from it by
            // the tube's own measures; changing those in TubePainter moves the glass to match.
            float top = by - (TubePainter.Bottom + TubePainter.Height) * unit;
            canvas.Draw(tube, bx - tubeW / 2, top, tubeW, tubeH);
            // Balls stack upwards from the first entry, with centres 1, 3, 5 and 7 radii above the
            // base so that neighbours just touch.
            for (int i = 0; i < stacks[t].Length; i++)
                BallPainter.PaintBall(canvas, new Vector2(bx, by - (2 * i + 1) * ball), ball, BallPainter.Glossy, stacks[t][i]);
        }
        BallPainter.PaintBall(canvas, new Vector2(xs[2], n * 0.14f), ball, BallPainter.Glossy, 0);
        canvas.Draw(sparkle, xs[1] - 70, n * 0.17f, 140, 140);
        canvas.Draw(sparkle, xs[0] - 20, n * 0.3f, 50, 50);
        return canvas;
    }
}
