/*
 * Checks the delays, waits, per-frame loops, tweens and merged chains that SimpleCoroutine runs,
 * and when a runner removes itself. Each test gets an engine from Started, creates a runner,
 * starts a sequence and then steps frames by hand, so timing is exact and nothing waits on a real
 * clock. A sequence runs up to its first wait inside the starting call, which is why several tests
 * assert without stepping. With autoDestruct the runner goes once its first sequence has finished;
 * without it the runner stays and can be used again.
 */
using System.Collections;
using System.Numerics;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Runtime;

namespace Tubeshift.Game.Tests.Runtime;

public class SimpleCoroutineTests
{
    private static Harness Started()
    {
        var h = new Harness();
        h.Scene("Empty", _ => { });
        h.Step(); // so that the frame time of the starting call is one frame
        return h;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_self_removing_runner_goes_after_its_first_sequence_taking_only_what_it_made(bool onExistingObject)
    {
        var h = Started();
        var host = onExistingObject ? h.Engine.CreateObject("Host") : null;
        var runner = SimpleCoroutine.Create(host, autoDestruct: true);
        var runnerObject = runner.SceneObject;
        Assert.Equal(onExistingObject ? "Host" : "SimpleCoroutine", runnerObject.Name);
        // The runner owns its scene object only if it had to create one, and that decides what is
        // removed with it.
        Assert.Equal(!onExistingObject, runner.IsMineGameObject);

        bool done = false;
        runner.Delay(0.1f, () => done = true);
        // Half the delay has passed here, so the runner must still be there; the next steps carry
        // the total to 0.15 seconds, past the 0.1 asked for.
        h.StepSeconds(0.05f);
        Assert.True(runner.Alive());
        h.StepSeconds(0.1f);

        Assert.True(done);
        Assert.False(runner.Alive());
        // A host passed in outlives the runner, while an object made for the runner goes with it.
        Assert.Equal(onExistingObject, runnerObject.Alive());
    }

    [Fact]
    public void A_runner_that_stays_runs_its_callbacks_and_can_start_again()
    {
        var h = Started();
        var runner = SimpleCoroutine.Create(null, autoDestruct: false);
        int calls = 0;
        runner.WaitUntil(() => true, () => calls++);
        // The first sequence has already finished inside its call, so this one shows that a runner
        // that stays accepts another.
        runner.Delay(0f, () => calls++);
        h.Step();
        Assert.Equal(2, calls);
        Assert.True(runner.Alive());
    }

    [Fact]
    public void WaitUntil_with_a_true_condition_acts_and_removes_the_runner_inside_the_call()
    {
        var h = Started();
        var runner = SimpleCoroutine.Create(null, autoDestruct: true);
        // The object is fetched beforehand because the runner is already removed when WaitUntil
        // returns.
        var runnerObject = runner.SceneObject;
        bool acted = false;
        runner.WaitUntil(() => true, () => acted = true);
        Assert.True(acted);
        Assert.False(runnerObject.Alive());
        Assert.Null(h.Engine.FindObject("SimpleCoroutine"));
    }

    [Fact]
    public void WaitUntil_waits_frame_by_frame_for_its_condition()
    {
        var h = Started();
        var runner = SimpleCoroutine.Create(null, autoDestruct: true);
        bool open = false, acted = false;
        runner.WaitUntil(() => open, () => acted = true);
        h.Step(3);
        Assert.False(acted);
        // The condition is read anew each frame, so one step after the change is enough for both
        // the callback and the removal.
        open = true;
        h.Step();
        Assert.True(acted);
        Assert.False(runner.Alive());
    }

    [Fact]
    public void The_every_frame_loop_tests_before_each_call_and_ends_at_once_when_already_done()
    {
        var h = Started();
        int frames = 0, finished = 0;
        int limit = 3;
        var runner = SimpleCoroutine.Create(null, autoDestruct: false);
        runner.CallCoroutineForEveryFrame(() => frames >= limit, () => frames++, () => finished++);
        h.Step(10);
        // The test passes at 0, 1 and 2 and stops the loop at 3, so the action runs three times
        // and the finishing callback once, however many frames follow.
        Assert.Equal((3, 1), (frames, finished));

        limit = 0;
        frames = 0;
        runner.CallCoroutineForEveryFrame(() => true, () => frames++, () => finished++);
        // No step is taken: a loop that is done from the start finishes within the call, raising
        // the finish count to 2 without one action.
        Assert.Equal((0, 2), (frames, finished));
    }

    [Fact]
    public void The_every_frame_loop_without_a_terminate_test_logs_the_error_and_calls_nothing()
    {
        var h = Started();
        var runner = SimpleCoroutine.Create(null, autoDestruct: true);
        bool called = false;
        // Both callbacks set the same flag, so neither the per-frame action nor the finishing one
        // may run.
        runner.CallCoroutineForEveryFrame(null, () => called = true, () => called = true);
        h.Step(3);
        Assert.False(called);
        Assert.True(h.Logged(SimpleCoroutine.TerminateMissingMessage, LogLevel.Error));
        Assert.True(runner.Alive()); // no finishing step, so the runner stays
    }

    [Fact]
    public void Stopping_a_self_removing_runner_removes_it_without_finishing_callbacks()
    {
        var h = Started();
        var runner = SimpleCoroutine.Create(null, autoDestruct: true);
        bool finished = false;
        runner.Delay(1f, () => finished = true);
        runner.StopCoroutineManually();
        // Stepping past the full second shows that the pending callback was dropped, not just
        // postponed.
        h.StepSeconds(1.5f);
        Assert.False(finished);
        Assert.False(runner.Alive());
        Assert.Null(h.Engine.FindObject("SimpleCoroutine"));
    }

    [Fact]
    public void The_normalised_ease_towards_one_and_a_half_crosses_one_on_its_eighth_step_at_sixty_frames()
    {
        var h = Started();
        var values = new List<float>();
        var frames = new List<long>();
        var runner = SimpleCoroutine.Create(null, autoDestruct: false);
        long start = h.Engine.Clock.FrameCount;
        // Each step adds (1.5 - value) * 8 / 60: from 0 that is 0.2, then 0.2 + 1.3 * 0.1333 =
        // 0.373. Aiming beyond 1 lets the ease reach it in finite time; the eighth step would give
        // about 1.022 and is capped at exactly 1, which ends the sequence.
        runner.LerpNormalized(v => { values.Add(v); frames.Add(h.Engine.Clock.FrameCount - start); }, null, 8f, 0f, 1.5f);
        h.Step(20);

        float[] expected = [0.2f, 0.373f, 0.524f, 0.654f, 0.767f, 0.864f, 0.949f, 1f];
        Assert.Equal(expected.Length, values.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], values[i], 0.0006f);
        Assert.Equal(1f, values[^1]); // exactly
        // The first step happens inside the starting call, at frame 0, so the eighth falls on
        // frame 7.
        Assert.Equal(7, frames[^1]);
    }

