using System.Diagnostics;
using System.Numerics;
using MyGame;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Screens;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Hardening;

/// <summary>The whole game on a headless engine with its preferences in a real file, driven like a player.</summary>
internal static class HardeningKit
{
    /// <summary>A harness with the game installed and its preferences in <paramref name="prefsPath"/>.</summary>
    public static Harness GameWithFile(string prefsPath, Action<GameEngine>? before = null) =>
        GameTest.Game(new EngineOptions { PreferenceStorage = new FilePreferenceStorage(prefsPath) }, before);

    /// <summary>Starts from the launch scene and steps until the main menu stands with the loading screen gone.</summary>
    public static void StartToMenu(this Harness h)
    {
        h.Engine.Scenes.LoadImmediately(StartScenes.LaunchName);
        h.StepUntil(() => h.Engine.Scenes.ActiveSceneName == MenuScene.Name && !LoadingShown(), 1200);
        h.Step();
    }

    public static bool LoadingShown()
    {
        var loading = SharedUIManager.LoadingPanel;
        return loading != null && loading.SceneObject.ActiveSelf;
    }

    /// <summary>Plays <paramref name="moves"/> (from, to) by tapping the tubes.</summary>
    public static void Moves(this Harness h, IEnumerable<(int From, int To)> moves)
    {
        foreach (var (from, to) in moves)
        {
            h.TapTube(from);
            h.TapTube(to);
        }
    }

    /// <summary>The widget named <paramref name="name"/> in the open scene.</summary>
    public static SceneObject Widget(this Harness h, string name) => h.Object(name);

    /// <summary>From the main menu: Play, the mode's button, then the level's tile; steps until the level is on the board.</summary>
    public static void OpenLevelFromMenu(this Harness h, GameMode mode, int no)
    {
        var levels = h.Find<LevelsPanel>();
        var modes = h.Find<GameModePanel>();
        // Coming back from the play screen the menu may reopen a level grid.
        if (levels.SceneObject.ActiveSelf)
        {
            h.Settle(levels);
            h.TapWidget("BackButton", levels.SceneObject);
            h.Settle(levels, ShowState.Hide);
        }
        if (!modes.SceneObject.ActiveSelf)
        {
            h.TapWidget("PlayButton");
            h.Settle(modes);
        }
        h.TapWidget(mode + "Button");
        h.Settle(levels);
        var tile = levels._tiles.Find(t => t.SceneObject.ActiveSelf && t.MViewModel.Level.no == no)
            ?? throw new InvalidOperationException($"No tile for level {no} of {mode}.");
        h.TapScreen(tile.Centre());
        h.StepUntil(() => h.Engine.Scenes.ActiveSceneName == PlayScene.Name && !LoadingShown() && LevelManager.Instance?.Level.no == no, 600);
        h.DismissTutorialPanel();
    }

    /// <summary>Closes the first-play panel when it covers the board.</summary>
    public static void DismissTutorialPanel(this Harness h)
    {
        h.Engine.MakeCurrent();
        var panel = h.Engine.FindFirst<TutorialPanel>(includeInactive: true);
        if (panel == null || !panel.SceneObject.ActiveSelf) return;
        h.Settle(panel);
        h.TapWidget("OkButton");
        h.Settle(panel, ShowState.Hide);
    }

    /// <summary>Solves the board on screen by tapping tubes; fails when the solver finds no way.</summary>
    public static void SolveBoard(this Harness h)
    {
        h.Engine.MakeCurrent();
        var moves = BoardSolver.Solve(Board()) ?? throw new InvalidOperationException("The solver found no solution.");
        h.Moves(moves);
        h.Engine.MakeCurrent();
        if (LevelManager.Instance!.CurrentState != LevelManager.State.Over) throw new InvalidOperationException("The board is not solved after the solver's moves.");
    }

    /// <summary>From a solved board: waits for the level-complete panel and taps Continue; steps until the next level stands.</summary>
    public static void ContinueToNextLevel(this Harness h)
    {
        h.Engine.MakeCurrent();
        int next = LevelManager.Instance!.level + 1;
        h.Settle(h.Find<LevelCompletePanel>());
        h.TapWidget("ContinueButton");
        h.StepUntil(() => !LoadingShown() && LevelManager.Instance?.level == next && LevelManager.Instance.CurrentState == LevelManager.State.Playing, 600);
    }

    /// <summary>Puts off the five-star window when it has opened over the board.</summary>
    public static void DismissRatingWindow(this Harness h)
    {
        h.Engine.MakeCurrent();
        var window = h.Engine.FindObject(EngagementWindows.RatingWindowName);
        if (window == null || !window.ActiveInHierarchy) return;
        h.StepUntil(() => window.Find("Card/LaterButton")?.ActiveInHierarchy == true, 120);
        h.TapWidget("Card/LaterButton", window);
        h.StepUntil(() => !window.ActiveInHierarchy, 300);
    }

