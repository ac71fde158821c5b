using System.Numerics;
using MyGame;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;
using Tubeshift.Runtime;
using Tubeshift.UI;

namespace Tubeshift.Scenes;

/// <summary>What every scene carries: the persistent managers and the shared panels, built by the first scene that misses them.</summary>
public static class Shared
{
    /// <summary>Adds the managers that outlive scenes which the engine does not have yet (after the first scene: none).</summary>
    public static void BuildManagers(GameEngine engine)
    {
        var managers = new ManagerHost(engine);
        if (managers.Add<ResourceManager>() is { } catalogue)
            foreach (var mode in Enum.GetValues<GameMode>())
                catalogue._modeLvlAssets.Add(engine.Resources.Load<TextAsset>(ResourceManager.LevelFileName(mode)));
        managers.Add<AudioManager>();
        managers.Add<SettingsKeeper>();
        managers.Add<GameManager>();
        AdScenes.AddManagers(managers);
        EngagementScenes.AddManagers(managers);
        SkinScenes.AddManagers(managers);
    }

    /// <summary>A main camera with the game's background picture covering its view.</summary>
    public static Camera BuildCamera(GameEngine engine)
    {
        var camera = engine.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Background = Palette.Ink;
        // A child of the camera, so it stays centred wherever the camera moves; its scale covers the view.
        var background = engine.CreateObject("Background", camera.SceneObject);
        var renderer = background.AddComponent<SpriteRenderer>();
        renderer.Sprite = GameArt.Background;
        // Far below the tubes, which PlayScene's template draws at -1, so the picture stays behind
        // the board.
        renderer.SortingOrder = -100;
        background.AddComponent<FillScreen>();
        return camera;
    }

    /// <summary>The loading screen and the dialog, on a canvas above every scene's own.</summary>
    public static void BuildSharedUi(GameEngine engine)
    {
        if (Managers.Has<SharedUIManager>()) return;
        var canvas = Ui.Canvas(engine, "SharedUI", sortOrder: 100);
        var manager = canvas.Object.AddComponent<SharedUIManager>();
        manager._loadingPanel = BuildLoadingPanel(canvas);
        manager._popUpPanel = BuildPopUp(canvas);
        AdScenes.AddSharedPanels(canvas, manager);
        manager._toast = BuildToast(canvas);
    }

    /// <summary>The one notice line, top centre above every panel (the banner keeps the bottom).</summary>
    private static Toast BuildToast(UiNode canvas)
    {
        // Under the screens' titles (they end 230 units down), between the corner buttons (200 units in from the sides).
        var node = canvas.Child("Toast").Centered(new Vector2(0.5f, 0), new Vector2(0, 310), new Vector2(Toast.NarrowWidth, 140))
            .Image(GameArt.RoundedButton, Palette.Ink.WithAlpha(0.92f), ImageKind.Sliced).Group(1f, interactable: false);
        node.Get<UiImage>().RaycastTarget = false;
        node.Get<UiGroup>().BlocksRaycasts = false;
        var label = node.Child("Label").Stretch(36, 10, 36, 10).Text("", 42, Palette.Text);
        label.Get<UiText>().Wrap = true;
        var toast = node.Object.AddComponent<Toast>();
        toast.label = label.Get<UiText>();
        toast.group = node.Get<UiGroup>();
        node.Active(false);
        return toast;
    }

    private static LoadingPanel BuildLoadingPanel(UiNode canvas)
    {
        var node = canvas.Child("LoadingPanel").Image(null, Palette.Ink);
        // At 0.85 alpha the Ink layer behind it darkens the picture slightly.
        node.Child("Backdrop").Image(GameArt.Background, Color.White.WithAlpha(0.85f), ImageKind.Simple);
        node.Child("Logo").Centered(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(520, 520)).Image(GameArt.Logo, Color.White, ImageKind.Preserve);
        node.Child("Caption").Centered(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(900, 120)).Text("Loading…", 64, Palette.TextSoft);
        var tip = node.Child("Tip").Centered(new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(900, 200))
            .Text("Tip: a ball may drop onto an empty tube, or onto a ball of its own colour.", 46, Palette.TextSoft);
        tip.Get<UiText>().Wrap = true;
        var panel = node.Object.AddComponent<LoadingPanel>();
        // Passes its own 0.3 second fades, where the dialog calls Attach without clips and takes
        // the defaults.
        panel.anim = PanelAnimations.Attach(node.Object, PanelAnimations.FadeIn(0.3f), PanelAnimations.FadeOut(0.3f));
        panel.go = tip.Object;
        node.Active(false);
        return panel;
    }

