using Tubeshift.Engine;

namespace Tubeshift.Generator;

/// <summary>
/// Makes the puzzles the game will want ahead of time, on a thread of its own, and keeps them: the main thread
/// only asks and looks up, so it never waits on the generator or the solver. One per engine.
/// </summary>
public sealed class PuzzleSupply
{
    // Far more than a session asks for (a calendar's month and a few endless levels); the oldest go first.
    private const int MostKept = 256;

    private readonly object _lock = new();
    private readonly Dictionary<PuzzleOrder, MadePuzzle> _made = new();
    private readonly Queue<PuzzleOrder> _madeOrder = new();
    private readonly HashSet<PuzzleOrder> _failed = new();
    private readonly LinkedList<PuzzleOrder> _wanted = new();
    private readonly PuzzleMaker _maker = new();
    private bool _running;

    /// <summary>
    /// Bytes the making thread may leave behind before it has them collected. The collector lets its youngest
    /// generation grow by tens of megabytes on a machine with a large cache, a still game allocates next to
    /// nothing to make it look, and each attempt leaves a few kilobytes of boards: a month of puzzles made ahead
    /// would otherwise sit in the working set as garbage. A young collection takes well under a millisecond.
    /// </summary>
    private const long CollectEvery = 2 << 20;
    private long _collectedAt;

    /// <summary>The running engine's supply.</summary>
    public static PuzzleSupply Current => GameEngine.Current.Statics.GetOrCreate<PuzzleSupply>();

    /// <summary>Asks for a puzzle; an urgent one is made before those asked for ahead.</summary>
    public void Ask(PuzzleOrder order, bool urgent = false)
    {
        lock (_lock)
        {
            if (_made.ContainsKey(order) || _failed.Contains(order)) return;
            var queued = _wanted.Find(order);
            if (queued != null)
            {
                if (!urgent) return;
                _wanted.Remove(queued);
            }
            if (urgent) _wanted.AddFirst(order);
            else _wanted.AddLast(order);
            if (_running) return;
            _running = true;
        }
        var thread = new Thread(Run) { IsBackground = true, Name = "Puzzle maker", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>The made puzzle, when it is ready; otherwise asks for it first in line.</summary>
    public bool TryGet(PuzzleOrder order, out MadePuzzle puzzle)
    {
        lock (_lock)
        {
            if (_made.TryGetValue(order, out puzzle)) return true;
        }
        Ask(order, urgent: true);
        return false;
    }

    /// <summary>The made puzzle, when it is ready; asks for nothing (for looking each frame).</summary>
    public bool TryPeek(PuzzleOrder order, out MadePuzzle puzzle)
    {
        lock (_lock) return _made.TryGetValue(order, out puzzle);
    }

    /// <summary>Whether making the order failed (its recipe made no proven board); it is not tried again.</summary>
    public bool Failed(PuzzleOrder order)
    {
        lock (_lock) return _failed.Contains(order);
    }

    /// <summary>Orders not yet made.</summary>
    public int Pending
    {
        get { lock (_lock) return _wanted.Count; }
    }

    private void Run()
    {
        _collectedAt = GC.GetAllocatedBytesForCurrentThread();
        while (true)
        {
            PuzzleOrder order;
            lock (_lock)
            {
                if (_wanted.Count == 0)
                {
                    _running = false;
                    return;
                }
                order = _wanted.First!.Value;
                _wanted.RemoveFirst();
            }
            MadePuzzle? made = null;
            try { made = _maker.Make(order); }
            // Nothing may escape this thread: a puzzle that cannot be made is marked failed for the game to say so.
            catch (Exception) { }
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            if (allocated - _collectedAt > CollectEvery)
            {
                _collectedAt = allocated;
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            }
            lock (_lock)
            {
                if (made is not { } puzzle)
                {
                    _failed.Add(order);
                    continue;
                }
                _made[order] = puzzle;
                _madeOrder.Enqueue(order);
                while (_madeOrder.Count > MostKept) _made.Remove(_madeOrder.Dequeue());
            }
        }
    }
}
