using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;
using Tubeshift.Generator;
using Tubeshift.UI;

namespace Tubeshift.Scenes;

/// <summary>The play scene's interface: the heads-up panel, the tutorial overlay and panel, and the level-complete panel.</summary>
public static class PlayHud
{
    /// <summary>Praise by the stars a solve earned: the loudest for three, warm for two, plain for one.</summary>
    private static readonly string[][] PraiseTiers =
    {
        new[] { "Solved!", "All sorted!", "Every ball in its place!", "Done and dusted!" },
        new[] { "Nicely sorted!", "Tidy work!", "Well played!", "Great sorting!", "Neat and tidy!", "Smooth moves!" },
        new[] { "Brilliant!", "Perfect pour!", "Colour master!", "Fantastic!", "Spot on!", "Sharp thinking!", "That was slick!", "You're on a roll!", "Look at you go!" },
    };

    /// <summary>Every line of praise.</summary>
    public static readonly string[] Praise = PraiseTiers.SelectMany(t => t).ToArray();

    /// <summary>The lines that suit a solve of <paramref name="stars"/> stars (1 to 3).</summary>
    public static IReadOnlyList<string> PraiseFor(int stars) => PraiseTiers[Math.Clamp(stars, 1, 3) - 1];

    /// <summary>The play screen around <paramref name="board"/>, which its parts are handed as they are built.</summary>
    public static void Build(GameEngine engine, LevelManager board)
    {
        var canvas = Ui.Canvas(engine, "PlayCanvas", sortOrder: 10);
        var manager = canvas.Object.AddComponent<Game.UIManager>();
        var (top, bottom) = BuildHeadsUp(canvas);
        var play = canvas.Object.FindChild("GamePlayPanel")!.GetComponent<GamePlayPanel>()!;
        var framing = canvas.Object.AddComponent<BoardFraming>();
        framing.board = board;
        framing.Between(top, bottom);
        // The key numbers sit under the board's tubes and above nothing else of the heads-up panel.
        canvas.Child("TubeNumbers").With<TubeNumbers>(n => n.board = board);
        // The keyboard's and the controller's cursor on the board.
        var keys = canvas.Object.GetComponentInChildren<PlayKeys>()!;
        var cursor = canvas.Child("BoardCursor").With<BoardCursor>(c => { c.keys = keys; c.board = board; }).Get<BoardCursor>();
        keys.board = board;
        keys.cursor = cursor;
        engine.CreateObject("TubeHover").AddComponent<TubeHover>().board = board;
        var complete = BuildLevelComplete(canvas, play);
        framing.hint = BuildTutorialOverlay(canvas, complete.SceneObject);
        manager._levelCompletePanel = complete;
        manager._tutorialPanel = BuildTutorialPanel(canvas);
        var pause = BuildPausePanel(canvas);
        play.pausePanel = pause;
        // The settings open over the pause panel; closing them goes back to it.
        var settings = SettingsWindow.Build(canvas);
        PauseEntry(pause, "PauseSettingsButton", "Settings", Palette.CardLight, settings.Open);
        EngagementScenes.AddPlayParts(canvas);
        SkinScenes.AddPlayParts(canvas, complete, board);
        HandOver(canvas.Object, board, manager, play, complete, pause);
    }

    /// <summary>Hands the board, its analyst, the hint and the scene's controller to the parts that use them.</summary>
    private static void HandOver(SceneObject canvas, LevelManager board, Game.UIManager manager, GamePlayPanel play,
        LevelCompletePanel complete, PausePanel pause)
    {
        var analyst = board.SceneObject.GetComponent<BoardAnalyst>();
        var hint = canvas.GetComponentInChildren<HintGuide>(true);
        manager.board = board;
        (play.board, play.analyst, play.hint, play.uiManager) = (board, analyst, hint, manager);
        (complete.board, complete.analyst, complete.uiManager) = (board, analyst, manager);
        pause.play = play;
        if (hint != null) (hint.board, hint.analyst, hint.allowance) = (board, analyst, play.Allowance);
        var tutorial = canvas.GetComponentInChildren<Tutorial>(true);
        if (tutorial != null) tutorial.board = board;
        foreach (var pointer in All<PointAtTube>(canvas)) pointer.board = board;
        foreach (var notice in All<DeadEndNotice>(canvas)) notice.analyst = analyst;
        foreach (var counter in All<MovesCounter>(canvas)) counter.board = board;
        foreach (var view in All<LevelResultView>(canvas)) (view.board, view.analyst) = (board, analyst);
    }

