/*
 * Checks the painted art by measuring its pixels: balls, tubes, icons, stretchable panels and the
 * backdrop. The test classes fetch sprites from GameArt and hand them to ArtProbe, which reduces a
 * texture to a number or a mask that is held against a threshold. Pixels are packed with red in
 * the lowest byte and alpha in the highest, and texture rows run from the top down while sprite
 * units run up from the pivot, so the probes convert between the two. The last class releases the
 * pixels of pictures and reads them again. BallContrastTests borrows the skin list and the colour
 * conversion from here.
 */
using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Engine;

namespace Tubeshift.Game.Tests.Content;

public class BallArtTests
{
    /// <summary>
    /// The rows follow SkinCount, so a new skin enters these tests and the contrast tests without
    /// an edit.
    /// </summary>
    public static TheoryData<int> Skins()
    {
        var data = new TheoryData<int>();
        for (int s = 0; s < GameArt.SkinCount; s++) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void Every_skin_has_one_distinct_centred_ball_per_colour_sized_to_the_stack(int skin)
    {
        var set = GameArt.BallSet(skin);

        Assert.Equal(GameArt.ColorCount, set.Count);
        foreach (var ball in set)
        {
            // Width times BallPictureScale has to equal a ball's diameter, so a change to either
            // constant alone breaks the fit. The 4 is decimal places, not a tolerance of four
            // units.
            Assert.Equal(2 * GameArt.BallRadius, ball.WorldSize.X * GameArt.BallPictureScale, 4);
            Assert.Equal(ball.WorldSize.X, ball.WorldSize.Y, 4);
            Assert.Equal(new Vector2(0.5f), ball.Pivot);
            // For scale, a solid disc with a radius of 0.45 of the width covers about 0.64 of its
            // square.
            Assert.True(ArtProbe.Coverage(ball.Texture) > 0.25, $"{ball.Name} is mostly empty");
        }
        // Starting b after a compares each pair once and keeps a ball from being compared with
        // itself. The limit is low because corners that are transparent in both pictures count as
        // zero difference and pull the mean down.
        for (int a = 0; a < set.Count; a++)
        for (int b = a + 1; b < set.Count; b++)
            Assert.True(ArtProbe.MeanDifference(set[a].Texture, set[b].Texture) > 0.02, $"{set[a].Name} and {set[b].Name} look alike");
    }

    /// <summary>
    /// Distance here is the straight line between two L*a*b* points, not the CIEDE2000 measure of
    /// the contrast tests, so the two limits are on different scales and can't be swapped.
    /// </summary>
    [Fact]
    public void Glossy_colours_are_far_apart_in_perceived_colour()
    {
        var set = GameArt.BallSet(0);
        var lab = new Vector3[set.Count];
        for (int i = 0; i < set.Count; i++) lab[i] = ArtProbe.Lab(ArtProbe.CentreColor(set[i].Texture));

        // Starting at the largest double lets the first pair replace it; the names are kept along
        // with the distance so that a failure tells which two colours to move apart.
        double worst = double.MaxValue;
        string pair = "";
        for (int a = 0; a < lab.Length; a++)
        for (int b = a + 1; b < lab.Length; b++)
        {
            double d = Vector3.Distance(lab[a], lab[b]);
            if (d < worst) (worst, pair) = (d, set[a].Name + " / " + set[b].Name);
        }
        Assert.True(worst > 25, $"closest pair {pair}: delta E {worst:F1}");
    }

    [Fact]
    public void Symbol_skin_marks_every_colour_with_its_own_shape()
    {
        var set = GameArt.BallSet(GameArt.SymbolSkin);
        var masks = new bool[set.Count][];
        for (int i = 0; i < set.Count; i++)
        {
            masks[i] = ArtProbe.SymbolMask(set[i].Texture);
            double share = masks[i].Count(m => m) / (double)masks[i].Length;
            // This also guarantees that no mask is empty, so the division by either below can't be
            // by zero.
            Assert.True(share > 0.08, $"{set[i].Name}: symbol covers only {share:P0} of the face");
        }
        for (int a = 0; a < masks.Length; a++)
        for (int b = a + 1; b < masks.Length; b++)
        {
            // Overlap is shared samples over samples set in at least one mask. Two symbols of 100
            // samples that share 90 give 90 / 110 = 0.82 and pass; sharing 95 gives 95 / 105 =
            // 0.90 and fails. The index k means the same spot in both masks because equally sized
            // textures are sampled on the same grid.
            int both = 0, either = 0;
            for (int k = 0; k < masks[a].Length; k++)
            {
                if (masks[a][k] && masks[b][k]) both++;
                if (masks[a][k] || masks[b][k]) either++;
            }
            Assert.True(both / (double)either < 0.85, $"{set[a].Name} and {set[b].Name} carry nearly the same symbol");
        }
    }

    /// <summary>
    /// The cases are just below the range, just past its end and far beyond it. Assert.Same
    /// compares references, so an equal but separately painted set would fail.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(GameArt.SkinCount)]
    [InlineData(int.MaxValue)]
    public void An_unknown_skin_falls_back_to_the_glossy_set(int skin)
    {
        Assert.Same(GameArt.BallSet(0), GameArt.BallSet(skin));
        Assert.Same(GameArt.BallSet(0)[3], GameArt.Ball(skin, 3));
    }
}

public class TubeArtTests
{
    public static TheoryData<string> Tubes() => new() { "tube", "flask" };

