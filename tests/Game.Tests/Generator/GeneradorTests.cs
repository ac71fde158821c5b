/*
 * Steps a Generador frame by frame and checks each stage of an attempt: the level count picks a
 * difficulty block, the block sets tubes, colours and shuffle length, the shuffled board is
 * tested, and a board that needs enough moves joins the level list. GeneratorFixture starts the
 * generator with a given number of levels and either blocks or a setup action. A fixed seed lets a
 * twin random source repeat the draws. The later tests cover the ways a run ends: the last block's
 * level count reached, or a setup that can't work.
 */
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;
using static Tubeshift.Game.Tests.Generator.GeneratorFixture;

namespace Tubeshift.Game.Tests.Generator;

/// <summary>The generator's attempt cycle: block choice, board building, acceptance, numbering and its guards.</summary>
public class GeneradorTests
{
    /// <summary>
    /// The ranges meet at 10 and include both ends, so a count of 10 matches both blocks and 11
    /// only the second.
    /// </summary>
    private static readonly Generador.BloqueDificultad[] TwoBlocks =
    {
        Block(1, 10, 4, 5, twoEmpty: 40, minMoves: 3),
        Block(10, 20, 6, 7, twoEmpty: 60, minMoves: 9),
    };

    [Theory]
    [InlineData(5, new[] { 0 })]
    [InlineData(10, new[] { 0, 1 })]
    [InlineData(11, new[] { 1 })]
    public void Every_matching_block_draws_and_the_last_match_decides(int count, int[] matching)
    {
        var fx = new GeneratorFixture(count, TwoBlocks);
        fx.Step();

        // The block scan makes the attempt's first draws; replay them on a twin of the engine's random source.
        var twin = new RandomSource();
        // The twin gives the same numbers only with the same seed and the same calls in the same
        // order. At count 10 the first block's two draws must be replayed too, though the second
        // block overwrites their result.
        twin.Seed(Seed);
        int tubes = 0, colours = 0;
        foreach (int i in matching)
        {
            var b = TwoBlocks[i];
            // The + 1 lets the block's largest tube count be drawn.
            tubes = twin.Range(b.minProbetas, b.maxProbetas + 1);
            // A draw from 0 to 100 at or below the block's chance leaves two tubes empty,
            // otherwise one. With 5 tubes and a chance of 40, a draw of 40 gives 3 colours and 41
            // gives 4. A chance of -1 therefore gives one empty tube every time, and 100 gives
            // two.
            colours = twin.Range(0, 101) <= b.probabilidadDosVacias ? tubes - 2 : tubes - 1;
        }
        var last = TwoBlocks[matching[^1]];
        var g = fx.Generator;
        Assert.InRange(g.numeroProbetas, last.minProbetas, last.maxProbetas);
        Assert.Equal(tubes, g.numeroProbetas);
        Assert.Equal(colours, g.numeroColores);
        Assert.Equal(tubes * 10, g.numerobarajar);
        Assert.Equal(last.minIntentos, g.minIntentos);
        Assert.Equal(tubes, g.probetas.Length);
    }

    [Fact]
    public void A_file_that_already_reached_the_last_block_shows_a_board_but_runs_no_test()
    {
        // 20 is where the last block ends, so the list is full from the start.
        var fx = new GeneratorFixture(20, TwoBlocks);
        fx.Step(5);
        var g = fx.Generator;

        Assert.True(g.IsComplete);
        // One attempt is made, enough to build a board to show, and four more frames add none.
        Assert.Equal(1, g.intentoNumero);
        Assert.Equal(0, g.trys);
        Assert.Equal("", g.resultado);
        Assert.Equal(20, g.lGroup.Count);
        Assert.InRange(g.probetas.Length, 6, 7);
        Assert.StartsWith("{\"levels\":[{\"no\":0,\"map\":[", g.json);
        Assert.Equal(0, fx.Harness.Engine.Sequencer.RunningCount);
    }

    [Fact]
    public void Generation_stops_exactly_at_the_last_blocks_level_count()
    {
        // Starts three levels short of the block's end, so the run has to accept exactly three
        // boards and then stop.
        var fx = new GeneratorFixture(17, Block(0, 20, 4, 4, twoEmpty: -1));
        fx.Harness.StepUntil(() => fx.Generator.IsComplete, maxFrames: 5000);
        int attempts = fx.Generator.intentoNumero;
        fx.Step(10);

        Assert.Equal(20, fx.Generator.lGroup.Count);
        Assert.Equal(attempts, fx.Generator.intentoNumero);
        Assert.Empty(LevelFileRules.Problems(fx.Generator.lGroup));
    }

