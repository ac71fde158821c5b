/*
 * Opens the daily panel from the menu in a wide and a tall window and measures the gaps between
 * screen rectangles once it has settled. Distances are judged in canvas units through the canvas
 * scale, so the same limits serve both windows.
 */
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Screens;

/// <summary>The daily screen's spacing in a wide and a tall window, on a day not yet solved.</summary>
public class DailyLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void The_calendar_stands_under_its_letters_with_centred_days_and_play_sits_midway_in_its_room(int width, int height)
    {
        var h = new Harness(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        Tubeshift.GameSetup.Install(h.Engine);
        h.Open(Tubeshift.Scenes.MenuScene.Name);
        h.TapWidget(h.Object("DailyButton").GetComponent<UiButton>()!);
        var panel = h.Find<DailyPanel>();
        h.Settle(panel);
        h.Step(2);
        float scale = h.Engine.FindFirst<Canvas>()!.ScaleFactor;
        static RectF Box(Component c) => c.GetComponent<UiRect>()!.ScreenRect;

        // Inactive cells are left out, so days[0] is the first visible day, whose top is measured
        // against the letters.
        var days = panel.cells.Where(c => c.SceneObject.ActiveSelf).ToList();
        var letters = Box(h.Object("Weekday0").GetComponent<UiText>()!);
        Assert.InRange((Box(days[0]).Y - letters.Bottom) / scale, 8f, 40f);
        foreach (var day in days)
            Assert.Equal(Box(day).Center.Y, Box(day.number!).Center.Y, 1);

        var detail = Box(panel.detailText!);
        var play = Box(panel.playLabel!.SceneObject.Parent!.GetComponent<UiRect>()!);
        var card = Box(h.Object("Today").GetComponent<UiRect>()!);
        // The room above the button, up to the detail text, must match the room below it, down to
        // the card's edge, within two canvas units.
        Assert.Equal(play.Y - detail.Bottom, card.Bottom - play.Bottom, 2 * scale);
    }
}
