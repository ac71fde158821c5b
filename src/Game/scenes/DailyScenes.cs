/*
 * Builds the two screens once, as closed panels on the menu canvas, and leaves their behaviour to
 * the panel components it attaches. AddMenuParts is the entry: it has each panel built first, then
 * makes the menu buttons whose handlers capture those panels and show them. Each builder creates
 * its nodes, hands the texts, images and cells that change at run time to the panel's fields, and
 * deactivates the root last. Positions are canvas units, with y growing downwards from the top
 * edge.
 */
using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;
using Tubeshift.UI;

namespace Tubeshift.Scenes;

/// <summary>The menu's daily puzzle screen with its calendar, and the statistics screen, with their menu buttons.</summary>
public static class DailyScenes
{
    private const float CellSize = 120;
    /// <summary>
    /// Centre-to-centre step of the calendar grid, both ways; with 120-unit cells it leaves gaps of
    /// 8.
    /// </summary>
    private const float CellPitch = 128;
    /// <summary>
    /// Weekday letters are centred 20 above this line and the first row of days 75 below it, at
    /// 1055, so changing it moves the whole calendar.
    /// </summary>
    private const float CalendarTop = 980;

    /// <summary>The two screens on the menu canvas and the Daily and Statistics buttons on the first panel.</summary>
    public static void AddMenuParts(UiNode canvas, UiNode menuPanel, float buttonsY)
    {
        var daily = BuildDailyPanel(canvas);
        var stats = BuildStatsPanel(canvas);
        // Offsets of 165 either side with widths of 310 leave 20 units between the two buttons.
        Shared.WideButton(menuPanel, "DailyButton", "Daily", Palette.Sky, new Vector2(0.5f, buttonsY), new Vector2(-165, 0), new Vector2(310, 150),
            () => daily.Show(true, null), 60);
        Shared.WideButton(menuPanel, "StatsButton", "Statistics", Palette.Violet, new Vector2(0.5f, buttonsY), new Vector2(165, 0), new Vector2(310, 150),
            () => stats.Show(true, null), 52);
        // Goes on the canvas object rather than on the panel's own, which is inactive until shown.
        canvas.Object.AddComponent<DailyReturn>().panel = daily;
    }

