/*
 * Checks how scenes follow one another: changes with and without the loading screen, the level
 * record handed to the play scene, the managers that outlive a change, and the start-up sequence.
 * Most tests start from a small set of plain scenes, ask for a change through GameManager, then
 * step frames and compare the active scene, the load count and the loading screen's state. A
 * request only takes effect in later frames, so counts are read before stepping and compared
 * afterwards. Dropped requests show up as a load count that does not grow.
 */
using MyGame;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Screens;

public class SceneFlowTests
{
    /// <summary>The game plus three plain scenes that carry the persistent managers, as every real scene does; "A" is open.</summary>
    private static Harness Flow(Action<GameEngine>? before = null)
    {
        var h = ScreenKit.Game(e =>
        {
            // The three scenes run the same builders, so a change between them differs in name
            // only and the loading panel is at hand in whichever is open.
            foreach (var name in new[] { "A", "X", "Y" })
                e.Scenes.Register(name, engine =>
                {
                    Shared.BuildManagers(engine);
                    Shared.BuildSharedUi(engine);
                });
            before?.Invoke(e);
        });
        h.Engine.Scenes.LoadImmediately("A");
        h.Step();
        return h;
    }

    private static string Active(Harness h) => h.Engine.Scenes.ActiveSceneName;

    [Fact]
    public void A_change_behind_the_loading_screen_waits_for_the_end_of_its_show_then_hides_it_over_the_new_scene()
    {
        var h = Flow();
        var loading = h.Loading();
        int loads = h.Engine.Scenes.LoadCount;

        GameManager.LoadScene("X", true, 5);

        Assert.Equal(5f, loading.Speed);
        Assert.Equal(5f, loading.anim!.Speed);
        Assert.Equal(ShowState.ShowAnimation, loading.CurrentShowState);
        // Each pass reads the animator before stepping, which pins the change to one exact frame.
        // At a normalized time of 0.98 the step must leave "A" open; the first pass that reads
        // 0.99 or more in the show state must end with "X" open. The limit of 120 frames turns a
        // change that never comes into a failure instead of an endless loop.
        for (int frame = 0; ; frame++)
        {
            Assert.True(frame < 120, "the scene never changed");
            var info = loading.anim.GetCurrentStateInfo(0);
            bool due = info.ShortNameHash == ShowHidable.SHOW_HASH && info.NormalizedTime >= 0.99f;
            h.Step();
            if (!due)
            {
                Assert.Equal("A", Active(h));
                continue;
            }
            Assert.Equal("X", Active(h));
            break;
        }

        Assert.Same(loading, h.Loading()); // the loading screen outlives the change
        // The hide has begun in the same step that opened "X", so the new scene is already in
        // place behind the screen.
        Assert.Equal(ShowState.HideAnimation, loading.CurrentShowState);
        h.Settle(loading, ShowState.Hide);
        Assert.False(loading.SceneObject.ActiveSelf);
        Assert.Equal(("X", loads + 1), (Active(h), h.Engine.Scenes.LoadCount));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_change_asked_for_while_the_loading_screen_is_visible_is_dropped(bool duringTheHide)
    {
        var h = Flow();
        var loading = h.Loading();
        GameManager.LoadScene("X", true, 5);
        // Picks the phase in which the second request arrives: after one step the show is still
        // running and "A" is open, while once "X" is active the hide is running.
        if (duringTheHide) h.StepUntil(() => Active(h) == "X");
        else h.Step();
        // During the show the load of "X" is still to come, so one more is expected below; during
        // the hide it is already counted and the number must stay.
        int loads = h.Engine.Scenes.LoadCount;

        GameManager.LoadScene("Y", true, 5);

        h.Settle(loading, ShowState.Hide);
        h.Step(30);
        Assert.Equal(("X", duringTheHide ? loads : loads + 1), (Active(h), h.Engine.Scenes.LoadCount));

        // Once the screen has gone, the same request goes through.
        GameManager.LoadScene("Y", true, 5);
        h.StepUntil(() => Active(h) == "Y");
    }

    [Fact]
    public void A_change_without_the_loading_screen_opens_at_the_end_of_the_frame_and_leaves_the_screen_alone()
    {
        var h = Flow();
        var loading = h.Loading();
        // A first change behind the screen leaves the panel hidden with speed 5, a value the later
        // request for speed 1 could visibly overwrite.
        GameManager.LoadScene("X", true, 5);
        h.StepUntil(() => Active(h) == "X");
        h.Settle(loading, ShowState.Hide);
        int changes = 0;
        // Subscribed only after the panel has settled, so the counter sees nothing of the first
        // change and must stay at zero.
        loading.ShowStateChanged += (_, _) => changes++;

        GameManager.LoadScene("Y", false, 1);

        // The call only queues the load; the scene opens in the step that follows.
        Assert.True(h.Engine.Scenes.HasPendingLoad);
        h.Step();
        Assert.Equal("Y", Active(h));
        Assert.Equal((ShowState.Hide, false, 0), (loading.CurrentShowState, loading.SceneObject.ActiveSelf, changes));
        Assert.Equal(5f, loading.Speed); // the speed stays as the last screen set it
    }

    [Fact]
    public void Without_a_loading_panel_a_change_behind_the_screen_opens_at_the_end_of_the_frame()
    {
        var h = ScreenKit.Game(e =>
        {
            // This scene builds nothing, so there is no loading panel to wait for, and the request
            // for one must fall back to a plain change rather than stall.
            e.Scenes.Register("Bare", _ => { });
            e.Scenes.Register("X", _ => { });
        });
        h.Engine.Scenes.LoadImmediately("Bare");
        h.Step();

        GameManager.LoadScene("X", true, 5);

        h.Step();
        Assert.Equal("X", Active(h));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadGame_hands_the_record_to_the_play_scene_it_opens(bool showLoading)
    {
        var h = Flow();
        // The trailing comma adds an empty column, so this level has three tubes, the number of
        // holders expected on the board below.
        var record = new LoadGameData(GameMode.Normal, ScreenKit.Level(7, "0011,1100,"));

        GameManager.LoadGame(record, showLoading, 1);

        // The record is readable as soon as the call returns, before any scene has changed.
        Assert.Equal((GameMode.Normal, 7), (GameManager.LoadGameData.GameMode, GameManager.LoadGameData.Level.no));
        Assert.Equal(showLoading, h.Loading().Showing);
        h.StepUntil(() => Active(h) == PlayScene.Name);
        h.Step();
        var board = LevelManager.Instance!;
        Assert.Equal((GameMode.Normal, 7, 7, 3), (board.GameMode, board.Level.no, board.level, board.Holders.Count));
        Assert.Same(record.Level.map, GameManager.LoadGameData.Level.map); // the record outlives the change
        if (showLoading) Assert.Equal(1f, h.Loading().Speed);
    }

    [Fact]
    public void A_second_LoadGame_during_the_first_ones_show_opens_nothing_more_but_its_record_is_the_one_played()
    {
        var h = Flow();
        GameManager.LoadGame(new LoadGameData(GameMode.Easy, ScreenKit.Level(3, "0011,1100,")), true, 1);
        h.Step(3);
        // Read after the first request but before its scene opens, so exactly one further load is
        // expected in the end.
        int loads = h.Engine.Scenes.LoadCount;

        // The scene change of this call is dropped, yet its record replaces the first. The play
        // scene reads the record when it opens, so the board shows level 9 with four filled tubes
        // and an empty one.
        GameManager.LoadGame(new LoadGameData(GameMode.Hard, ScreenKit.Level(9, "0011,1100,2233,3322,")), true, 1);

        h.StepUntil(() => Active(h) == PlayScene.Name);
        h.Settle(h.Loading(), ShowState.Hide);
        h.Step(30);
        Assert.Equal(loads + 1, h.Engine.Scenes.LoadCount);
        var board = LevelManager.Instance!;
        Assert.Equal((GameMode.Hard, 9, 5), (board.GameMode, board.level, board.Holders.Count));
    }

    /// <summary>Opens <paramref name="scene"/> now; how many components it built and how many of those it removed at once.</summary>
    private static (int Built, int Removed) Load(Harness h, string scene)
    {
        // Components that will outlive the load are counted first, so they can be taken off the
        // total found afterwards. With 10 survivors, 25 built and 32 found, 22 of the new ones
        // remain and 3 were removed at once.
        int survivors = h.Engine.FindAll<Component>(includeInactive: true).Count(c => c.SceneObject.SurvivesSceneLoads);
        int before = h.Engine.ComponentsCreated;
        h.Engine.Scenes.LoadImmediately(scene);
        int built = h.Engine.ComponentsCreated - before;
        return (built, built - (h.Engine.FindAll<Component>(includeInactive: true).Count - survivors));
    }

    [Fact]
    public void A_scene_builds_the_persistent_managers_and_shared_panels_only_when_the_engine_has_none()
    {
        var h = ScreenKit.Game(e =>
        {
            Tubeshift.Platform.PlatformServices.Install(e, Tubeshift.Platform.PlatformSettings.ForTests());
            e.Scenes.Register("Sound only", engine => engine.CreateObject("Sound").AddComponent<Tubeshift.Cosmetics.AudioManager>());
        });
        Load(h, "Sound only");
        var sound = Tubeshift.Cosmetics.AudioManager.Instance;
        // A second AudioManager built and then thrown away would show here as a removed component,
        // so zero means the existing one was noticed beforehand.
        Assert.Equal(0, Load(h, StartScenes.SplashName).Removed); // the rest is built beside it
        Assert.Same(sound, Tubeshift.Cosmetics.AudioManager.Instance);
        var managers = (GameManager.Instance, SharedUIManager.Instance, Tubeshift.Ads.AdScript.instance, Tubeshift.Cosmetics.ManagerSprites.instance);

        // The list goes back and forth between menu and play and ends with play twice, which also
        // covers reloading the scene that is already open.
        foreach (var scene in new[] { MenuScene.Name, PlayScene.Name, MenuScene.Name, PlayScene.Name, PlayScene.Name })
        {
            // The scene name is part of both tuples so that a failure tells which load went wrong.
            Assert.Equal((scene, 0), (scene, Load(h, scene).Removed));
            Assert.Equal(managers, (GameManager.Instance, SharedUIManager.Instance, Tubeshift.Ads.AdScript.instance, Tubeshift.Cosmetics.ManagerSprites.instance));
            h.Step();
        }
        Assert.Single(h.Engine.FindAll<SharedUIManager>(includeInactive: true));
        Assert.Single(h.Engine.FindAll<Tubeshift.Cosmetics.AudioManager>(includeInactive: true));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_game_manager_sets_sixty_frames_a_second_and_the_game_count_reads_zero_on_a_fresh_install()
    {
        // Starts from 30 so that the 60 read below must have been set by the game and cannot be a
        // value left as it was.
        var h = Flow(e => e.Clock.TargetFrameRate = 30);
        Assert.Equal(60, h.Engine.Clock.TargetFrameRate);
        Assert.Equal(0, GameManager.TOTAL_GAME_COUNT);
        // Reading the count must not write it: the key stays absent after the read above.
        Assert.False(h.Engine.Preferences.HasKey("TOTAL_GAME_COUNT"));
    }

    [Fact]
    public void Start_up_shows_the_splash_for_two_seconds_then_Splash_hands_over_to_the_menu_in_its_first_frame()
    {
        var h = ScreenKit.Game();
        h.Engine.Scenes.LoadImmediately(GameSetup.Install(h.Engine));
        h.Step();
        var logo = h.Find<AnimationSplashScreen>().SceneObject;
        // With a frame of a sixtieth of a second this is 1 + 0.8 × 2/60, about 1.027.
        float grown = 1f + 0.8f * (2f * Harness.Frame60); // one step towards 1.8 at rate 2
        Assert.Equal(grown, logo.LocalScale.X, 4);

        // Together with the first step this stays just short of two seconds, so the launch scene
        // must still be open. The 12 frames allowed next carry the clock past the mark.
        h.StepSeconds(1.9f);
        Assert.Equal(StartScenes.LaunchName, Active(h));
        Assert.Equal(grown, logo.LocalScale.X, 4); // a single step, not a growth
        h.StepUntil(() => Active(h) == StartScenes.SplashName, 12);
        Assert.True(h.Engine.Clock.Time >= 2f);
        var loading = h.Loading();
        Assert.False(loading.Showing); // the launch scene opens "Splash" without the loading screen

        // The first frame of "Splash" asks for the menu behind the loading screen, which is why
        // the show begins here and not earlier.
        h.Step();
        Assert.Equal(ShowState.ShowAnimation, loading.CurrentShowState);
        Assert.Equal(5f, loading.Speed);
        Assert.True(loading.go!.ActiveSelf); // seen while "Splash" is still the active scene

        h.StepUntil(() => Active(h) == MenuScene.Name, 60);
        h.Step();
        Assert.False(loading.go.ActiveSelf);
        h.Settle(loading, ShowState.Hide);
    }
}