    private static List<T> All<T>(SceneObject root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, true);
        return found;
    }

    /// <summary>The heads-up panel; returns the top bar and the bar of action buttons, which the board keeps clear of.</summary>
    private static (UiRect Top, UiRect Bottom) BuildHeadsUp(UiNode canvas)
    {
        var node = canvas.Child("GamePlayPanel");
        var panel = node.Object.AddComponent<GamePlayPanel>();
        // Where each piece stands is the board framing's to decide, by the window's shape; these are the phone places.
        var topBar = node.Child("TopBar").Rect(new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, BoardFraming.TopBarHeight));
        // Esc is not this button's click: it puts a lifted ball back, or pauses.
        Shared.IconButton(topBar, "MenuButton", Icon.Menu, Palette.CardLight, new Vector2(0, 0), new Vector2(110, 105), 140, panel.OnClickMenu)
            .With<UiBackTarget>(t => t.Action = panel.OnBack);
        var title = topBar.Child("LevelText").Centered(new Vector2(0.5f, 0), new Vector2(0, 81), new Vector2(640, 118)).Text("Level", 76, Palette.Text);
        title.Get<UiText>().Bold = true;
        panel._lvlTxt = title.Get<UiText>();
        // The small line under the title: the moves counter.
        var moves = topBar.Child("MovesText").Centered(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(640, 52)).Text("Moves 0", 42, Palette.TextSoft);
        moves.Object.AddComponent<MovesCounter>().label = moves.Get<UiText>();
        MenuScene.SoundToggle(topBar, new Vector2(1, 0), new Vector2(-110, 105));

        var bar = node.Child("BottomBar").Centered(new Vector2(0.5f, 1), new Vector2(0, -295), new Vector2(1000, 250));
        bar.With<ActionButtons>();
        // The action buttons, in order: the bar lays out however many are active, in a row under the board in tall
        // windows and in a column beside it in wide ones. A new action button is one more ActionButton(bar, ...) here.
        var undo = ActionButton(bar, "UndoButton", "Undo", Icon.Undo, Palette.Sky, panel.OnClickUndo);
        panel._undoBtn = undo.Get<UiButton>();
        var with = undo.Child("Free").Centered(new Vector2(1, 0), new Vector2(-14, 14), new Vector2(74, 74)).Image(GameArt.Circle, Palette.Amber);
        var count = with.Child("Count").Text(NumberText.Of(PlayAllowance.FreeUndos), 48, Palette.Ink);
        count.Get<UiText>().Bold = true;
        panel.undo = count.Get<UiText>();
        panel.conAcciones = with.Object;
        var without = undo.Child("Video").Centered(new Vector2(1, 0), new Vector2(-14, 14), new Vector2(74, 74)).Image(GameArt.Circle, Palette.Coral);
        without.Child("Icon").Stretch(20, 18, 16, 18).Image(GameArt.IconSprite(Icon.Play), Color.White, ImageKind.Preserve);
        without.Active(false);
        panel.sinAcciones = without.Object;
        var restart = ActionButton(bar, "RestartButton", "Restart", Icon.Restart, Palette.Amber, panel.OnClickRestart);
        var hint = ActionButton(bar, "HintButton", "Hint", Icon.Bulb, Palette.Green, panel.OnClickHint);
        panel._hintBtn = hint.Get<UiButton>();
        var freeHint = hint.Child("Free").Centered(new Vector2(1, 0), new Vector2(-14, 14), new Vector2(74, 74)).Image(GameArt.Circle, Palette.Amber);
        freeHint.Child("Count").Text(NumberText.Of(GamePlayPanel.FreeHints), 48, Palette.Ink).Get<UiText>().Bold = true;
        panel.hintFree = freeHint.Object;
        var hintVideo = VideoBadge(hint);
        hintVideo.Active(false);
        panel.hintVideo = hintVideo.Object;
        var thinking = hint.Child("Thinking").Rect(new Vector2(-0.6f, 0), new Vector2(1.6f, 0), new Vector2(0, -64), new Vector2(0, -8)).Text("Thinking\u2026", 40, Palette.Text);
        thinking.Active(false);
        var skip = ActionButton(bar, "SkipButton", "Skip", Icon.Skip, Palette.Violet, panel.OnClickSkip);
        panel.skipButton = skip.Object;
        VideoBadge(skip);
        BuildHintAndNotice(canvas, node, undo, restart, thinking);
        var keys = node.Object.AddComponent<PlayKeys>();
        keys.undoButton = panel._undoBtn;
        keys.restartButton = restart.Get<UiButton>();
        var hintButton = panel._hintBtn;
        keys.Bind(Key.H, KeyModifiers.None, () => keys.Engine.Ui.TryClick(hintButton));
        keys.BindPad(PadButton.Y, () => keys.Engine.Ui.TryClick(hintButton));
        // Start pauses, and resumes from the pause panel.
        keys.BindPad(PadButton.Start, () =>
        {
            var pause = panel.pausePanel;
            if (pause != null && pause.Showing) { pause.OnClickResume(); return; }
            panel.OnBack();
            if (pause != null && !pause.Showing) panel.OnBack();
        });
        return (topBar.UiRect, bar.UiRect);
    }

    private static UiNode VideoBadge(UiNode button)
    {
        var video = button.Child("Video").Centered(new Vector2(1, 0), new Vector2(-14, 14), new Vector2(74, 74)).Image(GameArt.Circle, Palette.Coral);
        video.Child("Icon").Stretch(20, 18, 16, 18).Image(GameArt.IconSprite(Icon.Play), Color.White, ImageKind.Preserve);
        return video;
    }

    /// <summary>The hint's pointer over the target tube, and the dead-end notice that makes Undo and Restart beat.</summary>
    private static void BuildHintAndNotice(UiNode canvas, UiNode panel, UiNode undo, UiNode restart, UiNode thinking)
    {
        var guide = panel.Object.AddComponent<HintGuide>();
        var pointer = Pointer(canvas, "HintPointer", 0);
        // The hint's colour, so it never passes for the tutorial's pointer.
        pointer.Get<UiImage>().Color = Palette.Green;
        pointer.Active(false);
        guide.pointer = pointer.Get<PointAtTube>();
        guide.thinking = thinking.Object;

        var notice = panel.Child("DeadEnd").Rect(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-470, 230), new Vector2(470, 360))
            .Image(GameArt.RoundedButton, Palette.Coral.WithAlpha(0.92f), ImageKind.Sliced);
        notice.Get<UiImage>().RaycastTarget = false;
        var text = notice.Child("Text").Stretch(30, 8, 30, 8).Text(DeadEndNotice.Message, 42, Palette.Text);
        text.Get<UiText>().Wrap = true;
        text.Get<UiText>().Bold = true;
        notice.Active(false);
        var dead = panel.Object.AddComponent<DeadEndNotice>();
        dead.notice = notice.Object;
        dead.attention.Add(undo.Object);
        dead.attention.Add(restart.Object);
    }

    /// <summary>A round action button with its caption under it; the bar it is on places it.</summary>
    internal static UiNode ActionButton(UiNode bar, string name, string label, Icon icon, Color colour, Action onClick)
    {
        var b = Shared.IconButton(bar, name, icon, colour, new Vector2(0.5f, 0), new Vector2(0, ActionButtons.ButtonSize / 2), ActionButtons.ButtonSize, onClick);
        // The caption is part of the button: a click on the word works as one on the circle.
        b.Child("Caption").Rect(new Vector2(-0.3f, 1), new Vector2(1.3f, 1), new Vector2(0, 8), new Vector2(0, 70)).Text(label, 42, Palette.TextSoft)
            .Get<UiText>().RaycastTarget = true;
        return b;
    }

    private static LevelCompletePanel BuildLevelComplete(UiNode canvas, GamePlayPanel play)
    {
        var node = canvas.Child("LevelCompletePanel").Image(null, Palette.Dim);
        var panel = node.Object.AddComponent<LevelCompletePanel>();
        node.Child("ConfettiBehind").With<ConfettiBurst>(c => c.count = 80);
        var card = node.Child("Card").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 980)).Image(GameArt.RoundedPanel, Palette.Card, ImageKind.Sliced);
        card.Child("Title").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 90), new Vector2(-40, 230)).Text("Level complete!", 84, Palette.Text).Get<UiText>().Bold = true;
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 220 : 170;
            float y = i == 1 ? 380 : 410;
            // The stars land one after another once the card has settled, the big one last.
            float delay = PanelAnimations.ShowSeconds + (i == 1 ? 0.36f : 0.18f * (i / 2));
            card.Child("Star" + i).Centered(new Vector2(0.5f, 0), new Vector2((i - 1) * 220, y), new Vector2(size))
                .Image(GameArt.IconSprite(Icon.Star), Palette.Amber, ImageKind.Preserve).With<PopIn>(p => p.delay = delay);
        }
        var result = card.Object.AddComponent<LevelResultView>();
        for (int i = 0; i < 3; i++) result.stars.Add(card.Object.FindChild("Star" + i)!.GetComponent<UiImage>()!);
        var moves = card.Child("Moves").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 505), new Vector2(-40, 570)).Text("", 52, Palette.Text);
        result.movesText = moves.Get<UiText>();
        var best = card.Child("PlayerBest").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 572), new Vector2(-40, 622)).Text("", 40, Palette.TextSoft);
        best.Active(false);
        result.bestText = best.Get<UiText>();
        var toast = card.Child("Toast").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 625), new Vector2(-40, 705)).Text("", 60, Palette.TextSoft);
        toast.With<PopIn>(p => p.duration = 0.3f);
        toast.Active(false);
        panel._toastTxt = toast.Get<UiText>();
        panel._toasts.AddRange(Praise);
        for (int stars = 1; stars <= 3; stars++) panel.toastsByStars[stars].AddRange(PraiseFor(stars));
        Shared.WideButton(card, "ContinueButton", "Continue", Palette.Green, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(600, 170), panel.OnClickContinue, 72).Focusable(primary: true);
        // Some pieces fly in front of the card, fewer than behind so the text stays readable; none takes presses.
        node.Child("ConfettiInFront").With<ConfettiBurst>(c => c.count = 45);
        // Esc over the finished board leaves for the menu, as the heads-up menu button does.
        node.With<UiBackTarget>(t => t.Action = play.OnClickMenu);
        panel.anim = PanelAnimations.Attach(node.Object);
        node.Active(false);
        return panel;
    }

    private static TutorialPanel BuildTutorialPanel(UiNode canvas)
    {
        var node = canvas.Child("TutorialPanel").Image(null, Palette.Dim);
        var panel = node.Object.AddComponent<TutorialPanel>();
        var card = node.Child("Card").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 1200)).Image(GameArt.RoundedPanel, Palette.Card, ImageKind.Sliced);
        card.Child("Title").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 80), new Vector2(-40, 210)).Text("How to play", 88, Palette.Text).Get<UiText>().Bold = true;
        card.Child("Picture").Centered(new Vector2(0.5f, 0), new Vector2(0, 430), new Vector2(420, 420)).Image(GameArt.Logo, Color.White, ImageKind.Preserve);
        var text = card.Child("Text").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(70, 670), new Vector2(-70, 960))
            .Text("Click a tube to lift its top ball, then click another tube to drop it: onto an empty tube or onto a ball of the same colour. Put every colour in a tube of its own!", 44, Palette.TextSoft);
        text.Get<UiText>().Wrap = true;
        Shared.WideButton(card, "OkButton", "Let's play", Palette.Green, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(560, 150), panel.Exit, 64)
            .With<UiBackTarget>().Focusable(primary: true);
        panel.anim = PanelAnimations.Attach(node.Object);
        node.Active(false);
        return panel;
    }

    /// <summary>The pause panel: a card with a column of entries; Esc over it resumes.</summary>
    private static PausePanel BuildPausePanel(UiNode canvas)
    {
        var node = canvas.Child("PausePanel").Image(null, Palette.Dim);
        var panel = node.Object.AddComponent<PausePanel>();
        var card = node.Child("PauseCard").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PauseColumn.CardWidth, 900))
            .Image(GameArt.RoundedPanel, Palette.Card, ImageKind.Sliced);
        card.Child("Title").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 60), new Vector2(-40, 190)).Text("Paused", 84, Palette.Text).Get<UiText>().Bold = true;
        var entries = card.Child("Entries").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, PauseColumn.Top), new Vector2(0, PauseColumn.Top));
        entries.With<PauseColumn>(c => c.card = card.UiRect);
        PauseEntry(panel, "ResumeButton", "Resume", Palette.Green, panel.OnClickResume).Focusable(primary: true);
        PauseEntry(panel, "PauseRestartButton", "Restart", Palette.Amber, panel.OnClickRestart);
        PauseEntry(panel, "PauseLevelsButton", "Levels", Palette.Sky, panel.OnClickLevels);
        var sound = PauseEntry(panel, "PauseSoundButton", "Sound: on", Palette.CardLight, null);
        var icon = sound.Child("Icon").Centered(new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(90, 90)).Image(GameArt.IconSprite(Icon.SoundOn), Color.White, ImageKind.Preserve);
        icon.Get<UiImage>().RaycastTarget = false;
        var label = sound.Object.FindChild("Label")!.GetComponent<UiText>()!;
        // The label keeps to the right of the icon, so larger text shrinks to that room instead of running into it.
        label.GetComponent<UiRect>()!.OffsetMin = new Vector2(160, 0);
        label.GetComponent<UiRect>()!.OffsetMax = new Vector2(-40, 0);
        sound.With<SoundButton>(b =>
        {
            b.image = icon.Get<UiImage>();
            b.label = label;
        });
        node.With<UiBackTarget>(t => t.Action = panel.OnClickResume);
        panel.anim = PanelAnimations.Attach(node.Object);
        node.Active(false);
        return panel;
    }

    /// <summary>One more wide button at the foot of the pause panel's column; the card grows to hold it.</summary>
    public static UiNode PauseEntry(PausePanel panel, string name, string label, Color colour, Action? onClick)
    {
        var entries = panel.SceneObject.Find("PauseCard/Entries") ?? throw new InvalidOperationException("The pause panel has no column.");
        return Shared.WideButton(Ui.Of(entries), name, label, colour, new Vector2(0.5f, 0), new Vector2(0, PauseColumn.EntryHeight / 2),
            new Vector2(PauseColumn.EntryWidth, PauseColumn.EntryHeight), onClick, 60);
    }

    /// <summary>The level 1 and 2 overlay; returns its hint, which the framing puts in the title's place.</summary>
    private static UiRect BuildTutorialOverlay(UiNode canvas, SceneObject winPanel)
    {
        var node = canvas.Child("Tutorial");
        var tutorial = node.Object.AddComponent<Tutorial>();
        var pill = node.Child("Hint").Rect(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-470, 260), new Vector2(470, 420))
            .Image(GameArt.RoundedButton, Palette.Ink.WithAlpha(0.8f), ImageKind.Sliced);
        pill.Get<UiImage>().RaycastTarget = false;
        var text = pill.Child("Text").Stretch(30, 10, 30, 10).Text("", 42, Palette.Text);
        text.Get<UiText>().Wrap = true;
        tutorial.textoToChange = text.Get<UiText>();
        tutorial.textoUno = "Click a tube to lift its top ball";
        var level = MyGame.GameManager.LoadGameData.Level;
        var moves = TutorialMoves(level);
        var (lift, drop) = moves[0];
        tutorial.dropTexts = (l, d) => DropTexts(level, l, d);
        (tutorial.textoDos, tutorial.textoDosKeys) = DropTexts(level, lift, drop);
        tutorial.textoTres = "Put every colour in a tube of its own. Stuck? Undo a move!";
        tutorial.textoUnoKeys = "Press Enter (A) to lift the top ball of the tube in the ring";
        tutorial.objetoUno = Pointer(node, "PointerOne", lift).Object;
        tutorial.objetoDos = Pointer(node, "PointerTwo", drop).Object;
        tutorial.moves = moves;
        tutorial.winPanel = winPanel;
        // The hint text is the pill's: hiding the text hides the pill with it.
        tutorial.textoToChange = text.Get<UiText>();
        pill.With<FollowActive>(f => f.source = text.Object);
        return pill.UiRect;
    }

    /// <summary>The step-2 line, pointer and keys, which calls the target empty only when it is.</summary>
    private static (string Pointer, string Keys) DropTexts(Level level, int lift, int drop)
    {
        bool empty = level.map != null && drop < level.map.Count && level.map[drop].Count == 0;
        if (!empty) return ("Now click the tube the arrow points at to drop it there", "Now move the ring to the tube the arrow points at and press Enter (A)");
        return ("Now click the empty tube to drop it there", "Now move the ring to the empty tube with " + (drop > lift ? "\u2192" : "\u2190") + " and press Enter (A)");
    }

    /// <summary>Most boards the search for the level-1 pointers may store: level 1 boards need a few hundred.</summary>
    private const int TutorialSearchBudget = 200_000;

    /// <summary>
    /// The moves the level-1 hints may show, in board order: those that start a fewest-moves solution, or, on a
    /// board the search cannot settle, the first legal move. Only level 1 shows hints, so only it is searched.
    /// </summary>
    internal static List<(int Lift, int Drop)> TutorialMoves(Level level)
    {
        var moves = new List<(int, int)>();
        var map = level.map;
        int count = map?.Count ?? 0;
        var tubes = new int[count][];
        for (int i = 0; i < count; i++) tubes[i] = map![i].values?.ToArray() ?? Array.Empty<int>();

        (int, int)? legal = null;
        var solver = new Tubeshift.Generator.ExactSolver(TutorialSearchBudget);
        var start = Search(solver, tubes, level.no == 1);
        for (int from = 0; from < count; from++)
        {
            var source = tubes[from];
            if (source.Length == 0) continue;
            for (int to = 0; to < count; to++)
            {
                var target = tubes[to];
                if (to == from || !Board.Accepts(target.Length, target.Length > 0 ? target[^1] : -1, source[^1])) continue;
                legal ??= (from, to);
                if (start.Outcome != Tubeshift.Generator.SolveOutcome.Solved) break;
                tubes[to] = [.. target, source[^1]];
                tubes[from] = source[..^1];
                var after = Search(solver, tubes, true);
                tubes[from] = source;
                tubes[to] = target;
                if (after.Outcome == Tubeshift.Generator.SolveOutcome.Solved && after.FewestMoves == start.FewestMoves - 1) moves.Add((from, to));
            }
        }
        if (moves.Count == 0) moves.Add(legal ?? (0, count > 1 ? 1 : 0));
        return moves;
    }

    // A board the level file got wrong is logged where it is built; here it only means no proven move.
    private static Tubeshift.Generator.SolveResult Search(Tubeshift.Generator.ExactSolver solver, int[][] tubes, bool run)
    {
        var none = new Tubeshift.Generator.SolveResult(Tubeshift.Generator.SolveOutcome.Unknown, 0, 0);
        if (!run) return none;
        try { return solver.Solve(tubes); }
        catch (ArgumentException) { return none; }
    }

    private static UiNode Pointer(UiNode parent, string name, int tube)
    {
        var pointer = parent.Child(name).Centered(Vector2.Zero, new Vector2(-500, -500), new Vector2(150, 150)).Image(GameArt.IconSprite(Icon.Arrow), Palette.Amber, ImageKind.Preserve);
        pointer.Get<UiImage>().RaycastTarget = false;
        pointer.With<PointAtTube>(p => p.tubeIndex = tube);
        return pointer;
    }
}

