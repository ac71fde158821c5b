/*
 * Exercises routines run as sequences on a component: when they resume, how they nest and what
 * ends them. StartSequence runs a routine up to its first yield inside the call, and later frames
 * resume it according to what it yielded: null, a wait, another routine or another sequence. Many
 * tests use Steps, which records Time.FrameCount at each resume, so the expected lists are frame
 * numbers. The count is 0 before the first step and 1 during it.
 */
using System.Collections;
using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

public class SequenceTests
{
    private static Harness WithProbe(out Probe probe, float frameTime = Harness.Frame60)
    {
        var h = new Harness { FrameTime = frameTime };
        Probe p = null!;
        h.Built(e => p = e.CreateObject("P").AddComponent<Probe>());
        probe = p;
        return h;
    }

    /// <summary>
    /// Records count + 1 entries: one before each yield and one after the last. Started at frame 0
    /// with a count of 2 and null waits, it gives 0, 1, 2. The same wait object is yielded each
    /// time.
    /// </summary>
    private static IEnumerator Steps(List<long> frames, int count, object? wait = null)
    {
        for (int i = 0; i < count; i++)
        {
            frames.Add(Time.FrameCount);
            yield return wait;
        }
        frames.Add(Time.FrameCount);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var h = WithProbe(out var p);
        var frames = new List<long>();
        p.StartSequence(Steps(frames, 2));
        // No step has run yet, so this one entry can only have been made inside StartSequence.
        Assert.Equal(new long[] { 0 }, frames);
    }

