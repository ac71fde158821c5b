/*
 * Checks the draw list that the engine produces for sprites in the world: their order, which ones
 * are left out, and their size, position and rotation. Add creates sprites from one shared
 * texture, and WorldSprites reduces a list to x positions, which serve as the sprites' identities
 * in the order test. The tests render straight after building the scene, without stepping a frame.
 */
using System.Numerics;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

public class DrawListTests
{
    private static readonly Sprite Square = new(new Texture("square", 100, 50), pixelsPerUnit: 100); // 1 x 0.5 world units

    /// <summary>
    /// The picture is 100 x 50 pixels at 100 pixels per unit, so with no scale the sprite measures
    /// 1 x 0.5 in the world.
    /// </summary>
    private static SpriteRenderer Add(GameEngine e, string name, int order, SceneObject? parent = null)
    {
        var sr = e.CreateObject(name, parent).AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(Square.Texture, name, 100);
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>The x position of each world sprite, in drawing order.</summary>
    private static List<string> WorldSprites(DrawList list)
    {
        var xs = new List<string>();
        // Filters by kind and space so that commands of other sorts do not disturb the comparison.
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Sprite && c.Space == DrawSpace.World) xs.Add($"{c.Position.X}");
        return xs;
    }

    [Fact]
    public void World_sprites_go_by_sorting_order_then_creation_and_hidden_ones_are_left_out()
    {
        var h = new Harness();
        h.Built(e =>
        {
            e.CreateObject("Camera").AddComponent<Camera>();
            var hidden = e.CreateObject("Hidden parent");
            float x = 0;
            // Equal orders (a and d, c and late) test the tie-break by creation. The two extreme
            // values would break a comparison done by subtraction, which overflows.
            foreach (var (name, order) in new[] { ("a", 2), ("b", -1), ("c", 0), ("late", 0), ("d", 2), ("e", int.MinValue), ("f", int.MaxValue) })
                Add(e, name, order).SceneObject.Position = new Vector3(x++, 0, 0);
            // These four sprites are hidden in different ways: by an inactive parent, a disabled
            // component, a clear colour and a missing picture. If one were drawn, an extra
            // position would appear in the list.
            Add(e, "inactive", 0, hidden);
            hidden.SetActive(false);
            Add(e, "disabled", 0).Enabled = false;
            Add(e, "clear", 0).Color = Color.Clear;
            Add(e, "no picture", 0).Sprite = null;
        });
        // Switched on after later sprites were made, so it wakes last but was made early.
        h.Object("c").SetActive(false);
        h.Object("c").SetActive(true);

        var list = h.Engine.Render();

        // Positions 0..6 are a, b, c, late, d, e, f.
        Assert.Equal(new[] { "5", "1", "2", "3", "0", "4", "6" }, WorldSprites(list));
    }

    [Fact]
    public void World_size_follows_the_scale_of_the_object_and_its_parents()
    {
        var h = new Harness();
        SpriteRenderer sr = null!, sized = null!, flipped = null!;
        h.Built(e =>
        {
            e.CreateObject("Camera").AddComponent<Camera>();
            var parent = e.CreateObject("Parent");
            parent.LocalScale = new Vector3(2, 2, 1);
            parent.Position = new Vector3(1, 1, 0);
            sr = Add(e, "Scaled", 0, parent);
            sr.SceneObject.LocalScale = new Vector3(1.5f, 3, 1);
            sr.SceneObject.LocalPosition = new Vector3(1, 0, 0);
            sized = Add(e, "Sized", 1);
            // An explicit size replaces the picture's own size, but the object's scale still
            // applies: 4 * 0.5 = 2.
            sized.Size = new Vector2(4, 4);
            sized.SceneObject.LocalScale = new Vector3(0.5f, 0.5f, 1);
            flipped = Add(e, "Turned", 2);
            flipped.SceneObject.LocalAngle = MathF.PI / 2;
        });

        // Sorting orders 0, 1 and 2 fix the indexes used below. The commands are copied to an
        // array so that LINQ can filter them.
        var cmds = h.Engine.Render().Commands.ToArray().Where(c => c.Space == DrawSpace.World).ToArray();

        Assert.Equal(new Vector2(3, 3), cmds[0].Size); // 1 x 0.5 at 1.5 x 3 under 2
        // The local offset of 1 is doubled by the parent's scale and added to the parent's
        // position: 1 + 2 = 3, while y stays 1.
        Assert.Equal(new Vector2(3, 1), cmds[0].Position);
        Assert.Equal(new Vector2(2, 2), cmds[1].Size);
        // Turning does not swap width and height; the size stays 1 x 0.5 and the quarter turn is
        // carried in Rotation.
        Assert.Equal(1f, cmds[2].Size.X, 4);
        Assert.Equal(0.5f, cmds[2].Size.Y, 4);
        Assert.Equal(MathF.PI / 2, cmds[2].Rotation, 4);
    }

    [Fact]
    public void Rendering_changes_nothing_and_without_a_camera_draws_no_world()
    {
        var h = new Harness();
        h.Built(e => Add(e, "Lonely", 0));
        var list = h.Engine.Render();
        Assert.False(list.HasCamera);
        Assert.Empty(WorldSprites(list));
        // The frame count is read between two renders, so the second one must leave the clock as
        // it was.
        long frame = h.Engine.Clock.FrameCount;
        h.Engine.Render();
        Assert.Equal(frame, h.Engine.Clock.FrameCount);
    }
}
