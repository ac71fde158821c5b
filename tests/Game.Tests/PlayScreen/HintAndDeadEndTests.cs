/*
 * Checks the solver-driven help on the play screen by playing boards through PlayKit, or AdKit
 * where a video pays, and reading back the panel, the hint guide and the saved preferences. Search
 * answers arrive in their own time after a board changes, so tests wait with SolverKit.Verdict or
 * SolverKit.Until before asserting what depends on them. Hint taps the button and reports the
 * lifted and pointed tubes, while Fewest runs a separate ExactSolver on the current board as a
 * yardstick. The dead-end tests share one trap board and the single move that loses it.
 */
using Tubeshift.Ads;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Ads;
using Tubeshift.Game.Tests.Core;
using Tubeshift.Generator;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>The exact solver on the play screen: moves and best on the panel, hints, and the dead-end notice.</summary>
public class HintAndDeadEndTests
{
    // Solvable in 6; moving the lone-topped 0 of tube 2 into the empty tube leaves no way to win.
    private const string Trap = "0022,2020,1111,";
    /// <summary>
    /// Zero-based tube indices. The move leaves 0022,202,1111,0; then a 2 can only go from tube 0
    /// onto tube 1, giving 002,2022, and the only move left is its reverse.
    /// </summary>
    private static readonly (int From, int To) TrapMove = (1, 3);

    /// <summary>
    /// Reads a level from the JSON embedded in the generator's assembly. Level numbers start at 1,
    /// so level 150 is element 149, which relies on the list being in number order.
    /// </summary>
    private static Level Shipped(GameMode mode, int no)
    {
        using var stream = typeof(Generador).Assembly.GetManifestResourceStream("levels/" + mode + ".json")!;
        using var reader = new StreamReader(stream);
        return JsonUtil.FromJson<LevelGroup>(reader.ReadToEnd()).levels![no - 1];
    }

    /// <summary>
    /// Solves the board as it stands now, bottom ball first. It gives -1 both for a lost board and
    /// for an undecided search, so -1 alone proves nothing.
    /// </summary>
    private static int Fewest(PlayKit k)
    {
        var tubes = k.Board.Holders.Select(t => t.Balls.Select(b => b.GroupId).ToArray()).ToArray();
        var r = new ExactSolver().Solve(tubes);
        return r.Outcome == SolveOutcome.Solved ? r.FewestMoves : -1;
    }

    private static int Lifted(PlayKit k)
    {
        var tubes = k.Board.Holders;
        for (int i = 0; i < tubes.Count; i++)
            if (tubes[i].IsPending) return i;
        return -1;
    }

    /// <summary>
    /// Makes this kit's engine current before reading the static instance, the same order PlayKit's
    /// own accessors follow.
    /// </summary>
    private static HintGuide Guide(PlayKit k)
    {
        k.H.Engine.MakeCurrent();
        return HintGuide.instance!;
    }

    /// <summary>Asks for a hint with the button and waits until it shows; returns (lifted tube, pointed tube).</summary>
    private static (int From, int To) Hint(PlayKit k)
    {
        k.Tap(k.HeadsUp._hintBtn!);
        SolverKit.Until(k.H, () => Guide(k).Shown.From >= 0, "the hint");
        // The source is read from the board and not from Shown, so the result tells which ball was
        // really raised; it is -1 if none was.
        return (Lifted(k), Guide(k).pointer!.tubeIndex);
    }

    [Fact]
    public void Moves_count_each_move_and_undo_takes_one_back()
    {
        var k = PlayKit.Open();
        var label = k.H.Object("MovesText").GetComponent<UiText>()!;
        k.H.Step();
        Assert.Equal("Moves 0", label.Text);

        k.Move();
        Assert.Equal((1, "Moves 1"), (k.Board.MoveCount, label.Text));
        k.TapUndo().H.Step(30);
        Assert.Equal((0, "Moves 0"), (k.Board.MoveCount, label.Text));
    }

