/*
 * Drives the UI focus through queued keys, pad buttons, stick positions and pointer moves, and
 * checks which widget holds it. Input is only queued by the test and takes effect in the next
 * step, so an action is a queue call, a step and then a look at Focus.Current. Scene switches the
 * focus on, Button places a widget by its offset from the canvas centre, with y growing downwards,
 * and Grid builds a five-button layout that several tests share. A list passed to them collects
 * the names of pressed widgets in order.
 */
using System.Numerics;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine.Tests.UI;

/// <summary>The keyboard and gamepad focus: reading order, arrows, first focus, dialogs, lists, the ring, the controller.</summary>
public class UiFocusTests
{
    private static UiScene Scene()
    {
        var s = new UiScene();
        s.Engine.Ui.Focus.Enabled = true;
        return s;
    }

    private static UiNode Button(UiNode parent, string name, Vector2 centre, List<string>? pressed = null, float size = 200) =>
        Ui.Panel(parent, name).Centered(new Vector2(0.5f, 0.5f), centre, new Vector2(size, size)).Image(null, Color.White).Button(() => pressed?.Add(name));

    private static string? Focused(UiScene s) => s.Engine.Ui.Focus.Current?.Name;

    /// <summary>
    /// Steps once per key, so one key is handled before the next. Inside this class the simple name
    /// Key means this method in an expression, which is why callers write Tubeshift.Engine.Key.Tab
    /// in full.
    /// </summary>
    private static void Key(UiScene s, Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        s.Engine.Input.QueueKeyDown(key, modifiers);
        s.Step();
    }

    /// <summary>Two rows, the second a little lower on its right (still the same row), and one below.</summary>
    private static UiScene Grid(List<string>? pressed = null)
    {
        var s = Scene();
        // Added right before left, so an order taken from creation instead of position would fail
        // the Tab test.
        Button(s.Canvas, "TopRight", new Vector2(300, -400), pressed);
        Button(s.Canvas, "TopLeft", new Vector2(-300, -400), pressed);
        Button(s.Canvas, "MidLeft", new Vector2(-300, 0), pressed);
        // Centred 60 lower than MidLeft, well under the height of 200, so the two overlap
        // vertically and read as one row.
        Button(s.Canvas, "MidRight", new Vector2(300, 60), pressed);
        Button(s.Canvas, "Bottom", new Vector2(0, 500), pressed, 600);
        s.Step();
        return s;
    }

    [Fact]
    public void Tab_and_shift_tab_go_through_the_widgets_in_reading_order_and_wrap()
    {
        var s = Grid();
        Assert.Equal("TopLeft", Focused(s));
        var seen = new List<string?>();
        for (int i = 0; i < 5; i++) { Key(s, Tubeshift.Engine.Key.Tab); seen.Add(Focused(s)); }
        Assert.Equal(new[] { "TopRight", "MidLeft", "MidRight", "Bottom", "TopLeft" }, seen);
        Key(s, Tubeshift.Engine.Key.Tab, KeyModifiers.Shift);
        Assert.Equal("Bottom", Focused(s));
    }

    /// <summary>
    /// The rows start from Grid's layout. Bottom spans x from -300 to 300 and lies under both
    /// middle buttons; going up from it picks MidRight, whose centre is 440 away vertically against
    /// 500 for MidLeft.
    /// </summary>
    [Theory]
    [InlineData("TopLeft", NavDirection.Right, "TopRight")]
    [InlineData("TopLeft", NavDirection.Down, "MidLeft")]
    [InlineData("MidRight", NavDirection.Left, "MidLeft")]
    [InlineData("MidRight", NavDirection.Down, "Bottom")]
    [InlineData("Bottom", NavDirection.Up, "MidRight")]
    // Nothing that way: the focus stays.
    [InlineData("TopLeft", NavDirection.Up, "TopLeft")]
    [InlineData("TopRight", NavDirection.Right, "TopRight")]
    public void An_arrow_moves_to_the_nearest_widget_that_way(string from, NavDirection direction, string expected)
    {
        var s = Grid();
        Assert.True(s.Engine.Ui.Focus.Set(s.Harness.Object(from)));
        Key(s, InputState.ArrowKey(direction));
        Assert.Equal(expected, Focused(s));
    }