    [Fact]
    public void A_single_long_frame_jumps_the_ease_to_its_end()
    {
        var h = Started();
        // The sequence starts with the current frame's time. At 0.2 seconds the factor is 8 * 0.2
        // = 1.6, more than a whole step, so the first value is already capped at 1.
        h.Step(1, 0.2f);
        var values = new List<float>();
        bool finished = false;
        var runner = SimpleCoroutine.Create(null, autoDestruct: false);
        runner.StartSequence(SimpleCoroutine.LerpNormalizedEnumerator(values.Add, () => finished = true, 8f, 0f, 1.5f));
        Assert.Equal([1f], values);
        Assert.True(finished);
    }

    [Theory]
    [InlineData(0f, 1f, 2f)]
    [InlineData(5f, 2f, 3f)]
    [InlineData(-1f, 4f, 7.5f)]
    public void The_float_tween_moves_at_its_speed_and_reports_its_end_exactly(float start, float end, float speed)
    {
        var h = Started();
        var values = new List<float>();
        bool finished = false;
        var runner = SimpleCoroutine.Create(null, autoDestruct: true);
        runner.MoveTowards(start, end, values.Add, () => finished = true, speed);
        h.StepSeconds(MathF.Abs(end - start) / speed + 0.1f);

        Assert.True(finished);
        Assert.Equal(end, values[^1]);
        float step = speed * Harness.Frame60 * MathF.Sign(end - start);
        Assert.Equal(start + step, values[0], 4);
        // The last difference is left out because the final step may be cut short to land on the
        // end.
        for (int i = 1; i < values.Count - 1; i++) Assert.Equal(step, values[i] - values[i - 1], 4);
        // From 0 to 1 at speed 2 a step is 1/30, so 30 values are due. The small subtraction keeps
        // a quotient that rounding has pushed just above 30 from being raised to 31.
        Assert.Equal((int)MathF.Ceiling(MathF.Abs(end - start) / MathF.Abs(step) - 1e-3f), values.Count);
    }

