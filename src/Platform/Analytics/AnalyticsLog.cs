using System.Globalization;
using System.Text;
using System.Text.Json;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Platform.Analytics;

/// <summary>One recorded analytics event.</summary>
public sealed record AnalyticsEvent(DateTime Time, string Name, IReadOnlyList<Parameter> Parameters)
{
    /// <summary>The text value of a parameter, or null when the event has none of that name.</summary>
    public string? Text(string parameter)
    {
        for (int i = 0; i < Parameters.Count; i++)
            if (Parameters[i].Name == parameter)
                return Parameters[i].Kind switch
                {
                    ParameterKind.Text => Parameters[i].StringValue,
                    ParameterKind.Long => Parameters[i].LongValue.ToString(CultureInfo.InvariantCulture),
                    _ => Parameters[i].DoubleValue.ToString(CultureInfo.InvariantCulture),
                };
        return null;
    }
}

/// <summary>
/// The analytics service: every event becomes one JSON line {"time", "name", "params"} appended to
/// analytics.jsonl in the data folder, written through at once. The last events are also kept in memory.
/// </summary>
public sealed class AnalyticsLog : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    public const int MaxNameLength = 40;
    public const int KeptInMemory = 500;

    private readonly EngineLog _log;
    private readonly List<AnalyticsEvent> _recent = new();
    private bool _reportedWriteFailure;
    private bool _mayFollowTornLine = true;

    internal AnalyticsLog(GameEngine engine)
    {
        _log = engine.Log;
        FilePath = Path.Combine(engine.Platform.PersistentDataPath, FileName);
    }

    public string FilePath { get; }

    /// <summary>The last events, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> RecentEvents => _recent;

    public void LogEvent(string name, params Parameter[] parameters)
    {
        parameters ??= Array.Empty<Parameter>();
        if (!IsValidName(name))
        {
            _log.Warning($"Analytics: event name '{name}' is not letters, digits and underscores starting with a letter (at most {MaxNameLength}); the event was dropped.");
            return;
        }
        var e = new AnalyticsEvent(DateTime.UtcNow, name, (Parameter[])parameters.Clone());
        if (_recent.Count == KeptInMemory) _recent.RemoveAt(0);
        _recent.Add(e);
        Append(e);
    }

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !char.IsAsciiLetter(name[0])) return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    /// <summary>The event as one line of JSON, without the line break.</summary>
    public static string ToJsonLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("name", e.Name);
            w.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                switch (p.Kind)
                {
                    case ParameterKind.Text: w.WriteString(p.Name, p.StringValue); break;
                    case ParameterKind.Long: w.WriteNumber(p.Name, p.LongValue); break;
                    default:
                        if (double.IsFinite(p.DoubleValue)) w.WriteNumber(p.Name, p.DoubleValue);
                        else w.WriteNull(p.Name);
                        break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Append(AnalyticsEvent e)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // A pipe or a device in the file's place is never opened: a pipe may block, and neither keeps events.
            if (InputFile.IsSpecial(FilePath, out var what)) throw new IOException("it is " + what + ", not a regular file");
            using var fs = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            fs.Seek(0, SeekOrigin.End);
            // A run killed mid-write, or a write cut short by a full disk, leaves a torn last line; the next event
            // starts a line of its own rather than being glued onto it.
            if (_mayFollowTornLine && fs.Length > 0)
            {
                fs.Seek(-1, SeekOrigin.End);
                bool torn = fs.ReadByte() != '\n';
                fs.Seek(0, SeekOrigin.End);
                if (torn) fs.WriteByte((byte)'\n');
            }
            var bytes = Encoding.UTF8.GetBytes(ToJsonLine(e) + "\n");
            fs.Write(bytes);
            fs.Flush();
            _mayFollowTornLine = false;
        }
        catch (Exception x)
        {
            // Whatever the file does, the game's event goes on: one line in the log is enough; the events stay in memory.
            _mayFollowTornLine = true;
            if (_reportedWriteFailure) return;
            _reportedWriteFailure = true;
            _log.Error($"Analytics: cannot write {FilePath} ({x.Message}); events are kept in memory only.");
        }
    }
}
