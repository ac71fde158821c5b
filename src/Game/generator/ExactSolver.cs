using System.Runtime.CompilerServices;
using Tubeshift.Core;

namespace Tubeshift.Generator;

/// <summary>What the exact solver could prove about a board.</summary>
public enum SolveOutcome
{
    /// <summary>Solvable; the fewest moves are known.</summary>
    Solved,

    /// <summary>Every reachable board was visited and none is solved.</summary>
    Unsolvable,

    /// <summary>The state budget ran out before either could be proven.</summary>
    Unknown,
}

/// <summary>The answer of one exact search: the outcome, the fewest moves when solved, and the boards stored.</summary>
public readonly record struct SolveResult(SolveOutcome Outcome, int FewestMoves, int StatesSeen);

/// <summary>One move of a solution: the top ball of tube <see cref="From"/> onto tube <see cref="To"/>, both 0-based in board order.</summary>
public readonly record struct SolverMove(int From, int To);

/// <summary>
/// Proves a board solvable under the game's move rule and finds its fewest moves: A* over boards whose tubes are
/// sorted, so that boards equal up to tube order are met once.
/// </summary>
/// <remarks>
/// A tube is 16 bits, four nibbles bottom first, each a colour id + 1 (0 is an empty slot); a board of up to 16
/// tubes is four ulongs. The estimate counts balls that must move at least once: a ball stays put only if every
/// ball below it does, so the still balls of a tube form its bottom run of one colour, and the still balls of a
/// colour all sit in one tube. One move changes that count by at most one, so the estimate is consistent and the
/// first solved board taken from the queue is reached in the fewest moves.
/// </remarks>
public sealed class ExactSolver
{
    /// <summary>Balls a tube takes: the board's own; a tube packs into four nibbles only so.</summary>
    public const int Capacity = Board.Capacity;
    public const int MaxTubes = Board.MaxTubes;
    public const int MaxColours = 15;
    public const int DefaultStateBudget = 3_000_000;

    private static readonly byte[] HeightOf = new byte[65536];
    private static readonly byte[] TopOf = new byte[65536];
    private static readonly byte[] RunOf = new byte[65536];

    private readonly StateTable _table = new();
    private readonly BucketQueue _queue = new();
    private readonly ushort[] _tubes = new ushort[MaxTubes];
    private readonly ushort[] _next = new ushort[MaxTubes];
    private readonly ushort[] _board = new ushort[MaxTubes];
    private readonly List<int> _chain = new();
    private readonly int[] _sumRun = new int[MaxColours + 1];
    private readonly int[] _maxRun = new int[MaxColours + 1];

    static ExactSolver()
    {
        for (int code = 0; code < 65536; code++)
        {
            int h = 0;
            while (h < Capacity && ((code >> (4 * h)) & 0xF) != 0) h++;
            HeightOf[code] = (byte)h;
            TopOf[code] = h == 0 ? (byte)0 : (byte)((code >> (4 * (h - 1))) & 0xF);
            int run = 0;
            int bottom = code & 0xF;
            while (run < h && ((code >> (4 * run)) & 0xF) == bottom) run++;
            RunOf[code] = (byte)run;
        }
    }

    public ExactSolver(int stateBudget = DefaultStateBudget)
    {
        if (stateBudget < 1) throw new ArgumentOutOfRangeException(nameof(stateBudget));
        StateBudget = stateBudget;
    }

    /// <summary>Most distinct boards one search may store before it answers <see cref="SolveOutcome.Unknown"/>.</summary>
    public int StateBudget { get; }

    public SolveResult Solve(Level level) => Solve(level, null);

    /// <summary>Solves a level; when solved, <paramref name="path"/> (if given) receives one fewest-moves solution.</summary>
    public SolveResult Solve(Level level, List<SolverMove>? path)
    {
        var map = level.map ?? throw new ArgumentException("The level has no tubes.", nameof(level));
        var columns = new int[map.Count][];
        for (int i = 0; i < map.Count; i++) columns[i] = (map[i].values ?? new List<int>()).ToArray();
        return Solve(columns, path);
    }