    [Fact]
    public void A_float_tween_that_starts_at_its_end_only_finishes()
    {
        var h = Started();
        int frames = 0;
        bool finished = false;
        // With no distance to cover, the value callback is skipped and the finish comes within the
        // call.
        SimpleCoroutine.Create(null, true).MoveTowards(3f, 3f, _ => frames++, () => finished = true, 1f);
        Assert.True(finished);
        Assert.Equal(0, frames);
    }

    [Fact]
    public void The_vector_tween_covers_ten_units_at_five_per_second_in_about_two_seconds()
    {
        var h = Started();
        var start = new Vector3(1, 2, 0);
        var end = new Vector3(7, 10, 0); // 10 units away
        Vector3 last = default;
        int frames = 0;
        bool finished = false;
        SimpleCoroutine.Create(null, true).MoveTowards(start, end, v => { last = v; frames++; }, () => finished = true, 5f);
        h.StepSeconds(1.9f);
        Assert.False(finished);
        h.StepSeconds(0.2f);
        Assert.True(finished);
        Assert.Equal(end, last);
        // The offset (6, 8) is 10 units long, so at 5 per second it takes 2 seconds or 120 frames,
        // with one either way for rounding.
        Assert.InRange(frames, 119, 121);
    }

    [Fact]
    public void The_angle_tween_takes_the_short_way_round_and_lands_exactly_on_its_end()
    {
        var h = Started();
        var values = new List<float>();
        SimpleCoroutine.Create(null, true).MoveTowardsAngle(350f, 10f, values.Add, null, 90f);
        h.StepSeconds(1f);
        Assert.Equal(10f, values[^1]);
        // At 1.5 degrees a frame, 20 degrees take 13.3 frames, hence about 14 values.
        Assert.InRange(values.Count, 13, 15); // 20 degrees at 90 per second, not 340
        // Values must keep rising past 360 without wrapping. The last is excluded, as it is
        // reported as 10 rather than 370.
        for (int i = 1; i < values.Count - 1; i++) Assert.True(values[i] > values[i - 1]);
    }

    [Fact]
    public void MergeSequence_runs_each_after_the_last_with_the_wait_after_every_one()
    {
        var h = Started();
        h.FrameTime = 0.05f;
        var starts = new List<float>();
        var ends = new List<float>();
        // An iterator's body does not run until it is first advanced, so all three pieces can be
        // created up front and each still notes the time at which its turn came.
        IEnumerator Piece()
        {
            starts.Add(h.Engine.Clock.Time);
            yield return new WaitSeconds(0.2f);
            ends.Add(h.Engine.Clock.Time);
        }
        float completedAt = -1;
        var runner = SimpleCoroutine.Create(null, false);
        runner.StartSequence(SimpleCoroutine.MergeSequence([Piece(), Piece(), Piece()], () => completedAt = h.Engine.Clock.Time, 0.5f));
        h.StepSeconds(3f);

        Assert.Equal(3, ends.Count);
        for (int i = 1; i < 3; i++)
        {
            Assert.Equal(ends[i - 1] + 0.5f, starts[i], 3);
            Assert.True(starts[i] >= ends[i - 1]);
        }
        // The wait also follows the last piece, so completion comes half a second after its end.
        // Counted from the start, the pieces begin at about 0, 0.7 and 1.4 seconds and completion
        // is due near 2.1, well within the 3 seconds stepped.
        Assert.Equal(ends[2] + 0.5f, completedAt, 3);
    }

    [Fact]
    public void MergeSequence_without_a_delay_chains_at_once()
    {
        var h = Started();
        var order = new List<int>();
        IEnumerator Mark(int i) { order.Add(i); yield break; }
        bool completed = false;
        SimpleCoroutine.Create(null, false).StartSequence(SimpleCoroutine.MergeSequence([Mark(1), Mark(2), Mark(3)], () => completed = true, 0f));
        // No frame is stepped: with a zero delay and pieces that never wait, the whole chain and
        // its completion run inside StartSequence.
        Assert.Equal([1, 2, 3], order);
        Assert.True(completed);
    }
}
