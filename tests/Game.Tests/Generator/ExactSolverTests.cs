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

    /// <summary>
    /// Thousands of random boards of three to seven tubes, each solved by a plain breadth-first search that knows
    /// nothing of the solver's estimate or pruning; a board's fewest moves and its unsolvability must agree.
    /// </summary>
    [Fact]
    public void Agrees_with_a_plain_breadth_first_search_on_thousands_of_random_small_boards()
    {
        var rng = new Random(5);
        var solver = new ExactSolver();
        var search = new PlainSearch();
        var path = new List<SolverMove>();
        int solved = 0, unsolvable = 0;
        for (int trial = 0; trial < 4000; trial++)
        {
            var board = RandomBoard(rng);
            var r = solver.Solve(board, path);
            int expected = search.FewestMoves(board);

            string shown = string.Join(" | ", board.Select(t => string.Join(",", t)));
            Assert.True(expected == (r.Outcome == SolveOutcome.Solved ? r.FewestMoves : -1),
                $"board {trial} [{shown}]: breadth-first {expected}, solver {r.Outcome} {r.FewestMoves}");
            Assert.Equal(expected < 0, r.Outcome == SolveOutcome.Unsolvable);
            if (expected < 0)
            {
                unsolvable++;
                continue;
            }
            solved++;
            Assert.Equal(expected, path.Count);
            ReplayBoard.AssertSolves(board, path);
        }
        // The boards are worth the time only if they are a real mix.
        Assert.True(solved > 2000 && unsolvable > 200, $"{solved} solved, {unsolvable} unsolvable");
    }

    /// <summary>
    /// Half the boards are dealt as the game deals its levels (two tubes fewer colours than tubes, full tubes, two
    /// empty), some after a few random moves, as met in play; the rest are three to six tubes holding up to four
    /// colours anywhere, some with no empty tube at all.
    /// </summary>
    private static int[][] RandomBoard(Random rng)
    {
        if (rng.Next(2) == 0)
        {
            int n = rng.Next(4, 8);
            var deal = Enumerable.Range(0, (n - 2) * 4).Select(i => i / 4).OrderBy(_ => rng.Next()).ToList();
            var level = new ReplayBoard(Enumerable.Range(0, n).Select(t => t < n - 2 ? deal.GetRange(t * 4, 4) : new List<int>()));
            for (int moves = rng.Next(-4, 6); moves > 0; moves--)
            {
                var legal = level.LegalMoves().ToList();
                if (legal.Count > 0) level.Play(legal[rng.Next(legal.Count)]);
            }
            return level.Tubes;
        }
        int tubes = rng.Next(3, 7);
        int colours = rng.Next(1, Math.Min(tubes, 4) + 1);
        var balls = Enumerable.Range(0, colours * 4).Select(i => i / 4).OrderBy(_ => rng.Next()).ToList();
        var board = Enumerable.Range(0, tubes).Select(_ => new List<int>()).ToList();
        foreach (int ball in balls)
        {
            int t;
            do t = rng.Next(tubes); while (board[t].Count == 4);
            board[t].Add(ball);
        }
        return board.Select(t => t.ToArray()).ToArray();
    }

    /// <summary>
    /// Breadth-first search over every legal move, with no estimate and no pruning: boards equal up to the order
    /// of their tubes are the same board, and that is all it knows.
    /// </summary>
    private sealed class PlainSearch
    {
        private readonly HashSet<(UInt128, UInt128)> _seen = new();
        private readonly Queue<((UInt128, UInt128) Board, int Depth)> _queue = new();

        public int FewestMoves(int[][] start)
        {
            _seen.Clear();
            _queue.Clear();
            var first = Key(start.Select(t => t.ToList()).ToList());
            _seen.Add(first);
            _queue.Enqueue((first, 0));
            while (_queue.TryDequeue(out var e))
            {
                var board = Tubes(e.Board, start.Length);
                if (IsSolved(board)) return e.Depth;
                for (int i = 0; i < board.Count; i++)
                {
                    if (board[i].Count == 0) continue;
                    int top = board[i][^1];
                    for (int j = 0; j < board.Count; j++)
                    {
                        if (j == i || board[j].Count == 4 || (board[j].Count > 0 && board[j][^1] != top)) continue;
                        board[i].RemoveAt(board[i].Count - 1);
                        board[j].Add(top);
                        var key = Key(board);
                        board[j].RemoveAt(board[j].Count - 1);
                        board[i].Add(top);
                        if (_seen.Add(key)) _queue.Enqueue((key, e.Depth + 1));
                    }
                }
            }
            return -1;
        }

        /// <summary>Each tube as 4 bits a ball (colour + 1, 0 for an empty slot), the tubes sorted, 16 bits a tube: up to 16 tubes.</summary>
        private static (UInt128, UInt128) Key(List<List<int>> board)
        {
            Span<int> codes = stackalloc int[16];
            for (int i = 0; i < board.Count; i++)
            {
                int code = 0;
                for (int s = 0; s < board[i].Count; s++) code |= (board[i][s] + 1) << (4 * s);
                codes[i] = code;
            }
            codes[..board.Count].Sort();
            UInt128 low = 0, high = 0;
            for (int i = 0; i < 8; i++) low |= (UInt128)(uint)codes[i] << (16 * i);
            for (int i = 8; i < 16; i++) high |= (UInt128)(uint)codes[i] << (16 * (i - 8));
            return (low, high);
        }

        private static List<List<int>> Tubes((UInt128 Low, UInt128 High) key, int n)
        {
            var board = new List<List<int>>(n);
            for (int i = 0; i < n; i++)
            {
                int code = (int)(uint)((i < 8 ? key.Low >> (16 * i) : key.High >> (16 * (i - 8))) & 0xFFFF);
                var tube = new List<int>(4);
                for (int s = 0; s < 4 && ((code >> (4 * s)) & 0xF) != 0; s++) tube.Add(((code >> (4 * s)) & 0xF) - 1);
                board.Add(tube);
            }
            return board;
        }

        private static bool IsSolved(List<List<int>> board)
        {
            var colours = new HashSet<int>();
            foreach (var t in board)
                if (t.Count > 0 && (t.Any(b => b != t[0]) || !colours.Add(t[0]))) return false;
            return true;
        }
    }
}
