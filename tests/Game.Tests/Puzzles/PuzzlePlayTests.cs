/*
 * Drives whole journeys through the menu and play scenes: a test plants preferences, taps widgets,
 * waits for a scene or panel, solves the board and reads the stored results. Puzzles and ratings
 * arrive from other threads, so waits go through Until, which keeps stepping frames until a
 * condition holds or time runs out. Expected boards are made afresh with PuzzleMaker from the same
 * order, which also proves that an order gives the same board each time. Static state such as
 * LevelManager.Instance belongs to the current engine's scene and must be read again after each
 * scene change.
 */
using MyGame;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Generator;
using Tubeshift.Persistence;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Puzzles;

/// <summary>
/// The daily puzzle and the endless levels as a player meets them, on the real scenes and the shipped level files:
/// from the menu to the board, solved by taps, and the results kept.
/// </summary>
public sealed class PuzzlePlayTests
{
    /// <summary>
    /// A Monday fixes the date texts and makes the day before a Sunday, which the calendar test
    /// plays as a missed day.
    /// </summary>
    private static readonly DateOnly Monday = new(2027, 1, 4);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static Harness Menu(params (string Key, int Value)[] stored)
    {
        // The calendar is set through the before hook, so that the game finds the fixed date
        // instead of the real one. The first-time flag is cleared along with the test's own
        // values.
        var h = GameTest.Game(before: e => e.Services.Set<ICalendar>(new FixedCalendar(Monday)));
        return h.Open(MenuScene.Name, [(PrefKeys.IsFirstTime, 0), .. stored]);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; the puzzle maker and the solver answer from other threads.</summary>
    private static void Until(Harness h, Func<bool> condition, string what) =>
        Tubeshift.Game.Tests.PlayScreen.SolverKit.Until(h, condition, what, Patience);

    /// <summary>
    /// Looks the board up on each call instead of keeping it, since a restart or a next level
    /// brings another one. It throws when no board is loaded.
    /// </summary>
    private static LevelManager Board(Harness h)
    {
        h.Engine.MakeCurrent();
        return LevelManager.Instance ?? throw new InvalidOperationException("No board.");
    }

    /// <summary>Solves the board on screen in its fewest moves, tube by tube, and waits for the rating.</summary>
    private static void Solve(Harness h)
    {
        var board = Board(h);
        var path = new List<SolverMove>();
        // The solver fills path with the moves of its solution; the outcome is asserted first,
        // because otherwise a failed search would leave nothing useful to tap.
        Assert.Equal(SolveOutcome.Solved, new ExactSolver().Solve(board.Level, path).Outcome);
        foreach (var m in path)
        {
            h.TapTube(m.From);
            h.TapTube(m.To);
        }
        // The rating comes from the solver's thread and the panel follows in later frames, so they
        // are awaited separately and a timeout names the one that is missing.
        Until(h, () => BoardAnalyst.instance?.Result != null && Board(h).CurrentState == LevelManager.State.Over, "the rating");
        Until(h, () => h.Find<LevelCompletePanel>().CurrentShowState == ShowState.Show, "the level-complete panel");
        h.Step();
    }

    /// <summary>
    /// Turns the tubes into text so that two separately made boards compare by content and not by
    /// reference.
    /// </summary>
    private static string Map(Level level) => JsonUtil.ToJson(level.map!);

    [Fact]
    public void Daily_from_the_menu_plays_todays_puzzle_and_its_calendar_keeps_the_stars_and_the_streak()
    {
        var h = Menu();
        h.TapWidget("DailyButton");
        var daily = h.Find<DailyPanel>();
        h.StepUntil(() => daily.CurrentShowState == ShowState.Show, 120);
        Until(h, () => daily.detailText!.Text.Contains("fewest moves"), "today's puzzle");
        // Made here independently of the game's own supply, then used as the expected value for
        // the text, the board and the fewest moves.
        var made = new PuzzleMaker().Make(PlayPuzzles.Daily(Monday));
        Assert.Equal($"{made.Level.ColumnCount} tubes  \u00b7  fewest moves {made.FewestMoves}", daily.detailText!.Text);
        Assert.Equal("Monday 4 January", daily.dateText!.Text);

        h.TapWidget(daily.playLabel!.SceneObject.Parent!);
        // The scene name alone is not enough, because the board has to reach Playing before it
        // takes taps.
        Until(h, () => h.Engine.Scenes.ActiveSceneName == PlayScene.Name && LevelManager.Instance?.CurrentState == LevelManager.State.Playing, "the board");
        var board = Board(h);
        Assert.Equal((Monday, Map(made.Level)), (board.Daily, Map(board.Level)));
        Assert.Equal("Daily \u00b7 4 Jan", GamePlayPanel.instance!._lvlTxt!.Text);
        Assert.False(GamePlayPanel.instance!.skipButton!.ActiveSelf);
        Assert.False(h.Find<Tutorial>().SceneObject.ActiveSelf);

        Solve(h);
        // A solution in the fewest moves earns three stars, and its move count is the fewest
        // itself.
        Assert.Equal((3, made.FewestMoves), (DailyResults.Stars(Monday), DailyResults.Moves(Monday)));
        // The shipped modes' progress is untouched by a daily.
        Assert.Equal(0, ResourceManager.GetCompletedLevel(GameMode.Normal));

        h.TapWidget("ContinueButton");
        Until(h, () => h.Engine.Scenes.ActiveSceneName == MenuScene.Name && h.Find<DailyPanel>().CurrentShowState == ShowState.Show, "the daily screen again");
        // The menu was loaded again, so the panel found earlier belongs to the old scene and has
        // to be looked up anew.
        daily = h.Find<DailyPanel>();
        Assert.Equal("Streak 1 day  \u00b7  best 1 day", daily.streakText!.Text);
        // Only active cells are searched, as the others show no date; Single also fails if a date
        // appears twice.
        var today = daily.cells.Single(c => c.SceneObject.ActiveSelf && c.Date == Monday);
        Assert.True(today.check!.ActiveSelf);
        Assert.Equal(3, today.stars.Count(s => s.Enabled && s.Color == daily.starLit));

        // A missed day from the calendar: Sunday, the hardest of the week.
        var sunday = daily.cells.Single(c => c.SceneObject.ActiveSelf && c.Date == Monday.AddDays(-1));
        Assert.False(sunday.check!.ActiveSelf);
        h.Step(30);
        h.TapWidget(sunday);
        // The date is part of the condition, so that no other board that happens to be playing can
        // end the wait.
        Until(h, () => h.Engine.Scenes.ActiveSceneName == PlayScene.Name && LevelManager.Instance is { CurrentState: LevelManager.State.Playing } m && m.Daily == Monday.AddDays(-1), "Sunday's board");
        Assert.Equal(Map(new PuzzleMaker().Make(PlayPuzzles.Daily(Monday.AddDays(-1))).Level), Map(Board(h).Level));
        Solve(h);
        // Sunday joins Monday although it was solved later, which gives a streak of 2, a best of 2
        // and two days played.
        Assert.Equal((2, 2, 2), (DailyResults.CurrentStreak(Monday), DailyResults.BestStreak(Monday), DailyResults.DaysPlayed));
    }

    [Fact]
    public void Restart_and_the_menu_button_keep_a_daily_puzzle_a_daily_one()
    {
        var h = GameTest.Game(new EngineOptions { ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork },
            e => e.Services.Set<ICalendar>(new FixedCalendar(Monday)));
        h.Open(MenuScene.Name, (PrefKeys.IsFirstTime, 0));
        // Asks again each frame until the puzzle is ready. The wait drops the result, so the next
        // line fetches it once more, now at hand.
        Until(h, () => PuzzleLevels.TryDaily(Monday.AddDays(-3), out _, out _), "Friday's puzzle");
        PuzzleLevels.TryDaily(Monday.AddDays(-3), out var friday, out _);
        // The play scene takes its level from this field, so it must be set before the scene
        // opens.
        GameManager.LoadGameData = friday;
        h.Open(PlayScene.Name);
        // Noted before the tap: the old board is already Playing, so without a higher load count
        // the wait would end before the restart.
        int loads = h.Engine.Scenes.LoadCount;

        h.TapWidget("RestartButton");
        Until(h, () => h.Engine.Scenes.LoadCount > loads && LevelManager.Instance is { CurrentState: LevelManager.State.Playing }, "the restarted board");
        Assert.Equal((Monday.AddDays(-3), Map(friday.Level)), (Board(h).Daily, Map(Board(h).Level)));

        h.TapWidget("MenuButton");
        Until(h, () => h.Engine.Scenes.ActiveSceneName == MenuScene.Name && h.Find<DailyPanel>().CurrentShowState == ShowState.Show, "the daily screen");
        Assert.False(h.Find<LevelsPanel>().Showing);
        // The puzzle was opened and restarted but not solved, so no day may count.
        Assert.Equal(0, DailyResults.DaysPlayed);
    }

    [Fact]
    public void Level_151_follows_level_150_and_is_kept_as_a_result_like_a_shipped_level()
    {
        // With 149 levels complete, 150 is the next one, and solving it brings the shipped levels
        // to their end.
        var h = Menu((PrefKeys.LevelComplete(GameMode.Hard), 149));
        var last = ResourceManager.GetLevel(GameMode.Hard, 150);
        h.Play(GameMode.Hard, last);
        Solve(h);
        Assert.Equal(150, ResourceManager.GetCompletedLevel(GameMode.Hard));

        h.TapWidget("ContinueButton");
        Until(h, () => LevelManager.Instance is { level: 151, CurrentState: LevelManager.State.Playing }, "level 151");
        var made = new PuzzleMaker().Make(PlayPuzzles.Endless(GameMode.Hard, 151));
        Assert.Equal((GameMode.Hard, Map(made.Level)), (Board(h).GameMode, Map(Board(h).Level)));
        Assert.Equal("Level 151", GamePlayPanel.instance!._lvlTxt!.Text);

        Solve(h);
        Assert.Equal((3, made.FewestMoves), (BestResults.Stars(GameMode.Hard, 151), BestResults.Moves(GameMode.Hard, 151)));
        // The shipped count stays at 150 while the endless count goes to 151, which makes 152 the
        // next level.
        Assert.Equal((150, 151, 152), (ResourceManager.GetCompletedLevel(GameMode.Hard), ResourceManager.GetEndlessCompleted(GameMode.Hard),
            ResourceManager.NextEndlessLevel(GameMode.Hard)));
        h.TapWidget("ContinueButton");
        Until(h, () => LevelManager.Instance is { level: 152, CurrentState: LevelManager.State.Playing }, "level 152");
        Assert.Equal(Map(new PuzzleMaker().Make(PlayPuzzles.Endless(GameMode.Hard, 152)).Level), Map(Board(h).Level));
    }

    [Theory]
    [InlineData(149, false, 0)]
    [InlineData(150, true, 151)]
    [InlineData(163, true, 164)]
    public void The_grid_shows_Endless_after_level_150_only_once_it_is_solved_with_the_focus_on_the_next_level(int completed, bool endless, int next)
    {
        var h = Menu((PrefKeys.LevelComplete(GameMode.Normal), completed));
        h.TapWidget("PlayButton");
        h.Step(30);
        h.TapWidget("NormalButton");
        var grid = h.Find<LevelsPanel>();
        h.StepUntil(() => grid.CurrentShowState == ShowState.Show, 120);

        var shown = grid._tiles.Where(t => t.SceneObject.ActiveSelf).ToList();
        // The endless tile is the 151st and appears only when all 150 shipped levels are complete.
        Assert.Equal(endless ? 151 : 150, shown.Count);
        // The focus starts on the next level to play.
        h.Step();
        // Tile indices start at 0, so with 149 completed, index 149 is level 150. From 150 on, the
        // index is held at 150, the endless tile, even when 163 levels are done.
        Assert.Same(shown[Math.Min(completed, 150)].SceneObject, h.Engine.Ui.Focus.Current);
        for (int i = 0; i < 150; i++)
        {
            Assert.Equal(i + 1, shown[i].MViewModel.Level.no);
            Assert.False(shown[i].MViewModel.Endless);
            Assert.Equal(i + 1 <= completed, shown[i].MViewModel.Completed);
        }
        if (!endless) return;
        Assert.True(shown[150].MViewModel.Endless);
        // The tile names the level after the last one completed: 151 after 150, 164 after 163.
        Assert.Equal("Endless\n" + next, shown[150]._txt!.Text);

        shown[150].OnPointerClick();
        // The grid stays open until the scene changes, so the wait is for a board with exactly the
        // expected number.
        Until(h, () => LevelManager.Instance is { CurrentState: LevelManager.State.Playing } m && m.level == next, "the next endless level");
        Assert.Equal(GameMode.Normal, Board(h).GameMode);
    }

    [Fact]
    public void Endless_progress_is_never_lowered_and_a_hand_edited_figure_reads_within_bounds()
    {
        Menu((PrefKeys.LevelComplete(GameMode.Easy), 150));
        // The highest level comes first, so the two lower completions that follow must leave 152
        // in place.
        ResourceManager.CompleteLevel(GameMode.Easy, 152);
        ResourceManager.CompleteLevel(GameMode.Easy, 151);
        ResourceManager.CompleteLevel(GameMode.Easy, 20);
        Assert.Equal((150, 152, 153), (ResourceManager.GetCompletedLevel(GameMode.Easy), ResourceManager.GetEndlessCompleted(GameMode.Easy),
            ResourceManager.NextEndlessLevel(GameMode.Easy)));

        // A second menu starts a new game with its own preferences, so nothing carries over from
        // the first half.
        Menu((PrefKeys.LevelComplete(GameMode.Easy), -40), (PrefKeys.LevelComplete(GameMode.Normal), int.MaxValue));
        // A negative figure reads as 0 completed, and with the shipped levels unfinished there is
        // no endless level to offer, which is reported as 0.
        Assert.Equal((0, 0), (ResourceManager.GetCompletedLevel(GameMode.Easy), ResourceManager.NextEndlessLevel(GameMode.Easy)));
        // The largest integer has no successor, so the next endless level is 0 rather than a
        // number that has overflowed to a negative one.
        Assert.Equal((150, int.MaxValue, 0), (ResourceManager.GetCompletedLevel(GameMode.Normal), ResourceManager.GetEndlessCompleted(GameMode.Normal),
            ResourceManager.NextEndlessLevel(GameMode.Normal)));
    }

    [Fact]
    public void The_statistics_screen_shows_each_figure_and_a_bad_one_falls_back_alone()
    {
        // Levels 1, 2 and 151 give 3 + 2 + 1 = 6 stars, and the stored 99 counts for nothing. The
        // two days before Monday have only moves stored, which is enough to count them as solved.
        var h = Menu((PrefKeys.LevelComplete(GameMode.Easy), 152), ("Easy_Level_1_Stars", 3), ("Easy_Level_2_Stars", 2), ("Easy_Level_151_Stars", 1),
            ("Easy_Level_3_Stars", 99), (PrefKeys.LevelComplete(GameMode.Hard), 12), (PrefKeys.HintsUsed, -3), (PrefKeys.FewestMoveSolves, 17),
            (PrefKeys.DailyDaysPlayed, 5), ("Daily_2027-01-03_Moves", 20), ("Daily_2027-01-02_Moves", 22), (PrefKeys.DailyBestStreak, 4));
        h.TapWidget("StatsButton");
        var stats = h.Find<StatsPanel>();
        h.StepUntil(() => stats.CurrentShowState == ShowState.Show, 120);

        Assert.Equal(new[] { "150 / 150 + 2 endless", "0 / 150", "12 / 150" }, stats.modeLevels.Select(t => t.Text));
        Assert.Equal(new[] { "6 stars", "0 stars", "0 stars" }, stats.modeStars.Select(t => t.Text));
        // Monday is still open, so the streak to Sunday stands at 2, below the stored best of 4.
        // The negative hint count reads as 0 without disturbing its neighbours.
        Assert.Equal(("2", "4", "5", "17", "0"), (stats.streak!.Text, stats.bestStreak!.Text, stats.daysPlayed!.Text, stats.fewestSolves!.Text, stats.hints!.Text));
    }

    [Fact]
    public void The_supply_hands_out_what_the_maker_makes_and_leaves_the_asking_threads_engine_current()
    {
        var h = Menu();
        var order = PlayPuzzles.Endless(GameMode.Normal, 400);
        var supply = PuzzleSupply.Current;
        // Peeking at an order that has not been asked for finds nothing, so the puzzle found later
        // comes from the Ask call.
        Assert.False(supply.TryPeek(order, out _));

        supply.Ask(order);
        Until(h, () => supply.TryPeek(order, out _), "the made puzzle");
        Assert.Same(h.Engine, GameEngine.Current);
        Assert.True(supply.TryGet(order, out var made));
        Assert.Equal(Map(new PuzzleMaker().Make(order).Level), Map(made.Level));
        // Once the puzzle has been handed over, no order may be left waiting in the supply.
        Assert.Equal(0, supply.Pending);
    }
}
