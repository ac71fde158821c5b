using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Platform.Ads;

/// <summary>
/// Our own ad network, serving house ads: banners along an edge of the screen, interstitials with a close
/// button and rewarded videos with a countdown. Loads answer after a latency in game time, fail while the device
/// is offline, and fail with no fill when the settings say so. It counts every ad object it hands out and every
/// release, so tests can check that each is released exactly once.
/// </summary>
public sealed class AdNetwork : IAdNetwork
{
    private readonly GameEngine _engine;
    private readonly ServiceClock _clock;
    private readonly List<object> _live = new();
    private int _responseCounter;
    private FullScreenAdScreen? _screen;

    internal AdNetwork(GameEngine engine, ServiceClock clock, PlatformSettings settings)
    {
        _engine = engine;
        _clock = clock;
        Settings = settings;
    }

    internal PlatformSettings Settings { get; }
    internal GameEngine Engine => _engine;

    public bool IsInitialized { get; private set; }

    /// <summary>Ad objects handed out (banner views and loaded ads).</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Ad objects released through Destroy.</summary>
    public int ReleasedCount { get; private set; }

    /// <summary>Destroy calls on objects already released: each should be zero.</summary>
    public int DoubleReleaseCount { get; private set; }

    /// <summary>Ad objects handed out and not released yet.</summary>
    public int LiveCount => _live.Count;

    public int InitializeCount { get; private set; }

    /// <summary>The full-screen ad (or banner page) on screen, if any.</summary>
    public object? ShowingAd => _screen?.Current;

    public bool IsFullScreenAdShowing => _screen?.Current != null;

    /// <summary>Screen rectangle of the full-screen ad's close button while one is showing (for tests and tools).</summary>
    public RectF? CloseButtonRect => _screen?.Current != null ? _screen.CloseRect : null;

    /// <summary>Screen rectangle of the full-screen ad's picture while one is showing.</summary>
    public RectF? AdBodyRect => _screen?.Current != null ? _screen.BodyRect : null;

    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitializeCount++;
        _clock.After(Settings.AdInitSeconds, () =>
        {
            IsInitialized = true;
            onComplete();
        });
    }

    public IBannerView CreateBanner(string unitId, BannerPosition position)
    {
        var view = new HouseBannerView(this, unitId ?? "", position);
        Track(view);
        return view;
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Serve(unitId, (info, error) =>
        {
            if (error != null) { onLoaded(null, error); return; }
            var ad = new HouseInterstitialAd(this, unitId, info!);
            Track(ad);
            onLoaded(ad, null);
        });
    }

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Serve(unitId, (info, error) =>
        {
            if (error != null) { onLoaded(null, error); return; }
            var ad = new HouseRewardedAd(this, unitId, info!);
            Track(ad);
            onLoaded(ad, null);
        });
    }

    /// <summary>Answers a load after the latency: a response, or why there is none (checked when the answer is due).</summary>
    internal void Serve(string? unitId, Action<ResponseInfo?, AdError?> answer)
    {
        _clock.After(Settings.AdLoadSeconds, () =>
        {
            AdError? error = null;
            if (string.IsNullOrWhiteSpace(unitId))
                error = new AdError(AdErrorCode.InvalidRequest, "Invalid request: the ad unit identifier is empty.");
            else if (!_engine.Platform.IsOnline)
                error = new AdError(AdErrorCode.NetworkError, "No network connection: the ad request could not be sent.");
            else if (Settings.AdsForceNoFill)
                error = new AdError(AdErrorCode.NoFill, "No fill: the network has no ad for this request.");
            if (error != null) { answer(null, error); return; }
            _responseCounter++;
            answer(new ResponseInfo("house-" + _responseCounter.ToString(System.Globalization.CultureInfo.InvariantCulture), "house", unitId!), null);
        });
    }

    /// <summary>Delivers an ad event on the main thread at the start of the next frame.</summary>
    internal void Post(Action action) => _engine.MainThread.Post(action);

    private void Track(object ad)
    {
        CreatedCount++;
        _live.Add(ad);
    }

    /// <summary>Counts a release; false (and a warning) when the object was released before.</summary>
    internal bool Release(object ad, string what)
    {
        if (_live.Remove(ad))
        {
            ReleasedCount++;
            return true;
        }
        DoubleReleaseCount++;
        _engine.Log.Warning($"Ad network: {what} was released more than once.");
        return false;
    }

    internal AdValue Value(long micros) => new(micros, Settings.AdCurrencyCode);

    internal FullScreenAdScreen Screen => _screen ??= new FullScreenAdScreen(this);
}