/// <summary>
/// Arranges the play screen for the window's shape and tells the board where it may stand. Tall windows keep
/// the phone screen: title bar on top, action buttons in a row above the banner, both shrunk just enough for
/// the phone-sized board to stand clear between them. Wider windows put the action buttons in a column at
/// the right, keep an equal margin at the left so the board stays centred, and fit the board to the band.
/// The tutorial's hint takes the title's place while it shows, so it never covers the board.
/// </summary>
public sealed class BoardFraming : Component, IBoardBand
{
    public const float TopBarHeight = 210;

    /// <summary>Canvas units under the action bar: the banner strip and a gap.</summary>
    public const float BannerReserve = 170;

    /// <summary>Space kept between the board and the widgets round it, in canvas units.</summary>
    public const float Gap = 12;

    /// <summary>Width of the side column of action buttons in wide windows, in canvas units.</summary>
    public const float ColumnWidth = 330;

    /// <summary>Smallest shrink of the bars in a tall window.</summary>
    public const float SmallestBars = 0.55f;

    private UiRect? _top;
    private UiRect? _bottom;
    internal UiRect? hint;
    internal LevelManager? board;

    private int _w, _h;
    private bool _phone;
    private float _boardHeight = -1;
    private RectF _band;
    private float _bars = 1f;
    private UiText? _title;
    private UiText? _counter;
    private SceneObject? _notice;

