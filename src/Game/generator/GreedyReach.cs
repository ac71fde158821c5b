using Tubeshift.Engine;

namespace Tubeshift.Generator;

/// <summary>
/// Every board a greedy run can still reach from where it stands, over every way its random draws can fall. When
/// none of them is solved the run cannot be accepted any more, however long it goes on, so its verdict is settled;
/// a run that must still make its draws walks this small graph instead of the tubes.
/// </summary>
/// <remarks>
/// A run that goes on to its bound without solving nearly always circles among a few boards (balls of one colour
/// passed back and forth between the tubes it tops); the graph then holds a handful of boards. Anything larger
/// than <see cref="MaxStates"/> is left to the run itself.
/// </remarks>
internal sealed class GreedyReach
{
    public const int MaxTubes = 16;
    public const int MaxColour = 14;
    public const int MaxStates = 2048;

    private const byte Reject = 0, Accept = 1, AcceptOnSecondDraw = 2;
    private const int NotExpanded = -2, NoMerge = -1;

    private readonly Dictionary<Board, int> _index = new();
    private Board[] _boards = new Board[64];
    private int _count;

    // Per board: the merge it makes (next board) or NoMerge, whether that merge moves a ball, and from which tube.
    private int[] _merge = new int[64];
    private bool[] _mergeMoves = new bool[64];
    private int[] _mergeFrom = new int[64];
    private int[] _mergeTo = new int[64];
    private bool[] _stuck = new bool[64];

    // Per board and tube: how a source draw on it is taken, and its targets (next boards) in candidate order.
    private byte[] _draw = new byte[64 * MaxTubes];
    private int[] _firstTarget = new int[64 * MaxTubes];
    private int[] _targetCount = new int[64 * MaxTubes];
    private bool[] _forced = new bool[64 * MaxTubes];
    private int[] _targets = new int[256];
    private int _targetsUsed;

    private readonly ushort[] _tubes = new ushort[MaxTubes];
    private int _n;
    private int _solvedNotDone;

    /// <summary>
    /// Builds the graph from the run's board and last target; true when no board in it is solved. False when one
    /// is, or when the graph is too large to settle, or the board cannot be packed.
    /// </summary>
    public bool NeverSolves(Generador.Probeta[] probetas, int lastTo, int colours)
    {
        _n = probetas.Length;
        if (_n > MaxTubes) return false;
        _solvedNotDone = _n - colours;
        _index.Clear();
        _count = 0;
        _targetsUsed = 0;
        var start = default(Board);
        for (int i = 0; i < _n; i++)
        {
            ushort code = 0;
            var slots = probetas[i].bolas;
            for (int s = 0; s < Generador.SlotsPerTube; s++)
            {
                var ball = slots[s];
                if (ball == null || ball.id < 0) break;
                if (ball.id > MaxColour) return false;
                code |= (ushort)((ball.id + 1) << (4 * s));
            }
            start = start.With(i, code);
        }
        start.LastTo = lastTo;
        if (IsSolved(start)) return false;
        Add(start);
        for (int b = 0; b < _count; b++)
        {
            if (!Expand(b)) return false;
        }
        return true;
    }

    /// <summary>
    /// Makes the run's remaining steps on the graph, from its first board, with the very draws the run would make.
    /// Returns the board it stopped on; <paramref name="stuck"/> says the run reached a board with no move left
    /// before its bound, where <paramref name="resolutionIndex"/> stopped.
    /// </summary>
    public int Walk(RandomSource random, ref int resolutionIndex, int bound, ref GeneratorAlgorithm.Steps steps, out bool stuck)
    {
        int n = _n;
        int at = 0;
        stuck = false;
        for (; resolutionIndex < bound; resolutionIndex++)
        {
            int merge = _merge[at];
            if (merge >= 0)
            {
                steps.From = _mergeFrom[at];
                steps.To = _mergeTo[at];
                if (_mergeMoves[at])
                {
                    steps.Moves++;
                    steps.LastFrom = steps.From;
                    steps.LastTo = steps.To;
                }
                at = merge;
                continue;
            }
            if (_stuck[at])
            {
                stuck = true;
                return at;
            }
            int row = at * n;
            int r;
            while (true)
            {
                r = random.Range(0, n);
                byte how = _draw[row + r];
                if (how == Reject) continue;
                if (how == AcceptOnSecondDraw && random.Range(0, 101) > 20) continue;
                break;
            }
            steps.From = r;
            steps.Colour = Top(_boards[at].Tube(r));
            int count = _targetCount[row + r];
            if (count == 0)
            {
                steps.To = r;
                continue;
            }
            int pick = _forced[row + r] ? 0 : random.Range(0, count);
            int next = _targets[_firstTarget[row + r] + pick];
            steps.To = _boards[next].LastTo;
            steps.Moves++;
            steps.LastFrom = r;
            steps.LastTo = steps.To;
            at = next;
        }
        return at;
    }

