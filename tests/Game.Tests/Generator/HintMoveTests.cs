using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;

namespace Tubeshift.Game.Tests.Generator;

/// <summary>
/// The move the hint offers, as the board analyst's worker gives it, is on a fewest-moves path: playing it leaves
/// a board one move nearer, by the solver's own distance. Every shipped start, and boards after random moves.
/// </summary>
public class HintMoveTests
{
    public static TheoryData<GameMode> Modes => new() { GameMode.Easy, GameMode.Normal, GameMode.Hard };

    private static List<Level> Shipped(GameMode mode)
    {
        using var stream = typeof(Generador).Assembly.GetManifestResourceStream("levels/" + mode + ".json")!;
        using var reader = new StreamReader(stream);
        return JsonUtil.FromJson<LevelGroup>(reader.ReadToEnd()).levels!;
    }

    /// <summary>Asks the worker about <paramref name="board"/> and waits for its answer.</summary>
    private static BoardVerdict Ask(int[][] board, int version)
    {
        using var answered = new ManualResetEventSlim();
        var worker = new BoardSearchWorker(BoardAnalyst.DefaultStateBudget, answered.Set);
        var asked = new Board();
        asked.Clear(board.Length);
        for (int i = 0; i < board.Length; i++) asked.SetTube(i, board[i]);
        worker.Request(version, asked);
        Assert.True(answered.Wait(TimeSpan.FromSeconds(30)), "the worker did not answer");
        Assert.True(worker.TryTake(out var verdict));
        Assert.Equal(version, verdict.Version);
        return verdict;
    }

    private static void AssertOnAFewestPath(int[][] tubes, BoardVerdict hint, ExactSolver solver, string where)
    {
        var before = solver.Solve(tubes);
        Assert.Equal(before.Outcome, hint.Outcome);
        if (before.Outcome != SolveOutcome.Solved) return;
        Assert.Equal(before.FewestMoves, hint.FewestMoves);
        if (before.FewestMoves == 0) return;
        var board = new ReplayBoard(tubes);
        Assert.True(board.IsLegal(hint.Next), where + ": the hint's move is not legal");
        board.Play(hint.Next);
        Assert.True(solver.Solve(board.Tubes).FewestMoves == before.FewestMoves - 1, where + ": the hint's move is not on a fewest-moves path");
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void From_every_shipped_start_and_from_boards_after_random_moves(GameMode mode)
    {
        var solver = new ExactSolver();
        var rng = new Random((int)mode + 17);
        var levels = Shipped(mode);
        for (int i = 0; i < levels.Count; i++)
        {
            var board = ReplayBoard.Of(levels[i]);
            AssertOnAFewestPath(board.Tubes, Ask(board.Tubes, 0), solver, $"{mode} {i + 1} start");
            // Every fifth level also after a few random moves, dead ends included.
            if (i % 5 != 0) continue;
            for (int walk = 1; walk <= 3; walk++)
            {
                for (int m = 0; m < 4; m++)
                {
                    var legal = board.LegalMoves().ToList();
                    if (legal.Count == 0) break;
                    board.Play(legal[rng.Next(legal.Count)]);
                }
                AssertOnAFewestPath(board.Tubes, Ask(board.Tubes, walk), solver, $"{mode} {i + 1} after {walk * 4} random moves ({board})");
            }
        }
    }
}
