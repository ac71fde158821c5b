using System.Collections;

namespace Tubeshift.Engine;

/// <summary>Yield this from a timed sequence to wait a number of seconds of game time. Instances may be reused.</summary>
public sealed class WaitSeconds
{
    public float Seconds;
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>The typed waits a timed sequence can yield besides null (next frame) and a nested sequence.</summary>
public static class Wait
{
    /// <summary>Resume after the late frame ticks of this frame.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    private sealed class EndOfFrameMarker { }
}

/// <summary>One running timed sequence: a stack of nested routines and what it is waiting for.</summary>
public sealed class Sequence
{
    internal enum WaitKind : byte { NextFrame, Seconds, EndOfFrame, OtherSequence }

    private IEnumerator[] _stack = new IEnumerator[4];
    private int _depth;
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal long LastStepFrame;
    internal Sequence? AwaitedSequence;

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack[0] = routine;
        _depth = 1;
    }

    /// <summary>Still in the sequencer's list (a stopped sequence leaves it at the frame's clean-up).</summary>
    internal bool Listed;

    /// <summary>Makes an ended sequence run <paramref name="routine"/> from its start, as a new one would.</summary>
    internal void Reset(IEnumerator routine)
    {
        Array.Clear(_stack, 0, _stack.Length);
        _stack[0] = routine;
        _depth = 1;
        Waiting = WaitKind.NextFrame;
        ResumeAt = 0;
        AwaitedSequence = null;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Array.Clear(_stack, 0, _depth);
        _depth = 0;
    }

    /// <summary>Runs steps until the routine waits or ends; a nested routine's first step runs at once.</summary>
    internal void Advance(GameEngine engine)
    {
        LastStepFrame = engine.Clock.FrameCount;
        while (IsRunning)
        {
            var top = _stack[_depth - 1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                engine.Log.Exception(e, $"timed sequence on {Owner.GetType().Name} '{Owner.SceneObject.Name}'");
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!more)
            {
                _stack[--_depth] = null!;
                if (_depth == 0) { IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Waiting = WaitKind.NextFrame;
                    return;
                case WaitSeconds w:
                    Waiting = WaitKind.Seconds;
                    ResumeAt = engine.Clock.PreciseTime + w.Seconds;
                    return;
                case IEnumerator nested:
                    if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
                    _stack[_depth++] = nested;
                    continue;
                case Sequence other:
                    Waiting = WaitKind.OtherSequence;
                    AwaitedSequence = other;
                    return;
                default:
                    if (ReferenceEquals(top.Current, Wait.EndOfFrame))
                    {
                        Waiting = WaitKind.EndOfFrame;
                        return;
                    }
                    // A typo'd wait would otherwise pass for "next frame" and go unnoticed.
                    engine.Log.Error($"Timed sequence on {Owner.GetType().Name} '{Owner.SceneObject.Name}' yielded an unknown value " +
                                     $"({top.Current.GetType().Name}); it waits one frame.");
                    Waiting = WaitKind.NextFrame;
                    return;
            }
        }
    }
}

/// <summary>Schedules the timed sequences of one engine.</summary>
public sealed class Sequencer
{
    private const double TimeEpsilon = 1e-6;
    private readonly GameEngine _engine;
    private readonly List<Sequence> _running = new();

    internal Sequencer(GameEngine engine) => _engine = engine;

    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i].IsRunning) n++;
            return n;
        }
    }

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.Alive() || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Timed sequence not started: '{owner.SceneObject?.Name}' is inactive or destroyed.");
            var dead = new Sequence(owner, routine);
            dead.Stop();
            return dead;
        }
        var s = new Sequence(owner, routine);
        (owner.Sequences ??= new List<Sequence>()).Add(s);
        _running.Add(s);
        s.Listed = true;
        s.Advance(_engine);
        return s;
    }

    /// <summary>
    /// Like <see cref="Start"/>, but runs in <paramref name="ended"/> when that is an ended sequence of the same
    /// owner, so a component that restarts one routine often allocates no new handle.
    /// </summary>
    internal Sequence Restart(Component owner, Sequence? ended, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (ended == null || ended.IsRunning || !ReferenceEquals(ended.Owner, owner) || !owner.Alive() || !owner.SceneObject.ActiveInHierarchy)
            return Start(owner, routine);
        ended.Reset(routine);
        var mine = owner.Sequences ??= new List<Sequence>();
        if (!mine.Contains(ended)) mine.Add(ended);
        if (!ended.Listed)
        {
            _running.Add(ended);
            ended.Listed = true;
        }
        ended.Advance(_engine);
        return ended;
    }

    /// <summary>Resumes sequences waiting for the next frame, for seconds, or for another sequence to end.</summary>
    internal void ResumeFrameWaits()
    {
        long frame = _engine.Clock.FrameCount;
        double now = _engine.Clock.PreciseTime;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning || s.LastStepFrame >= frame) continue;
            switch (s.Waiting)
            {
                case Sequence.WaitKind.NextFrame:
                    s.Advance(_engine);
                    break;
                case Sequence.WaitKind.Seconds when now + TimeEpsilon >= s.ResumeAt:
                    s.Advance(_engine);
                    break;
                case Sequence.WaitKind.OtherSequence when s.AwaitedSequence is not { IsRunning: true }:
                    s.AwaitedSequence = null;
                    s.Advance(_engine);
                    break;
            }
        }
    }

    internal void ResumeEndOfFrame()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.IsRunning && s.Waiting == Sequence.WaitKind.EndOfFrame) s.Advance(_engine);
        }
    }

    internal void Compact()
    {
        bool any = false;
        for (int i = 0; i < _running.Count; i++)
            if (!_running[i].IsRunning) { any = true; break; }
        if (!any) return;
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var s = _running[i];
            if (s.IsRunning) continue;
            _running.RemoveAt(i);
            s.Listed = false;
            s.Owner.Sequences?.Remove(s);
        }
    }
}
