using Tubeshift.Engine;

namespace Tubeshift.Platform;

/// <summary>
/// Runs the simulated services' latencies in game time: work that is due is posted to the main-thread queue, so
/// every callback reaches the game at the start of a frame, as a real SDK's would.
/// </summary>
public sealed class ServiceClock : Component
{
    private readonly List<Timer> _timers = new();

    private struct Timer
    {
        public double Due;
        public Action Action;
    }

    /// <summary>Posts <paramref name="action"/> to the main thread once <paramref name="seconds"/> of game time have passed.</summary>
    public void After(float seconds, Action action)
    {
        if (seconds <= 0)
        {
            Engine.MainThread.Post(action);
            return;
        }
        _timers.Add(new Timer { Due = Engine.Clock.PreciseTime + seconds, Action = action });
    }

    public int PendingCount => _timers.Count;

    protected override void Update()
    {
        double now = Engine.Clock.PreciseTime + 1e-6;
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Due > now) continue;
            Engine.MainThread.Post(_timers[i].Action);
            _timers.RemoveAt(i--);
        }
    }
}
