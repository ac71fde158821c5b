/*
 * Replaces the ad network with a wrapper whose interstitials throw on show, then restarts the
 * level through the real button. The wrapper passes other calls to the simulated network, so
 * loading and readiness behave as usual and the fault appears only at the moment of showing. The
 * test then checks that each restart still loads the scene and that the fault was logged.
 */
using Tubeshift.Engine.Services;
using Tubeshift.Engine.UI;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Ads;

/// <summary>An ad network that fails in its own code: the play screen's buttons still do what they say.</summary>
public class AdFaultTests
{
    [Fact]
    public void Restarts_go_on_when_showing_the_interstitial_throws()
    {
        var k = AdKit.Start();
        // Set before play starts, so the interstitials loaded from then on come wrapped.
        k.H.Engine.Services.Set<IAdNetwork>(new ShowThrows(k.S.Ads));
        // Without this consent value interstitial requests are ignored, and the throwing call
        // would never be reached.
        k.H.Engine.Preferences.SetInt("disclaimer", 1);
        k.Play().UntilLoaded();

        // The fifth request is the one shown at the default frequency: each restart must still reload the level.
        for (int i = 0; i < 6; i++)
        {
            // Read before the tap, so the wait below can tell a new load from earlier ones.
            int loads = k.H.Engine.Scenes.LoadCount;
            k.H.Engine.MakeCurrent();
            k.H.TapWidget(k.H.Object("RestartButton").GetComponent<UiButton>()!);
            // A higher count alone is not enough: the new panel must also have stopped being busy
            // before the next tap.
            k.H.StepUntil(() => k.H.Engine.Scenes.LoadCount > loads && GamePlayPanel.instance is { Busy: false }, 300);
            k.H.Step(2);
        }

        // Proves the fault really happened; otherwise the loop could pass without an interstitial
        // ever being shown.
        Assert.Contains(k.H.Errors, e => e.Text.Contains(ShowThrows.Message));
    }

    /// <summary>The simulated network, but every interstitial it hands out throws when shown.</summary>
    private sealed class ShowThrows(IAdNetwork inner) : IAdNetwork
    {
        public const string Message = "the ad SDK broke while showing";

        public bool IsInitialized => inner.IsInitialized;
        public void Initialize(Action onComplete) => inner.Initialize(onComplete);
        public IBannerView CreateBanner(string unitId, BannerPosition position) => inner.CreateBanner(unitId, position);
        public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) => inner.LoadRewarded(unitId, request, onLoaded);

        /// <summary>
        /// Only a loaded ad is wrapped. A failed load passes on null with its error, so the caller
        /// sees an ordinary failure.
        /// </summary>
        public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) =>
            inner.LoadInterstitial(unitId, request, (ad, error) => onLoaded(ad == null ? null : new Broken(ad), error));

        private sealed class Broken(IInterstitialAd ad) : IInterstitialAd
        {
            /// <summary>
            /// Handlers attach straight to the inner ad, which raises the events; the wrapper keeps
            /// no subscribers of its own.
            /// </summary>
            public event Action<AdValue>? OnAdPaid { add => ad.OnAdPaid += value; remove => ad.OnAdPaid -= value; }
            public event Action? OnAdImpressionRecorded { add => ad.OnAdImpressionRecorded += value; remove => ad.OnAdImpressionRecorded -= value; }
            public event Action? OnAdClicked { add => ad.OnAdClicked += value; remove => ad.OnAdClicked -= value; }
            public event Action? OnAdFullScreenContentOpened { add => ad.OnAdFullScreenContentOpened += value; remove => ad.OnAdFullScreenContentOpened -= value; }
            public event Action? OnAdFullScreenContentClosed { add => ad.OnAdFullScreenContentClosed += value; remove => ad.OnAdFullScreenContentClosed -= value; }
            public event Action<AdError>? OnAdFullScreenContentFailed { add => ad.OnAdFullScreenContentFailed += value; remove => ad.OnAdFullScreenContentFailed -= value; }
            public string UnitId => ad.UnitId;
            /// <summary>
            /// Readiness comes from the inner ad, so a caller that checks it first still goes on to
            /// the throwing call.
            /// </summary>
            public bool CanShowAd() => ad.CanShowAd();
            public void Destroy() => ad.Destroy();
            public ResponseInfo? GetResponseInfo() => ad.GetResponseInfo();
            /// <summary>
            /// Throws without calling the inner ad, so that ad is never put on screen.
            /// </summary>
            public void Show() => throw new InvalidOperationException(Message);
        }
    }
}
