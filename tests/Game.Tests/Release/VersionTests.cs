/*
 * Holds the version number to one source and checks how the menu draws it. The first test climbs
 * from this source file to Directory.Build.props and compares the number there with
 * GameVersion.Text. The second renders the menu at several window sizes, finds the version's draw
 * command and tests its rectangle against the window, the Exit button and the banner strip.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Tubeshift.Engine.Rendering;
using Tubeshift.Game.Tests.Screens;
using Tubeshift.Runtime;

namespace Tubeshift.Game.Tests.Release;

public sealed class VersionTests
{
    [Fact]
    public void The_build_carries_the_version_written_in_the_build_properties_and_nothing_else()
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(ThisFile())!);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        // The climb ends in null if it passes the root without finding the file.
        Assert.NotNull(dir);
        var props = File.ReadAllText(Path.Combine(dir!.FullName, "Directory.Build.props"));
        var written = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;

        // A failed match leaves an empty string, which this pattern rejects before the comparison.
        Assert.Matches(@"^\d+\.\d+\.\d+$", written);
        // A build may append the commit (1.0.0+abc123) unless told not to; players see this text.
        Assert.Equal(written, GameVersion.Text);
    }

    // The banner ad's strip along the foot of the menu, in canvas units.
    private const float BannerUnits = 150f;

    /// <summary>
    /// The compiler fills in the caller's source path, so the test needs the source tree present
    /// where it was built.
    /// </summary>
    private static string ThisFile([CallerFilePath] string path = "") => path;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void The_menu_shows_the_version_small_in_the_bottom_right_corner_clear_of_the_buttons(int width, int height)
    {
        var h = ScreenKit.Menu(e => { e.Screen.Width = width; e.Screen.Height = height; });
        h.Step(30);
        var list = h.Engine.Render();

        DrawCommand? version = null;
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Text && c.Text == "v" + GameVersion.Text) version = c;
        Assert.True(version.HasValue, "no version text is drawn on the menu");
        var r = version!.Value.Rect;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"version text {r} leaves the {width}x{height} window");
        // At 1280x720 the text must start right of 640 and below 540.
        Assert.True(r.X > width / 2f && r.Y > height * 0.75f, $"version text {r} is not in the bottom-right corner");
        var exit = h.Object("ExitButton").GetComponent<Tubeshift.Engine.UI.UiRect>()!.ScreenRect;
        var overlap = r.Intersect(exit);
        Assert.True(overlap.Width * overlap.Height == 0, "the version text overlaps the Exit button");
        float scale = h.Object("MenuCanvas").GetComponent<Tubeshift.Engine.UI.Canvas>()!.ScaleFactor;
        // The strip is given in canvas units, so the scale factor turns it into pixels before it
        // is taken from the window height.
        Assert.True(r.Bottom <= height - BannerUnits * scale, "the version text sits where the banner ad goes");
    }
}
