using Tubeshift.Desktop.Tests.Support;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.Faults;

/// <summary>
/// A start that fails says why on standard error, in the log and in a message box: a player who double-clicked
/// the game has no terminal, and a window that never opens tells them nothing.
/// </summary>
public sealed class StartFailureWindowTests
{
    public enum Failure { NoOpenGl, BrokenInstall, SecondCopy }

    private const string BoxTitle = "Tubeshift could not start";
    private const string Showing = "Message box: showing \"" + BoxTitle + "\".", Closed = "Message box: closed.";
    private const string Skipped = "Message box: asked for, not shown (" + GameSession.MessageBoxVariable + "=log).";

    private static GameSession Start(Failure failure, string data, Action<GameSessionOptions>? more = null)
    {
        var o = failure == Failure.BrokenInstall ? new GameSessionOptions { Demo = true } : Options(data);
        o.Environment["TUBESHIFT_DATA_DIR"] = data;
        o.NoOpenGl = failure == Failure.NoOpenGl;
        if (failure == Failure.BrokenInstall) o.Environment[Tubeshift.DemoHost.Program.BrokenInstallVariable] = "1";
        more?.Invoke(o);
        return GameSession.Start(o);
    }

    [Theory]
    [InlineData(Failure.NoOpenGl, 70, "Tubeshift could not start its graphics")]
    [InlineData(Failure.BrokenInstall, 70, "Tubeshift stopped because of an error: InvalidOperationException: the demo scenes are broken on purpose")]
    [InlineData(Failure.SecondCopy, 4, "Tubeshift is already running on the data folder")]
    public void The_reason_reaches_standard_error_the_log_and_a_message_box(Failure failure, int exitCode, string reason)
    {
        using var data = new DataFolder(ReturningPlayer());
        using var held = failure == Failure.SecondCopy
            ? new FileStream(Path.Combine(data.Path, "tubeshift.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)
            : null;
        using var game = Start(failure, data.Path);
        Assert.Equal(exitCode, game.WaitForExit());

        var said = Assert.Single(game.Output, l => l.Contains(reason));
        Assert.Contains(Skipped, game.Output);
        Assert.DoesNotContain(game.Output, l => l.Contains("Unhandled exception"));
        // The other copy's log is not this one's to write.
        if (failure == Failure.SecondCopy) Assert.False(File.Exists(game.LogFile));
        else Assert.Contains(said, File.ReadAllLines(game.LogFile));
    }

    [Fact]
    public void The_message_box_really_appears_on_the_display_and_closing_it_ends_the_run()
    {
        using var data = new DataFolder(ReturningPlayer());
        using var game = Start(Failure.NoOpenGl, data.Path, o => o.Environment[GameSession.MessageBoxVariable] = "show");
        game.WaitForLine(Showing);
        ulong box = 0;
        game.WaitUntil(() => game.FindWindowTitled(BoxTitle) is { } id && (box = id) != 0, "the message box on the display");
        // Its text is drawn: light letters on the box's dark ground, not an empty window.
        game.WaitUntil(() => game.CaptureOf(box) is { Width: > 200 } img && img.CountDifferent(0, 0, img.Width, img.Height / 2, img[1, 1], 60) > 500, "the box's text");
        Assert.Null(game.ExitCode);

        game.KeyIn(box, "Return");
        Assert.Equal(70, game.WaitForExit());
        Assert.Contains(Closed, game.Output);
    }
}
