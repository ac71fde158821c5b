/*
 * Drives a small UI scene by queuing pointer and key input, stepping it, then reading the draw
 * list, the clickable flag or a list of recorded actions. Each test builds its own scene, so no
 * state passes between them. Input counts only once a step has run, which is why the tests step
 * between queuing and asserting. The tests share one rule: hover, Esc and key clicks go to what a
 * press could reach, so covering panels and creation order matter.
 */
using System.Numerics;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine.Tests.UI;

/// <summary>What the pointer rests on shows in the draw list, and Esc goes back through what a press could reach.</summary>
public class UiHoverAndKeyTests
{
    /// <summary>
    /// Falls on a panel anchored at (0.5, 0.5) with zero offset, so moving here hovers such a
    /// button.
    /// </summary>
    private static readonly Vector2 Middle = new(540, 960);

    private static UiNode Button(UiScene s, string name, Vector2 centre, Action onClick) =>
        Ui.Panel(s.Canvas, name).Centered(new Vector2(0.5f, 0.5f), centre, new Vector2(400, 200)).Image(null, Color.White).Button(onClick);

    /// <summary>
    /// Renders and returns the first rectangle or sprite, skipping other kinds. That is the
    /// button's own rectangle only while nothing else is drawn before it.
    /// </summary>
    private static RectF DrawnRect(UiScene s)
    {
        var list = s.Render();
        for (int i = 0; i < list.Count; i++)
            if (list[i].Kind == DrawKind.Rect || list[i].Kind == DrawKind.Sprite) return list[i].Rect;
        throw new InvalidOperationException("nothing drawn");
    }

    [Fact]
    public void A_button_is_drawn_raised_under_the_pointer_smaller_while_pressed_and_the_pointer_reads_clickable()
    {
        var s = new UiScene();
        var b = Button(s, "B", Vector2.Zero, () => { });
        s.Step();
        var rest = DrawnRect(s);
        Assert.False(s.Engine.Input.PointerOverClickable);

        s.Engine.Input.QueuePointerMove(Middle);
        s.Step();
        var hover = DrawnRect(s);
        Assert.True(s.Engine.Input.PointerOverClickable);
        Assert.Equal(rest.Width * UiSystem.HoverScale, hover.Width, 2);
        Assert.Equal(rest.Center, hover.Center);

        s.Engine.Input.QueuePointerDown(Middle);
        s.Step();
        // Measured against the resting width, not the hovered one: the press scale replaces the
        // hover scale instead of multiplying it.
        Assert.Equal(rest.Width * UiSystem.PressScale, DrawnRect(s).Width, 2);

        // A button that takes no clicks is neither raised nor offered as clickable.
        s.Engine.Input.QueuePointerUp(Middle);
        // The pointer stays on the button, so the return to resting size comes from this switch
        // and not from the pointer leaving.
        b.Get<UiButton>().Interactable = false;
        s.Step();
        Assert.Equal(rest.Width, DrawnRect(s).Width, 2);
        Assert.False(s.Engine.Input.PointerOverClickable);
    }

    [Theory]
    [InlineData(false, "back")]
    [InlineData(true, "dialog")]
    public void Esc_acts_on_the_back_target_on_top_and_never_on_one_covered(bool dialogOpen, string expected)
    {
        var s = new UiScene();
        var acted = new List<string>();
        Button(s, "Back", new Vector2(0, -600), () => acted.Add("back")).With<UiBackTarget>();
        var dialog = Ui.Panel(s.Canvas, "Dialog").Image(null, new Color(0, 0, 0, 0.5f)).With<UiBackTarget>(t => t.Action = () => acted.Add("dialog"));
        // Closed, the dialog must neither act nor block the button; open, it covers the button and
        // its own action runs instead.
        dialog.Active(dialogOpen);
        s.Step();

        s.Harness.PressKey(Key.Escape);
        // Enter only for targets that take it; Esc with a modifier is not Esc.
        s.Harness.PressKey(Key.Enter);
        s.Engine.Input.QueueKeyDown(Key.Escape, KeyModifiers.Control);
        s.Step();

        Assert.Equal(new[] { expected }, acted);
    }

    [Fact]
    public void Of_two_back_targets_a_press_could_reach_the_one_drawn_later_acts_and_uses_the_key_up()
    {
        var s = new UiScene();
        var acted = new List<string>();
        // With a height of 200, offsets -600 and 600 span -700 to -500 and 500 to 700, so the two
        // never overlap.
        Button(s, "Back", new Vector2(0, -600), () => acted.Add("back")).With<UiBackTarget>();
        // A card over the top of the screen, clear of the back button below it: both can be reached.
        Button(s, "Card", new Vector2(0, 600), () => acted.Add("card")).With<UiBackTarget>();
        s.Step();

        s.Harness.PressKey(Key.Escape);

        Assert.Equal(new[] { "card" }, acted);
        Assert.False(s.Engine.Input.KeyDown(Key.Escape), "the key that went back must not act again");
    }

    [Fact]
    public void A_key_clicks_a_button_only_when_a_press_would_reach_it()
    {
        var s = new UiScene();
        int clicks = 0;
        var b = Button(s, "Undo", Vector2.Zero, () => clicks++).Get<UiButton>();
        s.Step();
        Assert.True(s.Engine.Ui.TryClick(b));
        // Fully transparent, yet it stops the click: covering depends on the panel being there,
        // not on visible pixels.
        Ui.Panel(s.Canvas, "Modal").Image(null, Color.Clear);
        s.Step();
        Assert.False(s.Engine.Ui.TryClick(b));
        Assert.Equal(1, clicks);
    }
}
