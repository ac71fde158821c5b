/*
 * Checks how ShowHidable moves between its four states: Hide, ShowAnimation, Show and
 * HideAnimation. PanelRig builds a scene with one panel, optionally animated, and records each
 * visibility event, while completion callbacks are counted by the tests themselves. A test
 * requests a show or a hide, checks the state right after the call, then steps frames, often
 * through StepThrough, to see when the animated state ends. The event fires at the request,
 * whereas the completion and the log line wait for the end of the animation.
 */
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Runtime;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Screens;

/// <summary>A bare panel, with or without 0.1 s "Show" and "Hide" states, that records its visibility changes.</summary>
internal sealed class PanelRig
{
    /// <summary>
    /// The panel logs this text when a show completes. An abandoned show must not log it, so
    /// ShowLogs counts finished shows rather than requested ones.
    /// </summary>
    public const string DoneLine = "COMPLETADO NIVEL";

    public Harness H { get; } = new();
    public ShowHidable Panel { get; private set; } = null!;
    public Animator? Anim { get; private set; }
    /// <summary>
    /// Holds true for a show and false for a hide, in the order raised, starting after the setup in
    /// Create.
    /// </summary>
    public List<bool> Changes { get; } = new();

    public int ShowLogs => H.Log.Count(DoneLine);

    /// <summary>
    /// Without the add callback the panel is a plain ShowHidable; with it a test can supply a
    /// subclass. The configure callback runs once the animator is in place but before the object
    /// gets its starting active state, so it can still prepare what the panel will switch.
    /// </summary>
    public static PanelRig Create(bool withAnimator, bool startActive = false, Func<SceneObject, ShowHidable>? add = null, Action<GameEngine, ShowHidable>? configure = null)
    {
        var r = new PanelRig();
        r.H.Scene("Panels", engine =>
        {
            var o = engine.CreateObject("Panel");
            r.Panel = add?.Invoke(o) ?? o.AddComponent<ShowHidable>();
            if (withAnimator)
            {
                r.Anim = o.AddComponent<Animator>();
                r.Anim.AddState(new AnimationClip("Show", 0.1f, new AnimationTrack(AnimatedProperty.Scale, (0f, 0.8f), (0.1f, 1f))));
                r.Anim.AddState(new AnimationClip("Hide", 0.1f, new AnimationTrack(AnimatedProperty.Scale, (0f, 1f), (0.1f, 0.8f))));
                r.Panel.anim = r.Anim;
            }
            configure?.Invoke(engine, r.Panel);
            o.SetActive(startActive);
        });
        r.H.Step();
        // Subscribed only after the scene has been built and stepped once, so activity during the
        // setup never appears in Changes.
        r.Panel.ShowStateChanged += (sender, showing) =>
        {
            Assert.Same(r.Panel, sender);
            r.Changes.Add(showing);
        };
        return r;
    }

    /// <summary>
    /// Steps one frame at a time while the panel is in <paramref name="during"/>. It must move to
    /// <paramref name="after"/> in exactly the first frame whose preceding animator reading showed the awaited
    /// state at 0.99 or more.
    /// </summary>
    public void StepThrough(ShowState during, ShowState after, int awaitedHash)
    {
        Assert.NotNull(Anim);
        for (int frame = 0; frame < 120; frame++)
        {
            // The animator is read before the step because the panel decides from the reading that
            // precedes the frame. A reading of 0.98 must leave the state alone in the coming
            // frame, while 0.99 must change it in that frame and not one later.
            var info = Anim!.GetCurrentStateInfo(0);
            bool due = info.ShortNameHash == awaitedHash && info.NormalizedTime >= 0.99f;
            H.Step();
            if (!due)
            {
                Assert.Equal(during, Panel.CurrentShowState);
                continue;
            }
            Assert.Equal(after, Panel.CurrentShowState);
            // If the very first reading were already due, it would be left over from an earlier
            // state and the panel would not have waited for its animation at all.
            Assert.True(frame > 0, "the wait ended before the animation had advanced");
            return;
        }
        // Reached after 120 frames without a due reading, so a stuck animation fails the test
        // instead of looping forever.
        Assert.Fail($"The panel stayed in {during}.");
    }
}