    [Fact]
    public void Enter_space_and_the_a_button_press_the_focused_widget_and_hover_leaves_the_focus_alone_while_a_click_moves_it()
    {
        var pressed = new List<string>();
        var s = Grid(pressed);
        Key(s, Tubeshift.Engine.Key.Enter);
        Key(s, Tubeshift.Engine.Key.Space);
        s.Engine.Input.QueuePadDown(PadButton.A);
        s.Step();
        Assert.Equal(new[] { "TopLeft", "TopLeft", "TopLeft" }, pressed);

        // A pointer move without a press: hovering must not take the focus, while the tap below
        // does.
        s.Engine.Input.QueuePointerMove(s.Harness.WidgetCentre(s.Harness.Object("Bottom")));
        s.Step();
        Assert.Equal("TopLeft", Focused(s));
        s.Harness.TapWidget("MidRight");
        Assert.Equal("MidRight", Focused(s));
        // Enter with a modifier is someone else's key.
        pressed.Clear();
        Key(s, Tubeshift.Engine.Key.Enter, KeyModifiers.Alt);
        Assert.Empty(pressed);
    }

    [Fact]
    public void A_panel_starts_on_its_main_action_a_dialog_keeps_the_focus_inside_and_closing_it_gives_the_focus_back()
    {
        var s = Scene();
        Button(s.Canvas, "Exit", new Vector2(0, 300));
        // Settings comes first in reading order, so starting on Play shows that Primary outranks
        // position.
        Button(s.Canvas, "Play", new Vector2(0, 0)).With<UiFocusable>(f => f.Primary = true);
        Button(s.Canvas, "Settings", new Vector2(0, -300));
        s.Step();
        Assert.Equal("Play", Focused(s));
        // Moves off the primary button so that the end of the test can tell a remembered focus
        // from one chosen afresh, which would be Play.
        Key(s, Tubeshift.Engine.Key.Up);
        Assert.Equal("Settings", Focused(s));

        var dialog = Ui.Panel(s.Canvas, "Dialog").Image(null, new Color(0, 0, 0, 0.5f));
        Button(dialog, "No", new Vector2(-200, 600));
        Button(dialog, "Yes", new Vector2(200, 600)).With<UiFocusable>(f => f.Primary = true);
        s.Step();
        Assert.Equal("Yes", Focused(s));
        for (int i = 0; i < 3; i++)
        {
            Key(s, Tubeshift.Engine.Key.Tab);
            Assert.Contains(Focused(s), new[] { "No", "Yes" });
        }
        // Exit, at 300, is the closest button above the dialog's pair at 600, but it lies behind
        // the dialog and must not be reached.
        Key(s, Tubeshift.Engine.Key.Up);
        Assert.Contains(Focused(s), new[] { "No", "Yes" });

        dialog.Active(false);
        s.Step();
        Assert.Equal("Settings", Focused(s));
    }

    [Fact]
    public void Of_two_main_actions_in_reach_the_one_drawn_later_takes_the_focus_however_many_layers_lie_under_each()
    {
        var s = Scene();
        var menu = Ui.Panel(s.Canvas, "Menu").Centered(new Vector2(0.5f, 0.5f), new Vector2(0, -500), new Vector2(800, 600)).Image(null, Color.Black);
        // Play sits on the menu's card and Claim directly on the canvas, so picking by depth of
        // layers would favour Play. The card spans y from -800 to -200 and Claim from 400 to 600,
        // so neither hides the other and draw order decides.
        Button(menu, "Play", Vector2.Zero).With<UiFocusable>(f => f.Primary = true);
        // A reward button drawn over the screen, clear of the menu's card: the newest thing on screen.
        Button(s.Canvas, "Claim", new Vector2(0, 500)).With<UiFocusable>(f => f.Primary = true);
        s.Step();

        Assert.Equal("Claim", Focused(s));
    }

    [Fact]
    public void The_focus_never_stays_on_a_hidden_or_disabled_widget()
    {
        var s = Grid();
        s.Engine.Ui.Focus.Set(s.Harness.Object("MidLeft"));
        s.Harness.Object("MidLeft").SetActive(false);
        s.Step();
        Assert.NotNull(Focused(s));
        Assert.NotEqual("MidLeft", Focused(s));

        s.Engine.Ui.Focus.Set(s.Harness.Object("Bottom"));
        s.Harness.Object("Bottom").GetComponent<UiButton>()!.Interactable = false;
        s.Step();
        Assert.NotEqual("Bottom", Focused(s));
        // Set must refuse a widget that is not interactable and say so by returning false.
        Assert.False(s.Engine.Ui.Focus.Set(s.Harness.Object("Bottom")));
    }

