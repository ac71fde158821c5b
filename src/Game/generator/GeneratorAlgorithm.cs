using Tubeshift.Core;
using Tubeshift.Engine;

namespace Tubeshift.Generator;

/// <summary>
/// The level generator's algorithm, with no engine: each attempt chooses a board size from the difficulty blocks,
/// builds a solved board, shuffles it and hands it to the greedy test, which appends it to <see cref="lGroup"/>
/// when it finishes in enough moves. Every draw comes from <see cref="Random"/>; <see cref="Generador"/> is the
/// component that runs it one attempt a frame.
/// </summary>
/// <remarks>
/// Two boards would hang the original flow, so both are guarded here. A board with no colour, or with no empty
/// tube, gives the shuffle no ball to move or no place to put it; the run stops with an error instead of spinning.
/// A shuffle that happens to leave every colour sorted gives the solver no source tube to pick; that attempt
/// counts as failed and the next one follows.
/// </remarks>
public sealed class GeneratorAlgorithm
{
    public Generador.BloqueDificultad[] bloque = Array.Empty<Generador.BloqueDificultad>();
    public int numeroProbetas;
    public int numeroColores;
    public int numerobarajar;
    public int numeromaximoIntentos;

    public Generador.Probeta[] probetas = new Generador.Probeta[4];
    public LevelGroup level;
    public Level levelTest;

    /// <summary>The last attempt's board as the level file writes it; written out only when asked for.</summary>
    public string json
    {
        get => _json ??= JsonUtil.ToJson(level);
        set => _json = value;
    }

    private string? _json = "";
    public LevelGroup lGroup;

    public int minIntentos;
    public int intentoNumero;
    public int intentosParaCompletar;
    public int trys;
    public string resultado = "";

    public int barajarIndex;
    public Generador.Probeta from;
    public Generador.Probeta to;
    public int lastFrom = -1;
    public int lastTo = -1;
    public int resolutionIndex;
    public bool skip;
    public int posibleINdex;
    public int aID;
    public bool next;
    public bool finished;

    // Stands in for "no tube selected" after each shuffle move; never part of a board.
    private readonly Generador.Probeta _blank = new();

    // Runs that reach these iterations are checked for a settled verdict (each check four times further on).
    private const int FirstSettleCheck = 256;
    private GreedyReach? _reach;

    private int[] _candidates = new int[16];
    private int[] _tops = new int[16];

    public GeneratorAlgorithm(RandomSource random)
    {
        Random = random;
        from = _blank;
        to = _blank;
    }

    /// <summary>Every draw of the run comes from here.</summary>
    public RandomSource Random { get; set; }

    /// <summary>Where the run's information lines go (the solved-board line); nowhere when null.</summary>
    public Action<string>? Info { get; set; }

    /// <summary>Told the error that stopped the run; nowhere when null.</summary>
    public Action<string>? Error { get; set; }

    /// <summary>
    /// Asked for when a test ends without a new level, which is every test: the component runs <see cref="Init"/>
    /// again a frame later. Without it the caller decides when the next attempt runs.
    /// </summary>
    public Action? NextAttempt { get; set; }

    /// <summary>
    /// Whether the next attempt goes on drawing from this attempt's random stream (one attempt per frame, as in
    /// the game). A run that can no longer move then makes the draws its remaining steps would have made; an
    /// attempt with a stream of its own skips them.
    /// </summary>
    public bool SharedStream { get; set; } = true;

    /// <summary>
    /// Whether every draw is made by integer arithmetic alone (<see cref="RandomSource.IntegerRange"/>), so that a
    /// seed makes the same board on every processor; the puzzles made in play draw so. Such a generator never
    /// shares its stream between attempts, since the settled runs' replay reads the stream's doubles.
    /// </summary>
    public bool IntegerDraws
    {
        get => _integerDraws;
        set
        {
            _integerDraws = value;
            if (value) SharedStream = false;
        }
    }

    private bool _integerDraws;

