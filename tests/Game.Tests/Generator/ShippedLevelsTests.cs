/*
 * Checks the level sets and block setups embedded in the generator's assembly. Each level is
 * solved exactly and its solution replayed move by move, and the move counts are then compared
 * within a set, with a pinned table and between modes. The block setups are checked against the
 * same tube ranges, and running the generator again from a fixed seed must give back each set's
 * text. The files are read through LoadText, so a missing resource fails by name.
 */
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;

namespace Tubeshift.Game.Tests.Generator;

/// <summary>The level sets the game ships: file rules, board sizes per mode, solvability and growing difficulty.</summary>
public class ShippedLevelsTests
{
    /// <summary>
    /// A lower bound only: a longer set passes this check, but then also needs more entries in the
    /// pinned table.
    /// </summary>
    private const int SetSize = 150;

    /// <summary>
    /// Mode, fewest tubes and most tubes; the same ranges bind the finished levels and the blocks
    /// that generate them.
    /// </summary>
    public static TheoryData<GameMode, int, int> Modes => new()
    {
        { GameMode.Easy, 4, 7 },
        { GameMode.Normal, 6, 10 },
        { GameMode.Hard, 10, 16 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_level_keeps_the_file_rules_and_is_proven_solvable_by_a_legal_solution(GameMode mode, int minTubes, int maxTubes)
    {
        var group = Load<LevelGroup>(mode + ".json");
        Assert.Empty(LevelFileRules.Problems(group));
        Assert.True(group.Count >= SetSize, $"{mode} holds {group.Count} levels");

        var solver = new ExactSolver();
        var fewest = new List<int>();
        // Easy opens with the two small tutorial levels, outside the generated sizes.
        int firstGenerated = mode == GameMode.Easy ? 2 : 0;
        for (int i = 0; i < group.Count; i++)
        {
            var level = group.levels![i];
            if (i >= firstGenerated) Assert.InRange(level.ColumnCount, minTubes, maxTubes);
            var path = new List<SolverMove>();
            var r = solver.Solve(level, path);
            Assert.True(r.Outcome == SolveOutcome.Solved, $"{mode} level {i + 1}: {r.Outcome}");
            // The solver reports a number and a path separately, so they are checked against each
            // other before the path is replayed on a board of its own.
            Assert.Equal(r.FewestMoves, path.Count);
            ReplayBoard.AssertSolves(ReplayBoard.Of(level).Tubes, path);
            fewest.Add(r.FewestMoves);
        }
        // Compares the mean of the first 30 levels with that of the last 30, so single levels may
        // be easier than the one before.
        Assert.True(fewest.Take(30).Average() < fewest.TakeLast(30).Average(), $"{mode} does not grow harder");
        var pinned = PinnedFewest(mode);
        // Runs to the longer of the two lists, so a missing entry fails too: with 151 levels and
        // 150 pinned numbers, level 151 reports that the table holds nothing.
        for (int i = 0; i < Math.Max(pinned.Length, fewest.Count); i++)
            Assert.True(i < pinned.Length && i < fewest.Count && pinned[i] == fewest[i],
                $"{mode} level {i + 1}: the solver finds {(i < fewest.Count ? fewest[i] : "no level")}, the table holds {(i < pinned.Length ? pinned[i] : "nothing")}");
    }

    /// <summary>The fewest moves of one mode's levels as pinned in the table beside this file.</summary>
    private static int[] PinnedFewest(GameMode mode)
    {
        // A mode's line starts with its name and a colon, followed by numbers separated by spaces;
        // the first matching line is used.
        foreach (var line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Generator", "ShippedFewestMoves.txt")))
            if (line.StartsWith(mode + ":", StringComparison.Ordinal))
                return line[(line.IndexOf(':') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        throw new InvalidOperationException($"The table has no line for {mode}.");
    }

    [Fact]
    public void The_modes_grow_harder_from_easy_through_normal_to_hard()
    {
        var solver = new ExactSolver();
        double Median(GameMode mode)
        {
            var moves = Load<LevelGroup>(mode + ".json").levels!.Select(l => solver.Solve(l).FewestMoves).OrderBy(m => m).ToList();
            // For an even count this takes the upper of the two middle values: with 150 levels,
            // index 75, the 76th smallest.
            return moves[moves.Count / 2];
        }

        Assert.True(Median(GameMode.Easy) < Median(GameMode.Normal));
        Assert.True(Median(GameMode.Normal) < Median(GameMode.Hard));
    }

    [Fact]
    public void Easy_opens_with_the_two_small_tutorial_levels()
    {
        var levels = Load<LevelGroup>("Easy.json").levels!;

        // Both levels hold four balls of each of two colours; the empty strings are empty tubes.
        Assert.Equal(new[] { "0,0,0,1", "1,1,1,0", "" }, Columns(levels[0]));
        Assert.Equal(new[] { "1,1,0,1", "0,0,0,1", "", "" }, Columns(levels[1]));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_sets_blocks_are_sound_and_end_at_the_sets_size(GameMode mode, int minTubes, int maxTubes)
    {
        var setup = GeneratorSetup.FromJson(LoadText(mode + ".blocks.json"));

        Assert.Empty(setup.Problems());
        // The set and the block setup are separate files, so changing the length of one alone
        // fails here.
        Assert.Equal(Load<LevelGroup>(mode + ".json").Count, setup.TargetCount);
        Assert.All(setup.bloque, b => Assert.InRange(b.minProbetas, minTubes, maxTubes));
        Assert.All(setup.bloque, b => Assert.InRange(b.maxProbetas, minTubes, maxTubes));
    }

    [Theory]
    [InlineData(GameMode.Easy, 101, 2)]
    [InlineData(GameMode.Normal, 202, 0)]
    [InlineData(GameMode.Hard, 303, 0)]
    public void The_generator_remakes_a_shipped_set_byte_for_byte_from_its_seed(GameMode mode, int seed, int startLevels)
    {
        // The sets were made with these seeds from these start lists; a faster generator must make them again.
        var shipped = LoadText(mode + ".json");
        // Easy keeps its two tutorial levels as the start list because they are not generated; the
        // other modes start from an empty list.
        var start = new LevelGroup(Load<LevelGroup>(mode + ".json").levels!.Take(startLevels).ToList());
        var engine = new GameEngine(new EngineOptions { Seed = seed });
        GeneratorScene.Register(engine, new TextAsset("start", JsonUtil.ToJson(start)), GeneratorSetup.FromJson(LoadText(mode + ".blocks.json")));
        engine.Scenes.LoadImmediately(GeneratorScene.Name);
        var g = engine.FindFirst<Generador>()!;

        // The cap of 100,000 frames, about 28 minutes of game time, turns a generator that never
        // finishes into a failed assertion instead of a hang.
        for (int frame = 0; frame < 100_000 && !g.IsComplete && !g.HasFailed; frame++) engine.Step(1f / 60);

        Assert.True(g.IsComplete);
        Assert.Equal(shipped, JsonUtil.ToJson(g.lGroup));
    }

    /// <summary>
    /// A column without a values list reads as an empty string, the same as one with an empty list.
    /// </summary>
    private static string[] Columns(Level level) => level.map!.Select(c => string.Join(",", c.values ?? new List<int>())).ToArray();

    private static T Load<T>(string file) => JsonUtil.FromJson<T>(LoadText(file));

    private static string LoadText(string file)
    {
        using var stream = typeof(Generador).Assembly.GetManifestResourceStream("levels/" + file)
                           ?? throw new InvalidOperationException("No shipped file levels/" + file);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
