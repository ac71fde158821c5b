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
/// A player's whole journey in the real window, with real clicks: first launch and consent, the menu, Easy
/// level 1 with the tutorial, continue, undo beyond the free five, restart, skip, a skin for a video, sound off
/// and on, quit, and a second launch that finds progress, skin and sound as they were left.
/// </summary>
public sealed class JourneyTests
{
    private const int SkinBought = 2;
    private const string Interstitial = "Showing interstitial ad.";
    private const string Rewarded = "Rewarded ad full screen content opened.";

    [Fact]
    public void From_first_launch_to_a_second_one_everything_the_player_did_is_kept()
    {
        var data = Path.Combine(Path.GetTempPath(), "tubeshift-window-tests", "journey-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            FirstRun(data);
            SecondRun(data);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static GameSession Start(string data)
    {
        var o = new GameSessionOptions();
        o.Args.AddRange(["--size", $"{Width}x{Height}"]);
        Walk.Environment(o, data);
        return GameSession.Start(o);
    }

    private static void FirstRun(string data)
    {
        var twin = new Twin(Width, Height, null, Walk.TwinSettings);
        using var game = Start(data);
        var w = new Walk(twin, game, data);
        twin.Open(StartScenes.LaunchName);

        // First launch: the consent question, then the menu.
        w.TwinUntil(() => w.Shown<Tubeshift.Ads.ConsentPanel>(), "the consent question");
        w.Click("YesButton");
        w.TwinUntil(() => twin.H.Engine.Scenes.ActiveSceneName == MenuScene.Name && w.LoadingGone, "the menu");
        w.WaitForPref("ConsentActive", 1);

        // Mode and level: Easy, level 1, behind the first-play panel.
        w.Click("PlayButton", expectLine: PanelShown);
        w.TwinUntil(() => w.Shown<GameModePanel>(), "the mode list");
        w.Click("EasyButton", expectLine: PanelShown);
        w.TwinUntil(() => w.Shown<LevelsPanel>(), "the Easy grid");
        var first = twin.Find<LevelsPanel>()._tiles[0].SceneObject;
        w.Click(first, first.FindChild("Fill"));
        w.TwinUntil(() => w.Playing(1) && w.Shown<TutorialPanel>(), "level 1 with the first-play panel");
        w.Click("OkButton");
        w.TwinUntil(() => !twin.Object("TutorialPanel").ActiveSelf, "the first-play panel gone");
        w.WaitForEvent("level_start", "001");

        // The tutorial's two pointed steps, then the rest of the level.
        var tutorial = twin.Find<Tutorial>();
        var (lift, drop) = (tutorial.objetoUno!.GetComponent<PointAtTube>()!.tubeIndex, tutorial.objetoDos!.GetComponent<PointAtTube>()!.tubeIndex);
        Assert.True(tutorial.objetoUno.ActiveSelf && tutorial.textoToChange!.Text == tutorial.textoUno, "the tutorial should point at the first tube");
        w.LiftTube(lift);
        twin.H.Step(2);
        Assert.True(tutorial.objetoDos.ActiveSelf && tutorial.textoToChange.Text == tutorial.textoDos, "the tutorial should point at the second tube");
        w.DropOn(drop);
        foreach (var (from, to) in PlayScreen.BoardSolver.Solve(CurrentLevel(w), GameArt.TubeCapacity)) w.Move(from, to);
        w.TwinUntil(() => w.Shown<LevelCompletePanel>(), "the level-complete panel");
        w.WaitForPref("Easy_Level_Complete", 1, 0);

        // Continue: the first interstitial request of the run, which the remote frequency lets pass; then level 2.
        int loads = twin.H.Engine.Scenes.LoadCount;
        w.Click("ContinueButton", expectLine: "pasa al nivel: 1");
        w.TwinUntil(() => w.Playing(2, loads), "level 2");
        w.WaitForEvent("level_start", "002");

        UndoBeyondTheFreeFive(w);

        // Restart: the second request, no ad yet; level 2 afresh.
        loads = twin.H.Engine.Scenes.LoadCount;
        w.Click("RestartButton");
        w.TwinUntil(() => w.Playing(2, loads), "level 2 restarted");
        w.WaitForEvent("level_start", "002", 2);

        // Skip, confirmed, for a video: level 2 counts as done and level 3 opens.
        loads = twin.H.Engine.Scenes.LoadCount;
        w.Click("SkipButton", expectLine: PanelShown);
        w.TwinUntil(() => w.Shown<PopUpPanel>(), "the skip question");
        w.Click(DialogButton(w, "Yes"), null, Rewarded);
        w.CloseAd(rewarded: true);
        w.TwinUntil(() => w.Playing(3, loads), "level 3 after the skip");
        w.WaitForPref("Easy_Level_Complete", 2, 0);
        w.WaitForEvent("ad_view", "SkipLevel");

        // Back to the menu (the third request, still no ad), which reopens the Easy grid; out of it to the menu panel.
        w.Click("MenuButton");
        Assert.Equal(0, game.CountLines(Interstitial));
        w.TwinUntil(() => twin.H.Engine.Scenes.ActiveSceneName == MenuScene.Name && w.LoadingGone && w.Shown<LevelsPanel>(), "the Easy grid on the menu");
        LeaveGrid(w);

        BuyASkin(w);

        // Sound off, on, and off again; each change is in the file at once.
        var menuPanel = twin.Object("MenuPanel");
        foreach (var expected in new[] { 0, 1, 0 })
        {
            w.Click("SoundButton", menuPanel);
            twin.H.Step(5);
            w.WaitForPref("IsSoundEnable", expected, 1);
        }

        // Quit from the menu.
        w.Click("ExitButton");
        Assert.Equal(0, game.WaitForExit());
        Assert.DoesNotContain(Errors(game), l => !Walk.ExpectedErrors.Any(l.Contains));
        // The lifts of this run were heard: sound was on while the levels were played.
        Assert.True(WaveFile.Peak(game.WaveFile) > 0.05f, "no sound was heard in the first run");
    }

    /// <summary>
    /// Five free undos, then a sixth that asks for a video, which pays five more. The move undone is always the same
    /// single ball, so each lift that finds it back in its tube shows in the window's log that the undo happened.
    /// </summary>
    private static void UndoBeyondTheFreeFive(Walk w)
    {
        var board = w.Board!;
        int single = -1, empty = -1;
        for (int i = 0; i < board.Holders.Count; i++)
            if (board.Holders[i].Balls.Count == 0) { if (single < 0) single = i; else if (empty < 0) empty = i; }
        Assert.True(single >= 0 && empty >= 0, "level 2 should have two empty tubes");
        int source = Enumerable.Range(0, board.Holders.Count).First(i => board.Holders[i].Balls.Count > 0);
        w.Move(source, single);

        var panel = w.T.Find<GamePlayPanel>();
        for (int n = 1; n <= 6; n++)
        {
            w.Move(single, empty);
            w.Click("UndoButton", expectLine: n == 6 ? Rewarded : null);
            w.T.H.Step(2);
            if (n <= 5) Assert.Equal(5 - n, panel.undoIndex);
        }
        // The sixth undo found no free one left: a video, which pays five, and the tap after it takes the move back.
        w.CloseAd(rewarded: true);
        w.WaitForEvent("ad_view", "Undo_Purchase");
        Assert.Equal(5, panel.undoIndex);
        // The tap that closed the video is kept from taking a move back for a moment; then undo works again.
        w.G.WaitForFramesAfter("Rewarded ad full screen content closed.", 24);
        w.T.H.StepSeconds(0.4f);
        w.Click("UndoButton");
        w.T.H.Step(2);
        Assert.Equal(4, panel.undoIndex);
        w.LiftTube(single);
        w.DropOn(single);
    }

    private static void BuyASkin(Walk w)
    {
        var twin = w.T;
        // The run that asked for consent sends the skins button to the Easy grid once; the next press opens the skins.
        w.Click(SkinWindow.MenuButtonName);
        w.TwinUntil(() => w.Shown<LevelsPanel>(), "the Easy grid from the skins button of the run that asked for consent");
        LeaveGrid(w);
        w.Click(SkinWindow.MenuButtonName);
        var window = twin.Object(SkinWindow.WindowName);
        // Opened by switching it on, it plays its show animation without passing through the panel's states.
        w.TwinUntil(() => window.ActiveInHierarchy, "the skin window");
        twin.H.Step(60);
        var card = window.Find("Grid/Skin" + SkinBought)!;
        Assert.True(card.FindChild("Locked")!.ActiveSelf, "the skin to buy should be locked");
        w.Click("Grid/Skin" + SkinBought, window, Rewarded);
        w.CloseAd(rewarded: true);
        // Unlocked and chosen a moment after the video, and the Easy grid opens to play with it.
        w.TwinUntil(() => w.Shown<LevelsPanel>(), "the Easy grid after the skin");
        w.WaitForPref("SpriteActivo", SkinBought, 0);
        Assert.Equal(1, w.Prefs().GetInt("SpriteDesbloqueado" + SkinBought));
        LeaveGrid(w);
    }

    private static void LeaveGrid(Walk w)
    {
        var grid = w.T.Find<LevelsPanel>();
        var modes = w.T.Find<GameModePanel>();
        // Both back arrows and the skins button stand in the same corner in the same colour, and going back writes
        // no log line: each click is made again only while what it should close still shows, and the next waits
        // for what it uncovers.
        bool toModes = modes.SceneObject.ActiveSelf;
        var tile = grid._tiles[0].SceneObject;
        w.ClickUntilGone(w.Widget("BackButton", grid.SceneObject), tile.FindChild("Fill")!, 0.12f, 0.3f);
        w.TwinUntil(() => !grid.SceneObject.ActiveSelf, "the grid closed");
        if (toModes)
        {
            w.WindowShows(w.Widget("EasyButton"), 0.5f, 0.85f);
            w.ClickUntilGone(w.Widget("BackButton", modes.SceneObject), w.Widget("HardButton"), 0.5f, 0.85f);
            w.TwinUntil(() => !modes.SceneObject.ActiveSelf, "the mode list closed");
        }
        w.WindowShows(w.Widget("PlayButton"));
    }

    private static SceneObject DialogButton(Walk w, string label)
    {
        var dialog = w.T.Find<PopUpPanel>();
        foreach (var b in dialog._buttons)
            if (b.SceneObject.ActiveSelf && b.SceneObject.FindChild("Label")!.GetComponent<Tubeshift.Engine.UI.UiText>()!.Text == label)
                return b.SceneObject;
        throw new InvalidOperationException($"The dialog has no '{label}' button.");
    }

    private static Level CurrentLevel(Walk w)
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

    /// <summary>A second launch on the same data folder: no consent question, level 3 open, the skin and the silence kept.</summary>
    private static void SecondRun(string data)
    {
        var file = new FilePreferenceStorage(Path.Combine(data, "prefs.json")).Load(new EngineLog(false, null));
        Assert.Equal((2, SkinBought, 0), (file.Ints["Easy_Level_Complete"], file.Ints["SpriteActivo"], file.Ints["IsSoundEnable"]));
        var ints = file.Ints;
        var twin = new Twin(Width, Height, ints, Walk.TwinSettings);
        using var game = Start(data);
        var w = new Walk(twin, game, data);
        twin.Open(StartScenes.LaunchName);

        w.TwinUntil(() => twin.H.Engine.Scenes.ActiveSceneName == MenuScene.Name && w.LoadingGone, "the menu without a consent question");
        Assert.False(twin.Find<Tubeshift.Ads.ConsentPanel>().SceneObject.ActiveSelf);
        w.Click("PlayButton", expectLine: PanelShown);
        w.TwinUntil(() => w.Shown<GameModePanel>(), "the mode list");
        w.Click("EasyButton", expectLine: PanelShown);
        w.TwinUntil(() => w.Shown<LevelsPanel>(), "the Easy grid");
        var tile = twin.Find<LevelsPanel>()._tiles[2];
        Assert.False(tile.MViewModel.Locked);
        w.Click(tile.SceneObject, tile.SceneObject.FindChild("Fill"));
        w.TwinUntil(() => w.Playing(3), "level 3");
        w.WaitForEvent("level_start", "003", 2);

        // The balls wear the skin bought in the first run.
        var shot = game.CaptureWhen(img => BallsInSkin(w, img), "the board's balls in the chosen skin");
        Assert.True(BallsInSkin(w, shot));
        // A lift in silence: nothing reaches the sound device.
        w.LiftTube(Enumerable.Range(0, w.Board!.Holders.Count).First(i => w.Board.Holders[i].Balls.Count > 0));
        game.WaitForFramesAfter(WindowKit.Lifted, 18);
        Assert.Equal(0, game.Stop());
        Assert.True(WaveFile.Peak(game.WaveFile) < 0.01f, "sound was heard although it was switched off");
        Assert.DoesNotContain(Errors(game), l => !Walk.ExpectedErrors.Any(l.Contains));
    }

    /// <summary>Whether the window shows, at the centre of every ball, the colour of that ball's picture in the chosen skin.</summary>
    private static bool BallsInSkin(Walk w, RgbImage img)
    {
        var board = w.Board!;
        var camera = w.T.H.Engine.MainCamera!;
        int checkedBalls = 0;
        foreach (var h in board.Holders)
            foreach (var ball in h.Balls)
            {
                var sprite = ball._renderer!.Sprite!;
                var glossy = GameArt.Ball(0, ball.GroupId);
                var chosen = GameArt.Ball(SkinBought, ball.GroupId);
                if (!ReferenceEquals(sprite, chosen)) return false;
                var mine = Centre(chosen);
                if (Distance(mine, Centre(glossy)) < 90) continue; // the two skins look alike here: no proof either way
                var s = camera.WorldToScreenPoint(ball.Position);
                int x = (int)MathF.Round(s.X), y = (int)MathF.Round(s.Y);
                if (!Near(img[x, y], mine, 45)) return false;
                checkedBalls++;
            }
        return checkedBalls > 0;
    }

    private static Color Centre(Sprite s) => s.Texture.GetPixel((int)(s.Rect.X + s.Rect.Width / 2), (int)(s.Rect.Y + s.Rect.Height / 2));

    private static float Distance(Color a, Color b) => 255f * (MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b));
}
