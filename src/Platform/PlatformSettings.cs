using System.Globalization;
using Tubeshift.Engine.Services;

namespace Tubeshift.Platform;

/// <summary>How the links the game opens are handled.</summary>
public enum LinkMode
{
    /// <summary>Opened in the system's browser.</summary>
    System,

    /// <summary>Checked and recorded, never opened (headless runs and tests).</summary>
    Record,
}

/// <summary>
/// Knobs of the simulated platform services. <see cref="FromEnvironment"/> reads them from environment
/// variables; anything unset keeps the default below.
/// </summary>
/// <remarks>
/// Environment variables (numbers in invariant culture, switches as 1/0 or true/false):
/// TUBESHIFT_ADS_INIT_SECONDS, TUBESHIFT_ADS_LATENCY (seconds of game time before an ad load answers),
/// TUBESHIFT_ADS_NOFILL (every load fails with no fill), TUBESHIFT_REWARDED_SECONDS (length of a rewarded video),
/// TUBESHIFT_CONSENT_STATUS (unknown, notrequired, required or obtained: the status an update reports),
/// TUBESHIFT_CONSENT_FORM (whether a form is available), TUBESHIFT_CONSENT_UPDATE_FAILS,
/// TUBESHIFT_REMOTE_CONFIG_URL (http or https address of a JSON object of keys to values; none by default),
/// TUBESHIFT_REMOTE_CONFIG_TIMEOUT (seconds), TUBESHIFT_REMOTE_CONFIG_DEPENDENCIES (a dependency status name or
/// number), TUBESHIFT_REVIEW_ERROR (a review error name or number for review requests),
/// TUBESHIFT_DOWNLOAD_TIMEOUT (seconds), TUBESHIFT_LINKS (system or record), TUBESHIFT_TODAY (a date written
/// YYYY-MM-DD that the game takes for today, for trying the daily puzzles and the streak; the machine's local date
/// when unset).
/// </remarks>
public sealed class PlatformSettings
{
    // Ads
    public float AdInitSeconds { get; init; } = 0.2f;
    public float AdLoadSeconds { get; init; } = 0.3f;
    public bool AdsForceNoFill { get; init; }
    public float RewardedSeconds { get; init; } = 5f;
    public string AdCurrencyCode { get; init; } = "USD";
    public long BannerValueMicros { get; init; } = 1200;
    public long InterstitialValueMicros { get; init; } = 8500;
    public long RewardedValueMicros { get; init; } = 15000;
    public Reward RewardedReward { get; init; } = new("reward", 1);

    // Consent
    public float ConsentSeconds { get; init; } = 0.2f;

    /// <summary>The status an update reports when the player has not answered yet; null decides by geography.</summary>
    public ConsentStatus? ConsentStatus { get; init; }

    public bool ConsentFormAvailable { get; init; } = true;
    public bool ConsentUpdateFails { get; init; }

    // Remote configuration
    public string? RemoteConfigUrl { get; init; }
    public TimeSpan RemoteConfigTimeout { get; init; } = TimeSpan.FromSeconds(5);
    public int RemoteConfigMaxBytes { get; init; } = 256 * 1024;
    public DependencyStatus RemoteConfigDependencies { get; init; } = DependencyStatus.Available;

    // Review
    public float ReviewSeconds { get; init; } = 0.3f;
    public ReviewErrorCode ReviewRequestError { get; init; }
    public ReviewErrorCode ReviewLaunchError { get; init; }

    // Pictures
    public TimeSpan DownloadTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public int DownloadMaxBytes { get; init; } = 2 * 1024 * 1024;

    // Links
    public LinkMode Links { get; init; } = LinkMode.System;

    /// <summary>The date the game takes for today; null follows the machine's clock.</summary>
    public DateOnly? Today { get; init; }

    /// <summary>Settings for headless tests: links are recorded, never opened; everything else at its default.</summary>
    public static PlatformSettings ForTests() => new() { Links = LinkMode.Record };

    /// <summary>One line per setting from the environment that was out of range or unreadable (its default applied).</summary>
    public IReadOnlyList<string> Warnings { get; init; } = Array.Empty<string>();

    public static PlatformSettings FromEnvironment() => FromVariables(Environment.GetEnvironmentVariable);

