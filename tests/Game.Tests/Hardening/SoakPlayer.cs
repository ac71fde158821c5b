using System.Numerics;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Platform;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Hardening;

/// <summary>
/// A seeded random player for the soak: taps tubes (sometimes playing a solver's moves, so levels get won),
/// and now and then any button on screen, the topmost screen's buttons first. Checks the board after every tap.
/// </summary>
internal sealed class SoakPlayer
{
    private readonly Harness _h;
    private readonly Random _rng;
    private List<(int From, int To)>? _plan;
    private int _planStep;
    private bool _solving;
    private LevelManager? _board;
    private int[]? _expectedColours;
    private int _expectedBalls;

    public SoakPlayer(Harness h, int seed)
    {
        _h = h;
        _rng = new Random(seed);
        h.Engine.Scenes.SceneLoaded += _ => SceneChanges++;
        h.Log.Written += e =>
        {
            if (e.Level != LogLevel.Error) return;
            if (ExpectedErrors.Contains(e.Text)) ExpectedErrorCount++;
            else FirstError ??= e.Text;
        };
    }

    public int Taps { get; private set; }
    public int TubeTaps { get; private set; }
    public int WidgetTaps { get; private set; }
    public int SceneChanges { get; private set; }
    public int BoardsChecked { get; private set; }
    public int Wins { get; private set; }
    public string? FirstError { get; private set; }

    /// <summary>
    /// Error lines the ad controller writes by design when a tap asks for an ad that is still loading; a player
    /// who taps fast meets them, and they change nothing in play.
    /// </summary>
    public static readonly HashSet<string> ExpectedErrors = new() { "Interstitial ad is not ready yet.", "Rewarded ad not ready" };

    public int ExpectedErrorCount { get; private set; }

    /// <summary>Names of buttons the player never presses (the exit button would end a real session).</summary>
    public HashSet<string> Avoid { get; } = new() { "ExitButton" };

    /// <summary>Plays until both counts are reached or an error is logged; fails if they are not reached within a generous number of turns.</summary>
    public void Play(int taps, int sceneChanges)
    {
        long limit = _turns + 10L * (taps - Taps) + 200L * (sceneChanges - SceneChanges) + 1000;
        while ((Taps < taps || SceneChanges < sceneChanges) && FirstError == null)
        {
            if (_turns > limit) throw new TimeoutException($"{Taps} taps and {SceneChanges} scene changes after {_turns} turns; {taps} and {sceneChanges} were to come.");
            Turn();
        }
    }

    /// <summary>Plays until <paramref name="done"/> holds (or an error), for at most <paramref name="maxTaps"/> taps.</summary>
    public void PlayUntil(Func<bool> done, int maxTaps)
    {
        int limit = Taps + maxTaps;
        long turns = _turns + 10L * maxTaps + 1000;
        while (!done() && Taps < limit && FirstError == null && _turns < turns) Turn();
    }

    // Turns spent behind the loading screen make no tap; a loading screen that never lifts must still end the play.
    private long _turns;

    private void Turn()
    {
        _turns++;
        var e = _h.Engine;
        e.MakeCurrent();
        if (HardeningKit.LoadingShown() && _rng.Next(10) > 0)
        {
            e.Step(_h.FrameTime);
            return;
        }
        var board = BoardInPlay();
        if (board != null && _rng.Next(100) >= 2) TapTube(board);
        else TapWidget();
        Taps++;
        // Mostly the next tap comes at once, sometimes after the flights have landed.
        int wait = _rng.Next(16) == 0 ? 10 : _rng.Next(3) == 0 ? 1 : 0;
        for (int i = 0; i < wait; i++) e.Step(_h.FrameTime);
        CheckBoard();
    }

    /// <summary>The board when it can take a tap: playing, and no panel, dialog or platform screen above it.</summary>
    private LevelManager? BoardInPlay()
    {
        if (_h.Engine.Scenes.ActiveSceneName != PlayScene.Name) return null;
        var board = LevelManager.Instance;
        if (board == null || board.CurrentState != LevelManager.State.Playing || board.Holders.Count == 0) return null;
        if (TopCanvasOrder(out _) > 10) return null;
        return board;
    }

    private void TapTube(LevelManager board)
    {
        if (!ReferenceEquals(board, _board))
        {
            _board = board;
            _plan = null;
            _solving = _rng.Next(3) > 0;
        }
        int tube;
        if (_solving && _rng.Next(50) > 0) tube = NextPlannedTube(board);
        else
        {
            tube = _rng.Next(board.Holders.Count);
            _plan = null;
        }
        if (tube < 0) tube = _rng.Next(board.Holders.Count);
        _h.TapCollider(board.Holders[tube]);
        TubeTaps++;
        if (board.CurrentState == LevelManager.State.Over) Wins++;
    }

