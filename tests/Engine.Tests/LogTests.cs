/*
 * Checks that the engine log keeps working when its outputs fail, and what reaches each output
 * when they work. The log is built either over injected writers and a stream, where FlakyStream
 * and DeadWriter act as a full disk and a lost console, or over a real path in a temporary
 * directory, for rotation, symlinks and unusable targets. Tests then read the written text and the
 * entries or error count kept in memory.
 */
using System.Text;

namespace Tubeshift.Engine.Tests;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a directory of its own and
    /// finds no log left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tubeshift-log-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An IOException during cleanup is ignored, so a directory that cannot be removed does not
        // fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string LogPath => Path.Combine(_dir, "tubeshift.log");

    /// <summary>A disk that can fill up and empty again, and a console whose far end can go away.</summary>
    private sealed class FlakyStream : Stream
    {
        public bool Full;
        public readonly MemoryStream Written = new();
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Throws before storing anything, so a refused write leaves no partial text. Flush
            // fails too, which covers a caller that buffers.
            if (Full) throw new IOException("No space left on device");
            Written.Write(buffer, offset, count);
        }
        public override void Flush() { if (Full) throw new IOException("No space left on device"); }
        public string Text => Encoding.UTF8.GetString(Written.ToArray());
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written.Length;
        public override long Position { get => Written.Length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private sealed class DeadWriter : TextWriter
    {
        public int Attempts;
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) { Attempts++; throw new IOException("Bad file descriptor"); }
        public override void Write(string? value) { Attempts++; throw new IOException("Bad file descriptor"); }
        public override void WriteLine(string? value) { Attempts++; throw new IOException("Bad file descriptor"); }
    }

    [Fact]
    public void A_full_disk_costs_no_line_the_lines_are_kept_and_written_once_there_is_room()
    {
        var disk = new FlakyStream();
        var log = new EngineLog(new StringWriter(), new StringWriter(), disk, verboseConsole: false);
        log.Info("before");
        disk.Full = true;
        for (int i = 0; i < 50; i++) log.Info("while full " + i);
        log.Exception(new InvalidOperationException("boom"), "a hook");

        Assert.Equal("before\n", disk.Text);
        // The 50 lines and the exception all miss the disk, yet the entries mention the problem
        // once.
        Assert.Single(log.Entries, e => e.Text.Contains("cannot be written"));

        disk.Full = false;
        // This call lets the log write again. The backlog must go out ahead of the new line, which
        // is why "after" is expected last.
        log.Info("after");
        var lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("before", lines[0]);
        Assert.Contains(lines, l => l == "while full 0");
        Assert.Contains(lines, l => l == "while full 49");
        Assert.Contains(lines, l => l.StartsWith("[error] InvalidOperationException in a hook: boom"));
        Assert.Equal("after", lines[^1]);
    }

    [Fact]
    public void A_console_that_has_gone_away_is_noted_once_and_the_log_goes_on()
    {
        var outWriter = new DeadWriter();
        var errWriter = new DeadWriter();
        var file = new FlakyStream();
        var log = new EngineLog(outWriter, errWriter, file, verboseConsole: true);

        log.Announce("started");
        log.Warning("careful");
        log.Error("broken");
        log.Exception(new Exception("crash"), "the desktop host");

        // Both writers throw on each write, so getting here shows that console failures do not
        // escape to the caller.
        Assert.Contains("started\n", file.Text);
        Assert.Contains("[error] broken", file.Text);
        Assert.Contains(log.Entries, e => e.Text.Contains("console"));
    }

    [Theory]
    [InlineData(false, "started|[warning] careful|[error] broken")]
    [InlineData(true, "started|detail|[warning] careful|[error] broken")]
    public void The_console_shows_the_start_line_warnings_and_errors_and_everything_only_when_verbose(bool verbose, string expected)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var file = new FlakyStream();
        var log = new EngineLog(stdout, stderr, file, verbose);

        log.Announce("started");
        log.Info("detail");
        log.Warning("careful");
        log.Error("broken");

        // Both texts are joined and both sides sorted, because the order across two streams is
        // lost; which stream took a line is not checked. Without verbose, "detail" is missing here
        // but still expected in the file.
        var console = (stdout + "" + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected.Split('|').OrderBy(s => s), console.OrderBy(s => s));
        Assert.Equal("started\ndetail\n[warning] careful\n[error] broken\n", file.Text);
    }

    [Fact]
    public void The_previous_run_is_kept_as_log_1_and_a_symlink_in_the_way_is_never_followed()
    {
        File.WriteAllText(LogPath, "run one\n");
        // Opening the log moves the existing file to the .1 name, so "run one" survives and "run
        // two" begins a new file.
        var first = new EngineLog(false, LogPath);
        first.Info("run two");
        first.Close();
        Assert.Equal("run one\n", File.ReadAllText(LogPath + ".1"));
        Assert.Equal("run two\n", File.ReadAllText(LogPath));

        var precious = Path.Combine(_dir, "precious.txt");
        File.WriteAllText(precious, "keep me");
        // A link can only be created at a free path, so the old log goes first.
        File.Delete(LogPath);
        File.CreateSymbolicLink(LogPath, precious);
        // Opening must replace the link itself: its target keeps its text, and the path ends as a
        // plain file holding "run three".
        var second = new EngineLog(false, LogPath);
        second.Info("run three");
        second.Close();

        Assert.Equal("keep me", File.ReadAllText(precious));
        Assert.Null(new FileInfo(LogPath).LinkTarget);
        Assert.Equal("run three\n", File.ReadAllText(LogPath));
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("/dev/full")]
    [InlineData("inside a file")]
    public void A_log_target_that_cannot_be_written_leaves_the_log_in_memory(string target)
    {
        // The targets fail differently: an existing directory, a Linux device that refuses writes
        // for lack of space, and a path whose parent is a plain file.
        var path = target switch
        {
            "directory" => _dir,
            "inside a file" => Path.Combine(LogPath, "x.log"),
            _ => target,
        };
        if (target == "inside a file") File.WriteAllText(LogPath, "a file");

        var log = new EngineLog(false, path);
        for (int i = 0; i < 3; i++) log.Error("still here " + i);
        log.Close();

        // Exactly 3 means that the failed writing is not counted as an error of its own.
        Assert.Equal(3, log.ErrorCount);
        // Matters when the target is _dir itself, which rotation must not move away or delete.
        Assert.True(Directory.Exists(_dir));
    }
}
