/*
 * Checks that a scroll view, its bar and its tiles stay in step, whichever of them is moved. Each
 * test builds a Fixture, then sets a value or queues pointer input and reads back the view, the
 * bar, the first row or the drawn handle. A value of 1 shows the top of the content and 0 the
 * bottom; code may set values outside that range, and several tests rely on these being kept.
 */
using System.Numerics;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine.Tests.UI;

public class UiScrollTests
{
    /// <summary>
    /// An 800 x 1000 viewport at (140, 400) over a four-column grid of 200-unit tiles (so 2000 units tall for 40
    /// tiles: 1000 units of scrolling), with a 1000-unit bar at its right.
    /// </summary>
    private sealed class Fixture
    {
        /// <summary>
        /// The bar is built first because the view takes it as an argument. The closing step runs
        /// one frame over the finished scene, so tests start from a settled layout.
        /// </summary>
        public Fixture(int tiles = 40)
        {
            Bar = Ui.Panel(Scene.Canvas, "Bar").Rect(Vector2.Zero, Vector2.Zero, new Vector2(960, 400), new Vector2(1000, 1400))
                .Image(null, new Color(0.2f, 0.2f, 0.2f)).Scrollbar(HandleColor).Get<UiScrollbar>();
            View = Ui.Panel(Scene.Canvas, "View").Rect(Vector2.Zero, Vector2.Zero, new Vector2(140, 400), new Vector2(940, 1400))
                .ScrollView(out var content, Bar).Get<UiScrollView>();
            content.Grid(new Vector2(200, 200), Vector2.Zero, 4);
            for (int i = 0; i < tiles; i++) Tiles.Add(content.Child($"Tile{i}").Image(null, Color.White).Button(() => Clicks++).UiRect);
            Scene.Step();
        }

        /// <summary>
        /// Must differ from the bar's grey and the tiles' white by more than the colour match
        /// tolerates, since the handle is found in the draw list by colour alone.
        /// </summary>
        public static readonly Color HandleColor = new(0.9f, 0.9f, 0.9f);
        public UiScene Scene { get; } = new();
        public UiScrollbar Bar { get; }
        public UiScrollView View { get; }
        public List<UiRect> Tiles { get; } = new();
        public int Clicks { get; private set; }

        /// <summary>
        /// Needs at least one tile; with none the index throws, so the growth test reads the
        /// content's own rectangle instead.
        /// </summary>
        public float FirstRowTop => Tiles[0].ScreenRect.Y;

        public RectF Handle => UiScene.Drawn(Scene.Render(), HandleColor).Rect;
    }

    /// <summary>
    /// The expected top is 400 - (1 - value) * 1000: 0.5 gives -100, and 27/26 gives 400 + 1000/26
    /// = 438.46, below the viewport's top edge.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 400f)]
    [InlineData(false, 0f, -600f)]
    [InlineData(false, 0.5f, -100f)]
    [InlineData(false, 27f / 26f, 438.4615f)]
    [InlineData(false, -0.1f, -700f)]
    [InlineData(true, 0.5f, -100f)]
    [InlineData(true, 27f / 26f, 438.4615f)]
    [InlineData(true, -0.1f, -700f)]
    public void Setting_the_view_or_its_bar_moves_the_content_and_the_other_follows_even_past_the_ends(bool throughBar, float value, float firstRowTop)
    {
        var f = new Fixture();

        if (throughBar) f.Bar.Value = value;
        else f.View.Value = value;

        // Read before any frame runs, so the move must show at once; the second read proves that a
        // frame does not pull an overscroll back.
        Assert.Equal(firstRowTop, f.FirstRowTop, 2);
        f.Scene.Step();
        Assert.Equal(firstRowTop, f.FirstRowTop, 2);
        Assert.Equal(value, f.View.Value);
        Assert.Equal(value, f.Bar.Value);
    }

