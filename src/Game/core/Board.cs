using System.Runtime.CompilerServices;
using Tubeshift.Content;

namespace Tubeshift.Core;

/// <summary>
/// The board as plain data, and the game's rules on it: how many balls a tube takes, which move is legal, what a
/// complete tube and a solved board are. The play screen, the solvers, the generator and the level-file checks
/// all ask here, so the rules are written once.
/// </summary>
/// <remarks>
/// Tube i's balls, bottom first, stand at i × <see cref="Capacity"/> in one array. Nothing allocates once the
/// board is made, a move and its undo included, up to the tubes and the undo room it was made with.
/// </remarks>
public sealed class Board : IBoardView
{
    /// <summary>Balls a tube takes; the tube picture is drawn for exactly this many.</summary>
    public const int Capacity = GameArt.TubeCapacity;

    /// <summary>Balls of each colour on a board: a colour fills one tube.</summary>
    public const int BallsPerColour = Capacity;

    /// <summary>Most tubes the solvers pack, and the room a board is made with unless told otherwise.</summary>
    public const int MaxTubes = 16;

    /// <summary>Stands for "no ball": the top of an empty tube.</summary>
    public const int NoBall = -1;

    private readonly int[] _colours;
    private readonly int[] _heights;
    private int[] _undo;
    private int _undoCount;

    /// <param name="undoRoom">Moves kept for undo before the history has to grow.</param>
    /// <param name="tubeRoom">Most tubes the board takes; the play board may hold more than the solvers pack.</param>
    public Board(int undoRoom = 256, int tubeRoom = MaxTubes)
    {
        _undo = new int[Math.Max(2, undoRoom * 2)];
        _heights = new int[Math.Max(1, tubeRoom)];
        _colours = new int[_heights.Length * Capacity];
    }

    /// <summary>Tubes on the board.</summary>
    public int TubeCount { get; private set; }

    /// <summary>Moves applied and not undone.</summary>
    public int MoveCount => _undoCount / 2;

    /// <summary>Changes with every move, undo and load, so work begun for one board can tell that it moved on.</summary>
    public int Version { get; private set; }

    // ---------------- the rules, on plain values ----------------

    /// <summary>
    /// Whether a tube of <paramref name="height"/> balls with <paramref name="top"/> on top takes
    /// <paramref name="ball"/>: an empty tube always, else one with room whose top ball has its colour.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Accepts(int height, int top, int ball, int capacity = Capacity) =>
        height == 0 || (top == ball && height < capacity);

    /// <summary>Whether <paramref name="tube"/> (bottom first) is complete: all of one colour's balls in it.</summary>
    public static bool IsComplete(ReadOnlySpan<int> tube)
    {
        if (tube.Length != BallsPerColour) return false;
        for (int i = 1; i < tube.Length; i++)
            if (tube[i] != tube[0]) return false;
        return true;
    }

    /// <summary>
    /// The solved test, fed one tube at a time: solved while every tube is empty or of one colour and no colour
    /// sits in two tubes. <paramref name="seen"/> holds one flag per colour id, all clear.
    /// </summary>
    public ref struct SolvedTest(Span<bool> seen)
    {
        private readonly Span<bool> _seen = seen;

        /// <summary>Still solved after this tube; false ends the test.</summary>
        public bool Tube(ReadOnlySpan<int> tube)
        {
            if (tube.Length == 0) return true;
            int colour = tube[0];
            for (int i = 1; i < tube.Length; i++)
                if (tube[i] != colour) return false;
            if ((uint)colour >= (uint)_seen.Length || _seen[colour]) return false;
            _seen[colour] = true;
            return true;
        }
    }

    /// <summary>Most colour ids <see cref="SolvedTest"/> keeps on the stack.</summary>
    public const int MaxColourIds = 64;

    // ---------------- the state ----------------

    /// <summary>Balls in tube <paramref name="tube"/>.</summary>
    public int Height(int tube) => _heights[tube];

    /// <summary>The colour of the top ball of <paramref name="tube"/>, or <see cref="NoBall"/>.</summary>
    public int Top(int tube)
    {
        int h = _heights[tube];
        return h == 0 ? NoBall : _colours[tube * Capacity + h - 1];
    }

    /// <summary>Tube <paramref name="tube"/>'s balls, bottom first.</summary>
    public ReadOnlySpan<int> Tube(int tube) => _colours.AsSpan(tube * Capacity, _heights[tube]);