    [Theory]
    // The opening board's fewest is 3; two lone-ball shuffles between the empty tubes make 5, past both margins.
    [InlineData(new int[0], "Moves 3 \u00b7 Fewest 3", 3, 0, "")]
    [InlineData(new[] { 2, 3, 3, 2 }, "Moves 5 \u00b7 Fewest 3", 1, 0, "")] // a first solve has no best of the player's yet
    [InlineData(new[] { 2, 3, 3, 2 }, "Moves 5 \u00b7 Fewest 3", 1, 4, "Your best 4")]
    [InlineData(new int[0], "Moves 3 \u00b7 Fewest 3", 3, 7, "A new best of yours, down from 7")]
    public void The_complete_panel_shows_moves_and_fewest_and_the_players_own_best_and_lights_the_stars_earned(int[] detour, string shown, int stars, int storedBest, string bestLine)
    {
        var k = PlayKit.Open(board: PlayBoard.Level(4, "0001,1110,,"));
        // Stored before the solve, because solving compares with this value and may overwrite it.
        // A storedBest of 0 leaves the key unset, as for a first solve.
        if (storedBest > 0) k.H.Engine.Preferences.SetInt("Easy_Level_4_Moves", storedBest);
        k.TapTubes(0, 2);
        k.TapTubes(detour);
        // After the first move the board is 000,1110,1, and these two moves make 0000,111,1, and
        // then 0000,1111,,.
        k.TapTubes(1, 0, 2, 1);
        k.Until(k.CompletePanel);

        var view = k.CompletePanel.GetComponentInChildren<LevelResultView>()!;
        // The card rates the solve as soon as the start board's search has answered, which may come later.
        SolverKit.Until(k.H, () => BoardAnalyst.instance!.Result != null, "the rating");
        k.H.Step();
        Assert.Equal(shown, view.movesText!.Text);
        // A hidden line counts as empty text, so one comparison covers both its visibility and its
        // words.
        Assert.Equal((bestLine != "", bestLine), (view.bestText!.SceneObject.ActiveSelf, view.bestText.SceneObject.ActiveSelf ? view.bestText.Text : ""));
        Assert.Equal(stars, view.stars.Count(s => s.Color == view.lit));
        Assert.Equal(stars, k.H.Engine.Preferences.GetInt("Easy_Level_4_Stars", 0));
        // Two taps make one move: a detour of four taps gives 3 + 2 = 5.
        int moves = 3 + detour.Length / 2;
        // The saved best only goes down: 4 stays 4 after a solve in 5, and 7 becomes 3 after a
        // solve in 3.
        Assert.Equal(storedBest > 0 ? Math.Min(storedBest, moves) : moves, k.H.Engine.Preferences.GetInt("Easy_Level_4_Moves", 0));
    }

    [Fact]
    public void Following_hints_on_a_hard_level_solves_it_in_its_fewest_moves_for_three_stars()
    {
        var level = Shipped(GameMode.Hard, 150);
        var k = PlayKit.Open(no: 150, mode: GameMode.Hard, board: level);
        int fewest = Fewest(k);
        Assert.Equal(1, k.HeadsUp.hintIndex);

        for (int step = 0; step < fewest; step++)
        {
            var (from, to) = Hint(k);
            if (step == 0) Assert.Equal(0, k.HeadsUp.hintIndex);
            // The first hint used up the free one. Refilling the count keeps later hints from
            // asking for a video.
            k.HeadsUp.hintIndex = 1;
            Assert.True(from >= 0, "the hint lifts a ball");
            // Only the target is tapped, since the hint has already lifted the ball; tapping the
            // source as well would disturb the selection.
            k.TapTubes(to);
            // A hint on a shortest path lowers the remaining count by exactly one, down to 0 on
            // the solved board. A wasted move, or a lost board's -1, fails here.
            Assert.Equal(fewest - step - 1, Fewest(k));
        }
        k.Until(k.CompletePanel);
        Assert.Equal(3, k.H.Engine.Preferences.GetInt("Hard_Level_150_Stars", 0));
        Assert.Equal(fewest, k.H.Engine.Preferences.GetInt("Hard_Level_150_Moves", 0));
    }

