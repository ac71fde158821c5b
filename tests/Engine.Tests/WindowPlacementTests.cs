using Tubeshift.Engine.Rendering;

namespace Tubeshift.Engine.Tests;

/// <summary>The window's first size on a given screen, and reading back the placement kept from the last run.</summary>
public class WindowPlacementTests
{
    [Theory]
    // screen, usable area (screen less its bars), expected window
    [InlineData(1366, 768, 1366, 728, 368, 655)]
    [InlineData(1920, 1080, 1920, 1040, 526, 936)]
    [InlineData(2560, 1440, 2560, 1400, 708, 1260)]
    [InlineData(800, 600, 800, 600, 303, 540)]
    [InlineData(1080, 1920, 1080, 1920, 972, 1728)]
    // A usable area reported larger than the screen still gives a window that fits the screen.
    [InlineData(1000, 1000, 4000, 4000, 562, 1000)]
    // No usable area known: the screen stands for it.
    [InlineData(1280, 1024, 0, 0, 518, 921)]
    public void The_first_window_is_the_largest_portrait_shape_within_nine_tenths_of_the_usable_area(
        int sw, int sh, int uw, int uh, int w, int h)
    {
        var size = WindowPlacement.DefaultSize(new RectI(0, 0, uw, uh), sw, sh);
        Assert.Equal((w, h), size);
        Assert.True(size.Width <= sw && size.Height <= sh);
        Assert.InRange(size.Width / (double)size.Height, 540 / 960.0 - 0.005, 540 / 960.0 + 0.005);
    }

    private static readonly RectI Usable = new(0, 40, 1920, 1000);

    [Theory]
    // asked, usable area, window
    [InlineData(320, 320, 1920, 1000, 360, 600)]
    [InlineData(1000, 400, 1920, 1000, 1000, 600)]
    [InlineData(300, 1200, 1920, 1000, 360, 1200)]
    [InlineData(700, 800, 1920, 1000, 700, 800)]
    // A screen smaller than the smallest readable window: the whole usable area, no more.
    [InlineData(303, 540, 1024, 570, 360, 570)]
    [InlineData(200, 200, 0, 0, 360, 600)]
    public void A_window_smaller_than_the_game_stays_readable_in_is_raised_to_it(int w, int h, int uw, int uh, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowPlacement.AtLeastMinimum(w, h, new RectI(0, 0, uw, uh)));

    [Theory]
    [InlineData("{\"width\":700,\"height\":900,\"x\":100,\"y\":120,\"maximized\":true}", "700x900 at 100,120 maximized")]
    [InlineData("{\"width\":700,\"height\":900}", "700x900 centred")]
    // Larger than the area: shrunk to it. Off the area: centred.
    [InlineData("{\"width\":99999,\"height\":99999,\"x\":0,\"y\":40}", "1920x1000 at 0,40")]
    [InlineData("{\"width\":700,\"height\":900,\"x\":5000,\"y\":120}", "700x900 centred")]
    [InlineData("{\"width\":700,\"height\":900,\"x\":100,\"y\":-300}", "700x900 centred")]
    [InlineData("{\"width\":700,\"height\":900,\"x\":\"left\",\"y\":120,\"maximized\":\"yes\"}", "700x900 centred")]
    [InlineData("{\"width\":50,\"height\":900}", null)]
    [InlineData("{\"width\":\"700\",\"height\":900}", null)]
    [InlineData("{\"width\":7.5,\"height\":900}", null)]
    [InlineData("{\"width\":700}", null)]
    [InlineData("[700,900]", null)]
    [InlineData("{\"width\":700,", null)]
    [InlineData("", null)]
    public void A_kept_placement_is_read_back_checked_against_the_screen_and_a_broken_one_is_refused(string text, string? expected)
    {
        var p = WindowPlacement.Parse(text, Usable, out var problem);
        if (expected == null)
        {
            Assert.Null(p);
            Assert.False(string.IsNullOrEmpty(problem));
            return;
        }
        Assert.NotNull(p);
        var v = p!.Value;
        string where = v.X is int x ? $"at {x},{v.Y}" : "centred";
        Assert.Equal(expected, $"{v.Width}x{v.Height} {where}{(v.Maximized ? " maximized" : "")}");
    }

    [Fact]
    public void A_placement_written_is_read_back_the_same_and_an_oversized_file_is_refused()
    {
        var p = new WindowPlacement(640, 980, 30, 60, true);
        Assert.Equal(p, WindowPlacement.Parse(p.ToJson(), Usable, out _));
        var centred = p with { X = null, Y = null, Maximized = false };
        Assert.Equal(centred, WindowPlacement.Parse(centred.ToJson(), Usable, out _));

        Assert.Null(WindowPlacement.Parse("{\"width\":700,\"height\":900,\"pad\":\"" + new string(' ', 5000) + "\"}", Usable, out var problem));
        Assert.Contains("bytes", problem);
    }
}
