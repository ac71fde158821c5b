/*
 * Tells whether a world point lies on an object's shape. Contains takes the point back into the
 * object's local space, and each subclass tests it there against a shape centred on zero.
 */
using System.Numerics;

namespace Tubeshift.Engine;

/// <summary>A 2D shape for hit testing taps in the world.</summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }

    public bool Contains(Vector2 world)
    {
        Matrix3x2.Invert(SceneObject.WorldMatrix, out var inv);
        // Subtracted after the inverse transform, so the offset is in local units and turns and
        // scales with the object.
        return ContainsLocal(Vector2.Transform(world, inv) - Offset);
    }

    protected abstract bool ContainsLocal(Vector2 local);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= Size.X * 0.5f && MathF.Abs(p.Y) <= Size.Y * 0.5f;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;
}

/// <summary>Static access to hit testing in the running engine.</summary>
public static class Physics2D
{
    public static Collider2D? OverlapPoint(Vector2 world) => GameEngine.Current.FirstColliderAt(world);
}
