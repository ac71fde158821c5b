/*
 * Plays the real game window with key presses alone, from the main menu through the third level to
 * Continue. The window gets only keys, while a Mirror started from the same preferences is tapped
 * to the same screens and tells where each widget lies. Every step therefore advances both: the
 * window first, confirmed by its log, then the mirror, whose rectangle is searched for the ring's
 * colour in captured pictures.
 */
using Tubeshift.Content;
using Tubeshift.Desktop.Tests.PlayScreen;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Scenes;
using Tubeshift.UI;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.Input;

/// <summary>The real window by keys alone: the ring where the focus is, a level played with the arrows and Enter.</summary>
public sealed class KeyboardWindowTests
{
    private static readonly Color Ring = Color.Hex("#FFD54A");

    /// <summary>Whether the ring stands just left of the widget, level with its middle.</summary>
    private static bool RingLeftOf(RgbImage img, RectF widget)
    {
        // Scans one row, at half height, over the 16 pixels before the left edge: a widget at X
        // 100 is checked from 84 to 99. One pixel near the ring's colour is enough.
        int y = (int)widget.Center.Y;
        for (int x = (int)widget.X - 16; x <= (int)widget.X - 1; x++)
            if (x >= 0 && x < img.Width && y < img.Height && Near(img[x, y], Ring, 45)) return true;
        return false;
    }

    private static RectF Rect(Mirror mirror, SceneObject o)
    {
        mirror.H.Engine.MakeCurrent();
        return o.GetComponent<UiRect>()!.ScreenRect;
    }

    private static void Keys(GameSession game, params string[] keys)
    {
        foreach (var k in keys) game.Key(k);
    }

    [Fact]
    public void From_the_menu_to_a_solved_level_and_on_by_keys_alone_with_the_ring_on_each_step()
    {
        var player = ReturningPlayer();
        // The same preferences seed the folder and the mirror, so both offer level 3 next. The
        // game is declared later and so is disposed before its folder.
        using var data = new SeededData(player);
        var mirror = new Mirror(Width, Height, player).Open(MenuScene.Name);
        var options = Options(data.Folder, "--scene", MenuScene.Name);
        options.FrameMarks = 3;
        using var game = GameSession.Start(options);

        var play = mirror.H.Object("PlayButton");
        WaitForMenu(game, mirror.Centre(play));
        // The first key shows the ring, on Play, the menu's first focus.
        Keys(game, "Down", "Up");
        game.CaptureWhen(img => RingLeftOf(img, Rect(mirror, play)), "the ring round Play");

        // Counted before the key goes out, so a panel that shows at once still raises the count.
        int shown = game.CountLines(PanelShown);
        Keys(game, "Return");
        game.WaitUntil(() => game.CountLines(PanelShown) > shown, "the mode list shown");
        mirror.Tap("PlayButton");
        var easy = mirror.H.Object("EasyButton");
        game.CaptureWhen(img => RingLeftOf(img, Rect(mirror, easy)), "the ring round Easy");

        shown = game.CountLines(PanelShown);
        Keys(game, "Return");
        game.WaitUntil(() => game.CountLines(PanelShown) > shown, "the level grid shown");
        mirror.Tap("EasyButton", 90);
        // The grid opens on the next level to play: the third, with two done.
        var tile = mirror.Find<LevelsPanel>()._tiles[2];
        game.CaptureWhen(img => RingLeftOf(img, Rect(mirror, tile.SceneObject)), "the ring round level 3");

        Keys(game, "Return");
        mirror.Tap(tile, 0);
        // Until a level manager exists the comparison with null is false, so stepping goes on.
        mirror.H.StepUntil(() => Tubeshift.Core.LevelManager.Instance?.level == 3, 600);
        mirror.H.Step(30);
        var cursor = mirror.Find<BoardCursor>().SceneObject;
        game.CaptureWhen(img => RingLeftOf(img, Rect(mirror, cursor)), "the ring round the first tube");

        // Each move: the cursor to the tube the ball leaves, Enter, to the tube it lands on, Enter.
        var moves = BoardSolver.Solve(mirror.Board.Level, GameArt.TubeCapacity);
        // The cursor's tube, carried from move to move. From 0, a move from 2 to 1 sends Right
        // twice, Return, Left once, space.
        int at = 0;
        int lifts = game.CountLines(Lifted);
        shown = game.CountLines(PanelShown);
        foreach (var (from, to) in moves)
        {
            foreach (int tube in new[] { from, to })
            {
                for (; at < tube; at++) game.Key("Right");
                for (; at > tube; at--) game.Key("Left");
                game.Key(tube == from ? "Return" : "space");
            }
            // Checked once per move, after both presses, so the keys never run more than one move
            // ahead of the game.
            game.WaitUntil(() => game.CountLines(Lifted) > lifts, "a ball lifted by Enter");
            lifts = game.CountLines(Lifted);
        }
        game.WaitUntil(() => game.CountLines(PanelShown) > shown, "the level-complete panel shown");
        var continueButton = mirror.H.Object("ContinueButton");
        game.CaptureWhen(img => RingLeftOf(img, Rect(mirror, continueButton)), "the ring round Continue");

        Keys(game, "Return");
        game.WaitForLine("pasa al nivel: 3");
        // Stopping first lets the error check cover the shutdown too.
        Assert.Equal(0, game.Stop());
        Assert.Empty(Errors(game));
    }
}