    private int Draw(int min, int max) => _integerDraws ? Random.IntegerRange(min, max) : Random.Range(min, max);

    /// <summary>
    /// Whether a greedy run whose verdict can no longer change is ended early: one with no move left, or a long one
    /// none of whose reachable boards is solved. Its outcome and what it leaves behind (the board, the counters, the
    /// random stream) are the same either way; off only to show that.
    /// </summary>
    internal bool SettleLongRuns { get; set; } = true;

    /// <summary>Runs ended early because their verdict was settled.</summary>
    internal int SettledRuns { get; private set; }

    /// <summary>What the steps of a greedy run leave in the solver's fields, by tube index (−1: untouched).</summary>
    internal struct Steps
    {
        public int Moves, LastFrom, LastTo, From, To, Colour;
    }

    /// <summary>The list reached the last block's level count; no further attempt will run.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>A configuration error stopped the component.</summary>
    public bool HasFailed { get; private set; }

    /// <summary>Continues from <paramref name="levels"/>: the first attempt, with the starting shuffle count.</summary>
    public void Begin(LevelGroup levels)
    {
        lGroup = levels;
        lGroup.levels ??= new List<Level>();
        numerobarajar = numeroProbetas * 100;
        Init();
    }

    /// <summary>One attempt: choose the board size, build, shuffle, snapshot, then test.</summary>
    public void Init()
    {
        if (HasFailed || IsComplete) return;
        intentoNumero += 1;
        resolutionIndex = 0;
        barajarIndex = 0;
        intentosParaCompletar = 0;
        posibleINdex = 0;
        next = false;
        finished = false;

        int count = lGroup.Count;
        for (int i = 0; i < bloque.Length; i++)
        {
            var b = bloque[i];
            if (b.nivel_inicio > count || count > b.nivel_fin) continue;
            // No early exit: every matching block draws, so the last match decides.
            numeroProbetas = Draw(b.minProbetas, b.maxProbetas + 1);
            int d = Draw(0, 101);
            numeroColores = d <= b.probabilidadDosVacias ? numeroProbetas - 2 : numeroProbetas - 1;
            numerobarajar = numeroProbetas * 10;
            minIntentos = b.minIntentos;
        }
        if (numerobarajar > 20 * numeroProbetas) numerobarajar -= 1;

        if (numeroColores < 1 || numeroColores >= numeroProbetas)
        {
            Halt("Generador: " + numeroProbetas + " tubes with " + numeroColores +
                 " colours cannot be shuffled; a board needs at least one colour and one empty tube.");
            return;
        }

        Nivel(numeroProbetas, numeroColores, numerobarajar, numeromaximoIntentos);

        var map = new List<LevelColumn>(probetas.Length);
        for (int i = 0; i < probetas.Length; i++)
        {
            var values = new List<int>(Generador.SlotsPerTube);
            var slots = probetas[i].bolas;
            for (int s = 0; s < Generador.SlotsPerTube; s++)
                if (slots[s].id >= 0) values.Add(slots[s].id);
            map.Add(new LevelColumn(values));
        }
        level = new LevelGroup(new List<Level> { new Level(0, map) });
        levelTest = new Level(count, map);
        // Most attempts are thrown away unread: their text is made only when someone reads it.
        _json = null;

        var list = lGroup.levels!;
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            l.no = i + 1;
            list[i] = l;
        }

