using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;
using Tubeshift.Screens;

namespace Tubeshift.Scenes;

/// <summary>The play scene's interface: the heads-up panel, the tutorial overlay and panel, and the level-complete panel.</summary>
public static class PlayHud
{
    public static readonly string[] Praise =
    {
        "Brilliant!", "Nicely sorted!", "Perfect pour!", "You're on a roll!", "Smooth moves!", "Colour master!",
        "Tidy work!", "Sharp thinking!", "That was slick!", "Great sorting!", "Well played!", "Fantastic!",
        "Neat and tidy!", "Spot on!", "Look at you go!", "Every ball in its place!",
    };

    public static void Build(GameEngine engine)
    {
        var canvas = Ui.Canvas(engine, "PlayCanvas", sortOrder: 10);
        var manager = canvas.Object.AddComponent<global::Game.UIManager>();
        var (top, bottom) = BuildHeadsUp(canvas);
        canvas.Object.AddComponent<BoardFraming>().Between(top, bottom);
        // The key numbers sit under the board's tubes and above nothing else of the heads-up panel.
        canvas.Child("TubeNumbers").With<TubeNumbers>();
        engine.CreateObject("TubeHover").AddComponent<TubeHover>();
        var complete = BuildLevelComplete(canvas);
        BuildTutorialOverlay(canvas, complete.SceneObject);
        manager._levelCompletePanel = complete;
        manager._tutorialPanel = BuildTutorialPanel(canvas);
        EngagementScenes.AddPlayParts(canvas);
        SkinScenes.AddPlayParts(canvas, complete);
    }

