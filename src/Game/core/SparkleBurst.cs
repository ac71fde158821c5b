using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Engine;

namespace Tubeshift.Core;

/// <summary>A short burst of sparkles that fly outwards, fade and then remove the whole effect.</summary>
public sealed class SparkleBurst : Component
{
    public float Lifetime { get; set; } = 0.7f;
    public float Speed { get; set; } = 2.4f;

    /// <summary>Scene data: the sparkle pictures, children of the effect's object.</summary>
    public SpriteRenderer[] particles { get; set; } = [];

    /// <summary>Set by a tube that keeps its burst: at the end it is switched off to be played again, not removed.</summary>
    public bool reusable { get; set; }

    private Vector2[] _velocities = [];
    private float[] _baseScale = [];
    private Vector3[] _startPositions = [];
    private float[] _startScale = [];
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
        _startPositions = new Vector3[n];
        _startScale = new float[n];
        for (int i = 0; i < n; i++)
        {
            var o = particles[i].SceneObject;
            _startPositions[i] = o.LocalPosition;
            _startScale[i] = o.LocalScale.X;
        }
        _scattered = false;
    }

    /// <summary>Starts the burst again at <paramref name="position"/>, from its first frame.</summary>
    public void Play(Vector3 position)
    {
        Position = position;
        _age = 0f;
        for (int i = 0; i < particles.Length; i++)
        {
            var sr = particles[i];
            if (!sr.Alive()) continue;
            var o = sr.SceneObject;
            o.LocalPosition = _startPositions[i];
            o.LocalScale = new Vector3(_startScale[i], _startScale[i], 1);
            sr.Color = sr.Color.WithAlpha(1f);
        }
        _scattered = false;
        SceneObject.SetActive(true);
    }

    // Directions are drawn on the burst's first frame, so a burst kept unplayed draws nothing from the random source.
    private bool _scattered;

    private void Scatter()
    {
        _scattered = true;
        int n = particles.Length;
        for (int i = 0; i < n; i++)
        {
            float angle = (i + Rand.Range(-0.3f, 0.3f)) * (MathF.Tau / Math.Max(n, 1));
            float speed = Speed * Rand.Range(0.6f, 1.1f);
            _velocities[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            _baseScale[i] = _startScale[i] * Rand.Range(0.7f, 1.2f);
        }
    }

    protected override void Update()
    {
        if (!_scattered) Scatter();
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
        if (_age < Lifetime) return;
        if (reusable) SceneObject.SetActive(false);
        else Engine.Destroy(SceneObject);
    }
}