    private static PopUpPanel BuildPopUp(UiNode canvas)
    {
        var node = canvas.Child("PopUpPanel").Image(null, Palette.Dim);
        var card = node.Child("Card").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 760)).Image(GameArt.RoundedPanel, Palette.Card, ImageKind.Sliced);
        var title = card.Child("Title").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(60, 70), new Vector2(-60, 200)).Text("", 76, Palette.Text);
        title.Get<UiText>().Bold = true;
        var message = card.Child("Message").Rect(new Vector2(0, 0), new Vector2(1, 1), new Vector2(70, 220), new Vector2(-70, -230)).Text("", 50, Palette.TextSoft);
        message.Get<UiText>().Wrap = true;
        var row = card.Child("Buttons").Rect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(50, -210), new Vector2(-50, -70));
        row.With<CenterActiveChildren>(c => c.Spacing = 40);
        var panel = node.Object.AddComponent<PopUpPanel>();
        // A second tap on a button while the dialog hides runs its callback again.
        panel.takesPressesWhileHiding = true;
        panel._titleTxt = title.Get<UiText>();
        panel._messageTxt = message.Get<UiText>();
        var colours = new[] { Palette.CardLight, Palette.Green, Palette.Sky };
        for (int i = 0; i < colours.Length; i++)
        {
            var b = row.Child("Button" + i).Rect(new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(340, 0))
                .Image(GameArt.RoundedButton, colours[i], ImageKind.Sliced).Button().Focusable();
            b.Child("Label").Text("", 56, Palette.Text).Get<UiText>().Bold = true;
            panel._buttons.Add(b.Get<UiButton>());
        }
        // Esc closes the dialog without any of its answers.
        node.With<UiBackTarget>(t => t.Action = () => { if (panel.CurrentShowState is ShowState.Show or ShowState.ShowAnimation) panel.Hide(true, null); });
        panel.anim = PanelAnimations.Attach(node.Object);
        node.Active(false);
        return panel;
    }

    /// <summary>A full-screen panel on the game's background, so nothing behind it shows through.</summary>
    public static UiNode FullScreenPanel(UiNode canvas, string name)
    {
        var node = canvas.Child(name).Image(null, Palette.Ink);
        var backdrop = node.Child("Backdrop").Image(GameArt.Background, Color.White, ImageKind.Simple).Get<UiImage>();
        backdrop.RaycastTarget = false;
        // Shaded in one opaque picture while the panel stands whole; under software GL each layer of the window costs.
        backdrop.Shade = PanelShade;
        backdrop.ShadedSprite = PanelBackdrop.Value;
        return node;
    }

    public static readonly Color PanelShade = Palette.Ink.WithAlpha(0.35f);

    private static readonly Lazy<Sprite> PanelBackdrop = new(() => GameArt.ShadedBackground(PanelShade));

    /// <summary>
    /// Makes the panels' shaded backdrop ahead, from the backdrop's pixels while they are still at hand: once the
    /// backdrop is on the GPU they are gone, and making it then paints the whole backdrop again.
    /// </summary>
    public static void PreparePanelBackdrop() => _ = PanelBackdrop.Value;
    /// <summary>The full-screen panels' shaded backdrop once a scene has built one, for the host to upload ahead; null before.</summary>
    public static Texture? PanelBackdropMade => PanelBackdrop.IsValueCreated ? PanelBackdrop.Value.Texture : null;

    /// <summary>The arrow icon turned to point left, for back buttons.</summary>
    public static Sprite BackArrow => BackArrowSprite.Value;

    /// <summary>
    /// Built on first use and then shared. The pixels are copied into a new texture, so the
    /// down-pointing icon stays available unchanged.
    /// </summary>
    private static readonly Lazy<Sprite> BackArrowSprite = new(() =>
    {
        var src = GameArt.IconSprite(Icon.Arrow);
        var t = src.Texture;
        var r = src.Rect;
        // The arrow points down; a quarter turn clockwise makes it point left.
        var turned = new Texture("icon-back", r.Height, r.Width);
        uint[] from = t.Pixels, to = turned.Pixels;
        // Source pixel (x, y) lands in row x, column Height - 1 - y, so the last row becomes the
        // first column. In an icon 2 wide and 3 high, pixel (0, 2) goes to index 0 and pixel (0,
        // 0) to index 2. Reading adds the rect's origin and steps by the texture's full width,
        // because the icon may be one region of a larger texture.
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
                to[x * r.Height + (r.Height - 1 - y)] = from[(r.Y + y) * t.Width + r.X + x];
        return new Sprite(turned, "icon-back", src.PixelsPerUnit);
    });

    /// <summary>A round icon button.</summary>
    public static UiNode IconButton(UiNode parent, string name, Icon icon, Color colour, Vector2 anchor, Vector2 center, float size, Action? onClick)
    {
        // A null onClick is allowed; the skins button passes null and adds its listener
        // afterwards.
        var b = parent.Child(name).Centered(anchor, center, new Vector2(size)).Image(GameArt.Circle, colour).Button(onClick);
        // The inset scales with the button, leaving the icon 56% of its size: a 140 button has
        // margins of 30.8 and an icon area of 78.4.
        b.Child("Icon").Stretch(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f).Image(GameArt.IconSprite(icon), Color.White, ImageKind.Preserve);
        return b;
    }

    /// <summary>A wide rounded button with a bold label.</summary>
    public static UiNode WideButton(UiNode parent, string name, string label, Color colour, Vector2 anchor, Vector2 center, Vector2 size, Action? onClick, float fontSize = 64)
    {
        var b = parent.Child(name).Centered(anchor, center, size).Image(GameArt.RoundedButton, colour, ImageKind.Sliced).Button(onClick);
        b.Child("Label").Text(label, fontSize, Palette.Text).Get<UiText>().Bold = true;
        return b;
    }
}