    private static DailyPanel BuildDailyPanel(UiNode canvas)
    {
        var node = Shared.FullScreenPanel(canvas, "DailyPanel");
        // The component must exist before the header and the play button, because both take its
        // methods as handlers.
        var panel = node.Object.AddComponent<DailyPanel>();
        MenuScene.Header(node, "Daily puzzle", panel.Exit);

        var card = node.Child("Today").Centered(new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(960, 520))
            .Image(GameArt.RoundedPanel, Palette.Card, ImageKind.Sliced);
        var date = card.Child("Date").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 50), new Vector2(-40, 140)).Text("", 64, Palette.Text);
        date.Get<UiText>().Bold = true;
        panel.dateText = date.Get<UiText>();
        panel.detailText = card.Child("Detail").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 150), new Vector2(-40, 210))
            .Text("", 44, Palette.TextSoft).Get<UiText>();
        for (int i = 0; i < 3; i++)
        {
            var star = card.Child("Star" + i).Centered(new Vector2(0.5f, 0), new Vector2((i - 1) * 90, 270), new Vector2(80, 80))
                .Image(GameArt.IconSprite(Icon.Star), Color.White, ImageKind.Preserve);
            star.Get<UiImage>().RaycastTarget = false;
            panel.todayStars.Add(star.Get<UiImage>());
        }
        var play = Shared.WideButton(card, "PlayTodayButton", "Play", Palette.Amber, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(520, 150), panel.OnClickPlay, 68)
            .Focusable(primary: true);
        // Relies on WideButton naming its text child "Label"; under another name this line fails
        // while the menu is being built.
        panel.playLabel = play.Object.FindChild("Label")!.GetComponent<UiText>();

        panel.streakText = node.Child("Streak").Centered(new Vector2(0.5f, 0), new Vector2(0, 870), new Vector2(960, 70)).Text("", 48, Palette.Text).Get<UiText>();
        panel.statusText = node.Child("Status").Centered(new Vector2(0.5f, 0), new Vector2(0, 925), new Vector2(960, 50)).Text("", 38, Palette.TextSoft).Get<UiText>();

        var names = new[] { "M", "T", "W", "T", "F", "S", "S" };
        for (int c = 0; c < 7; c++)
            node.Child("Weekday" + c).Centered(new Vector2(0.5f, 0), new Vector2(ColumnX(c), CalendarTop - 20), new Vector2(CellSize, 44))
                .Text(names[c], 36, Palette.TextSoft);
        // Six weeks of seven hold any month in a Monday-first grid: 31 days starting on a Sunday
        // end at place 37. Cells are added in reading order, so index 16 is row 2, column 2,
        // centred at x -128, y 1311.
        for (int i = 0; i < 42; i++)
        {
            int row = i / 7, col = i % 7;
            // The first row starts a little under the weekday letters, not on them.
            var cellNode = node.Child("Day" + i).Centered(new Vector2(0.5f, 0), new Vector2(ColumnX(col), CalendarTop + 75 + row * CellPitch), new Vector2(CellSize))
                .Image(GameArt.RoundedButton, Color.White, ImageKind.Sliced);
            var cell = cellNode.Object.AddComponent<DailyDayCell>();
            cellNode.Button(cell.OnClick);
            cell.fill = cellNode.Get<UiImage>();
            var number = cellNode.Child("Number").Text("", 44, Palette.Text);
            number.Get<UiText>().Bold = true;
            cell.number = number.Get<UiText>();
            for (int s = 0; s < 3; s++)
            {
                var star = cellNode.Child("Star" + s).Centered(new Vector2(0.5f, 1), new Vector2((s - 1) * 30, -26), new Vector2(30, 30))
                    .Image(GameArt.IconSprite(Icon.Star), Color.White, ImageKind.Preserve);
                // Stars and check mark lie over the cell's button, so they are kept out of hit
                // testing and a press on them still reaches the cell.
                star.Get<UiImage>().RaycastTarget = false;
                cell.stars.Add(star.Get<UiImage>());
            }
            var check = cellNode.Child("Check").Centered(new Vector2(1, 0), new Vector2(-16, 16), new Vector2(36, 36)).Image(GameArt.Circle, Palette.Green);
            check.Get<UiImage>().RaycastTarget = false;
            check.Child("Icon").Stretch(7, 7, 7, 7).Image(GameArt.IconSprite(Icon.Check), Color.White, ImageKind.Preserve).Get<UiImage>().RaycastTarget = false;
            check.Active(false);
            // The disc's object is stored, not its image, so that switching it shows or hides the
            // tick inside as well.
            cell.check = check.Object;
            panel.cells.Add(cell);
        }
        panel.anim = PanelAnimations.Attach(node.Object);
        node.Active(false);
        return panel;
    }

    /// <summary>
    /// Column 3 is the middle one, at 0; columns 0 and 6 lie at -384 and 384.
    /// </summary>
    private static float ColumnX(int column) => (column - 3) * CellPitch;

    private static StatsPanel BuildStatsPanel(UiNode canvas)
    {
        var node = Shared.FullScreenPanel(canvas, "StatsPanel");
        var panel = node.Object.AddComponent<StatsPanel>();
        MenuScene.Header(node, "Statistics", panel.Exit);
        var card = node.Child("Card").Centered(new Vector2(0.5f, 0), new Vector2(0, 930), new Vector2(960, 1200))
            .Image(GameArt.RoundedPanel, Palette.Card, ImageKind.Sliced);
        float y = 80;
        // Adds one line at the current y and moves y on by 90, so the order of the calls is the
        // order on screen. Label and value share one rectangle and are told apart by left and
        // right alignment.
        UiText Row(string label, Color colour)
        {
            card.Child(label + "Label").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(60, y), new Vector2(-60, y + 80)).Text(label, 46, colour, HAlign.Left);
            var value = card.Child(label + "Value").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(60, y), new Vector2(-60, y + 80)).Text("", 46, Palette.Text, HAlign.Right);
            value.Get<UiText>().Bold = true;
            y += 90;
            return value.Get<UiText>();
        }
        // Both lists grow in enum order, so one index means the same mode in each. A mode takes
        // 180 units of a card fixed at 1200: with three the last row ends at 1090, with four it
        // would end at 1270, past the edge.
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            panel.modeLevels.Add(Row(mode + " levels", Palette.ForMode(mode)));
            panel.modeStars.Add(Row(mode + " stars", Palette.ForMode(mode)));
        }
        y += 30;
        panel.streak = Row("Daily streak", Palette.TextSoft);
        panel.bestStreak = Row("Best streak", Palette.TextSoft);
        panel.daysPlayed = Row("Days played", Palette.TextSoft);
        panel.fewestSolves = Row("Fewest-move solves", Palette.TextSoft);
        panel.hints = Row("Hints used", Palette.TextSoft);
        panel.anim = PanelAnimations.Attach(node.Object);
        node.Active(false);
        return panel;
    }
}
