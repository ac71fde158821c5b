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
/// TUBESHIFT_DOWNLOAD_TIMEOUT (seconds), TUBESHIFT_LINKS (system or record).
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

    /// <summary>Settings for headless tests: links are recorded, never opened; everything else at its default.</summary>
    public static PlatformSettings ForTests() => new() { Links = LinkMode.Record };

    public static PlatformSettings FromEnvironment() => FromVariables(Environment.GetEnvironmentVariable);

    /// <summary>Reads the settings through <paramref name="get"/>; a value that does not parse is ignored.</summary>
    public static PlatformSettings FromVariables(Func<string, string?> get)
    {
        var d = new PlatformSettings();
        return new PlatformSettings
        {
            AdInitSeconds = Seconds(get("TUBESHIFT_ADS_INIT_SECONDS")) ?? d.AdInitSeconds,
            AdLoadSeconds = Seconds(get("TUBESHIFT_ADS_LATENCY")) ?? d.AdLoadSeconds,
            AdsForceNoFill = Switch(get("TUBESHIFT_ADS_NOFILL")) ?? d.AdsForceNoFill,
            RewardedSeconds = Seconds(get("TUBESHIFT_REWARDED_SECONDS")) ?? d.RewardedSeconds,
            ConsentStatus = Named<ConsentStatus>(get("TUBESHIFT_CONSENT_STATUS")),
            ConsentFormAvailable = Switch(get("TUBESHIFT_CONSENT_FORM")) ?? d.ConsentFormAvailable,
            ConsentUpdateFails = Switch(get("TUBESHIFT_CONSENT_UPDATE_FAILS")) ?? d.ConsentUpdateFails,
            RemoteConfigUrl = NonEmpty(get("TUBESHIFT_REMOTE_CONFIG_URL")),
            RemoteConfigTimeout = Seconds(get("TUBESHIFT_REMOTE_CONFIG_TIMEOUT")) is { } rt ? TimeSpan.FromSeconds(rt) : d.RemoteConfigTimeout,
            RemoteConfigDependencies = Named<DependencyStatus>(get("TUBESHIFT_REMOTE_CONFIG_DEPENDENCIES")) ?? d.RemoteConfigDependencies,
            ReviewRequestError = Named<ReviewErrorCode>(get("TUBESHIFT_REVIEW_ERROR")) ?? d.ReviewRequestError,
            DownloadTimeout = Seconds(get("TUBESHIFT_DOWNLOAD_TIMEOUT")) is { } dt ? TimeSpan.FromSeconds(dt) : d.DownloadTimeout,
            Links = Named<LinkMode>(get("TUBESHIFT_LINKS")) ?? d.Links,
        };
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private static float? Seconds(string? s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= 0 ? v : null;

    private static bool? Switch(string? s) => s?.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => null,
    };

    private static T? Named<T>(string? s) where T : struct, Enum
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        s = s.Trim();
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            return Enum.IsDefined(typeof(T), n) ? (T)Enum.ToObject(typeof(T), n) : null;
        return Enum.TryParse<T>(s.Replace("_", ""), ignoreCase: true, out var v) && Enum.IsDefined(v) ? v : null;
    }
}
