/*
 * Opens the level grid as a player would and checks its tiles, stars, scroll position and taps
 * against stored progress. Menu builds level files of chosen sizes and stores the progress before
 * a grid is opened, because the tiles take their state from it. OpenGrid then goes through the
 * mode list and waits for the panels to settle. Tiles are indexed from zero and levels from one,
 * so level n is _tiles[n - 1].
 */
using MyGame;
using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Screens;

public class LevelGridTests
{
    /// <summary>The main menu over level files of the given sizes, with <paramref name="completed"/> levels done in <paramref name="mode"/>.</summary>
    private static Harness Menu(int easy, int normal = 4, int hard = 4, GameMode mode = GameMode.Easy, int completed = 0)
    {
        var h = ScreenKit.Menu(ScreenKit.LevelCounts(easy, normal, hard));
        if (completed > 0) ResourceManager.CompleteLevel(mode, completed);
        return h;
    }

    private static UiButton Button(Harness h, string name) => h.Object(name).GetComponent<UiButton>()!;

    /// <summary>Play, then the mode's button, as a player opens a grid.</summary>
    private static LevelsPanel OpenGrid(Harness h, GameMode mode)
    {
        var directory = h.Directory();
        // When a grid has been left for the mode list, that list is still showing and Play must
        // not be tapped again.
        if (!directory.GameModePanel.Showing)
        {
            h.TapWidget(Button(h, "PlayButton"));
            Assert.Equal(ShowState.ShowAnimation, directory.GameModePanel.CurrentShowState);
            h.Settle(directory.GameModePanel);
        }
        h.TapWidget(Button(h, mode + "Button"));
        h.Settle(directory.LevelsPanel);
        Assert.Equal(ShowState.Show, directory.GameModePanel.CurrentShowState); // a mode button leaves the mode list as it is
        return directory.LevelsPanel;
    }

