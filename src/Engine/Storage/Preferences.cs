using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tubeshift.Engine;

/// <summary>What the preference store keeps: integers and strings by case-sensitive key.</summary>
public sealed class PreferenceData
{
    public Dictionary<string, int> Ints { get; init; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Strings { get; init; } = new(StringComparer.Ordinal);

    public PreferenceData Clone() => new()
    {
        Ints = new Dictionary<string, int>(Ints, StringComparer.Ordinal),
        Strings = new Dictionary<string, string>(Strings, StringComparer.Ordinal),
    };
}

/// <summary>Where the preference store lives: a file per user on a desktop, memory in tests.</summary>
public interface IPreferenceStorage
{
    PreferenceData Load(EngineLog log);

    /// <summary>Writes everything; false when it could not (the caller keeps the values in memory).</summary>
    bool Save(PreferenceData data, EngineLog log);
}

public sealed class MemoryPreferenceStorage : IPreferenceStorage
{
    private PreferenceData _data = new();

    public int SaveCount { get; private set; }

    public PreferenceData Load(EngineLog log) => _data.Clone();

    public bool Save(PreferenceData data, EngineLog log)
    {
        _data = data.Clone();
        SaveCount++;
        return true;
    }
}

/// <summary>
/// A JSON file in the data folder. Writes go to a temporary file that is flushed to disk and renamed over the
/// old one, so a crash or a kill mid-write leaves either the old or the new file, never a broken one.
/// </summary>
public sealed class FilePreferenceStorage : IPreferenceStorage
{
    private bool _reportedWriteFailure;

    public FilePreferenceStorage(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Test hook: runs between writing the temporary file and renaming it (where a kill would land).</summary>
    public Action<string>? BeforeRename { get; set; }

    /// <summary>A preference file larger than this is not ours: no game writes a megabyte of settings.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>True when the file held values that could not be read and the loaded data should be written back soon.</summary>
    public bool RepairedOnLoad { get; private set; }

    public PreferenceData Load(EngineLog log)
    {
        // A temporary file beside the main one is either left by a killed write (incomplete by definition, the main
        // file is intact) or being written right now by the running game while something else reads its settings.
        // Either way it is not read, and not removed here: the next write replaces it.
        var read = InputFile.Read(FilePath, MaxFileBytes);
        switch (read.Outcome)
        {
            case InputFileOutcome.Missing:
                return new PreferenceData();
            case InputFileOutcome.NotAFile:
                // Nothing the player earned can be in a pipe or a device: the next write puts a real file in its place.
                log.Warning($"Preferences: {FilePath} is ignored because {read.Problem}; starting on defaults.");
                return new PreferenceData();
            case InputFileOutcome.TooLarge:
            {
                var aside = SetAside(null);
                log.Error($"Preferences: {FilePath} is corrupt ({read.Problem}); moved it aside as {aside} and starting on defaults.");
                return new PreferenceData();
            }
            case InputFileOutcome.Unreadable:
                log.Error($"Preferences: cannot read {FilePath} ({read.Problem}); starting on defaults and leaving the file untouched.");
                _readOnlyBecauseUnreadable = true;
                return new PreferenceData();
        }
        var bytes = read.Bytes!;

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = int.MaxValue });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                var kind = doc.RootElement.ValueKind;
                doc.Dispose();
                throw new JsonException($"the document is {Describe(kind)}, not an object");
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            var backup = SetAside(bytes);
            log.Error($"Preferences: {FilePath} is corrupt ({e.Message}); kept a copy as {backup} and starting on defaults.");
            return new PreferenceData();
        }

