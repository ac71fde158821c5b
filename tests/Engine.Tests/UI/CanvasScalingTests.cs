/*
 * Compares a canvas's scale factor, its size in canvas units and the screen rectangles of its
 * children with worked figures for several window sizes. The figures rest on a reference of 1080 x
 * 1920 units, and the canvas size is the window size divided by the scale. Each test builds its
 * own UiScene, so no state passes between them.
 */
using System.Numerics;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine.Tests.UI;

public class CanvasScalingTests
{
    /// <summary>
    /// Match 0 takes the width ratio, 1 the height ratio, and 0.5 their geometric mean. For 1920 x
    /// 1080 the ratios are 1.7778 and 0.5625, whose product is 1, so the blend is 1; an arithmetic
    /// mean would give 1.17.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 0.5f, 1f, 1080f, 1920f)]
    [InlineData(1920, 1080, 0.5f, 1f, 1920f, 1080f)]
    [InlineData(1920, 1080, 0f, 1.77778f, 1080f, 607.5f)]
    [InlineData(1920, 1080, 1f, 0.5625f, 3413.33f, 1920f)]
    [InlineData(400, 900, 0.5f, 0.416667f, 960f, 2160f)]
    [InlineData(400, 900, 0f, 0.370370f, 1080f, 2430f)]
    public void Canvas_scales_from_the_reference_by_width_height_or_a_blend(int w, int h, float match, float scale, float canvasW, float canvasH)
    {
        var scene = new UiScene(w, h, match);
        var canvas = scene.Canvas.Get<Canvas>();

        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(canvasW, canvas.Size.X, 0);
        Assert.Equal(canvasH, canvas.Size.Y, 0);
    }

    /// <summary>
    /// The smaller ratio wins: 800 x 600 gives 0.7407 and 0.3125, so the scale is 0.3125 and the
    /// canvas is 2560 x 1920, wider than the reference but not shorter.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1920, 1080, 0.5625f, 3413.33f, 1920f)]
    [InlineData(800, 600, 0.3125f, 2560f, 1920f)]
    [InlineData(450, 1050, 0.416667f, 1080f, 2520f)]
    public void An_expanding_canvas_always_holds_the_whole_reference(int w, int h, float scale, float canvasW, float canvasH)
    {
        var scene = new UiScene(w, h);
        var canvas = scene.Canvas.Get<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.Expand;

        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(canvasW, canvas.Size.X, 0);
        Assert.Equal(canvasH, canvas.Size.Y, 0);
    }

    /// <summary>
    /// On the 400 x 900 screen the scale is 0.416667, so the bar is 83.333 pixels high and starts
    /// at 900 - 83.333 = 816.667.
    /// </summary>
    public static TheoryData<int, int, RectF, RectF> Layouts => new()
    {
        // A 200-unit bar along the bottom and a 400-unit box in the middle, on four screens.
        { 540, 960, new RectF(0, 860, 540, 100), new RectF(170, 380, 200, 200) },
        { 1080, 1920, new RectF(0, 1720, 1080, 200), new RectF(340, 760, 400, 400) },
        { 1920, 1080, new RectF(0, 880, 1920, 200), new RectF(760, 340, 400, 400) },
        { 400, 900, new RectF(0, 816.667f, 400, 83.333f), new RectF(116.667f, 366.667f, 166.667f, 166.667f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchored_rectangles_land_on_the_same_screen_spot_in_the_draw_list(int w, int h, RectF bar, RectF box)
    {
        var scene = new UiScene(w, h);
        var barColor = new Color(0.1f, 0.2f, 0.3f);
        var boxColor = new Color(0.4f, 0.5f, 0.6f);
        // Y grows downwards, so anchors at y = 1 hold the bar to the bottom edge and the offset of
        // -200 lifts its top edge by 200 units.
        var barNode = Ui.Panel(scene.Canvas, "Bar").Rect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -200), Vector2.Zero).Image(null, barColor);
        var boxNode = Ui.Panel(scene.Canvas, "Box").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)).Image(null, boxColor);
        scene.Step();

        var list = scene.Render();
        UiScene.Equal(bar, UiScene.Drawn(list, barColor).Rect);
        UiScene.Equal(box, UiScene.Drawn(list, boxColor).Rect);
        UiScene.Equal(bar, barNode.UiRect.ScreenRect);
        UiScene.Equal(box, boxNode.UiRect.ScreenRect);
    }

    [Fact]
    public void A_window_without_area_draws_no_NaN_rectangles()
    {
        var scene = new UiScene();
        var color = new Color(0.7f, 0.1f, 0.1f);
        Ui.Panel(scene.Canvas, "Box").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)).Image(null, color);
        // Both window ratios become zero here, and a zero divided by a zero scale is NaN, which
        // would spread through every rectangle computed from it.
        scene.Harness.Resize(0, 0);
        scene.Step();

        var r = UiScene.Drawn(scene.Render(), color).Rect;
        Assert.False(float.IsNaN(r.X) || float.IsNaN(r.Y) || float.IsNaN(r.Width) || float.IsNaN(r.Height), r.ToString());
    }
}
