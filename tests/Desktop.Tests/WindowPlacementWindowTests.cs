/*
 * Starts the real game in a virtual screen, moves or resizes its window from outside, and checks
 * both the window and the placement file the game keeps. Each test works in a data folder with a
 * fresh GUID name, and launches that pass the same folder share the kept placement, which is how a
 * relaunch is tested. The window changes some time after it is asked to, so steps wait for a size,
 * a place, a log line or file text before going on. Sessions end with Stop, whose result must be
 * 0, before the next one starts.
 */
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Engine;

namespace Tubeshift.Desktop.Tests;

/// <summary>The window's first size on the screen, kept across launches, and a broken kept placement.</summary>
public sealed class WindowPlacementWindowTests
{
    // Every session's virtual screen is 1280x1024 with no bars: the largest 540x960 shape in 90% of it.
    private static readonly (int, int) FirstSize = (518, 921);

    /// <summary>
    /// Points the game at the given data folder through its environment, so a second call with the
    /// same folder finds what the first session kept.
    /// </summary>
    private static GameSession Launch(string data)
    {
        var o = new GameSessionOptions { Demo = true };
        o.Environment["TUBESHIFT_DATA_DIR"] = data;
        return GameSession.Start(o);
    }

    [Fact]
    public void The_first_window_fits_the_screen_a_resized_one_comes_back_at_the_next_launch_and_size_on_the_command_line_wins()
    {
        var data = Path.Combine(Path.GetTempPath(), "tubeshift-window-tests", "placement-" + Guid.NewGuid().ToString("N"));
        var kept = Path.Combine(data, WindowPlacement.FileName);
        using (var first = Launch(data))
        {
            // Height is the tighter side: 90% of 1024 is 921.6, which scales 540x960 by 0.96 to
            // 518.4x921.6, cut down to 518x921.
            first.WaitUntil(() => first.WindowSize == FirstSize, "the first window at " + FirstSize);
            first.Resize(700, 800);
            // Existence is tested first because reading a missing file throws. Waiting here,
            // before Stop, shows that the size is written while the game runs; the match needs
            // this exact key order and no spaces.
            first.WaitUntil(() => File.Exists(kept) && File.ReadAllText(kept).Contains("\"width\":700,\"height\":800"), "the new size kept");
            Assert.Equal(0, first.Stop());
        }
        using (var second = Launch(data))
        {
            second.WaitUntil(() => second.WindowSize == (700, 800), "the kept size restored");
            Assert.Equal(0, second.Stop());
        }
        // The folder still holds 700x800 from the first session, so opening at 640x620 shows that
        // the argument beats the kept size.
        var o = new GameSessionOptions { Demo = true };
        o.Args.AddRange(["--size", "640x620"]);
        o.Environment["TUBESHIFT_DATA_DIR"] = data;
        using (var third = GameSession.Start(o))
        {
            third.WaitUntil(() => third.WindowSize == (640, 620), "the asked size");
            Assert.Equal(0, third.Stop());
        }
        // A size given on the command line applies to that launch only: the file still holds the
        // size the user dragged to.
        Assert.Contains("\"width\":700,\"height\":800", File.ReadAllText(kept));
    }

