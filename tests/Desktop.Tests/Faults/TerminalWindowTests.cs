using Tubeshift.Desktop.Tests.Support;

namespace Tubeshift.Desktop.Tests.Faults;

/// <summary>What a player's terminal shows while the game runs, and what only the log file gets.</summary>
public sealed class TerminalWindowTests
{
    [Fact]
    public void The_terminal_shows_the_start_line_and_warnings_only_and_no_sound_library_noise_without_a_device()
    {
        var options = new GameSessionOptions { Verbose = false, AudioDevice = false };
        // No OpenAL configuration at all: it looks for a device the ordinary way, through ALSA.
        options.Environment["ALSOFT_CONF"] = "/dev/null";
        using var game = GameSession.Start(options);

        game.WaitUntil(() => File.Exists(game.LogFile) && File.ReadAllText(game.LogFile).Contains("Interstitial ad loaded"), "the menu with its ads loaded");
        Assert.Equal(0, game.Stop());

        var output = game.Output;
        Assert.StartsWith("Tubeshift ", output[0]);
        Assert.Contains(" starting: ", output[0]);
        Assert.All(output.Skip(1), l => Assert.True(l.StartsWith("[warning] ") || l.StartsWith("[error] "), l));
        Assert.Contains(output, l => l.Contains("no audio device"));
        var log = File.ReadAllText(game.LogFile);
        Assert.Contains("MOSTRANDO REVIEW", log);
        Assert.Contains("Tubeshift stopped after", log);
    }
}
