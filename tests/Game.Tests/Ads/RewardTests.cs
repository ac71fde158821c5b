/*
 * Checks what a rewarded video pays for each reward kind: undo moves, a completed level or an
 * unlocked skin. The play-scene tests begin with PlayWithAds, which waits until both full-screen
 * ads are held, and then start a video by a button or through the ad controller. WatchToEnd lets
 * the reward arrive while the ad is still on screen and CloseAd returns to the game, so checks
 * placed between the two separate the grant from the close. AdViews reads the paid kinds back from
 * analytics.
 */
using Tubeshift.Ads;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Platform;
using Tubeshift.Platform.Analytics;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Ads;

/// <summary>What an earned rewarded video grants, on the real play scene with its buttons.</summary>
public class RewardTests
{
    private static AdKit PlayWithAds(int level = 4)
    {
        var k = AdKit.Start();
        k.H.Engine.Preferences.SetInt("disclaimer", 1);
        return k.Play(level).UntilLoaded();
    }

    private static void Tap(AdKit k, string widget) => k.H.TapWidget(widget);

    /// <summary>Orange from the first tube onto the empty one, landed: the undo button has something to take back.</summary>
    private static void Move(AdKit k)
    {
        // The first tap picks a ball from tube 0 and the second drops it on tube 2. The collider's
        // offset is added because a tap has to hit the collider, which need not be centred on the
        // tube's position.
        foreach (int i in new[] { 0, 2 })
        {
            var tube = Tubeshift.Core.LevelManager.Instance!.Holders[i];
            var offset = tube.GetComponent<Tubeshift.Engine.BoxCollider2D>()!.Offset;
            k.H.TapWorld(new System.Numerics.Vector2(tube.Position.X, tube.Position.Y) + offset);
        }
        k.H.Step(30);
    }

    /// <summary>
    /// Keeps the ad_view events among the recent ones and returns their level_name texts, which
    /// here name the grant, such as Undo_Purchase or SkipLevel. Comparing the whole list also
    /// catches a grant reported twice.
    /// </summary>
    private static List<string> AdViews(AdKit k)
    {
        var views = new List<string>();
        foreach (var e in k.S.Analytics.RecentEvents)
            if (e.Name == "ad_view") views.Add(e.Text("level_name")!);
        return views;
    }

