/*
 * Checks when a scene change happens, what outlives it and how faults during it are handled. Load
 * only notes a request, which is carried out at the end of the frame, while LoadImmediately
 * switches inside the call. TwoScenes runs one frame of "One" and clears the journal, so a test's
 * first step is the probes' second update. The journal lines, added as the probes' hooks run, give
 * the order that the tests compare.
 */
using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

public class SceneTests
{
    /// <summary>Scenes "One" and "Two" each with a probe named after the scene; "One" also has a kept manager.</summary>
    private static Harness TwoScenes(out Probe manager)
    {
        var h = new Harness();
        // A lambda cannot capture an out parameter, so the builder fills this local, which is
        // copied out once the builder has run.
        Probe m = null!;
        h.Engine.Scenes.Register("Two", e => e.CreateObject("Two").AddComponent<Probe>());
        h.Engine.Scenes.Register("Three", e => e.CreateObject("Three").AddComponent<Probe>());
        h.Scene("One", e =>
        {
            e.CreateObject("One").AddComponent<Probe>();
            var keep = e.CreateObject("Manager");
            m = keep.AddComponent<Probe>();
            // The child is not marked itself; it shows that the mark on its parent covers it.
            e.CreateObject("Manager part", keep).AddComponent<Probe>();
            keep.SurviveSceneLoads();
        });
        h.Step();
        h.Journal().Clear();
        manager = m;
        return h;
    }

    [Fact]
    public void A_load_takes_effect_at_the_end_of_the_frame_and_keeps_only_surviving_objects()
    {
        var h = TwoScenes(out var manager);
        var one = h.Object("One");
        manager.OnHook = (p, hook) =>
        {
            if (hook == "Update" && p.Updates == 2) Scenes.Load("Two");
            if (hook == "LateUpdate" && p.Updates == 2) Journal.Of(p.Engine).Add($"still {Scenes.ActiveName}, One alive {one.Alive()}");
        };

        h.Step();

        Assert.Equal("Two", h.Engine.Scenes.ActiveSceneName);
        Assert.False(one.Alive());
        Assert.True(manager.Alive() && h.Object("Manager part").Alive());
        Assert.Equal(
            "One.Update Manager.Update Manager part.Update One.LateUpdate Manager.LateUpdate still One, One alive True Manager part.LateUpdate " +
            "One.OnDisable One.OnDestroy Two.Awake Two.OnEnable",
            h.Journal().ToString());

        h.Journal().Clear();
        h.Step();
        // Two was woken and enabled in the loading frame, but its Start and first Update come only
        // now. It ticks after the survivors, which were created earlier.
        Assert.Equal("Two.Start Manager.Update Manager part.Update Two.Update Manager.LateUpdate Manager part.LateUpdate Two.LateUpdate",
            h.Journal().ToString());
    }

    [Fact]
    public void The_last_request_of_a_frame_wins_and_an_unknown_name_is_logged_without_cancelling_it()
    {
        var h = TwoScenes(out _);

        h.Engine.Scenes.Load("Two");
        h.Engine.Scenes.Load("Three");
        h.Engine.Scenes.Load("Nowhere");
        h.Step();

        Assert.Equal("Three", h.Engine.Scenes.ActiveSceneName);
        Assert.Null(h.Engine.FindObject("Two"));
        // The opening load of "One" is subtracted. One load remains, so "Two" was replaced before
        // it was ever built.
        Assert.Equal(1, h.Engine.Scenes.LoadCount - 1);
        Assert.True(h.Logged("Scene 'Nowhere' couldn't be loaded because it is not registered.", LogLevel.Error));
    }

    [Fact]
    public void Objects_marked_for_destruction_go_even_when_a_load_comes_first()
    {
        var h = TwoScenes(out var manager);
        // Destroy only marks the object. The manager is one that survives loads, so the load must
        // carry out the pending destruction rather than keep it.
        h.Engine.Destroy(manager.SceneObject);
        h.Engine.Scenes.LoadImmediately("Two");
        Assert.False(manager.Alive());
    }

    [Fact]
    public void A_failing_scene_builder_is_logged_and_what_it_built_stays()
    {
        var h = new Harness();
        h.Scene("Broken", e =>
        {
            e.CreateObject("Built").AddComponent<Probe>();
            throw new InvalidOperationException("builder broke");
        });
        h.Step();
        // A Start line for an object made before the throw shows that it was kept and went on into
        // the frame.
        Assert.Contains("Built.Start", h.Journal().Lines);
        Assert.Contains(h.Errors, e => e.Text.Contains("builder broke") && e.Text.Contains("building scene 'Broken'"));
    }

    [Fact]
    public void A_scene_opened_at_once_from_a_tick_leaves_the_frame_running()
    {
        var h = TwoScenes(out var manager);
        manager.OnHook = (p, hook) => { if (hook == "Update" && p.Updates == 2) p.Engine.Scenes.LoadImmediately("Two"); };
        h.Engine.Scenes.SceneLoaded += _ => throw new InvalidOperationException("listener broke");

        h.Step();
        h.Step();

        Assert.Equal("Two", h.Engine.Scenes.ActiveSceneName);
        // One update comes from the frame in which the scene changed under the running tick, the
        // other from the frame after it.
        Assert.Equal(2, h.Journal().Lines.Count(l => l == "Manager part.Update")); // not skipped by a shifted list
        Assert.Contains("Two.Update", h.Journal().Lines);
        // One load, one error: the listener's exception neither undid the load nor escaped from
        // Step.
        var error = Assert.Single(h.Errors);
        Assert.Contains("listener broke", error.Text);
    }
}
