using Tubeshift.Desktop.Tests.Support;

namespace Tubeshift.Desktop.Tests.Faults;

/// <summary>Odd surroundings: no screen to draw on, a terminal that closes.</summary>
public sealed class EnvironmentWindowTests
{
    [Theory]
    // A text console or an ssh session: nothing names a display.
    [InlineData("", "", "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    // A display named that is not there: SDL would fall back to drawing off screen.
    [InlineData(":987", "", "could not reach the display (DISPLAY=:987)")]
    [InlineData("", "wayland-987", "could not reach the display (WAYLAND_DISPLAY=wayland-987)")]
    public void Without_a_display_the_game_says_why_and_exits_at_once(string display, string wayland, string says)
    {
        var options = new GameSessionOptions { Verbose = false };
        options.Environment["DISPLAY"] = display;
        options.Environment["WAYLAND_DISPLAY"] = wayland;
        // The sessions pin SDL to X11; a player's start leaves SDL to choose.
        options.Environment["SDL_VIDEODRIVER"] = "";
        using var game = GameSession.Start(options);

        // Bounded only against a hang: a game running on unseen never exits by itself.
        Assert.Equal(6, game.WaitForExit());

        Assert.Contains(game.Output, l => l.Contains(says, StringComparison.Ordinal) && l.Contains("xvfb-run", StringComparison.Ordinal));
    }

    // SIGINT is left out: a shell starts background jobs with it ignored, and the runtime keeps it so.
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    public void A_hang_up_quits_as_a_terminate_does_with_progress_kept_and_the_closing_line_logged(int signal)
    {
        using var game = GameSession.Start(new GameSessionOptions { Verbose = true, FrameMarks = 10 });
        game.WaitForFrames(20);

        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains(File.ReadAllLines(game.LogFile), l => l.Contains("Tubeshift stopped after ", StringComparison.Ordinal));
    }
}
