/*
 * Lays out the settings window and hands its working parts to a SettingsPanel component, whose
 * methods take the presses. Build adds the panel before the rows, because VolumeRow and ToggleRow
 * bind its methods and fill its fields: the volume text, bar and segments, and one list entry per
 * switch. Each entry carries its own read and write delegates, so the panel can work a switch
 * without knowing which setting lies behind it. BuildMenuButton needs the panel that Build
 * returns, so Build runs first.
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

/// <summary>Builds the settings window: a column of rows under a title, the volume bar first, and a Done button.</summary>
public static class SettingsWindow
{
    public const string WindowName = "SettingsWindow";
    public const string MenuButtonName = "SettingsButton";

    /// <summary>
    /// Canvas units, with y growing downwards. A row starts every 150 + 24 = 174 units, so row 0
    /// covers 330 to 480 and row 5 covers 1200 to 1350.
    /// </summary>
    private const float RowWidth = 980, RowHeight = 150, RowGap = 24, Top = 330;

    /// <summary>The settings window, hidden, on <paramref name="canvas"/>, above what the canvas holds so far.</summary>
    public static SettingsPanel Build(UiNode canvas)
    {
        var node = Shared.FullScreenPanel(canvas, WindowName);
        var panel = node.Object.AddComponent<SettingsPanel>();
        var back = Shared.IconButton(node, "BackButton", Icon.Arrow, Palette.CardLight, new Vector2(0, 0), new Vector2(110, 150), 140, panel.Close).With<UiBackTarget>();
        // IconButton has just made the "Icon" child with the plain arrow, which points down; the
        // turned one replaces it. The lookup relies on that child's name.
        back.Object.FindChild("Icon")!.GetComponent<UiImage>()!.Sprite = Shared.BackArrow;
        node.Child("Title").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(200, 70), new Vector2(-200, 230)).Text("Settings", 88, Palette.Text)
            .Get<UiText>().Bold = true;

        VolumeRow(node, panel, 0);
        var engine = canvas.Object.Engine;
        ToggleRow(node, panel, 1, "SoundRow", "Sound", () => AudioManager.IsSoundEnable, on => AudioManager.IsSoundEnable = on);
        // The switch reads FullScreenNow, not the stored setting, while a flip writes both the
        // screen request and PlayerSettings.
        ToggleRow(node, panel, 2, "FullScreenRow", "Full screen", () => SettingsPanel.FullScreenNow(engine), on =>
        {
            engine.Screen.FullScreenRequest = on;
            PlayerSettings.FullScreen = on;
        });
        ToggleRow(node, panel, 3, "ReducedMotionRow", "Reduced motion", () => PlayerSettings.ReducedMotion, on =>
        {
            PlayerSettings.ReducedMotion = on;
            PanelAnimations.Refresh(engine);
        });
        ToggleRow(node, panel, 4, "LargerTextRow", "Larger text", () => PlayerSettings.LargerText, on => PlayerSettings.LargerText = on);
        ToggleRow(node, panel, 5, "TubeNumbersRow", "Tube numbers always", () => PlayerSettings.TubeNumbers, on => PlayerSettings.TubeNumbers = on);

        // The 6 is the number of rows above, here and for the Done button, so adding a row means
        // raising both. The note is centred at 330 + 1044 + 50 = 1424 and starts at 1369, below
        // row 5's foot at 1350.
        var note = node.Child("Note").Centered(new Vector2(0.5f, 0), new Vector2(0, Top + 6 * (RowHeight + RowGap) + 50), new Vector2(RowWidth, 110))
            .Text("Reduced motion: no bounce or confetti, quicker moves.", 38, Palette.TextSoft);
        note.Get<UiText>().Wrap = true;
        Shared.WideButton(node, "DoneButton", "Done", Palette.Green, new Vector2(0.5f, 0), new Vector2(0, Top + 6 * (RowHeight + RowGap) + 210), new Vector2(520, 150), panel.Close, 64);

        panel.anim = PanelAnimations.Attach(node.Object);
        node.Active(false);
        return panel;
    }

    private static UiNode Row(UiNode window, string name, int index) =>
        window.Child(name).Centered(new Vector2(0.5f, 0), new Vector2(0, Top + index * (RowHeight + RowGap) + RowHeight / 2), new Vector2(RowWidth, RowHeight))
            .Image(GameArt.RoundedButton, Palette.Card, ImageKind.Sliced);

    /// <summary>
    /// The right parameter is the space kept free at the row's right end. Volume passes 980 - 236 =
    /// 744, so its label runs from 44 to 236 and stops before the percentage at 258.
    /// </summary>
    private static UiText Label(UiNode row, string text, float right = 300)
    {
        var label = row.Child("Label").Rect(new Vector2(0, 0), new Vector2(1, 1), new Vector2(44, 0), new Vector2(-right, 0)).Text(text, 54, Palette.Text, HAlign.Left).Get<UiText>();
        label.Bold = true;
        return label;
    }

    /// <summary>Volume: minus, a bar of ten steps, plus; the bar takes Left and Right when it has the focus.</summary>
    private static void VolumeRow(UiNode window, SettingsPanel panel, int index)
    {
        var row = Row(window, "VolumeRow", index);
        row.Get<UiImage>().RaycastTarget = false;
        Label(row, "Volume", RowWidth - 236);
        var value = row.Child("Value").Rect(new Vector2(0, 0), new Vector2(0, 1), new Vector2(258, 0), new Vector2(378, 0)).Text("100%", 42, Palette.TextSoft, HAlign.Left);
        panel.volumeText = value.Get<UiText>();
        Shared.IconButton(row, "VolumeDown", Icon.Close, Palette.CardLight, new Vector2(0, 0.5f), new Vector2(428, 0), 96, panel.VolumeDown)
            .With<UiFocusable>(f => f.Skip = true).Object.FindChild("Icon")!.GetComponent<UiImage>()!.Sprite = Minus.Value;
        Shared.IconButton(row, "VolumeUp", Icon.Close, Palette.CardLight, new Vector2(1, 0.5f), new Vector2(-66, 0), 96, panel.VolumeUp)
            .With<UiFocusable>(f => f.Skip = true).Object.FindChild("Icon")!.GetComponent<UiImage>()!.Sprite = Plus.Value;
        // Spans 492 to 850 of the row's 980 units, between the minus (ends at 476) and the plus
        // (starts at 866). The button press goes to VolumeAtPointer, but the focusable's Press
        // goes to VolumeUp, the same method as the plus.
        var bar = row.Child("VolumeBar").Rect(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(492, -34), new Vector2(-130, 34))
            .Button(panel.VolumeAtPointer).With<UiFocusable>(f =>
            {
                f.Primary = true;
                f.Move = panel.VolumeMove;
                f.Press = panel.VolumeUp;
            });
        panel.volumeBar = bar.UiRect;
        for (int i = 0; i < 10; i++)
        {
            // Dividing by 10f matters: i / 10 in integers would be 0 for every step. Step 3 is
            // anchored from 0.3 to 0.4 of the bar, 35.8 units, and the insets of 3 leave it 29.8
            // wide with gaps of 6.
            float x0 = i / 10f, x1 = (i + 1) / 10f;
            var segment = bar.Child("Step" + i).Rect(new Vector2(x0, 0), new Vector2(x1, 1), new Vector2(3, 0), new Vector2(-3, 0))
                .Image(GameArt.RoundedButton, SettingsPanel.SegmentOn, ImageKind.Sliced);
            segment.Get<UiImage>().RaycastTarget = false;
            segment.Get<UiImage>().BorderScale = 0.3f;
            // Added from left to right, so a segment's place in the list is its step on the bar.
            panel.volumeSegments.Add(segment.Get<UiImage>());
        }
    }

    /// <summary>An on/off row: the whole row is its button, with the switch at its right.</summary>
    private static void ToggleRow(UiNode window, SettingsPanel panel, int index, string name, string text, Func<bool> read, Action<bool> write)
    {
        // Read before the Add below, so it is the index the new entry gets, and the click handler
        // captures it. It is not the row index: Sound is row 1 but toggle 0. Reordering the list
        // later would make the handlers flip the wrong switches.
        int toggle = panel.toggles.Count;
        var row = Row(window, name, index).Button(() => panel.Flip(toggle));
        // The label runs up to the switch: the longest one still takes larger text at its neighbours' size.
        Label(row, text, 240);
        var plate = row.Child("Switch").Centered(new Vector2(1, 0.5f), new Vector2(-124, 0), new Vector2(180, 92))
            .Image(GameArt.RoundedButton, SettingsPanel.SwitchOff, ImageKind.Sliced);
        plate.Get<UiImage>().RaycastTarget = false;
        var state = plate.Child("State").Text("Off", 48, Palette.Text);
        state.Get<UiText>().Bold = true;
        panel.toggles.Add(new SettingsPanel.Toggle { state = state.Get<UiText>(), plate = plate.Get<UiImage>(), read = read, write = write });
    }

    /// <summary>The menu's settings button, under the more-games button at the left.</summary>
    public static void BuildMenuButton(UiNode menuPanel, SettingsPanel window)
    {
        var b = Shared.IconButton(menuPanel, MenuButtonName, Icon.Gear, Palette.CardLight, new Vector2(0, 0), new Vector2(140, 550), 150, window.Open);
        b.Child("Caption").Rect(new Vector2(-0.3f, 1), new Vector2(1.3f, 1), new Vector2(0, 6), new Vector2(0, 62)).Text("Settings", 40, Palette.TextSoft)
            .Get<UiText>().RaycastTarget = false;
    }

    /// <summary>
    /// Each sign is drawn on first use, and later reads of Value return the same sprite.
    /// </summary>
    private static readonly Lazy<Sprite> Minus = new(() => Sign(plus: false));
    private static readonly Lazy<Sprite> Plus = new(() => Sign(plus: true));

    /// <summary>A white minus or plus, drawn as the icons are.</summary>
    private static Sprite Sign(bool plus)
    {
        const int n = 64;
        var t = new Texture(plus ? "icon-plus" : "icon-minus", n, n);
        var px = t.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Both strokes are 12 pixels thick and 44 long, centred in the 64: 26 + 12 + 26
                // and 10 + 44 + 10. The stem is the bar with x and y swapped.
                bool bar = y >= 26 && y < 38 && x >= 10 && x < 54;
                bool stem = plus && x >= 26 && x < 38 && y >= 10 && y < 54;
                px[y * n + x] = bar || stem ? 0xFFFFFFFFu : 0u;
            }
        return new Sprite(t, t.Name, n);
    }
}
