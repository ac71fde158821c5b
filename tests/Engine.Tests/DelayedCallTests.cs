/*
 * Pins down on which frame a component's delayed call by name runs, and what cancelling,
 * destruction, an unknown name or a throwing target does to it. The recording targets store
 * Time.FrameCount, so a test compares exact frames and also sees a call that ran twice. WithTimer
 * builds a harness holding one Timer; a test then asks through Invoke, moves the game with Step
 * and reads the recorded lists and the harness's errors. Expected frames are the delay divided by
 * the frame time: 0.1 s at 60 frames a second is 6 frames.
 */
using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

/// <summary>Base with a private operation, reached by name from the derived type.</summary>
public abstract class TimerBase : Component
{
    public readonly List<long> BaseCalls = new();

    private void Ring() => BaseCalls.Add(Time.FrameCount);

    /// <summary>
    /// The object is a Timer at run time, and a plain reflection search of that type does not list
    /// a private method of its base, so this call exercises the search up the base types.
    /// </summary>
    public void RingLater(float seconds) => Invoke(nameof(Ring), seconds);
}

public sealed class Timer : TimerBase
{
    public readonly List<long> Calls = new();
    public int Repeats;

    private void Ping() => Calls.Add(Time.FrameCount);

    private void Again()
    {
        Calls.Add(Time.FrameCount);
        // Counts down before testing, so Repeats = 3 gives three calls: 3 to 2 and 2 to 1 ask
        // again, 1 to 0 stops. Repeats left at 0 becomes -1 and stops after one call.
        if (--Repeats > 0) Invoke(nameof(Again), 0.1f);
    }

    private int Count() => Calls.Count;

    private void Fail() => throw new InvalidOperationException("timer broke");
}

/// <summary>Asks, from its first frame tick, for a call with no delay.</summary>
public sealed class TickTimer : Component
{
    public long AskedAt = -1;
    public readonly List<long> Calls = new();

    protected internal override void Update()
    {
        // Without this guard each tick would ask again, and Calls would hold several frames
        // instead of one.
        if (AskedAt >= 0) return;
        AskedAt = Time.FrameCount;
        Invoke(nameof(Ping), 0f);
    }

    private void Ping() => Calls.Add(Time.FrameCount);
}

public class DelayedCallTests
{
    private static Harness WithTimer(out Timer timer, float frameTime = Harness.Frame60)
    {
        var h = new Harness { FrameTime = frameTime };
        Timer t = null!;
        h.Built(e => t = e.CreateObject("T").AddComponent<Timer>());
        timer = t;
        return h;
    }

    /// <summary>
    /// A zero or negative delay still waits for the next frame. In exact arithmetic three frames of
    /// 0.1f fall just short of 0.3f, yet that row demands frame 3, so rounding must not cost a
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0f, 1f / 60f, 1)]
    [InlineData(-1f, 1f / 60f, 1)]
    public void A_call_by_name_runs_on_the_frame_that_reaches_its_delay(float seconds, float frameTime, int frames)
    {
        var h = WithTimer(out var t, frameTime);
        h.Step(4);
        t.Invoke("Ping", seconds);
        Assert.True(t.IsInvoking("Ping"));
        // Stops one frame short of the due one to prove the call is not early; the longer run
        // below proves it happens once.
        h.Step(frames - 1);
        Assert.Empty(t.Calls);
        h.Step(frames + 5);
        Assert.Equal(new long[] { 4 + frames }, t.Calls);
        Assert.False(t.IsInvoking("Ping"));
    }

    [Fact]
    public void A_call_asked_for_during_a_frame_runs_on_the_next_frame_even_with_no_delay()
    {
        var h = new Harness();
        TickTimer t = null!;
        h.Built(e => t = e.CreateObject("T").AddComponent<TickTimer>());
        h.Step(3);

        Assert.True(t.AskedAt >= 0);
        Assert.Equal(new[] { t.AskedAt + 1 }, t.Calls);
    }

    [Theory]
    [InlineData(-10f)]
    [InlineData(float.NaN)]
    public void A_frame_time_below_zero_or_not_a_number_never_turns_game_time_back(float bad)
    {
        var h = WithTimer(out var t);
        h.Step(1, 0.5f);
        t.Invoke("Ping", 0.2f);
        double before = h.Engine.Clock.PreciseTime;

        // Three bad frames must add no time: the 0.2 s call stays pending until the good 0.25 s
        // frame below carries the clock past it.
        h.Step(3, bad);

        Assert.Equal(before, h.Engine.Clock.PreciseTime);
        Assert.Equal(0f, h.Engine.Clock.Delta);
        Assert.Empty(t.Calls);
        h.Step(1, 0.25f);
        Assert.Single(t.Calls);
    }

    [Fact]
    public void A_call_can_schedule_itself_again()
    {
        var h = WithTimer(out var t);
        t.Repeats = 3;
        t.Invoke("Again", 0.1f);
        h.Step(40);
        Assert.Equal(new long[] { 6, 12, 18 }, t.Calls);
    }

    [Fact]
    public void Private_operations_of_a_base_type_and_ones_that_return_a_value_are_found()
    {
        var h = WithTimer(out var t);
        t.RingLater(0.05f);
        t.Invoke("Count", 0.05f);
        h.Step(5);
        Assert.Equal(new long[] { 3 }, t.BaseCalls);
        Assert.Empty(h.Errors);
    }

    public static TheoryData<string, Action<Harness, Timer>> Cancellers => new()
    {
        { "cancel by name", (_, t) => t.CancelInvoke("Ping") },
        { "cancel all", (_, t) => t.CancelInvoke() },
        { "component destroyed", (h, t) => h.Engine.Destroy(t) },
        { "object destroyed now", (h, t) => h.Engine.DestroyImmediate(t.SceneObject) },
    };

    [Theory]
    [MemberData(nameof(Cancellers))]
    public void Cancelled_or_destroyed_calls_never_run(string name, Action<Harness, Timer> cancel)
    {
        _ = name;
        var h = WithTimer(out var t);
        t.Invoke("Ping", 0.1f);
        // Two of the six frames have passed, so the call is still pending when it is cancelled.
        h.Step(2);
        cancel(h, t);
        h.Step(20);
        Assert.Empty(t.Calls);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Cancelling_one_name_keeps_the_others()
    {
        var h = WithTimer(out var t);
        t.Invoke("Ping", 0.1f);
        t.Invoke("Again", 0.1f);
        t.CancelInvoke("Ping");
        h.Step(10);
        Assert.Equal(new long[] { 6 }, t.Calls);
    }

    [Fact]
    public void A_failing_call_is_logged_with_its_stack_and_the_game_goes_on()
    {
        var h = WithTimer(out var t);
        t.Invoke("Fail", 0.05f);
        // Due on the same frame as Fail and asked for after it, so it shows that the exception
        // does not stop the remaining calls.
        t.Invoke("Ping", 0.05f);
        h.Step(4);
        var error = Assert.Single(h.Errors);
        Assert.Contains("timer broke", error.Text);
        Assert.Contains("Timer.Fail", error.Text);
        Assert.Equal(new long[] { 3 }, t.Calls);
    }

    [Fact]
    public void An_unknown_name_is_logged_and_nothing_runs()
    {
        var h = WithTimer(out var t);
        t.Invoke("Missing", 0.1f);
        h.Step(10);
        Assert.True(h.Logged("has no parameterless operation 'Missing'", LogLevel.Error));
        Assert.False(t.IsInvoking("Missing"));
    }
}
