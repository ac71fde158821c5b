using System.Numerics;
using Tubeshift.Engine;

namespace Tubeshift.Runtime;

/// <summary>Component-wise helpers for 2D and 3D vectors; every one returns a new vector.</summary>
public static class VectorExtensions
{
    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector2 WithX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 WithY(this Vector2 v, float y) => new(v.X, y);
    public static Vector3 WithXY(this Vector3 v, float x, float y) => new(x, y, v.Z);
    public static Vector3 WithXZ(this Vector3 v, float x, float z) => new(x, v.Y, z);
    public static Vector3 WithYZ(this Vector3 v, float y, float z) => new(v.X, y, z);

    public static Vector2 ToXZ(this Vector3 v) => new(v.X, v.Z);

    public static Vector3 ToXZtoXYZ(this Vector2 v, float? y = null) => new(v.X, y ?? 0f, v.Y);

    /// <summary>A float between the smaller and the larger component, both included.</summary>
    public static float RandomWithIn(this Vector2 v) => Rand.Range(MathF.Min(v.X, v.Y), MathF.Max(v.X, v.Y));

    /// <summary>An integer from the smaller component up to, but not including, the larger.</summary>
    public static int RandomWithIn(this Vector2Int v) => Rand.Range(Math.Min(v.X, v.Y), Math.Max(v.X, v.Y));

    public static float Lerb(this Vector2Int v, float value) => v.X + (v.Y - v.X) * Math.Clamp(value, 0f, 1f);

    /// <summary><paramref name="val"/> limited to [x, y]; the lower end wins when the range is reversed.</summary>
    public static float Clamp(this Vector2 v, float val)
    {
        if (val < v.X) return v.X;
        if (val > v.Y) return v.Y;
        return val;
    }

    public static Vector2 GetNearestPointToVector(this Vector2 vec, Vector2 point) =>
        vec.GetNearestPointToVector(point, out _, out _);

    public static Vector2 GetNearestPointToVector(this Vector2 vec, Vector2 point, out float distance) =>
        vec.GetNearestPointToVector(point, out distance, out _);

    /// <summary>The point of the segment from the origin to <paramref name="vec"/> nearest to <paramref name="point"/>.</summary>
    public static Vector2 GetNearestPointToVector(this Vector2 vec, Vector2 point, out float distance, out bool endNearest)
    {
        // A zero-length segment is its origin (the plain angle rule would call it perpendicular).
        if (Angle(vec, point) >= 90f || vec.LengthSquared() < 1e-30f)
        {
            distance = point.Length();
            endNearest = true;
            return Vector2.Zero;
        }
        if (Angle(point - vec, -vec) >= 90f)
        {
            distance = (point - vec).Length();
            endNearest = true;
            return vec;
        }
        float theta = Angle(vec, point) * (MathF.PI / 180f);
        float length = point.Length();
        distance = MathF.Sin(theta) * length;
        endNearest = false;
        return Vector2.Normalize(vec) * (length * MathF.Cos(theta));
    }

    /// <summary>Unsigned angle in degrees; 0 when either vector is (nearly) zero.</summary>
    internal static float Angle(Vector2 a, Vector2 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector2.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
