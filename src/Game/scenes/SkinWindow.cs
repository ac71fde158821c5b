/*
 * Builds the skin window and the menu button that leads to it, then keeps the window's grid fitted
 * to the screen. Build makes the frame, an empty grid and the video counter, links the last two
 * through SkinGridFit, and fills the grid with one card per skin before switching the window off.
 * Presses are handled by components set up here: SkinButton on each card and FirstTimeDirect on
 * the menu button, both given their targets through fields. SkinGridFit works in LateUpdate,
 * overriding the column count and positions that Build gave the grid and counter. BuildMenuButton
 * takes the window's object, so the window has to exist first.
 */
using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;
using Tubeshift.UI;

namespace Tubeshift.Scenes;

/// <summary>Builds the menu's skin window: one card per ball skin, with its lock, its selection mark and a video offer.</summary>
public static class SkinWindow
{
    public const string WindowName = "SkinWindow";
    public const string MenuButtonName = "SkinsButton";

    /// <summary>
    /// In units before SkinGridFit scales the grid: two columns take 2 * 440 + 40 = 920 across,
    /// three take 1400.
    /// </summary>
    private static readonly Vector2 CardSize = new(440, 400);
    private static readonly Vector2 CardSpacing = new(40, 32);
    private const float GridTop = 336;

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

