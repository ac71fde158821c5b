/*
 * Plays through the skin feature on the real main menu: which skins start open, how a tap or a
 * rewarded video changes the active one, and what the play scene then draws. SkinKit opens the
 * menu, after seeding preferences where a test needs them, so the skin manager and buttons start
 * from those values. Tests then tap or call a button, step frames, and compare the manager's
 * active skin with the stored flags, the analytics events and the panels showing. Objects reached
 * through statics or read directly need the kit's engine made current first. The burst tests queue
 * many clicks at once to show that only one takes effect.
 */
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Screens;
using Tubeshift.Persistence;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Cosmetics;

/// <summary>The skin catalogue, the skin window's buttons and unlocking a skin with a video, on the real menu.</summary>
[Collection(Tubeshift.Game.Tests.AllocationMeasurements.Name)]
public class SkinTests
{
    [Fact]
    public void First_launch_has_the_glossy_skin_active_and_each_lock_from_the_buttons_own_unlock_flag()
    {
        var k = SkinKit.Menu().OpenWindow();

        Assert.True(k.Window.Showing);
        Assert.Equal(0, k.Skins.spriteActivo);
        Assert.Equal<Sprite>(GameArt.BallSet(0), k.Skins.selected);
        for (int skin = 0; skin < GameArt.SkinCount; skin++)
        {
            // Each picture is checked against the button's own flag, and that flag against the
            // catalogue, so a disagreement between any two of them fails here.
            var button = k.Button(skin);
            bool open = button.isUnlocked;
            Assert.Equal(ManagerSprites.UnlockedAtStart(skin), open);
            // Stored returns -1 for a missing key, so a 0 for a locked skin proves that the flag
            // was written, not just left out.
            Assert.Equal(open ? 1 : 0, k.Stored("SpriteDesbloqueado" + skin));
            Assert.Equal(!open, button.lockedImage!.ActiveSelf);
            Assert.Equal(skin == 0, button.selectedImage!.ActiveSelf);
        }
    }

    [Fact]
    public void Skin_buttons_write_their_unlock_flag_only_when_the_store_has_none()
    {
        // An earlier run unlocked skin 4 by video and never had skin 1: the stored values win over the window's.
        var k = SkinKit.Menu(e =>
        {
            // Both flags are seeded against what a fresh menu would give, and before it opens, so
            // the buttons find them when they first look.
            e.Preferences.SetInt("SpriteDesbloqueado4", 1);
            e.Preferences.SetInt("SpriteDesbloqueado1", 0);
        }).OpenWindow();

        Assert.True(k.Button(4).isUnlocked);
        Assert.False(k.Button(4).lockedImage!.ActiveSelf);
        Assert.True(k.Button(1).lockedImage!.ActiveSelf);
        // Skin 1 is open on a fresh menu, as other tests here rely on when they tap it, so a
        // remaining 0 shows that the button did not write its default over it.
        Assert.Equal(0, k.Stored("SpriteDesbloqueado1"));
    }

    [Fact]
    public void Choosing_an_unlocked_skin_keeps_and_reports_it_and_opens_the_easy_grid_where_new_balls_wear_it()
    {
        var k = SkinKit.Menu(e => e.Preferences.SetInt("SpriteDesbloqueado5", 1)).OpenWindow();
        var modes = k.H.Directory().GameModePanel;
        // Clicks counts the whole audio history, so this baseline takes out any click already
        // played while opening the window.
        int clicks = k.Clicks;

        // Called the way the tap calls it, so nothing but the choice itself can have written the store.
        k.H.Engine.MakeCurrent();
        k.Button(5).OnClick();
        // OnDisk loads the storage again instead of asking the store in memory, and no frame has
        // run since OnClick, so the choice has to be saved within the call itself.
        Assert.Equal((5, 1), (k.OnDisk("SpriteActivo"), k.OnDisk("SpriteDesbloqueado5")));
        Assert.Equal(new[] { "Avatar_5" }, k.Events("Avatar"));
        Assert.Equal(clicks + 1, k.Clicks);

        k.H.Settle(k.Levels);
        Assert.False(k.Window.SceneObject.ActiveSelf);
        Assert.Equal(GameMode.Easy, k.Levels.GameMode);
        // The mode list is showing as well as the grid; leaving the grid leads back to it, which
        // is why other tests exit two panels to reach the menu.
        Assert.True(modes.Showing);
        Assert.Equal(5, k.Skins.spriteActivo);

        // The play scene opened from the grid builds its balls and tubes in the chosen look.
        k.H.TapWidget(k.Levels._tiles[0]);
        // The level opens over several frames. Waiting for at least one tube as well as the scene
        // name keeps the loop over Holders below from passing on an empty list.
        k.H.StepUntil(() => LevelManager.Instance is { Holders.Count: > 0 } && k.K.Scene == PlayScene.Name, 600);
        k.H.Step(2);
        var balls = k.H.Engine.FindAll<Ball>();
        // Without this, a scene that built no balls would pass the loop that follows.
        Assert.NotEmpty(balls);
        foreach (var ball in balls) Assert.Same(GameArt.Ball(5, ball.GroupId), ball._renderer!.Sprite);
        foreach (var tube in LevelManager.Instance!.Holders) Assert.Same(GameArt.TubeAlt, tube.sp!.Sprite);
    }

