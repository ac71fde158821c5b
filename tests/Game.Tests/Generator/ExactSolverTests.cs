using Tubeshift.Generator;

namespace Tubeshift.Game.Tests.Generator;

/// <summary>The exact solver's fewest moves on boards worked out by hand, and its agreement with a plain search.</summary>
public class ExactSolverTests
{
    public static TheoryData<string, int[][], int> HandWorked => new()
    {
        { "already solved", new[] { new[] { 0, 0, 0, 0 }, new[] { 1, 1, 1, 1 }, new int[0] }, 0 },
        // Lift the 1 aside, drop the 0 home, bring the 1 back.
        { "first tutorial level", new[] { new[] { 0, 0, 0, 1 }, new[] { 1, 1, 1, 0 }, new int[0] }, 3 },
        // Both top 1s aside, the 0 home, then the pair of 1s onto the other pair.
        { "second tutorial level", new[] { new[] { 1, 1, 0, 1 }, new[] { 0, 0, 0, 1 }, new int[0], new int[0] }, 5 },
        // Four top balls must move, then one half colour joins the other.
        { "two halves each", new[] { new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, new int[0] }, 6 },
        // Cheapest is to lift one bottom ball as well: 3 + 3 + 1.
        { "threes over ones", new[] { new[] { 0, 1, 1, 1 }, new[] { 1, 0, 0, 0 }, new int[0] }, 7 },
        { "one lone ball on a finished colour", new[] { new[] { 1, 1, 1, 1, }, new[] { 0, 0, 0 }, new[] { 0 } }, 1 },
    };

    [Theory]
    [MemberData(nameof(HandWorked))]
    public void Finds_the_fewest_moves(string board, int[][] tubes, int fewest)
    {
        var r = new ExactSolver().Solve(tubes);

        Assert.True(r.Outcome == SolveOutcome.Solved, board);
        Assert.Equal(fewest, r.FewestMoves);
    }

    [Theory]
    [MemberData(nameof(HandWorked))]
    public void The_solution_it_gives_is_legal_in_the_boards_own_tube_order_and_as_short_as_the_fewest(string board, int[][] tubes, int fewest)
    {
        var path = new List<SolverMove>();
        new ExactSolver().Solve(tubes, path);

        Assert.True(path.Count == fewest, board);
        ReplayBoard.AssertSolves(tubes, path);
    }

    [Fact]
    public void A_cancelled_search_answers_unknown()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        var hard = new[] { new[] { 0, 1, 2, 3 }, new[] { 4, 5, 6, 0 }, new[] { 1, 2, 3, 4 }, new[] { 5, 6, 0, 1 }, new[] { 2, 3, 4, 5 },
                           new[] { 6, 0, 1, 2 }, new[] { 3, 4, 5, 6 }, new int[0], new int[0] };

        var r = new ExactSolver().Solve(hard, null, cancel.Token);

        Assert.Equal(SolveOutcome.Unknown, r.Outcome);
    }

    [Fact]
    public void A_board_with_no_legal_move_is_proven_unsolvable()
    {
        var r = new ExactSolver().Solve(new[] { new[] { 0, 1, 0, 1 }, new[] { 1, 0, 1, 0 } });

        Assert.Equal(SolveOutcome.Unsolvable, r.Outcome);
    }

    [Fact]
    public void Past_its_budget_the_solver_answers_unknown()
    {
        var r = new ExactSolver(stateBudget: 3).Solve(new[] { new[] { 0, 1, 1, 1 }, new[] { 1, 0, 0, 0 }, new int[0] });

        Assert.Equal(SolveOutcome.Unknown, r.Outcome);
    }

    [Fact]
    public void Agrees_with_a_plain_breadth_first_search_on_random_small_boards()
    {
        var rng = new Random(5);
        var solver = new ExactSolver();
        for (int trial = 0; trial < 300; trial++)
        {
            var board = RandomBoard(rng);
            var path = new List<SolverMove>();
            var r = solver.Solve(board, path);
            int expected = PlainSearch(board);

            Assert.Equal(expected, r.Outcome == SolveOutcome.Solved ? r.FewestMoves : -1);
            Assert.Equal(expected < 0, r.Outcome == SolveOutcome.Unsolvable);
            if (expected < 0) continue;
            Assert.Equal(expected, path.Count);
            ReplayBoard.AssertSolves(board, path);
        }
    }

    private static int[][] RandomBoard(Random rng)
    {
        int tubes = rng.Next(3, 6);
        int colours = rng.Next(1, tubes + 1);
        var balls = Enumerable.Range(0, colours * 4).Select(i => i / 4).OrderBy(_ => rng.Next()).ToList();
        var board = Enumerable.Range(0, tubes).Select(_ => new List<int>()).ToList();
        foreach (int b in balls)
        {
            int t;
            do t = rng.Next(tubes); while (board[t].Count == 4);
            board[t].Add(b);
        }
        return board.Select(t => t.ToArray()).ToArray();
    }

    /// <summary>Breadth-first search over boards as lists, with no estimate and no pruning: slow and obviously right.</summary>
    private static int PlainSearch(int[][] start)
    {
        var first = start.Select(t => t.ToList()).ToList();
        if (IsSolved(first)) return 0;
        var seen = new HashSet<string> { Key(first) };
        var queue = new Queue<(List<List<int>> Board, int Depth)>();
        queue.Enqueue((first, 0));
        while (queue.Count > 0)
        {
            var (board, depth) = queue.Dequeue();
            for (int i = 0; i < board.Count; i++)
            {
                if (board[i].Count == 0) continue;
                int top = board[i][^1];
                for (int j = 0; j < board.Count; j++)
                {
                    if (j == i || board[j].Count == 4 || (board[j].Count > 0 && board[j][^1] != top)) continue;
                    var next = board.Select(t => t.ToList()).ToList();
                    next[i].RemoveAt(next[i].Count - 1);
                    next[j].Add(top);
                    if (!seen.Add(Key(next))) continue;
                    if (IsSolved(next)) return depth + 1;
                    queue.Enqueue((next, depth + 1));
                }
            }
        }
        return -1;
    }

    private static string Key(List<List<int>> board) =>
        string.Join("|", board.Select(t => string.Join(",", t)).OrderBy(s => s, StringComparer.Ordinal));

    private static bool IsSolved(List<List<int>> board)
    {
        var colours = new HashSet<int>();
        foreach (var t in board)
            if (t.Count > 0 && (t.Any(b => b != t[0]) || !colours.Add(t[0]))) return false;
        return true;
    }
}
