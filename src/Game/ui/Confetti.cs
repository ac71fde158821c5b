/*
 * Throws a fixed set of coloured pieces upward and lets them fall, flutter and fade. Awake builds
 * the pieces once, OnEnable gives them a fresh random start, and Update moves them by the frame
 * time. Both end in Place, which alone writes position, size and alpha to the screen objects.
 * Index i means the same piece in all the arrays.
 */
using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;

namespace Tubeshift.Screens;

/// <summary>A burst of fluttering confetti over the whole panel each time it appears.</summary>
public sealed class ConfettiBurst : Component
{
    /// <summary>
    /// Sizes the arrays in Awake and bounds the later loops, so set it before Awake and leave it
    /// alone afterwards.
    /// </summary>
    public int count = 90;
    public float lifetime = 2.8f;

    private UiRect[] _pieces = Array.Empty<UiRect>();
    private UiImage[] _images = Array.Empty<UiImage>();
    private Vector2[] _position = Array.Empty<Vector2>();
    private Vector2[] _velocity = Array.Empty<Vector2>();
    private float[] _phase = Array.Empty<float>();
    private float[] _spin = Array.Empty<float>();
    private Vector2[] _size = Array.Empty<Vector2>();
    private float _age;

    protected override void Awake()
    {
        _pieces = new UiRect[count];
        _images = new UiImage[count];
        _position = new Vector2[count];
        _velocity = new Vector2[count];
        _phase = new float[count];
        _spin = new float[count];
        _size = new Vector2[count];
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
        var rect = GetComponent<UiRect>();
        var area = rect != null ? rect.LocalArea : new RectF(0, 0, 1080, 1920);
        for (int i = 0; i < count; i++)
        {
            _position[i] = new Vector2(area.Width * Rand.Range(0.3f, 0.7f), area.Height * Rand.Range(0.28f, 0.4f));
            // Y grows downward, so these negative angles all launch upward, from about 14 degrees
            // above one side to 14 above the other.
            float angle = Rand.Range(-MathF.PI * 0.92f, -MathF.PI * 0.08f);
            float speed = Rand.Range(900f, 2100f);
            _velocity[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            _phase[i] = Rand.Range(0f, MathF.Tau);
            _spin[i] = Rand.Range(6f, 14f);
            _size[i] = new Vector2(Rand.Range(22f, 34f), Rand.Range(34f, 52f));
            _images[i].Color = GameArt.BallColor(i % GameArt.ColorCount);
        }
        // Placed at once, so a reopened panel does not start with the last burst's positions and
        // faded alpha.
        Place();
    }

    protected override void Update()
    {
        float dt = Time.Delta;
        _age += dt;
        for (int i = 0; i < count; i++)
        {
            var v = _velocity[i];
            v.Y += 2600f * dt;
            // Drag, floored at 0 so that a frame longer than 0.625 seconds stops a piece instead
            // of reversing it. Against the pull of 2600, falling speed levels off near 1625.
            v *= MathF.Max(0, 1f - 1.6f * dt);
            _velocity[i] = v;
            _position[i] += v * dt;
            _phase[i] += _spin[i] * dt;
        }
        Place();
    }

    private void Place()
    {
        // Opaque until the last 0.6 seconds: with a lifetime of 2.8, alpha is 1 up to age 2.2, 0.5
        // at 2.5 and 0 from 2.8 on.
        float fade = Math.Clamp((lifetime - _age) / 0.6f, 0f, 1f);
        for (int i = 0; i < count; i++)
        {
            // Flutter: the piece's width swings like a tumbling ribbon.
            float w = _size[i].X * MathF.Max(0.15f, MathF.Abs(MathF.Cos(_phase[i])));
            _pieces[i].SetCentered(Vector2.Zero, _position[i], new Vector2(w, _size[i].Y));
            var c = _images[i].Color;
            _images[i].Color = c.WithAlpha(fade);
        }
    }
}