    /// <summary>The dead-end notice, which shows in the title's place like the tutorial's hint.</summary>
    private SceneObject? Notice => _notice ??= _top?.SceneObject.Parent?.FindChild("DeadEnd");

    /// <summary>How much the bars are shrunk (1 in wide windows and in tall ones with room to spare).</summary>
    public float BarScale => _bars;

    public void Between(UiRect topBar, UiRect bottomBar)
    {
        _top = topBar;
        _bottom = bottomBar;
    }

    protected override void OnEnable()
    {
        if (board != null) board.band = this;
    }

    protected override void OnDisable()
    {
        if (board != null && ReferenceEquals(board.band, this)) board.band = null;
    }

    protected override void LateUpdate()
    {
        // The widgets follow the window even when no board asks (a broken level).
        if (!(board?.Holders.Count > 0)) Band(BoardLayout.KeepsPhoneRules(Engine.Screen.Width, Engine.Screen.Height), 0);
        // The tutorial's hint and the dead-end notice stand where the title is; the title and the counter step aside while one shows.
        _title ??= _top?.SceneObject.FindChild("LevelText")?.GetComponent<UiText>();
        _counter ??= _top?.SceneObject.FindChild("MovesText")?.GetComponent<UiText>();
        var title = _title;
        if (title == null || hint == null) return;
        bool noted = (hint.SceneObject.ActiveInHierarchy && hint.SceneObject.ChildCount > 0 && hint.SceneObject.GetChild(0).ActiveSelf)
                     || Notice is { ActiveSelf: true };
        if (title.Enabled == noted) title.Enabled = !noted;
        if (_counter != null && _counter.Enabled == noted) _counter.Enabled = !noted;
    }

