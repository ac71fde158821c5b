/*
 * Serves configuration values as text from two layers: activated remote values first, then the
 * defaults the game supplied. FetchAsync downloads and parses on a worker and leaves the result
 * waiting in _fetched; ActivateAsync makes it current and saves it, and GetValue reads what is
 * current. Callers therefore await a fetch, then activate, then read. The constructor restores the
 * last activated values, so a run can start with remote values before any fetch. The fields have
 * no locks: the worker only touches locals and posts its outcome to the main-thread queue, and
 * callers need to be on the main thread too.
 */
using System.Globalization;
using System.Text.Json;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Platform.Net;
using Tubeshift.Platform.Storage;

namespace Tubeshift.Platform.RemoteConfig;

/// <summary>Why a fetch failed, carried by the faulted fetch task.</summary>
public sealed class RemoteConfigException : Exception
{
    public RemoteConfigException(string message) : base(message) { }
}

/// <summary>
/// Remote configuration read from a JSON object of keys to values at an http or https address (a setting; with
/// none, every fetch fails and the defaults apply). The activated values are kept in the data folder and are
/// current again on the next run until a newer fetch is activated. Network work runs off the main thread; every
/// state change and every task completion happens on the main thread during a frame.
/// </summary>
public sealed class RemoteConfigService : IRemoteConfigService
{
    public const string FileName = "remote-config.json";

    // The kept values came from an answer of at most RemoteConfigMaxBytes; written back as JSON, escaping can make
    // a character up to six times as long, and the file carries its fetch time beside them.
    private long MaxFileBytes => 6L * _settings.RemoteConfigMaxBytes + 64 * 1024;

    private readonly GameEngine _engine;
    private readonly PlatformSettings _settings;
    private readonly string _path;
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private DateTime _fetchedAt;
    /// <summary>
    /// Starts true, and ActivateAsync also checks _fetched for null, so activating before any
    /// successful fetch yields false.
    /// </summary>
    private bool _fetchedActivated = true;
    private Task? _inFlight;

    internal RemoteConfigService(GameEngine engine, PlatformSettings settings)
    {
        _engine = engine;
        _settings = settings;
        _path = Path.Combine(engine.Platform.PersistentDataPath, FileName);
        // Before any fetch there is nothing to report: a failure without a reason, which callers treat as silence.
        Info = new ConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
        // Runs last: it needs _path and _settings, and replaces the Info set above when a saved
        // file with a readable time exists.
        LoadActivated();
    }

    public ConfigInfo Info { get; private set; }

    /// <summary>Requests sent to the server so far.</summary>
    public int NetworkFetchCount { get; private set; }

