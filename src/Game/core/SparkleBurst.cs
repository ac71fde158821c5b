using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Engine;

namespace Tubeshift.Core;

/// <summary>A short burst of sparkles that fly outwards, fade and then remove the whole effect.</summary>
public sealed class SparkleBurst : Component
{
    public float Lifetime = 0.7f;
    public float Speed = 2.4f;

    /// <summary>Scene data: the sparkle pictures, children of the effect's object.</summary>
    public SpriteRenderer[] particles = [];

    private Vector2[] _velocities = [];
    private float[] _baseScale = [];
    private float _age;

    /// <summary>A recipe for a burst of <paramref name="count"/> sparkles drawn above the balls.</summary>
    public static Template<SparkleBurst> CreateTemplate(int count = 12, float size = 0.22f) => new("Win Effect", root =>
    {
        var burst = root.AddComponent<SparkleBurst>();
        var sprite = GameArt.Sparkle;
        float scale = size / MathF.Max(sprite.WorldSize.X, 1e-4f);
        burst.particles = new SpriteRenderer[count];
        for (int i = 0; i < count; i++)
        {
            var o = root.Engine.CreateObject("Sparkle", root);
            o.LocalScale = new Vector3(scale, scale, 1);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingOrder = 20;
            burst.particles[i] = sr;
        }
        return burst;
    });

    protected override void Awake()
    {
        int n = particles.Length;
        _velocities = new Vector2[n];
        _baseScale = new float[n];
        for (int i = 0; i < n; i++)
        {
            float angle = (i + Rand.Range(-0.3f, 0.3f)) * (MathF.Tau / Math.Max(n, 1));
            float speed = Speed * Rand.Range(0.6f, 1.1f);
            _velocities[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            _baseScale[i] = particles[i].SceneObject.LocalScale.X * Rand.Range(0.7f, 1.2f);
        }
    }

    protected override void Update()
    {
        float dt = Time.Delta;
        _age += dt;
        float life = Math.Clamp(_age / Lifetime, 0f, 1f);
        float drag = MathF.Max(0f, 1f - 3f * dt);
        for (int i = 0; i < particles.Length; i++)
        {
            var sr = particles[i];
            if (!sr.Alive()) continue;
            var o = sr.SceneObject;
            var p = o.LocalPosition;
            o.LocalPosition = new Vector3(p.X + _velocities[i].X * dt, p.Y + _velocities[i].Y * dt, p.Z);
            _velocities[i] *= drag;
            float s = _baseScale[i] * (1f - 0.6f * life);
            o.LocalScale = new Vector3(s, s, 1);
            sr.Color = sr.Color.WithAlpha(1f - life);
        }
        if (_age >= Lifetime) Engine.Destroy(SceneObject);
    }
}