    public RectF Band(bool phoneRules, float phoneBoardHeight)
    {
        int w = Engine.Screen.Width, h = Engine.Screen.Height;
        if (w == _w && h == _h && phoneRules == _phone && (!phoneRules || MathF.Abs(phoneBoardHeight - _boardHeight) < 0.5f)) return _band;
        (_w, _h, _phone, _boardHeight) = (w, h, phoneRules, phoneBoardHeight);
        var canvas = GetComponent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        var size = canvas?.Size ?? new Vector2(w, h);
        _bars = phoneRules ? BarsFor(size.Y, phoneBoardHeight / scale) : 1f;
        Arrange(size, phoneRules, _bars);
        _band = FreeBand(size, scale, phoneRules);
        return _band;
    }

    /// <summary>The largest shrink, at most 1, that leaves <paramref name="board"/> canvas units of height between the bars.</summary>
    private float BarsFor(float canvasHeight, float board)
    {
        float tall = TopBarHeight + ActionButtons.RowHeight;
        float k = (canvasHeight - board - 2 * Gap - BannerReserve) / tall;
        return Math.Clamp(k, SmallestBars, 1f);
    }

    private void Arrange(Vector2 size, bool phoneRules, float k)
    {
        if (_top == null || _bottom == null) return;
        _top.SetCentered(new Vector2(0.5f, 0), new Vector2(0, TopBarHeight * k / 2), new Vector2(size.X, TopBarHeight * k));
        var bar = _top.SceneObject;
        Place(bar.FindChild("MenuButton"), new Vector2(0, 0), new Vector2(110, 105) * k, k);
        Place(bar.FindChild("SoundButton"), new Vector2(1, 0), new Vector2(-110, 105) * k, k);
        // Title and counter take the width between the corner buttons.
        float between = size.X / k - 440;
        Place(bar.FindChild("LevelText"), new Vector2(0.5f, 0), new Vector2(0, 81 * k), k, new Vector2(between, 118));
        Place(bar.FindChild("MovesText"), new Vector2(0.5f, 0), new Vector2(0, 170 * k), k, new Vector2(between, 52));
        // Notes that come and go stand in the title's place, so they never cover the board.
        var note = new Vector2(MathF.Min(between + 40, 1100), 170);
        if (hint != null) Place(hint.SceneObject, new Vector2(0.5f, 0), new Vector2(0, 105 * k), k, note);
        Place(Notice, new Vector2(0.5f, 0), new Vector2(0, 105 * k), k, note);

        var buttons = _bottom.GetComponent<ActionButtons>();
        if (phoneRules)
        {
            // A row just above the banner strip.
            float height = ActionButtons.RowHeight;
            _bottom.SetCentered(new Vector2(0.5f, 1), new Vector2(0, -BannerReserve - height * k / 2), new Vector2(MathF.Min(size.X / k - 80, 1400), height));
            if (buttons != null) buttons.Column = false;
        }
        else
        {
            // A column at the right, centred in the height the title bar and the banner leave.
            float free = size.Y - TopBarHeight - BannerReserve - 2 * Gap;
            _bottom.SetCentered(new Vector2(1, 0), new Vector2(-ColumnWidth / 2, TopBarHeight + Gap + free / 2), new Vector2(ColumnWidth, free));
            if (buttons != null) buttons.Column = true;
        }
        _bottom.SceneObject.LocalScale = new Vector3(k, k, 1);
        buttons?.Apply();
    }

