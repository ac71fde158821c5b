using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;

namespace Tubeshift.UI;

/// <summary>
/// Two confetti cannons at the lower corners that fire each time the panel appears; the pieces flutter down.
/// A panel may hold two, one behind its card and one in front, for depth.
/// </summary>
public sealed class ConfettiBurst : Component
{
    internal int count = 70;

    /// <summary>Seconds from the first shot until the last piece has faded.</summary>
    private const float Lifetime = 4.2f;

    /// <summary>Pieces leave the cannons over this many seconds, a stream rather than one puff.</summary>
    private const float Volley = 0.35f;

    private const float Gravity = 2400f;
    private const float LaunchDrag = 2f;
    private const float FadeSeconds = 0.8f;

    private UiRect[] _pieces = Array.Empty<UiRect>();
    private UiImage[] _images = Array.Empty<UiImage>();
    private Vector2[] _position = Array.Empty<Vector2>();
    private Vector2[] _velocity = Array.Empty<Vector2>();
    private Vector2[] _size = Array.Empty<Vector2>();
    private Color[] _colour = Array.Empty<Color>();
    private float[] _delay = Array.Empty<float>();
    private float[] _flip = Array.Empty<float>();
    private float[] _flipSpeed = Array.Empty<float>();
    private float[] _sway = Array.Empty<float>();
    private float[] _fallSpeed = Array.Empty<float>();
    private float _age;
    private bool _cleared;

    /// <summary>Seconds since the burst started.</summary>
    public float Age => _age;

    /// <summary>Whether any piece can still be seen.</summary>
    public bool Visible => _age < Lifetime;

    protected override void Awake()
    {
        _pieces = new UiRect[count];
        _images = new UiImage[count];
        _position = new Vector2[count];
        _velocity = new Vector2[count];
        _size = new Vector2[count];
        _colour = new Color[count];
        _delay = new float[count];
        _flip = new float[count];
        _flipSpeed = new float[count];
        _sway = new float[count];
        _fallSpeed = new float[count];
        for (int i = 0; i < count; i++)
        {
            var piece = Engine.CreateObject("Piece", SceneObject);
            _pieces[i] = piece.AddComponent<UiRect>();
            _images[i] = piece.AddComponent<UiImage>();
            _images[i].Sprite = GameArt.Confetti;
            _images[i].RaycastTarget = false;
        }
    }

    protected override void OnEnable()
    {
        _age = 0;
        if (Persistence.PlayerSettings.ReducedMotion)
        {
            // No confetti with reduced motion: the burst is over before it starts.
            _age = Lifetime;
            Clear();
            return;
        }
        var rect = GetComponent<UiRect>();
        var area = rect != null ? rect.LocalArea : new RectF(0, 0, 1080, 1920);
        for (int i = 0; i < count; i++)
        {
            bool left = (i & 1) == 0;
            var muzzle = new Vector2(area.Width * (left ? 0.03f : 0.97f), area.Height * Rand.Range(0.78f, 0.82f));
            // Steep shots climb high near their own side; flat ones cross towards the middle.
            float elevation = Rand.Range(55f, 86f) * MathF.PI / 180f;
            float speed = Rand.Range(3000f, 5000f);
            _position[i] = muzzle;
            _velocity[i] = new Vector2((left ? 1f : -1f) * MathF.Cos(elevation) * speed, -MathF.Sin(elevation) * speed);
            _delay[i] = Rand.Range(0f, Volley);
            _flip[i] = Rand.Range(0f, MathF.Tau);
            _flipSpeed[i] = Rand.Range(5f, 13f);
            _sway[i] = Rand.Range(0f, MathF.Tau);
            _fallSpeed[i] = Rand.Range(150f, 290f);
            _size[i] = new Vector2(Rand.Range(22f, 34f), Rand.Range(26f, 46f));
            // Every ball colour, with a light piece now and then to catch the eye.
            _colour[i] = i % 9 == 8 ? Color.White : GameArt.BallColor(i % GameArt.ColorCount);
        }
        Place();
    }

    protected override void Update()
    {
        float dt = Time.Delta;
        _age += dt;
        if (!Visible)
        {
            if (!_cleared) Clear();
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (_age < _delay[i]) continue;
            var v = _velocity[i];
            if (v.Y < 0)
            {
                // The shot: gravity and air brake it quickly.
                v.Y += Gravity * dt;
                v *= MathF.Max(0f, 1f - LaunchDrag * dt);
            }
            else
            {
                // The fall: a paper piece soon drifts at its own slow speed, swaying from side to side.
                float ease = MathF.Min(1f, 5f * dt);
                v.Y += (_fallSpeed[i] - v.Y) * ease;
                _sway[i] += 2.4f * dt;
                v.X += (90f * MathF.Sin(_sway[i]) - v.X) * ease;
            }
            _velocity[i] = v;
            _position[i] += v * dt;
            _flip[i] += _flipSpeed[i] * dt;
        }
        Place();
    }

    private void Clear()
    {
        for (int i = 0; i < _images.Length; i++) _images[i].Color = Color.Clear;
        _cleared = true;
    }

    private void Place()
    {
        _cleared = false;
        float fade = Math.Clamp((Lifetime - _age) / FadeSeconds, 0f, 1f);
        for (int i = 0; i < count; i++)
        {
            if (_age < _delay[i])
            {
                _images[i].Color = Color.Clear;
                continue;
            }
            // A tumbling ribbon: its width swings and it darkens as it turns edge-on.
            float turn = MathF.Abs(MathF.Cos(_flip[i]));
            float w = _size[i].X * (0.18f + 0.82f * turn);
            float h = _size[i].Y * (0.5f + 0.5f * MathF.Abs(MathF.Cos(_flip[i] * 0.63f + i)));
            _pieces[i].SetCentered(Vector2.Zero, _position[i], new Vector2(w, h));
            var c = _colour[i];
            float shade = 0.7f + 0.3f * turn;
            _images[i].Color = new Color(c.r * shade, c.g * shade, c.b * shade, fade);
        }
    }
}

/// <summary>Grows a widget from nothing with a small overshoot, a moment after it appears.</summary>
public sealed class PopIn : Component
{
    internal float delay;
    internal float duration = 0.4f;

    private float _age;
    private bool _done;

    /// <summary>Whether the widget has reached its full size.</summary>
    public bool Done => _done;

    protected override void OnEnable()
    {
        _age = 0;
        _done = false;
        SceneObject.LocalScale = new Vector3(0f, 0f, 1f);
    }

    protected override void Update()
    {
        if (_done) return;
        _age += Time.Delta;
        float t = Math.Clamp((_age - delay) / duration, 0f, 1f);
        // Reduced motion: it grows in without the overshoot.
        float s = Persistence.PlayerSettings.ReducedMotion ? 1f - (1f - t) * (1f - t) : EaseOutBack(t);
        SceneObject.LocalScale = new Vector3(s, s, 1f);
        _done = t >= 1f;
    }

    /// <summary>0 to 1 overshooting by about a tenth before settling.</summary>
    public static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
