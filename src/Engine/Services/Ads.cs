namespace Tubeshift.Engine.Services;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { Top = 0, Bottom = 1 }

/// <summary>Why an ad could not be loaded or shown.</summary>
public enum AdErrorCode
{
    InternalError = 0,
    InvalidRequest = 1,
    NetworkError = 2,
    NoFill = 3,
    AdAlreadyUsed = 4,
    AdNotReady = 5,
    FullScreenAdAlreadyShowing = 6,
}

/// <summary>An ad network's error: a code and a readable message.</summary>
public sealed class AdError
{
    public AdError(AdErrorCode code, string message)
    {
        Code = code;
        Message = message;
    }

    public AdErrorCode Code { get; }
    public string Message { get; }

    public override string ToString() => $"Code: {(int)Code} ({Code}), Message: {Message}";
}

/// <summary>What an impression earned, in micro units of <see cref="CurrencyCode"/>.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded ad grants once watched to the end.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>The network's description of one served ad, for the log.</summary>
public sealed record ResponseInfo(string ResponseId, string Source, string UnitId)
{
    public override string ToString() => $"{{ ResponseId: {ResponseId}, Source: {Source}, UnitId: {UnitId} }}";
}

/// <summary>Asks the network for an ad; the default request carries no keywords or extras.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}

/// <summary>The identifiers of our own ad network's units: the test units show ads marked as tests.</summary>
public static class AdUnitIds
{
    public const string TestBanner = "tubeshift-test-banner";
    public const string TestInterstitial = "tubeshift-test-interstitial";
    public const string TestRewarded = "tubeshift-test-rewarded";
    public const string Banner = "tubeshift-banner-main";
    public const string Interstitial = "tubeshift-interstitial-main";
    public const string Rewarded = "tubeshift-rewarded-main";

    public static bool IsTestUnit(string unitId) =>
        unitId == TestBanner || unitId == TestInterstitial || unitId == TestRewarded;
}

/// <summary>
/// The mobile ad network: banner, interstitial and rewarded formats. Every callback and event is delivered on
/// the engine's main thread, at the start of a frame.
/// </summary>
public interface IAdNetwork
{
    bool IsInitialized { get; }

    /// <summary>Starts the network; <paramref name="onComplete"/> runs once it is ready (again on every call).</summary>
    void Initialize(Action onComplete);

    /// <summary>A banner view the width of the screen (adaptive height); it stays hidden until an ad arrives.</summary>
    IBannerView CreateBanner(string unitId, BannerPosition position);

    /// <summary>Loads an interstitial; the callback brings either an ad or an error.</summary>
    void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);

    /// <summary>Loads a rewarded ad; the callback brings either an ad or an error.</summary>
    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);
}

/// <summary>A banner along one edge of the screen; a loaded ad shows by itself unless the view is hidden.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;

    string UnitId { get; }

    /// <summary>Height of the banner strip in screen pixels.</summary>
    float HeightInPixels { get; }

    void Load(AdRequest request);
    void Show();
    void Hide();

    /// <summary>Releases the view; it is removed from the screen.</summary>
    void Destroy();

    /// <summary>Describes the ad on screen, or null when none has loaded.</summary>
    ResponseInfo? GetResponseInfo();
}

/// <summary>What interstitial and rewarded ads share: the full-screen events and release.</summary>
public interface IFullScreenAd
{
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;

    string UnitId { get; }

    /// <summary>True while the ad is loaded, not yet shown and not released.</summary>
    bool CanShowAd();

    /// <summary>Releases the ad. An ad that is on screen stays there until closed and still reports its close.</summary>
    void Destroy();

    ResponseInfo? GetResponseInfo();
}

/// <summary>A full-screen ad shown between screens; the player closes it with its close button.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

/// <summary>A full-screen video that grants a reward when watched to its end.</summary>
public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs only if the player watches it to the end.</summary>
    void Show(Action<Reward> onUserEarnedReward);
}
