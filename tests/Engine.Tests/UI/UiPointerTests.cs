/*
 * Checks which button a press, drag or release clicks and when a press gets past the UI to the
 * game world. Each test owns a Fixture with a fresh scene, a click counter and a WorldProbe that
 * counts the presses reaching the world. Tests build the tree, step once so that it is laid out,
 * then send input through Tap, Drag or the input queue. Most buttons sit in the middle of the
 * screen, where the pointer presses.
 */
using System.Numerics;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine.Tests.UI;

public class UiPointerTests
{
    private static readonly Vector2 Middle = new(540, 960);

    private sealed class Fixture
    {
        /// <summary>
        /// Property initialisers run before the constructor body, so Scene already exists when the
        /// probe is added to its engine.
        /// </summary>
        public Fixture() => World = Scene.Engine.CreateObject("Board").AddComponent<WorldProbe>();

        public UiScene Scene { get; } = new();
        public WorldProbe World { get; }
        /// <summary>
        /// Shared by each button made through Button, so a test that must know which one was
        /// clicked adds its own listeners.
        /// </summary>
        public int Clicks;

        /// <summary>A 400-unit button in the middle of the screen.</summary>
        public UiNode Button(string name = "Button") =>
            Ui.Panel(Scene.Canvas, name).Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)).Image(null, Color.White).Button(() => Clicks++);
    }

    /// <summary>
    /// The numbers are expected clicks, then expected world presses. A pair of zeros means that the
    /// UI swallowed the press without acting on it; no row expects both a click and a world press.
    /// </summary>
    public static TheoryData<string, int, int> Targets => new()
    {
        { "button", 1, 0 },
        { "button whose only graphic is its label", 1, 0 },
        { "full-screen modal image", 0, 0 },
        { "modal over a button", 0, 0 },
        { "non-interactable button", 0, 0 },
        { "button in a non-interactable group", 0, 0 },
        { "disabled button component", 0, 0 },
        { "empty canvas", 0, 1 },
        { "image that is not a raycast target", 0, 1 },
        { "button in a group that lets presses through", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_tap_clicks_only_what_takes_clicks_and_reaches_the_world_only_through_nothing(string target, int clicks, int worldPresses)
    {
        var f = new Fixture();
        // Each name in Targets must match a case exactly. There is no default, so an unmatched
        // name would leave the canvas empty and behave like that row.
        switch (target)
        {
            case "button": f.Button(); break;
            case "button whose only graphic is its label":
                Ui.Panel(f.Scene.Canvas, "Go").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)).Text("Go").Button(() => f.Clicks++);
                break;
            case "full-screen modal image": Ui.Panel(f.Scene.Canvas, "Modal").Image(null, new Color(0, 0, 0, 0.5f)); break;
            case "modal over a button":
                f.Button();
                // A fully transparent image still takes the press, so alpha does not decide what
                // is hit.
                Ui.Panel(f.Scene.Canvas, "Modal").Image(null, Color.Clear);
                break;
            case "non-interactable button": f.Button().Get<UiButton>().Interactable = false; break;
            case "button in a non-interactable group":
                Ui.Panel(f.Scene.Canvas, "Panel").Group(interactable: false).Child("Button")
                    .Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)).Image(null, Color.White).Button(() => f.Clicks++);
                break;
            case "disabled button component": f.Button().Get<UiButton>().Enabled = false; break;
            case "empty canvas": break;
            case "image that is not a raycast target": Ui.Panel(f.Scene.Canvas, "Backdrop").Image(null, Color.White).Get<UiImage>().RaycastTarget = false; break;
            case "button in a group that lets presses through":
                var panel = Ui.Panel(f.Scene.Canvas, "Fading").Group();
                // This differs from a non-interactable group, which still stops the press: here it
                // passes through the button to the world.
                panel.Get<UiGroup>().BlocksRaycasts = false;
                panel.Child("Button").Image(null, Color.White).Button(() => f.Clicks++);
                break;
        }
        f.Scene.Step();

        f.Scene.Tap(Middle);
        f.Scene.Step();

        Assert.Equal(clicks, f.Clicks);
        Assert.Equal(worldPresses, f.World.Presses);
    }

    [Fact]
    public void The_topmost_of_two_overlapping_buttons_takes_the_click()
    {
        var f = new Fixture();
        int bottom = 0, top = 0;
        f.Button("Bottom").Get<UiButton>().AddListener(() => bottom++);
        f.Button("Top").Get<UiButton>().AddListener(() => top++);
        f.Scene.Step();

        f.Scene.Tap(Middle);

        Assert.Equal((0, 1), (bottom, top));
    }

    /// <summary>
    /// Button A spans y = 760 to 1160 and button B, centred 360 higher, spans 500 to 700, so y =
    /// 600 lies on B and 960 on A.
    /// </summary>
    [Theory]
    [InlineData(600f, 0)]
    [InlineData(960f, 1)]
    public void A_press_clicks_only_when_released_over_the_same_button(float releaseY, int clicks)
    {
        var f = new Fixture();
        f.Button("A");
        Ui.Panel(f.Scene.Canvas, "B").Centered(new Vector2(0.5f, 0.5f), new Vector2(0, -360), new Vector2(400, 200)).Image(null, Color.White).Button();
        f.Scene.Step();

        // Out to the other button and back (or not): without a scroll view a wander is no drag.
        f.Scene.Drag(Middle, new Vector2(540, 600), moves: 1);
        // The first drag ends on B and adds no click to A. In the row for 960 this second press
        // starts and ends on A, which gives the one click.
        if (releaseY != 600f) f.Scene.Drag(Middle, new Vector2(540, releaseY), moves: 2);

        Assert.Equal(clicks, f.Clicks);
    }

    [Fact]
    public void A_wobble_under_the_drag_threshold_inside_a_scroll_view_still_clicks()
    {
        var f = new Fixture();
        Ui.Panel(f.Scene.Canvas, "View").ScrollView(out var content).Child("Long")
            .Rect(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 5000));
        // The button covers y = 800 to 1200, so both ends of the wobble around 960 stay on it.
        content.Child("Button").Rect(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 800), new Vector2(0, 1200)).Image(null, Color.White).Button(() => f.Clicks++);
        f.Scene.Step();

        // The distance is tied to the constant, so the drag stays two units short of the threshold
        // if that value is changed.
        f.Scene.Drag(Middle, Middle + new Vector2(0, UiSystem.DragThreshold - 2));

        Assert.Equal(1, f.Clicks);
        Assert.Equal(1f, f.Scene.Engine.FindFirst<UiScrollView>()!.Value);
    }

    [Fact]
    public void A_button_destroyed_while_pressed_does_not_click_on_release()
    {
        var f = new Fixture();
        var button = f.Button();
        f.Scene.Step();
        var input = f.Scene.Engine.Input;

        input.QueuePointerMove(Middle);
        input.QueuePointerDown(Middle);
        // The press has to be handled before the button is destroyed; otherwise there would be no
        // pressed button left over for the release to deal with.
        f.Scene.Step();
        f.Scene.Engine.Destroy(button.Object);
        f.Scene.Step();
        input.QueuePointerUp(Middle);
        f.Scene.Step(2);

        Assert.Equal(0, f.Clicks);
        // Hooks and listeners aside, the release must also not raise an error over the object that
        // is gone.
        Assert.Empty(f.Scene.Harness.Errors);
    }

    [Fact]
    public void Listeners_can_be_removed_and_may_change_the_list_or_throw_while_a_click_runs()
    {
        var f = new Fixture();
        var button = f.Button().Get<UiButton>();
        var calls = new List<string>();
        // Declared before it is assigned because the lambda refers to its own variable in order to
        // remove itself.
        Action once = null!;
        once = () => { calls.Add("once"); button.RemoveListener(once); };
        Action removed = () => calls.Add("removed");
        button.AddListener(once);
        button.AddListener(() => throw new InvalidOperationException("boom"));
        button.AddListener(removed);
        button.AddListener(() => calls.Add("last"));
        button.RemoveListener(removed);
        f.Scene.Step();

        f.Scene.Tap(Middle);
        f.Scene.Tap(Middle);

        // The first tap runs "once", the throwing listener and "last"; the second runs the latter
        // two. So neither removal during a click nor an exception keeps later listeners from
        // running.
        Assert.Equal(new[] { "once", "last", "last" }, calls);
        Assert.Equal(2, f.Clicks);
        // One reported error for each tap, from the throwing listener.
        Assert.Equal(2, f.Scene.Harness.Errors.Count);
        // Left are the fixture's own click counter, the throwing listener and "last".
        Assert.Equal(3, button.ListenerCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_buttons_label_is_found_on_itself_or_on_a_child(bool onChild)
    {
        var f = new Fixture();
        var button = f.Button();
        if (onChild) button.Child("Label").Text("Play");
        else button.Text("Play");

        Assert.Equal("Play", button.Get<UiButton>().Label?.Text);
    }
}
