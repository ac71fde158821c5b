/*
 * Turns a method name into a delegate when the call is scheduled, then holds it in a list until
 * game time reaches its due moment. GameEngine.Step runs the due entries once per frame, after the
 * timed sequences. Cancelling only flags an entry; RunDue later sweeps flagged ones out, so
 * indices stay valid while operations run.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tubeshift.Engine;

/// <summary>Calls of a component's own operation by name after a delay in game time.</summary>
public sealed class DelayedCalls
{
    /// <summary>
    /// Shared by all engines, hence concurrent. Failed lookups are cached as null too.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();
    private readonly GameEngine _engine;
    private readonly List<Entry> _entries = new();

    private sealed class Entry
    {
        public required Component Target;
        public required string Name;
        public required Action Call;
        public double Due;
        public long ScheduledFrame;
        public bool Cancelled;
    }

    internal DelayedCalls(GameEngine engine) => _engine = engine;

    internal void Schedule(Component target, string methodName, float seconds)
    {
        var method = MethodCache.GetOrAdd((target.GetType(), methodName), static key => FindOperation(key.Item1, key.Item2));
        if (method == null)
        {
            _engine.Log.Error($"Delayed call: {target.GetType().Name} has no parameterless operation '{methodName}'.");
            return;
        }
        _entries.Add(new Entry
        {
            Target = target,
            Name = methodName,
            Call = MakeCall(target, method),
            Due = _engine.Clock.PreciseTime + Math.Max(0, seconds),
            ScheduledFrame = _engine.Clock.FrameCount,
        });
    }

    /// <summary>The parameterless instance operation of that name on the type or, private ones included, on its bases.</summary>
    private static MethodInfo? FindOperation(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // DeclaredOnly forces a level-by-level walk, because reflection on a derived type omits
        // private methods of its bases. The most derived match wins, and stopping at Component
        // leaves its own methods out.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags, Type.EmptyTypes);
            if (m != null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    private static Action MakeCall(Component target, MethodInfo method)
    {
        if (method.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        // An operation that returns a value is called for its effect; its result is dropped.
        return () =>
        {
            try { method.Invoke(target, null); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // Rethrows the operation's own exception with its stack trace, so RunDue logs that
                // and not the reflection wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        };
    }

    internal void Cancel(Component target, string? methodName)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (ReferenceEquals(_entries[i].Target, target) && (methodName == null || _entries[i].Name == methodName))
                _entries[i].Cancelled = true;
    }

    internal bool IsPending(Component target, string methodName)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (!_entries[i].Cancelled && ReferenceEquals(_entries[i].Target, target) && _entries[i].Name == methodName) return true;
        return false;
    }

    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _engine.Clock.PreciseTime;
        long frame = _engine.Clock.FrameCount;
        // Entries added by a running call lie beyond this count and wait for a later frame.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            // A zero delay set in frame 10 runs in frame 11 at the earliest. The tolerance absorbs
            // rounding: due 2.0 runs at 1.9999995.
            if (e.Cancelled || e.ScheduledFrame >= frame || now + 1e-6 < e.Due) continue;
            // Flagged before the call, so the operation sees itself as no longer pending and can
            // schedule itself again.
            e.Cancelled = true;
            // Only destruction drops a call; disabled or inactive targets still receive theirs.
            if (!e.Target.Alive()) continue;
            try { e.Call(); }
            catch (Exception ex) { _engine.Log.Exception(ex, $"delayed call {e.Name} of {e.Target.GetType().Name}"); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
