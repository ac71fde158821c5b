using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using MyGame;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Desktop;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Bench;

/// <summary>
/// The host's measurement mode: opens one scenario, keeps it busy with input queued on a fixed schedule (as a
/// player's taps and scrolls would arrive), records every frame and writes a JSON report, then quits.
/// </summary>
/// <remarks>
/// Scenarios: "boardN" plays a generated board of N tubes, a tap every <see cref="TapEvery"/> updates that
/// lifts a ball or drops it on another tube that takes it, so several balls are in flight at once;
/// "still-menu" and "still-board" open the menu or the 19-tube board and touch nothing (the suite measures the
/// process's CPU from outside); "grid150" opens the menu's level grid of a mode with 150 levels and scrolls it
/// up and down by wheel and by drag; "startup" only notes when the main menu is first drawn; "scenechange"
/// times menu to play, play to play and play to menu, bare and behind the loading screen. The driving code runs
/// inside the measured update, so it allocates nothing in the steady state either.
/// </remarks>
public sealed class BenchMode : IHostHooks
{
    public static readonly string[] Scenarios = ["board4", "board12", "board19", "board12-making", "grid150", "startup", "scenechange", "still-menu", "still-board"];

    public const int TapEvery = 6;

    /// <summary>Updates a still scenario runs before it quits: long enough for a 10 s window after the screen settles.</summary>
    public const int StillUpdates = 60 * 30;
    public const int GridLevels = 150;
    private const int BoardSeed = 20240611;
    private const int StageTimeoutFrames = 1800;
    private const int SceneChangeRounds = 3;
    private const int SettleFrames = 40;

    private readonly BenchOptions _options;
    private readonly string _scenario;
    private readonly FrameRecorder _recorder;
    private readonly List<(string Name, DateTime Utc)> _marks = new(16);
    private readonly List<(string Scene, DateTime Utc, long Frame)> _sceneFrames = new(64);
    private readonly List<SceneChange> _changes = new(32);
    private readonly List<string> _generatedModes = new(3);
    private GameEngine? _engine;
    private string? _failure;

    private int _stage;
    private long _stageFrame;
    private int _taps;
    private int _tube;
    private bool _lifted;
    private Holder? _tapped;
    private int _lifts;
    private int _moves;
    private int _movesBefore;
    private int _unanswered;
    private int _lastLoadCount;
    private int _drawCommands;

    // Grid scrolling.
    private UiScrollView? _view;
    private RectF _viewport;
    private bool _wheelPhase = true;
    private bool _dragHeld;
    private Vector2 _dragAt;
    private int _sweeps;

    // Scene changes.
    private Level _changeLevel;
    private int _changeIndex;
    private bool _changePending;
    private string _changeTarget = "";
    private string _changeFrom = "";
    private bool _changeBehindLoading;
    private int _changeLoadCount;
    private long _changeStart;
    private long _changeFrames;
    private double _changeLongestFrameMs;

    private readonly record struct SceneChange(string From, string To, bool BehindLoading, double Ms, long Frames, double LongestFrameMs);

    public BenchMode(BenchOptions options)
    {
        _options = options;
        _scenario = options.Scenario ?? throw new ArgumentException("No scenario.", nameof(options));
        _recorder = new FrameRecorder(options.Warmup, options.Frames);
        Mark("main");
    }

    /// <summary>Set once the scenario is over (done or failed); the host quits then.</summary>
    public bool Finished { get; private set; }

    public int ExitCode => _failure == null && Finished ? 0 : 1;

    /// <summary>Notes a start-up step, reported in milliseconds since the process started.</summary>
    public void Mark(string name)
    {
        // The host marks from the main thread and from the worker that builds the engine beside the window.
        lock (_marks) _marks.Add((name, DateTime.UtcNow));
    }

    /// <summary>A data folder of its own, so a measurement never reads or changes the player's progress.</summary>
    public string? DataDirectory => OwnDataDirectory();