        var back = Shared.IconButton(node, "BackButton", Icon.Arrow, Palette.CardLight, new Vector2(0, 0), new Vector2(110, 150), 140, () => Close(panel)).With<UiBackTarget>();
        back.Object.FindChild("Icon")!.GetComponent<UiImage>()!.Sprite = Shared.BackArrow;
        node.Child("Title").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(200, 70), new Vector2(-200, 230)).Text("Skins", 88, Palette.Text)
            .Get<UiText>().Bold = true;
        node.Child("Subtitle").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(60, 240), new Vector2(-60, 310))
            .Text("Choose how the balls look", 48, Palette.TextSoft);

        // Top and bottom offsets are equal, so the rect is a line at GridTop, with its pivot at
        // the middle. Scaling the grid therefore leaves its top edge and centre where they are.
        // The width and the 2 columns hold until SkinGridFit's first pass.
        var grid = node.Child("Grid").Rect(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-540, GridTop), new Vector2(540, GridTop))
            .Pivot(new Vector2(0.5f, 0)).Grid(CardSize, CardSpacing, 2, default, HAlign.Center);
        // Made before the cards, since each card's button is given this counter.
        var counter = BuildCounter(node);
        // Every card stays in view on any window shape: wide windows get a third column, short ones smaller cards.
        node.Object.AddComponent<SkinGridFit>().Set(grid.Get<UiGridLayout>(), counter.GetComponent<UiRect>()!, GridTop);
        for (int k = 0; k < GameArt.SkinCount; k++) BuildCard(grid, k, node.Object, modes, counter);

        node.Active(false);
        return panel;
    }

    private static void Close(ShowHidable panel)
    {
        // A press while the panel is not Showing does nothing, so Hide isn't started from that
        // state.
        if (panel.Showing) panel.Hide(true, null);
    }

    /// <summary>One skin's card: name, a handful of its balls, and the marks for chosen and locked.</summary>
    private static void BuildCard(UiNode grid, int skin, SceneObject window, GameModePanel modes, ContadorReward counter)
    {
        // The order of the children matters, as later ones are drawn over earlier ones. The
        // Selected tint comes before the name and preview, so it lies beneath them; Locked comes
        // after everything, so its half-dark sheet dims the whole card. Hint, InUse and Video
        // share the strip from 92 to 24 units above the foot, and the check and the lock share the
        // top right corner, so each mark covers what it replaces.
        var card = grid.Child("Skin" + skin).Image(GameArt.RoundedButton, Palette.Card, ImageKind.Sliced);
        var button = card.Object.AddComponent<SkinButton>();
        card.Button(button.OnClick).Focusable();

        var hint = card.Child("Hint").Rect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(30, -92), new Vector2(-30, -24)).Text("Click to use", 40, Palette.TextSoft);
        // Passive deals with images, so a text has to be taken out of the raycasts by itself.
        hint.Get<UiText>().RaycastTarget = false;

        var selected = card.Child("Selected");
        Passive(selected.Image(GameArt.RoundedButton, Palette.Green.WithAlpha(0.22f), ImageKind.Sliced));
        var inUse = selected.Child("InUse").Rect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(70, -92), new Vector2(-70, -24))
            .Image(GameArt.RoundedButton, Palette.Green, ImageKind.Sliced);
        Passive(inUse);
        inUse.Child("Label").Text("In use", 42, Palette.Text).Get<UiText>().Bold = true;
        var check = selected.Child("Check").Centered(new Vector2(1, 0), new Vector2(-46, 46), new Vector2(76, 76)).Image(GameArt.Circle, Palette.Green);
        Passive(check);
        Passive(check.Child("Icon").Stretch(17, 17, 17, 17).Image(GameArt.IconSprite(Icon.Check), Color.White, ImageKind.Preserve));

        var name = card.Child("Name").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(30, 22), new Vector2(-30, 92)).Text(ManagerSprites.SkinNames[skin], 50, Palette.Text);
        name.Get<UiText>().Bold = true;
        BuildPreview(card, skin);

        var locked = card.Child("Locked");
        Passive(locked.Image(GameArt.RoundedButton, Palette.Ink.WithAlpha(0.5f), ImageKind.Sliced));
        var lockBadge = locked.Child("Lock").Centered(new Vector2(1, 0), new Vector2(-46, 46), new Vector2(76, 76)).Image(GameArt.Circle, Palette.CardLight);
        Passive(lockBadge);
        Passive(lockBadge.Child("Icon").Stretch(17, 15, 17, 19).Image(GameArt.IconSprite(Icon.Lock), Color.White, ImageKind.Preserve));
        var video = locked.Child("Video").Rect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(28, -92), new Vector2(-28, -24))
            .Image(GameArt.RoundedButton, Palette.Coral, ImageKind.Sliced);
        Passive(video);
        Passive(video.Child("Icon").Rect(new Vector2(0, 0), new Vector2(0, 1), new Vector2(22, 16), new Vector2(66, -16))
            .Image(GameArt.IconSprite(Icon.Play), Color.White, ImageKind.Preserve));
        var watch = video.Child("Label").Rect(new Vector2(0, 0), new Vector2(1, 1), new Vector2(66, 0), new Vector2(-12, 0)).Text("Watch a video", 36, Palette.Text);
        watch.Get<UiText>().Bold = true;

        var click = card.Object.AddComponent<AudioSource>();
        click.Clip = GameSounds.Click;
        click.Volume = AudioManager.OneShotVolume;

        // Filled at the end because the Selected and Locked objects must exist by now. The window,
        // mode panel and counter are the same for every card; the index, the marks and the sound
        // source are the card's own.
        button.arrayIndex = skin;
        button.isUnlocked = ManagerSprites.UnlockedAtStart(skin);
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
        var preview = card.Child("Preview").Rect(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-170, 96), new Vector2(170, 296));
        const float size = 100, step = 104;
        var colours = GameArt.PreviewColours;
        for (int i = 0; i < colours.Length; i++)
        {
            // Balls 0 to 2 form the lower row at x = -104, 0 and 104; balls 3 and 4 sit above its
            // gaps at x = -52 and 52. The rows are 104 * 0.87 = 90.48 apart, close to the height
            // of an equilateral triangle, so a top ball's centre is about 104 from the two below
            // it, the same as between neighbours in a row. A sixth colour would land at x = 156,
            // outside the pyramid.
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
        // The y of 1672 is a starting value that SkinGridFit overwrites; x and the height of 84
        // stay. It equals the fitted place for six cards in two columns at full scale: 336 + 1264
        // + 30 = 1630 for the top edge, plus half of 84.
        var pill = window.Child("RewardCounter").Centered(new Vector2(0.5f, 0), new Vector2(0, 1672), new Vector2(680, 84))
            .Image(GameArt.RoundedButton, Palette.Card, ImageKind.Sliced);
        Passive(pill);
        var icon = pill.Child("Badge").Centered(new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(64, 64)).Image(GameArt.Circle, Palette.Coral);
        Passive(icon);
        Passive(icon.Child("Icon").Stretch(18, 15, 13, 15).Image(GameArt.IconSprite(Icon.Play), Color.White, ImageKind.Preserve));
        pill.Child("Caption").Rect(new Vector2(0, 0), new Vector2(1, 1), new Vector2(106, 0), new Vector2(-100, 0)).Text("Skins won with videos:", 36, Palette.TextSoft, HAlign.Left);
        var count = pill.Child("Count").Rect(new Vector2(1, 0), new Vector2(1, 1), new Vector2(-100, 0), new Vector2(-34, 0)).Text("0", 50, Palette.Text, HAlign.Right);
        count.Get<UiText>().Bold = true;
        var counter = pill.Object.AddComponent<ContadorReward>();
        counter.keyRewardCount = PrefKeys.SkinVideosWatched;
        counter.textCount = count.Get<UiText>();
        return counter;
    }

    /// <summary>Decoration takes no presses, so a press anywhere on a card is the card's.</summary>
    private static UiNode Passive(UiNode node)
    {
        // A node without a UiImage is returned unchanged. Returning the node lets a call wrap a
        // whole building chain.
        var image = node.Object.GetComponent<UiImage>();
        if (image != null) image.RaycastTarget = false;
        return node;
    }

    /// <summary>The menu's skins button, at the top left; a first-time player is sent to the Easy grid instead.</summary>
    public static void BuildMenuButton(UiNode menuPanel, SceneObject window, GameModePanel modes, LevelsPanel levels)
    {
        // No press action is passed yet: the handler belongs to FirstTimeDirect, which can only be
        // added once the button's object exists. The listener is attached last, after its three
        // targets are set.
        var b = Shared.IconButton(menuPanel, MenuButtonName, Icon.Skins, Palette.CardLight, new Vector2(0, 0), new Vector2(140, 110), 150, null);
        b.Child("Caption").Rect(new Vector2(-0.3f, 1), new Vector2(1.3f, 1), new Vector2(0, 6), new Vector2(0, 62)).Text("Skins", 40, Palette.TextSoft)
            .Get<UiText>().RaycastTarget = false;
        var direct = b.Object.AddComponent<FirstTimeDirect>();
        direct.levels = levels.SceneObject;
        direct.skins = window;
        direct.panle = modes.SceneObject;
        b.Get<UiButton>().AddListener(direct.OnClick);
    }
}

