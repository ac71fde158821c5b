/*
 * Drives the game through a test harness and checks which panel the player lands on when leaving
 * the level grid. The first class opens a level in a given mode, taps the menu button, waits for
 * the menu scene, then walks back with Escape or the grid's arrow. The second reaches the grid
 * through the skins window instead. Both rest on one stacking rule: the mode list already shows
 * beneath the grid, so closing the grid uncovers it.
 */
using MyGame;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Game.Tests.PlayScreen;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Screens;

/// <summary>From a level back to the menu: the grid of the mode played, with the mode list under it.</summary>
public class WayBackTests
{
    private static void Press(Engine.Testing.Harness h, Key key)
    {
        h.PressKey(key);
        h.Step(40);
    }

    /// <summary>
    /// Running all three modes matters: a grid that reopened in one fixed mode would pass a single
    /// row and fail the other two.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Easy)]
    [InlineData(GameMode.Normal)]
    [InlineData(GameMode.Hard)]
    public void The_menu_button_reopens_the_grid_of_the_mode_played_and_back_goes_to_the_mode_list_then_the_menu(GameMode mode)
    {
        var k = PlayKit.Open(3, mode: mode);
        k.Tap("MenuButton");
        // The scene name alone is not enough, since the loading panel may still be showing once
        // the menu scene is current; both conditions must hold before the panels are inspected.
        k.H.StepUntil(() => k.SceneName == MenuScene.Name && !SharedUIManager.LoadingPanel!.Showing, 600);
        k.H.Step(40);

        var directory = k.H.Directory();
        Assert.Equal((true, mode), (directory.LevelsPanel.Showing, directory.LevelsPanel.GameMode));
        Assert.Equal(mode.ToString(), directory.LevelsPanel.titleText!.Text);
        Assert.True(directory.GameModePanel.Showing, "the mode list should stand under the grid");

        Press(k.H, Key.Escape);
        // One Escape must close the grid alone. The pair rejects (true, true), where nothing
        // closed, and (false, false), where one press closed both panels.
        Assert.Equal((true, false), (directory.GameModePanel.Showing, directory.LevelsPanel.Showing));
        Press(k.H, Key.Escape);
        Assert.False(directory.GameModePanel.Showing);
        Assert.True(k.H.Find<MenuPanel>().SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_grids_back_arrow_after_a_level_goes_to_the_mode_list()
    {
        var k = PlayKit.Open(2, mode: GameMode.Normal);
        k.Tap("MenuButton");
        k.H.StepUntil(() => k.SceneName == MenuScene.Name && !SharedUIManager.LoadingPanel!.Showing, 600);
        k.H.Step(40);
        var directory = k.H.Directory();

        // Passing the grid's own scene object ties the tap to the arrow under that panel.
        k.H.TapWidget("BackButton", directory.LevelsPanel.SceneObject);
        k.H.Settle(directory.LevelsPanel, ShowState.Hide);

        Assert.True(directory.GameModePanel.Showing);
        Assert.True(directory.GameModePanel.SceneObject.ActiveInHierarchy);
    }
}

/// <summary>The grid opened by picking a skin stands over the mode list too.</summary>
public class WayBackAfterSkinTests
{
    /// <summary>A skin picked in the window, or a first run's skins button, which opens the grid at once.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Back_from_the_grid_opened_by_a_skin_pick_goes_to_the_mode_list(bool arrow, bool firstRun)
    {
        var k = Cosmetics.SkinKit.Menu();
        k.H.Engine.MakeCurrent();
        // Must be set before the window opens, because it decides whether opening leads straight
        // to the grid; when true, the skin tap below is skipped.
        k.Skins.firstTime = firstRun;
        k.OpenWindow();
        if (!firstRun) k.TapSkin(0);
        var directory = k.H.Directory();
        k.H.Settle(directory.LevelsPanel);
        // No mode is picked on this path, and both routes are expected to give Easy.
        Assert.Equal(GameMode.Easy, directory.LevelsPanel.GameMode);

        if (arrow) k.H.TapWidget("BackButton", directory.LevelsPanel.SceneObject);
        else k.H.PressKey(Key.Escape);
        k.H.Settle(directory.LevelsPanel, ShowState.Hide);

        Assert.True(directory.GameModePanel.Showing, "back from the grid should reach the mode list");
        Assert.True(directory.GameModePanel.SceneObject.ActiveInHierarchy);
    }
}