    [Fact]
    public void Without_a_matching_block_the_counts_stay_and_the_shuffle_shrinks_by_one_per_attempt()
    {
        var fx = new GeneratorFixture(2, g =>
        {
            // Two levels lie below this block's range, so no block matches and the counts set by
            // hand stay in force.
            g.bloque = new[] { Block(5, 10, 8, 9) };
            g.numeroProbetas = 5;
            g.numeroColores = 4;
            // No board can need this many moves, so none is accepted and the level count stays at
            // 2 for all three attempts.
            g.minIntentos = int.MaxValue;
        });
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            fx.Step();
            Assert.Equal(attempt, fx.Generator.intentoNumero);
            // The shuffle length starts at 500, so the three attempts use 499, 498 and 497.
            Assert.Equal(500 - attempt, fx.Generator.numerobarajar);
            Assert.Equal(5, fx.Generator.numeroProbetas);
            Assert.Equal(4, fx.Generator.numeroColores);
            // The index reaches the full length after a single step, so the whole shuffle runs
            // within one frame.
            Assert.Equal(500 - attempt, fx.Generator.barajarIndex);
        }
    }

    [Fact]
    public void Five_tubes_with_one_empty_hold_four_balls_of_each_of_colours_0_to_3_after_50_moves()
    {
        // The chance of -1 leaves one tube empty, giving 4 colours in 5 tubes, and the huge
        // minimum keeps the board from being accepted.
        var fx = new GeneratorFixture(0, Block(0, 10, 5, 5, twoEmpty: -1, minMoves: int.MaxValue));
        fx.Step();
        var g = fx.Generator;

        Assert.Equal(4, g.numeroColores);
        Assert.Equal(50, g.numerobarajar);
        Assert.Equal(50, g.barajarIndex);
        Assert.Equal(5, g.levelTest.ColumnCount);
        var perColour = new int[4];
        int balls = 0;
        foreach (var column in g.levelTest.map!)
        {
            Assert.InRange(column.Count, 0, 4);
            foreach (int id in column)
            {
                Assert.InRange(id, 0, 3);
                perColour[id]++;
                balls++;
            }
        }
        Assert.Equal(16, balls);
        Assert.All(perColour, n => Assert.Equal(4, n));

        // Reads the shown JSON back, so the board on display is compared with the one under test
        // by content.
        var shown = JsonUtil.FromJson<LevelGroup>(g.json);
        Assert.Equal(0, shown.levels![0].no);
        Assert.Equal(Flatten(g.levelTest), Flatten(shown.levels[0]));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1000, false)]
    public void A_solved_board_is_logged_and_kept_only_with_enough_moves(int minMoves, bool kept)
    {
        var fx = new GeneratorFixture(3, Block(0, 10, 4, 4, twoEmpty: -1, minMoves: minMoves));
        var g = fx.Generator;
        fx.Harness.StepUntil(() => fx.Harness.Logged(", Costó completarlo: "), maxFrames: 500);

        int n = g.numeroProbetas, b = g.numerobarajar;
        Assert.Equal("intento: " + g.intentoNumero + ", Costó completarlo: " + g.intentosParaCompletar,
                     fx.Harness.Log.Entries.Last(e => e.Text.StartsWith("intento: ", StringComparison.Ordinal)).Text);
        // The test of a solved board still ends one past its limit of (tubes + shuffle moves) *
        // 100. Here that is (4 + 40) * 100 + 1 = 4401, with resultado set as below.
        Assert.Equal((n + b) * 100 + 1, g.trys);
        Assert.Equal("NO ES POSIBLE", g.resultado);
        // The fixture begins with three levels; a minimum of 0 lets the fourth in and 1000 keeps
        // it out.
        Assert.Equal(kept ? 4 : 3, g.lGroup.Count);

        int attempt = g.intentoNumero;
        fx.Step();
        Assert.Equal(attempt + 1, g.intentoNumero);
    }

    [Fact]
    public void An_accepted_board_carries_the_count_it_was_made_at_until_the_next_attempt_renumbers_the_list()
    {
        var fx = new GeneratorFixture(3, Block(0, 10, 4, 4, twoEmpty: -1));
        var g = fx.Generator;
        fx.Harness.StepUntil(() => g.lGroup.Count == 4, maxFrames: 500);
        var accepted = g.lGroup.levels![3];

        // The count before adding was 3, so the new level carries 3 until the next attempt numbers
        // the list from 1 and it becomes 4.
        Assert.Equal(3, accepted.no);
        Assert.Equal(Flatten(g.levelTest), Flatten(accepted));

        fx.Step();
        // Looks at four levels only, since the attempt just run may have added a fifth.
        Assert.Equal(new[] { 1, 2, 3, 4 }, g.lGroup.levels!.Take(4).Select(l => l.no));
        // Renumbering changes the number and keeps the same map object.
        Assert.Same(accepted.map, g.lGroup.levels![3].map);
    }

    [Fact]
    public void A_shuffle_that_leaves_every_colour_sorted_is_retried_next_frame()
    {
        // Two tubes and one colour: the shuffle often ends with all four balls back in one tube.
        var fx = new GeneratorFixture(0, Block(0, 1000, 2, 2, twoEmpty: -1, minMoves: int.MaxValue));
        fx.Step(200);

        Assert.True(fx.Harness.Logged("el barajado dejó todo ordenado"));
        // One attempt a frame: a board left sorted costs its own frame and no more.
        Assert.Equal(200, fx.Generator.intentoNumero);
        Assert.Empty(fx.Harness.Errors);
    }

    /// <summary>
    /// The first case draws 2 - 2 = 0 colours from its block. The other two use a block that starts
    /// at 50, which an empty list never matches, so the tube and colour counts set by hand reach
    /// the shuffle unchanged.
    /// </summary>
    public static TheoryData<string, Action<Generador>> UnplayableSetups => new()
    {
        { "two tubes, both drawn empty", g => g.bloque = new[] { Block(0, 10, 2, 2, twoEmpty: 100) } },
        { "no empty tube", g => { g.bloque = new[] { Block(50, 60, 6, 6) }; g.numeroProbetas = 4; g.numeroColores = 4; } },
        { "no colour", g => { g.bloque = new[] { Block(50, 60, 6, 6) }; g.numeroProbetas = 3; g.numeroColores = 0; } },
    };

    [Theory]
    [MemberData(nameof(UnplayableSetups))]
    public void A_board_that_cannot_be_shuffled_stops_the_generator_with_an_error(string setup, Action<Generador> configure)
    {
        var fx = new GeneratorFixture(0, configure);
        fx.Step(5);
        var g = fx.Generator;

        Assert.True(g.HasFailed, setup);
        Assert.False(g.Enabled);
        Assert.True(fx.Harness.Logged("cannot be shuffled", LogLevel.Error));
        // Five frames were stepped, yet the count stays at 1: the failure disables the generator
        // during its first attempt.
        Assert.Equal(1, g.intentoNumero);
        Assert.Equal(0, fx.Harness.Engine.Sequencer.RunningCount);
    }

    [Fact]
    public void Without_a_level_file_the_generator_stops_before_its_first_attempt()
    {
        var fx = new GeneratorFixture(0, g => { g.bloque = TwoBlocks; g.nivelesText = null; });
        fx.Step(3);

        Assert.True(fx.Generator.HasFailed);
        Assert.Equal(0, fx.Generator.intentoNumero);
        // Three frames give a single error, so the failure is not reported again on each frame.
        Assert.Single(fx.Harness.Errors);
    }

    [Fact]
    public void Without_blocks_the_first_board_is_built_and_then_the_generator_stops_with_an_error()
    {
        // With no block to draw from, the hand-set counts build the first board. The error comes
        // after that but before any try at solving, which is why there are five tubes and trys is
        // 0.
        var fx = new GeneratorFixture(0, g => { g.bloque = Array.Empty<Generador.BloqueDificultad>(); g.numeroProbetas = 5; g.numeroColores = 3; });
        fx.Step(3);

        Assert.True(fx.Generator.HasFailed);
        Assert.Equal(5, fx.Generator.probetas.Length);
        Assert.Equal(0, fx.Generator.trys);
        Assert.True(fx.Harness.Logged("bloque is empty", LogLevel.Error));
    }

    /// <summary>
    /// Turns each column into text such as "0,1,1", so two boards compare by content and tube order
    /// rather than by reference. A column without a list counts as empty.
    /// </summary>
    private static List<string> Flatten(Level level) => level.map!.Select(c => string.Join(",", c.values ?? new List<int>())).ToList();
}
