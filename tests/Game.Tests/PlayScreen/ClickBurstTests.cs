/*
 * Checks that many clicks queued before a single frame has run start a button's action only once.
 * Play opens a level with the ad controller set up so that its counter equals the interstitial
 * requests, ClickBurst queues the pointer events, and each test then steps frames and compares
 * counters and logs. One test covers the buttons that change the scene, the other an undo paid for
 * with a video.
 */
using Tubeshift.Ads;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Ads;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>A burst of clicks on a button whose action takes time (a scene change, a video) acts once.</summary>
public class ClickBurstTests
{
    private const int Burst = 60;

    /// <summary>The play scene with the ad controller counting every interstitial request and never showing one.</summary>
    private static AdKit Play(int level)
    {
        var k = AdKit.Start();
        k.H.Engine.Preferences.SetInt("disclaimer", 1);
        k.Play(level).UntilLoaded();
        var ads = k.Ads;
        ads.activarContador = true;
        ads.puedeMostrarInterstitial = true;
        // The counter cannot reach a million within a test, so no interstitial falls due and the
        // count keeps every request. The remote configuration's own frequency is set alike, so
        // that the two agree.
        ads.frecuenciaAnuncios = 1_000_000;
        if (Tubeshift.Services.RemoteConfigMain.instance is { } remote) remote.frecuenciaAnuncios = 1_000_000;
        // Reset last, so that requests counted while the level loaded do not show up in the test.
        ads.contadorAnuncios = 0;
        return k;
    }

    /// <summary>Queues <see cref="Burst"/> press-release pairs at once, as a burst faster than the frame rate arrives.</summary>
    private static void ClickBurst(AdKit k, string widget, int clicks = Burst)
    {
        k.H.Engine.MakeCurrent();
        var at = k.H.Object(widget).GetComponent<UiRect>()!.ScreenRect.Center;
        k.H.Engine.Input.QueuePointerMove(at);
        for (int i = 0; i < clicks; i++)
        {
            k.H.Engine.Input.QueuePointerDown(at);
            k.H.Engine.Input.QueuePointerUp(at);
        }
    }

    /// <summary>
    /// Taps the tubes in the order of the known solution, aiming at each collider's centre, which
    /// is offset from the tube's position. It returns only when the complete panel is fully shown,
    /// so that the panel's button can be clicked.
    /// </summary>
    private static void Solve(AdKit k)
    {
        foreach (int i in PlayKit.Solution)
        {
            var tube = LevelManager.Instance!.Holders[i];
            var offset = tube.GetComponent<BoxCollider2D>()!.Offset;
            k.H.TapWorld(new System.Numerics.Vector2(tube.Position.X, tube.Position.Y) + offset);
        }
        k.H.StepUntil(() => global::Game.UIManager.Instance!._levelCompletePanel!.CurrentShowState == ShowState.Show, 240);
    }

    [Theory]
    [InlineData("ContinueButton", 5)]
    [InlineData("RestartButton", 4)]
    [InlineData("MenuButton", 4)]
    public void A_burst_of_clicks_asks_for_one_interstitial_and_changes_the_scene_once(string button, int levelAfter)
    {
        var k = Play(4);
        if (button == "ContinueButton") Solve(k);
        // Taken after solving, so that only what the burst causes is measured.
        int loadsBefore = k.H.Engine.Scenes.LoadCount;
        var promo = Tubeshift.Services.CrossPromoMAnager.instance!;
        int continuesBefore = promo.valorarIndex;

        ClickBurst(k, button);
        // 180 frames for 60 clicks leave time for late clicks to do harm after the scene has
        // changed.
        k.H.Step(Burst * 3);

        Assert.Equal(1, k.Ads.contadorAnuncios);
        Assert.Equal(loadsBefore + 1, k.H.Engine.Scenes.LoadCount);
        if (button == "MenuButton")
            Assert.Equal(MenuScene.Name, k.Scene);
        else
            Assert.Equal((PlayScene.Name, levelAfter), (k.Scene, LevelManager.Instance!.level));
        Assert.Equal(continuesBefore + (button == "ContinueButton" ? 1 : 0), promo.valorarIndex);
        Assert.Equal(button == "ContinueButton" ? 1 : 0, k.Count("pasa al nivel: 4"));
    }

    [Fact]
    public void A_burst_on_a_paid_undo_shows_one_video_and_the_button_works_again_once_it_is_closed()
    {
        var k = Play(4);
        var hud = GamePlayPanel.instance!;
        // With no free undo left, the next one has to be paid for with a video.
        hud.undoIndex = 0;
        // Tapping tube 0 and then tube 2 makes one move, so there is something to undo.
        foreach (int i in new[] { 0, 2 })
        {
            var tube = LevelManager.Instance!.Holders[i];
            var offset = tube.GetComponent<BoxCollider2D>()!.Offset;
            k.H.TapWorld(new System.Numerics.Vector2(tube.Position.X, tube.Position.Y) + offset);
        }
        k.H.Step(30);

        // Fewer clicks than the video's frames, so that it is closed before it pays.
        ClickBurst(k, "UndoButton", clicks: 20);
        k.H.Step(2);
        Assert.NotNull(k.S.Ads.ShowingAd);
        k.CloseAd();
        k.H.Step(Burst);
        Assert.Equal(0, k.Count("Give reward to player !!"));
        Assert.Equal(1, k.Count("Rewarded ad full screen content closed."));
        Assert.Equal(0, k.Count("Rewarded ad not ready"));
        Assert.False(hud.Busy);

        // The closed video is spent, so the second tap must wait until the controller holds
        // another that can be shown.
        k.H.StepUntil(() => k.Ads.HeldRewarded?.CanShowAd() == true);
        k.H.Engine.MakeCurrent();
        k.H.TapScreen(k.H.Object("UndoButton").GetComponent<UiRect>()!.ScreenRect.Center);
        k.H.Step();
        Assert.NotNull(k.S.Ads.ShowingAd);
    }
}
