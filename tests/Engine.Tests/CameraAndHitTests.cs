/*
 * Checks the camera's mapping between screen and world points, and which collider is found at a
 * point. Colliders builds one fixed scene with turned, scaled, overlapping and switched off
 * shapes, and the hit tests probe it at chosen coordinates. The last test joins both halves: a tap
 * given in world units goes through the pointer position, back through the camera and into the
 * collider lookup.
 */
using System.Numerics;
using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

public class CameraAndHitTests
{
    /// <summary>
    /// The rows cover portrait, landscape, square and very tall screens, with the camera at and
    /// away from the origin.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 5f, 0f, 0f)]
    [InlineData(1080, 1920, 5f, 3f, -2f)]
    [InlineData(1920, 1080, 7.5f, -4f, 1f)]
    [InlineData(800, 800, 2f, 0.5f, 0.5f)]
    [InlineData(320, 1280, 10f, 100f, 200f)]
    public void Screen_and_world_points_map_both_ways_at_any_screen_shape(int width, int height, float size, float camX, float camY)
    {
        var h = new Harness().Resize(width, height);
        Camera cam = null!;
        h.Built(e =>
        {
            cam = e.CreateObject("Camera").AddComponent<Camera>();
            cam.OrthographicSize = size;
            cam.SceneObject.Position = new Vector3(camX, camY, -10);
        });

        // The centre of the screen is the camera; the top-left corner is up and to the left of it.
        AssertNear(new Vector3(camX, camY, 0), cam.ScreenToWorldPoint(new Vector2(width / 2f, height / 2f)));
        // OrthographicSize is half the view height, and the half width follows from the aspect
        // ratio. For 540 x 960 at size 5 the half width is 5 * 540 / 960 = 2.8125, so the corner
        // is (-2.8125, 5) and the view is 5.625 wide.
        AssertNear(new Vector3(camX - size * width / height, camY + size, 0), cam.ScreenToWorldPoint(Vector2.Zero));
        Assert.Equal(2f * size * width / height, cam.ViewWidth, 3);

        // Two opposite corners and an off-centre point: a swapped or mirrored axis could pass
        // unnoticed at the centre alone.
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(width, height), new Vector2(width * 0.3f, height * 0.8f) })
        {
            var back = cam.WorldToScreenPoint(cam.ScreenToWorldPoint(screen));
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
        }
        var world = new Vector3(camX + 1.25f, camY - 0.75f, 0);
        AssertNear(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)));
    }

    /// <summary>
    /// Compares by distance, since the mapping goes through float arithmetic and exact equality
    /// would be too strict.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Box "Rotated": 2 x 1 under a parent turned 90 degrees at (5, 0), so 1 wide and 2 tall in the world.
    /// Circle "Scaled": radius 0.5 under a parent scaled 3 at (-5, 0), so radius 1.5 in the world.
    /// "Front" and "Back" overlap at (0, 5); "Off" (inactive) and "Disabled" sit at (0, -5), "Under" beneath them.
    /// </summary>
    private static Harness Colliders()
    {
        var h = new Harness();
        h.Built(e =>
        {
            var turned = e.CreateObject("Turned");
            turned.Position = new Vector3(5, 0, 0);
            turned.LocalAngle = MathF.PI / 2;
            // The box is made under the turned parent and has no rotation of its own, so a hit
            // test that ignored parents would see it 2 wide and 1 tall.
            e.CreateObject("Rotated", turned).AddComponent<BoxCollider2D>().Size = new Vector2(2, 1);

            var grown = e.CreateObject("Grown");
            grown.Position = new Vector3(-5, 0, 0);
            grown.LocalScale = new Vector3(3, 3, 1);
            e.CreateObject("Scaled", grown).AddComponent<CircleCollider2D>();

            // Front is made before Back, and that order decides the hit where they overlap. Front
            // spans x from -1 to 1 and Back from -2 to 2, so x = 1.5 reaches Back alone.
            Box(e, "Front", new Vector2(0, 5), 2);
            Box(e, "Back", new Vector2(0, 5), 4);

            Box(e, "Off", new Vector2(0, -5), 2).SceneObject.SetActive(false);
            Box(e, "Disabled", new Vector2(0, -5), 2).Enabled = false;
            // Shifted to span x from -0.1 to 1.9, so at x = 0 it lies beneath the two switched off
            // boxes, while at x = -0.5 those two are the sole shapes there and the result must be
            // null.
            Box(e, "Under", new Vector2(0.9f, -5), 2);
        });
        return h;
    }

    private static BoxCollider2D Box(GameEngine e, string name, Vector2 at, float size)
    {
        var o = e.CreateObject(name);
        o.Position = new Vector3(at, 0);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(size);
        return box;
    }

    [Theory]
    [InlineData(5f, 0.9f, "Rotated")]
    [InlineData(5.45f, 0f, "Rotated")]
    [InlineData(5.6f, 0f, null)] // inside the unturned box, outside the turned one
    [InlineData(5f, 1.1f, null)]
    [InlineData(-5f, 1.4f, "Scaled")]
    [InlineData(-3.95f, -0.95f, "Scaled")] // 1.42 from the centre
    [InlineData(-3.9f, -1.1f, null)] // 1.56 from the centre
    [InlineData(0f, 5f, "Front")] // both overlap: the first made wins
    [InlineData(1.5f, 5f, "Back")]
    [InlineData(0f, -5f, "Under")] // inactive and disabled colliders let taps through
    [InlineData(-0.5f, -5f, null)]
    public void The_first_collider_at_a_point_honours_transforms_and_skips_switched_off_ones(float x, float y, string? expected)
    {
        var h = Colliders();
        var hit = h.Engine.FirstColliderAt(new Vector2(x, y));
        // A miss gives a null hit, which the conditional access turns into the null name that the
        // miss rows expect.
        Assert.Equal(expected, hit?.SceneObject.Name);
        // The static lookup must return the very same collider instance as the engine's own.
        Assert.Same(hit, Physics2D.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void A_collider_switched_on_later_and_one_destroyed_are_seen_as_such()
    {
        var h = Colliders();
        // Off was made before Under, so once active it takes precedence at the shared point.
        h.Object("Off").SetActive(true);
        Assert.Equal("Off", h.Engine.FirstColliderAt(new Vector2(0, -5))?.SceneObject.Name);
        h.Engine.DestroyImmediate(h.Object("Front"));
        Assert.Equal("Back", h.Engine.FirstColliderAt(new Vector2(0, 5))?.SceneObject.Name);
    }

    [Fact]
    public void A_tap_on_the_world_reaches_the_collider_under_it()
    {
        var h = Colliders().Resize(1080, 1920);
        // Size 8 on a 1080 x 1920 screen shows 4.5 units to either side of the camera, enough for
        // the tap at x = -4.2.
        h.Engine.CreateObject("Camera").AddComponent<Camera>().OrthographicSize = 8;
        // Nullable, so a tap that is not noticed fails the test instead of passing for a point at
        // the origin.
        Vector2? world = null;
        h.Engine.CreateObject("Reader").AddComponent<Probe>().OnHook = (p, hook) =>
        {
            // The hook is called for other events too, and the pointer is of interest just in the
            // frame of the press.
            if (hook != "Update" || !Input.PointerDown) return;
            var w = Camera.Main!.ScreenToWorldPoint(Input.PointerPosition);
            world = new Vector2(w.X, w.Y);
        };
        h.Step();
        h.TapWorld(new Vector2(-4.2f, 0.3f));
        Assert.NotNull(world);
        // The tap is 0.8 and 0.3 away from the circle's centre at (-5, 0), about 0.85 in all:
        // outside the unscaled radius of 0.5 but inside the scaled 1.5.
        Assert.Equal("Scaled", Physics2D.OverlapPoint(world!.Value)?.SceneObject.Name);
    }
}
