using System.Collections.Concurrent;

namespace Tubeshift.Engine;

/// <summary>Work posted from other threads (service callbacks), run at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain(EngineLog log)
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { log.Exception(e, "main-thread callback"); }
        }
    }
}
