using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Persistence;
using Tubeshift.Runtime;

namespace Tubeshift.Generator;

/// <summary>What the exact solver proved about one board: its version, the outcome, the fewest moves and a first move on such a path.</summary>
public readonly record struct BoardVerdict(int Version, SolveOutcome Outcome, int FewestMoves, SolverMove Next)
{
    public bool CanWin => Outcome == SolveOutcome.Solved;
}

/// <summary>A solved level rated against the proven fewest moves.</summary>
public readonly record struct LevelResult(int Moves, int Best, int Stars);

/// <summary>
/// Keeps the exact solver's verdict on the play board current: when the level starts and after every move the
/// board is solved again off the main thread, which gives the hint its next move, proves dead ends and, from the
/// start board, the level's fewest moves against which a solved level earns its stars.
/// </summary>
public sealed class BoardAnalyst : Component
{
    /// <summary>Most boards one in-game search may store by default; real play boards need a few thousand at most.</summary>
    public const int DefaultStateBudget = 1_000_000;

    public static BoardAnalyst? instance
    {
        get => Managers.Get<BoardAnalyst>();
        private set => Managers.Take(value);
    }

    /// <summary>The board it solves, handed over by the play scene's builder; without one, the last level manager made.</summary>
    internal LevelManager? board;

    private LevelManager? Manager => board ?? LevelManager.Instance;

    /// <summary>Scene data: the search budget; a search past it proves nothing and shows nothing.</summary>
    public int stateBudget { get; set; } = DefaultStateBudget;

    private BoardSearchWorker? _worker;
    private Action? _deliver;
    private Action<LevelManager>? _onChanged, _onSolved;
    private int _requested = -1;
    private BoardVerdict _verdict;
    private bool _hasVerdict;
    private int _completedMoves = -1;

    /// <summary>The level's proven fewest moves, or -1 while unknown.</summary>
    public int Par { get; private set; } = -1;

    /// <summary>The solved level's rating, once the level is solved and its fewest moves are known.</summary>
    public LevelResult? Result { get; private set; }

    /// <summary>The player's fewest moves on this level before this solve; 0 on a first solve (and on a daily puzzle).</summary>
    public int PreviousBest { get; private set; }

    /// <summary>The verdict on the board exactly as it stands now, if the search for it has answered.</summary>
    public bool TryGetVerdict(out BoardVerdict verdict)
    {
        verdict = _verdict;
        var manager = Manager;
        return _hasVerdict && manager != null && _verdict.Version == manager.BoardVersion;
    }

    /// <summary>Proven: no sequence of moves wins from the board as it stands.</summary>
    public bool IsDeadEnd =>
        TryGetVerdict(out var v) && v.Outcome == SolveOutcome.Unsolvable && Manager!.CurrentState == LevelManager.State.Playing;

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        _onChanged ??= Ask;
        _onSolved ??= OnLevelSolved;
        var events = BoardEvents.Of(Engine);
        events.LevelStarted += _onChanged;
        events.BoardChanged += _onChanged;
        events.LevelSolved += _onSolved;
        // Enabled on a board already in play: ask about it as it stands.
        if (Manager is { } manager) Ask(manager);
    }

    protected override void OnDisable()
    {
        var events = BoardEvents.Of(Engine);
        events.LevelStarted -= _onChanged;
        events.BoardChanged -= _onChanged;
        events.LevelSolved -= _onSolved;
    }

    protected override void OnDestroy() => _worker?.Stop();

    private void Ask(LevelManager manager)
    {
        if (manager != Manager || manager.CurrentState != LevelManager.State.Playing || manager.BoardVersion == _requested) return;
        var board = manager.Board;
        _requested = manager.BoardVersion;
        // The solver packs at most so many tubes; a larger board is played without its verdict.
        if (board.TubeCount < 1 || board.TubeCount > Board.MaxTubes) return;
        if (_worker == null || _worker.StateBudget != Math.Max(1, stateBudget))
        {
            _worker?.Stop();
            var engine = Engine;
            _deliver ??= Deliver;
            var deliver = _deliver;
            _worker = new BoardSearchWorker(Math.Max(1, stateBudget), () => engine.MainThread.Post(deliver));
        }
        _worker.Request(_requested, board);
    }

    /// <summary>Runs on the main thread once the worker has an answer.</summary>
    private void Deliver()
    {
        if (!SceneObject.Alive() || _worker == null) return;
        if (Par < 0) Par = _worker.StartFewest;
        var manager = Manager;
        if (_worker.TryTake(out var verdict) && manager != null && verdict.Version == manager.BoardVersion)
        {
            _verdict = verdict;
            _hasVerdict = true;
        }
        TryRate();
    }

    private void OnLevelSolved(LevelManager manager)
    {
        if (manager != Manager) return;
        _completedMoves = manager.MoveCount;
        TryRate();
    }

    private void TryRate()
    {
        if (_completedMoves < 0 || Par < 0 || Result != null) return;
        var manager = Manager;
        if (manager == null) return;
        var result = new LevelResult(_completedMoves, Par, Stars.For(_completedMoves, Par));
        PreviousBest = manager.Daily != null ? 0 : BestResults.Moves(manager.GameMode, manager.Level.no);
        Result = result;
        if (manager.Daily is { } day) DailyResults.Record(day, result.Stars, result.Moves);
        else BestResults.Record(manager.GameMode, manager.Level.no, result.Stars, result.Moves);
        if (result.Moves == Par) PlayerStats.CountFewestMoveSolve();
    }
}