    private static string OwnDataDirectory()
    {
        var overridden = Environment.GetEnvironmentVariable("TUBESHIFT_DATA_DIR");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        return Path.Combine(Path.GetTempPath(), "tubeshift-bench-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>The scene <see cref="Prepare"/> opens, for the start-up painting; the start-up scenario follows the command line.</summary>
    public string? FirstScene => _scenario switch
    {
        "board4" or "board12" or "board19" or "board12-making" or "still-board" => PlayScene.Name,
        "grid150" or "still-menu" or "scenechange" => MenuScene.Name,
        _ => null,
    };

    /// <summary>Readies the engine for the scenario after the game is installed; returns the scene to open first.</summary>
    public string Prepare(GameEngine engine, string installedScene)
    {
        _engine = engine;
        engine.MakeCurrent();
        // A returning player: no consent question holding the splash scene, no how-to-play panel over the board.
        engine.Preferences.SetInt(PrefKeys.ConsentActive, 1);
        engine.Preferences.SetInt(PrefKeys.Disclaimer, 1);
        engine.Preferences.SetInt(PrefKeys.IsFirstTime, 0);
        switch (_scenario)
        {
            case "board12-making":
                GameManager.LoadGameData = new LoadGameData(GameMode.Hard, GenerateBoard(12, BoardSeed + 12));
                return PlayScene.Name;
            case "board4":
            case "board12":
            case "board19":
            case "still-board":
                int tubes = _scenario == "still-board" ? 19 : int.Parse(_scenario.AsSpan(5), CultureInfo.InvariantCulture);
                GameManager.LoadGameData = new LoadGameData(GameMode.Hard, GenerateBoard(tubes, BoardSeed + tubes));
                return PlayScene.Name;
            case "grid150":
                EnsureFullModes(engine);
                return MenuScene.Name;
            case "still-menu":
                return MenuScene.Name;
            case "scenechange":
                _changeLevel = GenerateBoard(12, BoardSeed);
                return MenuScene.Name;
            default:
                return installedScene;
        }
    }

    /// <summary>
    /// A board of <paramref name="tubes"/> tubes: four balls of each colour dealt at random into the full tubes,
    /// one or more empty tubes, as many colours as the art has at most. Numbered past the tutorial's levels.
    /// </summary>
    public static Level GenerateBoard(int tubes, int seed)
    {
        int empty = tubes <= 5 ? 1 : Math.Max(2, tubes - 14);
        int colours = tubes - empty;
        var balls = new List<int>(colours * 4);
        for (int c = 0; c < colours; c++)
            for (int k = 0; k < 4; k++) balls.Add(c);
        var random = new Random(seed);
        for (int i = balls.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (balls[i], balls[j]) = (balls[j], balls[i]);
        }
        var map = new List<LevelColumn>(tubes);
        for (int t = 0; t < tubes; t++)
            map.Add(t < colours ? new LevelColumn(balls.GetRange(t * 4, 4)) : new LevelColumn(new List<int>()));
        return new Level(100 + tubes, map);
    }

    /// <summary>Gives every mode with fewer than <see cref="GridLevels"/> levels a generated file of that many, before any catalogue reads them.</summary>
    private void EnsureFullModes(GameEngine engine)
    {
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            var name = ResourceManager.LevelFileName(mode);
            int count = 0;
            var file = engine.Resources.Load<TextAsset>(name);
            if (file != null)
            {
                try { count = LevelJson.Parse(file.text).Count; }
                catch (JsonException) { count = 0; }
            }
            if (count >= GridLevels) continue;
            var levels = new List<Level>(GridLevels);
            for (int i = 0; i < GridLevels; i++)
            {
                var board = GenerateBoard(4 + i % 4, BoardSeed + i);
                levels.Add(new Level(i + 1, board.map!));
            }
            engine.Resources.Register(name, new TextAsset(name, LevelJson.Write(new LevelGroup(levels))));
            _generatedModes.Add(mode.ToString());
        }
    }

    // ---------------- frame hooks, called by the host ----------------

    public void UpdateStarting()
    {
        _updates++;
        _recorder.UpdateStarting();
        if (Finished || _engine == null) return;
        _engine.MakeCurrent();
        try { Drive(_engine); }
        catch (Exception e)
        {
            // A fault of the game met while driving it ends the measurement with the reason, not the process.
            Fail("the scenario driver stopped: " + e.Message);
        }
    }

    public void UpdateEnded() => _recorder.UpdateEnded();

    public void DrawStarting() => _recorder.DrawStarting();

    public void DrawEnded(int drawCommands)
    {
        _drawCommands = drawCommands;
        _recorder.DrawEnded();
    }

    /// <summary>After the frame is presented: notes first frames of new scenes and finished scene changes.</summary>
    public void FrameEnded()
    {
        _recorder.FrameEnded();
        long now = Stopwatch.GetTimestamp();
        double frameMs = _recorder.LastFrameMs;
        if (_engine == null) return;
        var scenes = _engine.Scenes;
        if (scenes.LoadCount != _lastLoadCount)
        {
            _lastLoadCount = scenes.LoadCount;
            _sceneFrames.Add((scenes.ActiveSceneName, DateTime.UtcNow, _recorder.DrawnFrames));
            if (_scenario == "startup" && scenes.ActiveSceneName == MenuScene.Name)
                _engine.Log.Info($"Bench: first frame of '{MenuScene.Name}' drawn {_recorder.SinceStartMs(DateTime.UtcNow):0} ms after the process started.");
        }
        if (_changePending)
        {
            _changeFrames++;
            _changeLongestFrameMs = Math.Max(_changeLongestFrameMs, frameMs);
            if (scenes.LoadCount != _changeLoadCount && scenes.ActiveSceneName == _changeTarget)
            {
                double ms = (now - _changeStart) * 1000.0 / Stopwatch.Frequency;
                _changes.Add(new SceneChange(_changeFrom, _changeTarget, _changeBehindLoading, ms, _changeFrames, _changeLongestFrameMs));
                _changePending = false;
                Advance();
            }
        }
        if (_recorder.Armed && _recorder.Done && _scenario != "scenechange" && _scenario != "startup") Finished = true;
    }

    // ---------------- scenarios ----------------

    // Stages count updates, not drawn frames: a still frame is not drawn, and a slow machine draws fewer.
    private long Frame => _updates;

    private long _updates;

    private long InStage => Frame - _stageFrame;

    private void Advance()
    {
        _stage++;
        _stageFrame = Frame;
    }

    private void Fail(string why)
    {
        if (_failure != null) return;
        _failure = why;
        _engine?.Log.Error("Bench: " + why);
        Finished = true;
    }

    private void Drive(GameEngine e)
    {
        if (InStage > StageTimeoutFrames && !_recorder.Armed)
        {
            Fail($"stage {_stage} of '{_scenario}' did not finish within {StageTimeoutFrames} frames");
            return;
        }
        switch (_scenario)
        {
            case "startup":
                if (_stage == 0 && e.Scenes.ActiveSceneName == MenuScene.Name) Advance();
                else if (_stage == 1 && InStage >= 3) Finished = true;
                break;
            case "grid150":
                DriveGrid(e);
                break;
            case "scenechange":
                DriveSceneChanges(e);
                break;
            case "still-menu":
            case "still-board":
                if (_updates >= StillUpdates) Finished = true;
                break;
            default:
                DriveBoard(e);
                break;
        }
    }

    /// <summary>Endless levels and daily puzzles the measured frames are played beside, as the game makes them ahead.</summary>
    private const int EndlessAhead = 10, DailiesAhead = 31;

    private int _puzzlesAsked;
    private int _puzzlesPendingAtArm;

    /// <summary>
    /// Has the puzzle supply make far more than a player's session asks for, on its own thread, while the measured
    /// frames are played: the frames show whether making them ever holds up the main thread.
    /// </summary>
    private void AskPuzzlesAhead()
    {
        var supply = Tubeshift.Generator.PuzzleSupply.Current;
        foreach (var mode in Enum.GetValues<GameMode>())
            for (int no = 1; no <= EndlessAhead; no++)
                supply.Ask(Tubeshift.Generator.PlayPuzzles.Endless(mode, Tubeshift.Generator.PlayPuzzles.ShippedLevels + no));
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        for (int d = 0; d < DailiesAhead; d++) supply.Ask(Tubeshift.Generator.PlayPuzzles.Daily(today.AddDays(-d)));
        _puzzlesAsked = 3 * EndlessAhead + DailiesAhead;
        _puzzlesPendingAtArm = supply.Pending;
    }

    private void DriveBoard(GameEngine e)
    {
        var board = LevelManager.Instance;
        if (_stage == 0)
        {
            if (board == null || board.CurrentState != LevelManager.State.Playing || InStage < SettleFrames) return;
            if (_scenario == "board12-making") AskPuzzlesAhead();
            _recorder.Arm();
            Advance();
        }
        if (board == null || board.CurrentState != LevelManager.State.Playing)
        {
            Fail("the board left play");
            return;
        }
        if (_tapped != null)
        {
            // The tap queued last update has been read: a lift shows as a lifted tube, a drop as one more move.
            bool answered = _lifted ? _tapped.IsPending : board.MoveCount != _movesBefore || !_tapped.IsPending;
            if (answered) { if (_lifted) _lifts++; else if (board.MoveCount != _movesBefore) _moves++; }
            else if (++_unanswered > 4) Fail("taps on the tubes do not lift, drop or put back their balls");
            _tapped = null;
        }
        if (InStage % TapEvery != 0) return;
        var holders = board.Holders;
        int n = holders.Count;
        if (!_lifted)
        {
            // The next tube with a ball to lift.
            for (int k = 0; k < n; k++)
            {
                int i = (_tube + k) % n;
                if (holders[i].TopBall == null) continue;
                _tube = i;
                break;
            }
            _tapped = holders[_tube];
        }
        else
        {
            // A tube that takes the lifted ball, else the same tube again (the ball goes back).
            var ball = holders[_tube].TopBall;
            int to = _tube;
            for (int k = 1; ball != null && k < n; k++)
            {
                if (board.Board.CanMove(_tube, (_tube + k) % n))
                {
                    to = (_tube + k) % n;
                    break;
                }
            }
            _tapped = holders[to];
            _tube = (_tube + 1) % n;
        }
        _movesBefore = board.MoveCount;
        _lifted = !_lifted;
        TapTube(e, _tapped);
    }

    private void TapTube(GameEngine e, Holder holder)
    {
        var camera = e.MainCamera ?? throw new InvalidOperationException("the play scene has no main camera");
        var at = holder.Position;
        var collider = holder.GetComponent<BoxCollider2D>();
        if (collider != null)
        {
            var local = Vector2.Transform(collider.Offset, holder.SceneObject.WorldMatrix);
            at = new Vector3(local, 0);
        }
        Tap(e, camera.WorldToScreenPoint(at));
    }

    private void Tap(GameEngine e, Vector2 screen)
    {
        e.Input.QueuePointerMove(screen);
        e.Input.QueuePointerDown(screen);
        e.Input.QueuePointerUp(screen);
        _taps++;
    }

    private bool TapObject(GameEngine e, string name)
    {
        var o = e.FindObject(name);
        var rect = o?.GetComponent<UiRect>();
        if (o == null || rect == null || !o.ActiveInHierarchy) return false;
        var r = rect.ScreenRect;
        Tap(e, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        return true;
    }

    private static bool Shown(ShowHidable? panel) => panel != null && panel.SceneObject.ActiveInHierarchy && panel.CurrentShowState == ShowState.Show;

    private void DriveGrid(GameEngine e)
    {
        switch (_stage)
        {
            case 0:
                if (e.Scenes.ActiveSceneName != MenuScene.Name || InStage < SettleFrames) return;
                if (!TapObject(e, "PlayButton")) { Fail("the main menu has no active PlayButton"); return; }
                Advance();
                return;
            case 1:
                if (!Shown(e.FindFirst<GameModePanel>()) || InStage < SettleFrames) return;
                if (!TapObject(e, "EasyButton")) { Fail("the mode list has no active EasyButton"); return; }
                Advance();
                return;
            case 2:
                var panel = e.FindFirst<LevelsPanel>();
                if (!Shown(panel) || InStage < SettleFrames) return;
                _view = panel!.SceneObject.GetComponentInChildren<UiScrollView>();
                var viewport = _view?.Content?.SceneObject.Parent?.GetComponent<UiRect>();
                if (_view == null || viewport == null) { Fail("the level grid has no scroll view"); return; }
                _viewport = viewport.ScreenRect;
                _recorder.Arm();
                Advance();
                return;
        }
        Scroll(e);
    }

    /// <summary>Wheel towards the bottom, then drag back to the top, and again.</summary>
    private void Scroll(GameEngine e)
    {
        var view = _view!;
        float cx = _viewport.X + _viewport.Width * 0.5f;
        float top = _viewport.Y + 60, bottom = _viewport.Bottom - 60;
        if (_wheelPhase)
        {
            e.Input.QueuePointerMove(new Vector2(cx, (top + bottom) * 0.5f));
            e.Input.QueueScroll(-0.5f);
            if (view.Value <= 0.001f) { _wheelPhase = false; _sweeps++; }
            return;
        }
        if (!_dragHeld)
        {
            if (view.Value >= 0.999f) { _wheelPhase = true; _sweeps++; return; }
            _dragAt = new Vector2(cx, top);
            e.Input.QueuePointerMove(_dragAt);
            e.Input.QueuePointerDown(_dragAt);
            _dragHeld = true;
            return;
        }
        _dragAt.Y += 24;
        e.Input.QueuePointerMove(_dragAt);
        if (_dragAt.Y >= bottom || view.Value >= 0.999f)
        {
            e.Input.QueuePointerUp(_dragAt);
            _dragHeld = false;
        }
    }

    private void DriveSceneChanges(GameEngine e)
    {
        if (_changePending) return;
        if (_stage == 0)
        {
            if (e.Scenes.ActiveSceneName == MenuScene.Name && InStage >= SettleFrames * 2) Advance();
            return;
        }
        if (InStage < SettleFrames) return;
        // Rounds of menu -> play -> play -> menu without the loading screen, then one round behind it.
        int step = _changeIndex++;
        int rounds = SceneChangeRounds + 1;
        if (step >= rounds * 3)
        {
            Finished = true;
            return;
        }
        bool behindLoading = step / 3 == SceneChangeRounds;
        _changeFrom = e.Scenes.ActiveSceneName;
        _changeBehindLoading = behindLoading;
        _changeLoadCount = e.Scenes.LoadCount;
        _changeStart = Stopwatch.GetTimestamp();
        _changeFrames = 0;
        _changeLongestFrameMs = 0;
        _changePending = true;
        if (step % 3 == 2)
        {
            _changeTarget = MenuScene.Name;
            GameManager.LoadScene(MenuScene.Name, behindLoading, 1);
        }
        else
        {
            _changeTarget = PlayScene.Name;
            GameManager.LoadGame(new LoadGameData(GameMode.Hard, _changeLevel), behindLoading, 1);
        }
    }

    // ---------------- report ----------------

    public int Finish()
    {
        WriteReport();
        return ExitCode;
    }

    private void WriteReport()
    {
        if (!Finished) Fail("the window closed before the scenario finished");
        var path = _options.Report;
        if (path == null) return;
        _recorder.Write(path, "tubeshift", _scenario, w =>
        {
            if (_failure != null) w.WriteString("failure", _failure);
            w.WriteNumber("taps", _taps);
            w.WriteNumber("lifts", _lifts);
            if (_puzzlesAsked > 0 && _engine != null)
            {
                _engine.MakeCurrent();
                w.WriteNumber("puzzles_asked", _puzzlesAsked);
                w.WriteNumber("puzzles_made_while_measured", _puzzlesPendingAtArm - Tubeshift.Generator.PuzzleSupply.Current.Pending);
            }
            w.WriteNumber("moves", _moves);
            w.WriteNumber("scroll_sweeps", _sweeps);
            w.WriteNumber("draw_commands", _drawCommands);
            if (_engine != null)
            {
                w.WriteNumber("errors_logged", _engine.Log.ErrorCount);
                w.WriteStartArray("errors");
                int shown = 0;
                foreach (var entry in _engine.Log.Entries)
                {
                    if (entry.Level != LogLevel.Error || shown++ >= 5) continue;
                    w.WriteStringValue(entry.Text);
                }
                w.WriteEndArray();
                if (LevelManager.Instance is { } board) w.WriteNumber("tubes", board.Holders.Count);
            }
            w.WriteStartArray("generated_level_files");
            foreach (var m in _generatedModes) w.WriteStringValue(m);
            w.WriteEndArray();
            w.WriteStartObject("marks_ms");
            // A mark met again (a first frame held back and painted anew) keeps its first time.
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, utc) in _marks)
                if (written.Add(name)) w.WriteNumber(name, _recorder.SinceStartMs(utc));
            w.WriteEndObject();
            w.WriteStartArray("scene_first_frames");
            foreach (var (scene, utc, frame) in _sceneFrames)
            {
                w.WriteStartObject();
                w.WriteString("scene", scene);
                w.WriteNumber("unix_ms", FrameRecorder.UnixMs(utc));
                w.WriteNumber("since_start_ms", _recorder.SinceStartMs(utc));
                w.WriteNumber("frame", frame);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("scene_changes");
            foreach (var c in _changes)
            {
                w.WriteStartObject();
                w.WriteString("from", c.From);
                w.WriteString("to", c.To);
                w.WriteBoolean("behind_loading_screen", c.BehindLoading);
                w.WriteNumber("ms", c.Ms);
                w.WriteNumber("frames", c.Frames);
                w.WriteNumber("longest_frame_ms", c.LongestFrameMs);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }
}