/// <summary>
/// The object that holds the persistent managers, made only once a manager is missing: a manager the engine already
/// has is not built again (a copy would only remove itself).
/// </summary>
public sealed class ManagerHost(GameEngine engine)
{
    private SceneObject? _object;

    /// <summary>The new manager, or null when the engine has one.</summary>
    public T? Add<T>() where T : Component, new() => Managers.Has<T>() ? null : (_object ??= engine.CreateObject("Managers")).AddComponent<T>();

    public GameEngine Engine => engine;
}

/// <summary>Spreads the active children of a row evenly around its centre (the dialog's one, two or three buttons).</summary>
public sealed class CenterActiveChildren : Component
{
    internal float Spacing = 30;

    /// <summary>
    /// Works in two passes, first measuring the active children and then placing them from left to
    /// right. It repeats every late update, so whoever switches a button on or off need not ask for
    /// a new layout.
    /// </summary>
    protected override void LateUpdate()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        int active = 0;
        float total = 0;
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            var c = SceneObject.GetChild(i);
            // Both passes must skip the same children, otherwise the measured total no longer
            // matches what is placed and the row drifts off centre.
            if (!c.ActiveSelf) continue;
            var cr = c.GetComponent<UiRect>();
            if (cr == null) continue;
            active++;
            total += cr.SizeDelta.X;
        }
        // With nothing active, the gap count below would be -1 and the total negative.
        if (active == 0) return;
        total += Spacing * (active - 1);
        // Two 340-wide buttons with a spacing of 40 total 720, so x starts at -360 and they cover
        // -360 to -20 and 20 to 360.
        float x = -total * 0.5f;
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            var c = SceneObject.GetChild(i);
            if (!c.ActiveSelf) continue;
            var cr = c.GetComponent<UiRect>();
            if (cr == null) continue;
            // Read before the anchors and offsets are changed. Writing x + w back keeps the width
            // the same for the next frame's measurement.
            float w = cr.SizeDelta.X;
            cr.AnchorMin = new Vector2(0.5f, 0);
            cr.AnchorMax = new Vector2(0.5f, 1);
            // Zero y offsets with anchors from 0 to 1 make the child fill the row's height.
            cr.OffsetMin = new Vector2(x, 0);
            cr.OffsetMax = new Vector2(x + w, 0);
            x += w + Spacing;
        }
    }
}
