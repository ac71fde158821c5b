/*
 * Runs the level generator from one seed in two ways, as a component stepped by the headless
 * engine and as a bare algorithm on a thread that has no engine, and compares the two attempt by
 * attempt. Fields flattens the state after an attempt into one string, so a difference in a
 * counter, the last move or the accepted levels shows at the first attempt where it occurs. A
 * second test drives Begin and Init by hand with a setup that cannot be shuffled.
 */
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;
using static Tubeshift.Game.Tests.Generator.GeneratorFixture;

namespace Tubeshift.Game.Tests.Generator;

/// <summary>The generator's algorithm on its own: no engine anywhere, and the same run as the component's.</summary>
public class GeneratorAlgorithmTests
{
    private static readonly Generador.BloqueDificultad[] Blocks =
    {
        Block(0, 30, 5, 6, twoEmpty: 40, minMoves: 4),
    };

    [Fact]
    public void Without_an_engine_it_makes_the_attempts_the_component_makes_on_the_same_seed()
    {
        // The fixture seeds its engine with the same Seed, and its starting tube and colour counts
        // are the ones given to the bare run below.
        var fx = new GeneratorFixture(3, Blocks);
        var component = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            fx.Step();
            component.Add(Fields(fx.Generator.Run));
        }

        var alone = new List<string>();
        string? seenEngine = "not run";
        var thread = new Thread(() =>
        {
            // A fresh thread has no current engine: anything reaching for one would fail here.
            seenEngine = GameEngine.CurrentOrNull?.ToString();
            var random = new RandomSource();
            random.Seed(Seed);
            var log = new List<string>();
            var run = new GeneratorAlgorithm(random) { bloque = Blocks, numeroProbetas = 4, numeroColores = 3, Info = log.Add };
            bool again = false;
            // The callback only raises a flag and the loop calls Init, so a snapshot can be taken
            // between attempts. Begin gives the first entry and up to eleven Init calls the rest;
            // if no further attempt is requested, the list stays short and the comparison fails.
            run.NextAttempt = () => again = true;
            run.Begin(JsonUtil.FromJson<LevelGroup>(LevelFile(3)));
            alone.Add(Fields(run));
            while (alone.Count < 12 && again)
            {
                again = false;
                run.Init();
                alone.Add(Fields(run));
            }
        });
        thread.Start();
        thread.Join();

        // The variable starts as "not run", so null also proves that the thread got as far as
        // reading it.
        Assert.Null(seenEngine);
        Assert.True(fx.Generator.lGroup.Count > 3, "no attempt was accepted: the comparison shows little");
        Assert.Equal(component, alone);
    }

    [Fact]
    public void A_run_that_cannot_shuffle_reports_its_error_and_makes_no_attempt_after()
    {
        var errors = new List<string>();
        var run = new GeneratorAlgorithm(new RandomSource()) { bloque = [Block(0, 5, 2, 2, twoEmpty: 100)], Error = errors.Add };

        run.Begin(new LevelGroup(new List<Level>()));
        // Init is called although the run has already failed; the single error and the attempt
        // number of 1 show that the call adds nothing.
        run.Init();

        Assert.True(run.HasFailed);
        Assert.Single(errors);
        Assert.Contains("cannot be shuffled", errors[0]);
        Assert.Equal(1, run.intentoNumero);
    }

    private static string Fields(GeneratorAlgorithm g) =>
        string.Join(" ", g.intentoNumero, g.resultado, g.trys, g.intentosParaCompletar, g.lastFrom, g.lastTo, g.aID, g.json,
            JsonUtil.ToJson(g.lGroup));
}
