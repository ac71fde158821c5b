using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Engine;
using Xunit.Abstractions;

namespace Tubeshift.Game.Tests.Content;

/// <summary>
/// Every ball, as painted, must stand clear of what lies behind the board and of the other colours of its skin.
/// Measured in CIEDE2000 on the textures' own pixels: a ball's body (where its colour reads) and its rim (where
/// it meets the backdrop), against every patch of the backdrop the board can cover, bare and seen through glass.
/// </summary>
public class BallContrastTests
{
    private const double BackdropMinimum = 25;
    private const double BetweenColoursMinimum = 20;

    private readonly ITestOutputHelper _out;

    public BallContrastTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int> Skins() => BallArtTests.Skins();

    [Theory]
    [MemberData(nameof(Skins))]
    public void Every_ball_stands_clear_of_the_backdrop_behind_the_board(int skin)
    {
        var backdrop = Contrast.BackdropBehindBoard(GameArt.StandsInFlask(skin) ? GameArt.TubeAlt : GameArt.Tube);
        var set = GameArt.BallSet(skin);
        var failures = new List<string>();
        for (int id = 0; id < set.Count; id++)
        {
            var ball = Contrast.Measure(set[id].Texture);
            var (body, bodyAt) = Contrast.Nearest(ball.Body, backdrop);
            var (rim, rimAt) = Contrast.Nearest(ball.Rim, backdrop);
            _out.WriteLine($"{set[id].Name,-22} body {body,5:F1} ({bodyAt})   rim {rim,5:F1} ({rimAt})");
            if (body < BackdropMinimum) failures.Add($"{set[id].Name} body: ΔE00 {body:F1} against {bodyAt}");
            if (rim < BackdropMinimum) failures.Add($"{set[id].Name} rim: ΔE00 {rim:F1} against {rimAt}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void Colours_of_a_skin_stand_clear_of_each_other(int skin)
    {
        var set = GameArt.BallSet(skin);
        var body = new Vector3[set.Count];
        for (int id = 0; id < set.Count; id++) body[id] = Contrast.Measure(set[id].Texture).Body;
        var failures = new List<string>();
        double worst = double.MaxValue;
        for (int a = 0; a < body.Length; a++)
        for (int b = a + 1; b < body.Length; b++)
        {
            double d = Contrast.DeltaE2000(body[a], body[b]);
            worst = Math.Min(worst, d);
            if (d < BetweenColoursMinimum) failures.Add($"{set[a].Name} / {set[b].Name}: ΔE00 {d:F1}");
        }
        _out.WriteLine($"skin {skin}: closest pair ΔE00 {worst:F1}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    // Reference pairs published with the CIEDE2000 formula (Sharma, Wu and Dalal), chosen to cross its hue and
    // lightness corrections.
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 2.5, 0.0, 50.0, 0.0, -2.5, 4.3065)]
    [InlineData(50.0, 2.5, 0.0, 56.0, -27.0, -3.0, 31.9030)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    [InlineData(90.9257, -0.5406, -0.9208, 88.6381, -0.8985, -0.7239, 1.5381)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void Colour_difference_matches_the_published_reference_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, Contrast.DeltaE2000(new Vector3((float)l1, (float)a1, (float)b1), new Vector3((float)l2, (float)a2, (float)b2)), 3);
        Assert.Equal(expected, Contrast.DeltaE2000(new Vector3((float)l2, (float)a2, (float)b2), new Vector3((float)l1, (float)a1, (float)b1)), 3);
    }
}

/// <summary>Colour measurements of painted art in CIE L*a*b*.</summary>
internal static class Contrast
{
    /// <summary>A ball's two readings: the typical colour of its body and of the ring where it meets what is behind it.</summary>
    public readonly record struct BallLab(Vector3 Body, Vector3 Rim);

    public static BallLab Measure(Texture t)
    {
        // The body is the middle of the ball; the rim is every solid pixel within a few pixels of the outline.
        const int edge = 4;
        float cx = t.Width / 2f, cy = t.Height / 2f, r = t.Width * 0.45f;
        var body = new Accumulator();
        var rim = new Accumulator();
        for (int y = 0; y < t.Height; y++)
        for (int x = 0; x < t.Width; x++)
        {
            var c = t.GetPixel(x, y);
            if (c.a < 0.98f) continue;
            var lab = ArtProbe.Lab(new Vector3(c.r, c.g, c.b));
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            if (dx * dx + dy * dy < r * r * 0.36f) body.Add(lab);
            if (NearOutline(t, x, y, edge)) rim.Add(lab);
        }
        Assert.True(body.Count > 0 && rim.Count > 0, $"{t.Name}: no solid body or rim to measure");
        return new BallLab(body.Typical, rim.Typical);
    }

    private static bool NearOutline(Texture t, int x, int y, int reach)
    {
        for (int v = Math.Max(0, y - reach); v <= Math.Min(t.Height - 1, y + reach); v++)
        for (int u = Math.Max(0, x - reach); u <= Math.Min(t.Width - 1, x + reach); u++)
            if (t.GetPixel(u, v).a < 0.5f) return true;
        return false;
    }

    /// <summary>
    /// Mean colours of 32 px patches of the backdrop where boards stand, each bare (a lifted ball flies over it)
    /// and seen through the glass of <paramref name="tube"/>. The backdrop covers the window: a tall one shows
    /// its middle columns with the board over most of their height, a wide one its middle rows, nearly all of
    /// them under the board.
    /// </summary>
    public static List<(Vector3 Lab, string Where)> BackdropBehindBoard(Sprite tube)
    {
        var bg = GameArt.Background.Texture;
        var (tint, alpha) = GlassBody(tube);
        const int patch = 32;
        var list = new List<(Vector3, string)>();
        for (int py = 0; py + patch <= bg.Height; py += patch)
        for (int px = 0; px + patch <= bg.Width; px += patch)
        {
            float u = (px + patch / 2f) / bg.Width, v = (py + patch / 2f) / bg.Height;
            bool tall = u > 0.22f && u < 0.78f && v > 0.15f && v < 0.78f;
            bool wide = u > 0.1f && u < 0.9f && v > 0.22f && v < 0.78f;
            if (!tall && !wide) continue;
            var sum = Vector3.Zero;
            for (int y = py; y < py + patch; y++)
            for (int x = px; x < px + patch; x++)
            {
                var c = bg.GetPixel(x, y);
                sum += new Vector3(c.r, c.g, c.b);
            }
            var bare = sum / (patch * patch);
            list.Add((ArtProbe.Lab(bare), $"backdrop at {px},{py}"));
            list.Add((ArtProbe.Lab(bare + (tint - bare) * alpha), $"{tube.Name} glass at {px},{py}"));
        }
        return list;
    }

    public static (double Distance, string Where) Nearest(Vector3 lab, List<(Vector3 Lab, string Where)> backdrop)
    {
        double best = double.MaxValue;
        string where = "";
        foreach (var (b, w) in backdrop)
        {
            double d = DeltaE2000(lab, b);
            if (d < best) (best, where) = (d, w);
        }
        return (best, where);
    }

    // The glass colour and cover in the middle of the cavity, level with the second ball.
    private static (Vector3 Tint, float Alpha) GlassBody(Sprite tube)
    {
        float y = 3 * GameArt.BallRadius;
        float px = tube.Pivot.X * tube.Rect.Width;
        int row = tube.Rect.Height - 1 - (int)MathF.Floor(y * tube.PixelsPerUnit + tube.Pivot.Y * tube.Rect.Height);
        var c = tube.Texture.GetPixel(tube.Rect.X + (int)px, tube.Rect.Y + row);
        return (new Vector3(c.r, c.g, c.b), c.a);
    }

    /// <summary>CIEDE2000 colour difference of two L*a*b* colours, with the reference weights kL = kC = kH = 1.</summary>
    public static double DeltaE2000(Vector3 lab1, Vector3 lab2)
    {
        double l1 = lab1.X, a1 = lab1.Y, b1 = lab1.Z, l2 = lab2.X, a2 = lab2.Y, b2 = lab2.Z;
        double c1 = Math.Sqrt(a1 * a1 + b1 * b1), c2 = Math.Sqrt(a2 * a2 + b2 * b2);
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double ap1 = (1 + g) * a1, ap2 = (1 + g) * a2;
        double cp1 = Math.Sqrt(ap1 * ap1 + b1 * b1), cp2 = Math.Sqrt(ap2 * ap2 + b2 * b2);
        double hp1 = Hue(b1, ap1), hp2 = Hue(b2, ap2);

        double dL = l2 - l1, dC = cp2 - cp1;
        double dh = 0;
        if (cp1 * cp2 != 0)
        {
            dh = hp2 - hp1;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));

        double lMean = (l1 + l2) / 2, cpMean = (cp1 + cp2) / 2;
        double hMean = hp1 + hp2;
        if (cp1 * cp2 != 0)
        {
            if (Math.Abs(hp1 - hp2) <= 180) hMean /= 2;
            else hMean = hMean < 360 ? (hMean + 360) / 2 : (hMean - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cpMean7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cpMean7 / (cpMean7 + Math.Pow(25, 7)));
        double l50 = (lMean - 50) * (lMean - 50);
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        double sc = 1 + 0.045 * cpMean;
        double sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    private static double Hue(double b, double ap)
    {
        if (b == 0 && ap == 0) return 0;
        double h = Math.Atan2(b, ap) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }

    private static double Rad(double degrees) => degrees * Math.PI / 180;

    // The median of each channel: a highlight, an eye or a swirl covers less than half of a ball and leaves it be.
    private sealed class Accumulator
    {
        private readonly List<float> _l = new(), _a = new(), _b = new();
        public void Add(Vector3 v) { _l.Add(v.X); _a.Add(v.Y); _b.Add(v.Z); }
        public int Count => _l.Count;
        public Vector3 Typical => new(Median(_l), Median(_a), Median(_b));

        private static float Median(List<float> values)
        {
            values.Sort();
            return values[values.Count / 2];
        }
    }
}
