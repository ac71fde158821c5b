/*
 * Gives interstitial and rewarded ads their common one-shot life: loaded, shown at most once, then
 * released. Show in either subclass goes through TryPresent, which refuses with a failure event or
 * hands the ad to the network's shared screen. Events are posted through the network, so handlers
 * run on a later frame and not inside Show.
 */
using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Platform.Ads;

/// <summary>What interstitial and rewarded house ads share: loading state, release and the full-screen events.</summary>
internal abstract class HouseFullScreenAd : IFullScreenAd
{
    protected readonly AdNetwork Network;
    private readonly ResponseInfo _info;

    protected HouseFullScreenAd(AdNetwork network, string unitId, ResponseInfo info)
    {
        Network = network;
        UnitId = unitId;
        _info = info;
    }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public string UnitId { get; }
    public bool IsReleased { get; private set; }
    public bool WasShown { get; private set; }

    /// <summary>
    /// Covers only this ad's own state. Show can still fail while another full-screen ad is up,
    /// which TryPresent checks separately.
    /// </summary>
    public bool CanShowAd() => !IsReleased && !WasShown;

    public void Destroy()
    {
        // A repeated call is counted and logged by the network and changes nothing here.
        if (!Network.Release(this, Describe)) return;
        IsReleased = true;
    }

    public ResponseInfo? GetResponseInfo() => _info;

    protected abstract string Describe { get; }
    protected abstract long ValueMicros { get; }

    /// <summary>Puts the ad on screen, or reports why it cannot be.</summary>
    protected bool TryPresent(FullScreenKind kind, Action? onCountdownDone)
    {
        // The first matching reason wins, so an ad both shown and destroyed reports AdNotReady.
        // Being refused because another ad is up leaves `WasShown` false, so this ad can be tried
        // again later.
        AdError? error =
            IsReleased ? new AdError(AdErrorCode.AdNotReady, "The ad was destroyed before it was shown.") :
            WasShown ? new AdError(AdErrorCode.AdAlreadyUsed, "The ad has already been shown.") :
            Network.IsFullScreenAdShowing ? new AdError(AdErrorCode.FullScreenAdAlreadyShowing, "Another full-screen ad is already showing.") :
            null;
        if (error != null)
        {
            Network.Post(() => OnAdFullScreenContentFailed?.Invoke(error));
            return false;
        }
        WasShown = true;
        // The lambdas look up the events when they fire, so handlers added after Show are still
        // called.
        Network.Screen.Present(this, kind, UnitId,
            onClosed: () => OnAdFullScreenContentClosed?.Invoke(),
            onClicked: () => OnAdClicked?.Invoke(),
            onCountdownDone: onCountdownDone);
        var value = Network.Value(ValueMicros);
        // One post keeps the order fixed: opened, then impression, then paid.
        Network.Post(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(value);
        });
        return true;
    }
}

/// <summary>A full-screen house ad closed with its close button.</summary>
internal sealed class HouseInterstitialAd : HouseFullScreenAd, IInterstitialAd
{
    public HouseInterstitialAd(AdNetwork network, string unitId, ResponseInfo info) : base(network, unitId, info) { }

    protected override string Describe => "an interstitial ad";
    protected override long ValueMicros => Network.Settings.InterstitialValueMicros;

    public void Show() => TryPresent(FullScreenKind.Interstitial, onCountdownDone: null);
}

/// <summary>A house video with a countdown; the reward is granted only when the countdown runs out.</summary>
internal sealed class HouseRewardedAd : HouseFullScreenAd, IRewardedAd
{
    public HouseRewardedAd(AdNetwork network, string unitId, ResponseInfo info) : base(network, unitId, info) { }

    protected override string Describe => "a rewarded ad";
    protected override long ValueMicros => Network.Settings.RewardedValueMicros;

    public void Show(Action<Reward> onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        var reward = Network.Settings.RewardedReward;
        // The countdown ends inside an Update, so the reward is posted to reach the caller at the
        // start of the next frame. If the ad is refused or closed early, the callback is never
        // called. The reward itself is read when Show is called, so later settings changes do not
        // affect it.
        TryPresent(FullScreenKind.Rewarded, () => Network.Post(() => onUserEarnedReward(reward)));
    }
}