    /// <summary>Writes board <paramref name="b"/> of the graph back onto the tubes.</summary>
    public void Restore(int b, Generador.Probeta[] probetas)
    {
        var board = _boards[b];
        for (int i = 0; i < _n; i++)
        {
            ushort code = board.Tube(i);
            var slots = probetas[i].bolas;
            for (int s = 0; s < Generador.SlotsPerTube; s++) slots[s].id = ((code >> (4 * s)) & 15) - 1;
        }
    }

    private bool Expand(int b)
    {
        var board = _boards[b];
        Unpack(board);
        int n = _n;

        for (int t = 0; t < n; t++)
        {
            int colour = Single(_tubes[t]);
            if (colour < 0) continue;
            for (int s = 0; s < n; s++)
            {
                if (s == t || Top(_tubes[s]) != colour) continue;
                _mergeFrom[b] = s;
                _mergeTo[b] = t;
                if (Height(_tubes[t]) == Generador.SlotsPerTube)
                {
                    _merge[b] = b;
                    _mergeMoves[b] = false;
                    return true;
                }
                int next = Move(board, s, t);
                if (next < 0) return false;
                _merge[b] = next;
                _mergeMoves[b] = true;
                return true;
            }
        }
        _merge[b] = NoMerge;

        bool anyMove = false;
        int row = b * n;
        for (int r = 0; r < n; r++)
        {
            _targetCount[row + r] = 0;
            _forced[row + r] = false;
            _draw[row + r] = Reject;
            ushort source = _tubes[r];
            if (r == board.LastTo || Single(source) >= -1) continue;
            int h = Height(source);
            _draw[row + r] = Nibble(source, h - 1) == Nibble(source, h - 2) ? AcceptOnSecondDraw : Accept;
            int colour = Top(source);
            _firstTarget[row + r] = _targetsUsed;
            for (int i = 0; i < n; i++)
            {
                ushort tube = _tubes[i];
                int hi = Height(tube);
                if (i == r || hi == 0 || !Core.Board.Accepts(hi, Top(tube), colour)) continue;
                bool forced = Single(tube) == colour;
                if (forced)
                {
                    _targetsUsed = _firstTarget[row + r];
                    _targetCount[row + r] = 0;
                    _forced[row + r] = true;
                }
                if (!AddTarget(board, r, i, row + r)) return false;
                if (forced) break;
            }
            anyMove |= _targetCount[row + r] > 0;
        }
        _stuck[b] = !anyMove;
        return true;
    }

    private bool AddTarget(Board board, int from, int to, int cell)
    {
        int next = Move(board, from, to);
        if (next < 0) return false;
        if (_targetsUsed == _targets.Length) Array.Resize(ref _targets, _targets.Length * 2);
        _targets[_targetsUsed++] = next;
        _targetCount[cell]++;
        return true;
    }

    /// <summary>The board after moving the top ball of <paramref name="from"/> onto <paramref name="to"/>; −1 when solved or too many.</summary>
    private int Move(Board board, int from, int to)
    {
        ushort f = board.Tube(from), t = board.Tube(to);
        int hf = Height(f), ht = Height(t);
        int ball = Nibble(f, hf - 1);
        f = (ushort)(f & ~(15 << (4 * (hf - 1))));
        t = (ushort)(t | (ball << (4 * ht)));
        var next = board.With(from, f).With(to, t);
        next.LastTo = to;
        if (_index.TryGetValue(next, out int known)) return known;
        if (_count == MaxStates || IsSolved(next)) return -1;
        return Add(next);
    }

