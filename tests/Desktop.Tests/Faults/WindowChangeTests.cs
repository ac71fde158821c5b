/*
 * Plays level 1 in the real window while a headless twin plays the same moves, and changes the
 * window between lifting and dropping a ball in the first three. Each tap on the twin returns the
 * pixel to click in the game, so the two boards and window sizes must stay in step. A change
 * therefore goes to the game first, is confirmed in its log, and is then applied to the twin
 * before the drop point is asked for.
 */
using Tubeshift.Content;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Scenes;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.Faults;

/// <summary>The window resized, minimised and restored while a ball flies: the real game goes on and the board follows.</summary>
public sealed class WindowChangeTests
{
    /// <summary>What happens to the window right after a ball has been lifted, move by move.</summary>
    private static readonly (string What, int Width, int Height)[] Changes =
    [
        ("narrower", 320, 900),
        ("minimised and restored", 320, 900),
        ("landscape", 900, 560),
    ];

    /// <summary>
    /// This text and the next are matched against the game's log lines, so they must change
    /// together with the game's wording.
    /// </summary>
    private const string OffScreen = "Window minimised or taken off the screen.";
    private const string ShownAgain = "Window on the screen again.";

    [Fact]
    public void Resizes_a_minimise_and_a_restore_mid_flight_leave_a_board_that_plays_to_the_end()
    {
        var player = ReturningPlayer();
        // Set before the data folder and the twin are made, so both begin at level 1 and the save
        // can be seen going from 0 to 1.
        player["Easy_Level_Complete"] = 0;
        using var data = new DataFolder(player);
        var twin = new Twin(Width, Height, player).Open(PlayScene.Name, 30);
        var moves = PlayScreen.BoardSolver.Solve(twin.Board.Level, GameArt.TubeCapacity);
        Assert.True(moves.Count >= Changes.Length, $"level 1 is solved in {moves.Count} moves; the test wants one per window change");
        using var game = GameSession.Start(Options(data.Path, "--scene", PlayScene.Name));
        game.CaptureWhen(img => img.Width == Width, "the board");

        int shown = game.CountLines(PanelShown);
        for (int i = 0; i < moves.Count; i++)
        {
            var (from, to) = moves[i];
            Lift(game, twin.TapTube(from));
            if (i < Changes.Length)
            {
                var (what, w, h) = Changes[i];
                // Each change is waited for in the game's own log: a click sent before the game has seen the
                // new window lands where the old one had its tubes.
                if (what.StartsWith("minimised", StringComparison.Ordinal))
                {
                    // Both counts are taken before the window is touched, so a line logged quickly
                    // is not missed.
                    int shownAgain = game.CountLines(ShownAgain);
                    int hidden = game.CountLines(OffScreen);
                    game.Minimize();
                    game.Unmap();
                    // Mapping the window again before the game has noticed its absence could leave
                    // nothing to restore, and the next wait would run out.
                    game.WaitUntil(() => game.CountLines(OffScreen) > hidden, "the game noticing it is off the screen");
                    game.Map();
                    game.WaitUntil(() => game.CountLines(ShownAgain) > shownAgain, "the game to see its window again");
                }
                else
                {
                    game.Resize(w, h);
                    // Any such line will do, since neither size is the starting 540x960 and each
                    // is requested by only one resize.
                    game.WaitUntil(() => game.CountLines($"Window now {w}x{h}.") > 0, $"the game to see its window at {w}x{h}");
                }
                twin.Resize(w, h);
                game.CaptureWhen(img => img.Width == w && img.Height == h, $"the picture at {w}x{h} ({what})");
                // The twin's layout stands for the game's here: every tube must lie wholly inside
                // the new window, touching an edge at most.
                for (int t = 0; t < twin.Board.Holders.Count; t++)
                {
                    var r = twin.TubeRect(t);
                    Assert.True(r.X >= 0 && r.Right <= w && r.Y >= 0 && r.Bottom <= h, $"tube {t} at {r} reaches out of the {w}x{h} window ({what})");
                }
            }
            // Asked for only now, so the point belongs to the new layout and not to the one the
            // ball was lifted in.
            var drop = twin.TapTube(to);
            game.Click(drop.X, drop.Y);
        }
        game.WaitUntil(() => game.CountLines(PanelShown) > shown, "the level-complete panel after the last move");
        game.WaitUntil(() => data.Read().Store.GetInt("Easy_Level_Complete") == 1, "level 1 saved");
        Assert.Equal(0, game.Stop());
        Assert.Empty(Errors(game));
    }
}