        // Key by key: one bad value costs that key alone, never the rest of the player's file.
        var data = new PreferenceData();
        var problems = new List<string>();
        using (doc)
        {
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "ints":
                        ReadSection(section.Value, "ints", problems, (key, v) =>
                        {
                            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) { data.Ints[key] = n; return null; }
                            return v.ValueKind == JsonValueKind.Number ? "not a whole number between -2147483648 and 2147483647" : $"{Describe(v.ValueKind)}, not a whole number";
                        });
                        break;
                    case "strings":
                        ReadSection(section.Value, "strings", problems, (key, v) =>
                        {
                            if (v.ValueKind == JsonValueKind.Null) return null; // a hand-edited null reads as missing
                            if (v.ValueKind != JsonValueKind.String) return $"{Describe(v.ValueKind)}, not text";
                            data.Strings[key] = v.GetString()!;
                            return null;
                        });
                        break;
                    case "version":
                        break;
                    default:
                        log.Info($"Preferences: ignoring unknown entry \"{section.Name}\" in {FilePath}.");
                        break;
                }
            }
        }
        if (problems.Count > 0)
        {
            var backup = SetAside(bytes);
            foreach (var p in problems) log.Warning($"Preferences: {FilePath}: {p}; that key reads as its default.");
            log.Warning($"Preferences: kept the file as it was as {backup}; every other key was read.");
            RepairedOnLoad = true;
        }
        return data;
    }

    private static void ReadSection(JsonElement section, string name, List<string> problems, Func<string, JsonElement, string?> read)
    {
        if (section.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"\"{name}\" is {Describe(section.ValueKind)}, not an object, so none of its keys could be read");
            return;
        }
        foreach (var kv in section.EnumerateObject())
        {
            string? problem;
            try { problem = read(kv.Name, kv.Value); }
            catch (Exception e) when (e is InvalidOperationException or FormatException) { problem = e.Message; }
            if (problem != null) problems.Add($"\"{kv.Name}\" holds {problem}");
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Keeps the player's file under a new name: moved when it is over the limit (no room needed), else a copy of
    /// the bytes read, which the limit caps.
    /// </summary>
    private string SetAside(byte[]? copy)
    {
        var stamp = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var backup = stamp;
        for (int i = 2; File.Exists(backup) || Directory.Exists(backup); i++) backup = $"{stamp}-{i}";
        try
        {
            if (copy == null) File.Move(FilePath, backup);
            else
            {
                using var fs = new FileStream(backup, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                fs.Write(copy);
            }
            return backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (copy != null) TryDelete(backup);
            return "(backup failed: " + e.Message + ")";
        }
    }

    private bool _readOnlyBecauseUnreadable;

    public bool Save(PreferenceData data, EngineLog log)
    {
        if (_readOnlyBecauseUnreadable) return false;
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var bytes = Serialize(data);
            if (bytes.Length > MaxFileBytes)
            {
                // Written, it would be refused at the next start and all progress with it; the file as it stands is kept.
                if (!_reportedWriteFailure)
                    log.Error($"Preferences: the values would make {FilePath} larger than {InputFile.Size(MaxFileBytes)}, more than it may hold; keeping them in memory and the file as it was.");
                _reportedWriteFailure = true;
                return false;
            }
            // Whatever stands at the temporary name (a pipe would block the open) goes; CreateNew never follows a link.
            TryDelete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, FilePath, overwrite: true);
            _reportedWriteFailure = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_reportedWriteFailure)
                log.Error($"Preferences: cannot write {FilePath} ({e.Message}); keeping values in memory and retrying on the next change.");
            _reportedWriteFailure = true;
            TryDelete(tmp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The file as one compact line. Text is escaped only where JSON demands it (quote, backslash, control
    /// characters), so no value takes more room written than it took in any file it was read from, and a file
    /// the reader took is never written back past its limit by the values alone.
    /// </summary>
    private static byte[] Serialize(PreferenceData data)
    {
        var sb = new StringBuilder(64 + 32 * (data.Ints.Count + data.Strings.Count));
        sb.Append("{\"version\":1,\"ints\":{");
        bool first = true;
        foreach (var kv in data.Ints)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendString(sb, kv.Key);
            sb.Append(':').Append(kv.Value.ToString(CultureInfo.InvariantCulture));
        }
        sb.Append("},\"strings\":{");
        first = true;
        foreach (var kv in data.Strings)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendString(sb, kv.Key);
            sb.Append(':');
            AppendString(sb, kv.Value);
        }
        sb.Append("}}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}

/// <summary>
/// The persistent key-value store of integers and strings. Changes are written out at the end of the frame in
/// which they were made, and at once on <see cref="Save"/>. A write that fails keeps the values in memory and
/// is tried again with the next change, or after <see cref="RetrySeconds"/> without one, not on every frame.
/// </summary>
public sealed class PreferenceStore
{
    private readonly IPreferenceStorage _storage;
    private readonly EngineLog _log;
    private readonly PreferenceData _data;
    private bool _dirty;
    private bool _flushDue;
    private bool _reportedFault;
    private double _retryAt = double.PositiveInfinity;
    private bool _saveFailed;

    /// <summary>Game seconds after a failed write before it is tried again with no new change (the disk may be back).</summary>
    public const double RetrySeconds = 2;

    public PreferenceStore(IPreferenceStorage storage, EngineLog log)
    {
        _storage = storage;
        _log = log;
        _data = storage.Load(log);
        // Values that survived a partly bad file are written back, so the bad ones stop being read at every start.
        if (storage is FilePreferenceStorage { RepairedOnLoad: true }) MarkChanged();
    }

    public IPreferenceStorage Storage => _storage;

    public int GetInt(string key, int defaultValue = 0) => _data.Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _data.Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _data.Ints.ContainsKey(key) || _data.Strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _data.Strings.Remove(key);
        if (_data.Ints.TryGetValue(key, out var old) && old == value) return;
        _data.Ints[key] = value;
        MarkChanged();
    }

    public void SetString(string key, string value)
    {
        _data.Ints.Remove(key);
        if (_data.Strings.TryGetValue(key, out var old) && old == value) return;
        _data.Strings[key] = value;
        MarkChanged();
    }

    public void DeleteKey(string key)
    {
        if (_data.Ints.Remove(key) | _data.Strings.Remove(key)) MarkChanged();
    }

    public void DeleteAll()
    {
        if (_data.Ints.Count == 0 && _data.Strings.Count == 0) return;
        _data.Ints.Clear();
        _data.Strings.Clear();
        MarkChanged();
    }

    private void MarkChanged()
    {
        _dirty = true;
        _flushDue = true;
    }

    /// <summary>Writes pending changes to storage now.</summary>
    public void Save()
    {
        _flushDue = false;
        _retryAt = double.PositiveInfinity;
        bool saved;
        try { saved = _storage.Save(_data, _log); }
        catch (Exception e)
        {
            // Storage is outside the game's control; a fault there must not end the frame.
            if (!_reportedFault) _log.Exception(e, "writing preferences");
            _reportedFault = true;
            saved = false;
        }
        if (saved) _dirty = false;
        _saveFailed = !saved;
    }

    internal void FlushIfDirty(double now)
    {
        if (_flushDue || (_dirty && now >= _retryAt)) Save();
        // A failed write, here or earlier in the frame, is tried again later in game time.
        if (_saveFailed)
        {
            _saveFailed = false;
            _retryAt = now + RetrySeconds;
        }
    }

    public bool IsDirty => _dirty;
}

/// <summary>Static access to the running engine's preference store.</summary>
public static class Preferences
{
    public static int GetInt(string key, int defaultValue = 0) => GameEngine.Current.Preferences.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => GameEngine.Current.Preferences.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => GameEngine.Current.Preferences.GetString(key, defaultValue);
    public static void SetString(string key, string value) => GameEngine.Current.Preferences.SetString(key, value);
    public static bool HasKey(string key) => GameEngine.Current.Preferences.HasKey(key);
    public static void DeleteKey(string key) => GameEngine.Current.Preferences.DeleteKey(key);
    public static void DeleteAll() => GameEngine.Current.Preferences.DeleteAll();
    public static void Save() => GameEngine.Current.Preferences.Save();
}
