/*
 * Opens the game in a headless harness at many window sizes and lets a LayoutProbe judge what is
 * on screen. A case starts a harness with Start, brings up a screen or a shipped level through
 * Open or OpenPlay, and steps the engine until it has settled. The probe then collects the widgets
 * under the returned roots, its checks add to one list of problems, and AssertClean fails with
 * that list, so AssertClean has to come last. Singletons such as LevelManager.Instance follow the
 * current engine, which is why helpers call MakeCurrent before reading them. The parsed levels are
 * cached in a static field shared by the cases.
 */
using MyGame;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Platform;
using Tubeshift.Persistence;
using Tubeshift.Scenes;
using Tubeshift.UI;
using Tubeshift.Services;

namespace Tubeshift.Game.Tests.Layout;

/// <summary>
/// Every screen in every window shape a desktop player may open, from 21:9 to 9:21: nothing cut, nothing over
/// anything else, every button reachable, nothing under the banner; and every board the shipped levels hold
/// on screen, clear of the widgets and big enough.
/// </summary>
public sealed class LayoutMatrixTests
{
    public static readonly (int W, int H)[] Sizes =
    {
        (540, 960), (480, 640), (1080, 1920), (450, 1050), (800, 600), (1280, 720), (1366, 768),
        (1440, 900), (1920, 1080), (2560, 1080), (1000, 1000), (700, 800),
    };

    /// <summary>
    /// A new member needs its own case in Open or OpenOnPlay: their default branches open the
    /// rewarded ad and the rating window, so an unhandled member would be measured as one of those.
    /// </summary>
    public enum Screen
    {
        Menu, ModeList, LevelGrid, SkinWindow, MoreGames, Dialog, ConsentPanel,
        ConsentForm, ShareSheet, Interstitial, Rewarded, LevelComplete, RatingWindow, TutorialPanel,
    }

    /// <summary>
    /// The full cross product: 12 sizes by 14 screens gives 168 cases.
    /// </summary>
    public static IEnumerable<object[]> ScreensBySize() =>
        from s in Sizes from screen in Enum.GetValues<Screen>() select new object[] { s.W, s.H, screen };

    /// <summary>The notice that holds the banner's place until the banner comes; it goes when the banner shows.</summary>
    private const string AdNotice = "AdNotice";

    [Theory]
    [MemberData(nameof(ScreensBySize))]
    public void Every_screen_fits_the_window(int width, int height, Screen screen)
    {
        var (h, s) = Start(width, height);
        var roots = Open(h, s, screen);
        // Collect takes a snapshot of rectangles, so the screen must have finished opening by now.
        // It already records text that does not fit its box; the checks after it add the rest.
        var probe = new LayoutProbe(h.Engine).Collect(roots);
        probe.InsideWindow().NoOverlaps().ButtonsReachable();
        // The platform's own screens lie above the banner; the game's must leave its strip free.
        if (screen is not (Screen.ConsentForm or Screen.ShareSheet or Screen.Interstitial or Screen.Rewarded)) probe.ClearOfBanner(AdNotice);
        // Has to run before AssertClean, since it only adds to the probe's problem list.
        if (screen == Screen.LevelGrid) FirstRowInView(h, probe);
        probe.AssertClean($"{screen} at {width}x{height}");
    }

    /// <summary>One shipped level per tube count, the first of its size in the first mode that has one.</summary>
    public static IEnumerable<object[]> BoardsBySize()
    {
        // Levels come in mode order and then file order, which is what makes the "first" level of
        // a size well defined.
        var levels = ShippedLevels();
        // TryAdd keeps the first level seen for a tube count and ignores later ones: if Easy 3 and
        // Normal 5 both had 7 tubes, only Easy 3 would be played. The sorting makes the cases run
        // from the smallest board to the largest.
        var counts = new SortedDictionary<int, (GameMode, int)>();
        foreach (var (mode, level) in levels)
            counts.TryAdd(level.map!.Count, (mode, level.no));
        foreach (var size in Sizes)
            foreach (var (count, (mode, no)) in counts)
                yield return new object[] { size.W, size.H, count, mode, no };
    }

