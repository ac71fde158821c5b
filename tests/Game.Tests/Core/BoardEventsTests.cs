using System.Numerics;
using Tubeshift.Core;
using Tubeshift.Engine;

namespace Tubeshift.Game.Tests.Core;

/// <summary>What the board tells its subscribers: each step of a move once, in order, and the landing when the flight really ends.</summary>
public class BoardEventsTests
{
    /// <summary>The board's events as they come, one line each: "lifted 0", "dropped 2", "landed 2" (the ball's tube) …</summary>
    private sealed class Told
    {
        public readonly List<string> Lines = new();
        private readonly PlayBoard _b;

        public Told(PlayBoard b)
        {
            _b = b;
            b.H.Engine.MakeCurrent();
            var e = BoardEvents.Of(b.H.Engine);
            e.LevelStarted += m => Lines.Add("started " + m.level);
            e.BallLifted += (t, _) => Lines.Add("lifted " + t.BoardIndex);
            e.BallPutBack += (t, _) => Lines.Add("put back " + t.BoardIndex);
            e.BallDropped += (t, _) => Lines.Add("dropped " + t.BoardIndex);
            e.BallLanded += ball => Lines.Add("landed " + TubeOf(ball) + (AtRest(ball) ? "" : " in the air"));
            e.TubeCompleted += t => Lines.Add("completed " + t.BoardIndex);
            e.TubeCelebrated += t => Lines.Add("celebrated " + t.BoardIndex);
            e.LevelSolved += _ => Lines.Add("solved");
            e.BoardChanged += _ => Lines.Add("changed");
            LevelManager.LevelCompleted += () => Lines.Add("completed event");
        }

        private int TubeOf(Ball ball)
        {
            for (int i = 0; i < _b.Manager.Holders.Count; i++)
                if (_b.Tube(i).Balls.Contains(ball)) return i;
            return -1;
        }

        private bool AtRest(Ball ball)
        {
            var tube = _b.Tube(TubeOf(ball));
            return PlayBoard.Xy(ball.Position) == tube.GetBallPosition(tube.Balls.ToList().IndexOf(ball));
        }

        /// <summary>The lines told since the last call.</summary>
        public string Take()
        {
            var s = string.Join(", ", Lines);
            Lines.Clear();
            return s;
        }
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.2f)] // a frame so long that the flight ends in the frame it starts
    public void A_solving_move_tells_each_step_once_in_order_and_the_landing_only_when_the_ball_arrives(float frameTime)
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0,111,000"));
        b.H.FrameTime = frameTime;
        var told = new Told(b);

        b.Tap(0);
        Assert.Equal("lifted 0", told.Take());
        b.Settle();
        Assert.Equal("", told.Take()); // a lift hovers; it never lands

        var ball = b.Tube(0).TopBall!;
        b.Tap(2);
        bool flies = frameTime < 0.1f;
        Assert.Equal($"dropped 2{(flies ? "" : ", landed 2")}, completed 2, solved, completed event, changed", told.Take());
        if (flies)
        {
            // Told in the very frame the ball comes to rest in its slot, not before.
            var slot = b.Tube(2).GetBallPosition(3);
            for (int frames = 0; PlayBoard.Xy(ball.Position) != slot && frames < 60; frames++)
            {
                Assert.DoesNotContain(told.Lines, l => l.StartsWith("landed"));
                b.H.Step();
            }
            Assert.Contains("landed 2", told.Lines);
        }
        // The burst keeps its own short wait after the drop, which ends before a flown ball arrives.
        b.H.StepSeconds(1f);
        Assert.Equal(flies ? "celebrated 2, landed 2" : "celebrated 2", told.Take());
    }

    [Fact]
    public void A_subscriber_that_fails_is_logged_and_the_move_still_happens_whole()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "01,21,"));
        BoardEvents.Of(b.H.Engine).BallDropped += (_, _) => throw new InvalidOperationException("a broken subscriber");

        b.Tap(0).Tap(1).Settle();

        Assert.Equal("0,211,", b.Board());
        Assert.Equal(new[] { 1, 3, 0 }, Enumerable.Range(0, 3).Select(i => b.Manager.Board.Height(i)));
        Assert.True(b.H.Logged("a broken subscriber", LogLevel.Error));
    }

    [Fact]
    public void A_ball_put_back_lands_once_and_a_flight_cut_off_by_a_new_lift_never_lands()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "01,"));
        var told = new Told(b);

        b.Tap(0).Settle().Tap(0).Tap(0); // lifted, put back, lifted again before it got down
        b.Settle();
        Assert.Equal("lifted 0, put back 0, lifted 0", told.Take());

        b.Tap(0).Settle();
        Assert.Equal("put back 0, landed 0", told.Take());
    }

    [Fact]
    public void An_undo_tells_its_drop_and_landing_and_a_new_level_tells_its_start_once()
    {
        var b = PlayBoard.Open(PlayBoard.Level(9, "01,21,"));
        var told = new Told(b);
        b.Tap(0).Tap(1).Settle();
        Assert.Equal("lifted 0, dropped 1, changed, landed 1", told.Take());

        b.Manager.OnClickUndo();
        b.Settle();
        Assert.Equal("dropped 0, changed, landed 0", told.Take());

        b.H.Play(GameMode.Easy, PlayBoard.Level(10, "01,21,"));
        b.Settle();
        Assert.Equal("started 10", told.Take());
    }
}
