/*
 * Builds the object tree of the main menu in code when the registered builder runs. The camera,
 * managers and shared UI come first, then one canvas carrying the first panel, the mode panel and
 * the level panel. The last two are switched off once wired, so the first panel is the one showing
 * at the start, and a UIManager on the canvas holds references to both. Other scene helpers then
 * add their own buttons and windows to the same canvas. ModeProgress fills in each mode button's
 * count when it is enabled, and TileTemplate describes how a single level tile is put together.
 */
using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;
using Tubeshift.Runtime;
using Tubeshift.UI;

namespace Tubeshift.Scenes;

/// <summary>Builds the main menu "03 MainMenu": the first panel, the mode list and the level grid.</summary>
public static class MenuScene
{
    public const string Name = "03 MainMenu";

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(GameEngine engine)
    {
        Shared.BuildCamera(engine);
        Shared.BuildManagers(engine);
        Shared.BuildSharedUi(engine);

        var canvas = Ui.Canvas(engine, "MenuCanvas");
        var directory = canvas.Object.AddComponent<MainMenu.UIManager>();

        var menu = BuildMenuPanel(canvas);
        var modes = BuildModePanel(canvas);
        var levels = BuildLevelsPanel(canvas);
        // The directory component exists before the panels do, so its references are filled in
        // here, before the helpers below receive the panels.
        directory._gameModePanel = modes;
        directory._levelsPanel = levels;
        EngagementScenes.AddMenuParts(canvas, menu);
        // 0.73 is halfway between the Play and Exit anchors in BuildMenuPanel (0.62 and 0.84).
        // Moving either button means revisiting this number.
        DailyScenes.AddMenuParts(canvas, menu, 0.73f);
        SkinScenes.AddMenuParts(canvas, menu, modes, levels);
        // The argument runs first: the settings window is built on the canvas, then the menu
        // button receives it.
        SettingsWindow.BuildMenuButton(menu, SettingsWindow.Build(canvas));
    }