    [Theory]
    [MemberData(nameof(BoardsBySize))]
    public void Every_board_fits_its_band(int width, int height, int tubes, GameMode mode, int no)
    {
        var (h, _) = Start(width, height);
        // Key numbers under the tubes, as after the first key press.
        Tubeshift.UI.KeyboardUse.Of(h.Engine).Used = true;
        OpenPlay(h, mode, no);
        var board = LevelManager.Instance!;
        // Guards the case itself: if another level had opened, the layout checks would pass or
        // fail for the wrong board.
        Assert.Equal(tubes, board.Holders.Count);
        var probe = new LayoutProbe(h.Engine).Collect(PlayHudRoots(h));
        // The three names are excused only from the check of widgets against tubes and balls, and
        // the excuse covers their children too. They still have to be inside the window and off
        // the banner strip.
        probe.InsideWindow().NoOverlaps().ButtonsReachable().ClearOfBanner().Board(board, "PointerOne", "PointerTwo", "TubeNumbers");
        probe.AssertClean($"{mode} {no} ({tubes} tubes) at {width}x{height}");
    }

    /// <summary>The tutorial's hint (levels 1 and 2) and the dead-end notice stand clear of the board and the bar.</summary>
    [Theory]
    [MemberData(nameof(NotesBySize))]
    public void Notes_over_the_play_screen_keep_clear_of_the_board(int width, int height, string note, GameMode mode, int no)
    {
        // Leaves the first-time preference unset, where the other tests store 0 for it, so that
        // the tutorial can run.
        var (h, _) = Start(width, height, firstPlay: true);
        OpenPlay(h, mode, no);
        // The hint is waited for because the game brings it up by itself; the other note is
        // switched on by hand, which spares playing the board into a dead end.
        if (note == "Hint")
        {
            var hint = h.Object("Hint");
            // Both conditions matter: the probe skips inactive objects and disabled graphics, so
            // measuring earlier would leave the hint out and the test would pass without having
            // looked at it.
            h.StepUntil(() => hint.ActiveInHierarchy && hint.GetComponent<UiImage>()!.Enabled);
        }
        else
        {
            h.Object(note).SetActive(true);
            h.Step();
        }
        var probe = new LayoutProbe(h.Engine).Collect(PlayHudRoots(h));
        probe.InsideWindow().NoOverlaps().ClearOfBanner().Board(LevelManager.Instance!, "PointerOne", "PointerTwo");
        probe.AssertClean($"{mode} {no} with its {note} at {width}x{height}");
    }

    /// <summary>
    /// Each size is paired with three notes, 36 cases in all; the note's name doubles as the name
    /// of the scene object to look up.
    /// </summary>
    public static IEnumerable<object[]> NotesBySize() =>
        from s in Sizes
        from n in new[] { ("Hint", GameMode.Easy, 1), ("Hint", GameMode.Normal, 1), ("DeadEnd", GameMode.Normal, 32) }
        select new object[] { s.W, s.H, n.Item1, n.Item2, n.Item3 };