    /// <summary>Solves a board given as tubes of colour ids, bottom ball first.</summary>
    public SolveResult Solve(IReadOnlyList<int[]> tubes) => Solve(tubes, null);

    /// <summary>
    /// Solves a board; when solved, <paramref name="path"/> (if given) is filled with one fewest-moves solution in
    /// the board's own tube order. A cancelled search answers <see cref="SolveOutcome.Unknown"/>.
    /// </summary>
    public SolveResult Solve(IReadOnlyList<int[]> tubes, List<SolverMove>? path, CancellationToken cancel = default)
    {
        int n = Begin(tubes.Count, path);
        for (int i = 0; i < n; i++) Encode(i, tubes[i]);
        return Finish(n, path, cancel);
    }

    /// <summary>Solves the board model as it stands, as <see cref="Solve(IReadOnlyList{int[]}, List{SolverMove}?, CancellationToken)"/> does.</summary>
    public SolveResult Solve(Board board, List<SolverMove>? path, CancellationToken cancel = default)
    {
        int n = Begin(board.TubeCount, path);
        for (int i = 0; i < n; i++) Encode(i, board.Tube(i));
        return Finish(n, path, cancel);
    }

    private int Begin(int n, List<SolverMove>? path)
    {
        path?.Clear();
        if (n < 1 || n > MaxTubes) throw new ArgumentException($"A board has 1 to {MaxTubes} tubes, not {n}.", "tubes");
        Array.Clear(_tubes);
        return n;
    }

    private void Encode(int i, ReadOnlySpan<int> t)
    {
        if (t.Length > Capacity) throw new ArgumentException($"Tube {i} holds {t.Length} balls; a tube holds {Capacity}.", "tubes");
        int code = 0;
        for (int s = 0; s < t.Length; s++)
        {
            if ((uint)t[s] >= MaxColours) throw new ArgumentException($"Colour id {t[s]} is outside 0..{MaxColours - 1}.", "tubes");
            code |= (t[s] + 1) << (4 * s);
        }
        _tubes[i] = (ushort)code;
    }

    private SolveResult Finish(int n, List<SolverMove>? path, CancellationToken cancel)
    {
        Array.Copy(_tubes, _board, MaxTubes);
        var r = Search(n, cancel, out int goal);
        if (path != null && r.Outcome == SolveOutcome.Solved) TracePath(goal, n, path);
        return r;
    }

    private SolveResult Search(int n, CancellationToken cancel, out int goal)
    {
        _table.Reset();
        _queue.Reset();
        SortDescending(_tubes);
        var start = Pack(_tubes);
        int startId = _table.FindOrAdd(start, out _);
        _table.G[startId] = 0;
        _table.Parent[startId] = -1;
        goal = startId;
        int h0 = Estimate(_tubes, n);
        if (h0 == 0) return new SolveResult(SolveOutcome.Solved, 0, 1);
        _queue.Push(h0, startId, 0);

        int expanded = 0;
        while (_queue.TryPop(out int id, out int g))
        {
            if (_table.G[id] < g) continue;
            if ((expanded++ & 1023) == 0 && cancel.IsCancellationRequested) return new SolveResult(SolveOutcome.Unknown, -1, _table.Count);
            Unpack(_table.KeyAt(id), _tubes);
            if (Estimate(_tubes, n) == 0)
            {
                goal = id;
                return new SolveResult(SolveOutcome.Solved, g, _table.Count);
            }

            for (int i = 0; i < n; i++)
            {
                ushort src = _tubes[i];
                int hi = HeightOf[src];
                if (hi == 0) continue;
                // Equal tubes give equal boards; try the first of each kind only.
                if (i > 0 && _tubes[i - 1] == src) continue;
                int top = TopOf[src];
                bool triedEmpty = false;
                for (int j = 0; j < n; j++)
                {
                    if (j == i) continue;
                    ushort dst = _tubes[j];
                    int hj = HeightOf[dst];
                    if (hj == 0)
                    {
                        // A lone ball moved to an empty tube gives the same board back.
                        if (triedEmpty || hi == 1) continue;
                        triedEmpty = true;
                    }
                    else
                    {
                        if (!Board.Accepts(hj, TopOf[dst], top)) continue;
                        if (j > 0 && j - 1 != i && _tubes[j - 1] == dst) continue;
                    }

                    Array.Copy(_tubes, _next, MaxTubes);
                    _next[i] = (ushort)(src & ~(0xF << (4 * (hi - 1))));
                    _next[j] = (ushort)(dst | (top << (4 * hj)));
                    SortDescending(_next);
                    var key = Pack(_next);
                    int s = _table.FindOrAdd(key, out bool added);
                    int ng = g + 1;
                    if (!added && _table.G[s] <= ng) continue;
                    _table.G[s] = ng;
                    _table.Parent[s] = id;
                    _queue.Push(ng + Estimate(_next, n), s, ng);
                    if (_table.Count >= StateBudget) return new SolveResult(SolveOutcome.Unknown, -1, _table.Count);
                }
            }
        }
        return new SolveResult(SolveOutcome.Unsolvable, -1, _table.Count);
    }

