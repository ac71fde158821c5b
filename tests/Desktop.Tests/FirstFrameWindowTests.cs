using Tubeshift.Desktop.Tests.Support;

namespace Tubeshift.Desktop.Tests;

/// <summary>The very first picture a start puts in the window, whatever size the window opens at.</summary>
public sealed class FirstFrameWindowTests
{
    public static TheoryData<string, string[]> Starts() => new()
    {
        { "landscape on the command line", ["--size", "1280x720"] },
        { "portrait on the command line", ["--size", "600x900"] },
        // No size given: the first size is worked out from the screen, as on a player's first launch.
        { "first launch", [] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_first_frame_fills_the_whole_window_with_the_menu(string start, string[] size)
    {
        var o = new GameSessionOptions();
        o.Args.AddRange(["--scene", "03 MainMenu", "--fast", "--screenshot-at", "1", "first.png", "--exit-after", "2"]);
        o.Args.AddRange(size);
        using var game = GameSession.Start(o);
        Assert.Equal(0, game.WaitForExit());
        var shot = RgbImage.LoadPng(Path.Combine(game.Folder, "first.png"));

        // The backdrop lies under the whole menu, so a row or a column with no colour at all was never painted.
        var black = (R: (byte)0, G: (byte)0, B: (byte)0);
        int Ink(int x0, int y0, int x1, int y1) => shot.CountDifferent(x0, y0, x1, y1, black, tolerance: 8);
        var blankRows = Enumerable.Range(0, shot.Height).Where(y => Ink(0, y, shot.Width, y + 1) == 0).ToList();
        var blankColumns = Enumerable.Range(0, shot.Width).Where(x => Ink(x, 0, x + 1, shot.Height) == 0).ToList();
        Assert.True(blankRows.Count == 0 && blankColumns.Count == 0,
            $"{start}: the first {shot.Width}x{shot.Height} frame has {blankRows.Count} unpainted rows (from {blankRows.FirstOrDefault()}) " +
            $"and {blankColumns.Count} unpainted columns (from {blankColumns.FirstOrDefault()})");
    }
}