/// <summary>
/// Fits the skin grid to the window: two or three columns, whichever shows the cards larger, shrunk when the
/// window is too short, with the video counter just under the last row and room left for the banner ad.
/// </summary>
public sealed class SkinGridFit : Component
{
    /// <summary>
    /// Null until Set is called, and LateUpdate leaves the layout alone until then.
    /// </summary>
    private UiGridLayout? _grid;
    private UiRect? _counter;
    private float _top;
    private const float SideMargin = 40;
    private const float CounterGap = 30;

    /// <summary>Kept free at the foot of the window, where the banner ad shows.</summary>
    private const float BottomReserve = 160;

    public void Set(UiGridLayout g, UiRect c, float gridTop)
    {
        _grid = g;
        _counter = c;
        _top = gridTop;
    }

    protected override void LateUpdate()
    {
        var rect = GetComponent<UiRect>();
        if (_grid == null || _counter == null || rect == null) return;
        var area = rect.LocalArea;
        float counterHeight = _counter.SizeDelta.Y;
        float width = area.Width - 2 * SideMargin;
        // What remains for the rows after the header, the gap, the counter and the banner's space.
        // It can be negative in a very short window.
        float height = area.Height - _top - CounterGap - counterHeight - BottomReserve;
        int count = _grid.SceneObject.ChildCount;
        float two = Fit(2, count, width, height), three = Fit(3, count, width, height);
        // A tie keeps two columns. With six cards, a 1080 by 1920 area gives two columns scale 1
        // and three 1000 / 1400 = 0.71, so two win; a 1920 by 1080 area leaves 470 of height,
        // giving 470 / 1264 = 0.37 against 470 / 832 = 0.56, so three win.
        int columns = three > two ? 3 : 2;
        // The floor of 0.1 keeps the scale positive when the free width or height is zero or less;
        // the cards then no longer fit the space.
        float scale = MathF.Max(0.1f, MathF.Max(two, three));
        if (_grid.Columns != columns) _grid.Columns = columns;
        var gridRect = _grid.GetComponent<UiRect>()!;
        // Left unscaled on purpose of the arithmetic: LocalScale below shrinks the rect together
        // with its cards, so scaling the width here too would apply it twice.
        float blockWidth = columns * _grid.CellSize.X + (columns - 1) * _grid.Spacing.X;
        gridRect.OffsetMin = new Vector2(-blockWidth * 0.5f, _top);
        gridRect.OffsetMax = new Vector2(blockWidth * 0.5f, _top);
        _grid.SceneObject.LocalScale = new Vector3(scale, scale, 1f);
        // Only the rows shrink with the scale; the header, the gap and the counter keep their
        // size. Both vertical offsets move together, so the counter's height is the same when the
        // next pass reads it.
        float below = _top + RowsHeight(columns, count) * scale + CounterGap;
        _counter.OffsetMin = new Vector2(_counter.OffsetMin.X, below);
        _counter.OffsetMax = new Vector2(_counter.OffsetMax.X, below + counterHeight);
    }

    private float RowsHeight(int columns, int count)
    {
        // Rounds up, so a part-filled row counts whole: 5 cards in 2 columns give (5 + 1) / 2 = 3
        // rows, 3 * 400 + 2 * 32 = 1264 high. With no cards there are 0 rows, and the Max stops
        // the spacing from going negative.
        int rows = (count + columns - 1) / columns;
        return rows * _grid!.CellSize.Y + Math.Max(0, rows - 1) * _grid.Spacing.Y;
    }

    /// <summary>The largest scale, at most 1, at which the cards in <paramref name="columns"/> columns fit.</summary>
    private float Fit(int columns, int count, float width, float height)
    {
        float blockWidth = columns * _grid!.CellSize.X + (columns - 1) * _grid.Spacing.X;
        // The tighter of the two directions decides, and the cap of 1 means cards are never
        // enlarged. With no cards the height is 0, and a positive free height divided by it is
        // infinity in floats, so the width or the cap decides.
        return MathF.Min(1f, MathF.Min(width / blockWidth, height / RowsHeight(columns, count)));
    }
}