public class PanelTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)] // without an animator an animated request is immediate too
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Show_and_hide_follow_the_state_table(bool withAnimator, bool animate)
    {
        var r = PanelRig.Create(withAnimator);
        // Only an animated request on a panel with an animator has to wait. In the other three
        // cases the state, the callback and the log line must be complete when the call returns,
        // which is why no frame is stepped for them.
        bool animated = withAnimator && animate;
        int shown = 0, hidden = 0;

        r.Panel.Show(animate, () => shown++);
        Assert.True(r.Panel.Showing);
        Assert.Equal(new[] { true }, r.Changes);
        if (animated)
        {
            Assert.Equal(ShowState.ShowAnimation, r.Panel.CurrentShowState);
            Assert.Equal((0, 0), (shown, r.ShowLogs));
            r.StepThrough(ShowState.ShowAnimation, ShowState.Show, ShowHidable.SHOW_HASH);
        }
        Assert.Equal(ShowState.Show, r.Panel.CurrentShowState);
        Assert.Equal((1, 1), (shown, r.ShowLogs));

        r.Panel.Hide(animate, () => hidden++);
        if (animated)
        {
            Assert.Equal(ShowState.HideAnimation, r.Panel.CurrentShowState);
            // The object has to stay active until the hide animation ends, since an inactive panel
            // could not be seen playing it.
            Assert.True(r.Panel.SceneObject.ActiveSelf);
            Assert.Equal(0, hidden);
            r.StepThrough(ShowState.HideAnimation, ShowState.Hide, ShowHidable.HIDE_HASH);
        }
        Assert.Equal(ShowState.Hide, r.Panel.CurrentShowState);
        Assert.False(r.Panel.SceneObject.ActiveSelf);
        Assert.Equal(new[] { true, false }, r.Changes);

        // Extra frames after the end would expose a callback or a log line that fires a second
        // time.
        r.H.Step(20);
        Assert.Equal((1, 1, 1), (shown, hidden, r.ShowLogs));

        // Every show ends with the line, also a later one.
        r.Panel.Show(animate, null);
        r.H.Step(20);
        Assert.Equal(2, r.ShowLogs);
    }

    [Theory]
    [InlineData(ShowState.ShowAnimation)]
    [InlineData(ShowState.Show)]
    [InlineData(ShowState.HideAnimation)]
    public void Show_on_a_visible_panel_changes_nothing_and_drops_its_completion(ShowState phase)
    {
        var r = PanelRig.Create(withAnimator: true);
        int first = 0, second = 0;
        r.Panel.Show(true, () => first++);
        // Brings the panel into the wanted phase: for Show and HideAnimation the first show is
        // finished, and for HideAnimation a hide is then started on top of it.
        if (phase != ShowState.ShowAnimation) r.H.StepUntil(() => r.Panel.CurrentShowState == ShowState.Show);
        if (phase == ShowState.HideAnimation) r.Panel.Hide(true, null);
        r.H.Step();
        var playing = r.Anim!.GetCurrentStateInfo(0);
        int changes = r.Changes.Count;

        r.Panel.Show(true, () => second++);

        Assert.Equal(phase, r.Panel.CurrentShowState);
        Assert.Equal(playing, r.Anim.GetCurrentStateInfo(0)); // no animation restarted
        Assert.Equal(changes, r.Changes.Count);
        r.H.Step(30);
        // The first completion runs exactly once, whichever phase was interrupted. The second is
        // dropped, not queued, so it stays at 0 even after the running animation has ended.
        Assert.Equal((1, 0), (first, second));
        // A show requested during the hide animation does not turn it round: the panel still ends
        // hidden.
        Assert.Equal(phase == ShowState.HideAnimation ? ShowState.Hide : ShowState.Show, r.Panel.CurrentShowState);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Hide_on_a_hidden_panel_raises_and_changes_nothing(bool afterAHide, bool animate)
    {
        var r = PanelRig.Create(withAnimator: true);
        // The hidden state is reached in two ways, by never having been shown and by a finished
        // animated hide, and both must refuse another hide.
        if (afterAHide)
        {
            r.Panel.Show(false, null);
            r.Panel.Hide(true, null);
            r.H.StepUntil(() => r.Panel.CurrentShowState == ShowState.Hide);
        }
        int changes = r.Changes.Count, done = 0;

        // The exception must come before any side effect, so the state, the event list and the
        // callback are all checked afterwards.
        Assert.Throws<InvalidOperationException>(() => r.Panel.Hide(animate, () => done++));

        Assert.Equal(ShowState.Hide, r.Panel.CurrentShowState);
        Assert.False(r.Panel.SceneObject.ActiveSelf);
        Assert.Equal(changes, r.Changes.Count);
        r.H.Step(20);
        Assert.Equal(0, done);
        Assert.Equal(ShowState.Hide, r.Panel.CurrentShowState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hiding_during_the_show_animation_abandons_the_show_for_good(bool animateHide)
    {
        var r = PanelRig.Create(withAnimator: true);
        int shown = 0, hidden = 0;
        r.Panel.Show(true, () => shown++);
        // Two frames put the show animation under way but leave it unfinished, so the hide below
        // really interrupts it.
        r.H.Step(2);

        r.Panel.Hide(animateHide, () => hidden++);
        if (animateHide)
        {
            Assert.Equal(ShowState.HideAnimation, r.Panel.CurrentShowState);
            r.StepThrough(ShowState.HideAnimation, ShowState.Hide, ShowHidable.HIDE_HASH);
        }
        Assert.Equal(ShowState.Hide, r.Panel.CurrentShowState);
        Assert.Equal(new[] { true, false }, r.Changes);
        r.H.Step(30);
        // The interrupted show gets neither its callback nor its log line, while the hide
        // completes once, even after 30 more frames.
        Assert.Equal((0, 1, 0), (shown, hidden, r.ShowLogs));

        // The abandoned wait leaves nothing behind on the panel.
        var runners = new List<SimpleCoroutine>();
        // A wait runs as a SimpleCoroutine component on the panel's own object, so a wait that had
        // not been cleaned up would be found in this list.
        r.Panel.SceneObject.GetComponents(runners);
        Assert.Empty(runners);

        // The next show completes normally, once.
        r.Panel.Show(true, () => shown++);
        r.StepThrough(ShowState.ShowAnimation, ShowState.Show, ShowHidable.SHOW_HASH);
        r.H.Step(10);
        Assert.Equal((1, 1), (shown, r.ShowLogs));
    }

    [Fact]
    public void A_panel_switched_off_from_outside_during_its_show_animation_shows_again_on_request()
    {
        var r = PanelRig.Create(withAnimator: true);
        int shown = 0;
        r.Panel.Show(true, null);
        r.H.Step(2);
        // This bypasses Hide, so the panel gets no request to end its show. The next Show must
        // nevertheless be accepted and run its animation from the start to the end.
        r.Panel.SceneObject.SetActive(false);
        r.H.Step(20);

        r.Panel.Show(true, () => shown++);

        Assert.True(r.Panel.Showing);
        r.StepThrough(ShowState.ShowAnimation, ShowState.Show, ShowHidable.SHOW_HASH);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void A_panel_that_starts_active_counts_as_showing_but_is_in_the_hidden_state()
    {
        var r = PanelRig.Create(withAnimator: true, startActive: true);
        int shown = 0, hidden = 0;
        // Showing and CurrentShowState disagree here: the object is active, yet no show was ever
        // requested. Show is therefore ignored along with its completion, while Hide is accepted
        // and raises a single false, giving the counts (0, 1).
        Assert.Equal(ShowState.Hide, r.Panel.CurrentShowState);
        Assert.True(r.Panel.Showing);

        r.Panel.Show(false, () => shown++);
        Assert.Equal(ShowState.Hide, r.Panel.CurrentShowState);
        Assert.Empty(r.Changes);

        r.Panel.Hide(false, () => hidden++);
        Assert.False(r.Panel.SceneObject.ActiveSelf);
        Assert.Equal(new[] { false }, r.Changes);
        Assert.Equal((0, 1), (shown, hidden));
    }

    [Fact]
    public void Dependent_objects_follow_the_panel_component_and_destroyed_entries_are_skipped()
    {
        SceneObject first = null!, last = null!;
        var r = PanelRig.Create(withAnimator: true, configure: (engine, panel) =>
        {
            first = engine.CreateObject("First");
            var gone = engine.CreateObject("Gone");
            last = engine.CreateObject("Last");
            first.SetActive(false);
            last.SetActive(false);
            // The list deliberately holds a null and an object destroyed just after it was added.
            // The valid entry behind them, last, proves that the loop goes on past both.
            panel.dependObjects.AddRange(new[] { first, gone, null, last });
            engine.DestroyImmediate(gone);
        });

        r.Panel.Show(true, null);
        Assert.True(first.ActiveSelf && last.ActiveSelf);

        // Disabling the component alone is enough to switch the dependents off, although the
        // panel's object itself remains active.
        r.Panel.Enabled = false;
        Assert.False(first.ActiveSelf || last.ActiveSelf);
        r.Panel.Enabled = true;
        Assert.True(first.ActiveSelf && last.ActiveSelf);

        r.H.StepUntil(() => r.Panel.CurrentShowState == ShowState.Show);
        r.Panel.Hide(true, null);
        r.H.Step();
        Assert.True(first.ActiveSelf && last.ActiveSelf); // still on during the hide animation
        r.H.StepUntil(() => r.Panel.CurrentShowState == ShowState.Hide);
        Assert.False(first.ActiveSelf || last.ActiveSelf);
        Assert.Empty(r.H.Errors);
    }

    /// <summary>Records the hides that reach the overridable slot.</summary>
    private sealed class RecordingPanel : ShowHidable
    {
        public readonly List<(bool Animate, bool WithCompletion)> Hides = new();

        public override void Hide(bool animate, Action? completed)
        {
            // Records whether a callback was given, then forwards to the base class so that the
            // panel still goes through its real states.
            Hides.Add((animate, completed != null));
            base.Hide(animate, completed);
        }
    }

    [Fact]
    public void Exit_is_an_animated_hide_without_completion_through_the_overridable_slot()
    {
        var r = PanelRig.Create(withAnimator: true, add: o => o.AddComponent<RecordingPanel>());
        var panel = (RecordingPanel)r.Panel;
        panel.Show(false, null);

        panel.Exit();

        // The entry shows that Exit went through the virtual method, so a subclass that overrides
        // Hide also sees panels closed this way.
        Assert.Equal(new[] { (true, false) }, panel.Hides);
        Assert.Equal(ShowState.HideAnimation, panel.CurrentShowState);
        r.StepThrough(ShowState.HideAnimation, ShowState.Hide, ShowHidable.HIDE_HASH);
    }
}