    /// <summary>
    /// The first row keeps a good size and passes a small one as an argument; the second keeps the
    /// small size itself. Only "--size" is compared in the body, so the other value of how is just
    /// a label for the case.
    /// </summary>
    [Theory]
    [InlineData("--size", "{\"width\":700,\"height\":800}")]
    [InlineData("window.json", "{\"width\":300,\"height\":400,\"x\":50,\"y\":60,\"maximized\":false}")]
    public void A_window_asked_smaller_than_the_game_stays_readable_in_opens_at_the_smallest_readable_size(string how, string kept)
    {
        var data = Path.Combine(Path.GetTempPath(), "tubeshift-window-tests", "small-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, WindowPlacement.FileName), kept);
        var o = new GameSessionOptions { Demo = true };
        o.Environment["TUBESHIFT_DATA_DIR"] = data;
        if (how == "--size") o.Args.AddRange(["--size", "320x320"]);
        using var game = GameSession.Start(o);
        game.WaitUntil(() => game.WindowSize == (WindowPlacement.MinWidth, WindowPlacement.MinHeight), "the smallest readable window");
        Assert.Equal(0, game.Stop());
        // The warning is checked only for the argument, where the player asked for 320x320
        // outright.
        if (how == "--size") Assert.Contains(game.Output, l => l.StartsWith("[warning] Window: 320x320 is smaller", StringComparison.Ordinal));
    }

    private const int Marks = 10;

    /// <summary>
    /// Like Launch, but with a window manager running, which puts a frame around the window and may
    /// move it.
    /// </summary>
    private static GameSession LaunchFramed(string data)
    {
        var o = new GameSessionOptions { Demo = true, WindowManager = true, FrameMarks = Marks };
        o.Environment["TUBESHIFT_DATA_DIR"] = data;
        return GameSession.Start(o);
    }

    /// <summary>Waits until the window has stood at <paramref name="at"/> through the watch after a placement, a manager's late moves included.</summary>
    private static void WaitStanding(GameSession game, (int X, int Y) at, string what)
    {
        // Reaching the place once is not enough, since a manager can still shift the window
        // afterwards, so the position is checked again 150 frames later.
        game.WaitUntil(() => (game.WindowBounds.X, game.WindowBounds.Y) == at, what);
        game.WaitForFrames(150);
        Assert.Equal(at, (game.WindowBounds.X, game.WindowBounds.Y));
    }

    [Fact]
    public void Under_a_window_manager_relaunches_and_full_screen_round_trips_bring_the_window_back_where_it_stood()
    {
        var data = Path.Combine(Path.GetTempPath(), "tubeshift-window-tests", "framed-" + Guid.NewGuid().ToString("N"));
        var kept = Path.Combine(data, WindowPlacement.FileName);
        (int X, int Y) at;
        using (var first = LaunchFramed(data))
        {
            first.WaitUntil(() => first.WindowSize == FirstSize, "the first window at " + FirstSize);
            // The manager puts the frame where the window is moved to: the client area stands inside it.
            first.MoveWindow(200, 100);
            // The frame goes to x 200 and the client area starts a border further in: a 5-pixel
            // border would give 205. The range accepts different border widths, and the place
            // actually reached becomes the reference for the rest of the test.
            first.WaitUntil(() => first.WindowBounds.X is > 200 and < 210, "the window moved");
            at = (first.WindowBounds.X, first.WindowBounds.Y);
            first.WaitUntil(() => File.Exists(kept) && File.ReadAllText(kept).Contains($"\"x\":{at.X},\"y\":{at.Y}"), "the place kept where the window stands");
            for (int round = 1; round <= 2; round++)
            {
                // Log lines pile up over the session, so in round 2 those of round 1 are already
                // there. Counting before the key press lets the waits below ask for one line more
                // than before.
                int full = first.CountLines("Window: full screen, 1280x1024."), windowed = first.CountLines("Window: windowed.");
                first.Key("F11");
                first.WaitUntil(() => first.CountLines("Window: full screen, 1280x1024.") > full, "full screen");
                // The log line alone does not prove the window's bounds, so the screen is checked
                // as well.
                first.WaitUntil(() => first.WindowBounds == (0, 0, 1280, 1024), $"the whole screen covered (round {round})");
                first.Key("F11");
                first.WaitUntil(() => first.CountLines("Window: windowed.") > windowed, "windowed again");
                WaitStanding(first, at, $"the window back in its place after round {round}");
                Assert.Equal(FirstSize, first.WindowSize);
            }
            // Maximised by its title bar, full screen and back: restored, it is the window it was before.
            first.DoubleClickScreen(at.X + 60, at.Y - 10);
            // The double click landed 10 pixels above the client area, on the title bar. The kept
            // file confirms that the manager maximised the window before F11 is pressed.
            first.WaitUntil(() => File.Exists(kept) && File.ReadAllText(kept).Contains("\"maximized\":true"), "the maximised window kept");
            int fullAgain = first.CountLines("Window: full screen, 1280x1024."), windowedAgain = first.CountLines("Window: windowed.");
            first.Key("F11");
            first.WaitUntil(() => first.CountLines("Window: full screen, 1280x1024.") > fullAgain, "full screen from maximised");
            first.WaitUntil(() => first.WindowBounds == (0, 0, 1280, 1024), "the whole screen covered from maximised");
            first.Key("F11");
            // Leaving full screen must lead back to the maximised state; a width of 1280 tells it
            // from the 518 of the normal window.
            first.WaitUntil(() => first.CountLines("Window: windowed.") > windowedAgain && first.WindowBounds.Width == 1280, "maximised again");
            first.WaitForFrames(150);
            // The maximised window's title bar lies along the top of the screen, so a double click
            // 8 pixels down restores the window.
            first.DoubleClickScreen(640, 8);
            WaitStanding(first, at, "the window restored after full screen");
            Assert.Equal(FirstSize, first.WindowSize);
            // And maximised again, to be kept so.
            first.DoubleClickScreen(at.X + 60, at.Y - 10);
            first.WaitUntil(() => File.ReadAllText(kept).Contains("\"maximized\":true"), "the maximised window kept");
            Assert.Equal(0, first.Stop());
        }
        // The session ended maximised, yet the file must hold the place of the normal window, or
        // the next launch would have nothing to restore to.
        Assert.Contains($"\"x\":{at.X},\"y\":{at.Y}", File.ReadAllText(kept));
        using (var maximised = LaunchFramed(data))
        {
            maximised.WaitUntil(() => maximised.WindowBounds.Width == 1280, "the window maximised again");
            maximised.WaitForFrames(150);
            maximised.DoubleClickScreen(640, 8);
            WaitStanding(maximised, at, "the window restored to its kept place");
            Assert.Equal(FirstSize, maximised.WindowSize);
            Assert.Equal(0, maximised.Stop());
        }
        // The previous session ended restored, so these launches open at the normal size. Running
        // two of them shows that the place does not drift: an error of one frame border would add
        // up with each launch.
        for (int launch = 2; launch <= 3; launch++)
        {
            using var again = LaunchFramed(data);
            again.WaitUntil(() => again.WindowSize == FirstSize, "the kept size");
            WaitStanding(again, at, $"the window in its kept place at launch {launch}");
            if (launch == 3)
            {
                // The manager holds the window at the smallest size the game stays readable in.
                again.Resize(200, 200);
                // The request for 200x200 ends at the minimum size, so the wait is for the line
                // that reports that size.
                again.WaitUntil(() => again.CountLines($"Window now {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight}.") > 0, "the window at its smallest");
                Assert.Equal((WindowPlacement.MinWidth, WindowPlacement.MinHeight), again.WindowSize);
            }
            Assert.Equal(0, again.Stop());
            Assert.Contains($"\"x\":{at.X},\"y\":{at.Y}", File.ReadAllText(kept));
        }
    }

    /// <summary>
    /// The kept text is broken in three ways: the width is a string, the height is negative and the
    /// closing brace is missing. The game must still open at its first size, with exactly one
    /// warning and no error in its log.
    /// </summary>
    [Fact]
    public void A_broken_kept_placement_is_said_once_and_the_window_opens_at_its_first_size()
    {
        var data = Path.Combine(Path.GetTempPath(), "tubeshift-window-tests", "placement-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, WindowPlacement.FileName), "{\"width\": \"wide\", \"height\": -3");
        using var game = Launch(data);
        game.WaitUntil(() => game.WindowSize == FirstSize, "the first window at " + FirstSize);
        Assert.Equal(0, game.Stop());
        var log = File.ReadAllLines(game.LogFile);
        Assert.Single(log, l => l.StartsWith("[warning] Window:", StringComparison.Ordinal) && l.Contains("is ignored"));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }
}