    /// <summary>
    /// A name other than "tube" gives the flask, so a new entry in Tubes needs its own case here.
    /// </summary>
    private static Sprite Pick(string name) => name == "tube" ? GameArt.Tube : GameArt.TubeAlt;

    [Theory]
    [MemberData(nameof(Tubes))]
    public void Glass_flanks_every_slot_of_the_stack_with_room_below_and_above(string name)
    {
        var tube = Pick(name);
        const float r = GameArt.BallRadius;
        // The probes sit 0.03 units outside 0.9 of the ball's radius, so the glass has to begin
        // close to the ball's side. Local x = 0 is the tube's centre line and y = 0 the bottom of
        // the stack, which puts the centre of slot 0 at r and of slot 3 at 7r.
        float visible = r * 0.9f;
        for (int slot = 0; slot < GameArt.TubeCapacity; slot++)
        {
            float y = (slot + 0.5f) * 2 * r;
            Assert.True(ArtProbe.AlphaAtLocal(tube, new Vector2(-visible - 0.03f, y)) > 0.05f, $"{name}: no glass left of slot {slot}");
            Assert.True(ArtProbe.AlphaAtLocal(tube, new Vector2(visible + 0.03f, y)) > 0.05f, $"{name}: no glass right of slot {slot}");
        }
        Assert.True(ArtProbe.AlphaAtLocal(tube, new Vector2(0, -0.02f)) > 0.05f, $"{name}: no glass under the stack");
        // 8 * r is the top of four stacked balls. It is written out rather than taken from
        // TubeCapacity, so the two have to change together.
        Assert.True(ArtProbe.AlphaAtLocal(tube, new Vector2(0, 8 * r + 0.05f)) > 0.05f, $"{name}: no glass above the fourth ball");
    }

    [Theory]
    [MemberData(nameof(Tubes))]
    public void Collider_covers_the_whole_picture(string name)
    {
        var tube = Pick(name);
        var (offset, size) = GameArt.TubeCollider;
        var size2 = tube.WorldSize;
        // The picture's lower left corner seen from the pivot. A pivot of (0.5, 0.1) on a 2 by 6
        // picture gives min (-1, -0.6) and max (1, 5.4). The comparisons below allow 1e-4 for
        // float rounding.
        var min = -tube.Pivot * size2;
        var max = min + size2;
        Assert.True(offset.X - size.X / 2 <= min.X + 1e-4f && offset.X + size.X / 2 >= max.X - 1e-4f, $"{name}: collider narrower than the picture");
        Assert.True(offset.Y - size.Y / 2 <= min.Y + 1e-4f && offset.Y + size.Y / 2 >= max.Y - 1e-4f, $"{name}: collider shorter than the picture");
        // The upper bound is 2.2 ball diameters; without it an oversized collider would pass the
        // two checks above.
        Assert.True(size.X < 2.2f * 2 * GameArt.BallRadius, "collider reaches far beyond the glass, into the next tube");
    }
}

public class InterfaceArtTests
{
    public static TheoryData<Icon> Icons()
    {
        var data = new TheoryData<Icon>();
        foreach (var icon in Enum.GetValues<Icon>()) data.Add(icon);
        return data;
    }

