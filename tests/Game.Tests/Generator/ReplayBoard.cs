using Tubeshift.Core;
using Tubeshift.Generator;

namespace Tubeshift.Game.Tests.Generator;

/// <summary>A board of plain lists that replays moves under the game's rule, written apart from the solver to check it.</summary>
internal sealed class ReplayBoard
{
    private const int Capacity = 4;
    private readonly List<List<int>> _tubes;

    public ReplayBoard(IEnumerable<IEnumerable<int>> tubes) => _tubes = tubes.Select(t => t.ToList()).ToList();

    public static ReplayBoard Of(Level level) => new(level.map!.Select(c => c.values ?? new List<int>()));

    public int[][] Tubes => _tubes.Select(t => t.ToArray()).ToArray();

    /// <summary>A ball may leave a tube that has one and land on an empty tube or on its own colour in a tube with room.</summary>
    public bool IsLegal(SolverMove m) =>
        m.From != m.To && (uint)m.From < (uint)_tubes.Count && (uint)m.To < (uint)_tubes.Count && _tubes[m.From].Count > 0 &&
        (_tubes[m.To].Count == 0 || (_tubes[m.To].Count < Capacity && _tubes[m.To][^1] == _tubes[m.From][^1]));

    public void Play(SolverMove m)
    {
        Assert.True(IsLegal(m), $"illegal move {m.From + 1} -> {m.To + 1} on {this}");
        var from = _tubes[m.From];
        _tubes[m.To].Add(from[^1]);
        from.RemoveAt(from.Count - 1);
    }

    public IEnumerable<SolverMove> LegalMoves()
    {
        for (int i = 0; i < _tubes.Count; i++)
        for (int j = 0; j < _tubes.Count; j++)
            if (IsLegal(new SolverMove(i, j))) yield return new SolverMove(i, j);
    }

    public bool IsSolved
    {
        get
        {
            var colours = new HashSet<int>();
            foreach (var t in _tubes)
                if (t.Count > 0 && (t.Any(b => b != t[0]) || !colours.Add(t[0]))) return false;
            return true;
        }
    }

    /// <summary>Plays <paramref name="path"/> and checks that it ends on a solved board.</summary>
    public static void AssertSolves(int[][] start, IReadOnlyList<SolverMove> path)
    {
        var board = new ReplayBoard(start);
        foreach (var m in path) board.Play(m);
        Assert.True(board.IsSolved, "the moves end on an unsolved board: " + board);
    }

    public override string ToString() => string.Join(" | ", _tubes.Select(t => string.Join(",", t)));
}
