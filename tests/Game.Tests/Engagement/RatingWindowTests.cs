/*
 * Drives the play scene through an EngagementKit and checks when the rating window opens, what its
 * buttons change, and how it blocks tube selection while open. Every test but the last counts
 * continues until the window shows, then taps one of its parts or loads a level. Simulated time is
 * stepped by hand, so the asserts pin down delays as well as results. The last test follows the
 * menu button back to the level grid.
 */
using MyGame;
using Tubeshift.Ads;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Scenes;
using Tubeshift.UI;
using Tubeshift.Services;

namespace Tubeshift.Game.Tests.Engagement;

/// <summary>The five-star window of the play screen: when it opens, what a star or "later" does, and the board behind it.</summary>
public class RatingWindowTests
{
    /// <summary>
    /// Looks the window up by name on each call, so after a level load it gives the new scene's
    /// object. A test that needs the old one must keep it in a local.
    /// </summary>
    private static SceneObject Window(EngagementKit k) => k.H.Object(EngagementWindows.RatingWindowName);

    /// <summary>
    /// The path is relative to the window. A wrong one throws with its name here instead of failing
    /// later on a null.
    /// </summary>
    private static SceneObject Part(EngagementKit k, string path) => Window(k).Find(path) ?? throw new InvalidOperationException("No " + path);

    private static Valoracion Rating(EngagementKit k) => k.H.Find<Valoracion>();

    /// <summary>Counts <paramref name="n"/> continues, then lets a window that opens finish popping in.</summary>
    private static void Continues(EngagementKit k, int n)
    {
        // CountContinue is static and takes no engine, so this kit's engine has to be the current
        // one before the loop.
        k.H.Engine.MakeCurrent();
        for (int i = 0; i < n; i++) AdHooks.CountContinue();
        k.H.StepSeconds(0.5f);
    }

    [Fact]
    public void The_window_opens_after_the_tenth_continue_and_again_ten_continues_after_later()
    {
        var k = EngagementKit.Play();
        Continues(k, 9);
        Assert.False(Window(k).ActiveSelf);
        Continues(k, 1);
        Assert.True(Window(k).ActiveSelf);
        Assert.Same(Window(k), k.Promo.rateWindow);

        k.Tap(Part(k, "Card/LaterButton"));
        Assert.Equal(0, k.Promo.valorarIndex);
        // Brackets the closing time: still open 0.1 s after the tap, gone by 0.25 s.
        k.H.StepSeconds(0.1f);
        Assert.True(Window(k).ActiveSelf);
        k.H.StepSeconds(0.15f);
        Assert.False(Window(k).ActiveSelf);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, k.H.Engine.Preferences.GetInt("YaValorado", -1));
        Assert.Empty(k.Links);

        // "Later" set the counter back to 0, so nine more continues are still one short.
        Continues(k, 9);
        Assert.False(Window(k).ActiveSelf);
        Continues(k, 1);
        Assert.True(Window(k).ActiveSelf);
        Assert.True(Part(k, "Card/Question").ActiveSelf);
        Assert.True(Part(k, "Card/Stars").ActiveSelf);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void A_star_lights_the_stars_up_to_it_thanks_the_player_and_closes_four_and_five_open_the_store(int star, bool store)
    {
        var k = EngagementKit.Play();
        Continues(k, 10);

        k.Tap(Part(k, "Card/Stars/" + star));

        var covers = Rating(k).stars;
        // An active cover means an unlit star. With star 3, covers 0 to 2 are off and covers 3 and
        // 4 stay on.
        for (int i = 0; i < covers.Count; i++) Assert.Equal(i >= star, covers[i]!.ActiveSelf);
        Assert.Equal(1, k.H.Engine.Preferences.GetInt("YaValorado", -1));
        Assert.True(k.Promo.yaValorado);
        Assert.Equal(0, k.Promo.valorarIndex);
        Assert.Equal(new[] { star.ToString() }, k.Events("Game_Rate"));

        // The choice is stored at once, but the store page and the thanks wait: neither is there
        // at 0.15 s, both are by 0.25 s.
        k.H.StepSeconds(0.15f);
        Assert.Empty(k.Links);
        Assert.False(Part(k, "Card/Thanks").ActiveSelf);
        k.H.StepSeconds(0.1f);
        Assert.Equal(store ? new[] { EngagementKit.AppStorePage } : Array.Empty<string>(), k.Links);
        Assert.True(Part(k, "Card/Thanks").ActiveSelf);
        Assert.False(Part(k, "Card/Question").ActiveSelf);
        Assert.False(Part(k, "Card/Stars").ActiveSelf);
        Assert.False(Part(k, "Card/LaterButton").ActiveSelf);

        // Now 1.05 s after the tap, with the thanks still showing; the window is gone by 1.35 s.
        k.H.StepSeconds(0.8f);
        Assert.True(Window(k).ActiveSelf);
        k.H.StepSeconds(0.3f);
        Assert.False(Window(k).ActiveSelf);
        Assert.False(Part(k, "Card/Thanks").ActiveSelf);
    }