    private int Add(Board board)
    {
        if (_count == _boards.Length)
        {
            int size = _count * 2;
            Array.Resize(ref _boards, size);
            Array.Resize(ref _merge, size);
            Array.Resize(ref _mergeMoves, size);
            Array.Resize(ref _mergeFrom, size);
            Array.Resize(ref _mergeTo, size);
            Array.Resize(ref _stuck, size);
            Array.Resize(ref _draw, size * MaxTubes);
            Array.Resize(ref _firstTarget, size * MaxTubes);
            Array.Resize(ref _targetCount, size * MaxTubes);
            Array.Resize(ref _forced, size * MaxTubes);
        }
        int id = _count++;
        _boards[id] = board;
        _merge[id] = NotExpanded;
        _index.Add(board, id);
        return id;
    }

    private bool IsSolved(Board board)
    {
        int notDone = 0;
        for (int i = 0; i < _n; i++)
        {
            ushort code = board.Tube(i);
            if (Height(code) != Generador.SlotsPerTube || Single(code) < 0) notDone++;
        }
        return notDone == _solvedNotDone;
    }

    private void Unpack(Board board)
    {
        for (int i = 0; i < _n; i++) _tubes[i] = board.Tube(i);
    }

    private static int Nibble(ushort code, int slot) => (code >> (4 * slot)) & 15;

    private static int Height(ushort code)
    {
        int h = 0;
        while (h < Generador.SlotsPerTube && Nibble(code, h) != 0) h++;
        return h;
    }

    private static int Top(ushort code)
    {
        int h = Height(code);
        return h == 0 ? -1 : Nibble(code, h - 1) - 1;
    }

    /// <summary>The colour a tube holds alone, −1 when empty, −2 when mixed: the tube's predilection.</summary>
    private static int Single(ushort code)
    {
        int first = Nibble(code, 0);
        if (first == 0) return -1;
        for (int s = 1; s < Generador.SlotsPerTube; s++)
        {
            int id = Nibble(code, s);
            if (id == 0) break;
            if (id != first) return -2;
        }
        return first - 1;
    }

    /// <summary>Sixteen tubes of four nibbles (colour + 1, 0 empty) and the tube the last move went to.</summary>
    private struct Board : IEquatable<Board>
    {
        public ulong W0, W1, W2, W3;
        public int LastTo;

        public readonly ushort Tube(int i)
        {
            ulong w = (i >> 2) switch { 0 => W0, 1 => W1, 2 => W2, _ => W3 };
            return (ushort)(w >> (16 * (i & 3)));
        }

        public readonly Board With(int i, ushort code)
        {
            var b = this;
            int shift = 16 * (i & 3);
            ulong mask = ~(0xFFFFUL << shift), bits = (ulong)code << shift;
            switch (i >> 2)
            {
                case 0: b.W0 = (b.W0 & mask) | bits; break;
                case 1: b.W1 = (b.W1 & mask) | bits; break;
                case 2: b.W2 = (b.W2 & mask) | bits; break;
                default: b.W3 = (b.W3 & mask) | bits; break;
            }
            return b;
        }

        public readonly bool Equals(Board o) => W0 == o.W0 && W1 == o.W1 && W2 == o.W2 && W3 == o.W3 && LastTo == o.LastTo;
        public override readonly bool Equals(object? obj) => obj is Board b && Equals(b);

        public override readonly int GetHashCode()
        {
            ulong h = W0 * 0x9E3779B97F4A7C15UL ^ W1 * 0xC2B2AE3D27D4EB4FUL ^ W2 * 0x165667B19E3779F9UL ^
                      W3 * 0xD6E8FEB86659FD93UL ^ (ulong)(uint)LastTo * 0xFF51AFD7ED558CCDUL;
            return (int)(h ^ (h >> 32));
        }
    }
}
