using Tubeshift.Engine;

namespace Tubeshift.Core;

/// <summary>
/// What happens on the play board, told to whoever cares. The level manager and its tubes and balls raise these;
/// the tutorial, the sounds, the analytics, the hint's analyst and the play screen subscribe where they live, so
/// the board names none of them. One set per engine; raising allocates nothing.
/// </summary>
/// <remarks>
/// One move raises, in order: <see cref="BallDropped"/> (with <see cref="BallPutBack"/> first when the target tube
/// had a ball lifted), <see cref="TubeCompleted"/> when it fills a tube with one colour, <see cref="LevelSolved"/>
/// when it solves the board, <see cref="BoardChanged"/>; and a few frames later <see cref="BallLanded"/>, when the
/// ball's flight ends in its slot. An undo raises the same.
/// </remarks>
public sealed class BoardEvents
{
    private static Action<GameEngine, BoardEvents>? _connect;

    /// <summary>
    /// The board's events of <paramref name="engine"/>; the first ask connects its subscribers there, so a board in
    /// any engine (a tool's, a test's, one the game was never installed in) is heard as in the game.
    /// </summary>
    public static BoardEvents Of(GameEngine engine)
    {
        var events = engine.Statics.Get<BoardEvents>();
        if (events != null) return events;
        events = new BoardEvents();
        engine.Statics.Set(events);
        _connect?.Invoke(engine, events);
        return events;
    }

    /// <summary>
    /// Names who connects the subscribers of each engine's board, once per process, from the layer that knows them;
    /// it runs for each engine the first time that engine's events are asked for.
    /// </summary>
    public static void ConnectWith(Action<GameEngine, BoardEvents> connect) => Interlocked.CompareExchange(ref _connect, connect, null);

    /// <summary>A level's board is built; play begins.</summary>
    public event Action<LevelManager>? LevelStarted;

    /// <summary>A tube's top ball rises to the hover point: the tube is selected.</summary>
    public event Action<Holder, Ball>? BallLifted;

    /// <summary>A lifted ball goes back down into its own tube.</summary>
    public event Action<Holder, Ball>? BallPutBack;

    /// <summary>A ball is dropped into a tube, by a move or an undo; its flight there begins.</summary>
    public event Action<Holder, Ball>? BallDropped;

    /// <summary>A ball put back or dropped has arrived in its slot. A flight cut off by another never lands.</summary>
    public event Action<Ball>? BallLanded;

    /// <summary>A ball asks for its bounce sound (its landing starts, or its bounce animation calls for it).</summary>
    public event Action<Ball>? BallBounced;

    /// <summary>A drop has filled a tube with the balls of one colour.</summary>
    public event Action<Holder>? TubeCompleted;

    /// <summary>A completed tube's burst shows, a moment after the drop that completed it.</summary>
    public event Action<Holder>? TubeCelebrated;

    /// <summary>The board is solved: once per level, after the progress is stored, just before <see cref="LevelManager.LevelCompleted"/>.</summary>
    public event Action<LevelManager>? LevelSolved;

    /// <summary>The board's state changed: a move, an undo, or a tube changed by hand.</summary>
    public event Action<LevelManager>? BoardChanged;

    internal void RaiseLevelStarted(LevelManager board) => Tell(LevelStarted, board, nameof(LevelStarted));
    internal void RaiseBallLifted(Holder tube, Ball ball) => Tell(BallLifted, tube, ball, nameof(BallLifted));
    internal void RaiseBallPutBack(Holder tube, Ball ball) => Tell(BallPutBack, tube, ball, nameof(BallPutBack));
    internal void RaiseBallDropped(Holder tube, Ball ball) => Tell(BallDropped, tube, ball, nameof(BallDropped));
    internal void RaiseBallLanded(Ball ball) => Tell(BallLanded, ball, nameof(BallLanded));
    internal void RaiseBallBounced(Ball ball) => Tell(BallBounced, ball, nameof(BallBounced));
    internal void RaiseTubeCompleted(Holder tube) => Tell(TubeCompleted, tube, nameof(TubeCompleted));
    internal void RaiseTubeCelebrated(Holder tube) => Tell(TubeCelebrated, tube, nameof(TubeCelebrated));
    internal void RaiseLevelSolved(LevelManager board) => Tell(LevelSolved, board, nameof(LevelSolved));
    internal void RaiseBoardChanged(LevelManager board) => Tell(BoardChanged, board, nameof(BoardChanged));

    // A subscriber's fault must not cut a move in half (a ball taken out of one tube and never put into the other):
    // it is logged and the board goes on. Subscribers after the failing one miss that one event.
    private static void Tell<T>(Action<T>? handlers, T value, string name)
    {
        if (handlers == null) return;
        try { handlers(value); }
        catch (Exception e) { Failed(name, e); }
    }

    private static void Tell<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string name)
    {
        if (handlers == null) return;
        try { handlers(a, b); }
        catch (Exception e) { Failed(name, e); }
    }

    private static void Failed(string name, Exception e) =>
        Log.Error($"A subscriber to the board's {name} failed and was skipped; the board goes on: {e}");
}

/// <summary>
/// What the board asks of the features above it, wired in once per engine with the board's events. Unwired,
/// each answers as a plain game would: the first skin's pictures, the plain tube, nothing in the way of a tap.
/// </summary>
public sealed class BoardSurroundings
{
    public static BoardSurroundings Of(GameEngine engine)
    {
        // Asking for the events first lets their connection fill these in before anyone reads them.
        BoardEvents.Of(engine);
        return engine.Statics.GetOrCreate<BoardSurroundings>();
    }

    /// <summary>The active skin's ball pictures, one per colour id; null or empty for the first skin's.</summary>
    public Func<IReadOnlyList<Sprite>?>? BallPictures { get; set; }

    /// <summary>Whether the active skin stands its balls in the alternative tube picture.</summary>
    public Func<bool>? AlternativeTube { get; set; }

    /// <summary>While it answers true, no tube can be selected or deselected (a window over the board has the taps).</summary>
    public Func<bool>? SelectionLocked { get; set; }
}
