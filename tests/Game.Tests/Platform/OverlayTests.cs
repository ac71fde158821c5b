/*
 * Opens each platform screen over a small game scene and taps places that belong to the game. Open
 * shows the chosen screen and returns the action that closes it. The test counts clicks on a game
 * button and presses in the bare world, first with the screen open and again after closing it.
 */
using System.Numerics;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Platform;

namespace Tubeshift.Game.Tests.Platform;

/// <summary>The platform's own screens (full-screen ads, the consent form, the share sheet) take every tap while open.</summary>
public class OverlayTests
{
    /// <summary>Counts presses that reach the game's world (not taken by any widget).</summary>
    private sealed class WorldPresses : Component
    {
        public int Count;

        protected override void Update()
        {
            // A press taken by a widget does not show up as PointerDown here, so the count stays
            // at zero while an overlay covers the screen.
            if (Engine.Input.PointerDown) Count++;
        }
    }

    public enum Overlay { Interstitial, Rewarded, ConsentForm, ShareSheet }

    /// <summary>
    /// Returns with the screen already open. The returned action looks up the close button when it
    /// is run, not when it is created.
    /// </summary>
    private static Action Open(Harness h, PlatformServices s, Overlay overlay)
    {
        switch (overlay)
        {
            case Overlay.Interstitial:
            {
                IInterstitialAd? ad = null;
                s.Ads.LoadInterstitial(AdUnitIds.TestInterstitial, new AdRequest(), (a, _) => ad = a);
                h.StepSeconds(0.4f);
                ad!.Show();
                return () => h.Tap(s.Ads.CloseButtonRect);
            }
            case Overlay.Rewarded:
            {
                IRewardedAd? ad = null;
                s.Ads.LoadRewarded(AdUnitIds.TestRewarded, new AdRequest(), (a, _) => ad = a);
                h.StepSeconds(0.4f);
                ad!.Show(_ => { });
                return () => h.Tap(s.Ads.CloseButtonRect);
            }
            case Overlay.ConsentForm:
            {
                IConsentForm? form = null;
                s.Consent.Update(new ConsentRequestParameters(), _ => s.Consent.LoadForm((f, _) => form = f));
                // The form is loaded from the update's callback, so two latencies follow each
                // other and need more time than the 0.4 s of a single load.
                h.StepSeconds(0.6f);
                form!.Show(_ => { });
                return () => h.Tap(s.Consent.CloseButtonRect);
            }
            default:
                // The share sheet has nothing to load, so no time is stepped before it opens.
                s.Share.SetSubject("Subject").SetText("Text").Show();
                return () => h.Tap(s.Share.CloseButtonRect);
        }
    }

    [Theory]
    [InlineData(Overlay.Interstitial)]
    [InlineData(Overlay.Rewarded)]
    [InlineData(Overlay.ConsentForm)]
    [InlineData(Overlay.ShareSheet)]
    public void Taps_never_reach_the_game_while_a_platform_screen_is_open(Overlay overlay)
    {
        var (h, s) = PlatformTest.Start();
        int gameClicks = 0;
        WorldPresses? world = null;
        h.Scene("Game", e =>
        {
            // The left half is a game button on a high canvas; the right half is bare world.
            var root = e.CreateObject("Game Canvas");
            root.AddComponent<Canvas>().SortOrder = 20000;
            var button = e.CreateObject("Game Button", root);
            button.AddComponent<UiRect>().Stretch(right: 0);
            // Ends the button at half the screen width, leaving the right half without any widget.
            button.GetComponent<UiRect>()!.AnchorMax = new Vector2(0.5f, 1);
            button.AddComponent<UiImage>();
            button.AddComponent<UiButton>().AddListener(() => gameClicks++);
            world = e.CreateObject("World").AddComponent<WorldPresses>();
        });
        float w = h.Engine.Screen.Width, hh = h.Engine.Screen.Height;
        var left = new Vector2(w * 0.25f, hh * 0.5f);
        var right = new Vector2(w * 0.75f, hh * 0.5f);
        // Only 3 pixels above the lower edge: a screen that left a strip uncovered there would let
        // this press through to the world.
        var corner = new Vector2(w * 0.75f, hh - 3);

        var close = Open(h, s, overlay);
        h.Step();
        h.TapScreen(left).TapScreen(right).TapScreen(corner);
        Assert.Equal(0, gameClicks);
        Assert.Equal(0, world!.Count);

        close();
        h.Step();
        h.TapScreen(left).TapScreen(right);
        // The counterpart to the zeros above: with the screen closed the same two taps count once
        // each, so they were stopped by the overlay and not by a faulty scene.
        Assert.Equal(1, gameClicks);
        Assert.Equal(1, world.Count);
    }
}