    private static string Active(Harness h) => h.Engine.Scenes.ActiveSceneName;

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(10)]
    public void Tiles_show_completed_playable_and_locked_levels_from_the_stored_progress(int completed)
    {
        var h = Menu(10, completed: completed);

        var grid = OpenGrid(h, GameMode.Easy);

        Assert.Equal(10, grid._tiles.Count);
        foreach (var tile in grid._tiles)
        {
            int no = tile.MViewModel.Level.no;
            // With 3 completed, levels 1 to 3 are done, 4 is open and 5 to 10 are locked. With all
            // 10 completed nothing is locked.
            bool locked = no > completed + 1, done = no <= completed;
            Assert.Equal(no.ToString(), tile._txt!.Text);
            Assert.Equal((locked, done), (tile.MViewModel.Locked, tile.MViewModel.Completed));
            Assert.Equal(done, tile._completeMark!.ActiveSelf);
            // A locked tile does not use its lock mark: the lock is the sprite in dos, shown
            // through the tile's image.
            Assert.False(tile._lockMark!.ActiveSelf);
            Assert.Equal(locked ? 0f : 1f, tile._fillImg!.Color.a);
            Assert.Equal(locked, ReferenceEquals(tile.dos, tile.image!.Sprite));
            Assert.Equal(locked, tile.image.Enabled);
        }
        Assert.Equal(Enumerable.Range(1, 10), grid._tiles.Select(t => t.MViewModel.Level.no));
        // Zero means no progress in this mode; otherwise it is the next level, which is 11 after
        // all ten are done, one past the last tile.
        Assert.Equal(completed == 0 ? 0 : completed + 1, grid.lastLevel);
    }

    [Fact]
    public void Tiles_show_the_best_stars_kept_for_each_level_of_the_mode_shown()
    {
        var h = Menu(6, completed: 5);
        var store = h.Engine.Preferences;
        store.SetInt("Easy_Level_1_Stars", 3);
        store.SetInt("Easy_Level_2_Stars", 1);
        store.SetInt("Easy_Level_3_Stars", 9); // corrupt: no stars
        store.SetInt("Normal_Level_4_Stars", 2); // another mode's

        var grid = OpenGrid(h, GameMode.Easy);

        // Counts the lit stars only when the whole set is visible and gives 0 when none is. A set
        // shown in part gives -1, which matches no expected value and so fails.
        var lit = grid._tiles.Select(t => t._stars.All(s => s.Enabled) ? t._stars.Count(s => s.Color == t.starLit) : t._stars.Any(s => s.Enabled) ? -1 : 0);
        Assert.Equal(new[] { 3, 1, 0, 0, 0, 0 }, lit);
    }

    /// <summary>
    /// The expected value is 1 - percent / maxim, where 1 is the top of the grid: 49 completed
    /// makes level 50 next, and 1 - 12 / 24 = 0.5. With 100 levels in rows of four there are 25
    /// rows and the expected divisor is 26, while 96 levels give 24 for both.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Easy, 0, 100, 4, -1f, 26f, 1f)] // 27/26 held to the grid: no space above the first row
    [InlineData(GameMode.Easy, 5, 100, 4, 1f, 26f, 25f / 26f)]
    [InlineData(GameMode.Easy, 49, 96, 4, 12f, 24f, 0.5f)]
    [InlineData(GameMode.Easy, 4, 20, 4, 1f, 6f, 5f / 6f)]
    [InlineData(GameMode.Hard, 4, 20, 40, 1f, 10f, 0.9f)] // the row count is the shown mode's own
    public void The_grid_scrolls_to_the_row_of_the_next_level(GameMode mode, int completed, int easyLevels, int hardLevels, float percent, float maxim, float value)
    {
        var h = Menu(easyLevels, hard: hardLevels, mode: mode, completed: completed);

        var grid = OpenGrid(h, mode);

        Assert.Equal(completed == 0 ? 0 : completed + 1, grid.lastLevel);
        Assert.Equal((percent, maxim), (grid.percent, grid.maximPercent));
        Assert.Equal(value, grid.scroll!.Value, 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_on_a_locked_tile_plays_the_tap_sound_when_sound_is_on_and_opens_nothing(bool soundOn)
    {
        var h = Menu(10, completed: 2);
        AudioManager.IsSoundEnable = soundOn;
        var grid = OpenGrid(h, GameMode.Easy);
        // Level 6, locked because two completed levels open only level 3.
        var tile = grid._tiles[5];
        var source = tile.GetComponent<AudioSource>()!;
        // Drops the sounds made while opening the grid, so only the tap on the tile is counted.
        h.Engine.Audio.ClearHistory();

        h.TapWidget(tile);

        Assert.Equal(soundOn ? 1 : 0, h.Engine.Audio.History.Count(r => r.Kind == AudioRequestKind.SourcePlay && r.SourceId == source.SourceId));
        h.Step(60);
        // Sixty frames give a wrongly started load time to show itself before the scene is
        // checked.
        Assert.Equal(MenuScene.Name, Active(h));
        Assert.False(h.Loading().Showing);
        Assert.Equal(0, GameManager.LoadGameData.Level.no);
    }

    [Fact]
    public void A_locked_tile_answers_a_tap_with_a_shake_its_lock_and_the_level_that_opens_it()
    {
        var h = Menu(10, completed: 2);
        var grid = OpenGrid(h, GameMode.Easy);
        var tile = grid._tiles[5];
        var rect = tile.GetComponent<UiRect>()!;
        var badge = tile.image!.SceneObject;
        // The resting place is taken before the tap, as both the shake and the return are measured
        // from it.
        float rest = rect.ScreenRect.X;

        h.TapWidget(tile);
        float widest = 0, largest = 0;
        for (int frame = 0; frame < 30; frame++) // half a second at 60 frames a second
        {
            h.Step();
            // The peak is kept over all the frames, since a single reading could catch the tile
            // passing through its resting place.
            widest = Math.Max(widest, Math.Abs(rect.ScreenRect.X - rest));
            largest = Math.Max(largest, badge.LocalScale.X);
        }

        Assert.InRange(widest, 3f, 40f);
        Assert.True(largest > 1.3f, $"the lock grew only to {largest:F2}");
        // After half a second the tile and its badge must be exactly back, with no drift left for
        // the next tap.
        Assert.Equal(rest, rect.ScreenRect.X, 3);
        Assert.Equal(1f, badge.LocalScale.X, 3);
        Assert.Equal("Level 6 is locked: finish level 3 first.", SharedUIManager.Toast!.Current);
    }

    [Theory]
    [InlineData(GameMode.Easy, 3, false)] // the next level
    [InlineData(GameMode.Normal, 1, false)] // a completed level
    [InlineData(GameMode.Hard, 2, false)]
    [InlineData(GameMode.Easy, 7, true)] // locked, but every tile plays in test mode
    public void A_tap_on_an_open_tile_starts_its_level_behind_the_loading_screen(GameMode mode, int level, bool test)
    {
        var h = Menu(10, 10, 10, mode, completed: 2);
        var grid = OpenGrid(h, mode);
        grid.test = test;
        var tile = grid._tiles[level - 1];
        // Fetched before the tap so that the check below can ask for the very same map object, not
        // just an equal one.
        var map = ResourceManager.GetLevel(mode, level).map;

        h.TapWidget(tile);

        Assert.Equal((mode, level), (GameManager.LoadGameData.GameMode, GameManager.LoadGameData.Level.no));
        Assert.Same(map, GameManager.LoadGameData.Level.map);
        var loading = h.Loading();
        Assert.Equal((ShowState.ShowAnimation, 1f), (loading.CurrentShowState, loading.Speed));
        h.StepUntil(() => Active(h) == PlayScene.Name);
        // One more frame after the scene becomes active, before its LevelManager is read.
        h.Step();
        Assert.Equal((mode, level), (LevelManager.Instance!.GameMode, LevelManager.Instance.level));
    }

    [Fact]
    public void Tiles_left_over_from_a_longer_mode_are_hidden_and_start_nothing()
    {
        var h = Menu(12, normal: 5, completed: 10);
        var grid = OpenGrid(h, GameMode.Easy);
        Assert.Equal(11, grid.lastLevel);
        var leftover = grid._tiles[8]; // Easy level 9, completed and playable
        // The position is noted while the tile is still on screen, as it will be hidden by the
        // time it is tapped.
        var where = leftover.Centre();
        grid.Exit();
        h.Settle(grid, ShowState.Hide);

        OpenGrid(h, GameMode.Normal);

        // Tiles are reused and not destroyed: twelve remain from Easy, and the seven that Normal
        // does not need are switched off.
        Assert.Equal(12, grid._tiles.Count);
        for (int i = 0; i < grid._tiles.Count; i++) Assert.Equal(i < 5, grid._tiles[i].SceneObject.ActiveSelf);
        Assert.Equal(new[] { false, true, true, true, true }, grid._tiles.Take(5).Select(t => t.MViewModel.Locked));
        Assert.Equal(0, grid.lastLevel); // nothing completed in Normal: its own next level is its first
        h.TapScreen(where);
        // Calling the handler directly skips hit testing, so the tile itself must refuse, not
        // merely be out of reach of the tap above.
        leftover.OnPointerClick();
        h.Step(60);
        Assert.Equal(MenuScene.Name, Active(h));
        Assert.Equal(0, GameManager.LoadGameData.Level.no);
    }

    [Fact]
    public void Exit_on_the_first_panel_quits_with_code_zero()
    {
        var h = Menu(4);
        h.TapWidget(Button(h, "ExitButton"));
        Assert.Equal((true, 0), (h.Engine.Platform.QuitRequested, h.Engine.Platform.ExitCode));
    }

    [Fact]
    public void FirstTimeDirect_without_a_skin_manager_opens_the_skin_window()
    {
        var h = Menu(4);
        var skins = h.Engine.CreateObject("Skins");
        var levels = h.Engine.CreateObject("Levels");
        // Both windows start closed, so whichever is open afterwards was opened by the click.
        skins.SetActive(false);
        levels.SetActive(false);
        var direct = h.Engine.CreateObject("Direct").AddComponent<FirstTimeDirect>();
        direct.skins = skins;
        direct.levels = levels;
        direct.panle = h.Directory().GameModePanel.SceneObject;

        direct.OnClick();

        Assert.Equal((true, false), (skins.ActiveSelf, levels.ActiveSelf));
        Assert.False(h.Directory().LevelsPanel.Showing);
    }
}