    /// <summary>
    /// The configured status is delivered through the main-thread queue, so the task is still
    /// incomplete when it is returned to a main-thread caller.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var tcs = new TaskCompletionSource<DependencyStatus>();
        var status = _settings.RemoteConfigDependencies;
        _engine.MainThread.Post(() => tcs.SetResult(status));
        return tcs.Task;
    }

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var copy = new List<KeyValuePair<string, string>>(defaults.Count);
        // Values are turned into text now, so later changes to the caller's dictionary have no
        // effect. Entries with a null value are dropped.
        foreach (var kv in defaults)
            if (kv.Key != null && kv.Value != null) copy.Add(new(kv.Key, AsText(kv.Value)));
        var tcs = new TaskCompletionSource();
        _engine.MainThread.Post(() =>
        {
            // Merges into the existing defaults: a repeated key takes the newer value, and keys
            // from earlier calls stay.
            foreach (var kv in copy) _defaults[kv.Key] = kv.Value;
            tcs.SetResult();
        });
        return tcs.Task;
    }

    /// <summary>
    /// Gives defaults the same textual form as remote values: true becomes "true", not "True", and
    /// 1.5 becomes "1.5" even where the machine's culture writes a comma.
    /// </summary>
    private static string AsText(object value) => value switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        // Overlapping calls share one task, so a second caller's cacheExpiration is ignored while
        // a fetch is running.
        if (_inFlight is { IsCompleted: false }) return _inFlight;
        var tcs = new TaskCompletionSource();
        // A failed fetch is reported through the task; mark it seen so an unread failure is not reported again.
        tcs.Task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        _inFlight = tcs.Task;

        // With an expiration of one hour, a success 20 minutes old completes without a request,
        // while one 61 minutes old goes to the server. Zero or negative always fetches. The age
        // may come from the saved file, so it carries over between runs. After a failure the
        // status is no longer Success, so the next call tries again.
        if (cacheExpiration > TimeSpan.Zero && Info.LastFetchStatus == LastFetchStatus.Success && DateTime.UtcNow - Info.FetchTime < cacheExpiration)
        {
            _engine.MainThread.Post(() => tcs.SetResult());
            return tcs.Task;
        }

        // Kept from before the Pending status, so that a failure can carry the last fetch time
        // forward.
        var previous = Info;
        Info = previous with { LastFetchStatus = LastFetchStatus.Pending };
        var url = _settings.RemoteConfigUrl;
        if (url == null)
        {
            Fail(tcs, previous, "Remote config: no server address is set (TUBESHIFT_REMOTE_CONFIG_URL); the defaults apply.", LogLevel.Info,
                reason: FetchFailureReason.NoServer);
            return tcs.Task;
        }
        if (!HttpFetch.IsWebAddress(url, out var uri))
        {
            Fail(tcs, previous, $"Remote config: '{url}' is not an http or https address; the defaults apply.", LogLevel.Error);
            return tcs.Task;
        }
        // Like the two checks above, this fails through the queue instead of throwing, so Info
        // stays Pending until the queue runs.
        if (!_engine.Platform.IsOnline)
        {
            Fail(tcs, previous, "Remote config: the device is offline; the fetch was not sent.", LogLevel.Warning);
            return tcs.Task;
        }

        // Counted before the request starts, so requests that later fail are included, while
        // cached, offline and badly addressed fetches are not.
        NetworkFetchCount++;
        var timeout = _settings.RemoteConfigTimeout;
        int max = _settings.RemoteConfigMaxBytes;
        _ = Task.Run(async () =>
        {
            Dictionary<string, string>? values = null;
            string? problem = null;
            LogLevel level = LogLevel.Error;
            try
            {
                var result = await HttpFetch.GetAsync(uri!, timeout, max, CancellationToken.None).ConfigureAwait(false);
                // A network that comes and goes is a warning; a server that answers nonsense is an error.
                level = result.Problem is FetchProblem.TooLarge or FetchProblem.HttpStatus or FetchProblem.BadRedirect ? LogLevel.Error : LogLevel.Warning;
                if (!result.Ok) problem = $"Remote config: fetch from {uri} failed: {result.Error}";
                else if (!TryParse(result.Body!, out values, out var why))
                {
                    problem = $"Remote config: the answer from {uri} is not a JSON object of keys to values ({why}); the fetch failed.";
                    level = LogLevel.Error;
                }
            }
            catch (Exception e)
            {
                problem = $"Remote config: fetch from {uri} failed: {e.GetType().Name}: {e.Message}";
                values = null;
            }
            // Reached after success and after a caught exception alike, so the task gets its
            // outcome and _inFlight does not block later fetches.
            _engine.MainThread.Post(() =>
            {
                // Already on the main thread here, so the failure finishes at once instead of
                // being queued again.
                if (problem != null) { Fail(tcs, previous, problem, level, now: true); return; }
                // Only the waiting result changes; GetValue keeps its old answers until
                // ActivateAsync. Info is set before the task completes, because awaiting code may
                // run inside SetResult and read it.
                _fetched = values;
                _fetchedAt = DateTime.UtcNow;
                _fetchedActivated = false;
                Info = new ConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, _fetchedAt, DateTime.MinValue);
                _engine.Log.Info($"Remote config: fetched {values!.Count} values from {uri}.");
                tcs.SetResult();
            });
        });
        return tcs.Task;
    }

    private void Fail(TaskCompletionSource tcs, ConfigInfo previous, string message, LogLevel level, bool now = false,
        FetchFailureReason reason = FetchFailureReason.Error)
    {
        void Finish()
        {
            // The old fetch time survives a failure, and the values, active or waiting, are left
            // alone. Info and the log come before SetException, which may run the caller's
            // continuation immediately.
            Info = new ConfigInfo(LastFetchStatus.Failure, reason, previous.FetchTime, previous.ThrottledEndTime);
            _engine.Log.Write(level, message);
            tcs.SetException(new RemoteConfigException(message));
        }
        if (now) Finish();
        else _engine.MainThread.Post(Finish);
    }

    /// <summary>Reads a JSON object; strings stay text, numbers and booleans keep their JSON text, nested values their JSON.</summary>
    internal static bool TryParse(byte[] body, out Dictionary<string, string>? values, out string why)
    {
        values = null;
        try
        {
            // Nesting deeper than 32 levels throws JsonException and is reported as an unreadable
            // answer.
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                why = $"the top level is {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return false;
            }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // For {"a":1.50,"b":[1, 2],"c":null} the map holds a as "1.50" and b as "[1, 2]".
                // Key c is left out, so its default can still apply. When a key repeats, the last
                // non-null value wins.
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Null: continue;
                    case JsonValueKind.String: map[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.True: map[p.Name] = "true"; break;
                    case JsonValueKind.False: map[p.Name] = "false"; break;
                    default: map[p.Name] = p.Value.GetRawText(); break;
                }
            }
            // Assigned only after the whole object was read, so a failure midway hands out null,
            // not a partial map.
            values = map;
            why = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Invalid UTF-8 inside a string surfaces only when the string is read.
            why = e.Message;
            return false;
        }
    }

    public Task<bool> ActivateAsync()
    {
        var tcs = new TaskCompletionSource<bool>();
        _engine.MainThread.Post(() =>
        {
            if (_fetched == null || _fetchedActivated)
            {
                tcs.SetResult(false);
                return;
            }
            // The result tells whether any value differs, not whether a fetch was activated.
            // Identical values are still saved, which renews the stored fetch time.
            bool changed = !SameValues(_active, _fetched);
            // Replaces the whole set, so a key missing from the new answer falls back to its
            // default. Both fields now share one dictionary, which must not be edited in place.
            _active = _fetched;
            _fetchedActivated = true;
            Persist();
            tcs.SetResult(changed);
        });
        return tcs.Task;
    }

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        // With equal counts, finding each key of one in the other is enough; no reverse pass is
        // needed.
        if (a.Count != b.Count) return false;
        foreach (var kv in a)
            if (!b.TryGetValue(kv.Key, out var v) || v != kv.Value) return false;
        return true;
    }

    public ConfigValue GetValue(string key)
    {
        if (key != null)
        {
            if (_active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
            if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
        }
        // A null or unknown key gives the empty value, not an exception.
        return ConfigValue.Empty;
    }

    private void Persist()
    {
        // The "o" format read back with RoundtripKind keeps the time in UTC, as the age check in
        // FetchAsync requires.
        var file = new StoredConfig { fetchTime = _fetchedAt.ToString("o", CultureInfo.InvariantCulture), values = _active };
        AtomicFile.TryWrite(_path, JsonSerializer.Serialize(file), MaxFileBytes, _engine.Log, "Remote config");
    }

    private void LoadActivated()
    {
        var text = AtomicFile.TryRead(_path, MaxFileBytes, _engine.Log, "Remote config");
        if (text == null) return;
        try
        {
            var file = JsonSerializer.Deserialize<StoredConfig>(text);
            // A file holding just null, or lacking values, takes the same path as broken JSON.
            if (file?.values == null) throw new JsonException("no values");
            _active = new Dictionary<string, string>(file.values, StringComparer.Ordinal);
            // If only the time is unreadable, the values stay active but Info keeps its initial
            // failure, so the next fetch is not answered from the cache.
            if (DateTime.TryParse(file.fetchTime, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
            {
                _fetchedAt = t;
                Info = new ConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, t, DateTime.MinValue);
            }
        }
        catch (JsonException e)
        {
            _engine.Log.Warning($"Remote config: the saved values in {_path} are damaged ({e.Message}); starting from the defaults.");
            _active = new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// The property names are the JSON keys on disk and match by case; renaming them would make
    /// files from earlier runs unreadable.
    /// </summary>
    private sealed class StoredConfig
    {
        public string? fetchTime { get; set; }
        public Dictionary<string, string>? values { get; set; }
    }
}
