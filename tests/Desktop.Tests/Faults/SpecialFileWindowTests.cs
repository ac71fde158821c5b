/*
 * Puts a named pipe or a link to /dev/zero where the game expects window.json or prefs.json, then
 * starts the real game on that folder. It must reach its start line, give one warning with the
 * file's path, and stop with exit code 0.
 */
using System.Diagnostics;
using Tubeshift.Desktop.Tests.Support;

namespace Tubeshift.Desktop.Tests.Faults;

/// <summary>A named pipe or a device where the window's files should be: one warning, and the window opens.</summary>
public sealed class SpecialFileWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tubeshift-special-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Opening a pipe that has no writer blocks, and /dev/zero never ends, so a plain read of
    /// either would hang or grow without limit.
    /// </summary>
    [Theory]
    [InlineData("window.json", "pipe")]
    [InlineData("window.json", "link to /dev/zero")]
    [InlineData("prefs.json", "pipe")]
    [InlineData("prefs.json", "link to /dev/zero")]
    public void The_game_starts_past_it_with_one_warning_naming_it(string name, string kind)
    {
        var path = Path.Combine(_data, name);
        if (kind == "pipe")
        {
            // .NET has no call of its own for making a named pipe at a path, hence mkfifo; waiting
            // for it ensures the pipe exists before the game starts.
            using var p = Process.Start("mkfifo", new[] { path })!;
            p.WaitForExit();
        }
        else File.CreateSymbolicLink(path, "/dev/zero");
        // No --size: the window's kept place is read.
        var options = new GameSessionOptions { Verbose = false };
        options.Environment["TUBESHIFT_DATA_DIR"] = _data;
        using var game = GameSession.Start(options);

        game.WaitUntil(() => game.Output.Any(l => l.Contains(" starting: ", StringComparison.Ordinal)), "the start line");

        // Single fails on no warning as well as on a repeated one.
        Assert.Single(game.Output, l => l.StartsWith("[warning]", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal));
        Assert.Equal(0, game.Stop());
    }
}
