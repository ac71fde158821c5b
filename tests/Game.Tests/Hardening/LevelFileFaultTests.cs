/*
 * Plays the game with a damaged Easy level file and checks what the log, the screens and the saved
 * progress show. One test covers files that yield no levels at all, where the grid must stay
 * empty; the other covers a readable file whose first level breaks the rules, where the play
 * screen opens without a board. Both then go back and complete a Normal level, to show that the
 * damage stays within Easy.
 */
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Game.Tests.Screens;
using Tubeshift.Persistence;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Hardening;

/// <summary>A broken level file: a clear log line, nothing half built, and the rest of the game still playable.</summary>
public sealed class LevelFileFaultTests
{
    /// <summary>
    /// A sound level, so that in the "missing levels" case only the wrong key "lvls" is at fault.
    /// </summary>
    private const string GoodLevel2 = "{\"no\":2,\"map\":[{\"values\":[0,0,1,1]},{\"values\":[1,1,0,0]},{\"values\":[]}]}";

    /// <summary>
    /// The text and preferences are put in place before StartToMenu launches the game, so the menu
    /// already meets the broken file.
    /// </summary>
    private static Harness GameWithEasy(string easyText, int easyProgress = 0)
    {
        var h = ScreenKit.Game(engine =>
        {
            var name = ResourceManager.LevelFileName(GameMode.Easy);
            engine.Resources.Register(name, new TextAsset(name, easyText));
            engine.Preferences.SetInt(PrefKeys.IsFirstTime, 0);
            engine.Preferences.SetInt(PrefKeys.LevelComplete(GameMode.Easy), easyProgress);
        });
        h.StartToMenu();
        return h;
    }

    /// <summary>The shipped Easy file with level 1 replaced: one given column beside two good ones, or no columns at all.</summary>
    private static string ShippedEasyWithFirstLevel(string? firstColumn)
    {
        // A separate game is built only to read the shipped Easy file, so the other levels stay as
        // shipped and level 1 is the sole fault.
        var probe = ScreenKit.Game();
        var group = LevelJson.Parse(probe.Engine.Resources.Load<TextAsset>(ResourceManager.LevelFileName(GameMode.Easy))!.text);
        var map = new List<LevelColumn>();
        // With null the map stays empty, which gives the "no columns" case.
        if (firstColumn != null)
        {
            map.Add(new LevelColumn(System.Text.Json.JsonSerializer.Deserialize<int[]>(firstColumn)!));
            map.Add(new LevelColumn(1, 1, 0, 0));
            map.Add(new LevelColumn());
        }
        group.levels![0] = new Level(1, map);
        return LevelJson.Write(group);
    }

    /// <summary>Back from the play screen through its menu button, then a Normal level played to its end.</summary>
    private static void MenuStillWorks(Harness h)
    {
        h.TapWidget("MenuButton");
        h.StepUntil(() => h.Engine.Scenes.ActiveSceneName == MenuScene.Name && !HardeningKit.LoadingShown(), 600);
        h.OpenLevelFromMenu(GameMode.Normal, 1);
        h.SolveBoard();
        // One more frame after the solving move, before the completed level is read.
        h.Step();
        Assert.Equal(1, ResourceManager.GetCompletedLevel(GameMode.Normal));
    }

    [Theory]
    [InlineData("broken JSON", "{\"levels\":[{\"no\":1,\"map\":[{\"values\":[0,0", "cannot be read")]
    [InlineData("wrong type", "{\"levels\":[{\"no\":\"one\",\"map\":[]}]}", "cannot be read")]
    [InlineData("null document", "null", "cannot be read")]
    [InlineData("missing levels", "{\"lvls\":[" + GoodLevel2 + "]}", "holds no levels")]
    public void A_file_that_yields_no_levels_is_logged_and_leaves_an_empty_grid_and_working_modes(string kind, string text, string logged)
    {
        // kind only labels the case in the test's name; the discard marks it as used.
        _ = kind;
        var h = GameWithEasy(text);

        Assert.Contains(h.Log.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains("levels/Easy.json") && e.Text.Contains(logged));
        Assert.Empty(ResourceManager.GetLevels(GameMode.Easy));
        h.TapWidget("PlayButton");
        h.Settle(h.Find<GameModePanel>());
        h.TapWidget("EasyButton");
        var grid = h.Find<LevelsPanel>();
        h.Settle(grid);
        // Looks for active tiles rather than an empty list, since tiles may exist while hidden.
        Assert.DoesNotContain(grid._tiles, t => t.SceneObject.ActiveSelf);
        Assert.Equal("0 / 0", h.Object("EasyButton").FindChild("Progress")!.GetComponent<Tubeshift.Engine.UI.UiText>()!.Text);

        // The same panel serves both modes, so it must be fully hidden before Normal is opened in
        // it.
        h.TapWidget("BackButton", grid.SceneObject);
        h.Settle(grid, ShowState.Hide);
        h.TapWidget("NormalButton");
        h.Settle(grid);
        h.TapScreen(grid._tiles[0].Centre());
        h.StepUntil(() => h.Engine.Scenes.ActiveSceneName == PlayScene.Name && !HardeningKit.LoadingShown() && LevelManager.Instance?.CurrentState == LevelManager.State.Playing, 600);
        h.SolveBoard();
        Assert.Equal(1, ResourceManager.GetCompletedLevel(GameMode.Normal));
        // Errors are allowed only if they name the Easy file; playing Normal must add none of its
        // own.
        Assert.DoesNotContain(h.Errors, e => !e.Text.Contains("levels/Easy.json"));
    }

    [Theory]
    [InlineData("colour out of range", "[0,0,99,1]", "colour id 99")]
    [InlineData("negative colour", "[0,-1,1,1]", "colour id -1")]
    [InlineData("column of five", "[0,0,1,1,0]", "holds 5 balls")]
    [InlineData("no columns", null, "no tubes")]
    public void A_level_that_breaks_the_rules_is_logged_builds_no_board_and_the_way_back_works(string kind, string? firstColumn, string logged)
    {
        _ = kind;
        var h = GameWithEasy(ShippedEasyWithFirstLevel(firstColumn));

        // This returns only once LevelManager reports level 1, so a refused level must still be
        // set there even though no board is built.
        h.OpenLevelFromMenu(GameMode.Easy, 1);

        // Exactly one error: the fault must be neither silent nor reported repeatedly.
        var error = Assert.Single(h.Errors);
        Assert.Contains("Level 1 of Easy cannot be played", error.Text);
        Assert.Contains(logged, error.Text);
        Assert.Empty(LevelManager.Instance!.Holders);
        // Inactive balls count too, so a board that was half built and then hidden would fail.
        Assert.Empty(h.Engine.FindAll<Ball>(includeInactive: true));
        // A tap in the middle of the screen must not start play or complete anything when there is
        // no board.
        h.TapScreen(new System.Numerics.Vector2(h.Engine.Screen.Width / 2f, h.Engine.Screen.Height / 2f));
        Assert.Equal(LevelManager.State.None, LevelManager.Instance.CurrentState);
        Assert.Equal(0, ResourceManager.GetCompletedLevel(GameMode.Easy));

        MenuStillWorks(h);
        // Still the same single error after the way back and a whole Normal level.
        Assert.Single(h.Errors);
    }
}
