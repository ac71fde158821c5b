using Tubeshift.Engine.Rendering;

namespace Tubeshift.Engine.Tests;

/// <summary>
/// However many boxes a frame adds and however its rectangles are joined, the damage covers every pixel of
/// every box, stays inside the window, keeps to its few rectangles and never paints a pixel twice.
/// </summary>
public class FrameDamageCoverTests
{
    [Fact]
    public void After_every_one_of_many_added_boxes_each_box_so_far_is_still_covered()
    {
        var rng = new Random(77);
        var damage = new FrameDamage();
        var boxes = new List<RectF>();
        int partialFrames = 0;
        for (int frame = 0; frame < 2000; frame++)
        {
            int w = rng.Next(200, 1920), h = rng.Next(200, 1080);
            damage.Reset(w, h);
            boxes.Clear();
            int adds = rng.Next(1, 40);
            for (int a = 0; a < adds && !damage.Whole; a++)
            {
                var box = RandomBox(rng, w, h);
                boxes.Add(box);
                damage.Add(box);
                if (!damage.Whole) AssertCovers(damage, boxes, $"frame {frame} ({w}x{h}), after box {a}");
            }
            if (!damage.Whole && boxes.Count > FrameDamage.MaxRects) partialFrames++;
        }
        // Most frames must end in rectangles, not the whole window, or the joins were never tried.
        Assert.True(partialFrames > 500, $"only {partialFrames} frames of more than {FrameDamage.MaxRects} boxes ended partial");
    }

    /// <summary>Mostly small boxes (balls, digits), some wide or tall strips, some reaching out of the window, at fractional places.</summary>
    private static RectF RandomBox(Random rng, int w, int h)
    {
        float bw = rng.Next(8) == 0 ? rng.Next(1, w / 2) : rng.Next(1, 80);
        float bh = rng.Next(8) == 0 ? rng.Next(1, h / 2) : rng.Next(1, 80);
        float x = rng.Next(-10, w) + rng.Next(4) * 0.25f, y = rng.Next(-10, h) + rng.Next(4) * 0.3f;
        return new RectF(x, y, bw + rng.Next(3) * 0.4f, bh);
    }

    private static void AssertCovers(FrameDamage damage, List<RectF> boxes, string at)
    {
        var rects = damage.Rects.ToArray();
        Assert.True(rects.Length <= FrameDamage.MaxRects, $"{at}: {rects.Length} rectangles");
        for (int i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            if (!(r.Width > 0 && r.Height > 0 && r.X >= 0 && r.Y >= 0 && r.X + r.Width <= damage.Width && r.Y + r.Height <= damage.Height))
                Assert.Fail($"{at}: {r} is not a rectangle inside the window");
            for (int j = i + 1; j < rects.Length; j++)
                if (Overlap(r, rects[j]) > 0) Assert.Fail($"{at}: {r} and {rects[j]} paint the same pixels twice");
        }
        foreach (var b in boxes)
        {
            // Every pixel the box touches, clipped to the window; the rectangles are apart, so their shares add up.
            int x0 = Math.Max(0, (int)MathF.Floor(b.X)), y0 = Math.Max(0, (int)MathF.Floor(b.Y));
            int x1 = Math.Min(damage.Width, (int)MathF.Ceiling(b.Right)), y1 = Math.Min(damage.Height, (int)MathF.Ceiling(b.Bottom));
            if (x1 <= x0 || y1 <= y0) continue;
            var pixels = new RectI(x0, y0, x1 - x0, y1 - y0);
            long covered = 0;
            foreach (var r in rects) covered += Overlap(pixels, r);
            if (covered != (long)pixels.Width * pixels.Height)
                Assert.Fail($"{at}: box {b} has {(long)pixels.Width * pixels.Height - covered} of its pixels left unpainted by {string.Join(", ", rects)}");
        }
    }

    private static long Overlap(RectI a, RectI b)
    {
        long w = Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X);
        long h = Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
