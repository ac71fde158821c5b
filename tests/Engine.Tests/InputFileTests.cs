/*
 * Checks which paths InputFile.Read accepts and how it reports the others. Make puts one kind of
 * entry at a fixed name in a temporary folder, and the theory compares the outcome and byte count
 * for it. The last test reads /proc, where the reported length says nothing about the contents.
 */
using System.Diagnostics;
using Tubeshift.Engine;

namespace Tubeshift.Engine.Tests;

/// <summary>The one reader of outside files: only regular files, never past the limit, never blocking.</summary>
public sealed class InputFileTests : IDisposable
{
    private const int Limit = 100;
    private readonly string _dir = Directory.CreateTempSubdirectory("inputfile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the path even when nothing is created there, which is the "missing" case.
    /// </summary>
    private string Make(string kind)
    {
        var path = Path.Combine(_dir, "f");
        switch (kind)
        {
            case "missing": break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "at the limit": File.WriteAllBytes(path, new byte[Limit]); break;
            case "one past the limit": File.WriteAllBytes(path, new byte[Limit + 1]); break;
            case "link to a file":
                // Seven bytes identify the target's contents, so the row shows that the link was
                // followed.
                File.WriteAllBytes(path + ".target", new byte[7]);
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case "link to nothing": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "pipe":
                // Opening a pipe for reading normally waits for a writer, and this one has none.
                using (var p = Process.Start("mkfifo", new[] { path })!) p.WaitForExit();
                break;
            // This device never runs out of bytes, so reading to the end would not finish.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        return path;
    }

    [Theory]
    [InlineData("missing", InputFileOutcome.Missing, -1)]
    [InlineData("link to nothing", InputFileOutcome.Missing, -1)]
    [InlineData("empty", InputFileOutcome.Read, 0)]
    [InlineData("at the limit", InputFileOutcome.Read, Limit)]
    [InlineData("link to a file", InputFileOutcome.Read, 7)]
    [InlineData("one past the limit", InputFileOutcome.TooLarge, -1)]
    [InlineData("pipe", InputFileOutcome.NotAFile, -1)]
    [InlineData("link to /dev/zero", InputFileOutcome.NotAFile, -1)]
    [InlineData("folder", InputFileOutcome.NotAFile, -1)]
    public async Task Reads_regular_files_within_the_limit_and_refuses_everything_else_without_blocking(string kind, InputFileOutcome outcome, int length)
    {
        var path = Make(kind);

        // A blocked open would end in a timeout here rather than hang the run.
        var r = await Task.Run(() => InputFile.Read(path, Limit)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(outcome, r.Outcome);
        // A result without bytes counts as -1, which keeps a refused file apart from an empty one
        // that was read, with length 0.
        Assert.Equal(length, r.Bytes?.Length ?? -1);
        if (!r.Ok) Assert.False(string.IsNullOrEmpty(r.Problem));
    }

    [Fact]
    public void A_file_that_says_it_is_empty_is_still_read_only_up_to_the_limit()
    {
        // /proc files report no length, whatever they hold.
        Assert.Equal(InputFileOutcome.TooLarge, InputFile.Read("/proc/self/maps", 16).Outcome);
        // The limit is far above what this file holds, so the read must succeed; a reader that
        // relied on the reported length would return no text.
        var whole = InputFile.Read("/proc/self/status", 1024 * 1024);
        Assert.True(whole.Ok);
        Assert.Contains("Name:", InputFile.Text(whole.Bytes!));
    }
}
