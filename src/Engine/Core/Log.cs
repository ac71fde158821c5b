namespace Tubeshift.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text, long Frame);

/// <summary>
/// The engine's log: information, warning and error lines to a log file and kept in memory so that tests can
/// read them. The console gets the start line, warnings and errors (everything when verbose). Writing never
/// takes the game down: a console that has gone away is noted once and skipped, and lines the file cannot take
/// (a full disk) are kept in memory and written as soon as it takes them again.
/// </summary>
public sealed class EngineLog
{
    private const int MaxKept = 20000;
    private const int MaxPending = 5000;
    // Sized for a session's first lines, so early taps do not pay for its first growth steps.
    private readonly List<LogEntry> _entries = new(256);
    private readonly object _gate = new();
    private readonly bool _verboseConsole;
    private TextWriter? _stdout, _stderr;
    private readonly bool _console;
    private Stream? _file;
    private readonly string _fileName = "the log file";
    private readonly Queue<string> _pending = new();
    private byte[] _bytes = new byte[512];
    private int _droppedWhilePending;
    private bool _fileFailureNoted, _consoleFailureNoted;

    public EngineLog(bool console, string? filePath, bool verboseConsole = false)
        : this(console ? Console.Out : null, console ? Console.Error : null, null, verboseConsole)
    {
        if (filePath == null) return;
        _fileName = filePath;
        _file = LogFile.Open(filePath, out var problem);
        if (problem != null) Note($"[warning] log file {filePath} cannot be written ({problem.TrimEnd('.')}); the log stays in memory.");
    }

    /// <summary>A log over given writers: the console's two streams and the file (tests hand in their own).</summary>
    internal EngineLog(TextWriter? stdout, TextWriter? stderr, Stream? file, bool verboseConsole)
    {
        _stdout = stdout;
        _stderr = stderr;
        _console = stdout != null || stderr != null;
        _file = file;
        _verboseConsole = verboseConsole;
    }

    public int ErrorCount { get; private set; }

    public event Action<LogEntry>? Written;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An information line the console shows even when it is quiet (the start line).</summary>
    public void Announce(string text) => Write(LogLevel.Info, text, toConsole: true);

    /// <summary>An error raised inside a hook, step or handler: logged with its stack; the game goes on.</summary>
    public void Exception(Exception e, string where) => Write(LogLevel.Error, $"{e.GetType().Name} in {where}: {e.Message}\n{e.StackTrace}");

    public void Write(LogLevel level, string text) => Write(level, text, toConsole: level != LogLevel.Info || _verboseConsole);

    private void Write(LogLevel level, string text, bool toConsole)
    {
        var frame = GameEngine.CurrentOrNull?.Clock.FrameCount ?? 0;
        var entry = new LogEntry(level, text, frame);
        lock (_gate)
        {
            if (_entries.Count >= MaxKept) _entries.RemoveRange(0, MaxKept / 2);
            _entries.Add(entry);
            if (level == LogLevel.Error) ErrorCount++;
            var line = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" } + text;
            if (toConsole && _console) ToConsole(level == LogLevel.Error ? _stderr : _stdout, line);
            ToFile(line);
        }
        // A listener that fails must not turn a log line into a crash (logging its failure would recurse).
        try { Written?.Invoke(entry); }
        catch (Exception e) { lock (_gate) ToConsole(_stderr, $"[error] log listener failed: {e}"); }
    }

    private void ToConsole(TextWriter? writer, string line)
    {
        if (writer == null) return;
        try { writer.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            // A closed or full terminal: the file still gets every line.
            if (_consoleFailureNoted) return;
            _consoleFailureNoted = true;
            var note = $"console output failed ({e.Message}); the log file still gets every line.";
            _entries.Add(new LogEntry(LogLevel.Warning, note, GameEngine.CurrentOrNull?.Clock.FrameCount ?? 0));
            ToFile("[warning] " + note);
        }
    }

    private void ToFile(string line)
    {
        if (_file == null) return;
        if (_pending.Count > 0 && !FlushPending())
        {
            Keep(line);
            return;
        }
        if (!TryWrite(line)) Keep(line);
    }

    private void Keep(string line)
    {
        if (_pending.Count >= MaxPending)
        {
            _pending.Dequeue();
            _droppedWhilePending++;
        }
        _pending.Enqueue(line);
    }

    private bool FlushPending()
    {
        if (_droppedWhilePending > 0)
        {
            if (!TryWrite($"[warning] {_droppedWhilePending} earlier log lines were lost while the log file could not be written.")) return false;
            _droppedWhilePending = 0;
        }
        while (_pending.Count > 0)
        {
            if (!TryWrite(_pending.Peek())) return false;
            _pending.Dequeue();
        }
        return true;
    }

    private bool TryWrite(string line)
    {
        try
        {
            // One buffer for every line: a log line written on a tap allocates nothing here.
            int n = System.Text.Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
            if (_bytes.Length < n) _bytes = new byte[Math.Max(n, _bytes.Length * 2)];
            int used = System.Text.Encoding.UTF8.GetBytes(line, 0, line.Length, _bytes, 0);
            _bytes[used++] = (byte)'\n';
            _file!.Write(_bytes, 0, used);
            _file.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!_fileFailureNoted)
            {
                _fileFailureNoted = true;
                Note($"[warning] log file {_fileName} cannot be written ({e.Message.TrimEnd('.')}); keeping its lines in memory until it can.");
            }
            return false;
        }
    }

    /// <summary>A line about the log itself: kept in memory and shown on the console, never through the file.</summary>
    private void Note(string line)
    {
        _entries.Add(new LogEntry(LogLevel.Warning, line, GameEngine.CurrentOrNull?.Clock.FrameCount ?? 0));
        if (_console) ToConsole(_stderr, line);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_gate)
            foreach (var e in _entries)
                if (e.Text.Contains(text, StringComparison.Ordinal) && (level == null || e.Level == level)) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        lock (_gate)
            foreach (var e in _entries)
                if (e.Text == text) n++;
        return n;
    }

    public void Clear()
    {
        lock (_gate) { _entries.Clear(); ErrorCount = 0; }
    }

    public void Close()
    {
        lock (_gate)
        {
            if (_pending.Count > 0) FlushPending();
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            _file = null;
        }
    }
}

/// <summary>Static access to the running engine's log.</summary>
public static class Log
{
    public static void Info(string text) => GameEngine.Current.Log.Info(text);
    public static void Warning(string text) => GameEngine.Current.Log.Warning(text);
    public static void Error(string text) => GameEngine.Current.Log.Error(text);
    public static void Exception(Exception e, string where) => GameEngine.Current.Log.Exception(e, where);
}

/// <summary>Opens the log file of a run: the previous run's file is kept as FILE.1, and nothing at the path is followed.</summary>
internal static class LogFile
{
    public static Stream? Open(string path, out string? problem)
    {
        problem = null;
        try
        {
            var full = Path.GetFullPath(path);
            // A device named as the log (/dev/null, /dev/stderr) is written as it is.
            if (full.StartsWith("/dev/", StringComparison.Ordinal) || full.StartsWith("/proc/", StringComparison.Ordinal))
                return new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            if (Directory.Exists(full)) { problem = "it is a folder"; return null; }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full) || new FileInfo(full).LinkTarget != null)
            {
                // Renaming moves a symbolic link itself, never what it points to.
                try { File.Move(full, full + ".1", overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { File.Delete(full); }
            }
            // CreateNew fails on anything that appeared in the meantime, links included, instead of writing through it.
            return new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }
}
