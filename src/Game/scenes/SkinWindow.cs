using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;
using Tubeshift.Screens;

namespace Tubeshift.Scenes;

/// <summary>Builds the menu's skin window: one card per ball skin, with its lock, its selection mark and a video offer.</summary>
public static class SkinWindow
{
    public const string WindowName = "SkinWindow";
    public const string MenuButtonName = "SkinsButton";

    /// <summary>What each skin is called on its card, by skin index.</summary>
    public static readonly string[] SkinNames = { "Glossy", "Symbols", "Gems", "Marbles", "Planets", "Faces" };

    /// <summary>
    /// Skins open from the first launch: the glossy one, and the symbol one, which is there for players who
    /// cannot tell the colours apart and so is never behind a video.
    /// </summary>
    public static bool UnlockedAtStart(int skin) => skin == 0 || skin == GameArt.SymbolSkin;

    public const string RewardCountKey = "SkinVideosWatched";

    private static readonly Vector2 CardSize = new(440, 420);

    /// <summary>The skin window, hidden, on <paramref name="canvas"/>; its buttons open the Easy grid through <paramref name="modes"/>.</summary>
    public static ShowHidable Build(UiNode canvas, GameModePanel modes)
    {
        var node = Shared.FullScreenPanel(canvas, WindowName);
        var panel = node.Object.AddComponent<ShowHidable>();
        panel.anim = PanelAnimations.Attach(node.Object);
        // Opened by switching it on (the menu's skins button), so it animates in whenever it appears.
        panel.anim.DefaultState = "Show";
        node.Object.AddComponent<WindowOpen>();
        node.Object.AddComponent<Banner_show>();

        var back = Shared.IconButton(node, "BackButton", Icon.Arrow, Palette.CardLight, new Vector2(0, 0), new Vector2(110, 150), 140, () => Close(panel));
        back.Object.FindChild("Icon")!.GetComponent<UiImage>()!.Sprite = Shared.BackArrow;
        node.Child("Title").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(200, 70), new Vector2(-200, 230)).Text("Skins", 88, Palette.Text)
            .Get<UiText>().Bold = true;
        node.Child("Subtitle").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(60, 240), new Vector2(-60, 310))
            .Text("Choose how the balls look", 48, Palette.TextSoft);

        var counter = BuildCounter(node);
        var grid = node.Child("Grid").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 350), new Vector2(0, 350))
            .Pivot(new Vector2(0.5f, 0)).Grid(CardSize, new Vector2(40, 40), 2, default, HAlign.Center);
        for (int k = 0; k < GameArt.SkinCount; k++) BuildCard(grid, k, node.Object, modes, counter);

        node.Active(false);
        return panel;
    }

    private static void Close(ShowHidable panel)
    {
        if (panel.Showing) panel.Hide(true, null);
    }

    /// <summary>One skin's card: name, a handful of its balls, and the marks for chosen and locked.</summary>
    private static void BuildCard(UiNode grid, int skin, SceneObject window, GameModePanel modes, ContadorReward counter)
    {
        var card = grid.Child("Skin" + skin).Image(GameArt.RoundedButton, Palette.Card, ImageKind.Sliced);
        var button = card.Object.AddComponent<SkinButton>();
        card.Button(button.OnClick);

        var hint = card.Child("Hint").Rect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(30, -96), new Vector2(-30, -28)).Text("Tap to use", 40, Palette.TextSoft);
        hint.Get<UiText>().RaycastTarget = false;

        var selected = card.Child("Selected");
        Passive(selected.Image(GameArt.RoundedButton, Palette.Green.WithAlpha(0.22f), ImageKind.Sliced));
        var inUse = selected.Child("InUse").Rect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(70, -100), new Vector2(-70, -24))
            .Image(GameArt.RoundedButton, Palette.Green, ImageKind.Sliced);
        Passive(inUse);
        inUse.Child("Label").Text("In use", 42, Palette.Text).Get<UiText>().Bold = true;
        var check = selected.Child("Check").Centered(new Vector2(1, 0), new Vector2(-46, 46), new Vector2(76, 76)).Image(GameArt.Circle, Palette.Green);
        Passive(check);
        Passive(check.Child("Icon").Stretch(17, 17, 17, 17).Image(GameArt.IconSprite(Icon.Check), Color.White, ImageKind.Preserve));

        var name = card.Child("Name").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(30, 22), new Vector2(-30, 92)).Text(SkinNames[skin], 50, Palette.Text);
        name.Get<UiText>().Bold = true;
        BuildPreview(card, skin);

        var locked = card.Child("Locked");
        Passive(locked.Image(GameArt.RoundedButton, Palette.Ink.WithAlpha(0.5f), ImageKind.Sliced));
        var lockBadge = locked.Child("Lock").Centered(new Vector2(1, 0), new Vector2(-46, 46), new Vector2(76, 76)).Image(GameArt.Circle, Palette.CardLight);
        Passive(lockBadge);
        Passive(lockBadge.Child("Icon").Stretch(17, 15, 17, 19).Image(GameArt.IconSprite(Icon.Lock), Color.White, ImageKind.Preserve));
        var video = locked.Child("Video").Rect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -100), new Vector2(-40, -24))
            .Image(GameArt.RoundedButton, Palette.Coral, ImageKind.Sliced);
        Passive(video);
        Passive(video.Child("Icon").Rect(new Vector2(0, 0), new Vector2(0, 1), new Vector2(22, 16), new Vector2(66, -16))
            .Image(GameArt.IconSprite(Icon.Play), Color.White, ImageKind.Preserve));
        var watch = video.Child("Label").Rect(new Vector2(0, 0), new Vector2(1, 1), new Vector2(66, 0), new Vector2(-12, 0)).Text("Watch a video", 38, Palette.Text);
        watch.Get<UiText>().Bold = true;

        var click = card.Object.AddComponent<AudioSource>();
        click.Clip = GameSounds.Click;
        click.Volume = AudioManager.OneShotVolume;

        button.arrayIndex = skin;
        button.isUnlocked = UnlockedAtStart(skin);
        button.selectedImage = selected.Object;
        button.lockedImage = locked.Object;
        button.helper = click;
        button.skinWindow = window;
        button.gmPanel = modes;
        button.rewardCounter = counter;
    }

    /// <summary>Five balls of the skin, three in a row with two resting on them.</summary>
    private static void BuildPreview(UiNode card, int skin)
    {
        var preview = card.Child("Preview").Rect(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-170, 100), new Vector2(170, 310));
        const float size = 108, step = 112;
        int[] colours = { 0, 3, 6, 9, 12 };
        for (int i = 0; i < colours.Length; i++)
        {
            bool top = i >= 3;
            float x = top ? (i - 3.5f) * step : (i - 1) * step;
            float y = top ? 52 : 52 + step * 0.87f;
            Passive(preview.Child("Ball" + i).Centered(new Vector2(0.5f, 0), new Vector2(x, y), new Vector2(size))
                .Image(GameArt.Ball(skin, colours[i]), Color.White, ImageKind.Preserve));
        }
    }

    /// <summary>How many skins the player has won with videos.</summary>
    private static ContadorReward BuildCounter(UiNode window)
    {
        var pill = window.Child("RewardCounter").Centered(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(560, 96))
            .Image(GameArt.RoundedButton, Palette.Card, ImageKind.Sliced);
        Passive(pill);
        var icon = pill.Child("Badge").Centered(new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(64, 64)).Image(GameArt.Circle, Palette.Coral);
        Passive(icon);
        Passive(icon.Child("Icon").Stretch(18, 15, 13, 15).Image(GameArt.IconSprite(Icon.Play), Color.White, ImageKind.Preserve));
        var count = pill.Child("Count").Rect(new Vector2(0, 0), new Vector2(0, 1), new Vector2(100, 0), new Vector2(170, 0)).Text("0", 50, Palette.Text);
        count.Get<UiText>().Bold = true;
        pill.Child("Caption").Rect(new Vector2(0, 0), new Vector2(1, 1), new Vector2(170, 0), new Vector2(-30, 0)).Text("skins won with videos", 40, Palette.TextSoft, HAlign.Left);
        var counter = pill.Object.AddComponent<ContadorReward>();
        counter.keyRewardCount = RewardCountKey;
        counter.textCount = count.Get<UiText>();
        return counter;
    }

    /// <summary>Decoration takes no presses, so a press anywhere on a card is the card's.</summary>
    private static UiNode Passive(UiNode node)
    {
        var image = node.Object.GetComponent<UiImage>();
        if (image != null) image.RaycastTarget = false;
        return node;
    }

    /// <summary>The menu's skins button, at the top left; a first-time player is sent to the Easy grid instead.</summary>
    public static void BuildMenuButton(UiNode menuPanel, SceneObject window, GameModePanel modes, LevelsPanel levels)
    {
        var b = Shared.IconButton(menuPanel, MenuButtonName, Icon.Skins, Palette.CardLight, new Vector2(0, 0), new Vector2(110, 110), 150, null);
        b.Child("Caption").Rect(new Vector2(-0.3f, 1), new Vector2(1.3f, 1), new Vector2(0, 6), new Vector2(0, 62)).Text("Skins", 40, Palette.TextSoft)
            .Get<UiText>().RaycastTarget = false;
        var direct = b.Object.AddComponent<FirstTimeDirect>();
        direct.levels = levels.SceneObject;
        direct.skins = window;
        direct.panle = modes.SceneObject;
        b.Get<UiButton>().AddListener(direct.OnClick);
    }
}