    private static void Place(SceneObject? o, Vector2 anchor, Vector2 centre, float k, Vector2? size = null)
    {
        var r = o?.GetComponent<UiRect>();
        if (r == null) return;
        r.SetCentered(anchor, centre, size ?? r.SizeDelta);
        o!.LocalScale = new Vector3(k, k, 1);
    }

    /// <summary>The window less the bars' widgets and the banner strip, in screen pixels.</summary>
    private RectF FreeBand(Vector2 size, float scale, bool phoneRules)
    {
        float w = size.X * scale, h = size.Y * scale;
        // The whole title bar, counter line included, even while the counter is empty.
        float topEdge = _top != null ? _top.ScreenRect.Bottom : 0;
        float bottomEdge = h - (BannerReserve - 20) * scale;
        float left = 0, right = w;
        if (Bounds(_bottom?.SceneObject, out var b))
        {
            if (phoneRules) bottomEdge = MathF.Min(bottomEdge, b.Y);
            else
            {
                right = b.X;
                left = w - right;
            }
        }
        float gap = Gap * scale;
        return new RectF(left + gap, topEdge + gap, MathF.Max(1, right - left - 2 * gap), MathF.Max(1, bottomEdge - topEdge - 2 * gap));
    }

    /// <summary>The union of the drawn widgets under <paramref name="o"/>, in screen pixels.</summary>
    private static bool Bounds(SceneObject? o, out RectF r)
    {
        r = default;
        if (o == null) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Union(o, ref x0, ref y0, ref x1, ref y1);
        if (x0 > x1) return false;
        r = new RectF(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    private static void Union(SceneObject o, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (!o.ActiveSelf) return;
        var rect = o.GetComponent<UiRect>();
        if (rect != null && o.GetComponent<UiGraphic>() != null)
        {
            var s = rect.ScreenRect;
            x0 = MathF.Min(x0, s.X);
            y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.Right);
            y1 = MathF.Max(y1, s.Bottom);
        }
        for (int i = 0; i < o.ChildCount; i++) Union(o.GetChild(i), ref x0, ref y0, ref x1, ref y1);
    }
}

/// <summary>
/// Lays out the active buttons of the play screen's action bar, however many: in a row, centred, or in a
/// column, centred, each with its caption under it; the spacing closes up when there are many.
/// </summary>
public sealed class ActionButtons : Component
{
    public const float ButtonSize = 170;