    [Fact]
    public void Dragging_a_tile_scrolls_by_the_fingers_distance_moves_the_bar_and_clicks_nothing()
    {
        var f = new Fixture();

        f.Scene.Drag(new Vector2(300, 900), new Vector2(300, 600));

        // 300 units up out of 1000 units of scrolling takes 0.3 off the starting value of 1.
        Assert.Equal(0.7f, f.View.Value, 4);
        Assert.Equal(0.7f, f.Bar.Value, 4);
        Assert.Equal(100, f.FirstRowTop, 2);
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void A_flick_that_moves_and_lifts_in_one_frame_is_a_drag_not_a_click()
    {
        var f = new Fixture();
        var input = f.Scene.Engine.Input;

        input.QueuePointerMove(new Vector2(300, 900));
        input.QueuePointerDown(new Vector2(300, 900));
        f.Scene.Step();
        // Move and release are queued with no step between them, so the drag must be recognised
        // from the distance within a single frame.
        input.QueuePointerMove(new Vector2(300, 800));
        input.QueuePointerUp(new Vector2(300, 800));
        f.Scene.Step();

        Assert.Equal(0.9f, f.View.Value, 4);
        Assert.Equal(0, f.Clicks);
    }

    /// <summary>
    /// A finger distance of 100 is worth 0.1. From 0.2, -500 would reach -0.3 and stops at 0; from
    /// 27/26, pulling further out changes nothing, while pulling back moves by the full 0.1 without
    /// first jumping to 1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, -500f, 0f)]
    [InlineData(0.9f, 500f, 1f)]
    [InlineData(27f / 26f, 200f, 27f / 26f)]
    [InlineData(27f / 26f, -100f, 27f / 26f - 0.1f)]
    public void The_players_drag_stops_at_the_ends_but_does_not_snap_back_an_overscroll_set_by_code(float start, float fingerDy, float expected)
    {
        var f = new Fixture();
        f.View.Value = start;
        f.Scene.Step();

        f.Scene.Drag(new Vector2(300, 900), new Vector2(300, 900 + fingerDy));

        Assert.Equal(expected, f.View.Value, 4);
    }

    /// <summary>
    /// Two notches take 0.24 off, so one is worth 0.12, or 120 units here. Turning up from the top
    /// stays at 1.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0.76f)]
    [InlineData(2f, 1f)]
    public void The_wheel_over_the_view_scrolls_it_and_a_positive_turn_goes_towards_the_top(float notches, float expected)
    {
        var f = new Fixture();

        f.Scene.Engine.Input.QueuePointerMove(new Vector2(500, 700));
        f.Scene.Engine.Input.QueueScroll(notches);
        f.Scene.Step();

        Assert.Equal(expected, f.View.Value, 4);
    }

    [Fact]
    public void The_handle_is_as_long_as_the_visible_fraction_and_dragging_it_scrolls_the_view()
    {
        var f = new Fixture();
        // Half the content is visible, so the handle takes 500 of the bar's 1000 units. That
        // leaves 500 of travel, and a 250-unit drag is worth 0.5.
        UiScene.Equal(new RectF(960, 400, 40, 500), f.Handle);

        f.Scene.Drag(new Vector2(980, 600), new Vector2(980, 850));

        Assert.Equal(0.5f, f.Bar.Value, 4);
        Assert.Equal(0.5f, f.View.Value, 4);
        UiScene.Equal(new RectF(960, 650, 40, 500), f.Handle);
        Assert.Equal(-100, f.FirstRowTop, 2);

        f.View.Value = 27f / 26f;
        f.Scene.Step();
        // Past the end the handle rests at the bar's top with its length unchanged, although the
        // value is above 1.
        UiScene.Equal(new RectF(960, 400, 40, 500), f.Handle);
    }

    [Fact]
    public void Content_that_fits_does_not_scroll_but_keeps_the_value_it_was_given()
    {
        var f = new Fixture(tiles: 4);
        f.View.Value = 27f / 26f;

        // Starts on the first tile: four tiles make one row, 200 units tall in a 1000-unit
        // viewport.
        f.Scene.Drag(new Vector2(300, 500), new Vector2(300, 300));

        Assert.Equal(27f / 26f, f.View.Value);
        Assert.Equal(400, f.FirstRowTop, 2);
        UiScene.Equal(new RectF(960, 400, 40, 1000), f.Handle);
    }

    [Fact]
    public void The_view_keeps_its_value_while_the_content_grows()
    {
        var f = new Fixture(tiles: 0);
        f.View.Value = 0.5f;

        // The value was set while there was nothing to scroll; once 40 panels make 1000 units of
        // range, it must place the content at 400 - 500 = -100.
        for (int i = 0; i < 40; i++) Ui.Panel(f.View.Content!.SceneObject, $"Late{i}");
        f.Scene.Step();

        Assert.Equal(0.5f, f.View.Value);
        Assert.Equal(-100, f.View.Content!.ScreenRect.Y, 2);
    }
}
