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
    /// <summary>The running engine's set.</summary>
    public static BoardEvents Current => Of(GameEngine.Current);

    public static BoardEvents Of(GameEngine engine) => engine.Statics.GetOrCreate<BoardEvents>();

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

    internal void RaiseLevelStarted(LevelManager board) => LevelStarted?.Invoke(board);
    internal void RaiseBallLifted(Holder tube, Ball ball) => BallLifted?.Invoke(tube, ball);
    internal void RaiseBallPutBack(Holder tube, Ball ball) => BallPutBack?.Invoke(tube, ball);
    internal void RaiseBallDropped(Holder tube, Ball ball) => BallDropped?.Invoke(tube, ball);
    internal void RaiseBallLanded(Ball ball) => BallLanded?.Invoke(ball);
    internal void RaiseBallBounced(Ball ball) => BallBounced?.Invoke(ball);
    internal void RaiseTubeCompleted(Holder tube) => TubeCompleted?.Invoke(tube);
    internal void RaiseTubeCelebrated(Holder tube) => TubeCelebrated?.Invoke(tube);
    internal void RaiseLevelSolved(LevelManager board) => LevelSolved?.Invoke(board);
    internal void RaiseBoardChanged(LevelManager board) => BoardChanged?.Invoke(board);
}

/// <summary>
/// What the board asks of the features above it, wired in once per engine by the play scene's setup. Unwired,
/// each answers as a plain game would: the first skin's pictures, the plain tube, nothing in the way of a tap.
/// </summary>
public sealed class BoardSurroundings
{
    public static BoardSurroundings Current => Of(GameEngine.Current);

    public static BoardSurroundings Of(GameEngine engine) => engine.Statics.GetOrCreate<BoardSurroundings>();

    /// <summary>The active skin's ball pictures, one per colour id; null or empty for the first skin's.</summary>
    public Func<IReadOnlyList<Sprite>?>? BallPictures { get; set; }

    /// <summary>Whether the active skin stands its balls in the alternative tube picture.</summary>
    public Func<bool>? AlternativeTube { get; set; }

    /// <summary>While it answers true, no tube can be selected or deselected (a window over the board has the taps).</summary>
    public Func<bool>? SelectionLocked { get; set; }
}
