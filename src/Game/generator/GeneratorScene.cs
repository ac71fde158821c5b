using Tubeshift.Engine;

namespace Tubeshift.Generator;

/// <summary>The generator's scene data as it is kept in a blocks file beside a level set.</summary>
public sealed class GeneratorSetup
{
    public int numeroProbetas;
    public int numeroColores;
    public int numeromaximoIntentos;
    public Generador.BloqueDificultad[] bloque = Array.Empty<Generador.BloqueDificultad>();

    /// <summary>Reads a blocks file; throws <see cref="System.Text.Json.JsonException"/> on malformed text.</summary>
    public static GeneratorSetup FromJson(string text) => JsonUtil.FromJson<GeneratorSetup>(text);

    /// <summary>The level count at which generation stops: the last block's end.</summary>
    public int TargetCount => bloque == null || bloque.Length == 0 || bloque[^1] == null ? 0 : bloque[^1].nivel_fin;

    /// <summary>Blocks that would stall or break a run, one line each, so that a bad file fails before the first attempt.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        if (bloque == null || bloque.Length == 0)
        {
            problems.Add("no difficulty blocks");
            return problems;
        }
        for (int i = 0; i < bloque.Length; i++)
        {
            var b = bloque[i];
            string at = "block " + (i + 1);
            if (b == null)
            {
                problems.Add(at + ": null instead of a block");
                continue;
            }
            if (b.nivel_inicio > b.nivel_fin) problems.Add(at + ": starts after it ends");
            if (b.minProbetas > b.maxProbetas) problems.Add(at + ": minProbetas above maxProbetas");
            // Two empty tubes are drawn even at threshold 0, so three tubes is the least that keeps a colour.
            int fewestColours = b.minProbetas - (b.probabilidadDosVacias >= 0 ? 2 : 1);
            if (fewestColours < 1) problems.Add(at + ": " + b.minProbetas + " tubes can leave no colour");
            int mostColours = b.maxProbetas - (b.probabilidadDosVacias >= 100 ? 2 : 1);
            if (mostColours > LevelFileRules.ArtColours)
                problems.Add(at + ": " + b.maxProbetas + " tubes can need " + mostColours + " colours; the art has " + LevelFileRules.ArtColours);
            if (b.maxProbetas > ExactSolver.MaxTubes)
                problems.Add(at + ": the exact solver takes at most " + ExactSolver.MaxTubes + " tubes");
        }
        return problems;
    }
}

/// <summary>The authoring scene: one object carrying the level generator, set up from a level file and a blocks file.</summary>
public static class GeneratorScene
{
    public const string Name = "Authoring";
    public const string ObjectName = "Generador";

    /// <summary>Registers the scene; opening it starts generation on the next frame.</summary>
    public static void Register(GameEngine engine, TextAsset levels, GeneratorSetup setup) =>
        engine.Scenes.Register(Name, e => Build(e, levels, setup));

    private static void Build(GameEngine engine, TextAsset levels, GeneratorSetup setup)
    {
        var g = engine.CreateObject(ObjectName).AddComponent<Generador>();
        g.nivelesText = levels;
        g.bloque = setup.bloque;
        g.numeroProbetas = setup.numeroProbetas;
        g.numeroColores = setup.numeroColores;
        g.numeromaximoIntentos = setup.numeromaximoIntentos;
    }
}
