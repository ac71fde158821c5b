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

    public PreferenceData Load(EngineLog log)
    {
        // A temporary file left by a killed write is incomplete by definition; the main file is intact.
        TryDelete(FilePath + ".tmp");
        if (!File.Exists(FilePath)) return new PreferenceData();
        string text;
        try { text = File.ReadAllText(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences: cannot read {FilePath} ({e.Message}); starting on defaults and leaving the file untouched.");
            _readOnlyBecauseUnreadable = true;
            return new PreferenceData();
        }
        try
        {
            var doc = JsonSerializer.Deserialize<FileShape>(text, JsonOptions) ?? throw new JsonException("empty document");
            var data = new PreferenceData();
            if (doc.ints != null) foreach (var kv in doc.ints) data.Ints[kv.Key] = kv.Value;
            if (doc.strings != null)
                foreach (var kv in doc.strings)
                    if (kv.Value is not null) data.Strings[kv.Key] = kv.Value; // a hand-edited null reads as missing
            return data;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            var backup = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Copy(FilePath, backup, overwrite: true); }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException) { backup = "(backup failed: " + copyError.Message + ")"; }
            log.Error($"Preferences: {FilePath} is corrupt ({e.Message}); kept a copy as {backup} and starting on defaults.");
            return new PreferenceData();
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
