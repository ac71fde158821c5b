using System.Numerics;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine.Tests;

/// <summary>Writes what the world sees of the pointer each frame.</summary>
public sealed class PointerWatcher : Component
{
    public readonly List<string> Seen = new();

    protected internal override void Update()
    {
        var input = Engine.Input;
        // PointerDown is tested first, so a taken line means that the raw press exists but is
        // hidden from ordinary readers.
        if (input.PointerDown) Seen.Add($"down {input.PointerPosition.X} @{Time.FrameCount}");
        else if (input.RawPointerDown) Seen.Add($"taken {input.PointerPosition.X} @{Time.FrameCount}");
        if (input.KeyDown(Key.Space)) Seen.Add($"space {input.ModifiersOf(Key.Space)} @{Time.FrameCount}");
    }
}

public class InputTests
{
    private static Harness Watching(out PointerWatcher watcher)
    {
        var h = new Harness();
        // A lambda cannot capture an out parameter, so the builder fills this local, which is
        // handed out afterwards.
        PointerWatcher w = null!;
        h.Built(e => w = e.CreateObject("W").AddComponent<PointerWatcher>());
        h.Step();
        watcher = w;
        return h;
    }

    [Fact]
    public void A_press_released_within_one_frame_is_seen_on_exactly_one_frame()
    {
        var h = Watching(out var w);
        // With step: false the tap is only queued, so press and release both fall into the single
        // Step below. After it PointerUp is true and PointerHeld is already false.
        h.TapScreen(new Vector2(10, 20), step: false);
        h.Step();
        Assert.False(h.Engine.Input.PointerHeld);
        Assert.True(h.Engine.Input.PointerUp);
        h.Step(3);
        Assert.Equal(new[] { "down 10 @2" }, w.Seen);
    }

    [Fact]
    public void Presses_queued_together_land_on_frames_of_their_own_each_at_its_own_place()
    {
        var h = Watching(out var w);
        h.TapScreen(new Vector2(10, 0), step: false);
        h.TapScreen(new Vector2(30, 0), step: false);
        h.TapScreen(new Vector2(50, 0), step: false);
        // The taps need frames 2, 3 and 4; two more frames run in which a repeated press would
        // show.
        h.Step(5);
        Assert.Equal(new[] { "down 10 @2", "down 30 @3", "down 50 @4" }, w.Seen);
    }

    [Fact]
    public void A_held_press_is_down_on_its_first_frame_only()
    {
        var h = Watching(out var w);
        h.Engine.Input.QueuePointerDown(new Vector2(5, 5));
        h.Step(3);
        Assert.True(h.Engine.Input.PointerHeld);
        h.Engine.Input.QueuePointerUp(new Vector2(5, 5));
        h.Step();
        Assert.Equal(new[] { "down 5 @2" }, w.Seen);
        Assert.True(h.Engine.Input.PointerUp);
        Assert.False(h.Engine.Input.PointerHeld);
    }

    [Fact]
    public void A_press_taken_by_the_interface_is_hidden_from_the_world()
    {
        var h = Watching(out var w);
        var canvas = h.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        var panel = h.Engine.CreateObject("Panel", canvas);
        panel.AddComponent<UiRect>().Stretch(right: 540); // left half of the window, in canvas units
        panel.AddComponent<UiImage>();

        // Each tap runs its own frame: x 100 hits the panel on frame 2, x 400 misses it on frame 3
        // and reaches the world.
        h.TapScreen(new Vector2(100, 400));
        h.TapScreen(new Vector2(400, 400));

        Assert.Equal(new[] { "taken 100 @2", "down 400 @3" }, w.Seen);
    }

    [Fact]
    public void ConsumePress_hides_the_press_from_later_readers_of_the_same_frame()
    {
        var h = Watching(out var w);
        h.Engine.CreateObject("Taker").AddComponent<Probe>().OnHook = (p, hook) =>
        {
            if (hook == "Update" && p.Engine.Input.RawPointerDown) p.Engine.Input.ConsumePress();
        };
        h.Step();
        h.TapScreen(new Vector2(1, 1));
        Assert.Equal(new[] { "down 1 @3" }, w.Seen); // the watcher reads before the taker

        // Created after the taker, so it updates later in the same frame and finds the press
        // consumed. Frame 4 passes in Step and the tap lands on frame 5.
        var late = h.Engine.CreateObject("Late").AddComponent<PointerWatcher>();
        h.Step();
        h.TapScreen(new Vector2(2, 2));
        Assert.Equal(new[] { "taken 2 @5" }, late.Seen);
    }

    [Fact]
    public void A_key_press_is_seen_on_one_frame()
    {
        var h = Watching(out var w);
        h.PressKey(Key.Space);
        h.Step(2);
        Assert.Equal(new[] { "space None @2" }, w.Seen);
    }

    [Fact]
    public void Presses_of_one_key_between_two_frames_land_on_frames_of_their_own_with_their_modifiers()
    {
        var h = Watching(out var w);
        h.Engine.Input.QueueKeyDown(Key.Space);
        // Combined flags are printed in order of value, not in the order written here, hence
        // "Shift, Control" in the expected text.
        h.Engine.Input.QueueKeyDown(Key.Space, KeyModifiers.Control | KeyModifiers.Shift);
        h.Engine.Input.QueueKeyDown(Key.Space);
        h.Step(4);
        Assert.Equal(new[] { "space None @2", "space Shift, Control @3", "space None @4" }, w.Seen);
    }

    [Fact]
    public void Presses_aimed_at_a_screen_that_goes_never_reach_the_next_and_a_burst_running_on_is_swallowed_until_it_pauses()
    {
        var h = new Harness();
        double now = 100;
        // The test moves time by hand, since the pause that ends a burst is measured by this
        // clock.
        h.Engine.Input.Clock = () => now;
        PointerWatcher? w = null;
        h.Engine.Scenes.Register("Next", e => w = e.CreateObject("W").AddComponent<PointerWatcher>());
        h.Scene("First", _ => { });
        // These taps are still queued when the scene changes. Three frames would be enough to
        // deliver them one by one, yet the new watcher must see none.
        for (int i = 0; i < 3; i++) h.TapScreen(new Vector2(5, 5), step: false);
        h.Engine.Scenes.Load("Next");
        h.Step(3);
        Assert.Empty(w!.Seen);

        // The burst goes on, a click a frame: still the old screen's, however long the frames take.
        for (int i = 0; i < 6; i++)
        {
            now += 0.1;
            h.TapScreen(new Vector2(5, 5), step: false);
            h.Step();
        }
        // A frame without a click is not yet a pause.
        h.Step();
        // The clock has not moved since the last swallowed click, so this tap still belongs to the
        // burst.
        h.TapScreen(new Vector2(6, 5));
        Assert.Empty(w.Seen);

        // After a pause the next click is the player's answer to the new screen.
        now += InputState.NewScreenPressHold;
        // The clock is now a full hold further on, and these frames pass without a tap before the
        // click at x 7.
        h.Step(2);
        h.TapScreen(new Vector2(7, 5));
        Assert.Single(w.Seen);
        Assert.StartsWith("down 7", w.Seen[0]);
    }
}
