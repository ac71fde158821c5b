/*
 * Runs ParallelAttempts over the same attempt numbers in different batch sizes, and with different
 * seeds, and compares the results as text. Made produces that text, one entry per attempt in
 * order.
 */
using Tubeshift.Authoring;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;

namespace Tubeshift.Game.Tests.Authoring;

/// <summary>Attempts on many cores: what attempt k makes depends on the seed, k and the count's blocks only.</summary>
public sealed class ParallelAttemptsTests
{
    private static GeneratorSetup Normal()
    {
        using var stream = typeof(Generador).Assembly.GetManifestResourceStream("levels/Normal.blocks.json")!;
        return GeneratorSetup.FromJson(new StreamReader(stream).ReadToEnd());
    }

    private static List<string> Made(ParallelAttempts runner, int count, int total, int batchSize)
    {
        var made = new List<string>();
        var batch = new ParallelAttempts.Attempt[batchSize];
        // Whole batches are run, so the list can exceed total: 96 in fives starts its last batch
        // at 95 and yields 100 entries, which is why one caller trims it.
        for (long first = 0; first < total; first += batchSize)
        {
            runner.Run(first, count, batch);
            // The next Run reuses this array, so its results become text first; a rejected attempt
            // leaves only a dash.
            foreach (var a in batch)
                made.Add(a.Accepted ? a.Solve.Outcome + " " + JsonUtil.ToJson(new LevelGroup(new List<Level> { a.Level })) : "-");
        }
        return made;
    }

    [Fact]
    public void The_same_attempts_make_the_same_boards_however_they_are_split_across_threads()
    {
        var setup = Normal();
        using var wide = new ParallelAttempts(setup, seed: 202, budget: ExactSolver.DefaultStateBudget);
        using var narrow = new ParallelAttempts(setup, seed: 202, budget: ExactSolver.DefaultStateBudget);

        // Warm the narrow runner's workers on other attempts first: nothing of theirs may carry over.
        Made(narrow, 80, 24, 3);
        var a = Made(wide, 40, 96, 96);
        var b = Made(narrow, 40, 96, 5).Take(96).ToList();

        Assert.Equal(a, b);
        // Equal lists would prove little if all attempts ended alike, so both a solved board and a
        // rejected attempt must occur.
        Assert.Contains(a, m => m.StartsWith("Solved", StringComparison.Ordinal));
        Assert.Contains("-", a);
    }

    [Fact]
    public void Another_seed_makes_other_boards()
    {
        var setup = Normal();
        using var one = new ParallelAttempts(setup, seed: 1, budget: ExactSolver.DefaultStateBudget);
        using var two = new ParallelAttempts(setup, seed: 2, budget: ExactSolver.DefaultStateBudget);

        Assert.NotEqual(Made(one, 40, 48, 48), Made(two, 40, 48, 48));
    }
}
