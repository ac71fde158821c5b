namespace Tubeshift.Engine.Services;

/// <summary>Whether the remote-configuration service can run on this device (0 = yes).</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }

/// <summary>Why the last fetch failed; <see cref="Invalid"/> when it did not fail or nothing was fetched yet.</summary>
public enum FetchFailureReason
{
    Invalid = 0,
    Throttled = 1,
    Error = 2,

    /// <summary>No server address is set: there was nothing to fetch from.</summary>
    NoServer = 3,
}

/// <summary>Where a configuration value came from.</summary>
public enum ValueSource { StaticValue = 0, DefaultValue = 1, RemoteValue = 2 }

/// <summary>One configuration value, readable as text or as a number.</summary>
public readonly struct ConfigValue
{
    public ConfigValue(string? text, ValueSource source)
    {
        StringValue = text ?? "";
        Source = source;
    }

    public static ConfigValue Empty => new("", ValueSource.StaticValue);

    public string StringValue { get; }
    public ValueSource Source { get; }

    /// <summary>The value as a number (invariant culture); 0 when it is not one.</summary>
    public double DoubleValue =>
        double.TryParse(StringValue, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 0;

    /// <summary>The value as a whole number, truncated toward zero; 0 when it is not a number or out of range.</summary>
    public long LongValue
    {
        get
        {
            if (long.TryParse(StringValue, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var l)) return l;
            double d = DoubleValue;
            return double.IsFinite(d) && d >= long.MinValue && d <= long.MaxValue ? (long)d : 0;
        }
    }

    /// <summary>True for "true" or "1" (any case), false otherwise.</summary>
    public bool BooleanValue => StringValue == "1" || string.Equals(StringValue, "true", StringComparison.OrdinalIgnoreCase);
}

/// <summary>The service's record of its last fetch.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, DateTime ThrottledEndTime);

/// <summary>
/// Values set on a server and fetched once per run. Tasks finish on the engine's main thread during a frame:
/// poll them (or continue on the main thread), never block on them from the main thread.
/// </summary>
public interface IRemoteConfigService
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Values used for keys the server does not define. Numbers and booleans are kept as their invariant text.</summary>
    Task SetDefaultsAsync(IDictionary<string, object> defaults);

    /// <summary>Fetches the server's values unless the last fetch is younger than <paramref name="cacheExpiration"/>. Faults on failure.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values current; true when that changed anything.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The activated value, else the default, else an empty value.</summary>
    ConfigValue GetValue(string key);

    ConfigInfo Info { get; }
}
