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
        if (!File.Exists(FilePath)) return new PreferenceData();
        byte[] bytes;
        try
        {
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > MaxFileBytes)
            {
                fs.Dispose();
                var aside = SetAside(move: true);
                log.Error($"Preferences: {FilePath} is corrupt (over {MaxFileBytes / (1024 * 1024)} MB); moved it aside as {aside} and starting on defaults.");
                return new PreferenceData();
            }
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences: cannot read {FilePath} ({e.Message}); starting on defaults and leaving the file untouched.");
            _readOnlyBecauseUnreadable = true;
            return new PreferenceData();
        }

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
            var backup = SetAside(move: false);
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
            var backup = SetAside(move: false);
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

    /// <summary>Keeps the player's file under a new name: moved when it is huge (no room needed), copied otherwise.</summary>
    private string SetAside(bool move)
    {
        var stamp = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var backup = stamp;
        for (int i = 2; File.Exists(backup); i++) backup = $"{stamp}-{i}";
        try
        {
            if (move) File.Move(FilePath, backup);
            else File.Copy(FilePath, backup);
            return backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new FileShape { version = 1, ints = data.Ints, strings = data.Strings }, JsonOptions);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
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
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, WriteIndented = true };

    private sealed class FileShape
    {
        public int version;
        public Dictionary<string, int>? ints;
        public Dictionary<string, string>? strings;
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
