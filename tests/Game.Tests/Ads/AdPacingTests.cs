/*
 * Restarts a level ten times through its on-screen button, closes each full-screen ad that
 * appears, and counts the interstitials from the log.
 */
using Tubeshift.Engine.UI;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Ads;

/// <summary>How often the game as built asks for and shows a full-screen ad.</summary>
public class AdPacingTests
{
    [Fact]
    public void Ten_restarts_in_the_real_play_scene_show_two_interstitials_at_the_remote_default_of_five()
    {
        var k = AdKit.Start();
        k.H.Engine.Preferences.SetInt("disclaimer", 1);
        k.Play().UntilLoaded();
        Assert.True(k.Ads.activarContador, "the scene should count requests");

        for (int i = 0; i < 10; i++)
        {
            // Read before the tap, because the wait below recognises the restart by the count
            // rising above this value.
            int loads = k.H.Engine.Scenes.LoadCount;
            k.H.Engine.MakeCurrent();
            k.H.TapWidget(k.H.Object("RestartButton").GetComponent<UiButton>()!);
            k.H.Step();
            if (k.S.Ads.IsFullScreenAdShowing)
            {
                k.CloseAd();
                // Waits for the replacement ad, so that a slow load cannot turn a later request
                // into a not-ready line.
                k.H.StepUntil(() => k.Ads.HeldInterstitial?.CanShowAd() == true, 300);
            }
            k.H.StepUntil(() => k.H.Engine.Scenes.LoadCount > loads && GamePlayPanel.instance is { Busy: false }, 300);
            k.H.Step(2);
        }

        Assert.Equal(2, k.Count("Showing interstitial ad."));
        Assert.Equal(0, k.Count("Interstitial ad is not ready yet."));
    }
}
