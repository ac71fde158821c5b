using Tubeshift.Content;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Scenes;
using Tubeshift.UI;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.Faults;

/// <summary>A remote configuration server that hangs, fails or talks nonsense: the real game starts and plays a level on its defaults.</summary>
public sealed class RemoteConfigWindowTests
{
    /// <summary>One scripted visit of a player: menu, Easy, level 3, solved; the points come from a headless twin.</summary>
    private sealed record Script((int X, int Y) Play, (int X, int Y) Easy, (int X, int Y) Tile, List<((int X, int Y) From, (int X, int Y) To)> Moves);

    private static Script Plan()
    {
        // The returning player has two Easy levels done, which makes level 3 the next one; its
        // tile is at index 2.
        var twin = new Twin(Width, Height, ReturningPlayer()).Open(MenuScene.Name, 30);
        var play = twin.Tap("PlayButton");
        var easy = twin.Tap("EasyButton", 90);
        var tile = twin.Centre(twin.Find<LevelsPanel>()._tiles[2].SceneObject);
        twin.H.TapScreen(new System.Numerics.Vector2(tile.X, tile.Y));
        twin.H.StepUntil(() => Tubeshift.Core.LevelManager.Instance?.level == 3, 600);
        twin.H.Step(30);
        var moves = new List<((int, int), (int, int))>();
        // The solution is computed once from the starting board. The twin does not play it,
        // because only the tubes' screen positions are needed.
        foreach (var (from, to) in PlayScreen.BoardSolver.Solve(twin.Board.Level, GameArt.TubeCapacity))
            moves.Add((twin.Tube(from), twin.Tube(to)));
        return new Script(play, easy, tile, moves);
    }

    [Fact]
    public void Hanging_failing_huge_trickling_and_malformed_answers_leave_the_game_playing_on_its_defaults()
    {
        var script = Plan();
        // The trickled body is 28 bytes at 400 ms apiece, about 11 seconds in all against a limit
        // of 2, so it times out although bytes keep coming.
        using var server = new Loopback()
            .Hang("/hang")
            .Status("/error", 500)
            .Huge("/huge", 64, "application/json")
            .Slow("/trickle", "{\"interstitialRemaining\": 1}"u8.ToArray(), "application/json", TimeSpan.FromMilliseconds(400))
            .Text("/garbage", "<html><body>Service Unavailable</body>")
            .Text("/odd", "{\"interstitialRemaining\":\"lots\",\"minimoValorar\":1e308,\"cross_promotion\":42,\"urlUpdate\":\"javascript:alert(1)\",\"version\":null}");

        // The hang gets a long limit: the whole level is played while the fetch is still waiting.
        Parallel.Invoke(
            () => PlayThrough(server, "/hang", script, timeoutSeconds: 60, expect: null),
            () => PlayThrough(server, "/error", script, 3, "HTTP 500"),
            () => PlayThrough(server, "/huge", script, 3, "larger than"),
            () => PlayThrough(server, "/trickle", script, 2, "timed out"),
            () => PlayThrough(server, "/garbage", script, 3, "not a JSON object"),
            () => PlayThrough(server, "/odd", script, 3, null));

        // Six copies and six requests: a failed fetch is not tried again while the level is
        // played.
        Assert.Equal(6, server.Requests.Count);
    }

    private static void PlayThrough(Loopback server, string path, Script script, int timeoutSeconds, string? expect)
    {
        using var data = new DataFolder(ReturningPlayer());
        var options = Options(data.Path);
        options.Environment["TUBESHIFT_REMOTE_CONFIG_URL"] = server.Url(path);
        options.Environment["TUBESHIFT_REMOTE_CONFIG_TIMEOUT"] = timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var game = GameSession.Start(options);

        WaitForMenu(game, script.Play);
        ClickForPanel(game, script.Play);
        ClickForPanel(game, script.Easy);
        // The grid scrolls to the next level after it shows: a click while it moves lands on another tile.
        game.CaptureSettled("the level grid at rest");
        game.Click(script.Tile.X, script.Tile.Y);
        int shown = game.CountLines(PanelShown);
        foreach (var (from, to) in script.Moves)
        {
            Lift(game, from);
            game.Click(to.X, to.Y);
        }
        game.WaitUntil(() => game.CountLines(PanelShown) > shown, $"level 3 solved ({path})");
        game.WaitUntil(() => data.Read().Store.GetInt("Easy_Level_Complete") == 3, $"the level saved ({path})");
        if (expect != null) game.WaitUntil(() => game.Output.Any(l => l.Contains("Remote config:") && l.Contains(expect)), $"the failed fetch reported ({path})");
        else if (path == "/hang") Assert.DoesNotContain(game.Output, l => l.Contains("Remote config: fetch"));
        Assert.Equal(0, game.Stop());

        // Only the fetch and a list that is not a list may be reported as errors; nothing the game did with them.
        Assert.All(Errors(game), l => Assert.True(l.StartsWith("[error] Remote config:") || l.StartsWith("[error] Cross-promotion list not read"), l));
    }
}
