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

    // The component's fields are its run's own: each reads, writes and passes by reference as the field it was.
    public ref BloqueDificultad[] bloque => ref Run.bloque;
    public ref int numeroProbetas => ref Run.numeroProbetas;
    public ref int numeroColores => ref Run.numeroColores;
    public ref int numerobarajar => ref Run.numerobarajar;
    public ref int numeromaximoIntentos => ref Run.numeromaximoIntentos;
    public ref Probeta[] probetas => ref Run.probetas;
    public ref LevelGroup level => ref Run.level;
    public ref Level levelTest => ref Run.levelTest;
    public string json { get => Run.json; set => Run.json = value; }
    public ref LevelGroup lGroup => ref Run.lGroup;
    public ref int minIntentos => ref Run.minIntentos;
    public ref int intentoNumero => ref Run.intentoNumero;
    public ref int intentosParaCompletar => ref Run.intentosParaCompletar;
    public ref int trys => ref Run.trys;
    public ref string resultado => ref Run.resultado;
    public ref int barajarIndex => ref Run.barajarIndex;
    public ref Probeta from => ref Run.from;
    public ref Probeta to => ref Run.to;
    public ref int lastFrom => ref Run.lastFrom;
    public ref int lastTo => ref Run.lastTo;
    public ref int resolutionIndex => ref Run.resolutionIndex;
    public ref bool skip => ref Run.skip;
    public ref int posibleINdex => ref Run.posibleINdex;
    public ref int aID => ref Run.aID;
    public ref bool next => ref Run.next;
    public ref bool finished => ref Run.finished;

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