    /// <summary>A button with the badge over its corner and its caption under it, in canvas units.</summary>
    public const float RowHeight = BadgeOverhang + ButtonSize + 76;

    /// <summary>How far a badge on a button's corner reaches above it.</summary>
    public const float BadgeOverhang = 24;

    public const float RowPitch = 300;
    public const float ColumnPitch = 300;

    internal bool Column;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        var size = rect.SizeDelta;
        int n = 0;
        for (int i = 0; i < SceneObject.ChildCount; i++)
            if (Button(i) != null) n++;
        if (n == 0) return;
        float pitch = Column ? MathF.Min(ColumnPitch, size.Y / n) : MathF.Min(RowPitch, size.X / n);
        int k = 0;
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            var b = Button(i);
            if (b == null) continue;
            float inCell = BadgeOverhang + ButtonSize * 0.5f;
            var centre = Column
                ? new Vector2(0, (size.Y - n * pitch) * 0.5f + k * pitch + (pitch - RowHeight) * 0.5f + inCell)
                : new Vector2((k - (n - 1) * 0.5f) * pitch, inCell);
            var target = new Vector2(0.5f, 0);
            if (b.AnchorMin != target || b.AnchorMax != target || b.OffsetMin != centre - new Vector2(ButtonSize / 2) || b.OffsetMax != centre + new Vector2(ButtonSize / 2))
                b.SetCentered(target, centre, new Vector2(ButtonSize));
            k++;
        }
    }

    private UiRect? Button(int i)
    {
        var child = SceneObject.GetChild(i);
        if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<UiButton>() == null) return null;
        return child.GetComponent<UiRect>();
    }
}

