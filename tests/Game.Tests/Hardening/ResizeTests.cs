/*
 * Changes the window size around taps and flights, and checks that tubes stay inside the window
 * and that taps and balls land where the new size puts them. PlayBoard opens a board written as
 * text, and its harness resizes, steps frames and taps. The two private helpers turn a tube's
 * collider into screen points through the main camera, and make their harness's engine current
 * first because a test may have two games open.
 */
using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Game.Tests.Core;

namespace Tubeshift.Game.Tests.Hardening;

/// <summary>The window changes size while balls fly: nothing fails, every tube stays on screen and takes taps.</summary>
public sealed class ResizeTests
{
    [Theory]
    [InlineData("0011,1100,", 260, 900)]
    [InlineData("0011,1100,", 960, 540)]
    [InlineData("0123,1230,2301,3012,,", 300, 960)]
    [InlineData("0123,1230,2301,3012,,", 1280, 480)]
    [InlineData("0123,1234,2340,3401,4012,,", 240, 960)]
    public void Mid_flight_resizes_keep_every_tube_on_screen_and_tappable(string board, int width, int height)
    {
        // Each comma ends a tube, so "0011,1100," is two tubes of four balls and an empty third.
        // The last tube is empty on each of these boards, so it can take whatever ball tube 0
        // gives up.
        var play = PlayBoard.Open(PlayBoard.Level(3, board));
        var h = play.H;
        int last = play.Manager.Holders.Count - 1;
        // The first tap lifts a ball from tube 0 and the tap on the last tube sends it over. Only
        // two frames pass before each resize, so the window changes while the ball is still
        // moving.
        play.Tap(0);
        h.Step(2);

        h.Resize(width, height);
        h.Step();
        AssertTubesOnScreen(h, play);
        play.Tap(last);
        h.Step(2);
        h.Resize(540, 960);
        play.Settle();

        var ball = Assert.Single(play.Manager.Holders[last].Balls);
        Assert.Equal(3, play.Manager.Holders[0].Balls.Count);
        AssertTubesOnScreen(h, play);
        // The ball that flew through both resizes sits in its slot, not where the old zoom would have put it.
        Assert.Equal(play.Manager.Holders[last].GetBallPosition(0), PlayBoard.Xy(ball.Position));
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData(260, 900)]
    [InlineData(960, 540)]
    public void A_tap_in_the_first_frame_after_a_resize_lands_on_the_tube_where_the_new_size_draws_it(int width, int height)
    {
        const string board = "0123,1230,2301,3012,,";
        // Where the new size draws tube 0, asked of a second board already at that size.
        var twin = PlayBoard.Open(PlayBoard.Level(3, board));
        // The twin is given two frames to settle in the new size before it is measured; the board
        // under test gets none between its resize and the tap.
        twin.H.Resize(width, height).Step(2);
        var at = TubeCentreOnScreen(twin.H, twin, 0);

        var play = PlayBoard.Open(PlayBoard.Level(3, board));
        play.H.Resize(width, height);
        play.H.TapScreen(at);

        // A pending tube is one whose ball is lifted, so this shows that the tap hit tube 0 and
        // not a neighbour or the gap.
        Assert.True(play.Manager.Holders[0].IsPending);
    }

    private static Vector2 TubeCentreOnScreen(Harness h, PlayBoard play, int tube)
    {
        h.Engine.MakeCurrent();
        var (offset, _) = GameArt.TubeCollider;
        var p = play.Manager.Holders[tube].Position;
        var s = h.Engine.MainCamera!.WorldToScreenPoint(new Vector3(p.X + offset.X, p.Y + offset.Y, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Projects two opposite corners of each tube's collider, half its size either side of its
    /// centre. The limits are inclusive, so a tube that just touches the window's edge passes.
    /// </summary>
    private static void AssertTubesOnScreen(Harness h, PlayBoard play)
    {
        h.Engine.MakeCurrent();
        var camera = h.Engine.MainCamera!;
        var (offset, size) = GameArt.TubeCollider;
        foreach (var tube in play.Manager.Holders)
        {
            var p = tube.Position;
            var min = camera.WorldToScreenPoint(new Vector3(p.X + offset.X - size.X / 2, p.Y + offset.Y - size.Y / 2, 0));
            var max = camera.WorldToScreenPoint(new Vector3(p.X + offset.X + size.X / 2, p.Y + offset.Y + size.Y / 2, 0));
            Assert.InRange(min.X, 0, h.Engine.Screen.Width);
            Assert.InRange(max.X, 0, h.Engine.Screen.Width);
            // World up and screen Y need not run the same way, so the two heights are sorted
            // before they are compared with the window.
            Assert.InRange(Math.Min(min.Y, max.Y), 0, h.Engine.Screen.Height);
            Assert.InRange(Math.Max(min.Y, max.Y), 0, h.Engine.Screen.Height);
        }
    }
}