    /// <summary>
    /// The rows sit on both sides of the change from skin 3 to skin 4. Skin 5 is covered by the
    /// test that chooses it in the window.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Tubes_take_the_flask_picture_with_skins_four_and_five_only(int skin, bool flask)
    {
        var k = SkinKit.Menu(e =>
        {
            e.Preferences.SetInt("SpriteActivo", skin);
            e.Preferences.SetInt("IsFirstTime", 0);
        });
        // The level data has to be in place before the scene loads, since the tubes and balls are
        // built from it. The skin comes from the seeded preference alone; the window is not
        // opened.
        MyGame.GameManager.LoadGameData = new LoadGameData(GameMode.Easy, ScreenKit.Level(1, "0011,1100,"));
        k.H.Engine.Scenes.LoadImmediately(PlayScene.Name);
        k.H.Step(3);

        foreach (var tube in LevelManager.Instance!.Holders) Assert.Same(flask ? GameArt.TubeAlt : GameArt.Tube, tube.sp!.Sprite);
        foreach (var ball in k.H.Engine.FindAll<Ball>()) Assert.Same(GameArt.Ball(skin, ball.GroupId), ball._renderer!.Sprite);
    }

    [Fact]
    public void A_stored_skin_the_catalogue_does_not_have_falls_back_to_the_first_one()
    {
        // 42 lies outside the catalogue, so it must be turned into skin 0 before it is used to
        // pick a ball set, and the warning must name the rejected number.
        var k = SkinKit.Menu(e => e.Preferences.SetInt("SpriteActivo", 42));

        Assert.Equal(0, k.Skins.spriteActivo);
        Assert.Equal<Sprite>(GameArt.BallSet(0), k.Skins.selected);
        Assert.True(k.H.Logged("Stored skin 42 is not in the catalogue", LogLevel.Warning));
    }

    [Fact]
    public void A_locked_skin_offline_shows_the_connection_message_silently_and_changes_nothing()
    {
        var k = SkinKit.Menu(network: NetworkReachability.NotReachable).OpenWindow();
        int clicks = k.Clicks;

        k.TapSkin(2);
        var dialog = k.H.Dialog();
        k.H.Settle(dialog);

        Assert.True(dialog.Showing);
        Assert.Equal("Connection?", dialog._titleTxt!.Text);
        Assert.Equal("Sorry no video ads available. Check your internet connection!", dialog._messageTxt!.Text);
        Assert.Equal(clicks, k.Clicks);
        // No button is remembered as waiting for a reward, so a video watched later cannot unlock
        // skin 2 because of this tap.
        Assert.Null(k.K.Ads.botonSkin);
        Assert.True(k.Window.Showing);
        // The -1 means that no active skin was ever written, while skin 2 has the 0 that its
        // button stored when it started. The tap altered neither.
        Assert.Equal((0, -1, 0), (k.Skins.spriteActivo, k.Stored("SpriteActivo"), k.Stored("SpriteDesbloqueado2")));
        Assert.True(k.H.Logged("No Conection"));
    }

