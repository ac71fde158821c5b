/*
 * Checks that ReleasePixels drops pixels only on a texture that was given a repaint function, and
 * that the next read of Pixels runs that function and refuses an array of the wrong length.
 */
namespace Tubeshift.Engine.Tests;

public class TextureTests
{
    [Fact]
    public void Released_pixels_come_back_painted_again_and_only_repaintable_ones_go()
    {
        int paints = 0;
        uint[] Paint() { paints++; return [1, 2, 3, 4]; }
        var painted = new Texture("painted", 2, 2, Paint()).RepaintWith(Paint);
        var plain = new Texture("plain", 2, 2, [5, 6, 7, 8]);

        painted.ReleasePixels();
        plain.ReleasePixels();

        Assert.False(painted.HoldsPixels);
        Assert.True(plain.HoldsPixels);
        Assert.Equal([1u, 2, 3, 4], painted.Pixels);
        Assert.Same(painted.Pixels, painted.Pixels);
        // One paint filled the constructor's array and the second answered the first read after
        // the release; later reads reuse that second array.
        Assert.Equal(2, paints);
        Assert.Equal([5u, 6, 7, 8], plain.Pixels);
    }

    [Fact]
    public void A_repaint_of_the_wrong_size_is_refused()
    {
        var t = new Texture("t", 2, 2).RepaintWith(() => new uint[3]);
        t.ReleasePixels();
        var e = Assert.Throws<InvalidOperationException>(() => t.Pixels);
        Assert.Contains("'t'", e.Message);
    }
}