        if (bloque.Length == 0)
        {
            Halt("Generador: no difficulty blocks (bloque is empty); nothing decides when to stop.");
            return;
        }
        if (bloque[bloque.Length - 1].nivel_fin > count) TestIfPosible();
        else IsComplete = true;
    }

    /// <summary>Builds the solved board of <paramref name="_probetas"/> tubes and shuffles it.</summary>
    public void Nivel(int _probetas, int colores, int barajarar, int maximoIntentos)
    {
        probetas = new Generador.Probeta[_probetas];
        for (int i = 0; i < _probetas; i++)
        {
            var p = new Generador.Probeta { probetaID = i };
            for (int s = 0; s < Generador.SlotsPerTube; s++) p.bolas[s] = new Generador.Bolas();
            probetas[i] = p;
        }
        for (int i = 0; i < colores; i++)
            for (int s = 0; s < Generador.SlotsPerTube; s++) probetas[i].bolas[s].id = i;
        Desordenar(barajarar);
    }

    /// <summary>Random moves that ignore colour: any top ball onto any other tube with room.</summary>
    public void Desordenar(int barajar)
    {
        while (barajarIndex < barajar)
        {
            GetAStarter();
            GetAPosibleOne(from);
            FromTo(from, to);
            from = _blank;
            to = _blank;
            barajarIndex += 1;
        }
        CheckProbetas();
    }

    public void GetAStarter()
    {
        while (true)
        {
            var p = probetas[Draw(0, numeroProbetas)];
            if (Height(p) == 0) continue;
            from = p;
            return;
        }
    }

    public void GetAPosibleOne(Generador.Probeta a)
    {
        while (true)
        {
            var p = probetas[Draw(0, numeroProbetas)];
            if (ReferenceEquals(p, a) || Height(p) == Generador.SlotsPerTube) continue;
            to = p;
            return;
        }
    }

    public void FromTo(Generador.Probeta f, Generador.Probeta t)
    {
        int hf = Height(f);
        int top = f.bolas[hf - 1].id;
        f.bolas[hf - 1].id = -1;
        t.bolas[Height(t)].id = top;
    }

    /// <summary>Refreshes every tube's flags, in array order.</summary>
    public void CheckProbetas()
    {
        for (int i = 0; i < probetas.Length; i++)
        {
            var p = probetas[i];
            CheckProbeta(p);
            CheckIfFull(p);
            CheckForPredilection(p);
        }
    }

    public void CheckProbeta(Generador.Probeta a)
    {
        int bottom = a.bolas[0].id;
        bool done = bottom >= 0;
        for (int s = 1; s < Generador.SlotsPerTube && done; s++) done = a.bolas[s].id == bottom;
        a.isDone = done;
    }

    public void CheckIfFull(Generador.Probeta a)
    {
        bool full = true;
        for (int s = 0; s < Generador.SlotsPerTube; s++)
            if (a.bolas[s].id < 0) { full = false; break; }
        a.isFull = full;
    }

    public void CheckForPredilection(Generador.Probeta a)
    {
        int first = a.bolas[0].id;
        if (first < 0) { a.predilectionTo = -1; return; }
        for (int s = 1; s < Generador.SlotsPerTube; s++)
        {
            int id = a.bolas[s].id;
            if (id < 0) break;
            if (id != first) { a.predilectionTo = -2; return; }
        }
        a.predilectionTo = first;
    }

    // ---------------- solvability test ----------------

    /// <summary>The randomised greedy solver: accepts the board when it finishes in at least minIntentos moves.</summary>
    public void TestIfPosible()
    {
        int n = numeroProbetas;
        int b = numerobarajar;
        CheckProbetas();
        if (IsSorted())
        {
            // Phase 2 would find no mixed tube and draw forever; count the attempt as failed instead.
            resultado = "NO ES POSIBLE";
            Info?.Invoke("intento: " + intentoNumero + ", el barajado dejó todo ordenado; se repite");
            NextAttempt?.Invoke();
            return;
        }
        int bound = (n + b) * 100;
        int settleAt = FirstSettleCheck;
        while (resolutionIndex < bound)
        {
            if (resolutionIndex == settleAt && SettleLongRuns)
            {
                settleAt *= 4;
                if (Settle(bound)) break;
            }
            int movesBefore = intentosParaCompletar;
            // The flags are fresh: the previous move's check, or the one above, saw this very board.
            if (!MergeOnce())
            {
                if (!AnyMoveLeft() && (SettleLongRuns || !AnySource()))
                {
                    SkipStuckRun(bound);
                    break;
                }
                DrawSource();
            }
            if (!skip)
            {
                GetAPosibleMatch(from);
                SwapBalls(from, to);
            }
            skip = false;
            RecheckMoved(movesBefore);
            CheckIfFinished();
            posibleINdex = 0;
            resolutionIndex += 1;
            trys = resolutionIndex;
            if (finished) break;
        }
        resultado = finished ? "POSIBLE" : "NO ES POSIBLE";
        if (!finished && resolutionIndex >= n * 100 + b * 10) NextAttempt?.Invoke();
    }

    /// <summary>
    /// Ends the run when no board it can still reach is solved. On a shared stream its remaining steps are made on
    /// the graph of those boards, so the draws, the final board and the counters are what the run would have left.
    /// </summary>
    private bool Settle(int bound)
    {
        _reach ??= new GreedyReach();
        if (!_reach.NeverSolves(probetas, lastTo, numeroColores)) return false;
        SettledRuns++;
        if (!SharedStream)
        {
            resolutionIndex = bound;
            trys = bound;
            posibleINdex = 0;
            return true;
        }
        var steps = new Steps { Moves = intentosParaCompletar, LastFrom = lastFrom, LastTo = lastTo, From = -1, To = -1, Colour = aID };
        int end = _reach.Walk(Random, ref resolutionIndex, bound, ref steps, out bool stuck);
        _reach.Restore(end, probetas);
        CheckProbetas();
        intentosParaCompletar = steps.Moves;
        lastFrom = steps.LastFrom;
        lastTo = steps.LastTo;
        aID = steps.Colour;
        if (steps.From >= 0)
        {
            from = probetas[steps.From];
            to = probetas[steps.To];
        }
        if (stuck)
        {
            SkipStuckRun(bound);
            return true;
        }
        trys = bound;
        posibleINdex = 0;
        return true;
    }

    /// <summary>Chooses the solver's source tube, or makes a merge onto a single-colour tube itself.</summary>
    public void GetAValidStar()
    {
        if (!MergeOnce()) DrawSource();
    }

    /// <summary>Pours a ball onto a single-colour tube when one takes it; sets <see cref="skip"/> then.</summary>
    private bool MergeOnce()
    {
        int n = probetas.Length;
        if (_tops.Length < n) _tops = new int[n];
        for (int s = 0; s < n; s++)
        {
            int h = Height(probetas[s]);
            _tops[s] = h == 0 ? -1 : probetas[s].bolas[h - 1].id;
        }
        for (int t = 0; t < n; t++)
        {
            var target = probetas[t];
            // An empty tube (-1) matches no top ball.
            if (target.predilectionTo < 0) continue;
            for (int s = 0; s < n; s++)
            {
                if (s == t || _tops[s] != target.predilectionTo) continue;
                var source = probetas[s];
                from = source;
                to = target;
                skip = true;
                SwapBalls(source, target);
                return true;
            }
        }
        return false;
    }

    /// <summary>The random source draw; a rejection leaves the board as it was, so the merge scan is not repeated.</summary>
    private void DrawSource()
    {
        var random = Random;
        bool integer = IntegerDraws;
        while (true)
        {
            int r = integer ? random.IntegerRange(0, probetas.Length) : random.Range(0, probetas.Length);
            if (r == lastTo) continue;
            var p = probetas[r];
            if (p.predilectionTo >= -1) continue;
            int hp = Height(p);
            if (p.bolas[hp - 1].id == p.bolas[hp - 2].id && (integer ? random.IntegerRange(0, 101) : random.Range(0, 101)) > 20) continue;
            from = p;
            return;
        }
    }

    /// <summary>
    /// Whether a source the draw can pick has a tube to go to. Without a merge and without such a move the board
    /// never changes again, and every later step of the run would only draw sources.
    /// </summary>
    private bool AnyMoveLeft()
    {
        for (int s = 0; s < probetas.Length; s++)
        {
            var source = probetas[s];
            if (s == lastTo || source.predilectionTo >= -1) continue;
            int top = source.bolas[Height(source) - 1].id;
            for (int t = 0; t < probetas.Length; t++)
            {
                var p = probetas[t];
                if (t == s || p.isDone || p.isFull) continue;
                int h = Height(p);
                if (h > 0 && Board.Accepts(h, p.bolas[h - 1].id, top)) return true;
            }
        }
        return false;
    }

    /// <summary>Whether the source draw can take any tube at all; without one it would draw forever.</summary>
    private bool AnySource()
    {
        for (int i = 0; i < probetas.Length; i++)
            if (i != lastTo && probetas[i].predilectionTo < -1) return true;
        return false;
    }

    /// <summary>
    /// Ends a run that can no longer move: makes the same random draws its remaining steps would have made, so
    /// the attempts after it (and so a seed's output) stay as they were, and leaves the same state behind.
    /// </summary>
    private void SkipStuckRun(int bound)
    {
        var random = Random;
        int n = probetas.Length;
        int last = -1;
        // The board no longer changes, so what each draw does is fixed: a table read, with no branch to guess. A
        // draw on tube i reads how[i]; the second draw a matching top pair asks for reads how[n + d].
        const byte Nothing = 0, Taken = 1, AskSecond = 2;
        Span<byte> how = n <= 64 ? stackalloc byte[n + 101] : new byte[n + 101];
        var asSecond = how.Slice(n);
        bool anySource = false;
        for (int i = 0; i < n; i++)
        {
            var p = probetas[i];
            how[i] = Nothing;
            if (i == lastTo || p.predilectionTo >= -1) continue;
            int hp = Height(p);
            how[i] = p.bolas[hp - 1].id == p.bolas[hp - 2].id ? AskSecond : Taken;
            anySource = true;
        }
        for (int d = 0; d <= 100; d++) how[n + d] = d <= 20 ? Taken : Nothing;
        // No source the draw could ever accept: the steps would spin forever, so the run simply ends.
        if (anySource && SharedStream && resolutionIndex < bound)
        {
            int steps = bound - resolutionIndex;
            int second = 0, wasSecond = 0, draw = 0, asked = 0;
            Span<double> units = stackalloc double[256];
            while (steps > 0)
            {
                // Every step still to make needs a draw of its own, so this many draws are all made by the run.
                var chunk = units.Slice(0, Math.Min(steps, units.Length));
                random.NextDoubles(chunk);
                steps -= ReadDraws(chunk, how.Slice(0, n), asSecond, ref second, ref wasSecond, ref draw, ref asked);
            }
            // The last draw took a source: the tube drawn, or the one whose second draw it was.
            last = wasSecond != 0 ? asked : draw;
        }
        resolutionIndex = bound;
        trys = bound;
        posibleINdex = 0;
        if (last < 0) return;
        from = probetas[last];
        to = from;
        aID = from.bolas[Height(from) - 1].id;
    }

    /// <summary>
    /// Reads a stuck run's draws against its table and counts the steps they made. Each draw is read both as a tube
    /// (Range(0, n)) and as a second draw (Range(0, 101)), and masks pick the reading that counts, so nothing
    /// depends on a guessed branch.
    /// </summary>
    private static int ReadDraws(ReadOnlySpan<double> units, ReadOnlySpan<byte> asTube, ReadOnlySpan<byte> asSecond,
        ref int second, ref int wasSecond, ref int tubeDrawn, ref int asked)
    {
        int n = asTube.Length, steps = 0, s = second, was = wasSecond, dr = tubeDrawn, a = asked;
        foreach (double unit in units)
        {
            // The products stay inside [0, n) and [0, 101): the plain conversion is exact.
            int tube = double.ConvertToIntegerNative<int>(unit * n), d = double.ConvertToIntegerNative<int>(unit * 101);
            int byTube = asTube[tube];
            int what = byTube ^ ((byTube ^ asSecond[d]) & -s);
            was = s;
            dr = tube;
            steps += what & 1;
            s = what >> 1;
            // A matching top pair keeps its tube until its second draw says whether it is taken.
            a ^= (a ^ tube) & -s;
        }
        second = s;
        wasSecond = was;
        tubeDrawn = dr;
        asked = a;
        return steps;
    }

    /// <summary>Chooses where the top ball of <paramref name="a"/> goes: a single-colour tube first, else a random match.</summary>
    public void GetAPosibleMatch(Generador.Probeta a)
    {
        posibleINdex += 1;
        aID = a.bolas[Height(a) - 1].id;
        int found = 0;
        if (_candidates.Length < probetas.Length) _candidates = new int[probetas.Length];
        for (int i = 0; i < probetas.Length; i++)
        {
            var p = probetas[i];
            if (p.isDone || ReferenceEquals(p, a) || p.isFull) continue;
            int h = Height(p);
            // The greedy solver never pours into an empty tube, although the game allows it.
            if (h == 0 || !Board.Accepts(h, p.bolas[h - 1].id, aID)) continue;
            if (p.predilectionTo == aID)
            {
                to = p;
                return;
            }
            _candidates[found++] = i;
        }
        to = found > 0 ? probetas[_candidates[Draw(0, found)]] : from;
    }

    /// <summary>One solver move: the top ball of <paramref name="f"/> onto <paramref name="t"/>.</summary>
    public void SwapBalls(Generador.Probeta f, Generador.Probeta t)
    {
        if (f.probetaID == t.probetaID) return;
        int hf = Height(f);
        int ht = Height(t);
        if (hf == 0 || ht == Generador.SlotsPerTube) return;
        t.bolas[ht].id = f.bolas[hf - 1].id;
        f.bolas[hf - 1].id = -1;
        intentosParaCompletar += 1;
        lastFrom = f.probetaID;
        lastTo = t.probetaID;
    }

    /// <summary>Refreshes the flags of the two tubes a move touched; the others cannot have changed.</summary>
    private void RecheckMoved(int movesBefore)
    {
        if (intentosParaCompletar == movesBefore) return;
        if (lastFrom < 0 || lastTo < 0 || lastFrom >= probetas.Length || lastTo >= probetas.Length ||
            probetas[lastFrom].probetaID != lastFrom || probetas[lastTo].probetaID != lastTo)
        {
            CheckProbetas();
            return;
        }
        foreach (var p in (ReadOnlySpan<Generador.Probeta>)[probetas[lastFrom], probetas[lastTo]])
        {
            CheckProbeta(p);
            CheckIfFull(p);
            CheckForPredilection(p);
        }
    }

    /// <summary>Detects a solved board; appends it when the solver needed enough moves.</summary>
    public void CheckIfFinished()
    {
        if (CountNotDone() == numeroProbetas - numeroColores)
        {
            if (intentosParaCompletar >= minIntentos) lGroup.levels!.Add(levelTest);
            Info?.Invoke("intento: " + intentoNumero + ", Costó completarlo: " + intentosParaCompletar);
            resolutionIndex = (numeroProbetas + numerobarajar) * 100;
            return;
        }
        next = false;
        finished = false;
    }

    private bool IsSorted() => CountNotDone() == numeroProbetas - numeroColores;

    private int CountNotDone()
    {
        int notDone = 0;
        for (int i = 0; i < probetas.Length; i++)
            if (!probetas[i].isDone) notDone++;
        return notDone;
    }

    private static int Height(Generador.Probeta p)
    {
        int h = 0;
        while (h < Generador.SlotsPerTube && p.bolas[h] != null && p.bolas[h].id >= 0) h++;
        return h;
    }

    /// <summary>Stops the run for good with <paramref name="error"/>.</summary>
    public void Halt(string error)
    {
        HasFailed = true;
        Error?.Invoke(error);
    }
}