    [Fact]
    public void A_widget_that_takes_arrows_itself_keeps_them_until_it_lets_one_go()
    {
        var s = Scene();
        int value = 5;
        Button(s.Canvas, "Above", new Vector2(0, -400));
        Ui.Panel(s.Canvas, "Slider").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100))
            .With<UiFocusable>(f =>
            {
                f.Primary = true;
                // Returning true means the widget used the arrow and the focus stays; false hands
                // it back to the normal search for a neighbour. Two rights and one left give 5 + 1
                // + 1 - 1 = 6, and Up then leads to Above.
                f.Move = d =>
                {
                    if (d is NavDirection.Up or NavDirection.Down) return false;
                    value += d == NavDirection.Right ? 1 : -1;
                    return true;
                };
            });
        s.Step();
        Assert.Equal("Slider", Focused(s));
        Key(s, Tubeshift.Engine.Key.Right);
        Key(s, Tubeshift.Engine.Key.Right);
        Key(s, Tubeshift.Engine.Key.Left);
        Assert.Equal(6, value);
        Assert.Equal("Slider", Focused(s));
        Key(s, Tubeshift.Engine.Key.Up);
        Assert.Equal("Above", Focused(s));
    }

    [Fact]
    public void Arrows_in_a_scrolling_list_go_tile_by_tile_and_scroll_the_focused_tile_into_view()
    {
        var s = Scene();
        Ui.Panel(s.Canvas, "List").Stretch(40, 300, 40, 900).ScrollView(out var content);
        content.Grid(new Vector2(200, 200), new Vector2(20, 20), 4, new UiPadding(20), HAlign.Center);
        for (int i = 1; i <= 40; i++)
            content.Child("Tile" + i).Image(null, Color.White).Button();
        s.Step(2);
        var port = s.Harness.Object("List").GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal("Tile1", Focused(s));
        // Each Down moves on by one row of four tiles: 1 + 6 * 4 = 25. The top of that row is 20 +
        // 6 * 220 = 1340 units down the content, so the list has to scroll to show it.
        for (int i = 0; i < 6; i++) Key(s, Tubeshift.Engine.Key.Down);
        Assert.Equal("Tile25", Focused(s));
        var tile = s.Harness.Object("Tile25").GetComponent<UiRect>()!.ScreenRect;
        Assert.True(tile.Y >= port.Y && tile.Bottom <= port.Bottom, $"{tile} outside {port}");
        Key(s, Tubeshift.Engine.Key.Right);
        Assert.Equal("Tile26", Focused(s));

        // A page down (the right shoulder) scrolls on and takes the focus with it, still in view.
        s.Engine.Input.QueuePadDown(PadButton.RightShoulder);
        s.Step();
        var after = s.Engine.Ui.Focus.Current!;
        // Drops the four letters of "Tile" to compare tile numbers; the exact page length is not
        // fixed here.
        Assert.True(int.Parse(after.Name[4..]) > 26, after.Name);
        var r = after.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(r.Y >= port.Y - 1 && r.Bottom <= port.Bottom + 1, $"{r} outside {port}");
    }

    [Fact]
    public void The_ring_is_drawn_round_the_focused_widget_once_a_key_or_the_controller_has_been_used()
    {
        var s = Grid();
        var ring = s.Engine.Ui.Focus.Ring;
        ring.Color = new Color(1, 0, 1, 1);
        int RingBars() => s.Render().Commands.ToArray().Count(c => c.Kind == DrawKind.Rect && UiScene.Near(c.Color, ring.Color));
        // TopLeft already has the focus after Grid's step, but no key or pad button has been used
        // yet.
        Assert.Equal(0, RingBars());

        s.Engine.Input.QueuePadDown(PadButton.DPadRight);
        s.Step();
        Assert.Equal("TopRight", Focused(s));
        Assert.Equal(4, RingBars());
        var widget = s.Harness.Object("TopRight").GetComponent<UiRect>()!.ScreenRect;
        var bars = s.Render().Commands.ToArray().Where(c => c.Kind == DrawKind.Rect && UiScene.Near(c.Color, ring.Color)).Select(c => c.Rect).ToList();
        Assert.True(bars.Min(b => b.X) < widget.X && bars.Max(b => b.Right) > widget.Right);
        Assert.True(bars.Min(b => b.Y) < widget.Y && bars.Max(b => b.Bottom) > widget.Bottom);
    }

    [Fact]
    public void The_stick_pushes_once_per_lean_repeats_when_held_and_rests_near_the_middle()
    {
        var s = Grid();
        double now = 0;
        // Repeat timing reads this clock, and the lambda captures the variable, so adding to now
        // moves time without waiting.
        s.Engine.Input.Clock = () => now;
        var input = s.Engine.Input;
        s.Engine.Ui.Focus.Set(s.Harness.Object("TopLeft"));

        // Stick y is positive upwards, opposite to the canvas, so -0.9 pushes down.
        input.QueueLeftStick(new Vector2(0, -0.9f));
        s.Step();
        Assert.Equal("MidLeft", Focused(s));
        // Still leaning: no second push until the repeat is due.
        now += 0.1;
        input.QueueLeftStick(new Vector2(0.1f, -0.8f));
        s.Step();
        Assert.Equal("MidLeft", Focused(s));
        // No new stick position is queued: a held lean repeats by itself once the delay has passed
        // since the first push, here 0.1 more than needed.
        now += InputState.StickRepeatDelay;
        s.Step();
        Assert.Equal("Bottom", Focused(s));

        // Back to rest, then right along the bottom row does nothing; up goes back.
        input.QueueLeftStick(Vector2.Zero);
        // This step lets the rest position end the lean, so the next push acts at once although
        // the clock stands still.
        s.Step();
        input.QueueLeftStick(new Vector2(0, 0.7f));
        s.Step();
        Assert.Equal("MidRight", Focused(s));
    }

    [Fact]
    public void The_b_button_goes_back_as_esc_does()
    {
        var s = Scene();
        int back = 0;
        Button(s.Canvas, "Back", Vector2.Zero).With<UiBackTarget>(t => t.Action = () => back++);
        s.Step();
        s.Engine.Input.QueuePadDown(PadButton.B);
        s.Step();
        Assert.Equal(1, back);
    }

    [Fact]
    public void A_panel_still_opening_gets_its_main_action_not_a_corner_it_leaves_uncovered_for_a_moment()
    {
        var s = Scene();
        // Spans x -500 to -380 and y -920 to -800, outside the Pause panel below, whose inset of
        // 200 makes it begin at -340 and -760. Corner therefore stays uncovered and could wrongly
        // be chosen.
        Button(s.Canvas, "Corner", new Vector2(-440, -860), size: 120);
        Button(s.Canvas, "Board", Vector2.Zero).With<UiFocusable>(f => f.Primary = true);
        s.Step();
        Assert.Equal("Board", Focused(s));

        // Its first frames: the shade does not reach the corner yet and the main action is not laid out.
        var pause = Ui.Panel(s.Canvas, "Pause").Stretch(200, 200, 200, 200).Image(null, new Color(0, 0, 0, 0.5f));
        var resume = Button(pause, "Resume", new Vector2(0, 100)).With<UiFocusable>(f => f.Primary = true).Active(false);
        s.Step(3);
        // With no main action active yet the focus waits empty and does not fall to Corner.
        Assert.Null(Focused(s));
        resume.Active(true);
        s.Step(6);
        Assert.Equal("Resume", Focused(s));

        pause.Active(false);
        s.Step();
        Assert.Equal("Board", Focused(s));
    }

    [Fact]
    public void Keys_typed_within_one_frame_act_in_the_order_they_came()
    {
        var pressed = new List<string>();
        var s = Grid(pressed);
        // Both keys wait for the same step: the move to TopRight must be done before Enter
        // presses, or TopLeft would be in the list.
        s.Engine.Input.QueueKeyDown(Tubeshift.Engine.Key.Right);
        s.Engine.Input.QueueKeyDown(Tubeshift.Engine.Key.Enter);
        s.Step();
        Assert.Equal(new[] { "TopRight" }, pressed);
        // And the other way round: the press first, on what had the focus, then the move.
        s.Engine.Input.QueueKeyDown(Tubeshift.Engine.Key.Space);
        s.Engine.Input.QueueKeyDown(Tubeshift.Engine.Key.Down);
        s.Step();
        // Had the move gone first, the second press would have been recorded as MidRight.
        Assert.Equal(new[] { "TopRight", "TopRight" }, pressed);
        Assert.Equal("MidRight", Focused(s));
    }
}
