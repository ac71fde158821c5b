/*
 * Checks the comparison that decides whether a new draw list would look the same as the one last
 * presented. PresentedFrame.Compare fills a FrameDamage, which stays empty when nothing differs,
 * and Remember makes a list the new reference. Frame holds the state of a small scene and builds a
 * fresh list from it on each call, so a test can change one thing between two builds and see
 * whether the comparison notices.
 */
using System.Numerics;
using System.Text;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;

namespace Tubeshift.Engine.Tests;

/// <summary>The host skips a frame only when it would show exactly what was presented last.</summary>
public class PresentedFrameTests
{
    /// <summary>Every item paints the same small box, nothing covers the window: any change anywhere is seen.</summary>
    private sealed class SmallBoxes : IDrawGeometry
    {
        public RectF Box(DrawList list, int index) => new(0, 0, 10, 10);

        public int LastCover(DrawList list) => -1;
    }

    private readonly IDrawGeometry _geometry = new SmallBoxes();
    /// <summary>
    /// One instance serves all comparisons of a test, which relies on Compare starting afresh: the
    /// first Present leaves damage in it, yet the next Matches must be able to find it empty.
    /// </summary>
    private readonly FrameDamage _damage = new();

    /// <summary>
    /// Does not call Remember, so it can be repeated without moving the reference; only Present
    /// does that.
    /// </summary>
    private bool Matches(PresentedFrame presented, DrawList list)
    {
        presented.Compare(list, _geometry, _damage);
        return _damage.IsEmpty;
    }

    private void Present(PresentedFrame presented, DrawList list)
    {
        presented.Compare(list, _geometry, _damage);
        presented.Remember(list);
    }

    public sealed class Frame
    {
        /// <summary>
        /// Picture and Score are the same objects in each build. Changing them in place leaves the
        /// references equal, so the comparison has to notice their content or change mark instead.
        /// </summary>
        public readonly Texture Picture = new("ball", 2, 2);
        public readonly StringBuilder Score = new("12");
        public Vector2 BallAt = new(1, 2);
        public Color Tint = Color.White;
        public string Label = "Level 3";
        public int Width = 540;

        public DrawList Build()
        {
            var list = new DrawList { ScreenWidth = Width, ScreenHeight = 960 };
            ref var ball = ref list.Add(DrawKind.Sprite, DrawSpace.World);
            ball.Texture = Picture;
            ball.Position = BallAt;
            ball.Color = Tint;
            list.AddText(Label, new RectF(0, 0, 100, 20), 24, Color.White);
            ref var score = ref list.Add(DrawKind.Text, DrawSpace.Screen);
            score.TextBuilder = Score;
            return list;
        }
    }

    /// <summary>
    /// Each row alters one thing, some by very little: 0.01 in position, 0.01 in a colour
    /// component, one unit of width.
    /// </summary>
    public static TheoryData<string, Action<Frame>> Changes => new()
    {
        { "a ball moved", f => f.BallAt = new Vector2(1, 2.01f) },
        { "a colour faded", f => f.Tint = new Color(1, 1, 1, 0.99f) },
        { "a text was rebuilt in place", f => f.Score.Clear().Append("13") },
        { "a text grew in place", f => f.Score.Append('0') },
        { "a picture was repainted", f => f.Picture.MarkChanged() },
        { "a label changed", f => f.Label = "Level 4" },
        { "the window was resized", f => f.Width = 541 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_on_screen_is_drawn(string change, Action<Frame> apply)
    {
        var frame = new Frame();
        var presented = new PresentedFrame();
        Present(presented, frame.Build());
        // Without this check, a comparison that called all frames different would pass.
        Assert.True(Matches(presented, frame.Build()), "an unchanged frame");

        apply(frame);

        Assert.False(Matches(presented, frame.Build()), change);
    }

    [Fact]
    public void An_equal_frame_built_from_new_strings_matches_and_forgetting_draws_again()
    {
        var frame = new Frame();
        var presented = new PresentedFrame();
        Assert.False(Matches(presented, frame.Build()), "nothing presented yet");
        Present(presented, frame.Build());

        // The same characters in a new string object, so comparing labels by reference would fail
        // here.
        frame.Label = new string("Level 3".ToCharArray());
        Assert.True(Matches(presented, frame.Build()));

        presented.Forget();
        Assert.False(Matches(presented, frame.Build()));
    }
}
