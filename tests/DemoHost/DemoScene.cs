using System.Numerics;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;

namespace Tubeshift.DemoHost;

/// <summary>A small scene that proves drawing, text, taps, keys and sound in the real window, with nothing of the game in the way.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(GameEngine engine)
    {
        var cam = engine.CreateObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.Background = Color.Hex("#1B1F3B");
        var box = engine.CreateObject("Box");
        box.Position = new Vector3(0, 1, 0);
        var tex = new Texture("demo-box", 8, 8);
        Array.Fill(tex.Pixels, DemoClickCounter.BoxColours[0].ToRgba32());
        var sr = box.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(tex, pixelsPerUnit: 4);
        box.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        box.AddComponent<AudioSource>();
        box.AddComponent<DemoClickCounter>();

        // Translucent glass over the box's right edge: it must blend, not add.
        var glass = engine.CreateObject("Glass");
        glass.Position = new Vector3(1, 0.5f, 0);
        var glassTex = new Texture("demo-glass", 4, 4) { Smooth = false };
        Array.Fill(glassTex.Pixels, new Color(1, 1, 1, 160 / 255f).ToRgba32());
        var glassRenderer = glass.AddComponent<SpriteRenderer>();
        glassRenderer.Sprite = new Sprite(glassTex, pixelsPerUnit: 8);
        glassRenderer.Color = new Color(0.6f, 0.8f, 1f, 0.8f);
        glassRenderer.SortingOrder = 1;

        var canvasObj = engine.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UiRect>().Stretch();
        var title = engine.CreateObject("Title", canvasObj);
        var rect = title.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.OffsetMin = new Vector2(0, 120);
        rect.OffsetMax = new Vector2(0, 320);
        var text = title.AddComponent<UiText>();
        text.Text = "Tubeshift";
        text.FontSize = 110;
        text.Color = Color.White;
        text.Bold = true;

        var hint = engine.CreateObject("Hint", canvasObj);
        var hintRect = hint.AddComponent<UiRect>();
        hintRect.AnchorMin = new Vector2(0, 1);
        hintRect.AnchorMax = new Vector2(1, 1);
        hintRect.OffsetMin = new Vector2(140, -560);
        hintRect.OffsetMax = new Vector2(-140, -240);
        var hintText = hint.AddComponent<UiText>();
        hintText.Text = "Tap the box to count the taps. Space logs a key press, B floods the speakers, Escape quits.";
        hintText.FontSize = 52;
        hintText.Wrap = true;
        hintText.Color = Color.Hex("#C9CEF2");

        // A band wider than its clipping parent: only the parent's part of it may show.
        var strip = engine.CreateObject("Clip Strip", canvasObj);
        var stripRect = strip.AddComponent<UiRect>();
        stripRect.AnchorMin = new Vector2(0, 1);
        stripRect.AnchorMax = new Vector2(1, 1);
        stripRect.OffsetMin = new Vector2(240, -200);
        stripRect.OffsetMax = new Vector2(-240, -120);
        stripRect.Clip = true;
        var band = engine.CreateObject("Band", strip);
        band.AddComponent<UiRect>().Stretch(left: -200, right: -200);
        band.AddComponent<UiImage>().Color = Color.Hex("#3DDC97");
    }
}

/// <summary>
/// Counts taps on its collider and logs each one with a short blip and a change of colour; logs Space; quits
/// on Escape. B plays more sounds at once than a sound device has voices, then one more from an audio source,
/// to show the game survives.
/// </summary>
public sealed class DemoClickCounter : Component
{
    private const int BurstVoices = 256;
    /// <summary>The box's colours, one after another with each tap.</summary>
    public static readonly Color[] BoxColours = [Color.Hex("#FF5A5F"), Color.Hex("#FFC145")];

    private AudioClip? _blip;
    private AudioClip? _hum;
    private AudioSource? _source;
    private bool _sourceAfterBurst;

    public int Clicks { get; private set; }

    protected override void Awake()
    {
        _blip = Tone("demo-blip", 880, 0.1f);
        _hum = Tone("demo-hum", 220, 0.5f);
        _source = GetComponent<AudioSource>();
        if (_source != null) _source.Clip = _blip;
    }

    protected override void Update()
    {
        var cam = Engine.MainCamera;
        if (_sourceAfterBurst)
        {
            // A frame later every voice is still busy with the burst.
            _sourceAfterBurst = false;
            _source?.Play();
        }
        if (Input.KeyDown(Key.Space)) Log.Info("demo key Space");
        if (Input.KeyDown(Key.B) && _hum != null && cam != null)
        {
            Log.Info("demo burst");
            for (int i = 0; i < BurstVoices; i++) Sound.PlayClipAtPoint(_hum, cam.Position, 0.002f);
            _sourceAfterBurst = true;
        }
        if (Input.KeyDown(Key.Escape))
        {
            Log.Info("demo quit");
            Tubeshift.Engine.Platform.Quit();
        }
        if (!Input.PointerDown || cam == null) return;
        var world = cam.ScreenToWorldPoint(Input.PointerPosition);
        if (Physics2D.OverlapPoint(new Vector2(world.X, world.Y))?.SceneObject == SceneObject)
        {
            Clicks++;
            Log.Info($"demo box clicked {Clicks}");
            if (GetComponent<SpriteRenderer>()?.Sprite?.Texture is { } tex)
            {
                Array.Fill(tex.Pixels, BoxColours[Clicks % BoxColours.Length].ToRgba32());
                tex.MarkChanged();
            }
            if (_blip != null) Sound.PlayClipAtPoint(_blip, cam.Position, 0.35f);
        }
    }

    /// <summary>A fading sine tone.</summary>
    private static AudioClip Tone(string name, float hz, float seconds)
    {
        const int rate = 44100;
        var samples = new float[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            samples[i] = MathF.Sin(2 * MathF.PI * hz * t) * (1 - i / (float)samples.Length);
        }
        return new AudioClip(name, samples, rate);
    }
}