    /// <summary>The board's colour ids tube by tube, bottom first.</summary>
    public static int[][] Board()
    {
        var holders = LevelManager.Instance!.Holders;
        var board = new int[holders.Count][];
        for (int i = 0; i < holders.Count; i++)
        {
            var balls = holders[i].Balls;
            board[i] = new int[balls.Count];
            for (int j = 0; j < balls.Count; j++) board[i][j] = balls[j].GroupId;
        }
        return board;
    }

    public static int[][] Board(Level level)
    {
        var board = new int[level.ColumnCount][];
        for (int i = 0; i < board.Length; i++)
        {
            var column = new List<int>();
            foreach (var v in level.map![i]) column.Add(v);
            board[i] = column.ToArray();
        }
        return board;
    }

    /// <summary>A fresh temporary folder, removed (with any lock lifted) on dispose.</summary>
    public static TempFolder Folder() => new();
}

/// <summary>A temporary folder that can be made read-only; root ignores file modes, so for root the folder is made immutable.</summary>
internal sealed class TempFolder : IDisposable
{
    private readonly List<string> _locked = new();

    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tubeshift-hardening", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public static bool IsRoot => Environment.UserName == "root" || GetUid() == 0;

    /// <summary>Makes <paramref name="path"/> (a file or folder) impossible to change for this process.</summary>
    public void Lock(string path)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("Locking folders is written for Unix.");
        if (IsRoot) Run("chattr", "+i", path);
        else System.IO.File.SetUnixFileMode(path, Directory.Exists(path)
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute
            : UnixFileMode.UserRead);
        _locked.Add(path);
    }

    public void Unlock(string path)
    {
        if (!_locked.Remove(path) || OperatingSystem.IsWindows()) return;
        if (IsRoot) Run("chattr", "-i", path);
        else System.IO.File.SetUnixFileMode(path, Directory.Exists(path)
            ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            : UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    public void Dispose()
    {
        foreach (var p in _locked.ToArray()) Unlock(p);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {err}");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetUid();
}

/// <summary>A small depth-first solver for the soak's and the tests' boards: the moves, not just their number.</summary>
internal static class BoardSolver
{
    public const int Capacity = 4;

    /// <summary>Moves (from, to) that solve <paramref name="board"/>, or null when none was found within the budget.</summary>
    public static List<(int From, int To)>? Solve(int[][] board, int stateBudget = 50_000)
    {
        var tubes = new List<List<int>>();
        foreach (var t in board) tubes.Add(new List<int>(t));
        var seen = new HashSet<string>();
        var path = new List<(int, int)>();
        int budget = stateBudget;
        return Search(tubes, seen, path, ref budget) ? path : null;
    }

    public static bool Solved(IReadOnlyList<IReadOnlyList<int>> tubes)
    {
        var colours = new HashSet<int>();
        foreach (var t in tubes)
        {
            if (t.Count == 0) continue;
            for (int j = 1; j < t.Count; j++) if (t[j] != t[0]) return false;
            if (!colours.Add(t[0])) return false;
        }
        return true;
    }

    public static bool Legal(IReadOnlyList<int> from, IReadOnlyList<int> to) =>
        from.Count > 0 && (to.Count == 0 || (to[^1] == from[^1] && to.Count < Capacity));

    private static bool Search(List<List<int>> tubes, HashSet<string> seen, List<(int, int)> path, ref int budget)
    {
        if (Solved(tubes)) return true;
        if (--budget < 0 || !seen.Add(Key(tubes))) return false;
        // Moves onto a ball of the same colour first: they are the ones that make progress.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < tubes.Count; i++)
                for (int j = 0; j < tubes.Count; j++)
                {
                    if (i == j || !Legal(tubes[i], tubes[j]) || (tubes[j].Count == 0) != (pass == 1)) continue;
                    // A uniform tube gains nothing by moving into an empty one.
                    if (tubes[j].Count == 0 && Uniform(tubes[i])) continue;
                    var ball = tubes[i][^1];
                    tubes[i].RemoveAt(tubes[i].Count - 1);
                    tubes[j].Add(ball);
                    path.Add((i, j));
                    if (Search(tubes, seen, path, ref budget)) return true;
                    path.RemoveAt(path.Count - 1);
                    tubes[j].RemoveAt(tubes[j].Count - 1);
                    tubes[i].Add(ball);
                }
        return false;
    }

    private static bool Uniform(List<int> t)
    {
        for (int k = 1; k < t.Count; k++) if (t[k] != t[0]) return false;
        return true;
    }

    private static string Key(List<List<int>> tubes)
    {
        var parts = new string[tubes.Count];
        for (int i = 0; i < tubes.Count; i++) parts[i] = string.Join(".", tubes[i]);
        return string.Join("|", parts);
    }
}
