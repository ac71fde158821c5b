/*
 * Checks how an Animator plays clips over an object's rest pose: timing, restarts, blending with
 * position, scale, angle and alpha, and what happens when the object is switched off and on. The
 * tests start from WithAnimator, which builds one object under a parent, registers the two shared
 * clips and runs a frame. They then call Play, advance the harness by frames or seconds, and read
 * the pose or the state info. The expected numbers come from combining the clip's keys with the
 * rest pose set in the helper.
 */
using System.Numerics;
using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Peaks at 1.5 times the rest scale halfway through its half second and ends at factor 1, so a
    /// finished bounce leaves the scale as it found it.
    /// </summary>
    private static readonly AnimationClip Bounce = new("Bounce", 0.5f,
        new AnimationTrack(AnimatedProperty.Scale, (0f, 1f), (0.25f, 1.5f), (0.5f, 1f)));

    /// <summary>
    /// Its end values differ from its start values on all three tracks, so a pose left behind after
    /// playing would show. With Smooth off, the values at half time are plain midpoints: offset 1,
    /// alpha 0.5, angle 0.5.
    /// </summary>
    private static readonly AnimationClip Slide = new("Slide", 1f,
        new AnimationTrack(AnimatedProperty.OffsetX, (0f, 0f), (1f, 2f)) { Smooth = false },
        new AnimationTrack(AnimatedProperty.Alpha, (0f, 1f), (1f, 0f)) { Smooth = false },
        new AnimationTrack(AnimatedProperty.Rotation, (0f, 0f), (1f, 1f)) { Smooth = false });

    private static Harness WithAnimator(out Animator animator, out SpriteRenderer sprite)
    {
        var h = new Harness();
        // Locals carry the components out of the callback because a C# lambda cannot assign to out
        // parameters.
        Animator a = null!;
        SpriteRenderer s = null!;
        h.Built(e =>
        {
            // The parent is there so that a test can switch the animated object off through its
            // holder rather than directly.
            var o = e.CreateObject("Ball", e.CreateObject("Holder"));
            // Position, scale and alpha are set to values other than 0 and 1, so that a track
            // which replaced the rest pose instead of building on it would give a different
            // number.
            o.LocalPosition = new Vector3(1, 2, 0);
            o.LocalScale = new Vector3(2, 2, 1);
            s = o.AddComponent<SpriteRenderer>();
            s.Color = new Color(1, 1, 1, 0.8f);
            a = o.AddComponent<Animator>();
            a.AddState(Bounce);
            a.AddState(Slide);
        });
        h.Step();
        animator = a;
        sprite = s;
        return h;
    }

    /// <summary>
    /// Seconds is the clip length divided by speed: Bounce lasts 0.5 s, so at speed 2 it ends after
    /// 0.25 s.
    /// </summary>
    [Theory]
    [InlineData("Bounce", 1f, 0.5f)]
    [InlineData("Bounce", 2f, 0.25f)]
    [InlineData("Slide", 0.5f, 2f)]
    public void Normalised_time_grows_with_speed_and_reaches_the_end_after_the_clip_length(string state, float speed, float seconds)
    {
        var h = WithAnimator(out var a, out _);
        a.Speed = speed;
        a.Play(state);
        Assert.True(a.GetCurrentStateInfo(0).IsName(state));
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime);

        h.StepSeconds(seconds / 2);
        // One decimal of precision leaves room for the half duration not being a whole number of
        // frames.
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 1);
        h.StepSeconds(seconds / 2);
        Assert.True(a.GetCurrentStateInfo(0).NormalizedTime >= 0.99f);
        h.StepSeconds(seconds);
        Assert.True(a.GetCurrentStateInfo(0).NormalizedTime > 1.9f); // keeps growing while it holds its last pose
        Assert.Equal(Animator.StringToHash(state), a.GetCurrentStateInfo(0).ShortNameHash);
    }

    [Fact]
    public void Playing_by_hash_or_again_starts_from_the_beginning_and_an_unknown_state_is_a_warning()
    {
        var h = WithAnimator(out var a, out _);
        a.Play(Animator.StringToHash("Bounce"));
        // Ten frames move the clip on, so the zero read after the second Play proves a restart and
        // not a clip that had yet to begin.
        h.Step(10);
        a.Play("Bounce");
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime);
        // A failed lookup must leave the playing state alone, which the next check confirms.
        a.Play("Nope");
        Assert.True(a.GetCurrentStateInfo(0).IsName("Bounce"));
        Assert.True(h.Logged("has no state", LogLevel.Warning));
    }

    [Fact]
    public void Tracks_drive_the_pose_relative_to_the_rest_pose()
    {
        var h = WithAnimator(out var a, out var sprite);
        var o = a.SceneObject;
        a.Play("Slide");
        h.StepSeconds(0.5f);
        // Rest x of 1 plus half of the 2 unit offset gives 2; rest alpha 0.8 times 0.5 gives 0.4.
        Assert.Equal(2f, o.LocalPosition.X, 2);
        Assert.Equal(0.4f, sprite.Color.a, 2);
        Assert.Equal(0.5f, o.LocalAngle, 2);

        a.Play("Bounce");
        h.StepSeconds(0.25f);
        // Halfway through the bounce the factor is 1.5, and 1.5 times the rest scale of 2 is 3.
        Assert.Equal(3f, o.LocalScale.X, 2);
    }

    [Fact]
    public void Switching_the_object_off_drops_the_state_and_restores_the_rest_pose()
    {
        var h = WithAnimator(out var a, out var sprite);
        var o = a.SceneObject;
        a.Play("Slide");
        a.Play("Bounce");
        h.StepSeconds(0.2f);
        // Guards the test itself: the pose must really be away from rest before switching off can
        // be shown to restore it.
        Assert.NotEqual(2f, o.LocalScale.X);

        o.Parent!.SetActive(false);

        Assert.Equal(new Vector3(1, 2, 0), o.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), o.LocalScale);
        Assert.Equal(0f, o.LocalAngle, 4);
        Assert.Equal(0.8f, sprite.Color.a, 4);
        // A hash of 0 is how the state info reports that no state is playing.
        Assert.Equal(0, a.GetCurrentStateInfo(0).ShortNameHash);
        // No default state is set here, so switching back on starts nothing and the scale stays at
        // rest.
        o.Parent.SetActive(true);
        h.Step(5);
        Assert.Equal(new Vector3(2, 2, 1), o.LocalScale);
    }

    [Fact]
    public void A_scale_only_clip_leaves_a_moving_object_where_code_moves_it()
    {
        // A landing bounce plays while the object flies; neither the replay nor switching off may pull it back.
        var h = WithAnimator(out var a, out _);
        var o = a.SceneObject;
        a.Play("Bounce");
        // 0.6 s is longer than the 0.5 s clip, so the move below happens after the bounce has
        // ended.
        h.StepSeconds(0.6f);
        o.LocalPosition = new Vector3(5, 5, 0);
        h.Step();
        a.Play("Bounce");
        Assert.Equal(new Vector3(5, 5, 0), o.LocalPosition);
        h.StepSeconds(0.6f);
        o.LocalPosition = new Vector3(7, 7, 0);
        o.LocalScale = new Vector3(4, 4, 1); // after the clip ended, code owns the scale again
        h.Step(3);
        Assert.Equal(new Vector3(4, 4, 1), o.LocalScale);
        o.SetActive(false);
        Assert.Equal(new Vector3(7, 7, 0), o.LocalPosition);
    }

    [Fact]
    public void A_default_state_plays_each_time_the_object_is_switched_on()
    {
        var h = WithAnimator(out var a, out _);
        a.DefaultState = "Bounce";
        // The object was already on when the default was set, so it takes an off and on cycle to
        // start the state.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Bounce"));
        h.Step();
        Assert.True(a.GetCurrentStateInfo(0).NormalizedTime > 0);
    }
}