    /// <summary>Empties the board to <paramref name="tubes"/> empty tubes.</summary>
    public void Clear(int tubes)
    {
        if ((uint)tubes > (uint)_heights.Length) throw new ArgumentOutOfRangeException(nameof(tubes), $"This board takes 0 to {_heights.Length} tubes, not {tubes}.");
        Array.Clear(_heights);
        TubeCount = tubes;
        _undoCount = 0;
        Version++;
    }

    /// <summary>Puts <paramref name="balls"/> (bottom first) into tube <paramref name="tube"/>, replacing what it held.</summary>
    public void SetTube(int tube, ReadOnlySpan<int> balls)
    {
        Replace(tube, balls);
        // Moves made before no longer lead back to this board.
        _undoCount = 0;
    }

    /// <summary>
    /// Replaces tube <paramref name="tube"/>'s balls and keeps the moves made before for undo: the play board
    /// follows a tube that was filled by hand, and the undo history still names the same tubes.
    /// </summary>
    public void Replace(int tube, ReadOnlySpan<int> balls)
    {
        if ((uint)tube >= (uint)TubeCount) throw new ArgumentOutOfRangeException(nameof(tube));
        if (balls.Length > Capacity) throw new ArgumentException($"Tube {tube} would hold {balls.Length} balls; a tube takes {Capacity}.", nameof(balls));
        balls.CopyTo(_colours.AsSpan(tube * Capacity));
        _heights[tube] = balls.Length;
        Version++;
    }

    /// <summary>Becomes a copy of <paramref name="other"/>'s tubes, with no moves to undo.</summary>
    public void CopyFrom(IBoardView other)
    {
        Clear(other.TubeCount);
        for (int i = 0; i < other.TubeCount; i++) Replace(i, other.Tube(i));
    }

    /// <summary>The board of <paramref name="level"/>, with no moves made.</summary>
    public void Load(Level level)
    {
        var map = level.map ?? throw new ArgumentException("The level has no tubes.", nameof(level));
        Clear(map.Count);
        Span<int> balls = stackalloc int[Capacity];
        for (int i = 0; i < map.Count; i++)
        {
            var values = map[i].values;
            int n = values?.Count ?? 0;
            if (n > Capacity) throw new ArgumentException($"Tube {i} holds {n} balls; a tube takes {Capacity}.", nameof(level));
            for (int s = 0; s < n; s++) balls[s] = values![s];
            SetTube(i, balls[..n]);
        }
    }

    /// <summary>Whether the top ball of <paramref name="from"/> may go onto <paramref name="to"/>.</summary>
    public bool CanMove(int from, int to) =>
        from != to && (uint)from < (uint)TubeCount && (uint)to < (uint)TubeCount && _heights[from] > 0 &&
        Accepts(_heights[to], Top(to), Top(from));

    /// <summary>Makes a legal move and keeps it for <see cref="Undo"/>; false (and nothing changes) for an illegal one.</summary>
    public bool Apply(int from, int to)
    {
        if (!CanMove(from, to)) return false;
        if (_undoCount == _undo.Length) Array.Resize(ref _undo, _undo.Length * 2);
        _undo[_undoCount++] = from;
        _undo[_undoCount++] = to;
        Shift(from, to);
        return true;
    }

    /// <summary>Sends the top ball of the latest move's target back where it came from; false when no move is left to undo.</summary>
    public bool Undo()
    {
        if (_undoCount == 0) return false;
        int to = _undo[--_undoCount];
        int from = _undo[--_undoCount];
        // A tube emptied by hand since has no ball to send back.
        if (_heights[to] == 0 || _heights[from] >= Capacity) return false;
        Shift(to, from);
        return true;
    }

    /// <summary>Whether tube <paramref name="tube"/> is complete.</summary>
    public bool IsTubeComplete(int tube) => IsComplete(Tube(tube));

    /// <summary>Whether every tube is empty or of one colour and no colour sits in two tubes.</summary>
    public bool IsSolved
    {
        get
        {
            Span<bool> seen = stackalloc bool[MaxColourIds];
            var test = new SolvedTest(seen);
            for (int i = 0; i < TubeCount; i++)
                if (!test.Tube(Tube(i))) return false;
            return true;
        }
    }

    private void Shift(int from, int to)
    {
        int hf = --_heights[from];
        _colours[to * Capacity + _heights[to]++] = _colours[from * Capacity + hf];
        Version++;
    }
}

/// <summary>A board to read: what the play board shows to the hint, the solver's worker and the measurements.</summary>
public interface IBoardView
{
    int TubeCount { get; }
    int Height(int tube);
    int Top(int tube);
    ReadOnlySpan<int> Tube(int tube);
    bool CanMove(int from, int to);
    bool IsSolved { get; }
    int Version { get; }
}
