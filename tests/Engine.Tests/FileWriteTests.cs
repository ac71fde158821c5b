/*
 * Checks FileWrite.Atomically, which returns null on success and a message on failure, by looking
 * at what is left on disk afterwards. Each test works in its own temporary folder, deleted by
 * Dispose, so listing that folder also reveals a leftover temporary file.
 */
using System.Diagnostics;

namespace Tubeshift.Engine.Tests;

/// <summary>Whole-file writes: the finished file or nothing, never half of one, never over what must be kept.</summary>
public sealed class FileWriteTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("filewrite-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_write_that_fails_half_way_leaves_neither_the_file_nor_its_temporary()
    {
        var path = Path.Combine(_dir, "shot.png");

        // As a full disk does: some bytes land, then the write fails.
        var error = FileWrite.Atomically(path, s =>
        {
            s.Write(new byte[4096]);
            throw new IOException("No space left on device");
        });

        Assert.Equal("No space left on device", error);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Theory]
    [InlineData(true, "new")]
    [InlineData(false, "old")]
    public void A_file_already_there_is_replaced_only_when_asked(bool replace, string left)
    {
        var path = Path.Combine(_dir, "shot.png");
        File.WriteAllText(path, "old");

        var error = FileWrite.Atomically(path, s => s.Write("new"u8), replace);

        // A refused overwrite must report an error, and a permitted one must return null.
        Assert.Equal(replace, error == null);
        Assert.Equal(left, File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public async Task A_pipe_or_a_link_at_the_temporary_name_is_set_aside_not_opened()
    {
        var path = Path.Combine(_dir, "prefs.json");
        // Opening a pipe for writing waits for a reader, and none ever comes here.
        using (var p = Process.Start("mkfifo", new[] { path + ".tmp" })!) p.WaitForExit();
        var outside = Path.Combine(_dir, "outside");
        File.WriteAllText(outside, "keep");
        var other = Path.Combine(_dir, "other.json");
        File.CreateSymbolicLink(other + ".tmp", outside);

        // The write runs on another task so that a blocked open fails after 30 seconds instead of
        // hanging the run.
        Assert.Null(await Task.Run(() => FileWrite.Atomically(path, s => s.Write("{}"u8))).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Null(FileWrite.Atomically(other, s => s.Write("{}"u8)));

        Assert.Equal("{}", File.ReadAllText(path));
        // Had the write followed the link at the temporary name, this file would now hold the new
        // JSON.
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.False(File.Exists(path + ".tmp"));
    }
}