    /// <summary>
    /// Vertical anchors are fractions of the panel's height counted from the top, from the logo at
    /// 0.27 down to Exit at 0.84. The node is returned so that Build can let other helpers add
    /// children to it.
    /// </summary>
    private static UiNode BuildMenuPanel(UiNode canvas)
    {
        var node = canvas.Child("MenuPanel");
        var menu = node.Object.AddComponent<MenuPanel>();
        node.Child("Logo").Centered(new Vector2(0.5f, 0.27f), Vector2.Zero, new Vector2(520, 520)).Image(GameArt.Logo, Color.White, ImageKind.Preserve);
        StartScenes.Title(canvas: node, y: 0.46f);
        Shared.WideButton(node, "PlayButton", "Play", Palette.Amber, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(640, 190), menu.OnClickPlay, 84).Focusable(primary: true);
        // The daily puzzle and the statistics sit between Play and Exit (DailyScenes).
        Shared.WideButton(node, "ExitButton", "Exit", Palette.CardLight, new Vector2(0.5f, 0.84f), Vector2.Zero, new Vector2(640, 150), menu.OnClickExit, 64);
        SoundToggle(node, new Vector2(1, 0), new Vector2(-140, 110));
        // Above the strip along the foot where the banner ad goes.
        node.Child("Version").Rect(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-420, -222), new Vector2(-32, -166))
            .Text("v" + GameVersion.Text, 36, Palette.TextSoft.WithAlpha(0.6f), HAlign.Right);
        return node;
    }

    /// <summary>
    /// The play screen's top bar uses this too, and BoardFraming finds the button there by the name
    /// "SoundButton" to rescale it, so the name must stay. No click handler is passed; the
    /// SoundButton component gets the icon's image instead.
    /// </summary>
    internal static void SoundToggle(UiNode parent, Vector2 anchor, Vector2 center)
    {
        var sound = Shared.IconButton(parent, "SoundButton", Icon.SoundOn, Palette.CardLight, anchor, center, 150, null);
        var toggle = sound.Object.AddComponent<SoundButton>();
        toggle.image = sound.Object.FindChild("Icon")!.GetComponent<UiImage>();
    }

    private static GameModePanel BuildModePanel(UiNode canvas)
    {
        var node = Shared.FullScreenPanel(canvas, "GameModePanel");
        var panel = node.Object.AddComponent<GameModePanel>();
        Header(node, "Choose a mode", panel.Exit);
        // The order must follow the numeric values of GameMode, because the index is cast to the
        // mode for the colour, the click and the progress count.
        var names = new[] { ("Easy", "4 to 7 tubes"), ("Normal", "6 to 10 tubes"), ("Hard", "10 to 16 tubes") };
        for (int i = 0; i < names.Length; i++)
        {
            // A for loop has one variable shared by its lambdas, so without this copy every button
            // would pass 3, the value of i after the loop.
            int mode = i;
            var colour = Palette.ForMode((GameMode)i);
            // The three buttons are centred at 0.34, 0.54 and 0.74 of the panel's height.
            var b = node.Child(names[i].Item1 + "Button").Centered(new Vector2(0.5f, 0.34f + 0.2f * i), Vector2.Zero, new Vector2(820, 300))
                .Image(GameArt.RoundedButton, colour, ImageKind.Sliced).Button(() => panel.OnClickButton(mode)).Focusable(primary: i == 0);
            var label = b.Child("Label").Rect(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(60, 40), new Vector2(-60, 0)).Text(names[i].Item1, 92, Palette.Text, HAlign.Left);
            label.Get<UiText>().Bold = true;
            b.Child("Detail").Rect(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(60, 0), new Vector2(-60, -40)).Text(names[i].Item2, 48, Palette.Ink.WithAlpha(0.75f), HAlign.Left);
            var progress = b.Child("Progress").Rect(new Vector2(0, 0), new Vector2(1, 1), new Vector2(60, 0), new Vector2(-60, 0)).Text("", 64, Palette.Text, HAlign.Right);
            progress.With<ModeProgress>(p => { p.mode = (GameMode)mode; p.label = progress.Get<UiText>(); });
        }
        panel.anim = PanelAnimations.Attach(node.Object);
        // Hidden only after everything is wired. Opening the panel later enables the ModeProgress
        // components, which then write current counts.
        node.Active(false);
        return panel;
    }

    private static LevelsPanel BuildLevelsPanel(UiNode canvas)
    {
        var node = Shared.FullScreenPanel(canvas, "LevelsPanel");
        var panel = node.Object.AddComponent<LevelsPanel>();
        var title = Header(node, "Levels", panel.Exit);
        panel.titleText = title;

        // The track and the viewport below share the vertical insets 300 and -180, so change them
        // together. The viewport ends 70 units from the right edge and the track starts at 44,
        // which leaves 26 between them.
        var track = node.Child("Scrollbar").Rect(new Vector2(1, 0), new Vector2(1, 1), new Vector2(-44, 300), new Vector2(-24, -180))
            .Image(GameArt.RoundedButton, Palette.Card, ImageKind.Sliced).Scrollbar(Palette.TextSoft.WithAlpha(0.8f), GameArt.RoundedButton, ImageKind.Sliced);
        var bar = track.Get<UiScrollbar>();
        var view = node.Child("Viewport").Rect(new Vector2(0, 0), new Vector2(1, 1), new Vector2(40, 300), new Vector2(-70, -180))
            .ScrollView(out var content, bar);
        content.Grid(new Vector2(210, 210), new Vector2(34, 34), 4, new UiPadding(20, 20, 20, 60), HAlign.Center);
        panel._content = content.Get<UiGridLayout>();
        panel.scroll = bar;
        panel._levelTileUITemplate = TileTemplate();
        _ = view;
        panel.anim = PanelAnimations.Attach(node.Object);
        node.Active(false);
        return panel;
    }

    /// <summary>
    /// Both panels here share this header. The title is inset by 200 on both sides, which keeps it
    /// centred and clear of the back button, whose right edge is at 110 + 70 = 180.
    /// </summary>
    internal static UiText Header(UiNode panel, string title, Action onBack)
    {
        var back = Shared.IconButton(panel, "BackButton", Icon.Arrow, Palette.CardLight, new Vector2(0, 0), new Vector2(110, 150), 140, onBack).With<UiBackTarget>();
        back.Object.FindChild("Icon")!.GetComponent<UiImage>()!.Sprite = Shared.BackArrow;
        var text = panel.Child("Title").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(200, 70), new Vector2(-200, 230)).Text(title, 76, Palette.Text);
        text.Get<UiText>().Bold = true;
        return text.Get<UiText>();
    }

    /// <summary>
    /// Created when the first tile needs it, then shared by later tiles, so the texture is not made
    /// once per tile.
    /// </summary>
    private static readonly Lazy<Sprite> Blank = new(() => new Sprite(new Texture("blank", 1, 1), "blank", 1f));

    /// <summary>One level tile: a base, a badge that turns into a lock, the coloured fill of playable levels, the number and a check mark.</summary>
    public static Template<LevelTileUI> TileTemplate() => new("LevelTile", root =>
    {
        root.AddComponent<UiRect>();
        var node = Ui.Of(root).Image(GameArt.RoundedButton, Palette.CardLight, ImageKind.Sliced);
        var tile = root.AddComponent<LevelTileUI>();
        tile.focus = root.AddComponent<UiFocusable>();
        // The badge sits under the fill: a lock shows on locked tiles only, even on a tile that was locked before.
        // It keeps to the corner above the number's ink even when larger text makes a wide number fill the tile.
        var badge = node.Child("Badge").Centered(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(44, 44)).Image(Blank.Value, Color.White.WithAlpha(0.8f), ImageKind.Preserve);
        badge.Get<UiImage>().RaycastTarget = false;
        var fill = node.Child("Fill").Image(GameArt.RoundedButton, Palette.Sky, ImageKind.Sliced);
        // The fill lies over the tile's base, so it must let presses through to it.
        fill.Get<UiImage>().RaycastTarget = false;
        var number = node.Child("Number").Text("", 84, Palette.Text);
        number.Get<UiText>().Bold = true;
        // The best result's stars sit under the number.
        for (int i = 0; i < 3; i++)
        {
            // Offsets are -46, 0 and 46 for 44-unit stars, leaving 2 units between neighbours.
            // They join the tile's list from left to right, so index 0 is the leftmost.
            var star = node.Child("Star" + i).Centered(new Vector2(0.5f, 1), new Vector2((i - 1) * 46, -30), new Vector2(44, 44))
                .Image(GameArt.IconSprite(Icon.Star), Color.White, ImageKind.Preserve);
            star.Get<UiImage>().RaycastTarget = false;
            star.Get<UiImage>().Enabled = false;
            tile._stars.Add(star.Get<UiImage>());
        }
        var check = node.Child("Complete").Centered(new Vector2(1, 0), new Vector2(-34, 34), new Vector2(76, 76)).Image(GameArt.Circle, Palette.Green);
        check.Child("Icon").Stretch(16, 16, 16, 16).Image(GameArt.IconSprite(Icon.Check), Color.White, ImageKind.Preserve);
        // Same corner, offset and size as the check mark, so the two would overlap if both were
        // active; both start hidden.
        var lockMark = node.Child("LockMark").Centered(new Vector2(1, 0), new Vector2(-34, 34), new Vector2(76, 76)).Image(GameArt.IconSprite(Icon.Lock), Color.White, ImageKind.Preserve);
        check.Active(false);
        lockMark.Active(false);
        var click = root.AddComponent<AudioSource>();
        click.Clip = GameSounds.Click;
        click.Volume = AudioManager.OneShotVolume;
        tile._txt = number.Get<UiText>();
        tile._fillImg = fill.Get<UiImage>();
        tile._completeMark = check.Object;
        tile._lockMark = lockMark.Object;
        // The badge starts with the blank sprite; the tile also receives the lock sprite to swap
        // in.
        tile.image = badge.Get<UiImage>();
        tile.dos = GameArt.IconSprite(Icon.Lock);
        return tile;
    });
}

/// <summary>Shows "completed / total" for one mode on its button, refreshed whenever the button appears.</summary>
public sealed class ModeProgress : Component
{
    internal GameMode mode;
    internal UiText? label;

    protected override void OnEnable()
    {
        // The label is assigned after the component is created, so an enable before that leaves
        // the text alone, as does a missing ResourceManager.
        if (label == null || Managers.Get<ResourceManager>() == null) return;
        // Completed levels are capped at the mode's level count: 120 completed out of 100 levels
        // reads "100 / 100".
        label.Text = $"{Math.Min(ResourceManager.GetCompletedLevel(mode), ResourceManager.GetLevels(mode).Count)} / {ResourceManager.GetLevels(mode).Count}";
    }
}