    [Fact]
    public void A_second_star_tapped_before_the_window_closes_changes_nothing()
    {
        var k = EngagementKit.Play();
        Continues(k, 10);
        k.Tap(Part(k, "Card/Stars/5"));
        k.Tap(Part(k, "Card/Stars/5"));
        // Calls the handler directly, with a different star, so the refusal can't depend on the
        // tap failing to reach the button.
        Rating(k).Valorar(Part(k, "Card/Stars/2"));
        k.H.StepSeconds(0.5f);

        Assert.Equal(new[] { "5" }, k.Events("Game_Rate"));
        Assert.Single(k.Links);
    }

    [Fact]
    public void While_the_window_is_open_no_tube_can_be_selected_or_deselected()
    {
        var k = EngagementKit.Play();
        var tubes = LevelManager.Instance!.Holders;
        k.TapTube(0).H.Step(5);
        Assert.True(tubes[0].IsPending);
        Continues(k, 10);

        // Writes both ways straight to the property: clearing tube 0 and setting tube 1 must each
        // be ignored while the window is open.
        tubes[0].IsPending = false;
        tubes[1].IsPending = true;
        Assert.True(tubes[0].IsPending);
        Assert.False(tubes[1].IsPending);

        k.Tap(Part(k, "Card/LaterButton")).H.StepSeconds(0.3f);
        Assert.False(Window(k).ActiveSelf);
        k.TapTube(0).H.Step(5);
        Assert.False(tubes[0].IsPending);
    }

    [Fact]
    public void A_window_left_open_when_the_next_level_loads_opens_again_in_the_new_scene()
    {
        var k = EngagementKit.Play();
        Continues(k, 10);
        // Kept from before the load, to show that this object dies and the open window afterwards
        // is another one.
        var first = Window(k);
        GameManager.LoadGame(new LoadGameData(GameMode.Easy, Tubeshift.Game.Tests.Screens.ScreenKit.Level(2, "0011,1100,")), false, 1);
        k.H.Step(2);

        Assert.False(first.Alive());
        Assert.True(Window(k).ActiveSelf);
        Assert.Same(Window(k), k.Promo.rateWindow);
    }

    [Fact]
    public void Returning_through_the_menu_button_opens_the_level_grid_of_the_mode_played()
    {
        var k = EngagementKit.Play(GameMode.Hard, 3);
        k.Tap("MenuButton");
        Assert.True(k.Promo.isBacking);

        k.H.StepUntil(() => k.H.Engine.Scenes.ActiveSceneName == MenuScene.Name, 600);
        k.H.Step();
        var levels = k.H.Find<LevelsPanel>();
        Assert.True(levels.Showing);
        Assert.Equal(GameMode.Hard, levels.GameMode);
        // The flag set by the button is used up by the time the grid shows, so a later visit to
        // the menu starts without it.
        Assert.False(k.Promo.isBacking);
    }
}
