using System.Collections;
using Tubeshift.Core;
using Tubeshift.Engine;

namespace Tubeshift.Generator;

/// <summary>
/// Authoring component that grows a level list: one random board per frame, shuffled and kept only when its
/// greedy solver can finish it in enough moves. The work is <see cref="GeneratorAlgorithm"/>'s, which needs no
/// engine; this component reads the level file, draws from its engine's random stream, logs, and runs the next
/// attempt a frame after each test.
/// </summary>
public sealed class Generador : Component
{
    /// <summary>One ball slot of a tube; id −1 is an empty slot.</summary>
    public sealed class Bolas
    {
        public int id = -1;
    }

    /// <summary>One tube of the board, four slots filled from the bottom, with its classification flags.</summary>
    public sealed class Probeta
    {
        public int probetaID;
        public Bolas[] bolas = new Bolas[SlotsPerTube];
        public bool isDone;
        public bool isFull;
        public int predilectionTo = -5;
        public int readyToComplete = -5;
    }

    /// <summary>Board size and acceptance rule for a range of level counts.</summary>
    public sealed class BloqueDificultad
    {
        public int nivel_inicio;
        public int nivel_fin;
        public int minProbetas;
        public int maxProbetas;
        public int probabilidadDosVacias;
        public int minIntentos;
    }

    public const int SlotsPerTube = Board.Capacity;

    public TextAsset? nivelesText;

    private GeneratorAlgorithm? _run;

    /// <summary>The engine-free run behind the component's fields, drawing from the engine's random stream.</summary>
    public GeneratorAlgorithm Run => _run ??= Bind(new GeneratorAlgorithm(Engine.Random));

    private GeneratorAlgorithm Bind(GeneratorAlgorithm run)
    {
        run.Info = line => Log.Info(line);
        run.Error = Stop;
        run.NextAttempt = () => StartSequence(Again());
        return run;
    }

    public BloqueDificultad[] bloque { get => Run.bloque; set => Run.bloque = value; }
    public int numeroProbetas { get => Run.numeroProbetas; set => Run.numeroProbetas = value; }
    public int numeroColores { get => Run.numeroColores; set => Run.numeroColores = value; }
    public int numerobarajar { get => Run.numerobarajar; set => Run.numerobarajar = value; }
    public int numeromaximoIntentos { get => Run.numeromaximoIntentos; set => Run.numeromaximoIntentos = value; }
    public Probeta[] probetas { get => Run.probetas; set => Run.probetas = value; }
    public LevelGroup level { get => Run.level; set => Run.level = value; }
    public Level levelTest { get => Run.levelTest; set => Run.levelTest = value; }
    public string json { get => Run.json; set => Run.json = value; }
    public LevelGroup lGroup { get => Run.lGroup; set => Run.lGroup = value; }
    public int minIntentos { get => Run.minIntentos; set => Run.minIntentos = value; }
    public int intentoNumero { get => Run.intentoNumero; set => Run.intentoNumero = value; }
    public int intentosParaCompletar { get => Run.intentosParaCompletar; set => Run.intentosParaCompletar = value; }
    public int trys { get => Run.trys; set => Run.trys = value; }
    public string resultado { get => Run.resultado; set => Run.resultado = value; }
    public int barajarIndex { get => Run.barajarIndex; set => Run.barajarIndex = value; }
    public Probeta from { get => Run.from; set => Run.from = value; }
    public Probeta to { get => Run.to; set => Run.to = value; }
    public int lastFrom { get => Run.lastFrom; set => Run.lastFrom = value; }
    public int lastTo { get => Run.lastTo; set => Run.lastTo = value; }
    public int resolutionIndex { get => Run.resolutionIndex; set => Run.resolutionIndex = value; }
    public bool skip { get => Run.skip; set => Run.skip = value; }
    public int posibleINdex { get => Run.posibleINdex; set => Run.posibleINdex = value; }
    public int aID { get => Run.aID; set => Run.aID = value; }
    public bool next { get => Run.next; set => Run.next = value; }
    public bool finished { get => Run.finished; set => Run.finished = value; }

    /// <inheritdoc cref="GeneratorAlgorithm.SharedStream"/>
    public bool SharedStream { get => Run.SharedStream; set => Run.SharedStream = value; }

    /// <inheritdoc cref="GeneratorAlgorithm.IntegerDraws"/>
    public bool IntegerDraws { get => Run.IntegerDraws; set => Run.IntegerDraws = value; }

    internal bool SettleLongRuns { get => Run.SettleLongRuns; set => Run.SettleLongRuns = value; }

    internal int SettledRuns => Run.SettledRuns;

    /// <summary>The list reached the last block's level count; no further attempt will run.</summary>
    public bool IsComplete => Run.IsComplete;

    /// <summary>A configuration error stopped the component.</summary>
    public bool HasFailed => Run.HasFailed;

    protected override void Start()
    {
        if (nivelesText == null)
        {
            Run.Halt("Generador: no level file to continue from (nivelesText is missing).");
            return;
        }
        LevelGroup levels;
        try
        {
            levels = JsonUtil.FromJson<LevelGroup>(nivelesText.text);
        }
        catch (System.Text.Json.JsonException e)
        {
            Run.Halt("Generador: level file '" + nivelesText.name + "' cannot be read: " + e.Message);
            return;
        }
        Run.Begin(levels);
    }

    /// <summary>One attempt: choose the board size, build, shuffle, snapshot, then test.</summary>
    public void Init() => Run.Init();

    /// <summary>Builds the solved board of <paramref name="_probetas"/> tubes and shuffles it.</summary>
    public void Nivel(int _probetas, int colores, int barajarar, int maximoIntentos) => Run.Nivel(_probetas, colores, barajarar, maximoIntentos);

    public void Desordenar(int barajar) => Run.Desordenar(barajar);
    public void GetAStarter() => Run.GetAStarter();
    public void GetAPosibleOne(Probeta a) => Run.GetAPosibleOne(a);
    public void FromTo(Probeta f, Probeta t) => Run.FromTo(f, t);
    public void CheckProbetas() => Run.CheckProbetas();
    public void CheckProbeta(Probeta a) => Run.CheckProbeta(a);
    public void CheckIfFull(Probeta a) => Run.CheckIfFull(a);
    public void CheckForPredilection(Probeta a) => Run.CheckForPredilection(a);
    public void TestIfPosible() => Run.TestIfPosible();
    public void GetAValidStar() => Run.GetAValidStar();
    public void GetAPosibleMatch(Probeta a) => Run.GetAPosibleMatch(a);
    public void SwapBalls(Probeta f, Probeta t) => Run.SwapBalls(f, t);
    public void CheckIfFinished() => Run.CheckIfFinished();

    /// <summary>Waits one frame, then makes the next attempt.</summary>
    public IEnumerator Again()
    {
        yield return null;
        Init();
    }

    private void Stop(string error)
    {
        Log.Error(error);
        StopAllSequences();
        Enabled = false;
    }
}
