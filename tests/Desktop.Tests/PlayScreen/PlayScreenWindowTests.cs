using Tubeshift.Content;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Scenes;
using Tubeshift.UI;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.PlayScreen;

/// <summary>
/// The play screen in the real window: a level played from the menu to its celebration (the pictures of this run
/// are the README's), and the network switch of the desktop host reaching the play screen's connection test.
/// </summary>
public sealed class PlayScreenWindowTests
{
    private const int Width = 540, Height = 960;

    /// <summary>Set to a folder to keep the pictures (scripts/screenshots.sh points it at docs/screenshots).</summary>
    public const string ShotsFolderVariable = "TUBESHIFT_SCREENSHOTS_DIR";


    /// <summary>A returning player who has answered every prompt and finished the first eleven Normal levels.</summary>
    internal static readonly Dictionary<string, int> ReturningPlayer = new()
    {
        ["IsFirstTime"] = 0,
        ["Normal_Level_Complete"] = 11,
        ["ConsentActive"] = 1,
        ["disclaimer"] = 1,
        ["YaValorado"] = 1,
        ["Rated"] = 1,
    };

    /// <summary>A phone-shaped window, a 16:9 one and one maximised on a full-HD screen (less its title bar and panel).</summary>
    [Theory]
    [InlineData("portrait", 540, 960)]
    [InlineData("landscape", 1280, 720)]
    [InlineData("maximised", 1920, 1040)]
    public void ReadmeScreenshots_a_level_played_from_the_menu_ends_in_the_celebration(string shape, int width, int height)
    {
        using var data = new SeededData(ReturningPlayer);
        var mirror = new Mirror(width, height, ReturningPlayer).Open(MenuScene.Name);
        using var game = Start(data, MenuScene.Name, "online", width, height);
        var shots = new List<(string Name, RgbImage Picture)>();

        var play = mirror.Centre("PlayButton");
        int warmX = play.X - (int)(mirror.ScreenRect(mirror.H.Object("PlayButton").GetComponent<Tubeshift.Engine.UI.UiRect>()!).Width * 0.3f);
        shots.Add(("menu", game.CaptureWhen(img => IsWarm(img[warmX, play.Y]), "the menu's Play button")));

        ClickForPanel(game, mirror.Tap("PlayButton"));
        ClickForPanel(game, mirror.Tap("NormalButton", 90));
        var tile = mirror.Find<LevelsPanel>()._tiles[11];
        var tileAt = mirror.Centre(tile);
        Assert.InRange(tileAt.Y, 0, height - 1);
        shots.Add(("levels", game.CaptureSettled("the level grid at rest")));

        ClickForPanel(game, mirror.Tap(tile, 0));
        mirror.H.StepUntil(() => Tubeshift.Core.LevelManager.Instance?.level == 12, 600);
        mirror.H.Step(30);
        var moves = BoardSolver.Solve(mirror.Board.Level, GameArt.TubeCapacity);
        Assert.True(moves.Count > 3, $"level 12 of Normal is solved in {moves.Count} moves; the picture of play wants a longer game");

        // Partway through, with a ball lifted over its tube.
        int pictured = moves.Count / 3;
        for (int i = 0; i < moves.Count; i++)
        {
            Lift(game, mirror.Tube(moves[i].From));
            if (i == pictured)
            {
                game.WaitForFramesAfter(Lifted, 21);
                shots.Add(("play", game.Capture()));
            }
            int shows = game.CountLines(PanelShown);
            Click(game, mirror.Tube(moves[i].To));
            if (i == moves.Count - 1) game.WaitUntil(() => game.CountLines(PanelShown) > shows, "the level-complete panel fully shown");
        }
        // Once the last star has landed, while the confetti still flutters down.
        game.WaitForFramesAfter(PanelShown, 48);
        var complete = game.Capture();
        shots.Add(("complete", complete));

        // The pictures show what they should: the continue button on the card, confetti around it.
        var button = mirror.ScreenRect(mirror.H.Object("ContinueButton").GetComponent<Tubeshift.Engine.UI.UiRect>()!);
        var greenAt = ((int)(button.X + button.Width * 0.12f), (int)button.Center.Y);
        Assert.True(IsGreen(complete[greenAt.Item1, greenAt.Item2]), $"no green continue button at {greenAt}: {complete[greenAt.Item1, greenAt.Item2]}");

        Assert.Equal(0, game.Stop());
        Assert.DoesNotContain(File.ReadAllLines(game.LogFile), l => l.StartsWith("[error]"));

        var folder = Environment.GetEnvironmentVariable(ShotsFolderVariable);
        if (string.IsNullOrEmpty(folder)) folder = Path.Combine(data.Folder, "shots");
        // Half size keeps the pictures small and still sharp beside one another.
        foreach (var (name, picture) in shots) PngWriter.Write(picture, Path.Combine(folder, name + "-" + shape + ".png"), picture.Width / 2, picture.Height / 2);
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("online")]
    public void The_network_switch_decides_whether_restart_says_Connection(string network)
    {
        using var data = new SeededData(ReturningPlayer);
        var mirror = new Mirror(Width, Height, ReturningPlayer).Open(PlayScene.Name);
        var restart = mirror.Centre("RestartButton");
        using var game = Start(data, PlayScene.Name, network);
        game.CaptureWhen(img => IsWarm(img[restart.X - 30, restart.Y]), "the restart button");

        bool offline = network == "offline";
        int LevelStarts() => AnalyticsFile.Count(data.Folder, "level_start");
        // Online, the restart shows as a second start of the level; the first must be in before the click.
        if (!offline) game.WaitUntil(() => LevelStarts() > 0, "the level's first start reported");
        game.Click(restart.X, restart.Y);
        if (offline) game.WaitForLine("Sin internet");
        else game.WaitUntil(() => LevelStarts() > 1, "the level started again");
        Assert.Equal(0, game.Stop());

        Assert.Equal(offline ? 1 : 0, game.CountLines("NotInternet"));
        Assert.Equal(offline ? 1 : 0, game.CountLines("Sin internet"));
    }

    private static GameSession Start(SeededData data, string scene, string network, int width = Width, int height = Height)
    {
        var options = new GameSessionOptions();
        options.Args.AddRange(["--scene", scene, "--size", $"{width}x{height}"]);
        options.Environment["TUBESHIFT_DATA_DIR"] = data.Folder;
        options.Environment["TUBESHIFT_NETWORK"] = network;
        options.FrameMarks = 3;
        return GameSession.Start(options);
    }

    // No pause after a drop: the next lift waits for its own line and clicks again if a landing ball took it.
    private static void Click(GameSession game, (int X, int Y) at) => game.Click(at.X, at.Y);

    private static bool IsWarm((byte R, byte G, byte B) p) => p.R > 190 && p.G is > 110 and < 210 && p.B < 110;

    private static bool IsGreen((byte R, byte G, byte B) p) => p.G > 160 && p.R < 130 && p.B < 160;
}