    [Fact]
    public void The_h_key_asks_for_the_hint_too()
    {
        var k = PlayKit.Open();
        // Waiting for the search first lets the hint appear in the key's own frame, so no further
        // wait is needed below.
        SolverKit.Verdict(k.H);

        k.H.PressKey(Key.H);

        // Moving tube 1's top ball to the empty tube gives 0001,111,0, which two more moves
        // finish, matching the fewest of 3.
        Assert.Equal(1, Lifted(k));
        Assert.Equal(2, Guide(k).pointer!.tubeIndex);
        Assert.True(Guide(k).pointer!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hint_asked_for_one_board_is_dropped_once_the_board_changes_and_costs_nothing()
    {
        var k = PlayKit.Open();
        // Single taps are used because TapTubes would run 30 more frames, time enough for the new
        // board's answer to arrive.
        k.TapTube(0).TapTube(2);
        // Asked right after the move: no answer for the new board can have arrived yet. The undo of the next
        // frame is handled before the guide looks again, whether or not that answer arrives meanwhile.
        Guide(k).Ask();
        Assert.True(Guide(k).Busy);
        k.TapUndo();
        SolverKit.Verdict(k.H);
        // Gives the guide frames in which it could wrongly show the stale hint once the answer is
        // in.
        k.H.Step(3);

        Assert.False(Guide(k).Busy);
        Assert.Equal(-1, Lifted(k));
        Assert.False(Guide(k).pointer!.SceneObject.ActiveSelf);
        Assert.Equal(1, k.HeadsUp.hintIndex);
    }

    [Fact]
    public void A_hint_past_the_free_one_is_paid_by_a_video_that_shows_it_at_once()
    {
        var k = AdKit.Start();
        k.H.Engine.Preferences.SetInt("disclaimer", 1);
        k.Play(4).UntilLoaded();
        k.H.Engine.MakeCurrent();
        // With no free hint left, the button has to take the video path.
        GamePlayPanel.instance!.hintIndex = 0;
        SolverKit.Verdict(k.H);

        k.H.TapScreen(k.H.Object("HintButton").GetComponent<UiRect>()!.ScreenRect.Center);
        k.H.Step();
        Assert.Same(k.Ads.HeldRewarded, k.S.Ads.ShowingAd);
        Assert.Equal(TIPO_REWARDVIDEO.HINT, k.Ads.videoReward);
        k.WatchToEnd().CloseAd();

        k.H.Engine.MakeCurrent();
        Assert.Equal(new[] { "Hint_Purchase" }, k.S.Analytics.RecentEvents.Where(e => e.Name == "ad_view").Select(e => e.Text("level_name")));
        // Checked without waiting: the hint must already be up when the ad has closed.
        Assert.True(HintGuide.instance!.Shown.From >= 0);
        // The video pays for this hint directly and does not add one to the count.
        Assert.Equal(0, GamePlayPanel.instance!.hintIndex);
    }

    [Fact]
    public void The_dead_end_notice_shows_exactly_while_the_board_is_proven_lost()
    {
        var k = PlayKit.Open(board: PlayBoard.Level(4, Trap));
        var notice = k.H.Object("DeadEnd");
        var undo = k.H.Object("UndoButton");
        Assert.True(SolverKit.Verdict(k.H).CanWin);
        k.H.Step(5);
        Assert.False(notice.ActiveSelf);

        k.TapTubes(TrapMove.From, TrapMove.To);
        Assert.Equal(SolveOutcome.Unsolvable, SolverKit.Verdict(k.H).Outcome);
        k.H.Step(10);
        Assert.True(notice.ActiveSelf);
        Assert.Equal(DeadEndNotice.Message, notice.GetComponentInChildren<UiText>()!.Text);
        // Only a departure from the resting scale of 1 is checked, not a particular size; after
        // the undo the scale must be exactly 1 again.
        Assert.NotEqual(1f, undo.LocalScale.X);
        // The notice does not end the level, so the player can still undo out of the dead end.
        Assert.Equal(LevelManager.State.Playing, k.Board.CurrentState);
        // No hint (nor a video for one) is offered where there is no way to win.
        Assert.False(k.HeadsUp._hintBtn!.Interactable);

        k.TapUndo().H.Step(30);
        Assert.True(SolverKit.Verdict(k.H).CanWin);
        k.H.Step();
        Assert.False(notice.ActiveSelf);
        Assert.Equal(1f, undo.LocalScale.X);
        Assert.True(k.HeadsUp._hintBtn!.Interactable);
    }

    [Fact]
    public void A_search_that_runs_out_of_budget_claims_nothing()
    {
        var k = PlayKit.Open(board: PlayBoard.Level(4, Trap));
        k.H.Engine.MakeCurrent();
        // Set before the trap move so that the search this move starts runs under the tiny budget
        // and ends as Unknown.
        BoardAnalyst.instance!.stateBudget = 1;

        k.TapTubes(TrapMove.From, TrapMove.To);
        Assert.Equal(SolveOutcome.Unknown, SolverKit.Verdict(k.H).Outcome);
        k.H.Step(10);

        // The board is the same lost one as in the test above, so the missing notice shows that it
        // needs a proof and not just a failed search.
        Assert.False(k.H.Object("DeadEnd").ActiveSelf);
    }
}