    [Theory]
    [MemberData(nameof(Icons))]
    public void Icons_are_white_glyphs_clear_of_the_edges(Icon icon)
    {
        var t = GameArt.IconSprite(icon).Texture;
        double coverage = ArtProbe.Coverage(t);
        // Coverage sums alpha, so this rejects both a nearly blank picture and one that is close
        // to a filled block.
        Assert.InRange(coverage, 0.05, 0.65);
        for (int y = 0; y < t.Height; y++)
        for (int x = 0; x < t.Width; x++)
        {
            var c = t.GetPixel(x, y);
            // Colour is checked only where something shows; a fully transparent pixel may hold any
            // colour.
            if (c.a > 0) Assert.True(c.r == 1f && c.g == 1f && c.b == 1f, $"{icon}: tinted pixel at {x},{y}");
            bool edge = x < 2 || y < 2 || x >= t.Width - 2 || y >= t.Height - 2;
            if (edge) Assert.True(c.a == 0f, $"{icon}: glyph touches the edge at {x},{y}");
        }
    }

    /// <summary>
    /// With white glyphs all four premultiplied channels differ by the same amount, the difference
    /// in alpha, so 0.05 amounts to a twentieth of the picture's area changing from clear to solid.
    /// </summary>
    [Fact]
    public void No_two_icons_share_a_shape()
    {
        var icons = Enum.GetValues<Icon>();
        for (int a = 0; a < icons.Length; a++)
        for (int b = a + 1; b < icons.Length; b++)
        {
            double d = ArtProbe.MeanDifference(GameArt.IconSprite(icons[a]).Texture, GameArt.IconSprite(icons[b]).Texture);
            Assert.True(d > 0.05, $"{icons[a]} and {icons[b]} look alike");
        }
    }

    public static TheoryData<string> SlicedSprites() => new() { "panel", "button" };

    [Theory]
    [MemberData(nameof(SlicedSprites))]
    public void Nine_slice_parts_stretch_without_streaks(string name)
    {
        var sprite = name == "panel" ? GameArt.RoundedPanel : GameArt.RoundedButton;
        var t = sprite.Texture;
        var b = sprite.Border; // left, bottom, right, top
        Assert.NotEqual(Vector4.Zero, b);
        // The border counts from the bottom up but texture rows count from the top down, so the
        // first middle row comes from the top border (W) and the end from the bottom one (Y). In a
        // 64 px high texture with 20 at the top and 24 at the bottom, the middle is rows 20 to 39;
        // x1 and y1 are exclusive.
        int x0 = (int)b.X, x1 = t.Width - (int)b.Z, y0 = (int)b.W, y1 = t.Height - (int)b.Y;
        Assert.True(x1 > x0 && y1 > y0, "borders leave no middle");

        // The middle columns are copies of each other, and so are the middle rows; the centre is solid white.
        for (int y = 0; y < t.Height; y++)
        for (int x = x0 + 1; x < x1; x++)
            Assert.True(t.Pixels[y * t.Width + x] == t.Pixels[y * t.Width + x0], $"{name}: column {x} differs at row {y}");
        for (int x = 0; x < t.Width; x++)
        for (int y = y0 + 1; y < y1; y++)
            Assert.True(t.Pixels[y * t.Width + x] == t.Pixels[y0 * t.Width + x], $"{name}: row {y} differs at column {x}");
        // One pixel is enough: the loops above have shown that the whole middle equals it.
        Assert.Equal(0xFFFFFFFFu, t.Pixels[y0 * t.Width + x0]);
        Assert.True(sprite.WhiteCentre, $"{name}: the middle is drawn as a plain rectangle");
    }