/// <summary>Stars for a solved level: three within a tenth over the fewest moves, two within a third, else one.</summary>
public static class Stars
{
    public static int For(int moves, int fewest)
    {
        if (moves <= fewest + CeilDiv(fewest, 10)) return 3;
        if (moves <= fewest + CeilDiv(fewest, 3)) return 2;
        return 1;
    }

    private static int CeilDiv(int a, int b) => (a + b - 1) / b;
}

/// <summary>
/// Solves one board at a time on a thread-pool thread. A newer request cancels the search for an older board,
/// except the start board's (version 0), whose answer is the level's fewest moves; only the newest answer is kept.
/// </summary>
internal sealed class BoardSearchWorker : IThreadPoolWorkItem
{
    private readonly object _lock = new();
    private readonly ExactSolver _solver;
    private readonly Action _answered;
    private readonly List<SolverMove> _path = new();
    // The newest board asked about, the start board (kept apart), and the one being searched.
    private readonly Board _current = new(0), _start = new(0), _searched = new(0);
    private bool _startPending;
    private CancellationTokenSource _cancel = new();
    private int _version;
    private bool _pending;
    private bool _running;
    private int _searching = -1;
    private bool _stopped;
    private BoardVerdict _answer;
    private bool _hasAnswer;
    private int _startFewest = -1;

    /// <summary>The start board's fewest moves once proven, else -1; kept apart so a newer answer cannot hide it.</summary>
    public int StartFewest
    {
        get { lock (_lock) return _startFewest; }
    }

    public int StateBudget => _solver.StateBudget;

    public BoardSearchWorker(int stateBudget, Action answered)
    {
        _solver = new ExactSolver(stateBudget);
        _answered = answered;
    }

    /// <summary>Asks for the verdict on a board (copied now); allocation-free on the caller's side.</summary>
    public void Request(int version, IBoardView board)
    {
        lock (_lock)
        {
            if (_stopped) return;
            _current.CopyFrom(board);
            if (version == 0)
            {
                // Kept apart: a move made before the start board is taken must not replace it.
                _start.CopyFrom(_current);
                _startPending = true;
            }
            _version = version;
            _pending = version != 0;
            if (_searching > 0) _cancel.Cancel();
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>The newest answer, once; false when there is none new.</summary>
    public bool TryTake(out BoardVerdict verdict)
    {
        lock (_lock)
        {
            verdict = _answer;
            bool had = _hasAnswer;
            _hasAnswer = false;
            return had;
        }
    }

    public void Stop()
    {
        lock (_lock)
        {
            _stopped = true;
            _pending = false;
            _startPending = false;
            _cancel.Cancel();
        }
    }

    public void Execute()
    {
        while (true)
        {
            int version;
            CancellationToken token;
            lock (_lock)
            {
                if (!(_pending || _startPending) || _stopped)
                {
                    _running = false;
                    return;
                }
                if (_startPending)
                {
                    _startPending = false;
                    version = 0;
                    _searched.CopyFrom(_start);
                }
                else
                {
                    _pending = false;
                    version = _version;
                    _searched.CopyFrom(_current);
                }
                if (_cancel.IsCancellationRequested) _cancel = new CancellationTokenSource();
                token = _cancel.Token;
                _searching = version;
            }

            BoardVerdict verdict;
            try
            {
                var r = _solver.Solve(_searched, _path, token);
                var next = _path.Count > 0 ? _path[0] : new SolverMove(-1, -1);
                verdict = new BoardVerdict(version, r.Outcome, r.FewestMoves, next);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                verdict = new BoardVerdict(version, SolveOutcome.Unknown, -1, new SolverMove(-1, -1));
            }

            lock (_lock)
            {
                _searching = -1;
                if (_stopped) continue;
                // A cancelled search proves nothing; the newer board's answer follows.
                if (verdict.Outcome == SolveOutcome.Unknown && token.IsCancellationRequested) continue;
                _answer = verdict;
                _hasAnswer = true;
                if (version == 0 && verdict.Outcome == SolveOutcome.Solved) _startFewest = verdict.FewestMoves;
            }
            _answered();
        }
    }
}