/// <summary>Draws this widget only while another object is active.</summary>
public sealed class FollowActive : Component
{
    internal SceneObject? source;

    protected override void LateUpdate()
    {
        var image = GetComponent<UiImage>();
        if (image == null || source == null) return;
        bool on = source.ActiveSelf;
        if (image.Enabled != on) image.Enabled = on;
    }
}

/// <summary>Stacks the pause panel's active entries under its title and fits the card's height to them.</summary>
public sealed class PauseColumn : Component
{
    public const float CardWidth = 820;
    public const float EntryWidth = 620;
    public const float EntryHeight = 150;
    public const float Spacing = 34;

    /// <summary>Card units above the first entry, for the title.</summary>
    public const float Top = 230;

    public const float BottomMargin = 76;

    internal UiRect? card;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        float y = 0;
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            var child = SceneObject.GetChild(i);
            var r = child.ActiveSelf && !child.IsDestroyed ? child.GetComponent<UiRect>() : null;
            if (r == null) continue;
            var centre = new Vector2(0, y + EntryHeight / 2);
            var anchor = new Vector2(0.5f, 0);
            if (r.AnchorMin != anchor || r.AnchorMax != anchor || r.OffsetMin != centre - new Vector2(EntryWidth, EntryHeight) / 2)
                r.SetCentered(anchor, centre, new Vector2(EntryWidth, EntryHeight));
            y += EntryHeight + Spacing;
        }
        if (card == null) return;
        float height = Top + Math.Max(0, y - Spacing) + BottomMargin;
        if (card.SizeDelta.Y != height) card.SetCentered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, height));
    }
}
