/*
 * Checks when destroyed objects and components disappear and which hooks run on the way. Family
 * builds a parent and child with a Probe on both, runs one frame and clears the journal, so the
 * tests compare just the hooks that follow. Destroy marks its target and finishes at the end of
 * the frame, while DestroyImmediate finishes before it returns. Hook order matters throughout:
 * children go before parents, and the disable hooks come before the destroy hooks.
 */
using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

public class DestructionTests
{
    private static Harness Family(out SceneObject parent, out SceneObject child)
    {
        var h = new Harness();
        SceneObject p = null!, c = null!;
        h.Built(e =>
        {
            p = e.CreateObject("Parent");
            p.AddComponent<Probe>();
            c = e.CreateObject("Child", p);
            c.AddComponent<Probe>();
        });
        // Gets the start-up hooks over with, so that they do not appear in the journals the tests
        // compare.
        h.Step();
        h.Journal().Clear();
        parent = p;
        child = c;
        return h;
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_the_object_and_its_children_read_as_gone()
    {
        var h = Family(out var parent, out var child);
        var childProbe = child.GetComponent<Probe>()!;
        bool aliveDuringFrame = false;
        h.Engine.CreateObject("Killer").AddComponent<Probe>().OnHook = (k, hook) =>
        {
            if (hook != "Update") return;
            k.Engine.Destroy(parent);
            // Captured inside the frame, since by the time Step returns the objects are gone.
            aliveDuringFrame = parent.Alive() && parent != null && child.Alive();
        };
        // Drops whatever creating the killer logged, leaving the journal with this one frame.
        h.Journal().Clear();
        h.Step();

        Assert.True(aliveDuringFrame);
        Assert.False(parent.Alive() || child.Alive() || childProbe.Alive());
        // The variable still holds a reference, so this relies on the type's own == operator
        // reporting a destroyed object as null. Assert.Null looks at the reference and would fail
        // here.
        Assert.True(parent == null);
        Assert.True(childProbe == null);
        Assert.Null(h.Engine.FindObject("Child"));
        // Parent and Child have no LateUpdate: once marked they get no further ticks, although
        // they still read as alive until the frame ends.
        Assert.Equal("Killer.Start Parent.Update Child.Update Killer.Update Killer.LateUpdate Child.OnDisable Parent.OnDisable Child.OnDestroy Parent.OnDestroy",
            h.Journal().ToString());
    }

    [Fact]
    public void DestroyImmediate_runs_the_disable_and_destroy_hooks_at_once()
    {
        var h = Family(out var parent, out var child);

        h.Engine.DestroyImmediate(parent);

        Assert.Equal("Child.OnDisable Parent.OnDisable Child.OnDestroy Parent.OnDestroy", h.Journal().ToString());
        Assert.True(child == null);
        Assert.DoesNotContain(parent, h.Engine.RootObjects);
        h.Journal().Clear();
        // A further frame must log nothing, which shows that no tick or second destruction was
        // left pending.
        h.Step();
        Assert.Empty(h.Journal().Lines);
    }

    [Fact]
    public void A_component_alone_can_be_destroyed()
    {
        var h = Family(out var parent, out _);
        var probe = parent.GetComponent<Probe>()!;

        h.Engine.Destroy(probe);
        Assert.True(probe.Alive());
        h.Step();

        Assert.True(probe == null);
        Assert.Null(parent.GetComponent<Probe>());
        Assert.True(parent.Alive());
        // Just the end of the journal is compared, as the frame's ordinary ticks come before it.
        Assert.EndsWith("Parent.OnDisable Parent.OnDestroy", h.Journal().ToString());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void An_object_destroyed_during_the_ticks_gets_no_tick_it_has_not_reached(bool immediate, bool targetIsLater)
    {
        var h = new Harness();
        SceneObject target = null!;
        h.Built(e =>
        {
            // Ticks run in the order the components were made.
            if (!targetIsLater) MakeTarget(e);
            var killer = e.CreateObject("Killer").AddComponent<Probe>();
            if (targetIsLater) MakeTarget(e);
            killer.OnHook = (k, hook) =>
            {
                // Acts on its second update, so the first frame starts all objects normally and
                // the second is the one recorded.
                if (hook != "Update" || k.Updates != 2) return;
                if (immediate) k.Engine.DestroyImmediate(target);
                else k.Engine.Destroy(target);
            };
        });
        h.Step();
        h.Journal().Clear();
        h.Step();

        void MakeTarget(GameEngine e)
        {
            target = e.CreateObject("Target");
            target.AddComponent<Probe>();
            e.CreateObject("Target child", target).AddComponent<Probe>();
        }

        var text = h.Journal().Lines;
        // A target made before the killer has already had its Update when it is destroyed, giving
        // 1. One made after it is still waiting and must be skipped, giving 0, even with the
        // deferred Destroy.
        Assert.Equal(targetIsLater ? 0 : 1, Count(text, "Target.Update"));
        Assert.Equal(targetIsLater ? 0 : 1, Count(text, "Target child.Update"));
        Assert.Equal(0, Count(text, "Target.LateUpdate"));
        Assert.Equal(1, Count(text, "Target.OnDestroy"));
        Assert.Equal(1, Count(text, "Target child.OnDestroy"));
    }

    [Fact]
    public void Destroying_twice_runs_the_hooks_once()
    {
        var h = Family(out var parent, out _);
        h.Engine.Destroy(parent);
        h.Engine.Destroy(parent);
        h.Step();
        // By now the object is gone, so these two calls cover destroying a dead object, after the
        // double request within one frame above.
        h.Engine.Destroy(parent);
        h.Engine.DestroyImmediate(parent);
        Assert.Equal(1, Count(h.Journal().Lines, "Parent.OnDestroy"));
    }

    [Fact]
    public void A_destroy_hook_that_destroys_another_object_takes_effect_in_the_same_pass()
    {
        var h = Family(out var parent, out _);
        var other = h.Engine.CreateObject("Other");
        other.AddComponent<Probe>();
        // This runs inside the end-of-frame pass, so that pass must also pick up requests added
        // while it is working.
        parent.GetComponent<Probe>()!.OnHook = (p, hook) => { if (hook == "OnDestroy") p.Engine.Destroy(other); };
        h.Engine.Destroy(parent);
        h.Step();
        Assert.False(other.Alive());
    }

    /// <summary>
    /// Matches whole lines, so "Target.Update" does not count the entries of "Target child".
    /// </summary>
    private static int Count(IEnumerable<string> lines, string line) => lines.Count(l => l == line);
}
