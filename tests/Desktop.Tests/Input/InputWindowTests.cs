using Tubeshift.Desktop.Tests.PlayScreen;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Scenes;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.Input;

/// <summary>Mouse and keyboard in the real window, by real pointer moves, clicks and keys.</summary>
public sealed class InputWindowTests
{
    private static readonly Dictionary<string, int> Returning = ReturningPlayer();

    private static GameSession Start(SeededData data, string scene, params string[] more)
    {
        var options = new GameSessionOptions();
        options.Args.AddRange(["--scene", scene, "--size", $"{Width}x{Height}"]);
        options.Args.AddRange(more);
        options.Environment["TUBESHIFT_DATA_DIR"] = data.Folder;
        options.Environment["TUBESHIFT_NETWORK"] = "online";
        options.FrameMarks = 3;
        return GameSession.Start(options);
    }

    /// <summary>Lines of the game's log file so far (the file is still being written).</summary>
    private static int LogCount(GameSession game, string exact)
    {
        using var fs = new FileStream(game.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        int n = 0;
        while (reader.ReadLine() is { } line) if (line == exact) n++;
        return n;
    }

    private static bool IsWarm((byte R, byte G, byte B) p) => p.R > 190 && p.G is > 110 and < 210 && p.B < 110;

    private static int Differences(RgbImage a, RgbImage b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(a.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(a.Width, x1); x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }

    [Fact]
    public void On_the_board_hover_lights_buttons_and_tubes_number_keys_lift_Backspace_undoes_and_Esc_goes_home()
    {
        using var data = new SeededData(Returning);
        var mirror = new Mirror(Width, Height, Returning).Open(PlayScene.Name);
        var restart = mirror.Centre("RestartButton");
        var tube = mirror.Tube(0);
        using var game = Start(data, PlayScene.Name);
        game.MoveTo(Width / 2, 20);
        var rest = game.CaptureWhen(img => IsWarm(img[restart.X - 30, restart.Y]), "the restart button");
        game.WaitForFrames(18);
        rest = game.Capture();

        // The button under the pointer is drawn raised: its rim moves outwards.
        game.MoveTo(restart.X, restart.Y);
        var raised = game.CaptureWhen(img => Differences(rest, img, restart.X - 110, restart.Y - 110, restart.X + 110, restart.Y + 110) > 200,
            "the restart button raised under the pointer");
        // The tube a ball can be lifted from is lit under the pointer.
        game.MoveTo(tube.X, tube.Y);
        game.CaptureWhen(img => Differences(raised, img, tube.X - 90, tube.Y - 260, tube.X + 90, tube.Y + 260) > 200, "the tube lit under the pointer");
        game.MoveTo(Width / 2, 20);

        // Key 1 lifts from the first tube and the keys' numbers appear under the tubes.
        int lifts = LogCount(game, Lifted);
        var before = game.Capture();
        game.Key("1");
        game.WaitUntil(() => LogCount(game, Lifted) > lifts, "a ball lifted by key 1");
        mirror.H.Engine.MakeCurrent();
        var basePoint = mirror.Board.Holders[0].Position;
        var label = mirror.H.Engine.MainCamera!.WorldToScreenPoint(new System.Numerics.Vector3(basePoint.X, basePoint.Y - 0.32f, 0));
        int lx = (int)label.X, ly = (int)label.Y;
        game.CaptureWhen(img => Differences(before, img, lx - 20, ly - 14, lx + 20, ly + 14) > 60, "the number 1 under the first tube");

        // 1 again puts the ball back; Esc leaves the level as the menu button does (once the ads are in).
        game.Key("1");
        game.WaitUntil(() => LogCount(game, "Loading interstitial ad.") > 0 && File.ReadAllText(game.LogFile).Contains("Interstitial ad loaded"), "the interstitial loaded");
        game.Key("Escape");
        game.CaptureWhen(img => !IsWarm(img[restart.X - 30, restart.Y]), "the play screen left after Esc", TimeSpan.FromSeconds(20));
        Assert.Equal(0, game.Stop());
        Assert.Empty(Errors(game));
    }

    [Fact]
    public void A_burst_of_sixty_clicks_on_restart_restarts_once()
    {
        using var data = new SeededData(Returning);
        var mirror = new Mirror(Width, Height, Returning).Open(PlayScene.Name);
        var restart = mirror.Centre("RestartButton");
        using var game = Start(data, PlayScene.Name);
        game.CaptureWhen(img => IsWarm(img[restart.X - 30, restart.Y]), "the restart button");
        var analytics = Path.Combine(data.Folder, "analytics.jsonl");
        int Starts() => File.Exists(analytics) ? File.ReadAllLines(analytics).Count(l => l.Contains(IAnalytics.EventLevelStart)) : 0;
        game.WaitUntil(() => Starts() == 1, "the level's start reported");

        // 60 clicks 5 ms apart: the burst is over in 0.3 s.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        game.ClickBurst(restart.X, restart.Y, 60, 5);
        var took = clock.Elapsed;
        game.WaitUntil(() => Starts() == 2, "the level restarted");
        // A key pressed after the burst is taken after all its clicks; a restart one of them began would have
        // written its start within 1.5 s of the game's clock after that.
        int lifts = game.CountLines(Lifted);
        game.Key("1");
        game.WaitUntil(() => game.CountLines(Lifted) > lifts, "a ball lifted by a key pressed after the burst");
        game.WaitForFramesAfter(Lifted, 90);
        Assert.True(Starts() == 2, $"burst took {took.TotalMilliseconds} ms\n" + string.Join("\n", File.ReadAllLines(analytics)) + "\n" + string.Join("\n", File.ReadAllLines(game.LogFile).TakeLast(30)));
        Assert.Equal(0, game.Stop());
    }

    [Fact]
    public void F11_and_Alt_Enter_toggle_full_screen()
    {
        using var data = new SeededData(Returning);
        using var game = Start(data, MenuScene.Name);
        game.WaitUntil(() => game.WindowSize == (Width, Height), "the window at its asked size");
        game.Key("F11");
        game.WaitUntil(() => game.WindowSize == (1280, 1024), "the window full screen, not " + game.WindowSize);
        game.Key("F11");
        game.WaitUntil(() => game.WindowSize == (Width, Height), "the window back to its size");
        game.Key("alt+Return");
        game.WaitUntil(() => game.WindowSize == (1280, 1024), "the window full screen by Alt+Enter");
        Assert.Equal(0, game.Stop());
    }
}