    /// <summary>
    /// Turns the chain of sorted boards that ends at <paramref name="goal"/> into moves on the board as given: at
    /// each step, the first legal move whose result sorts to the next board of the chain.
    /// </summary>
    private void TracePath(int goal, int n, List<SolverMove> path)
    {
        _chain.Clear();
        for (int id = goal; _table.Parent[id] >= 0; id = _table.Parent[id]) _chain.Add(id);
        for (int step = _chain.Count - 1; step >= 0; step--)
        {
            ref readonly Key want = ref _table.KeyAt(_chain[step]);
            bool found = false;
            for (int i = 0; i < n && !found; i++)
            {
                ushort src = _board[i];
                int hi = HeightOf[src];
                if (hi == 0) continue;
                int top = TopOf[src];
                for (int j = 0; j < n; j++)
                {
                    if (j == i) continue;
                    ushort dst = _board[j];
                    int hj = HeightOf[dst];
                    if (!Board.Accepts(hj, TopOf[dst], top)) continue;
                    Array.Copy(_board, _next, MaxTubes);
                    _next[i] = (ushort)(src & ~(0xF << (4 * (hi - 1))));
                    _next[j] = (ushort)(dst | (top << (4 * hj)));
                    Array.Copy(_next, _tubes, MaxTubes);
                    SortDescending(_tubes);
                    if (Pack(_tubes) != want) continue;
                    Array.Copy(_next, _board, MaxTubes);
                    path.Add(new SolverMove(i, j));
                    found = true;
                    break;
                }
            }
            if (!found) throw new InvalidOperationException("The solution's boards do not follow one another by legal moves.");
        }
    }