    [Theory]
    [InlineData("after it ended")]
    [InlineData("stopped, before the frame's clean-up")]
    [InlineData("stopped by StopAllSequences")]
    public void A_restarted_handle_runs_its_new_routine_once_a_frame_from_the_restart_call(string how)
    {
        var h = WithProbe(out var p);
        var first = new List<long>();
        // A routine with one yield ends during the two steps below; one with five is still
        // unfinished and has to be stopped.
        var handle = p.StartSequence(Steps(first, how == "after it ended" ? 1 : 5));
        h.Step(2);
        // The longer prefix is tested first, because "stopped by" also begins with "stopped".
        if (how.StartsWith("stopped by", StringComparison.Ordinal)) p.StopAllSequences();
        else if (how.StartsWith("stopped", StringComparison.Ordinal)) handle.Stop();

        var again = new List<long>();
        var reused = p.RestartSequence(handle, Steps(again, 2));
        h.Step(3);

        Assert.Same(handle, reused);
        // The restart at frame 2 runs the first part at once, and the two yields add 3 and 4. A
        // handle still listed from its first run and then listed again would be resumed twice a
        // frame, and a number would repeat.
        Assert.Equal(new long[] { 2, 3, 4 }, again);
        Assert.False(reused.IsRunning);
        // A running handle is never taken over: the second routine gets a handle of its own.
        var running = p.StartSequence(Steps(new List<long>(), 5));
        Assert.NotSame(running, p.RestartSequence(running, Steps(new List<long>(), 1)));
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void Yield_null_resumes_once_per_following_frame(string startedIn)
    {
        var h = new Harness();
        var frames = new List<long>();
        h.Built(e => e.CreateObject("P").AddComponent<Probe>().OnHook = (p, hook) =>
        {
            // The hook runs again in later frames; the empty list is what limits the test to one
            // sequence.
            if (hook == startedIn && frames.Count == 0) p.StartSequence(Steps(frames, 3));
        });
        h.Step(6);

        // The starting frame depends on the hook, so it is read from the list. From any of the
        // four hooks, the next resume must fall in the next frame and not later in the same one.
        long first = frames[0];
        Assert.Equal(new[] { first, first + 1, first + 2, first + 3 }, frames);
    }

    /// <summary>
    /// The expected count is the seconds divided by the frame time: 0.5 at 1/60 gives 30. Zero
    /// seconds still waits one frame.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f / 60f, 12)]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(0.05f, 1f / 60f, 3)]
    [InlineData(0.3f, 0.1f, 3)] // three 0.1f frames sum to a hair under 0.3f
    [InlineData(0.7f, 0.1f, 7)]
    [InlineData(1f, 1f / 30f, 30)]
    [InlineData(0f, 1f / 60f, 1)]
    public void Wait_seconds_resumes_on_the_frame_that_reaches_the_time(float seconds, float frameTime, int frames)
    {
        var h = WithProbe(out var p, frameTime);
        var seen = new List<long>();
        h.Step(5); // start mid-run, not at time zero
        p.StartSequence(Steps(seen, 1, Wait.Seconds(seconds)));
        // One frame short of the expected count, only the starting entry may exist; the next step
        // adds the resume. For 0.2 seconds at 1/60 the entries are 5 and 17.
        h.Step(frames - 1);
        Assert.Single(seen);
        h.Step();
        Assert.Equal(new long[] { 5, 5 + frames }, seen);
    }

    [Fact]
    public void A_reused_wait_instance_waits_each_time()
    {
        var h = WithProbe(out var p);
        var seen = new List<long>();
        // The instance is yielded three times, so its end time cannot be fixed once: each yield
        // starts a new 0.1 seconds, which is six frames at 60 a second.
        var wait = new WaitSeconds(0.1f);
        p.StartSequence(Steps(seen, 3, wait));
        h.Step(30);
        Assert.Equal(new long[] { 0, 6, 12, 18 }, seen);
    }

    /// <summary>
    /// Nests down to depth 0, which holds the only yield null, so time passes at the innermost
    /// level alone.
    /// </summary>
    private static IEnumerator Nested(List<string> log, int depth)
    {
        log.Add($"in{depth}@{Time.FrameCount}");
        if (depth > 0) yield return Nested(log, depth - 1);
        else yield return null;
        log.Add($"out{depth}@{Time.FrameCount}");
    }

    [Fact]
    public void Nested_routines_start_at_once_run_to_their_end_and_the_parent_goes_on_at_once()
    {
        var h = WithProbe(out var p);
        var log = new List<string>();
        var s = p.StartSequence(Nested(log, 6)); // deeper than the first stack

        Assert.Equal("in6@0 in5@0 in4@0 in3@0 in2@0 in1@0 in0@0", string.Join(" ", log));
        h.Step();
        // One step finishes the whole chain: as each routine ends, its parent goes on in the same
        // frame. A frame lost per level would show rising numbers after out0.
        Assert.Equal("in6@0 in5@0 in4@0 in3@0 in2@0 in1@0 in0@0 out0@1 out1@1 out2@1 out3@1 out4@1 out5@1 out6@1", string.Join(" ", log));
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void A_sequence_can_wait_for_another_sequence()
    {
        var h = WithProbe(out var p);
        var inner = new List<long>();
        var outer = new List<long>();
        var other = p.StartSequence(Steps(inner, 3));
        // Started after the sequence it awaits, and the frame 3 expected below depends on that
        // order.
        p.StartSequence(WaitFor(other, outer));
        h.Step(6);
        Assert.Equal(new long[] { 0, 1, 2, 3 }, inner);
        Assert.Equal(new long[] { 0, 3 }, outer); // the awaited one ended earlier in the same pass

        static IEnumerator WaitFor(Sequence s, List<long> frames)
        {
            frames.Add(Time.FrameCount);
            yield return s;
            frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_the_late_ticks()
    {
        var h = new Harness();
        h.Built(e => e.CreateObject("P").AddComponent<Probe>().OnHook = (p, hook) =>
        {
            if (hook == "Update" && p.Updates == 1) p.StartSequence(AtEnd(p));
        }, clearJournal: true);
        h.Step(2);
        // The first wait begins in Update and ends in the same frame, after LateUpdate. The second
        // begins at the end of frame 1 and must last until the end of frame 2, not finish in the
        // same pass.
        Assert.Equal("P.Start P.Update P.LateUpdate eof@1 P.Update P.LateUpdate eof@2", h.Journal().ToString());

        static IEnumerator AtEnd(Probe p)
        {
            yield return Wait.EndOfFrame;
            Journal.Of(p.Engine).Add($"eof@{Time.FrameCount}");
            yield return Wait.EndOfFrame;
            Journal.Of(p.Engine).Add($"eof@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// Each row must end both sequences of the component. The parent row needs the test to place P
    /// under another object, and the last row removes only the component while its object stays.
    /// </summary>
    public static TheoryData<string, Action<Harness, Probe>> Stoppers => new()
    {
        { "stop all", (_, p) => p.StopAllSequences() },
        { "own object off", (_, p) => p.SceneObject.SetActive(false) },
        { "parent off", (_, p) => p.SceneObject.Parent!.SetActive(false) },
        { "destroy at end of frame", (h, p) => h.Engine.Destroy(p.SceneObject) },
        { "destroy now", (h, p) => h.Engine.DestroyImmediate(p.SceneObject) },
        { "component destroyed", (h, p) => h.Engine.DestroyImmediate(p) },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Sequences_end_when_stopped_deactivated_or_destroyed(string name, Action<Harness, Probe> stop)
    {
        _ = name;
        var h = new Harness();
        Probe p = null!;
        h.Built(e => p = e.CreateObject("P", e.CreateObject("Parent")).AddComponent<Probe>());
        var frames = new List<long>();
        var waits = new List<long>();
        var a = p.StartSequence(Steps(frames, 100));
        // The wait is shorter than a frame, so this sequence resumes in each frame just like the
        // first one, and the two counts can be compared below.
        var b = p.StartSequence(Steps(waits, 100, Wait.Seconds(0.01f)));
        h.Step(2);

        stop(h, p);
        h.Step();
        // Counted after one more step, because an object marked by Destroy goes only at the end of
        // a frame and may still add entries until then.
        int seen = frames.Count + waits.Count;
        // Switching the objects on again must not revive the sequences. The checks for life are
        // needed because some rows have destroyed the component.
        if (p.Alive()) p.SceneObject.Root.SetActive(true);
        if (p.Alive()) p.SceneObject.SetActive(true);
        h.Step(3);

        Assert.Equal(seen, frames.Count + waits.Count);
        Assert.Equal(frames.Count, waits.Count);
        Assert.False(a.IsRunning || b.IsRunning);
        // Ended sequences must also have left the sequencer, not merely report that they stopped.
        Assert.Equal(0, h.Engine.Sequencer.RunningCount);
    }

    [Fact]
    public void Stopping_one_sequence_leaves_the_others_running()
    {
        var h = WithProbe(out var p);
        var a = new List<long>();
        var b = new List<long>();
        var sa = p.StartSequence(Steps(a, 10));
        p.StartSequence(Steps(b, 10));
        h.Step();
        p.StopSequence(sa);
        h.Step(2);
        // The stopped one recorded frames 0 and 1; the other went on through frames 2 and 3.
        Assert.Equal(2, a.Count);
        Assert.Equal(4, b.Count);
    }

    [Fact]
    public void A_failing_step_is_logged_with_its_stack_and_ends_only_its_own_sequence()
    {
        var h = WithProbe(out var p);
        var healthy = new List<long>();
        var broken = p.StartSequence(Breaks());
        p.StartSequence(Steps(healthy, 5));
        h.Step(4);

        Assert.False(broken.IsRunning);
        // The fault falls in frame 1, yet the other sequence records frames 0 to 4 and the
        // component gets all four updates.
        Assert.Equal(5, healthy.Count);
        Assert.Equal(4, p.Updates);
        var error = Assert.Single(h.Errors);
        Assert.Contains("InvalidOperationException", error.Text);
        Assert.Contains("tube jammed", error.Text);
        Assert.Contains(nameof(Breaks), error.Text); // the stack names the routine

        static IEnumerator Breaks()
        {
            yield return null;
            throw new InvalidOperationException("tube jammed");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData("soon")]
    [InlineData(true)]
    public void An_unknown_yield_value_is_logged_as_an_error_and_waits_one_frame(object value)
    {
        var h = WithProbe(out var p);
        var frames = new List<long>();
        p.StartSequence(Steps(frames, 2, value));
        h.Step(2);

        Assert.Equal(new long[] { 0, 1, 2 }, frames);
        // Steps yields the value twice and each yield logs its own error, so a repeated mistake is
        // not suppressed.
        Assert.Equal(2, h.Errors.Count);
        Assert.All(h.Errors, e =>
        {
            Assert.Contains(value.GetType().Name, e.Text);
            Assert.Contains("'P'", e.Text);
        });
    }

    [Fact]
    public void Known_waits_log_nothing()
    {
        var h = WithProbe(out var p);
        p.StartSequence(Known());
        h.Step(20);
        Assert.Empty(h.Errors);

        static IEnumerator Known()
        {
            yield return null;
            yield return Wait.EndOfFrame;
            yield return Wait.Seconds(0.05f);
            yield return Inner();
        }
        // A nested routine is a known yield value too, so it must not be logged.
        static IEnumerator Inner() { yield return null; }
    }

    [Fact]
    public void A_sequence_on_an_inactive_object_does_not_start()
    {
        var h = WithProbe(out var p);
        p.SceneObject.SetActive(false);
        var frames = new List<long>();
        // A handle comes back even though nothing starts. The routine's first part is not run
        // either, so the list lacks even the entry for frame 0.
        var s = p.StartSequence(Steps(frames, 3));
        // Switching the object on afterwards does not start the refused sequence late.
        p.SceneObject.SetActive(true);
        h.Step(3);
        Assert.False(s.IsRunning);
        Assert.Empty(frames);
        Assert.True(h.Logged("Timed sequence not started", LogLevel.Warning));
    }
}