    /// <summary>The heads-up panel; returns the top bar and the bottom bar, between which the board stands.</summary>
    private static (UiRect Top, UiRect Bottom) BuildHeadsUp(UiNode canvas)
    {
        var node = canvas.Child("GamePlayPanel");
        var panel = node.Object.AddComponent<GamePlayPanel>();
        Shared.IconButton(node, "MenuButton", Icon.Menu, Palette.CardLight, new Vector2(0, 0), new Vector2(110, 130), 140, panel.OnClickMenu).With<UiBackTarget>();
        var title = node.Child("LevelText").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(220, 44), new Vector2(-220, 150)).Text("Level", 84, Palette.Text);
        title.Get<UiText>().Bold = true;
        panel._lvlTxt = title.Get<UiText>();
        var moves = node.Child("MovesText").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(220, 148), new Vector2(-220, 206)).Text("Moves 0", 46, Palette.TextSoft);
        moves.Object.AddComponent<MovesCounter>().label = moves.Get<UiText>();
        MenuScene.SoundToggle(node, new Vector2(1, 0), new Vector2(-110, 130));

        var bar = node.Child("BottomBar").Rect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -420), new Vector2(0, -200));
        var undo = ActionButton(bar, "UndoButton", "Undo", Icon.Undo, Palette.Sky, -330, panel.OnClickUndo);
        panel._undoBtn = undo.Get<UiButton>();
        var with = undo.Child("Free").Centered(new Vector2(1, 0), new Vector2(-14, 14), new Vector2(74, 74)).Image(GameArt.Circle, Palette.Amber);
        var count = with.Child("Count").Text("5", 48, Palette.Ink);
        count.Get<UiText>().Bold = true;
        panel.undo = count.Get<UiText>();
        panel.conAcciones = with.Object;
        var without = undo.Child("Video").Centered(new Vector2(1, 0), new Vector2(-14, 14), new Vector2(74, 74)).Image(GameArt.Circle, Palette.Coral);
        without.Child("Icon").Stretch(20, 18, 16, 18).Image(GameArt.IconSprite(Icon.Play), Color.White, ImageKind.Preserve);
        without.Active(false);
        panel.sinAcciones = without.Object;
        var restart = ActionButton(bar, "RestartButton", "Restart", Icon.Restart, Palette.Amber, -110, panel.OnClickRestart);
        var hint = ActionButton(bar, "HintButton", "Hint", Icon.Bulb, Palette.Green, 110, panel.OnClickHint);
        panel._hintBtn = hint.Get<UiButton>();
        var freeHint = hint.Child("Free").Centered(new Vector2(1, 0), new Vector2(-14, 14), new Vector2(74, 74)).Image(GameArt.Circle, Palette.Amber);
        freeHint.Child("Count").Text(NumberText.Of(GamePlayPanel.FreeHints), 48, Palette.Ink).Get<UiText>().Bold = true;
        panel.hintFree = freeHint.Object;
        var hintVideo = VideoBadge(hint);
        hintVideo.Active(false);
        panel.hintVideo = hintVideo.Object;
        var thinking = hint.Child("Thinking").Rect(new Vector2(-0.6f, 0), new Vector2(1.6f, 0), new Vector2(0, -64), new Vector2(0, -8)).Text("Thinking\u2026", 40, Palette.Text);
        thinking.Active(false);
        var skip = ActionButton(bar, "SkipButton", "Skip", Icon.Skip, Palette.Violet, 330, panel.OnClickSkip);
        VideoBadge(skip);
        BuildHintAndNotice(canvas, node, undo, restart, thinking);
        var keys = node.Object.AddComponent<PlayKeys>();
        keys.undoButton = panel._undoBtn;
        keys.restartButton = restart.Get<UiButton>();
        var hintButton = panel._hintBtn;
        keys.Bind(Key.H, KeyModifiers.None, () => keys.Engine.Ui.TryClick(hintButton));
        var topBar = node.Child("TopBar").Rect(new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 210));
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
        pointer.Active(false);
        guide.pointer = pointer.Get<PointAtTube>();
        guide.thinking = thinking.Object;

        var notice = panel.Child("DeadEnd").Rect(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-470, 230), new Vector2(470, 360))
            .Image(GameArt.RoundedButton, Palette.Coral.WithAlpha(0.92f), ImageKind.Sliced);
        notice.Get<UiImage>().RaycastTarget = false;
        var text = notice.Child("Text").Stretch(30, 8, 30, 8).Text(DeadEndNotice.Message, 46, Palette.Text);
        text.Get<UiText>().Wrap = true;
        text.Get<UiText>().Bold = true;
        notice.Active(false);
        var dead = panel.Object.AddComponent<DeadEndNotice>();
        dead.notice = notice.Object;
        dead.attention.Add(undo.Object);
        dead.attention.Add(restart.Object);
    }

    private static UiNode ActionButton(UiNode bar, string name, string label, Icon icon, Color colour, float x, Action onClick)
    {
        var b = Shared.IconButton(bar, name, icon, colour, new Vector2(0.5f, 0), new Vector2(x, 85), 170, onClick);
        b.Child("Caption").Rect(new Vector2(-0.4f, 1), new Vector2(1.4f, 1), new Vector2(0, 8), new Vector2(0, 70)).Text(label, 42, Palette.TextSoft)
            .Get<UiText>().RaycastTarget = false;
        return b;
    }

    private static LevelCompletePanel BuildLevelComplete(UiNode canvas)
    {
        var node = canvas.Child("LevelCompletePanel").Image(null, Palette.Dim);
        var panel = node.Object.AddComponent<LevelCompletePanel>();
        node.Child("ConfettiBehind").With<ConfettiBurst>(c => c.count = 80);
        var card = node.Child("Card").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 900)).Image(GameArt.RoundedPanel, Palette.Card, ImageKind.Sliced);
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
        var moves = card.Child("Moves").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 520), new Vector2(-40, 590)).Text("", 52, Palette.Text);
        result.movesText = moves.Get<UiText>();
        var toast = card.Child("Toast").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 595), new Vector2(-40, 680)).Text("", 60, Palette.TextSoft);
        toast.With<PopIn>(p => p.duration = 0.3f);
        toast.Active(false);
        panel._toastTxt = toast.Get<UiText>();
        panel._toasts.AddRange(Praise);
        Shared.WideButton(card, "ContinueButton", "Continue", Palette.Green, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(600, 170), panel.OnClickContinue, 72);
        // Some pieces fly in front of the card, fewer than behind so the text stays readable; none takes presses.
        node.Child("ConfettiInFront").With<ConfettiBurst>(c => c.count = 45);
        // Esc over the finished board leaves for the menu, as the heads-up menu button does.
        node.With<UiBackTarget>(t => t.Action = () => GamePlayPanel.instance?.OnClickMenu());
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
            .Text("Tap a tube to lift its top ball, then tap another tube to drop it: onto an empty tube or onto a ball of the same colour. Put every colour in a tube of its own!", 44, Palette.TextSoft);
        text.Get<UiText>().Wrap = true;
        Shared.WideButton(card, "OkButton", "Let's play", Palette.Green, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(560, 150), panel.Exit, 64)
            .With<UiBackTarget>();
        panel.anim = PanelAnimations.Attach(node.Object);
        node.Active(false);
        return panel;
    }

    private static void BuildTutorialOverlay(UiNode canvas, SceneObject winPanel)
    {
        var node = canvas.Child("Tutorial");
        var tutorial = node.Object.AddComponent<Tutorial>();
        var pill = node.Child("Hint").Rect(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-470, 260), new Vector2(470, 420))
            .Image(GameArt.RoundedButton, Palette.Ink.WithAlpha(0.8f), ImageKind.Sliced);
        pill.Get<UiImage>().RaycastTarget = false;
        var text = pill.Child("Text").Stretch(30, 10, 30, 10).Text("", 50, Palette.Text);
        text.Get<UiText>().Wrap = true;
        tutorial.textoToChange = text.Get<UiText>();
        tutorial.textoUno = "Tap a tube to lift its top ball";
        tutorial.textoDos = "Now tap the empty tube to drop it there";
        tutorial.textoTres = "Put every colour in a tube of its own. Stuck? Undo a move!";
        var (lift, drop) = TutorialTubes(MyGame.GameManager.LoadGameData.Level);
        tutorial.objetoUno = Pointer(node, "PointerOne", lift).Object;
        tutorial.objetoDos = Pointer(node, "PointerTwo", drop).Object;
        tutorial.winPanel = winPanel;
        // The hint text is the pill's: hiding the text hides the pill with it.
        tutorial.textoToChange = text.Get<UiText>();
        pill.With<FollowActive>(f => f.source = text.Object);
    }

    /// <summary>Where the level-1 hints point: the first tube with balls, then the first empty tube the text speaks of.</summary>
    internal static (int Lift, int Drop) TutorialTubes(Level level)
    {
        int lift = -1, drop = -1;
        var map = level.map;
        for (int i = 0; map != null && i < map.Count; i++)
        {
            if (map[i].Count > 0) { if (lift < 0) lift = i; }
            else if (drop < 0) drop = i;
        }
        if (lift < 0) lift = 0;
        if (drop < 0) drop = lift == 0 ? 1 : 0;
        return (lift, drop);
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
/// Moves the camera up or down so that the board, a lifted ball included, stands centred in the band the
/// heads-up bars leave free; the layout itself and the camera's zoom stay the level manager's.
/// </summary>
public sealed class BoardFraming : Component
{
    public UiRect? top;
    public UiRect? bottom;

    public void Between(UiRect topBar, UiRect bottomBar)
    {
        top = topBar;
        bottom = bottomBar;
    }

    protected override void LateUpdate()
    {
        var manager = LevelManager.Instance;
        var camera = manager?._camera;
        if (manager == null || camera == null || top == null || bottom == null || manager.Holders.Count == 0) return;
        float low = float.MaxValue, high = float.MinValue;
        var (offset, size) = GameArt.TubeCollider;
        var tubes = manager.Holders;
        for (int i = 0; i < tubes.Count; i++)
        {
            var tube = tubes[i];
            if (!tube.Alive()) continue;
            float glass = tube.Position.Y + offset.Y;
            low = MathF.Min(low, glass - size.Y * 0.5f);
            high = MathF.Max(high, MathF.Max(glass + size.Y * 0.5f, tube.PendingPoint.Y + tube._ballRadius));
        }
        if (low > high || camera.OrthographicSize <= 0) return;
        float screenHeight = Engine.Screen.Height;
        float pixelsPerUnit = screenHeight / (2f * camera.OrthographicSize);
        float bandCentre = (top.ScreenRect.Bottom + bottom.ScreenRect.Y) * 0.5f;
        float y = (low + high) * 0.5f - (screenHeight * 0.5f - bandCentre) / pixelsPerUnit;
        var p = camera.Position;
        if (p.Y != y) camera.Position = new Vector3(p.X, y, p.Z);
    }
}

/// <summary>Draws this widget only while another object is active.</summary>
public sealed class FollowActive : Component
{
    public SceneObject? source;

    protected override void LateUpdate()
    {
        var image = GetComponent<UiImage>();
        if (image == null || source == null) return;
        bool on = source.ActiveSelf;
        if (image.Enabled != on) image.Enabled = on;
    }
}
