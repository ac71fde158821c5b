/*
 * Registers a builder under the name "Demo" that fills the scene with a camera, a tappable box and
 * a canvas with two texts. From then on the work is done by the component on the box: in each
 * update it polls the keyboard and the pointer, turns a press into world coordinates and counts it
 * when the collider found there belongs to its own object. The tone for a hit is computed once in
 * Awake and reused.
 */
using System.Numerics;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;

namespace Tubeshift.Scenes;

/// <summary>A small scene that proves drawing, text, taps, keys and sound until the real scenes exist.</summary>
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
        Array.Fill(tex.Pixels, Color.Hex("#FF5A5F").ToRgba32());
        var sr = box.AddComponent<SpriteRenderer>();
        // Eight pixels at 4 per unit give a sprite 2 units wide and high, equal to the collider
        // size below; change both together or the tappable area no longer matches the picture.
        sr.Sprite = new Sprite(tex, pixelsPerUnit: 4);
        box.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        box.AddComponent<DemoClickCounter>();

        var canvasObj = engine.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UiRect>().Stretch();
        var title = engine.CreateObject("Title", canvasObj);
        var rect = title.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        // Y grows downwards from the top edge, so this band runs from 120 to 320 units below it.
        rect.OffsetMin = new Vector2(0, 120);
        rect.OffsetMax = new Vector2(0, 320);
        var text = title.AddComponent<UiText>();
        text.Text = "Tubeshift";
        text.FontSize = 110;
        text.Color = Color.White;

        var hint = engine.CreateObject("Hint", canvasObj);
        var hintRect = hint.AddComponent<UiRect>();
        hintRect.AnchorMin = new Vector2(0, 1);
        hintRect.AnchorMax = new Vector2(1, 1);
        // Both anchors lie on the bottom edge, so negative offsets reach up: from 560 to 240 units
        // above it.
        hintRect.OffsetMin = new Vector2(140, -560);
        hintRect.OffsetMax = new Vector2(-140, -240);
        var hintText = hint.AddComponent<UiText>();
        hintText.Text = "Tap the box to count the taps. Space logs a key press.";
        hintText.FontSize = 52;
        hintText.Wrap = true;
        hintText.Color = Color.Hex("#C9CEF2");
    }
}

/// <summary>Counts taps on its collider and Space presses, logs each one and plays a short blip for a tap.</summary>
public sealed class DemoClickCounter : Component
{
    private AudioClip? _blip;

    public int Clicks { get; private set; }

    protected override void Awake() => _blip = MakeBlip();

    protected override void Update()
    {
        // Tested before the pointer check, whose early return would otherwise swallow the key in
        // frames without a press.
        if (Input.KeyDown(Key.Space)) Log.Info("demo key Space");
        if (!Input.PointerDown) return;
        var cam = Engine.MainCamera;
        if (cam == null) return;
        var world = cam.ScreenToWorldPoint(Input.PointerPosition);
        // A press over no collider yields null, which never equals this object, so it is not
        // counted.
        if (Physics2D.OverlapPoint(new Vector2(world.X, world.Y))?.SceneObject == SceneObject)
        {
            Clicks++;
            Log.Info($"demo box clicked {Clicks}");
            if (_blip != null) Sound.PlayClipAtPoint(_blip, cam.Position, 0.35f);
        }
    }

    /// <summary>A tenth of a second of a fading 880 Hz tone.</summary>
    private static AudioClip MakeBlip()
    {
        const int rate = 44100;
        var samples = new float[rate / 10];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            // The second factor fades the tone evenly: 1 at the first of the 4410 samples, 0.5 at
            // sample 2205 and almost 0 at the last, so the sound does not end in an audible click.
            samples[i] = MathF.Sin(2 * MathF.PI * 880 * t) * (1 - i / (float)samples.Length);
        }
        return new AudioClip("demo-blip", samples, rate);
    }
}
