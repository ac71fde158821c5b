/*
 * Runs the real game in successive sessions that share a data directory, to check which size its
 * window opens at. Launch points a session at that directory, and each test makes a fresh one, so
 * no placement leaks in from another run. Sizes are polled with WaitUntil because the window
 * changes in its own time, and each session is stopped with exit code 0 before its results are
 * relied on.
 */
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Engine;

namespace Tubeshift.Desktop.Tests;

/// <summary>The window's first size on the screen, kept across launches, and a broken kept placement.</summary>
public sealed class WindowPlacementWindowTests
{
    // Every session's virtual screen is 1280x1024 with no bars: the largest 540x960 shape in 90% of it.
    private static readonly (int, int) FirstSize = (518, 921);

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
            // 90% of 1024 is 921.6, cut to 921; 921 * 540 / 960 then gives a width of 518.
            first.WaitUntil(() => first.WindowSize == FirstSize, "the first window at " + FirstSize);
            first.Resize(700, 800);
            // Waiting for the file before stopping shows that the size is written while the game
            // runs. The match is on exact text, so spacing and property order matter.
            first.WaitUntil(() => File.Exists(kept) && File.ReadAllText(kept).Contains("\"width\":700,\"height\":800"), "the new size kept");
            Assert.Equal(0, first.Stop());
        }
        using (var second = Launch(data))
        {
            second.WaitUntil(() => second.WindowSize == (700, 800), "the kept size restored");
            Assert.Equal(0, second.Stop());
        }
        var o = new GameSessionOptions { Demo = true };
        // 600x500 differs from both the first and the kept size, so only the argument can explain
        // it.
        o.Args.AddRange(["--size", "600x500"]);
        o.Environment["TUBESHIFT_DATA_DIR"] = data;
        using (var third = GameSession.Start(o))
        {
            third.WaitUntil(() => third.WindowSize == (600, 500), "the asked size");
            Assert.Equal(0, third.Stop());
        }
        // The size from the command line applies to that launch alone and must not overwrite the
        // kept one.
        Assert.Contains("\"width\":700,\"height\":800", File.ReadAllText(kept));
    }

    [Fact]
    public void A_broken_kept_placement_is_said_once_and_the_window_opens_at_its_first_size()
    {
        var data = Path.Combine(Path.GetTempPath(), "tubeshift-window-tests", "placement-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Broken in three ways: a width that is text, a negative height and no closing brace.
        File.WriteAllText(Path.Combine(data, WindowPlacement.FileName), "{\"width\": \"wide\", \"height\": -3");
        using var game = Launch(data);
        game.WaitUntil(() => game.WindowSize == FirstSize, "the first window at " + FirstSize);
        // The log is read only after the game has ended, so a repeated warning would be counted
        // too.
        Assert.Equal(0, game.Stop());
        var log = File.ReadAllLines(game.LogFile);
        Assert.Single(log, l => l.StartsWith("[warning] Window:", StringComparison.Ordinal) && l.Contains("is ignored"));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }
}