    /// <summary>
    /// Reads the settings through <paramref name="get"/>. Every value is range-checked: one that does not parse
    /// or lies outside its range keeps the default and adds a line to <see cref="Warnings"/>.
    /// </summary>
    public static PlatformSettings FromVariables(Func<string, string?> get)
    {
        var d = new PlatformSettings();
        var r = new Reader(get);
        return new PlatformSettings
        {
            AdInitSeconds = r.Seconds("TUBESHIFT_ADS_INIT_SECONDS", 0, 60) ?? d.AdInitSeconds,
            AdLoadSeconds = r.Seconds("TUBESHIFT_ADS_LATENCY", 0, 60) ?? d.AdLoadSeconds,
            AdsForceNoFill = r.Switch("TUBESHIFT_ADS_NOFILL") ?? d.AdsForceNoFill,
            RewardedSeconds = r.Seconds("TUBESHIFT_REWARDED_SECONDS", 0, 600) ?? d.RewardedSeconds,
            ConsentStatus = r.Named<ConsentStatus>("TUBESHIFT_CONSENT_STATUS"),
            ConsentFormAvailable = r.Switch("TUBESHIFT_CONSENT_FORM") ?? d.ConsentFormAvailable,
            ConsentUpdateFails = r.Switch("TUBESHIFT_CONSENT_UPDATE_FAILS") ?? d.ConsentUpdateFails,
            RemoteConfigUrl = r.WebAddress("TUBESHIFT_REMOTE_CONFIG_URL"),
            RemoteConfigTimeout = r.Seconds("TUBESHIFT_REMOTE_CONFIG_TIMEOUT", 0.1f, 120) is { } rt ? TimeSpan.FromSeconds(rt) : d.RemoteConfigTimeout,
            RemoteConfigDependencies = r.Named<DependencyStatus>("TUBESHIFT_REMOTE_CONFIG_DEPENDENCIES") ?? d.RemoteConfigDependencies,
            ReviewRequestError = r.Named<ReviewErrorCode>("TUBESHIFT_REVIEW_ERROR") ?? d.ReviewRequestError,
            DownloadTimeout = r.Seconds("TUBESHIFT_DOWNLOAD_TIMEOUT", 0.1f, 120) is { } dt ? TimeSpan.FromSeconds(dt) : d.DownloadTimeout,
            Links = r.Named<LinkMode>("TUBESHIFT_LINKS") ?? d.Links,
            Today = r.Date("TUBESHIFT_TODAY"),
            Warnings = r.Warnings,
        };
    }

    private sealed class Reader(Func<string, string?> get)
    {
        public readonly List<string> Warnings = new();

        private string? Value(string name) => get(name) is { } v && !string.IsNullOrWhiteSpace(v) ? v.Trim() : null;

        private void Warn(string name, string value, string expected) =>
            Warnings.Add($"{name}='{value}' is not {expected}; the default applies.");

        public float? Seconds(string name, float min, float max)
        {
            if (Value(name) is not { } s) return null;
            if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= min && v <= max) return v;
            Warn(name, s, $"a number of seconds from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            return null;
        }

        public bool? Switch(string name)
        {
            if (Value(name) is not { } s) return null;
            switch (s.ToLowerInvariant())
            {
                case "1" or "true" or "yes" or "on": return true;
                case "0" or "false" or "no" or "off": return false;
                default:
                    Warn(name, s, "1 or 0 (true or false)");
                    return null;
            }
        }

        public T? Named<T>(string name) where T : struct, Enum
        {
            if (Value(name) is not { } s) return null;
            if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                if (Enum.IsDefined(typeof(T), n)) return (T)Enum.ToObject(typeof(T), n);
            }
            else if (Enum.TryParse<T>(s.Replace("_", ""), ignoreCase: true, out var v) && Enum.IsDefined(v)) return v;
            Warn(name, s, "one of " + string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant());
            return null;
        }

        public DateOnly? Date(string name)
        {
            if (Value(name) is not { } s) return null;
            if (DateOnly.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
            Warn(name, s, "a date written YYYY-MM-DD");
            return null;
        }

        public string? WebAddress(string name)
        {
            if (Value(name) is not { } s) return null;
            if (Uri.TryCreate(s, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) return s;
            Warn(name, s, "an http or https address");
            return null;
        }
    }
}