    [Fact]
    public void The_panels_shaded_backdrop_is_the_backdrop_under_the_shade_to_a_step_of_rounding()
    {
        var shade = Tubeshift.Scenes.Shared.PanelShade;
        var plain = GameArt.Background.Texture;
        var shaded = GameArt.ShadedBackground(shade).Texture;

        Assert.Equal((plain.Width, plain.Height), (shaded.Width, shaded.Height));
        float worst = 0;
        // Samples every seventh pixel; worst gathers the largest error over all channels so that
        // one check at the end can judge it.
        for (int i = 0; i < plain.Pixels.Length; i += 7)
        {
            uint p = plain.Pixels[i], q = shaded.Pixels[i];
            Assert.Equal(0xFFu, q >> 24);
            float[] over = [shade.r, shade.g, shade.b];
            for (int c = 0; c < 3; c++)
            {
                // The usual alpha blend, in byte units and left unrounded: a plain byte of 200
                // under black at alpha 0.5 is expected to be 100. Channel c = 0 is red, matching
                // the order of over.
                float expected = ((p >> (8 * c)) & 0xFF) * (1 - shade.a) + over[c] * shade.a * 255;
                worst = Math.Max(worst, MathF.Abs(((q >> (8 * c)) & 0xFF) - expected));
            }
        }
        // The shade goes to the GPU cut to whole bytes, and the blend rounds once more.
        Assert.InRange(worst, 0f, 1.5f);
    }

    [Fact]
    public void Background_is_opaque_and_about_twelve_units_wide()
    {
        var bg = GameArt.Background;
        Assert.InRange(bg.WorldSize.X, 11.5f, 12.5f);
        Assert.All(bg.Texture.Pixels, p => Assert.Equal(0xFFu, p >> 24));
    }
}

/// <summary>Measurements over generated textures.</summary>
internal static class ArtProbe
{
    /// <summary>
    /// Mean alpha, not a count of solid pixels: a picture that is half clear and half at alpha 0.2
    /// gives 0.1.
    /// </summary>
    public static double Coverage(Texture t)
    {
        double sum = 0;
        foreach (var p in t.Pixels) sum += (p >> 24) / 255.0;
        return sum / t.Pixels.Length;
    }

    /// <summary>Mean per-channel difference of premultiplied pixels, 0 to 1.</summary>
    public static double MeanDifference(Texture a, Texture b)
    {
        // Pixels are paired by index, so the pictures need the same size.
        Assert.Equal(a.Pixels.Length, b.Pixels.Length);
        double sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            var ca = Color.FromRgba32(a.Pixels[i]);
            var cb = Color.FromRgba32(b.Pixels[i]);
            // Multiplying by alpha makes the hidden colour of clear pixels irrelevant. Opaque
            // white against clear gives 1, while opaque black against clear gives 0.25, since only
            // alpha differs.
            sum += Math.Abs(ca.r * ca.a - cb.r * cb.a) + Math.Abs(ca.g * ca.a - cb.g * cb.a) + Math.Abs(ca.b * ca.a - cb.b * cb.a) + Math.Abs(ca.a - cb.a);
        }
        return sum / (4.0 * a.Pixels.Length);
    }

    /// <summary>Average colour of a small patch at the picture's centre.</summary>
    public static Vector3 CentreColor(Texture t)
    {
        var sum = Vector3.Zero;
        int n = 0;
        // An 8 by 8 patch, so the texture must be at least 8 px each way. Alpha is left out of the
        // average.
        for (int y = t.Height / 2 - 4; y < t.Height / 2 + 4; y++)
        for (int x = t.Width / 2 - 4; x < t.Width / 2 + 4; x++)
        {
            var c = t.GetPixel(x, y);
            sum += new Vector3(c.r, c.g, c.b);
            n++;
        }
        return sum / n;
    }

