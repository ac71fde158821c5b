/*
 * Tests the atlas packer by placing pictures on a page and then checking the rectangles it handed
 * out. One test uses the picture sets of two scenes, which must fit a single 1024 page in the
 * order given; the other throws random sizes at a 512 page until some are refused. Both end in
 * AssertApartAndInside, which compares the results without knowing how the packer chose them.
 */
using Tubeshift.Desktop;

namespace Tubeshift.Desktop.Tests.Rendering;

public class AtlasPackerTests
{
    // Sizes as the atlas asks for them: each picture with its one-pixel ring.
    private static (int W, int H)[] Ringed(params (int W, int H, int Count)[] pictures) =>
        pictures.SelectMany(p => Enumerable.Repeat((p.W + 2, p.H + 2), p.Count)).ToArray();

    /// <summary>
    /// With rings the first set covers about 65% of the page and the second about 84%, so area is
    /// enough and only wasted space can make them fail.
    /// </summary>
    public static TheoryData<string, (int W, int H)[]> Scenes() => new()
    {
        // The tall tube came first and left its shelf's height empty above every ball beside it.
        { "a 19-tube board: tube, 15 balls, button circle, 7 icons", Ringed((184, 562, 1), (160, 160, 15), (256, 256, 1), (128, 128, 7)) },
        { "menu then board: logo, button, circle, 10 icons, tube, 10 balls", Ringed((512, 512, 1), (128, 128, 1), (256, 256, 1), (128, 128, 10), (184, 562, 1), (160, 160, 10)) },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_s_pictures_share_one_page(string scene, (int W, int H)[] sizes)
    {
        var page = new AtlasPacker(1024);
        var placed = new List<(int X, int Y, int W, int H)>();
        // Sizes that Takes turns down are left out, not counted as failures.
        foreach (var (w, h) in sizes.Where(s => AtlasPacker.Takes(s.W, s.H, 1024)))
        {
            Assert.True(page.TryPlace(w, h, out int x, out int y), $"{scene}: no room for {w}x{h} after {placed.Count} pictures");
            placed.Add((x, y, w, h));
        }
        AssertApartAndInside(placed, 1024);
    }

    [Fact]
    public void Random_pictures_never_overlap_and_a_full_page_says_so()
    {
        // The fixed seed repeats the same sizes on each run.
        var random = new Random(7);
        var page = new AtlasPacker(512);
        var placed = new List<(int X, int Y, int W, int H)>();
        int refused = 0;
        for (int i = 0; i < 400; i++)
        {
            int w = random.Next(1, 200), h = random.Next(1, 200);
            if (page.TryPlace(w, h, out int x, out int y)) placed.Add((x, y, w, h));
            else refused++;
        }
        AssertApartAndInside(placed, 512);
        // Sides run from 1 to 199, about 10000 pixels a picture, so 400 need some 4 million where
        // the page has 262144.
        Assert.True(refused > 0, "400 pictures of up to 200x200 cannot all fit a 512 page");
        Assert.False(AtlasPacker.Takes(600, 100, 512));
        Assert.True(AtlasPacker.Takes(100, 300, 512));
        Assert.False(page.TryPlace(513, 1, out _, out _));
        Assert.False(page.TryPlace(1, 513, out _, out _));
    }

    private static void AssertApartAndInside(List<(int X, int Y, int W, int H)> placed, int size)
    {
        foreach (var r in placed) Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= size && r.Y + r.H <= size, $"{r} leaves the page");
        for (int a = 0; a < placed.Count; a++)
        for (int b = a + 1; b < placed.Count; b++)
        {
            var (p, q) = (placed[a], placed[b]);
            // Right and bottom edges are exclusive, so pictures may touch: one at 0 with width 10
            // is apart from one at 10.
            bool apart = p.X + p.W <= q.X || q.X + q.W <= p.X || p.Y + p.H <= q.Y || q.Y + q.H <= p.Y;
            Assert.True(apart, $"{p} overlaps {q}");
        }
    }
}