    [Fact]
    public void Undo_videos_reset_the_allowance_to_five_and_a_later_video_keeps_paying_undos()
    {
        var k = PlayWithAds();
        var hud = GamePlayPanel.instance!;
        // With no undos left, the undo button starts a video instead of taking the move back.
        hud.undoIndex = 0;
        Move(k);

        Tap(k, "UndoButton");
        k.H.Step();
        Assert.Same(k.Ads.HeldRewarded, k.S.Ads.ShowingAd);
        Assert.Equal(TIPO_REWARDVIDEO.UNDO, k.Ads.videoReward);
        k.WatchToEnd();
        // The five undos arrive while the ad is still open, but canPressAgain stays false until
        // the ad is closed and a short delay has passed.
        Assert.Equal((5, false), (hud.undoIndex, hud.canPressAgain));
        k.CloseAd();
        k.H.StepSeconds(0.25f);
        Assert.True(hud.canPressAgain);

        // A second video replaces the count rather than adding to it. A skin index chosen on the way does not
        // change what the video pays for.
        k.H.StepUntil(() => k.Ads.HeldRewarded?.CanShowAd() == true);
        // Starting from 2 makes the two outcomes differ: a replaced count ends at 5, an added one
        // would end at 7.
        hud.undoIndex = 2;
        // NewSprite stores index 2 and also starts the video, as no other call here shows one. The
        // controller still pays for UNDO from the first video, so no skin key is written.
        ADManager.instance!.NewSprite(2);
        k.WatchToEnd().CloseAd();

        Assert.Equal(5, hud.undoIndex);
        Assert.Equal(2, k.Ads.arrayIndex);
        Assert.False(k.H.Engine.Preferences.HasKey("SpriteDesbloqueado2"));
        Assert.Equal(new[] { "Undo_Purchase", "Undo_Purchase" }, AdViews(k));
        Assert.Equal((2, 2), (k.Count("Give reward to player !!"), k.Count("ha recompensado")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_undo_video_closed_before_its_end_grants_nothing_and_says_so(bool watched)
    {
        var k = PlayWithAds();
        var hud = GamePlayPanel.instance!;
        hud.undoIndex = 0;
        Move(k);

        Tap(k, "UndoButton");
        k.H.Step();
        // A watched video runs 0.6 s, a tenth past its end; the other case stops at 0.25 s,
        // halfway through.
        if (watched) k.WatchToEnd();
        else k.H.StepSeconds(AdKit.RewardedSeconds / 2);
        k.CloseAd();

        var toast = SharedUIManager.Toast!;
        Assert.Equal(watched ? 5 : 0, hud.undoIndex);
        if (watched) Assert.Null(toast.Current);
        else Assert.Equal("Video closed early: no undo moves were added.", toast.Current);
    }

    [Theory]
    [InlineData(TIPO_REWARDVIDEO.UNDO)]
    [InlineData(TIPO_REWARDVIDEO.SKIP)]
    public void A_video_a_scene_control_starts_pays_the_play_screen_for_the_kind_the_controller_holds(TIPO_REWARDVIDEO kind)
    {
        var k = PlayWithAds(level: 4);
        var hud = GamePlayPanel.instance!;
        hud.undoIndex = 0;

        // No button is tapped, so this value alone selects the grant: UNDO gives five undos, SKIP
        // completes level 4.
        k.Ads.videoReward = kind;
        ADManager.instance!.Display_Reward_Video();
        k.WatchToEnd();

        bool undo = kind == TIPO_REWARDVIDEO.UNDO;
        // The ad is still open at this point: canPressAgain is false after an undo grant and true
        // after a skip grant.
        Assert.Equal((undo ? 5 : 0, !undo), (hud.undoIndex, hud.canPressAgain));
        Assert.Equal(undo ? 0 : 4, k.H.Engine.Preferences.GetInt("Easy_Level_Complete"));
        Assert.Equal(new[] { undo ? "Undo_Purchase" : "SkipLevel" }, AdViews(k));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_grant_an_undo_video_brought_is_paid_by_that_video_alone(bool watched)
    {
        var k = PlayWithAds(level: 4);
        var hud = GamePlayPanel.instance!;
        hud.undoIndex = 0;
        Move(k);
        Tap(k, "UndoButton");
        k.H.Step();
        if (watched) k.WatchToEnd();
        else k.H.StepSeconds(AdKit.RewardedSeconds / 2);
        k.CloseAd();
        k.H.StepSeconds(0.25f);
        // Cleared because the watched case has just been paid 5; any undos found at the end must
        // then come from the second video.
        hud.undoIndex = 0;

        // A later video for a skip, started by a scene control, skips and gives no undos.
        k.H.StepUntil(() => k.Ads.HeldRewarded?.CanShowAd() == true);
        k.Ads.videoReward = TIPO_REWARDVIDEO.SKIP;
        ADManager.instance!.Display_Reward_Video();
        k.WatchToEnd();

        Assert.Equal((0, 4), (hud.undoIndex, k.H.Engine.Preferences.GetInt("Easy_Level_Complete")));
    }

    [Fact]
    public void A_skip_video_completes_the_level_and_opens_the_next()
    {
        var k = PlayWithAds(level: 4);
        Tap(k, "SkipButton");
        // The skip button asks for confirmation first, and the pop-up has to finish appearing
        // before its button is tapped.
        k.H.StepUntil(() => SharedUIManager.PopUpPanel.CurrentShowState == ShowState.Show);
        k.H.Step();
        // Only an active button labelled Yes is tapped. If none matched, no video would start and
        // the check for the showing ad would fail.
        foreach (var b in SharedUIManager.PopUpPanel._buttons)
            if (b.SceneObject.ActiveSelf && b.Label?.Text == "Yes") k.H.TapScreen(b.GetComponent<UiRect>()!.ScreenRect.Center);
        k.H.Step();
        Assert.Same(k.Ads.HeldRewarded, k.S.Ads.ShowingAd);

        k.WatchToEnd();
        // Completion is stored as soon as the reward arrives, before the close; the board of level
        // 5 is awaited only after the close.
        Assert.Equal(4, k.H.Engine.Preferences.GetInt("Easy_Level_Complete"));
        Assert.Equal(new[] { "SkipLevel" }, AdViews(k));
        k.CloseAd();
        k.H.StepUntil(() => Tubeshift.Core.LevelManager.Instance is { level: 5 } board && board.Alive(), 300);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_skin_video_unlocks_the_skin_at_once_and_refreshes_its_button_a_quarter_second_later(bool askedByTheButton)
    {
        var k = AdKit.Controller(consent: false).UntilLoaded();
        var ads = k.Ads;
        var engine = k.H.Engine;
        var o = engine.CreateObject("SkinButton4");
        var locked = engine.CreateObject("Locked", o);
        var selected = engine.CreateObject("Selected", o);
        // The index and both images are set inside the batch, before the first step, so the
        // button's first frame already sees them.
        engine.BeginBatch();
        var button = o.AddComponent<SkinButton>();
        button.arrayIndex = 4;
        button.lockedImage = locked;
        button.selectedImage = selected;
        engine.EndBatch();
        k.H.Step();
        Assert.Equal((true, false), (locked.ActiveSelf, selected.ActiveSelf));

        // The locked button's own tap asks for the video; a scene control names the button and skin itself.
        if (askedByTheButton) button.OnClick();
        else
        {
            ads.botonSkin = o;
            ads.arrayIndex = 4;
            ads.videoReward = TIPO_REWARDVIDEO.SKIN;
            ads.ShowRewardedVideo();
        }
        // Both routes must leave the controller with the same three values: the kind, skin index 4
        // and the button's object.
        Assert.Equal((TIPO_REWARDVIDEO.SKIN, 4, o), (ads.videoReward, ads.arrayIndex, ads.botonSkin));
        // Waiting for the log line rather than a fixed time stops close to the grant, when the key
        // is already stored but the locked image still shows.
        k.H.StepUntil(() => k.H.Logged("ha recompensado"));
        Assert.Equal(1, engine.Preferences.GetInt("SpriteDesbloqueado4"));
        Assert.True(locked.ActiveSelf);

        // 0.3 s passes the quarter-second refresh delay with a small margin.
        k.H.StepSeconds(0.3f);
        Assert.Equal((false, true), (locked.ActiveSelf, selected.ActiveSelf));
        Assert.Equal(TIPO_REWARDVIDEO.SKIN, ads.videoReward);
    }

    [Fact]
    public void Grants_without_their_targets_do_what_they_can_and_the_next_video_still_loads()
    {
        var k = AdKit.Controller().UntilLoaded();
        var ads = k.Ads;
        // The kit's scene creates only an ad controller, so the analytics component is added here
        // to take the skip grant's report.
        k.H.Engine.CreateObject("Analytics").AddComponent<Tubeshift.Services.FirebaseEvents>();

        foreach (var kind in new[] { TIPO_REWARDVIDEO.UNDO, TIPO_REWARDVIDEO.SKIP, TIPO_REWARDVIDEO.NINGUNO })
        {
            // Each round needs a freshly loaded ad, so a grant that stopped the reload would hold
            // up the next round. The wait after the loop covers the last kind.
            k.H.StepUntil(() => ads.HeldRewarded?.CanShowAd() == true);
            ads.videoReward = kind;
            ads.ShowRewardedVideo();
            k.WatchToEnd().CloseAd();
        }
        k.H.StepUntil(() => ads.HeldRewarded?.CanShowAd() == true);

        // No play screen: the undo grant does nothing at all; no board: the skip grant only reports.
        Assert.Equal(new[] { "SkipLevel" }, AdViews(k));
        Assert.Equal(3, k.Count("ha recompensado"));
        Assert.Empty(k.H.Errors);
    }
}
