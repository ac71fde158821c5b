/*
 * Builds a seeded headless engine holding one generator, which tests advance with Step or bypass
 * by laying out a board with SetBoard and calling the generator directly. The static helpers also
 * serve tests that need no engine: Block and LevelFile make input, and Balls reads a tube back.
 * Boards use four slots per tube, with id -1 for an empty slot, and both SetBoard and Balls depend
 * on that.
 */
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Generator;

namespace Tubeshift.Game.Tests.Generator;

/// <summary>A headless engine with one generator on a scene, continuing from a file of a chosen number of levels.</summary>
internal sealed class GeneratorFixture
{
    public const int Seed = 4242;

    public GeneratorFixture(int levelsInFile, params Generador.BloqueDificultad[] blocks)
        : this(levelsInFile, g => g.bloque = blocks) { }

    public GeneratorFixture(int levelsInFile, Action<Generador> configure)
    {
        Harness = new Harness(new EngineOptions { Seed = Seed });
        Generador? made = null;
        Harness.Scene("generator", e =>
        {
            made = e.CreateObject(GeneratorScene.ObjectName).AddComponent<Generador>();
            made.nivelesText = new TextAsset("levels", LevelFile(levelsInFile));
            made.numeroProbetas = 4;
            made.numeroColores = 3;
            // Runs after the defaults above, so a test's own settings win over them.
            configure(made);
        });
        // Relies on Scene having run its callback by the time it returns; otherwise this would be
        // null.
        Generator = made!;
    }

    public Harness Harness { get; }
    public Generador Generator { get; }

    public void Step(int frames = 1) => Harness.Step(frames);

    public static Generador.BloqueDificultad Block(int from, int to, int minTubes, int maxTubes, int twoEmpty = 30, int minMoves = 0) =>
        new()
        {
            nivel_inicio = from, nivel_fin = to, minProbetas = minTubes, maxProbetas = maxTubes,
            probabilidadDosVacias = twoEmpty, minIntentos = minMoves,
        };

    /// <summary>A level file of <paramref name="count"/> one-colour levels, numbered from 1.</summary>
    public static string LevelFile(int count)
    {
        // Each level is one full tube of colour 0 and one empty tube. A count of 0 gives a group
        // with an empty list, not a null one.
        var levels = new List<Level>();
        for (int i = 1; i <= count; i++) levels.Add(new Level(i, new List<LevelColumn> { new(0, 0, 0, 0), new() }));
        return JsonUtil.ToJson(new LevelGroup(levels));
    }

    /// <summary>Puts a hand-made board on the generator, bottom ball first in each tube.</summary>
    public static void SetBoard(Generador g, int colours, int shuffles, params int[][] tubes)
    {
        g.probetas = new Generador.Probeta[tubes.Length];
        for (int i = 0; i < tubes.Length; i++)
        {
            var p = new Generador.Probeta { probetaID = i };
            // Short tubes are padded with -1, so { 0, 0 } becomes 0, 0, -1, -1. Entries past the
            // fourth are dropped without an error.
            for (int s = 0; s < 4; s++) p.bolas[s] = new Generador.Bolas { id = s < tubes[i].Length ? tubes[i][s] : -1 };
            g.probetas[i] = p;
        }
        g.numeroProbetas = tubes.Length;
        g.numeroColores = colours;
        g.numerobarajar = shuffles;
        // Starts from an empty group, so a test can count accepted levels from zero. CheckProbetas
        // comes last because the tubes and counts must be in place first.
        g.lGroup = new LevelGroup(new List<Level>());
        g.CheckProbetas();
    }

    public static int[] Balls(Generador.Probeta p)
    {
        var list = new List<int>();
        // Leaves out the empty slots, so an empty tube gives an empty array.
        foreach (var b in p.bolas) if (b.id >= 0) list.Add(b.id);
        return list.ToArray();
    }
}
