/*
 * Checks that ending a greedy run early changes nothing the generator leaves behind. Two engines
 * start from the same seed, setup and level list, one with SettleLongRuns on and one with it off,
 * and step in pairs while a text snapshot of both generators is compared after each frame. A
 * second test asks GreedyReach directly about small hand-made boards.
 */
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;
using static Tubeshift.Game.Tests.Generator.GeneratorFixture;

namespace Tubeshift.Game.Tests.Generator;

/// <summary>A greedy run ended early, stuck or with no solved board in reach, leaves exactly what the full run leaves.</summary>
public class SettledRunTests
{
    [Theory]
    [InlineData(GameMode.Normal, 202, 0, 150)]
    [InlineData(GameMode.Hard, 303, 0, 100)]
    [InlineData(GameMode.Hard, 9, 120, 100)]
    public void Settled_runs_leave_the_same_board_counters_levels_and_random_stream(GameMode mode, int seed, int levelsInFile, int frames)
    {
        var settled = Start(mode, seed, levelsInFile, settle: true);
        var full = Start(mode, seed, levelsInFile, settle: false);

        for (int frame = 0; frame < frames; frame++)
        {
            settled.Engine.Step(1f / 60);
            full.Engine.Step(1f / 60);
            Assert.Equal(Fields(full.Generator), Fields(settled.Generator));
        }
        // Without at least one settled run, the frame comparison above would say nothing about
        // settling.
        Assert.True(settled.Generator.SettledRuns > 0);
        Assert.Equal(0, full.Generator.SettledRuns);
        // One more draw from each engine shows whether both random streams stand at the same
        // point.
        Assert.Equal(full.Engine.Random.Range(0, int.MaxValue), settled.Engine.Random.Range(0, int.MaxValue));
    }

    /// <summary>
    /// In the second row two moves gather tubes of one, two and one 0 into a full tube, so
    /// NeverSolves must answer false.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, new int[0])]
    [InlineData(false, new[] { 0 }, new[] { 0, 0 }, new[] { 0 }, new[] { 1, 1, 1, 1 }, new int[0])]
    [InlineData(false, new[] { 1, 0 }, new[] { 0, 0, 0, 1 }, new[] { 1, 1 }, new int[0])]
    public void Only_a_board_whose_every_reachable_board_stays_unsolved_is_settled(bool settles, params int[][] tubes)
    {
        var g = new GeneratorFixture(0, Block(0, 10, 4, 4)).Generator;
        SetBoard(g, colours: 2, shuffles: 10, tubes);

        Assert.Equal(settles, new GreedyReach().NeverSolves(g.probetas, lastTo: -1, colours: 2));
    }

    private static (GameEngine Engine, Generador Generator) Start(GameMode mode, int seed, int levelsInFile, bool settle)
    {
        using var stream = typeof(Generador).Assembly.GetManifestResourceStream("levels/" + mode + ".blocks.json")!;
        var setup = GeneratorSetup.FromJson(new StreamReader(stream).ReadToEnd());
        var engine = new GameEngine(new EngineOptions { Seed = seed });
        GeneratorScene.Register(engine, new TextAsset("start", LevelFile(levelsInFile)), setup);
        engine.Scenes.LoadImmediately(GeneratorScene.Name);
        var g = engine.FindFirst<Generador>()!;
        // Set after loading but before the first Step, so the two engines load alike.
        g.SettleLongRuns = settle;
        return (engine, g);
    }

    /// <summary>
    /// One string per state lets a single Assert.Equal show which value differs; lGroup adds only
    /// its count, while the tubes are written out ball by ball.
    /// </summary>
    private static string Fields(Generador g) =>
        string.Join(" ", g.intentoNumero, g.resultado, g.trys, g.intentosParaCompletar, g.lastFrom, g.lastTo, g.aID,
            g.from.probetaID, g.to.probetaID, g.posibleINdex, g.lGroup.Count,
            string.Join("|", g.probetas.Select(p => string.Join(",", Balls(p)) + (p.isDone ? "d" : "") + (p.isFull ? "f" : "") + p.predilectionTo)));
}