    /// <summary>
    /// A window resized while a ball is lifted and another flies ends with the board a fresh level would have at
    /// that size, both balls where they belong, and the board clean in the new shape.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, GameMode.Normal, 32)]
    [InlineData(1920, 1080, 540, 960, GameMode.Normal, 32)]
    [InlineData(480, 640, 1920, 1080, GameMode.Normal, 8)]
    [InlineData(1280, 720, 450, 1050, GameMode.Hard, 62)]
    [InlineData(2560, 1080, 800, 600, GameMode.Easy, 62)]
    public void A_resize_mid_flight_ends_with_the_board_of_the_new_shape(int w0, int h0, int w1, int h1, GameMode mode, int no)
    {
        var (h, _) = Start(w0, h0);
        OpenPlay(h, mode, no);
        var board = LevelManager.Instance!;
        // Chosen before any tap, because the taps change which ball is on top of each tube.
        var (from, to, lift) = TwoMoves(board);
        // The first tap lifts a ball, the second sends it to its target, and the third lifts a
        // ball from another tube while the first is still on its way.
        TapTube(h, board, from);
        TapTube(h, board, to);
        TapTube(h, board, lift);
        h.Step();
        h.Resize(w1, h1);
        // Time for the flight to end, so that the positions compared below are resting ones.
        h.Step(60);

        // The second harness becomes the current engine, so LevelManager.Instance now means the
        // fresh board, while the local board still holds the resized one.
        var (fresh, _) = Start(w1, h1);
        OpenPlay(fresh, mode, no);
        // ToList reads the positions now, while the fresh engine is current, and not later during
        // the comparison.
        var expected = LevelManager.Instance!.Holders.Select(t => t.Position).ToList();
        h.Engine.MakeCurrent();
        // Compared without tolerance: the resize must arrive at exactly the positions a fresh
        // start computes.
        Assert.Equal(expected, board.Holders.Select(t => t.Position).ToList());
        for (int i = 0; i < board.Holders.Count; i++)
        {
            var tube = board.Holders[i];
            for (int j = 0; j < tube.Balls.Count; j++)
            {
                // A lifted ball belongs at its tube's pending point, any other at the slot for its
                // index. The test is by reference, so a ball of the same colour is not mistaken
                // for the lifted one.
                var rest = ReferenceEquals(tube.Balls[j], tube.PendingBall) ? tube.PendingPoint : tube.GetBallPosition(j);
                Assert.Equal(rest, new System.Numerics.Vector2(tube.Balls[j].Position.X, tube.Balls[j].Position.Y));
            }
        }
        // The lift must survive the resize; a board that quietly dropped the ball back would
        // satisfy the position checks above.
        Assert.NotNull(board.Holders[lift].PendingBall);
        var probe = new LayoutProbe(h.Engine).Collect(PlayHudRoots(h));
        probe.InsideWindow().NoOverlaps().ClearOfBanner().Board(board, "PointerOne", "PointerTwo");
        probe.AssertClean($"{mode} {no} resized from {w0}x{h0} to {w1}x{h1}");
        Assert.Empty(h.Errors);
    }

    /// <summary>A legal move (its source and target) and another tube with a ball to lift after it.</summary>
    private static (int From, int To, int Lift) TwoMoves(LevelManager board)
    {
        // Returns the first triple that works. With top groups 1 and 2 in tubes 0 and 1 and tube 2
        // empty, 0 to 1 is refused for its colour, 0 to 2 is legal, and tube 1 is left to lift,
        // giving (0, 2, 1).
        var tubes = board.Holders;
        for (int a = 0; a < tubes.Count; a++)
        for (int b = 0; b < tubes.Count; b++)
        {
            if (a == b || tubes[a].TopBall == null) continue;
            var top = tubes[b].TopBall;
            // An empty target takes any ball; otherwise the groups must match and the target must
            // have room.
            if (top != null && (top.GroupId != tubes[a].TopBall!.GroupId || tubes[b].IsFull)) continue;
            // The third tube must differ from both others, or its tap would interfere with the
            // move. If there is none, the search goes on to the next pair.
            for (int c = 0; c < tubes.Count; c++)
                if (c != a && c != b && tubes[c].TopBall != null) return (a, b, c);
        }
        throw new InvalidOperationException("No move on this board.");
    }

    private static void TapTube(Harness h, LevelManager board, int i)
    {
        var tube = board.Holders[i];
        // Aims at the middle of the collider, which lies at an offset from the tube's own
        // position.
        var offset = tube.GetComponent<Tubeshift.Engine.BoxCollider2D>()!.Offset;
        h.TapWorld(new System.Numerics.Vector2(tube.Position.X, tube.Position.Y) + offset);
    }

    public static IEnumerable<object[]> SizeList() => Sizes.Select(s => new object[] { s.W, s.H });

    // ---------------- opening screens ----------------

    private static (Harness, PlatformServices) Start(int width, int height, bool firstPlay = false)
    {
        // Filled in by the setup callback below, which must have run before this method returns.
        PlatformServices s = null!;
        var h = GameTest.Game(new EngineOptions { ScreenWidth = width, ScreenHeight = height }, engine =>
        {
            s = PlatformServices.Install(engine, PlatformSettings.ForTests());
            if (!firstPlay) engine.Preferences.SetInt(PrefKeys.IsFirstTime, 0);
        });
        return (h, s);
    }

