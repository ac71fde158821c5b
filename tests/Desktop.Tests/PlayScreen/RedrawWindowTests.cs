using Tubeshift.Content;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Scenes;
using Tubeshift.UI;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.PlayScreen;

/// <summary>
/// Frames painted only where they changed, in the real window: with the redraw check on, the host paints each
/// such frame whole as well and logs an error wherever a pixel differs. A level played from the menu by real
/// clicks passes through hover, panels sliding in, the grid, resizes, balls in flight and the celebration; on
/// llvmpipe and on softpipe, whose blending rounds differently from the window's own pixels.
/// </summary>
public sealed class RedrawWindowTests
{
    private static readonly Dictionary<string, int> ReturningPlayer = PlayScreenWindowTests.ReturningPlayer;

    /// <summary>A 16:9 window, where the backdrop covers everything, and a maximised one, where the clear colour shows at its sides.</summary>
    [Theory]
    [InlineData(1280, 720, "llvmpipe")]
    [InlineData(1920, 1040, "llvmpipe")]
    [InlineData(1280, 720, "softpipe")]
    public void A_level_played_from_the_menu_paints_in_places_exactly_what_whole_frames_paint(int width, int height, string driver)
    {
        using var data = new SeededData(ReturningPlayer);
        var mirror = new Mirror(width, height, ReturningPlayer).Open(MenuScene.Name);
        var options = new GameSessionOptions { FrameMarks = 3 };
        options.Args.AddRange(["--scene", MenuScene.Name, "--size", $"{width}x{height}", "--redraw-check"]);
        options.Environment["TUBESHIFT_DATA_DIR"] = data.Folder;
        options.Environment["TUBESHIFT_NETWORK"] = "online";
        options.Environment["GALLIUM_DRIVER"] = driver;
        using var game = GameSession.Start(options);

        var play = mirror.Centre("PlayButton");
        WaitForMenu(game, play);
        game.WaitForLine(KeepsLastFrame);
        game.MoveTo(play.X, play.Y);
        game.WaitForFrames(20);
        ClickForPanel(game, mirror.Tap("PlayButton"));
        var normal = mirror.Tap("NormalButton", 90);
        ClickForPanel(game, normal);
        var tile = mirror.Find<LevelsPanel>()._tiles[11];
        var at = mirror.Centre(tile);
        // Down the grid and up again, then out to the mode list and back in, where the grid starts as the twin's does.
        var opened = game.CaptureSettled("the level grid at rest");
        game.Wheel(at.X, at.Y, 8);
        game.CaptureWhen(img => !img.SameAs(opened), "the grid scrolled down");
        game.Wheel(at.X, at.Y, -8);
        game.WaitForFrames(60);
        game.Key("Escape");
        game.WaitForFrames(60);
        ClickForPanel(game, normal);
        ClickForPanel(game, mirror.Tap(tile, 0));
        mirror.H.StepUntil(() => Tubeshift.Core.LevelManager.Instance?.level == 12, 600);
        mirror.H.Step(30);
        // Smaller, narrower and taller, and back: each new size is painted whole, then in places again.
        foreach (var (w, h) in new[] { (900, 600), (width / 2, height), (width, height) })
        {
            int seen = game.CountLines($"Window now {w}x{h}.");
            game.Resize(w, h);
            game.WaitUntil(() => game.CountLines($"Window now {w}x{h}.") > seen, $"the game to see its window at {w}x{h}");
            game.WaitForFrames(40);
        }

        var moves = BoardSolver.Solve(mirror.Board.Level, GameArt.TubeCapacity);
        int shows = game.CountLines(PanelShown);
        foreach (var (from, to) in moves)
        {
            Lift(game, mirror.Tube(from));
            game.Click(mirror.Tube(to).X, mirror.Tube(to).Y);
        }
        game.WaitUntil(() => game.CountLines(PanelShown) > shows, "the level-complete panel fully shown");
        game.WaitForFramesAfter(PanelShown, 60);
        Assert.Equal(0, game.Stop());

        Assert.Empty(Errors(game));
        // Frames painted in places were checked at all (one line at the first and every fiftieth).
        Assert.Contains(File.ReadAllLines(game.LogFile), l => l.Contains("Redraw check: 1 frames painted in places matched the whole frame.", StringComparison.Ordinal));
    }

    private const string KeepsLastFrame = "Drawing: the display keeps the last frame, so a frame paints only where it changed.";
}
