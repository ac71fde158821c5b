namespace Tubeshift.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text, long Frame);

/// <summary>
/// The engine's log: information, warning and error lines to the console and a log file, and kept in memory so
/// that tests can read them.
/// </summary>
public sealed class EngineLog
{
    private const int MaxKept = 20000;
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();
    private readonly bool _console;
    private StreamWriter? _file;

    public EngineLog(bool console, string? filePath)
    {
        _console = console;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] log file {filePath} cannot be written: {e.Message}");
            }
        }
    }

    public int ErrorCount { get; private set; }

    public event Action<LogEntry>? Written;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An error raised inside a hook, step or handler: logged with its stack; the game goes on.</summary>
    public void Exception(Exception e, string where) => Write(LogLevel.Error, $"{e.GetType().Name} in {where}: {e.Message}\n{e.StackTrace}");

    public void Write(LogLevel level, string text)
    {
        var frame = GameEngine.CurrentOrNull?.Clock.FrameCount ?? 0;
        var entry = new LogEntry(level, text, frame);
        lock (_gate)
        {
            if (_entries.Count >= MaxKept) _entries.RemoveRange(0, MaxKept / 2);
            _entries.Add(entry);
            if (level == LogLevel.Error) ErrorCount++;
            var line = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" } + text;
            if (_console) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            _file?.WriteLine(line);
        }
        // A listener that fails must not turn a log line into a crash (logging its failure would recurse).
        try { Written?.Invoke(entry); }
        catch (Exception e) { Console.Error.WriteLine($"[error] log listener failed: {e}"); }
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
        lock (_gate) { _file?.Dispose(); _file = null; }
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