    /// <summary>Balls that must move at least once before the board is solved.</summary>
    private int Estimate(ushort[] tubes, int n)
    {
        Array.Clear(_sumRun);
        Array.Clear(_maxRun);
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            int code = tubes[i];
            int run = RunOf[code];
            total += HeightOf[code] - run;
            if (run == 0) continue;
            int c = code & 0xF;
            _sumRun[c] += run;
            if (run > _maxRun[c]) _maxRun[c] = run;
        }
        for (int c = 1; c <= MaxColours; c++) total += _sumRun[c] - _maxRun[c];
        return total;
    }

    private static void SortDescending(ushort[] t)
    {
        for (int i = 1; i < t.Length; i++)
        {
            ushort v = t[i];
            int j = i - 1;
            while (j >= 0 && t[j] < v)
            {
                t[j + 1] = t[j];
                j--;
            }
            t[j + 1] = v;
        }
    }

    private static Key Pack(ushort[] t) => new(
        t[0] | (ulong)t[1] << 16 | (ulong)t[2] << 32 | (ulong)t[3] << 48,
        t[4] | (ulong)t[5] << 16 | (ulong)t[6] << 32 | (ulong)t[7] << 48,
        t[8] | (ulong)t[9] << 16 | (ulong)t[10] << 32 | (ulong)t[11] << 48,
        t[12] | (ulong)t[13] << 16 | (ulong)t[14] << 32 | (ulong)t[15] << 48);

    private static void Unpack(in Key k, ushort[] t)
    {
        Unpack(k.A, t, 0);
        Unpack(k.B, t, 4);
        Unpack(k.C, t, 8);
        Unpack(k.D, t, 12);
    }

    private static void Unpack(ulong w, ushort[] t, int at)
    {
        t[at] = (ushort)w;
        t[at + 1] = (ushort)(w >> 16);
        t[at + 2] = (ushort)(w >> 32);
        t[at + 3] = (ushort)(w >> 48);
    }

    /// <summary>A packed board: sixteen 16-bit tubes, largest code first.</summary>
    private readonly record struct Key(ulong A, ulong B, ulong C, ulong D)
    {
        public int Hash()
        {
            ulong h = A * 0x9E3779B97F4A7C15UL;
            h = (h ^ (h >> 29) ^ B) * 0xBF58476D1CE4E5B9UL;
            h = (h ^ (h >> 31) ^ C) * 0x94D049BB133111EBUL;
            h = (h ^ (h >> 30) ^ D) * 0x9E3779B97F4A7C15UL;
            return (int)(h >> 33);
        }
    }

    /// <summary>Boards met so far, each with a stable id and the fewest moves found to it, behind an open-addressing index.</summary>
    private sealed class StateTable
    {
        private Key[] _keys = new Key[1 << 12];
        public int[] G = new int[1 << 12];
        public int[] Parent = new int[1 << 12];
        private int[] _index = new int[1 << 13];
        private int _mask = (1 << 13) - 1;

        public int Count { get; private set; }

        public void Reset()
        {
            if (Count > 0) Array.Clear(_index);
            Count = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ref readonly Key KeyAt(int id) => ref _keys[id];

        /// <summary>The id of <paramref name="key"/>, added when new.</summary>
        public int FindOrAdd(in Key key, out bool added)
        {
            int i = key.Hash() & _mask;
            while (true)
            {
                int e = _index[i];
                if (e == 0) break;
                if (_keys[e - 1] == key)
                {
                    added = false;
                    return e - 1;
                }
                i = (i + 1) & _mask;
            }
            int id = Count++;
            if (id == _keys.Length)
            {
                Array.Resize(ref _keys, _keys.Length * 2);
                Array.Resize(ref G, G.Length * 2);
                Array.Resize(ref Parent, Parent.Length * 2);
            }
            _keys[id] = key;
            _index[i] = id + 1;
            added = true;
            if (Count * 2 > _index.Length) GrowIndex();
            return id;
        }

        private void GrowIndex()
        {
            _index = new int[_index.Length * 2];
            _mask = _index.Length - 1;
            for (int id = 0; id < Count; id++)
            {
                int i = _keys[id].Hash() & _mask;
                while (_index[i] != 0) i = (i + 1) & _mask;
                _index[i] = id + 1;
            }
        }
    }

    /// <summary>Queued boards by estimated total moves; last in, first out within one total, which favours deeper boards.</summary>
    private sealed class BucketQueue
    {
        private long[][] _buckets = new long[64][];
        private int[] _sizes = new int[64];
        private int _min;
        private int _count;

        public void Reset()
        {
            Array.Clear(_sizes);
            _min = 0;
            _count = 0;
        }

        public void Push(int f, int id, int g)
        {
            if (f >= _buckets.Length)
            {
                int size = Math.Max(f + 1, _buckets.Length * 2);
                Array.Resize(ref _buckets, size);
                Array.Resize(ref _sizes, size);
            }
            var b = _buckets[f] ??= new long[256];
            if (_sizes[f] == b.Length) Array.Resize(ref _buckets[f], b.Length * 2);
            _buckets[f][_sizes[f]++] = (long)g << 32 | (uint)id;
            if (f < _min) _min = f;
            _count++;
        }

        public bool TryPop(out int id, out int g)
        {
            while (_count > 0)
            {
                if (_sizes[_min] == 0) { _min++; continue; }
                long e = _buckets[_min][--_sizes[_min]];
                _count--;
                id = (int)(uint)e;
                g = (int)(e >> 32);
                return true;
            }
            id = 0;
            g = 0;
            return false;
        }
    }
}
