/*
 * Plays out ball movement and tube rules on a small board and checks positions, sprites, sounds,
 * logs and effects. PlayBoard.Open builds the board from a level text in which commas separate
 * tubes and digits are colour ids in the order of Balls, so "0,,012" is three tubes with an empty
 * one in the middle. Tests act on a Ball or Tube directly or through taps, then advance time with
 * the harness, since movement and celebration unfold over frames. Sound checks count entries in
 * the audio history.
 */
using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;

namespace Tubeshift.Game.Tests.Core;

public class BallTests
{
    /// <summary>
    /// Projects p onto the line and clamps to its ends: for a (0, 0), b (0, 2) and p (1, 3), t is
    /// 1.5, clamped to 1, and the distance is 1.41. The ends must differ, because a zero length
    /// would make t NaN.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    [Fact]
    public void A_two_point_path_finishes_its_first_leg_before_the_second_begins()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0,1"));
        var ball = b.Tube(0).TopBall!;
        var start = PlayBoard.Xy(ball.Position);
        var first = start + new Vector2(0, 2);
        // The legs meet at a right angle, so any blending of the two would show up as distance
        // from both segments.
        var second = first + new Vector2(3, 0);

        ball.Move([first, second]);
        var trail = new List<Vector2> { PlayBoard.Xy(ball.Position) };
        for (int i = 0; i < 30; i++)
        {
            b.H.Step();
            trail.Add(PlayBoard.Xy(ball.Position));
        }

        // The second leg starts in the frame the first one lands, so it shows as one ease step past the corner.
        int turned = trail.FindIndex(p => DistanceToSegment(p, start, first) > 1e-4f);
        // FindIndex gives -1 if the ball never leaves the first leg, which fails here too. A value
        // above 1 means at least one stepped frame was still on that leg.
        Assert.True(turned > 1);
        for (int i = 0; i < turned; i++) Assert.True(DistanceToSegment(trail[i], start, first) < 1e-4f);
        // One ease step covers a fifth of the leg, so the ball is seen 0.6 units past the corner
        // of a 3 unit leg.
        Assert.True(Vector2.Distance(first + (second - first) * 0.2f, trail[turned]) < 1e-4f);
        for (int i = turned; i < trail.Count; i++) Assert.True(DistanceToSegment(trail[i], first, second) < 1e-4f);
        Assert.Equal(second, trail[^1]);
    }

    [Fact]
    public void A_new_path_cut_in_mid_leg_leaves_from_where_the_ball_is()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0,1"));
        var ball = b.Tube(0).TopBall!;
        ball.Move([PlayBoard.Xy(ball.Position) + new Vector2(4, 0)]);
        b.H.Step(3);
        var midway = PlayBoard.Xy(ball.Position);
        // The new target lies straight below, so any remaining pull towards the old one would show
        // as sideways drift.
        var target = midway + new Vector2(0, -3);

        ball.Move([target]);
        for (int i = 0; i < 4; i++)
        {
            b.H.Step();
            Assert.True(DistanceToSegment(PlayBoard.Xy(ball.Position), midway, target) < 1e-4f);
        }
        b.Settle();
        Assert.Equal(new Vector3(target, 0), ball.Position);
    }

    [Theory]
    [InlineData(0.013f, 0.021f)]
    [InlineData(0.2f, 0.05f)]
    [InlineData(0.001f, 0.034f)]
    public void A_leg_ends_exactly_on_its_target_whatever_the_frame_times(float dtA, float dtB)
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0,1"));
        var ball = b.Tube(0).TopBall!;
        // Starts at z = 2 to prove that the move also brings the ball back to z = 0.
        ball.Position = new Vector3(0.3f, 0.7f, 2f);
        var target = new Vector2(-1.234567f, 2.345678f);
        ball.Move([target]);
        // Alternates two frame times, for 3.4 seconds or more in total. The comparison below has
        // no tolerance, so easing that only approaches the target would fail.
        for (int i = 0; i < 200; i++) b.H.Step(1, i % 2 == 0 ? dtA : dtB);
        Assert.Equal(new Vector3(target, 0f), ball.Position);
    }

    [Fact]
    public void A_colour_id_past_the_colour_list_warns_and_keeps_the_picture()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "3,1"));
        var ball = b.Tube(0).TopBall!;
        var renderer = ball._renderer!;
        var sprite = renderer.Sprite;
        // A scale set by hand reveals whether the setter touches the renderer at all, since
        // applying a colour would overwrite it.
        renderer.SceneObject.LocalScale = new Vector3(0.5f);

        // Count is the first id past the list. The id itself is still stored; only the picture and
        // its scale stay as they were.
        ball.GroupId = ball._groupColors.Count;

        Assert.Equal(ball._groupColors.Count, ball.GroupId);
        Assert.True(b.H.Logged("No Color Found for Id", LogLevel.Warning));
        Assert.Same(sprite, renderer.Sprite);
        Assert.Equal(new Vector3(0.5f), renderer.SceneObject.LocalScale);
    }

    [Fact]
    public void Each_colour_shows_its_own_picture_of_the_ball_set()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0123,4"));
        var set = GameArt.BallSet(0);
        for (int i = 0; i < 4; i++) Assert.Same(set[i], b.Tube(0).Balls[i]._renderer!.Sprite);
        Assert.Equal(new Vector3(GameArt.BallPictureScale), b.Tube(0).Balls[0]._renderer!.SceneObject.LocalScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Landing_always_bounces_and_sounds_only_while_the_switch_is_on(bool soundOn)
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0,1"));
        AudioManager.IsSoundEnable = soundOn;
        var ball = b.Tube(0).TopBall!;
        // Drops what opening the board may have recorded, so only the landing is counted.
        b.H.Engine.Audio.ClearHistory();

        ball.IsLanding();

        Assert.True(ball.anim!.GetCurrentStateInfo().IsName(Ball.BounceState));
        int plays = b.H.Engine.Audio.History.Count(r => r.Kind == AudioRequestKind.SourcePlay && r.SourceId == AudioSManager.instance!.source!.SourceId);
        Assert.Equal(soundOn ? 1 : 0, plays);
    }
}

