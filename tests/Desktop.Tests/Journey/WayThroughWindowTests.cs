/*
 * Plays one returning player's session in a real window and in a headless twin, both started from
 * the same saved preferences. Each step clicks through `Walk`, waits for the twin to reach the
 * expected state, then checks the window's log, preference file or pixels. The level loop must
 * come first, since the lift checks and the pause run on the board its last continue opens. The
 * helpers at the end send one input to both sides, or read the twin's board to tell where to look
 * and what to solve.
 */
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Desktop.Tests.Faults;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Engine;
using Tubeshift.Scenes;
using Tubeshift.UI;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.Journey;

/// <summary>
/// A returning player in a 16:9 window, by real clicks and keys: five levels solved and continued (the ad comes
/// with the fifth continue, none before), Esc and a right-click with a ball lifted, the pause panel, and its way
/// back to the grid.
/// </summary>
public sealed class WayThroughWindowTests
{
    /// <summary>
    /// Window and twin share this size, so a point computed on the twin is also the pixel to click
    /// in the window.
    /// </summary>
    private const int W = 1280, H = 720;
    private const string Interstitial = "Showing interstitial ad.";

    [Fact]
    public void Five_continues_bring_one_ad_and_Esc_puts_a_ball_back_pauses_and_leads_back_to_the_grid_of_the_mode()
    {
        using var data = new DataFolder(ReturningPlayer());
        var twin = new Twin(W, H, ReturningPlayer(), Walk.TwinSettings);
        var o = new GameSessionOptions();
        o.Args.AddRange(["--size", $"{W}x{H}"]);
        Walk.Environment(o, data.Path);
        using var game = GameSession.Start(o);
        var w = new Walk(twin, game, data.Path);
        // The twin opens the menu directly while the window goes through its own launch; the first
        // click waits for the window to show the button, which brings the two level.
        twin.Open(MenuScene.Name, 30);

        w.Click("PlayButton", expectLine: PanelShown);
        w.TwinUntil(() => w.Shown<GameModePanel>(), "the mode list");
        w.Click("EasyButton", expectLine: PanelShown);
        w.TwinUntil(() => w.Shown<LevelsPanel>(), "the Easy grid");
        var grid = twin.Find<LevelsPanel>();
        Assert.Equal(10, grid._content!.Columns);
        var third = grid._tiles[2].SceneObject;
        // The tile takes the click, but its "Fill" child supplies the colour the window is checked
        // for.
        w.Click(third, third.FindChild("Fill"));

        // Five levels, each solved and continued; the ad comes with the fifth continue.
        for (int level = 3; level < 8; level++)
        {
            w.TwinUntil(() => w.Playing(level), $"level {level}");
            // The solver runs once, on the position before any move, so its whole list of moves
            // stays valid while the board changes.
            foreach (var (from, to) in PlayScreen.BoardSolver.Solve(Board(w), GameArt.TubeCapacity)) w.Move(from, to);
            w.TwinUntil(() => w.Shown<LevelCompletePanel>(), $"level {level} complete");
            w.WaitForPref("Easy_Level_Complete", level, 0);
            // Taken before the click, so `Playing` accepts only a board from a later scene load.
            int loads = twin.H.Engine.Scenes.LoadCount;
            w.Click("ContinueButton", expectLine: "pasa al nivel: " + level);
            // Levels 3 to 7 give continues 1 to 5, so only level 7 enters the branch, where the
            // expected count is 5 / 5 = 1.
            int continues = level - 2;
            if (continues % 5 == 0)
            {
                game.WaitUntil(() => game.CountLines(Interstitial) == continues / 5, $"the ad of continue {continues}");
                w.CloseAd(rewarded: false);
            }
            w.TwinUntil(() => w.Playing(level + 1, loads), $"level {level + 1}");
        }
        Assert.Equal(1, game.CountLines(Interstitial));

        // Esc with a ball lifted puts it back, and so does a right-click: the window shows the spot over the tube
        // empty again. With nothing lifted Esc pauses.
        int tube = w.Board!.Holders.ToList().FindIndex(t => t.Balls.Count > 0);
        var spot = HoverSpot(w, tube);
        // The resting colour is sampled before any lift; both rounds below compare against it.
        var empty = game.CaptureSettled("the board at rest")[spot.X, spot.Y];
        foreach (var (how, putBack) in new (string, Action)[] { ("Esc", () => PressEsc(w)), ("a right-click", () => RightClick(w, twin.Tube(tube))) })
        {
            w.LiftTube(tube);
            // Without seeing the ball up first, the check for the empty colour could pass on a
            // frame drawn before the lift.
            game.CaptureWhen(img => !Close(img[spot.X, spot.Y], empty), "the ball lifted over its tube");
            putBack();
            // This asks the twin; the capture after it asks the window.
            Assert.False(w.Board!.HasLiftedBall);
            game.CaptureWhen(img => Close(img[spot.X, spot.Y], empty), $"the ball back in its tube after {how}");
        }
        PressEsc(w);
        w.TwinUntil(() => w.Shown<PausePanel>(), "the pause panel");
        w.Click("PauseLevelsButton", expectLine: null);
        w.TwinUntil(() => twin.H.Engine.Scenes.ActiveSceneName == MenuScene.Name && w.LoadingGone && w.Shown<LevelsPanel>() && w.Shown<GameModePanel>(),
            "the Easy grid over the mode list");
        Assert.Equal(GameMode.Easy, twin.Find<LevelsPanel>().GameMode);
        w.WindowShows(w.Widget("BackButton", twin.Find<LevelsPanel>().SceneObject));
        Assert.Equal(0, game.Stop());
        // Only the ad-not-ready lines are tolerated, as they may appear when an ad is requested
        // while loading.
        Assert.DoesNotContain(Errors(game), l => !Walk.ExpectedErrors.Any(l.Contains));
    }

    private static void RightClick(Walk w, (int X, int Y) at)
    {
        w.G.RightClick(at.X, at.Y);
        w.T.H.RightClick(new System.Numerics.Vector2(at.X, at.Y));
        w.T.H.Step(3);
    }

    /// <summary>Where tube <paramref name="i"/>'s lifted ball hovers, in window pixels.</summary>
    private static (int X, int Y) HoverSpot(Walk w, int i)
    {
        w.T.H.Engine.MakeCurrent();
        var p = w.Board!.Holders[i].PendingPoint;
        var s = w.T.H.Engine.MainCamera!.WorldToScreenPoint(new System.Numerics.Vector3(p.X, p.Y, 0));
        return ((int)s.X, (int)s.Y);
    }

    /// <summary>
    /// Sums the three channel differences: 20 + 20 + 19 = 59 counts as close, 60 does not.
    /// </summary>
    private static bool Close((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 60;

    /// <summary>
    /// The twin is stepped after the key so that its state can be asserted straight away.
    /// </summary>
    private static void PressEsc(Walk w)
    {
        w.G.Key("Escape");
        w.T.H.PressKey(Key.Escape);
        w.T.H.Step(3);
    }

    /// <summary>
    /// Reads the twin's tubes in holder order and keeps empty ones as empty columns, so the
    /// solver's tube numbers match those `Move` expects.
    /// </summary>
    private static Level Board(Walk w)
    {
        var board = w.Board!;
        var map = new List<LevelColumn>();
        foreach (var h in board.Holders)
        {
            var values = new List<int>();
            foreach (var b in h.Balls) values.Add(b.GroupId);
            map.Add(new LevelColumn(values));
        }
        return new Level(board.level, map);
    }
}
