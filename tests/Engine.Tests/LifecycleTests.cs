/*
 * Pins down the order in which components wake, get enabled, start, tick and get disabled, and
 * when a change of activity takes effect. Probes write their hooks to a journal as label and hook
 * name, and tests compare that text in whole or in part. Waking is held back while a scene
 * builder, a template recipe or an explicit batch runs; outside of these, a component added to an
 * active object wakes at once. Start waits for the next stepped frame. Clearing the journal after
 * setup leaves only the hooks caused by the tested action.
 */
using System.Numerics;
using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Scene_build_wakes_after_the_builder_then_starts_before_the_first_tick()
    {
        var h = new Harness();
        Probe a = null!, b = null!;
        h.Built(e =>
        {
            a = e.CreateObject("A").AddComponent<Probe>();
            b = e.CreateObject("B").AddComponent<Probe>();
            Assert.Empty(h.Journal().Lines); // nothing wakes while the builder still runs
            // Values set after AddComponent are still in time for Awake, because waking waits
            // until the builder returns.
            a.Value = 7;
            b.Value = 8;
        });

        Assert.Equal("A.Awake A.OnEnable B.Awake B.OnEnable", h.Journal().ToString());
        Assert.Equal((7, 8), (a.ValueSeenInAwake, b.ValueSeenInAwake));

        h.Journal().Clear();
        // The frame runs in phases across components: both Starts, both Updates, then both
        // LateUpdates. The second step shows that Start is not repeated.
        h.Step();
        Assert.Equal("A.Start B.Start A.Update B.Update A.LateUpdate B.LateUpdate", h.Journal().ToString());
        h.Journal().Clear();
        h.Step();
        Assert.Equal("A.Update B.Update A.LateUpdate B.LateUpdate", h.Journal().ToString());
    }

    [Fact]
    public void Template_copy_wakes_after_the_recipe_and_the_placement()
    {
        var h = new Harness().Built(_ => { });
        // A position the copy is not given, so the later comparison can succeed only if Awake ran
        // and saw the placement.
        var seenPosition = new Vector3(-1);
        var template = new Template<Probe>("Piece", root =>
        {
            // Part is expected to wake before its parent Piece, matching the order in which the
            // recipe adds the two probes.
            var child = h.Engine.CreateObject("Part", root).AddComponent<Probe>();
            var p = root.AddComponent<Probe>();
            p.OnHook = (x, hook) => { if (hook == "Awake") seenPosition = x.Position; };
            p.Value = 3;
            child.Value = 4;
            return p;
        });

        var copy = template.Instantiate(new Vector3(2, 5, 0), Quaternion.Identity);

        Assert.Equal((3, 4), (copy.ValueSeenInAwake, copy.SceneObject.GetChild(0).GetComponent<Probe>()!.ValueSeenInAwake));
        Assert.Equal(new Vector3(2, 5, 0), seenPosition);
        Assert.Equal("Part.Awake Part.OnEnable Piece.Awake Piece.OnEnable", h.Journal().ToString());
    }

    [Fact]
    public void Component_made_during_a_tick_starts_next_frame_before_its_first_tick()
    {
        var h = new Harness();
        h.Built(e =>
        {
            e.CreateObject("Maker").AddComponent<Probe>().OnHook = (p, hook) =>
            {
                // Updates already counts the current tick when OnHook is called, so this creates
                // one object on the first tick; without the count each frame would add another.
                if (hook == "Update" && p.Updates == 1) p.Engine.CreateObject("Made").AddComponent<Probe>();
            };
        });
        h.Step();
        // Made wakes inside Maker's Update, ahead of LateUpdate, but gets no tick of its own in
        // this frame because it has not started.
        Assert.Contains("Made.Awake Made.OnEnable Maker.LateUpdate", h.Journal().ToString());
        Assert.DoesNotContain("Made.Update", h.Journal().ToString());
        Assert.DoesNotContain("Made.LateUpdate", h.Journal().ToString());
        h.Journal().Clear();
        h.Step();
        Assert.Equal("Made.Start Maker.Update Made.Update Maker.LateUpdate Made.LateUpdate", h.Journal().ToString());
    }

    [Fact]
    public void Disabled_component_starts_only_once_enabled_and_never_ticks_meanwhile()
    {
        var h = new Harness();
        Probe p = null!;
        h.Built(e =>
        {
            p = e.CreateObject("P").AddComponent<Probe>();
            // Switching the component off before the builder returns does not prevent Awake; it
            // holds back OnEnable, Start and the ticks.
            p.Enabled = false;
        }, clearJournal: false);
        Assert.Equal("P.Awake", h.Journal().ToString());
        h.Step(3);
        Assert.Equal("P.Awake", h.Journal().ToString());
        p.Enabled = true;
        h.Step();
        Assert.Equal("P.Awake P.OnEnable P.Start P.Update P.LateUpdate", h.Journal().ToString());
    }

    /// <summary>
    /// A row holds a label, the action and the journal it must leave; no frame is stepped, so the
    /// hooks come from the calls themselves. Disabling reports the child before the parent,
    /// enabling the parent before the child. A hook runs only when the effective state changes: in
    /// "child off while parent off" the first call disables both, the second changes nothing for
    /// the already inactive child, and the third enables only Parent, because the child's own flag
    /// is now off.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, SceneObject, Probe>, string> ActivityCases => new()
    {
        { "parent off, on", (parent, _, _) => { parent.SetActive(false); parent.SetActive(true); },
            "Child.OnDisable Parent.OnDisable Parent.OnEnable Child.OnEnable" },
        { "child off while parent off", (parent, child, _) => { parent.SetActive(false); child.SetActive(false); parent.SetActive(true); },
            "Child.OnDisable Parent.OnDisable Parent.OnEnable" },
        { "child on while parent off", (parent, child, _) => { child.SetActive(false); parent.SetActive(false); child.SetActive(true); parent.SetActive(true); },
            "Child.OnDisable Parent.OnDisable Parent.OnEnable Child.OnEnable" },
        { "same flag twice", (parent, _, _) => { parent.SetActive(true); parent.SetActive(false); parent.SetActive(false); },
            "Child.OnDisable Parent.OnDisable" },
        { "component flag", (_, _, childProbe) => { childProbe.Enabled = false; childProbe.Enabled = false; childProbe.Enabled = true; },
            "Child.OnDisable Child.OnEnable" },
        { "component off while object off", (_, child, childProbe) => { child.SetActive(false); childProbe.Enabled = false; child.SetActive(true); },
            "Child.OnDisable" },
        { "moved under an inactive parent", (parent, child, _) => { var off = parent.Engine.CreateObject("Off"); off.SetActive(false); child.SetParent(off); child.SetParent(parent); },
            "Child.OnDisable Child.OnEnable" },
    };

    [Theory]
    [MemberData(nameof(ActivityCases))]
    public void Enable_hooks_follow_own_flag_and_effective_activity(string name, Action<SceneObject, SceneObject, Probe> act, string expected)
    {
        _ = name;
        var h = new Harness();
        SceneObject parent = null!, child = null!;
        Probe childProbe = null!;
        h.Built(e =>
        {
            parent = e.CreateObject("Parent");
            parent.AddComponent<Probe>();
            child = e.CreateObject("Child", parent);
            childProbe = child.AddComponent<Probe>();
        }, clearJournal: true);

        act(parent, child, childProbe);

        Assert.Equal(expected, h.Journal().ToString());
    }

    [Fact]
    public void Inactive_component_does_not_tick_and_disabled_ones_stay_quiet_on_reactivation()
    {
        var h = new Harness();
        Probe p = null!;
        h.Built(e => p = e.CreateObject("P").AddComponent<Probe>());
        h.Step();
        p.SceneObject.SetActive(false);
        // Baseline after one tick: three inactive frames must not move it, and one frame after
        // reactivation adds exactly 1.
        int updates = p.Updates;
        h.Step(3);
        Assert.Equal(updates, p.Updates);
        p.SceneObject.SetActive(true);
        h.Step();
        Assert.Equal(updates + 1, p.Updates);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Component_added_while_inactive_wakes_on_first_activation(bool inactiveThroughParent)
    {
        var h = new Harness();
        SceneObject switched = null!, holder = null!;
        h.Built(e =>
        {
            switched = e.CreateObject("Switched");
            // With true, the probe's object keeps its own flag on and is inactive only through its
            // parent; with false, both variables name one object.
            holder = inactiveThroughParent ? e.CreateObject("Holder", switched) : switched;
            switched.SetActive(false);
        });
        h.Step();
        // Added outside the builder, where an active object would wake it at once. Here Awake
        // waits for the activation, so Value is already 5 when it runs.
        var p = holder.AddComponent<Probe>();
        p.Value = 5;
        h.Step(2);
        Assert.Empty(h.Journal().Lines);

        switched.SetActive(true);
        // Fills in the real name: "Switched.Awake Switched.OnEnable" for false, the Holder text
        // for true. SetActive alone must produce it, without a frame.
        Assert.Equal("Holder.Awake Holder.OnEnable".Replace("Holder", holder.Name), h.Journal().ToString());
        Assert.Equal(5, p.ValueSeenInAwake);
        h.Journal().Clear();
        h.Step();
        Assert.StartsWith($"{holder.Name}.Start {holder.Name}.Update", h.Journal().ToString());
    }

    [Fact]
    public void Object_reactivated_inside_a_batch_gets_its_enable_hook()
    {
        // A scene build or template recipe may switch on an object that woke earlier (a kept manager, say).
        var h = new Harness();
        SceneObject kept = null!;
        h.Built(e => kept = e.CreateObject("Kept"));
        // Added after the build, so it wakes and is enabled before being switched off. The recipe
        // must then bring OnEnable only, with no second Awake.
        kept.AddComponent<Probe>();
        kept.SetActive(false);
        h.Journal().Clear();

        new Template<SceneObject>("Recipe", root => { kept.SetActive(true); return root; }).Instantiate();

        Assert.Equal("Kept.OnEnable", h.Journal().ToString());
        h.Step();
        Assert.Contains("Kept.Start Kept.Update", h.Journal().ToString());
    }

    [Fact]
    public void Disable_hook_that_switches_off_another_object_leaves_every_hook_run()
    {
        var h = new Harness();
        SceneObject a = null!, b = null!;
        h.Built(e =>
        {
            a = e.CreateObject("A");
            b = e.CreateObject("B");
            // Switches B off in the middle of A's own disabling, before A2 has had its hook. The
            // nested change runs to its end first, which gives A, B, B2, then A2.
            a.AddComponent<Probe>().OnHook = (_, hook) => { if (hook == "OnDisable") b.SetActive(false); };
            a.AddComponent<Probe>().Label = "A2";
            b.AddComponent<Probe>();
            b.AddComponent<Probe>().Label = "B2";
        }, clearJournal: true);

        a.SetActive(false);

        Assert.Equal("A.OnDisable B.OnDisable B2.OnDisable A2.OnDisable", h.Journal().ToString());
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Enable_hook_that_builds_objects_under_its_parent_leaves_every_hook_run()
    {
        var h = new Harness();
        SceneObject root = null!;
        h.Built(e =>
        {
            root = e.CreateObject("Root");
            root.AddComponent<Probe>().OnHook = (p, hook) =>
            {
                // The frame count is 0 during the scene build, so the hook builds nothing then and
                // acts only on the reactivation after the first step.
                if (hook != "OnEnable" || p.Engine.Clock.FrameCount == 0) return;
                // The batch delays waking until EndBatch, so the label is set before Awake is
                // journalled. As this happens inside Root's OnEnable, Added comes ahead of Root2.
                p.Engine.BeginBatch();
                p.SceneObject.AddComponent<Probe>().Label = "Added";
                p.Engine.EndBatch();
            };
            root.AddComponent<Probe>().Label = "Root2";
        });
        h.Step();
        root.SetActive(false);
        h.Journal().Clear();

        root.SetActive(true);

        Assert.Equal("Root.OnEnable Added.Awake Added.OnEnable Root2.OnEnable", h.Journal().ToString());
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        var h = new Harness();
        // Mid hangs under Top, with Hidden and Leaf side by side under Mid. Hidden is created
        // first, so a search that includes inactive objects meets HiddenOther before LeafOther.
        SceneObject top = null!, mid = null!, leaf = null!, hidden = null!;
        h.Built(e =>
        {
            top = e.CreateObject("Top");
            top.AddComponent<Probe>().Label = "TopProbe";
            mid = e.CreateObject("Mid", top);
            hidden = e.CreateObject("Hidden", mid);
            hidden.AddComponent<OtherProbe>().Label = "HiddenOther";
            hidden.SetActive(false);
            leaf = e.CreateObject("Leaf", mid);
            leaf.AddComponent<OtherProbe>().Label = "LeafOther";
        });

        Assert.Equal("TopProbe", top.GetComponentInChildren<Probe>()!.Label); // own component first
        Assert.Equal("LeafOther", top.GetComponentInChildren<OtherProbe>()!.Label); // inactive child skipped
        Assert.Equal("HiddenOther", top.GetComponentInChildren<OtherProbe>(includeInactive: true)!.Label);
        // The starting object gets no exemption: Hidden is inactive itself, so its own component
        // is not returned.
        Assert.Null(hidden.GetComponentInChildren<OtherProbe>());
        // An OtherProbe also satisfies a request for Probe, so Leaf answers for itself and the
        // search does not go up to Top.
        Assert.Equal("LeafOther", leaf.GetComponentInParent<Probe>()!.Label); // own object first
        Assert.Equal("TopProbe", mid.GetComponentInParent<Probe>()!.Label);
        Assert.Null(top.GetComponentInParent<OtherProbe>());

        var all = new List<Probe>();
        top.GetComponentsInChildren(all);
        Assert.Equal(new[] { "TopProbe", "LeafOther" }, all.Select(p => p.Label));
        all.Clear();
        top.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(new[] { "TopProbe", "HiddenOther", "LeafOther" }, all.Select(p => p.Label));
    }
}