public class TubeTests
{
    private static AudioClip Clip(string name) => new(name, new float[8], 44100);

    /// <summary>
    /// Counts by reference, so a clip created inside a test cannot be mixed up with another sound,
    /// even one of the same name.
    /// </summary>
    private static int Played(PlayBoard b, AudioClip clip) => b.H.Engine.Audio.History.Count(r => ReferenceEquals(r.Clip, clip));

    [Fact]
    public void An_empty_tube_cannot_be_selected()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0,"));
        var pop = Clip("pop");
        b.Tube(1)._popClip = pop;
        // The setter refuses quietly: the value reads back false and no pop is played.
        b.Tube(1).IsPending = true;
        Assert.False(b.Tube(1).IsPending);
        Assert.Equal(0, Played(b, pop));
    }

    [Fact]
    public void Writing_the_same_selection_twice_does_nothing_the_second_time()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "01,"));
        var tube = b.Tube(0);
        var pop = Clip("pop");
        tube._popClip = pop;
        tube.IsPending = true;
        b.Settle();
        tube.IsPending = true;
        Assert.Equal(1, Played(b, pop));
        Assert.Equal(tube.PendingPoint, PlayBoard.Xy(tube.TopBall!.Position));
        tube.IsPending = false;
        tube.IsPending = false;
        // Selecting and deselecting each play the pop once, so four writes with two real changes
        // give two.
        Assert.Equal(2, Played(b, pop));
    }

    [Fact]
    public void The_hover_point_is_half_a_unit_above_the_first_slot_over_a_full_tube_whatever_it_holds()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0,,012"));
        for (int i = 0; i < 3; i++)
        {
            var tube = b.Tube(i);
            // GetBallPosition with _maxBalls is the slot just past a full stack, whatever the tube
            // currently holds. For four balls its centre is (4 + 0.5) * 2r = 9r above the tube's
            // origin.
            Assert.Equal(tube.GetBallPosition(tube._maxBalls) + new Vector2(0, 0.5f), tube.PendingPoint);
            var origin = PlayBoard.Xy(tube.Position);
            Assert.Equal(origin.Y + (tube._maxBalls + 0.5f) * 2 * tube._ballRadius + 0.5f, tube.PendingPoint.Y, 4);
            Assert.Equal(origin.X, tube.PendingPoint.X, 4);
        }
    }

    [Fact]
    public void Taking_from_an_empty_tube_is_an_invalid_operation()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0,"));
        Assert.Throws<InvalidOperationException>(() => b.Tube(1).RemoveTopBall());
    }

    [Theory]
    [InlineData("000", "0", true)]
    [InlineData("00", "0", false)] // three balls
    [InlineData("010", "0", false)] // four, mixed
    [InlineData("100", "1", false)] // four, the bottom one differs
    public void Four_balls_of_one_colour_celebrate_above_the_tube(string tube, string dropped, bool celebrates)
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, tube + "," + dropped));
        var complete = Clip("complete");
        b.Tube(0).completeClip = complete;
        b.Tube(1).TopBall!.Position = Vector3.Zero;
        b.Tube(0).Move(b.Tube(1).RemoveTopBall());

        // The flag is set inside Move, before any frame runs, while the sparkle and sound follow
        // only after a delay.
        Assert.Equal(celebrates, b.Tube(0).complete);
        b.H.StepSeconds(0.15f);
        // Nothing may show at 0.15 seconds in any case; the burst has to be there by 0.25 and gone
        // a second later.
        Assert.Null(b.H.Engine.FindFirst<SparkleBurst>());
        b.H.StepSeconds(0.1f);
        var burst = b.H.Engine.FindFirst<SparkleBurst>();
        Assert.Equal(celebrates, burst != null);
        Assert.Equal(celebrates ? 1 : 0, Played(b, complete));
        if (burst == null) return;
        Assert.Same(b.Tube(0).SceneObject, burst.SceneObject.Parent);
        var p = b.Tube(0).Position;
        Assert.Equal(new Vector3(p.X, p.Y + 1.27f, p.Z), burst.Position);
        b.H.StepSeconds(1f);
        Assert.Null(b.H.Engine.FindFirst<SparkleBurst>());
    }

    [Fact]
    public void A_fifth_ball_of_the_colour_in_a_larger_tube_does_not_celebrate_again()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0000,0"));
        // Raises the capacity so that a fifth ball fits. The tube passes from four to five without
        // the count reaching four, so the flag stays false; opening with four equal balls does not
        // set it either.
        b.Tube(0)._maxBalls = 5;
        b.Tube(0).Move(b.Tube(1).RemoveTopBall());
        b.H.StepSeconds(0.5f);
        Assert.Null(b.H.Engine.FindFirst<SparkleBurst>());
        Assert.False(b.Tube(0).complete);
    }

    [Fact]
    public void A_tube_completed_again_by_an_undo_celebrates_again()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0000,1,"));
        var complete = Clip("complete");
        b.Tube(0).completeClip = complete;
        // Moves one ball to the empty tube, leaving three. The undo brings the count back to four,
        // and that arrival is the single play expected below.
        b.Tap(0).Tap(2).Settle();
        b.Manager.OnClickUndo();
        b.H.StepSeconds(0.3f);
        Assert.Equal(1, Played(b, complete));
    }
}