    private static void OpenPlay(Harness h, GameMode mode, int no)
    {
        // A test may hold two harnesses, so the wanted one is made current before anything is
        // opened.
        h.Engine.MakeCurrent();
        h.Play(mode, ShippedLevels().First(l => l.Mode == mode && l.Level.no == no).Level, returningPlayer: false);
        h.Step(2);
    }

    private static SceneObject?[] PlayHudRoots(Harness h)
    {
        h.Engine.MakeCurrent();
        // Entries may be null when the level has no such object; Collect skips those, and inactive
        // objects as well.
        return new[] { h.Object("GamePlayPanel"), h.Engine.FindFirst<Tutorial>(includeInactive: true)?.SceneObject, h.Engine.FindObject("TubeNumbers") };
    }

    private static SceneObject?[] Open(Harness h, PlatformServices s, Screen screen)
    {
        h.Engine.MakeCurrent();
        // These three stand on the play scene, so they branch off before the menu scene is loaded.
        switch (screen)
        {
            case Screen.LevelComplete:
            case Screen.RatingWindow:
            case Screen.TutorialPanel:
                return OpenOnPlay(h, screen);
        }
        h.Engine.Scenes.LoadImmediately(MenuScene.Name);
        h.Step(2);
        var directory = MainMenu.UIManager.Instance!;
        switch (screen)
        {
            case Screen.Menu:
                return new[] { h.Object("MenuPanel") };
            case Screen.ModeList:
                directory.GameModePanel.Show(false, null);
                h.Step(2);
                return new[] { directory.GameModePanel.SceneObject };
            case Screen.LevelGrid:
                directory.GameModePanel.Show(false, null);
                h.Step();
                directory.GameModePanel.OnClickButton((int)GameMode.Easy);
                // Waits for the panel's own state, because rectangles read during the opening
                // would not be its final ones.
                h.StepUntil(() => directory.LevelsPanel.CurrentShowState == ShowState.Show, 240);
                h.Step(2);
                return new[] { directory.LevelsPanel.SceneObject };
            case Screen.SkinWindow:
            {
                var window = h.Object(SkinWindow.WindowName);
                window.SetActive(true);
                h.StepSeconds(1f);
                return new[] { window };
            }
            case Screen.MoreGames:
            {
                var window = h.Engine.FindFirst<MoreGameWindow>(includeInactive: true)!;
                window.Show(false, null);
                h.Step(2);
                return new[] { window.SceneObject };
            }
            case Screen.Dialog:
            {
                var dialog = SharedUIManager.PopUpPanel;
                dialog.ShowAsConfirmation("Skip this level?", "Watch a short video to skip to the next level. Your progress is kept.", null);
                h.StepUntil(() => dialog.CurrentShowState == ShowState.Show, 240);
                h.Step(2);
                return new[] { dialog.SceneObject };
            }
            case Screen.ConsentPanel:
            {
                var panel = SharedUIManager.ConsentPanel;
                panel.Show(false, null);
                h.Step(2);
                return new[] { panel.SceneObject };
            }
            case Screen.ConsentForm:
            {
                IConsentForm? form = null;
                // The form arrives through two nested callbacks, the consent update and then the
                // load. The steps after it let both run; without a form the Show call would throw
                // and fail the case.
                s.Consent.Update(new ConsentRequestParameters(), _ => s.Consent.LoadForm((f, _) => form = f));
                h.StepSeconds(0.6f);
                form!.Show(_ => { });
                h.Step(2);
                return new[] { h.Object("Consent Form") };
            }
            case Screen.ShareSheet:
                s.Share.SetSubject("Tubeshift").SetText("Sort the balls into tubes, one colour each!").Show();
                h.Step(2);
                return new[] { h.Object("Share Sheet") };
            case Screen.Interstitial:
            {
                IInterstitialAd? ad = null;
                s.Ads.LoadInterstitial(AdUnitIds.TestInterstitial, new AdRequest(), (a, _) => ad = a);
                h.StepSeconds(0.4f);
                ad!.Show();
                h.Step(2);
                return new[] { h.Object("Ad Full Screen") };
            }
            // Handles the rewarded ad, which comes up under the same object name as the
            // interstitial.
            default:
            {
                IRewardedAd? ad = null;
                s.Ads.LoadRewarded(AdUnitIds.TestRewarded, new AdRequest(), (a, _) => ad = a);
                h.StepSeconds(0.4f);
                ad!.Show(_ => { });
                h.Step(2);
                return new[] { h.Object("Ad Full Screen") };
            }
        }
    }

