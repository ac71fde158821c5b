/*
 * Plays the real board through PlayBoard and checks selection, moves, undo, the win and the
 * refusal of broken levels. A tap changes the logical board at once while the ball's flight takes
 * further frames, so tests read Board() straight after a tap but call Settle() before comparing
 * resting positions. Columns are written bottom ball first, and a trailing comma gives an empty
 * last tube.
 */
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Persistence;

namespace Tubeshift.Game.Tests.Core;

public class LevelManagerTests
{
    [Fact]
    public void Tapping_lifts_the_top_ball_and_tapping_again_puts_it_back()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0011,1100,"));
        var tube = b.Tube(0);
        // The ball is fetched before the tap so that the later checks can prove the same object
        // was lifted and put back, not merely one of the same colour.
        var top = tube.TopBall!;

        b.Tap(0).Settle();
        Assert.True(tube.IsPending);
        Assert.Same(top, tube.PendingBall);
        Assert.Equal(tube.PendingPoint, PlayBoard.Xy(top.Position));

        b.Tap(0).Settle();
        Assert.False(tube.IsPending);
        Assert.Null(tube.PendingBall);
        // Slots count from 0 at the bottom, so slot 3 is the top ball's place in a tube of four.
        Assert.Equal(tube.GetBallPosition(3), PlayBoard.Xy(top.Position));
        Assert.False(b.Manager.HaveUndo);
        Assert.Equal("0011,1100,", b.Board());
    }

    [Fact]
    public void Tapping_an_empty_tube_with_nothing_selected_does_nothing()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0011,1100,"));
        b.Tap(2).Settle();
        for (int i = 0; i < 3; i++) Assert.False(b.Tube(i).IsPending);
        Assert.False(b.Manager.HaveUndo);
    }

    [Theory]
    [InlineData("0011,1100,", 2, "001,1100,1")] // an empty tube takes any ball
    [InlineData("0011,001,", 1, "001,0011,")] // its own colour with room on top
    public void A_legal_move_lands_the_ball_in_the_tapped_tube_and_records_one_undo(string columns, int target, string after)
    {
        // Tube 0 is 0011, so its top ball is a 1. Onto the empty tube it leaves 001,1100,1; onto
        // 001 it leaves 001,0011 and an empty tube.
        var b = PlayBoard.Open(PlayBoard.Level(1, columns));
        var ball = b.Tube(0).TopBall!;

        b.Tap(0).Tap(target);
        Assert.Equal(after, b.Board()); // the logical move is complete at once
        b.Settle();

        var tube = b.Tube(target);
        Assert.Same(ball, tube.TopBall);
        Assert.Equal(tube.GetBallPosition(tube.Balls.Count - 1), PlayBoard.Xy(ball.Position));
        Assert.Equal(0f, ball.Position.Z);
        Assert.True(b.Manager.HaveUndo);
        Assert.False(b.Tube(0).IsPending || tube.IsPending);
    }

    [Theory]
    [InlineData("0011,0011,")] // same colour on top, but the tube is full
    [InlineData("0011,1100,")] // a different colour on top
    public void An_illegal_target_takes_over_the_selection(string columns)
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, columns));
        var first = b.Tube(0).TopBall!;
        var second = b.Tube(1).TopBall!;

        // The second tap does two things: it sends the first ball back to slot 3 of tube 0 and
        // lifts the top ball of tube 1. Nothing changes tubes, so no undo is recorded.
        b.Tap(0).Tap(1).Settle();

        Assert.Equal(columns, b.Board());
        Assert.False(b.Tube(0).IsPending);
        Assert.True(b.Tube(1).IsPending);
        Assert.Equal(b.Tube(0).GetBallPosition(3), PlayBoard.Xy(first.Position));
        Assert.Equal(b.Tube(1).PendingPoint, PlayBoard.Xy(second.Position));
        Assert.False(b.Manager.HaveUndo);
    }

    [Fact]
    public void A_tap_while_a_ball_still_flies_acts_on_where_the_ball_already_belongs()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0011,1100,"));
        var ball = b.Tube(0).TopBall!;
        b.Tap(0).Settle();
        b.Tap(2); // the ball takes off for the empty tube
        b.Tap(2); // and is lifted there before it has landed
        // Being away from slot 0 proves the ball is still in the air, so the second tap really was
        // taken in mid-flight.
        Assert.NotEqual(b.Tube(2).GetBallPosition(0), PlayBoard.Xy(ball.Position));
        Assert.True(b.Tube(2).IsPending);
        Assert.Same(ball, b.Tube(2).PendingBall);

        b.Settle();
        Assert.Equal(b.Tube(2).PendingPoint, PlayBoard.Xy(ball.Position));
        // A lifted ball still belongs to its tube's Balls, so the 1 hovering over tube 2 is
        // counted there.
        Assert.Equal("001,1100,1", b.Board());
    }

    [Fact]
    public void Undo_while_the_receiving_tube_is_selected_sends_its_lifted_ball_straight_back()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0011,1100,"));
        var ball = b.Tube(0).TopBall!;
        b.Tap(0).Tap(2).Settle();
        b.Tap(2).Settle();
        Assert.True(b.Tube(2).IsPending);

        var pop = TestClip("pop");
        // A fresh clip instance makes the count exact: Played compares by reference, so pops from
        // the earlier taps, which used another clip, are not counted.
        b.Tube(2)._popClip = pop;
        b.Manager.OnClickUndo();
        Assert.Equal(0, Played(b, pop)); // taken from the hover point: no put-back sound
        b.Settle();

        Assert.Equal("0011,1100,", b.Board());
        Assert.Same(ball, b.Tube(0).TopBall);
        Assert.Equal(b.Tube(0).GetBallPosition(3), PlayBoard.Xy(ball.Position));
        Assert.False(b.Tube(0).IsPending || b.Tube(2).IsPending);
        Assert.False(b.Manager.HaveUndo);
    }

    [Fact]
    public void Undo_while_the_origin_tube_is_selected_puts_its_ball_back_then_stacks_the_undone_ball()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0011,1100,"));
        var moved = b.Tube(0).TopBall!;
        b.Tap(0).Tap(2).Settle();
        // After the move tube 0 holds 001, so this is the ball in slot 2. Undo has to put it back
        // there first, because the returning ball takes slot 3 above it.
        var lifted = b.Tube(0).TopBall!;
        b.Tap(0).Settle();
        Assert.Same(lifted, b.Tube(0).PendingBall);

        b.Manager.OnClickUndo();
        b.Settle();

        Assert.Equal("0011,1100,", b.Board());
        Assert.False(b.Tube(0).IsPending);
        Assert.Equal(b.Tube(0).GetBallPosition(2), PlayBoard.Xy(lifted.Position));
        Assert.Equal(b.Tube(0).GetBallPosition(3), PlayBoard.Xy(moved.Position));
    }

    [Fact]
    public void Undo_with_no_history_does_nothing()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0011,1100,"));
        Assert.False(b.Manager.HaveUndo);
        b.Manager.OnClickUndo();
        b.Settle();
        Assert.Equal("0011,1100,", b.Board());
        Assert.Empty(b.H.Errors);
    }

    [Fact]
    public void Solving_the_board_announces_it_once_while_the_last_ball_still_flies_then_ignores_taps_and_undo()
    {
        var b = PlayBoard.Open(PlayBoard.Level(3, "0001,1110,"), GameMode.Normal);
        var win = TestClip("win");
        b.Manager._winClip = win;
        int raised = 0;
        bool ballInFlight = false;
        Ball? lastMoved = null;
        // The handler runs inside the winning tap and compares the ball's place with its final
        // slot, 3 in tube 1. It reads lastMoved, so that variable must be set before the tap that
        // solves the board.
        LevelManager.LevelCompleted += () =>
        {
            raised++;
            ballInFlight = PlayBoard.Xy(lastMoved!.Position) != b.Tube(1).GetBallPosition(3);
        };

        b.Tap(0).Tap(2).Settle(); // 000 | 1110 | 1
        b.Tap(1).Tap(0).Settle(); // 0000 | 111 | 1
        Assert.Equal(LevelManager.State.Playing, b.Manager.CurrentState);
        Assert.Equal(0, raised);
        lastMoved = b.Tube(2).TopBall;
        b.Tap(2).Tap(1); // 0000 | 1111 | : solved, the ball has just taken off
        Assert.Equal(1, raised);
        Assert.True(ballInFlight);
        Assert.Equal(LevelManager.State.Over, b.Manager.CurrentState);
        // Completion is stored per mode: level 3 is recorded for Normal while Easy still reads 0.
        Assert.Equal(3, ResourceManager.GetCompletedLevel(GameMode.Normal));
        Assert.Equal(0, ResourceManager.GetCompletedLevel(GameMode.Easy));
        Assert.Equal(1, Played(b, win));

        b.Settle();
        // The solved board is kept as text so that the taps and the undo below, made in state
        // Over, can be shown to change nothing.
        var board = b.Board();
        b.Tap(2).Settle();
        b.Manager.OnClickUndo();
        b.Tap(1).Tap(2).Settle();
        Assert.Equal(board, b.Board());
        Assert.False(b.Tube(1).IsPending || b.Tube(2).IsPending);
        Assert.Equal(1, raised);
        Assert.Equal(1, Played(b, win));
    }

    [Fact]
    public void A_board_that_is_solved_when_built_is_not_declared_solved()
    {
        int raised = 0;
        // Both colours already stand alone in their tubes, yet the state must stay Playing. The
        // handler is attached after the board opens, so the state and the stored level are what
        // speak for the opening itself.
        var b = PlayBoard.Open(PlayBoard.Level(1, "0000,1111,"));
        LevelManager.LevelCompleted += () => raised++;
        b.Settle();
        Assert.Equal(LevelManager.State.Playing, b.Manager.CurrentState);
        Assert.Equal(0, raised);
        Assert.Equal(0, ResourceManager.GetCompletedLevel(GameMode.Easy));
    }

    [Fact]
    public void Tubes_filled_by_hand_are_what_the_next_taps_and_the_win_test_go_by()
    {
        // Tube 2 is 10, a 1 below a 0. Once the 0 is moved by hand the board reads 00,1,1, so the
        // tapped 1 may go onto tube 1. That gives 00,11 and an empty tube, which counts as solved
        // although no tube is full.
        var b = PlayBoard.Open(PlayBoard.Level(1, "0,1,10"));
        // By hand, past the manager: tube 2's top 0 onto tube 0, as a test or a tool may.
        b.Tube(0).Move(b.Tube(2).RemoveTopBall());
        b.Settle();

        b.Tap(2).Tap(1); // tube 2's 1 onto tube 1: legal only on the board as it now stands
        Assert.Equal("00,11,", b.Board());
        Assert.Equal(LevelManager.State.Over, b.Manager.CurrentState);
    }

    [Fact]
    public void A_level_manager_in_a_scene_of_its_own_builds_the_handed_over_level()
    {
        var h = GameTest.Game();
        h.Engine.MakeCurrent();
        // The handed-over data must be in place before the scene is stepped, since the manager
        // takes its mode, level number and tubes from it.
        MyGame.GameManager.LoadGameData = new LoadGameData(GameMode.Hard, PlayBoard.Level(3, "01,10,"));
        h.Scene("Bare board", e =>
        {
            var board = e.CreateObject("Board").AddComponent<LevelManager>();
            board._holderTemplate = Tubeshift.Scenes.PlayScene.TubeTemplate();
            board._ballTemplate = Tubeshift.Scenes.PlayScene.BallTemplate();
        }).Step();

        var manager = LevelManager.Instance!;
        Assert.Equal((GameMode.Hard, 3, LevelManager.State.Playing), (manager.GameMode, manager.level, manager.CurrentState));
        Assert.Equal(3, manager.Holders.Count);
    }

    /// <summary>
    /// Each level breaks one rule. The first two have no tubes, once as an empty list and once as
    /// an absent one; the next two step outside the colour ids at either end. The last has four
    /// balls of each colour, so only the five balls in its first tube are wrong.
    /// </summary>
    public static TheoryData<Level, string> BrokenLevels() => new()
    {
        { new Level(7, new List<LevelColumn>()), "no tubes" },
        { default(Level) with { no = 7 }, "no tubes" },
        { new Level(7, [new LevelColumn(0, 0, 1, 1), new LevelColumn(1, 1, GameArt.ColorCount, 0)]), $"colour id {GameArt.ColorCount}" },
        { new Level(7, [new LevelColumn(0, 0, 1, 1), new LevelColumn(1, 1, -1, 0)]), "colour id -1" },
        { new Level(7, [new LevelColumn(0, 0, 1, 1, 0), new LevelColumn(1, 1, 0)]), "holds 5 balls" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_breaks_the_rules_builds_no_board_and_leaves_the_scene_usable(Level level, string reason)
    {
        var b = PlayBoard.Open(level, GameMode.Hard);

        Assert.Equal(LevelManager.State.None, b.Manager.CurrentState);
        Assert.Empty(b.Manager.Holders);
        // Inactive objects are searched too, so a half-built board that was merely hidden would
        // also fail the test.
        Assert.Null(b.H.Engine.FindFirst<Holder>(includeInactive: true));
        Assert.Null(b.H.Engine.FindFirst<Ball>(includeInactive: true));
        var error = Assert.Single(b.H.Errors);
        Assert.Contains("Level 7 of Hard", error.Text);
        Assert.Contains(reason, error.Text);

        // Input after a refused level must find nothing to act on; the error count staying at one
        // shows that neither the tap nor the undo logs another.
        b.H.TapScreen(new System.Numerics.Vector2(270, 480));
        b.Manager.OnClickUndo();
        b.Settle();
        Assert.Single(b.H.Errors);
    }

    private static AudioClip TestClip(string name) => new(name, new float[8], 44100);

    /// <summary>
    /// Counts plays by clip identity, so another clip with the same name does not count.
    /// </summary>
    private static int Played(PlayBoard b, AudioClip clip)
    {
        int n = 0;
        foreach (var r in b.H.Engine.Audio.History)
            if (ReferenceEquals(r.Clip, clip)) n++;
        return n;
    }
}
