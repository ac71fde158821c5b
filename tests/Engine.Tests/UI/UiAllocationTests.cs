/*
 * Measures that UI frames allocate no managed memory once warmed up, for a still scrolled grid and
 * for focus moving through one. Each test wraps 60 frames in a local Frames function, runs it once
 * unmeasured and then hands it to AllocationProbe.QuietestWindow. A last check shows that the
 * frames did real work, since an idle UI could pass without allocating either.
 */
using System.Numerics;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps them out of
/// each other's measurements.
/// </summary>
[Collection(Tubeshift.Engine.Tests.AllocationMeasurements.Name)]
public class UiAllocationTests
{
    [Fact]
    public void A_still_level_grid_allocates_nothing_per_frame_to_lay_out_draw_or_hit_test()
    {
        var scene = new UiScene();
        var bar = Ui.Panel(scene.Canvas, "Bar").Rect(Vector2.Zero, Vector2.Zero, new Vector2(1000, 300), new Vector2(1040, 1700))
            .Image(null, Color.Black).Scrollbar(Color.White).Get<UiScrollbar>();
        Ui.Panel(scene.Canvas, "Levels").Stretch(40, 300, 100, 220).Group(0.9f).ScrollView(out var content, bar);
        content.Grid(new Vector2(220, 220), new Vector2(20, 20), 4, new UiPadding(10), HAlign.Center);
        for (int i = 1; i <= 150; i++)
        {
            var tile = content.Child($"Tile{i}").Image(null, Color.White).Button(() => { }).Text(i.ToString(), 64, Color.Black);
            tile.Child("Done").Centered(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(40, 40)).Image(null, Color.Green);
        }
        bar.Value = 0.4f;
        var probe = new Vector2(500, 900);
        void Frames()
        {
            for (int frame = 0; frame < 60; frame++)
            {
                scene.Step();
                scene.Render();
                scene.Engine.Ui.HitTest(probe);
            }
        }
        Frames(); // past first calls

        long allocated = AllocationProbe.QuietestWindow(Frames);

        Assert.Equal(0, allocated);
        // The tiles in view were drawn (three items each); those scrolled out of view are culled.
        int drawn = scene.Render().Count;
        // 150 tiles of three items make 450, so the upper bound of 225 fails if culling stops; the
        // lower bound of 36 stands for twelve tiles drawn.
        Assert.InRange(drawn, 3 * 12, 150 * 3 / 2);
    }

    [Fact]
    public void Moving_the_focus_through_a_scrolled_grid_and_drawing_its_ring_allocate_nothing()
    {
        var scene = new UiScene();
        scene.Engine.Ui.Focus.Enabled = true;
        scene.Engine.Ui.Focus.RingVisible = true;
        Ui.Panel(scene.Canvas, "Levels").Stretch(40, 300, 100, 220).ScrollView(out var content);
        content.Grid(new Vector2(220, 220), new Vector2(20, 20), 4, new UiPadding(10), HAlign.Center);
        for (int i = 1; i <= 100; i++) content.Child($"Tile{i}").Image(null, Color.White).Button(() => { });
        var keys = new[] { Key.Down, Key.Right, Key.Down, Key.Left, Key.Up, Key.Tab };
        // Kept outside Frames so the key cycle runs on between calls: one call sends 20 keys, so
        // the next begins at keys[20 % 6], the third key.
        int frame = 0;
        void Frames()
        {
            for (int f = 0; f < 60; f++)
            {
                if (f % 3 == 0) scene.Engine.Input.QueueKeyDown(keys[frame++ % keys.Length]);
                scene.Step();
                scene.Render();
            }
        }
        Frames();

        long allocated = AllocationProbe.QuietestWindow(Frames);

        Assert.Equal(0, allocated);
        Assert.NotNull(scene.Engine.Ui.Focus.Current);
    }
}