    /// <summary>Pixels of the inner face whose colour stands out from the disc's own (the symbol), on a 2 px grid.</summary>
    public static bool[] SymbolMask(Texture t)
    {
        float cx = t.Width / 2f, cy = t.Height / 2f, body = t.Width * 0.45f;
        // The face colour, sampled low on the right, away from the symbol and the highlight.
        var face = t.GetPixel((int)(cx + body * 0.5f), (int)(cy + body * 0.5f));
        var list = new List<bool>();
        for (int y = 0; y < t.Height; y += 2)
        for (int x = 0; x < t.Width; x += 2)
        {
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            // 0.36 is 0.6 squared, which avoids a square root: on a 100 px texture the body radius
            // is 45 and samples within 27 px of the centre are kept. The face sample lies at about
            // 0.71 of the body radius, outside this circle.
            if (dx * dx + dy * dy > body * body * 0.36f) continue;
            var c = t.GetPixel(x, y);
            // Summed over three channels, so it runs from 0 to 3, and a shift of just over 0.1 in
            // each is enough to count as symbol.
            float diff = Math.Abs(c.r - face.r) + Math.Abs(c.g - face.g) + Math.Abs(c.b - face.b);
            list.Add(diff > 0.3f);
        }
        return list.ToArray();
    }

    /// <summary>Alpha of a sprite at a point in its object's local units (scale 1), 0 outside the picture.</summary>
    public static float AlphaAtLocal(Sprite s, Vector2 local)
    {
        float px = local.X * s.PixelsPerUnit + s.Pivot.X * s.Rect.Width;
        float fromBottom = local.Y * s.PixelsPerUnit + s.Pivot.Y * s.Rect.Height;
        // Floor sends -0.3 to -1, outside the picture, where a plain cast would give 0 and read
        // the edge pixel. The row is then flipped: in a 200 px high sprite, 20 px above the bottom
        // is row 179.
        int x = (int)MathF.Floor(px), y = s.Rect.Height - 1 - (int)MathF.Floor(fromBottom);
        if (x < 0 || y < 0 || x >= s.Rect.Width || y >= s.Rect.Height) return 0f;
        return s.Texture.GetPixel(s.Rect.X + x, s.Rect.Y + y).a;
    }

    /// <summary>CIE L*a*b* (D65) of an sRGB colour.</summary>
    public static Vector3 Lab(Vector3 srgb)
    {
        // Undoes the sRGB curve, since the matrix below needs linear light. Channels are expected
        // from 0 to 1.
        static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        float r = Lin(srgb.X), g = Lin(srgb.Y), b = Lin(srgb.Z);
        // Dividing by the D65 white point brings x, y and z to about 1 for white, which gives L =
        // 100 with a and b near 0.
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        // The straight segment takes over near black, where the cube root grows too steep. Black
        // gives 16 / 116 on each axis and so exactly L = 0, up to rounding.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}

public class PaintedPixelsTests
{
    public static TheoryData<string> Pictures() => new(Named.Keys);

    /// <summary>
    /// Functions rather than sprites, so listing the names paints nothing and each picture is
    /// fetched inside its own case.
    /// </summary>
    private static readonly Dictionary<string, Func<Sprite>> Named = new()
    {
        ["background"] = () => GameArt.Background,
        ["shaded background"] = () => GameArt.ShadedBackground(Tubeshift.Scenes.Shared.PanelShade),
        ["logo"] = () => GameArt.Logo,
        ["tube"] = () => GameArt.Tube,
        ["flask"] = () => GameArt.TubeAlt,
        ["circle"] = () => GameArt.Circle,
        ["panel"] = () => GameArt.RoundedPanel,
        ["icon"] = () => GameArt.IconSprite(Icon.Undo),
        ["glossy ball"] = () => GameArt.Ball(0, 3),
        ["last skin's ball"] = () => GameArt.Ball(GameArt.SkinCount - 1, 7),
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_released_picture_is_painted_again_pixel_for_pixel(string name)
    {
        // The host lets these pixels go once uploaded; anything that reads them later must find the same picture.
        var t = Named[name]().Texture;
        // The copy keeps the first painting apart from whatever array the texture holds later;
        // without it the comparison could be of an array with itself.
        var before = (uint[])t.Pixels.Clone();
        Assert.True(t.Repaintable);

        t.ReleasePixels();

        // Reading Pixels after the release has to bring the picture back, and the arrays are
        // compared element by element.
        Assert.Equal(before, t.Pixels);
    }
}
