/*
 * Checks the generator's own solvability test on boards small enough to follow by hand. Each test
 * lays out a board with SetBoard, calls one generator method directly without stepping the engine,
 * and reads the result from the generator's public fields. The exact solver serves as a second
 * opinion where the greedy test gives up.
 */
using Tubeshift.Generator;
using static Tubeshift.Game.Tests.Generator.GeneratorFixture;

namespace Tubeshift.Game.Tests.Generator;

/// <summary>The generator's greedy solvability test on hand-made boards.</summary>
public class GreedySolverTests
{
    [Fact]
    public void A_colour_spread_as_one_two_one_is_merged_into_the_first_tube_from_the_lowest_sources()
    {
        var fx = new GeneratorFixture(0, Block(0, 10, 4, 4));
        var g = fx.Generator;
        SetBoard(g, colours: 2, shuffles: 50, new[] { 0 }, new[] { 0, 0 }, new[] { 0 }, new[] { 1, 1, 1, 1 }, new int[0]);

        g.TestIfPosible();

        Assert.Equal(new[] { 0, 0, 0, 0 }, Balls(g.probetas[0]));
        Assert.Empty(Balls(g.probetas[1]));
        Assert.Empty(Balls(g.probetas[2]));
        // Tube 0 starts with one ball and needs three more: two from tube 1 and one from tube 2.
        Assert.Equal(3, g.intentosParaCompletar);
        // The last merge took tube 2's ball, so tube 1 was emptied first.
        Assert.Equal(2, g.lastFrom);
        Assert.Equal(0, g.lastTo);
        // With 5 tubes and 50 shuffles this is 5501, one more than the product. The unsolved board
        // in the next test stops on the product itself, 3300.
        Assert.Equal((5 + 50) * 100 + 1, g.trys);
        Assert.Equal(1, g.lGroup.Count);
    }

    [Fact]
    public void A_board_that_needs_an_empty_tube_is_never_solved_and_the_attempt_is_repeated()
    {
        var fx = new GeneratorFixture(0, Block(0, 10, 4, 4));
        var g = fx.Generator;
        // Both colours are split over two full tubes, so the first move can only go to the empty
        // tube.
        int[][] board = { new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, new int[0] };
        SetBoard(g, colours: 2, shuffles: 30, board);

        g.TestIfPosible();

        Assert.Equal("NO ES POSIBLE", g.resultado);
        Assert.Equal((3 + 30) * 100, g.trys);
        Assert.Equal(0, g.intentosParaCompletar);
        Assert.Equal(0, g.lGroup.Count);
        Assert.False(fx.Harness.Logged("Costó completarlo"));
        // The repeat is left running on the sequencer and has not been carried out yet, which is
        // why the fields above still describe the failed attempt.
        Assert.Equal(1, fx.Harness.Engine.Sequencer.RunningCount);
        // Solvable all the same, which is what the greedy test cannot see.
        Assert.Equal(SolveOutcome.Solved, new ExactSolver().Solve(board).Outcome);
    }

    [Fact]
    public void The_tube_that_received_the_last_move_is_never_the_next_random_source_even_in_a_new_attempt()
    {
        var fx = new GeneratorFixture(0, Block(0, 10, 4, 4));
        var g = fx.Generator;
        // Two mixed tubes and nothing to merge: only the random source choice runs.
        SetBoard(g, colours: 2, shuffles: 10, new[] { 0, 0, 1, 0 }, new[] { 1, 1, 0, 1 }, new int[0]);
        // With tube 1 barred as the last receiver and tube 2 empty, tube 0 is the only source
        // left. The choice is random, so it is drawn many times.
        g.lastTo = 1;

        for (int i = 0; i < 50; i++)
        {
            g.GetAValidStar();
            Assert.False(g.skip);
            Assert.Same(g.probetas[0], g.from);
        }
    }
}