    [Fact]
    public void A_rewarded_video_for_skin_three_unlocks_it_at_once_and_selects_it_a_quarter_second_later()
    {
        var k = SkinKit.Menu(consent: true);
        // The tap can only show an ad that is already held, so loading has to finish before the
        // window is used.
        k.K.UntilLoaded();
        k.OpenWindow().TapSkin(3);
        k.H.Step();
        Assert.Same(k.K.Ads.HeldRewarded, k.K.S.Ads.ShowingAd);
        // The ad side keeps the tapped button's object while the video runs; that is how the
        // reward finds its way back to skin 3.
        Assert.Same(k.Button(3).SceneObject, k.K.Ads.botonSkin);

        k.K.WatchToEnd();
        // The unlock is stored as soon as the reward is earned, so it does not depend on the
        // delayed selection. Until then skin 0 stays active and the lock picture stays up.
        Assert.Equal(1, k.Stored("SpriteDesbloqueado3"));
        Assert.Equal(0, k.Skins.spriteActivo);
        Assert.True(k.Button(3).lockedImage!.ActiveSelf);

        // 0.3 seconds is just past the quarter-second delay. The ad is still open here, so the
        // selection does not wait for it to be closed.
        k.H.StepSeconds(0.3f);
        Assert.Equal((3, 3), (k.Skins.spriteActivo, k.Stored("SpriteActivo")));
        Assert.False(k.Button(3).lockedImage!.ActiveSelf);
        Assert.Equal(new[] { "Avatar_3" }, k.Events("Avatar"));
        k.K.CloseAd();
        k.H.Settle(k.Levels);
        Assert.False(k.Window.SceneObject.ActiveSelf);
        Assert.Equal(1, k.Stored(PrefKeys.SkinVideosWatched));
    }

    [Fact]
    public void The_selection_mark_follows_the_active_skin_when_the_window_opens_again_and_while_it_stays_open()
    {
        var k = SkinKit.Menu().OpenWindow();
        // Choosing a skin leaves the window for the easy grid, so the test must exit the grid and
        // then the mode list before the skins button can be tapped again.
        k.TapSkin(1);
        k.H.Settle(k.Levels);
        k.Levels.Exit();
        k.H.Step(30);
        // Back from the mode list under the grid, to the menu with its skins button.
        k.H.Directory().GameModePanel.Exit();
        k.H.Step(30);

        k.OpenWindow();
        Assert.True(k.Window.Showing);
        for (int skin = 0; skin < GameArt.SkinCount; skin++) Assert.Equal(skin == 1, k.Button(skin).selectedImage!.ActiveSelf);

        // Choosing without leaving the window moves the mark too, rather than leaving two.
        k.H.Engine.MakeCurrent();
        // Calling the manager directly changes the skin without a button's tap, which would close
        // the window. The mark on skin 1 must clear and the one on skin 0 appear within one frame.
        k.Skins.CompruebaEstetica(0);
        k.H.Step();
        Assert.True(k.Window.Showing);
        for (int skin = 0; skin < GameArt.SkinCount; skin++) Assert.Equal(skin == 0, k.Button(skin).selectedImage!.ActiveSelf);
    }