    /// <summary>The solver's next tap; a selection left from a random tap is put back first.</summary>
    private int NextPlannedTube(LevelManager board)
    {
        var holders = board.Holders;
        if (_plan == null || _planStep >= _plan.Count * 2)
        {
            int pending = holders.Count;
            for (int i = 0; i < holders.Count; i++) if (holders[i].IsPending) pending = i;
            if (pending < holders.Count) return pending;
            _plan = BoardSolver.Solve(HardeningKit.Board(), 20_000);
            _planStep = 0;
            if (_plan == null)
            {
                _solving = false;
                return -1;
            }
        }
        var (from, to) = _plan[_planStep / 2];
        return _planStep++ % 2 == 0 ? from : to;
    }

    private void TapWidget()
    {
        WidgetTaps++;
        _plan = null;
        var buttons = Clickables(out var top);
        if (buttons.Count == 0 || _rng.Next(20) == 0)
        {
            var s = _h.Engine.Screen;
            _h.TapScreen(new Vector2(_rng.NextSingle() * s.Width, _rng.NextSingle() * s.Height));
            return;
        }
        var pool = top.Count > 0 && _rng.Next(5) > 0 ? top : buttons;
        _h.TapWidget(pool[_rng.Next(pool.Count)]);
    }

    /// <summary>Active interactable buttons and level tiles; <paramref name="top"/> holds those of the topmost screen.</summary>
    private List<Component> Clickables(out List<Component> top)
    {
        var all = new List<Component>();
        foreach (var b in _h.Engine.FindAll<UiButton>())
            if (b.IsActiveAndEnabled && b.Interactable && !Avoid.Contains(b.SceneObject.Name)) all.Add(b);
        foreach (var t in _h.Engine.FindAll<LevelTileUI>()) if (t.IsActiveAndEnabled) all.Add(t);
        int order = TopCanvasOrder(out var topCanvas);
        top = new List<Component>();
        if (order > int.MinValue)
            foreach (var c in all)
                if (ReferenceEquals(CanvasOf(c.SceneObject), topCanvas)) top.Add(c);
        return all;
    }

    /// <summary>The sort order of the highest canvas that shows a button, leaving out the banner that is always there.</summary>
    private int TopCanvasOrder(out Canvas? canvas)
    {
        canvas = null;
        int best = int.MinValue;
        foreach (var b in _h.Engine.FindAll<UiButton>())
        {
            if (!b.IsActiveAndEnabled) continue;
            var c = CanvasOf(b.SceneObject);
            if (c == null || c.SortOrder == OverlayOrder.Banner || c.SortOrder <= best) continue;
            best = c.SortOrder;
            canvas = c;
        }
        // A panel on the play canvas (level complete, first-play) covers the board too.
        if (best <= 10 && _h.Engine.Scenes.ActiveSceneName == PlayScene.Name && PlayPanelShown()) best = 11;
        return best;
    }

    private bool PlayPanelShown()
    {
        var complete = _h.Engine.FindFirst<LevelCompletePanel>();
        var first = _h.Engine.FindFirst<TutorialPanel>();
        return complete != null || first != null;
    }

    private static Canvas? CanvasOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every colour keeps its number of balls, every ball sits in one tube, no tube overflows.</summary>
    private void CheckBoard()
    {
        var board = LevelManager.Instance;
        if (_h.Engine.Scenes.ActiveSceneName != PlayScene.Name || board == null || board.Holders.Count == 0) return;
        if (!ReferenceEquals(board, _countedBoard))
        {
            _countedBoard = board;
            _expectedColours = new int[64];
            _expectedBalls = 0;
            foreach (var column in board.Level.map!)
                foreach (var id in column)
                {
                    _expectedColours[id]++;
                    _expectedBalls++;
                }
        }
        var counts = new int[64];
        int balls = 0;
        var seen = new HashSet<Ball>();
        foreach (var holder in board.Holders)
        {
            if (holder.Balls.Count > BoardSolver.Capacity) throw new InvalidOperationException($"A tube holds {holder.Balls.Count} balls.");
            foreach (var ball in holder.Balls)
            {
                if (!seen.Add(ball)) throw new InvalidOperationException("A ball sits in two tubes.");
                counts[ball.GroupId]++;
                balls++;
            }
        }
        int alive = _h.Engine.FindAll<Ball>(includeInactive: true).Count;
        if (balls != _expectedBalls || alive != _expectedBalls || !counts.AsSpan().SequenceEqual(_expectedColours))
            throw new InvalidOperationException($"Level {board.Level.no}: {balls} balls in tubes and {alive} alive, {_expectedBalls} expected; colours {string.Join(",", counts[..8])} vs {string.Join(",", _expectedColours![..8])}.");
        BoardsChecked++;
    }

    private LevelManager? _countedBoard;
}
