/*
 * Builds small UI trees in a UiScene, steps them so that layout and animation run, and inspects
 * the draw list that Render returns. The tests give nodes distinct colours or textures and find
 * their commands by those, or by their place in the list. Between them they cover scaling, group
 * alpha, clipping and culling, button tints, shaded pictures and nine-slice drawing. Rects are in
 * canvas units with y growing downwards.
 */
using System.Numerics;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine.Tests.UI;

public class UiDrawTests
{
    private static readonly Color ChildColor = new(0.2f, 0.9f, 0.3f);

    [Theory]
    [InlineData(0.5f, 0.5f, 440f, 860f)]
    [InlineData(0f, 0f, 340f, 760f)]
    [InlineData(1f, 1f, 540f, 960f)]
    public void A_scale_animation_on_a_panel_scales_its_children_about_the_panels_pivot(float px, float py, float x, float y)
    {
        var scene = new UiScene();
        var panel = Ui.Panel(scene.Canvas, "Panel").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)).Pivot(new Vector2(px, py));
        // The child is the panel's top-left quarter: (340, 760, 200, 200) at rest.
        panel.Child("Corner").Rect(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Image(null, ChildColor);
        var animator = panel.Object.AddComponent<Animator>();
        animator.AddState(new AnimationClip("Show", 1f, new AnimationTrack(AnimatedProperty.Scale, (0f, 0f), (1f, 1f)) { Smooth = false }));
        animator.Play("Show");

        // Two steps of 0.25 reach the middle of the one-second clip, so the scale is 0.5. With the
        // pivot at the panel's centre, (540, 960), the child's x becomes 540 + (340 - 540) * 0.5 =
        // 440 and its y 860. With pivot (0, 0) the child's own corner is the fixed point and stays
        // at (340, 760).
        scene.Harness.Step(2, 0.25f);

        UiScene.Equal(new RectF(x, y, 100, 100), UiScene.Drawn(scene.Render(), ChildColor).Rect);
    }

    [Fact]
    public void Group_alphas_multiply_down_the_tree_and_a_transparent_group_draws_nothing()
    {
        var scene = new UiScene();
        var outer = Ui.Panel(scene.Canvas, "Outer").Group(0.5f);
        var inner = outer.Child("Inner").Group(0.4f);
        inner.Child("Leaf").Image(null, ChildColor.WithAlpha(0.5f)).Text("hi", color: new Color(1, 1, 1, 0.8f));
        scene.Step();

        var list = scene.Render();
        // Own alpha times both groups: 0.5 * 0.5 * 0.4 = 0.1 for the image, and 0.8 * 0.5 * 0.4 =
        // 0.16 for the text below.
        Assert.Equal(0.1f, UiScene.Drawn(list, ChildColor.WithAlpha(0.1f)).Color.a, 4);
        var text = Assert.Single(list.Commands.ToArray(), c => c.Kind == DrawKind.Text);
        Assert.Equal(0.16f, text.Color.a, 4);

        outer.Get<UiGroup>().Alpha = 0;
        // Rendered without another step, so the new alpha must be read while drawing; a count of 0
        // means that not even transparent commands are queued.
        Assert.Equal(0, scene.Render().Count);
    }

    [Fact]
    public void Scroll_content_is_drawn_between_a_clip_push_and_pop_and_nested_clips_are_cut_by_the_outer_one()
    {
        var scene = new UiScene();
        var viewColor = new Color(0.3f, 0.3f, 0.3f);
        var view = Ui.Panel(scene.Canvas, "View").Rect(Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(900, 1200))
            .Image(null, viewColor).ScrollView(out var content);
        content.Grid(new Vector2(200, 200), Vector2.Zero, 4);
        UiNode first = content;
        for (int i = 0; i < 8; i++)
        {
            var tile = content.Child($"Tile{i}").Image(null, new Color(0.5f, 0.5f, i / 10f));
            if (i == 0) first = tile;
        }
        // An inner clip in the first tile that sticks out of the viewport on the left.
        first.Child("Inner").Clip().Image(null, ChildColor).Rect(Vector2.Zero, Vector2.Zero, new Vector2(-50, 0), new Vector2(150, 100));
        Ui.Panel(scene.Canvas, "After").Image(null, Color.Red);
        scene.Step();

        var cmds = scene.Render().Commands.ToArray();
        int push = Array.FindIndex(cmds, c => c.Kind == DrawKind.PushClip);
        int pop = Array.FindLastIndex(cmds, c => c.Kind == DrawKind.PopClip);
        UiScene.Equal(new RectF(100, 200, 800, 1000), cmds[push].Rect);
        Assert.True(UiScene.Near(cmds[push - 1].Color, viewColor), "the viewport's own image is drawn outside its clip");
        for (int i = 0; i < 8; i++)
        {
            int tile = Array.FindIndex(cmds, c => UiScene.Near(c.Color, new Color(0.5f, 0.5f, i / 10f)));
            Assert.InRange(tile, push + 1, pop - 1);
        }
        Assert.True(UiScene.Near(cmds[pop + 1].Color, Color.Red), "siblings after the view are not clipped");

        var innerPush = Array.FindIndex(cmds, push + 1, c => c.Kind == DrawKind.PushClip);
        // The inner panel runs from x = 50 to 250 and y = 200 to 300; cut by the view's left edge
        // at 100, 150 of its 200 units of width remain.
        UiScene.Equal(new RectF(100, 200, 150, 100), cmds[innerPush].Rect);
        Assert.Equal(2, cmds.Count(c => c.Kind == DrawKind.PopClip));
    }

    [Fact]
    public void Tiles_scrolled_out_of_a_clipped_view_never_reach_the_draw_list()
    {
        var scene = new UiScene();
        var view = Ui.Panel(scene.Canvas, "View").Rect(Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(900, 600))
            .ScrollView(out var content);
        content.Grid(new Vector2(200, 200), Vector2.Zero, 4);
        // Each tile has its own blue, 0.01 from the next, while the labels share ChildColor and
        // can only be counted. UiScene.Near has to be finer than 0.01, or tile 8 would pass for
        // tile 7.
        for (int i = 0; i < 24; i++) content.Child($"Tile{i}").Image(null, new Color(0.5f, 0.5f, i / 100f)).Child("Label").Image(null, ChildColor);
        scene.Step();

        var cmds = scene.Render().Commands.ToArray();
        bool Drawn(int tile) => cmds.Any(c => UiScene.Near(c.Color, new Color(0.5f, 0.5f, tile / 100f)));

        // Two rows of four fit the 400-pixel viewport; the four rows below it are culled, their labels too.
        Assert.All(Enumerable.Range(0, 8), t => Assert.True(Drawn(t), $"tile {t} is in view"));
        Assert.All(Enumerable.Range(8, 16), t => Assert.False(Drawn(t), $"tile {t} is out of view"));
        Assert.Equal(8, cmds.Count(c => UiScene.Near(c.Color, ChildColor)));
    }

    [Fact]
    public void A_button_tints_its_target_graphic_wherever_it_is_and_only_that()
    {
        var scene = new UiScene();
        var frameColor = new Color(0.8f, 0.8f, 0.2f);
        var button = Ui.Panel(scene.Canvas, "Button").Image(null, frameColor).Button();
        var icon = button.Child("Icon").Image(null, ChildColor);
        var b = button.Get<UiButton>();
        // The tint goes to the target graphic in place of the button's own image; with the target
        // null, below, it falls back to that image.
        b.TargetGraphic = icon.Get<UiImage>();
        b.Interactable = false;
        scene.Step();

        var list = scene.Render();
        UiScene.Drawn(list, frameColor);
        UiScene.Drawn(list, ChildColor * b.DisabledTint);

        b.TargetGraphic = null;
        list = scene.Render();
        UiScene.Drawn(list, frameColor * b.DisabledTint);
        UiScene.Drawn(list, ChildColor);
    }

    /// <summary>
    /// Makes a square texture of a single colour with a pixel array of its own, so a test may
    /// change one pixel without touching another picture.
    /// </summary>
    private static Sprite Picture(string name, int size, uint fill, Vector4 border = default)
    {
        var pixels = new uint[size * size];
        Array.Fill(pixels, fill);
        return new Sprite(new Texture(name, size, size, pixels), name, 1f, border: border);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_shaded_picture_is_one_opaque_layer_while_it_stands_whole_and_picture_and_shade_while_it_fades(float alpha)
    {
        var scene = new UiScene();
        var plain = Picture("plain", 4, 0xFF806040);
        var shaded = Picture("shaded", 4, 0xFF503A28);
        var shade = new Color(0.1f, 0.1f, 0.2f, 0.35f);
        var panel = Ui.Panel(scene.Canvas, "Panel").Group(alpha);
        var image = panel.Child("Backdrop").Image(plain, Color.White).Get<UiImage>();
        image.Shade = shade;
        // At group alpha 1 the shaded sprite replaces picture and shade with one command. At 0.5
        // the plain picture is drawn at 0.5 and the shade over it at 0.35 * 0.5 = 0.175.
        image.ShadedSprite = shaded;
        scene.Step();

        var drawn = scene.Render().Commands.ToArray();

        if (alpha == 1f)
        {
            var only = Assert.Single(drawn);
            Assert.Same(shaded.Texture, only.Texture);
            Assert.Equal(1f, only.Color.a);
            return;
        }
        Assert.Equal(2, drawn.Length);
        Assert.Same(plain.Texture, drawn[0].Texture);
        Assert.Equal(alpha, drawn[0].Color.a, 4);
        Assert.Equal(DrawKind.Rect, drawn[1].Kind);
        Assert.True(UiScene.Near(shade.WithAlpha(0.35f * alpha), drawn[1].Color), $"the shade is laid over the fading picture, got {drawn[1].Color}");
        Assert.Equal(drawn[0].Rect, drawn[1].Rect);
    }

    /// <summary>
    /// Pixel indexes are row * 16 + column, and a border of 4 leaves rows and columns 4 to 11 as
    /// the middle. Index 85 is row 5, column 5, inside it; 56 is in row 3, touching it; 40 is in
    /// row 2, one row farther off. The value -1 leaves the picture wholly white.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(5 * 16 + 5, false)] // in the middle
    [InlineData(3 * 16 + 8, false)] // next to it, where filtering still reaches
    [InlineData(2 * 16 + 8, true)] // in the border, out of filtering's reach
    public void A_sliced_picture_fills_a_wholly_white_middle_with_a_plain_rectangle(int offPixel, bool plainMiddle)
    {
        var scene = new UiScene();
        var sprite = Picture("button", 16, uint.MaxValue, border: new Vector4(4, 4, 4, 4));
        if (offPixel >= 0) sprite.Texture.Pixels[offPixel] = 0xFFEEEEEE;
        // Built again after the pixel changed, so a sprite that examines its pixels on
        // construction sees the new value.
        sprite = new Sprite(sprite.Texture, "button", 1f, border: new Vector4(4, 4, 4, 4));
        var tint = new Color(0.3f, 0.4f, 0.9f, 0.8f);
        Ui.Panel(scene.Canvas, "Button").Rect(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 300)).Image(sprite, tint, ImageKind.Sliced);
        scene.Step();

        var drawn = scene.Render().Commands.ToArray();

        Assert.Equal(9, drawn.Length);
        Assert.All(drawn, c => Assert.True(UiScene.Near(tint, c.Color)));
        // The nine slices come row by row: 0 is the top-left corner, 4 the middle and 8 the
        // bottom-right corner.
        var middle = drawn[4];
        Assert.Equal(plainMiddle ? DrawKind.Rect : DrawKind.Sprite, middle.Kind);
        // Eight border slices in both cases: a middle drawn as a sprite makes the count 9, and the
        // -1 takes it off.
        Assert.Equal(8, drawn.Count(c => c.Kind == DrawKind.Sprite && c.Texture == sprite.Texture) + (plainMiddle ? 0 : -1));
        // The corner size is taken from the first slice, so the check does not depend on the scale
        // of the corners; one k serves both axes because the borders are equal. The middle starts
        // k in from that corner and ends where slice 8 begins.
        float k = drawn[0].Rect.Width;
        UiScene.Equal(new RectF(drawn[0].Rect.X + k, drawn[0].Rect.Y + k, drawn[8].Rect.X - drawn[0].Rect.X - k, drawn[8].Rect.Y - drawn[0].Rect.Y - k), middle.Rect);
    }
}