    private static SceneObject?[] OpenOnPlay(Harness h, Screen screen)
    {
        OpenPlay(h, GameMode.Normal, 1);
        // The global prefix is needed because inside this namespace a plain Game would resolve to
        // Tubeshift.Game.
        var manager = global::Game.UIManager.Instance!;
        switch (screen)
        {
            case Screen.LevelComplete:
            {
                var panel = manager._levelCompletePanel!;
                panel.Show(false, null);
                h.StepSeconds(1.5f);
                // With its longest words of praise and a moves line, as after a long level.
                panel._toastTxt!.SceneObject.SetActive(true);
                // Picked from the game's own list, so a longer phrase added there is measured
                // without touching this test. It is set after the opening steps so that they
                // cannot overwrite it.
                panel._toastTxt.Text = PlayHud.Praise.OrderByDescending(p => p.Length).First();
                var moves = h.Object("Moves").GetComponent<UiText>()!;
                moves.Text = "Moves 188 · Fewest 188";
                var best = h.Object("PlayerBest");
                best.SetActive(true);
                best.GetComponent<UiText>()!.Text = "A new best of yours, down from 188";
                h.Step(20);
                return new[] { panel.SceneObject };
            }
            case Screen.TutorialPanel:
            {
                var panel = manager._tutorialPanel!;
                panel.Show(false, null);
                h.Step(2);
                return new[] { panel.SceneObject };
            }
            default:
            {
                var window = h.Object(EngagementWindows.RatingWindowName);
                window.SetActive(true);
                h.StepSeconds(0.6f);
                return new[] { window };
            }
        }
    }

    /// <summary>The grid opens at its top: the tiles of its first row stand whole inside the scrolling view.</summary>
    private static void FirstRowInView(Harness h, LayoutProbe probe)
    {
        var levels = MainMenu.UIManager.Instance!.LevelsPanel;
        var view = h.Object("Viewport").GetComponent<UiRect>()!.ScreenRect;
        int columns = levels._content!.Columns;
        // The smaller of the two counts keeps a grid with fewer tiles than columns from being read
        // past its end.
        for (int i = 0; i < Math.Min(columns, levels._tiles.Count); i++)
        {
            var r = levels._tiles[i].GetComponent<UiRect>()!.ScreenRect;
            // One pixel of slack on each side: with the view's top at 100, a tile at 99 passes and
            // one at 98 is reported.
            if (r.Y < view.Y - 1 || r.Bottom > view.Bottom + 1 || r.X < view.X - 1 || r.Right > view.Right + 1)
                probe.Problems.Add($"level tile {i + 1} {r} is not wholly in the grid's view {view}");
        }
    }

    // ---------------- the shipped levels ----------------

    private static List<(GameMode Mode, Level Level)>? _shipped;

    /// <summary>
    /// Parses the files once and then hands out the same list and Level objects, so a test must not
    /// change them.
    /// </summary>
    private static List<(GameMode Mode, Level Level)> ShippedLevels()
    {
        if (_shipped != null) return _shipped;
        var list = new List<(GameMode, Level)>();
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            // The resource name is built from the enum member, as in levels/Easy.json, so a new
            // GameMode member needs a file of that name or the load throws.
            using var stream = typeof(LevelManager).Assembly.GetManifestResourceStream("levels/" + mode + ".json")
                               ?? throw new InvalidOperationException("No shipped level file for " + mode);
            using var reader = new StreamReader(stream);
            foreach (var level in LevelJson.Parse(reader.ReadToEnd())) list.Add((mode, level));
        }
        // Stored only when every mode has parsed, so a failed load leaves no partial list behind.
        return _shipped = list;
    }
}