    [Fact]
    public void The_skins_button_sends_the_run_that_first_asked_for_consent_to_the_easy_grid_once()
    {
        var k = SkinKit.Menu();
        // The flag is set by hand to stand for the run in which consent was asked, since the kit
        // opens the menu as a returning player sees it.
        k.Skins.firstTime = true;
        var button = k.H.Object(SkinWindow.MenuButtonName).GetComponent<UiButton>()!;

        k.H.TapWidget(button);
        k.H.Settle(k.Levels);
        Assert.Equal(GameMode.Easy, k.Levels.GameMode);
        Assert.False(k.Window.SceneObject.ActiveSelf);
        // The first tap uses the flag up. That is why the same button opens the skin window on the
        // second tap below.
        Assert.False(k.Skins.firstTime);

        k.Levels.Exit();
        k.H.Step(30);
        k.H.Directory().GameModePanel.Exit();
        k.H.Step(30);
        k.H.TapWidget(button);
        k.H.Step(30);
        Assert.True(k.Window.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_window_reports_opening_and_closing_by_its_name()
    {
        var k = SkinKit.Menu().OpenWindow();
        Assert.Equal(new[] { SkinWindow.WindowName }, k.Events("Window_Open"));
        // Checked before the back button is pressed, so the single close event found later can
        // only come from that press.
        Assert.Empty(k.Events("Window_Close"));

        k.H.TapWidget(k.H.Object(SkinWindow.WindowName).FindChild("BackButton")!.GetComponent<UiButton>()!);
        k.H.Step(30);

        Assert.False(k.Window.SceneObject.ActiveSelf);
        Assert.Equal(new[] { SkinWindow.WindowName }, k.Events("Window_Close"));
        Assert.Contains(MenuScene.Name, k.Events("Scene_Open"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1100, 700)]
    [InlineData(800, 600)]
    [InlineData(400, 1000)]
    public void Every_card_and_the_counter_stay_on_screen_on_any_window_shape(int width, int height)
    {
        // The size is set before the menu opens, so the layout is built for that shape and not
        // resized afterwards.
        var k = SkinKit.Menu(e => { e.Screen.Width = width; e.Screen.Height = height; }).OpenWindow();
        k.H.Step(2);

        k.H.Engine.MakeCurrent();
        var counter = k.H.Object("RewardCounter").GetComponent<UiRect>()!.ScreenRect;
        float lastRow = 0;
        for (int skin = 0; skin < GameArt.SkinCount; skin++)
        {
            var r = k.Button(skin).GetComponent<UiRect>()!.ScreenRect;
            Assert.True(r.X >= 0 && r.Right <= width && r.Y >= 0 && r.Bottom <= height, $"skin {skin} at {r}");
            // Y grows downwards, so the largest Bottom is the lower edge of the last row. The
            // counter must begin at or below it, which also rules out any overlap with a card.
            lastRow = MathF.Max(lastRow, r.Bottom);
        }
        Assert.True(counter.Y >= lastRow && counter.Bottom <= height, $"counter at {counter}");

        // A press lands on the card drawn there.
        k.TapSkin(1);
        Assert.Equal(1, k.Skins.spriteActivo);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_skin_buttons_click_sound_follows_the_sound_switch(bool sound, int clicks)
    {
        var k = SkinKit.Menu(e => e.Preferences.SetInt("IsSoundEnable", sound ? 1 : 0)).OpenWindow();
        int before = k.Clicks;

        k.TapSkin(1);

        // With the switch off the count must not move, yet the skin still changes: sound and
        // choice are independent.
        Assert.Equal(before + clicks, k.Clicks);
        Assert.Equal(1, k.Skins.spriteActivo);
    }

    [Fact]
    public void Frames_with_the_skin_window_open_and_the_ad_notice_fading_allocate_nothing()
    {
        var k = SkinKit.Menu().OpenWindow();
        // By 3.2 seconds the ad notice has started to fade, which the next check confirms, so the
        // measured frames include the fade as well as the open window.
        k.H.StepSeconds(3.2f);
        Assert.True(k.H.Object("AdNotice").GetComponent<Desaparece>()!.empiezaTiempo);

        // The counter covers this thread only, so work on other threads does not disturb the
        // result. Nothing inside the loop may allocate, the test's own code included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            k.H.Step();
            k.H.Engine.Render();
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>A burst of clicks on a skin button acts once.</summary>
public class SkinBurstTests
{
    /// <summary>
    /// Queues press and release pairs at the button's centre without running a frame, so the whole
    /// burst is waiting before the game can react to the first click. The caller must step
    /// afterwards.
    /// </summary>
    private static void Burst(SkinKit k, int skin, int clicks)
    {
        k.H.Engine.MakeCurrent();
        var at = k.Button(skin).GetComponent<UiRect>()!.ScreenRect.Center;
        for (int i = 0; i < clicks; i++)
        {
            k.H.Engine.Input.QueuePointerDown(at);
            k.H.Engine.Input.QueuePointerUp(at);
        }
    }

    [Fact]
    public void A_burst_on_an_unlocked_skin_chooses_it_once_and_on_a_locked_one_asks_for_one_video()
    {
        var k = SkinKit.Menu(consent: true);
        k.K.UntilLoaded();
        k.OpenWindow();
        Burst(k, 3, 20);
        k.H.Step(2);
        Assert.Same(k.K.Ads.HeldRewarded, k.K.S.Ads.ShowingAd);
        // The ad is closed without being watched to the end, so skin 3 earns no reward and the
        // only Avatar event expected below is the one for skin 0.
        k.K.CloseAd();
        k.H.Step(30);
        // One closing message for twenty clicks shows that the later clicks did not line up
        // further videos behind the first.
        Assert.Equal(1, k.K.Count("Rewarded ad full screen content closed."));

        Burst(k, 0, 30);
        k.H.Step(60);
        // Skin 0 is already active, yet choosing it is still reported, and only once for thirty
        // clicks.
        Assert.Equal(new[] { "Avatar_0" }, k.Events("Avatar"));
        Assert.Equal(0, k.K.Count("Rewarded ad not ready"));
    }
}
