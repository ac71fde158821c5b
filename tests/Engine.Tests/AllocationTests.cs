/*
 * Checks that steady play and colour parsing allocate no managed memory. Shuttle and EnableCounter
 * are small components that give the engine sequences, waits and enable switches to process, and
 * count what happened. The frame test builds a busy scene, runs 300 frames to warm up, then
 * compares the thread's allocation counter across 300 more. The final counts prove that the work
 * really took place, since an idle scene would also allocate nothing.
 */
using System.Collections;
using System.Numerics;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

/// <summary>Moves its object back and forth with per-frame steps, timed rests and end-of-frame waits.</summary>
public sealed class Shuttle : Component
{
    /// <summary>
    /// Kept in a field and yielded again each round, because a new wait per round would itself
    /// allocate.
    /// </summary>
    private readonly WaitSeconds _rest = new(0.05f);
    public int Ticks;

    protected internal override void Start() => StartSequence(Run());

    protected internal override void Update() => Ticks++;

    /// <summary>
    /// The endless loop lets one enumerator, created at Start, serve the whole run. Each round
    /// takes ten steps of 0.1 to about x = 1, rests, then returns to zero.
    /// </summary>
    private IEnumerator Run()
    {
        while (true)
        {
            for (int i = 0; i < 10; i++)
            {
                SceneObject.LocalPosition += new Vector3(0.1f, 0, 0);
                yield return null;
            }
            yield return _rest;
            SceneObject.LocalPosition = Vector3.Zero;
            yield return Wait.EndOfFrame;
        }
    }
}

/// <summary>Counts its enable and disable hooks.</summary>
public sealed class EnableCounter : Component
{
    public int Switches;

    protected internal override void OnEnable() => Switches++;

    protected internal override void OnDisable() => Switches++;
}

[Collection(Tubeshift.Engine.Tests.AllocationMeasurements.Name)]
public class AllocationTests
{
    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        var h = new Harness();
        var tex = new Texture("dot", 4, 4);
        var pulse = new AnimationClip("Pulse", 0.5f, new AnimationTrack(AnimatedProperty.Scale, (0f, 1f), (0.5f, 1.2f))) { Loop = true };
        SceneObject toggled = null!;
        h.Built(e =>
        {
            e.CreateObject("Camera").AddComponent<Camera>();
            for (int i = 0; i < 50; i++)
            {
                var o = e.CreateObject("Dot");
                var sr = o.AddComponent<SpriteRenderer>();
                sr.Sprite = new Sprite(tex);
                // Four sorting orders shared among 50 dots give the renderer mixed layers to sort.
                sr.SortingOrder = i % 4;
                o.AddComponent<BoxCollider2D>();
                o.AddComponent<Shuttle>();
                // Every fifth dot is animated, ten in all.
                if (i % 5 == 0) o.AddComponent<Animator>().AddState(pulse);
            }
            toggled = e.CreateObject("Toggled");
            e.CreateObject("Child", toggled).AddComponent<EnableCounter>();
        });
        foreach (var a in h.Engine.FindAll<Animator>()) a.Play("Pulse");

        // Called directly, this local function needs no delegate, so it adds nothing to the
        // measured bytes.
        void Frame(int i)
        {
            // The tap does not step the engine itself; the Step below handles it, keeping one step
            // per frame.
            if (i % 10 == 0) h.TapScreen(new Vector2(270, 480 + i % 7), step: false);
            if (i % 25 == 0) toggled.SetActive(!toggled.ActiveSelf);
            h.Engine.Step(Harness.Frame60);
            h.Engine.Render();
        }

        // One-time costs such as compilation and growing buffers fall in this pass, which repeats
        // the same taps and switches as the measured one.
        for (int i = 0; i < 300; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame(i);
        // Taken before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Empty(h.Errors);
        // 300 warm-up and 300 measured frames, with one Update each.
        Assert.Equal(600, h.Find<Shuttle>().Ticks);
        // Each pass switches at 0, 25, up to 275, which is 12 times.
        Assert.Equal(25, h.Find<EnableCounter>().Switches); // woken once, then switched 24 times
    }

    [Theory]
    [InlineData("#BFD7FF", 191, 215, 255, 255)]
    [InlineData("2B3C96", 43, 60, 150, 255)]
    [InlineData("#00000080", 0, 0, 0, 128)]
    public void A_hex_colour_reads_right_without_allocating(string hex, int r, int g, int b, int a)
    {
        // Pictures parse colours inside per-pixel shaders: a few strings a call was tens of megabytes a picture.
        _ = Color.Hex(hex);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var c = Color.Hex(hex);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Channels are floats from 0 to 1, so scaling by 255 and rounding recovers the written
        // byte: 0x80 comes back as 128. Six digits give full alpha, and the leading # is optional.
        Assert.Equal((r, g, b, a), ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255), (int)MathF.Round(c.a * 255)));
        Assert.Equal(0, allocated);
    }
}
