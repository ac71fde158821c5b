/*
 * Moves and taps the pointer over menu and play screens and checks what is drawn or changed as a
 * result. Pointer moves are queued on the engine's input and take effect only when frames are
 * stepped, so each one is followed by a few steps before anything is read. The tests compare
 * screen rectangles, the widths in the render list and the state of the game, so they see the
 * outcome and not the handlers behind it.
 */
using System.Numerics;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Engagement;
using Tubeshift.Game.Tests.PlayScreen;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Screens;

/// <summary>Small things under the pointer: what rises, what takes a click, where a notice stands, what a star shows.</summary>
public class PointerDetailTests
{
    private static RectF Rect(SceneObject o) => o.GetComponent<UiRect>()!.ScreenRect;

    /// <summary>The width the tile's own picture is drawn at.</summary>
    private static float DrawnWidth(Engine.Testing.Harness h, LevelTileUI tile)
    {
        // Takes the width from what is really drawn, so that enlargement under the pointer shows
        // up in the measurement.
        var list = h.Engine.Render();
        var image = tile.GetComponent<UiImage>()!;
        var sprite = image.Sprite;
        float best = 0;
        var centre = Rect(tile.SceneObject).Center;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            // The pattern groups as (Sprite or Rect), so the remaining conditions hold for both
            // kinds. Of the items centred on the tile within a pixel horizontally, the widest
            // wins. The limit of 1.2 tile widths keeps out larger backgrounds, and it has to stay
            // above the hover scale or a risen tile would be missed. With no match the result is
            // 0.
            if (item.Kind is DrawKind.Sprite or DrawKind.Rect && item.Rect.Contains(centre) && MathF.Abs(item.Rect.Center.X - centre.X) < 1 && item.Rect.Width > best && item.Rect.Width < Rect(tile.SceneObject).Width * 1.2f)
                best = item.Rect.Width;
        }
        return best;
    }

    [Fact]
    public void A_locked_tile_does_not_rise_under_the_pointer_where_an_open_one_does_and_both_show_the_hand()
    {
        var h = ScreenKit.Menu(ScreenKit.LevelCounts(20));
        Tubeshift.Persistence.ResourceManager.CompleteLevel(GameMode.Easy, 2);
        h.TapWidget(h.Object("PlayButton").GetComponent<UiButton>()!);
        h.Settle(h.Directory().GameModePanel);
        h.TapWidget(h.Object("EasyButton").GetComponent<UiButton>()!);
        h.Settle(h.Directory().LevelsPanel);
        var grid = h.Directory().LevelsPanel;

        // With 2 levels completed, level 2 is done, level 3 is the next open one and level 6 is
        // locked.
        foreach (var (no, rises) in new[] { (2, true), (3, true), (6, false) })
        {
            var tile = grid._tiles[no - 1];
            // Parks the pointer in the corner first, so that the resting width is not measured
            // while a tile is still raised.
            h.Engine.Input.QueuePointerMove(new Vector2(0, 0));
            h.Step(2);
            float rest = DrawnWidth(h, tile);
            h.Engine.Input.QueuePointerMove(Rect(tile.SceneObject).Center);
            h.Step(2);
            // Holds for the locked tile too: it does not rise, but a click on it still has an
            // effect, namely the notice tested below.
            Assert.True(h.Engine.Input.PointerOverClickable, $"level {no} takes a click");
            Assert.Equal(rises ? rest * UiSystem.HoverScale : rest, DrawnWidth(h, tile), 1);
        }
    }

    [Fact]
    public void The_locked_notice_stands_clear_of_the_back_button_and_the_title_and_takes_the_width_there_is()
    {
        foreach (var (w, hgt) in new[] { (540, 960), (1280, 720), (360, 600), (2560, 1080) })
        {
            var h = new Engine.Testing.Harness(new EngineOptions { ScreenWidth = w, ScreenHeight = hgt });
            Tubeshift.GameSetup.Install(h.Engine);
            ScreenKit.LevelCounts(30)(h.Engine);
            h.Open(MenuScene.Name);
            h.TapWidget(h.Object("PlayButton").GetComponent<UiButton>()!);
            h.Settle(h.Directory().GameModePanel);
            h.TapWidget(h.Object("EasyButton").GetComponent<UiButton>()!);
            var grid = h.Directory().LevelsPanel;
            h.Settle(grid);
            // Index 9 is level 10, which is locked because no level has been completed here, so
            // the tap brings up the notice.
            h.TapWidget(grid._tiles[9]);
            h.Step(10);
            var notice = Rect(h.Object("Toast"));
            var back = Rect(grid.SceneObject.FindChild("BackButton")!);
            Assert.True(h.Object("Toast").ActiveSelf);
            Assert.False(notice.Intersect(back).Width * notice.Intersect(back).Height > 0, $"at {w}x{hgt} the notice {notice} covers the back button {back}");
            Assert.True(notice.X >= 0 && notice.Right <= w, $"at {w}x{hgt} the notice {notice} leaves the window");
            var title = Rect(grid.SceneObject.FindChild("Title")!);
            Assert.True(notice.Y >= title.Bottom, $"at {w}x{hgt} the notice {notice} covers the title {title}");
            // A line of the notice takes about 1000 units; where the corner buttons leave that room, it gets it.
            float scale = h.Object("Toast").GetComponentInParent<Canvas>()!.ScaleFactor;
            // The room is what remains when the back button's right edge is kept free on both
            // sides. If that edge is at 200 in a window of 1280, 880 pixels remain, enough for
            // 1000 units up to a scale of 0.88.
            if (w - 2 * back.Right >= 1000 * scale) Assert.True(notice.Width >= 1000 * scale, $"at {w}x{hgt} the notice {notice} wraps in a wide window");
        }
    }

    [Fact]
    public void A_click_on_the_caption_under_an_action_button_is_a_click_on_the_button()
    {
        var k = PlayKit.Open().Move();
        var caption = k.H.Object("UndoButton").FindChild("Caption")!;
        Assert.Equal(1, k.Board.MoveCount);

        // The tap lands on the caption's centre and not on the button's picture. That it reached
        // the button shows in the undone move: the count falls from 1 to 0 and the opening colours
        // return.
        k.H.TapScreen(Rect(caption).Center);
        k.H.Step(30);

        Assert.Equal((0, PlayKit.Opening, 4), (k.Board.MoveCount, k.Colours(), k.HeadsUp.undoIndex));
    }

    [Fact]
    public void The_rating_stars_preview_a_rating_under_the_pointer_and_show_their_outlines()
    {
        var k = EngagementKit.Play();
        var window = k.H.Object(EngagementWindows.RatingWindowName);
        window.SetActive(true);
        k.H.StepSeconds(0.6f);
        var holder = window.Find("Card/Stars")!;
        // Each star has a "Dim" child that covers it, so a star is lit when its cover is disabled
        // or inactive. Lit writes one character per star from 1 to 5: with the first three covers
        // off it reads "***..".
        UiImage Cover(int n) => holder.FindChild(n.ToString(System.Globalization.CultureInfo.InvariantCulture))!.FindChild("Dim")!.GetComponent<UiImage>()!;
        string Lit() => string.Concat(Enumerable.Range(1, 5).Select(n => Cover(n).Enabled && Cover(n).SceneObject.ActiveSelf ? '.' : '*'));

        Assert.Equal(".....", Lit());
        k.H.Engine.Input.QueuePointerMove(Rect(holder.FindChild("3")!).Center);
        k.H.Step(2);
        Assert.Equal("***..", Lit());
        k.H.Engine.Input.QueuePointerMove(Rect(holder.FindChild("5")!).Center);
        k.H.Step(2);
        Assert.Equal("*****", Lit());
        // Leaving the stars must remove the preview again, since hovering alone sets no rating.
        k.H.Engine.Input.QueuePointerMove(new Vector2(2, 2));
        k.H.Step(2);
        Assert.Equal(".....", Lit());

        // Each star carries an outline that stands out from the card behind it.
        var card = window.FindChild("Card")!.GetComponent<UiImage>()!.Color;
        for (int n = 1; n <= 5; n++)
        {
            var rim = holder.FindChild(n.ToString(System.Globalization.CultureInfo.InvariantCulture))!.FindChild("Outline")!.GetComponent<UiImage>()!;
            Assert.True(rim.Enabled);
            // Compares brightness rather than hue: against a card of 0.2, an outline needs more
            // than 0.55.
            Assert.True(Luma(rim.Color) - Luma(card) > 0.35f, $"the outline of star {n} is hard to see");
            // The outline has to be wider than the cover, or the dimmed star would hide it.
            Assert.True(Rect(rim.SceneObject).Width > Rect(Cover(n).SceneObject).Width);
        }
    }

    /// <summary>
    /// Weights the channels with the Rec. 709 luma coefficients, which add up to 1, so white gives
    /// 1 and black 0 when channels run from 0 to 1.
    /// </summary>
    private static float Luma(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
}
