/*
 * Measures what one engine frame costs in time and managed allocation, without a window. Main
 * registers and loads the scene built by BenchScene, runs unrecorded warm-up frames, then times
 * each call to Frame, which may queue a tap, steps the engine and renders. Wanderer sequences keep
 * the sprites moving, while TapReader and the button listeners count the taps that got through.
 * Those counters and the tap switch are static or scene state that lasts through both phases, so
 * the switch must be set before the first frame.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;

namespace Tubeshift.EngineBench;

/// <summary>
/// Steps a busy scene (moving sprites, each with its own timed sequence, under a small user interface) and
/// reports time and bytes allocated per frame. Run by hand in Release:
/// dotnet run -c Release --project bench/EngineBench [-- sprites frames warmUp [notaps]]
/// </summary>
public static class Program
{
    private const float FrameTime = 1f / 60f;

    public static int Main(string[] args)
    {
        // Arguments are positional, so setting a later one means giving those before it. At least
        // one measured frame is needed: the average and the percentiles below fail on an empty
        // array.
        int sprites = args.Length > 0 ? int.Parse(args[0]) : 200;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 10_000;
        int warmUp = args.Length > 2 ? int.Parse(args[2]) : 2_000;
        _taps = !(args.Length > 3 && args[3] == "notaps");

        if (typeof(GameEngine).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled == true)
            Console.WriteLine("warning: the engine is a Debug build; figures are only meaningful with -c Release");

        var engine = new GameEngine(new EngineOptions { Seed = 1, ScreenWidth = 1080, ScreenHeight = 1920 });
        engine.Scenes.Register("Bench", e => BenchScene.Build(e, sprites));
        engine.Scenes.LoadImmediately("Bench");

        // Warm-up lets JIT compilation and first-use allocations happen before recording. The
        // measured loop counts from 0 again, so the tap schedule restarts with a button tap.
        for (int i = 0; i < warmUp; i++) Frame(engine, i);

        // Both arrays are allocated before the collection count and the loop, which keeps their
        // own memory out of the figures.
        var ticks = new long[frames];
        var bytes = new long[frames];
        int drawn = 0;
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            // The byte counter is read outside the two timestamps, so reading it adds nothing to
            // the time. It covers this thread only; allocations made on other threads would not
            // show.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            drawn = Frame(engine, i);
            long t1 = Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
            ticks[i] = t1 - t0;
        }
        long total = bytes.Sum();
        int gcs = GC.CollectionCount(0) - gcBefore;

        var ms = new double[frames];
        for (int i = 0; i < frames; i++) ms[i] = ticks[i] * 1000.0 / Stopwatch.Frequency;
        double mean = ms.Average();
        // Ascending order turns ranks into indexes: with 10,000 frames the median is ms[5000] and
        // the 99th percentile ms[9900]. The bytes array keeps frame order.
        Array.Sort(ms);
        int allocatingFrames = bytes.Count(b => b > 0);

        Console.WriteLine($"scene: {sprites} sprites with timed sequences, {drawn} draw commands per frame, {engine.Sequencer.RunningCount} sequences running");
        Console.WriteLine($"frames: {frames} measured after {warmUp} warm-up (Step + Render at {FrameTime * 1000:0.###} ms of game time), taps {(_taps ? "every 30 frames" : "off")}");
        Console.WriteLine($"time per frame: mean {mean:0.0000} ms, median {ms[frames / 2]:0.0000} ms, 99th percentile {ms[(int)(frames * 0.99)]:0.0000} ms");
        Console.WriteLine($"allocated: {(double)total / frames:0.##} bytes per frame on average, {bytes.Max()} at most, in {allocatingFrames} of {frames} frames; gen-0 collections: {gcs}");
        // Both counters include the warm-up taps, since nothing resets them between the phases.
        Console.WriteLine($"button clicks: {BenchScene.Clicks}, board taps seen: {engine.FindFirst<TapReader>()!.Taps}; errors logged: {engine.Log.ErrorCount}");
        return engine.Log.ErrorCount == 0 ? 0 : 1;
    }

    private static bool _taps;

    // Every half second a tap lands, alternately on a button and on the board, as in play.
    private static readonly Vector2 ButtonPoint = new(216, 1760);
    private static readonly Vector2 BoardPoint = new(540, 900);

    private static int Frame(GameEngine engine, int index)
    {
        if (_taps && index % 30 == 0)
        {
            // Frames 0, 60, 120 tap the button; frames 30, 90, 150 tap the board.
            var at = index % 60 == 0 ? ButtonPoint : BoardPoint;
            engine.Input.QueuePointerMove(at);
            engine.Input.QueuePointerDown(at);
            engine.Input.QueuePointerUp(at);
        }
        // Input is queued before the step so that this same frame handles it, which puts the cost
        // of a tap inside the measured span.
        engine.Step(FrameTime);
        return engine.Render().Count;
    }
}

/// <summary>The measured scene: a camera, wandering sprites (some pulsing) and a score bar with a few texts and images.</summary>
internal static class BenchScene
{
    /// <summary>
    /// Both tracks end on their starting value, so the loop repeats without a jump.
    /// </summary>
    private static readonly AnimationClip Pulse = new("Pulse", 0.6f,
        new AnimationTrack(AnimatedProperty.Scale, (0f, 1f), (0.3f, 1.2f), (0.6f, 1f)),
        new AnimationTrack(AnimatedProperty.Alpha, (0f, 1f), (0.3f, 0.7f), (0.6f, 1f))) { Loop = true };

    public static int Clicks;

    public static void Build(GameEngine e, int count)
    {
        var cam = e.CreateObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 8;

        var tex = new Texture("ball", 32, 32);
        // White pixels let each renderer's colour show as it is; 32 pixels at 32 per unit make a
        // ball one unit wide.
        Array.Fill(tex.Pixels, Color.White.ToRgba32());
        var ball = new Sprite(tex, pixelsPerUnit: 32);
        var board = e.CreateObject("Board");
        for (int i = 0; i < count; i++)
        {
            var o = e.CreateObject("Ball", board);
            o.LocalPosition = new Vector3(e.Random.Range(-4f, 4f), e.Random.Range(-7f, 7f), 0);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = ball;
            sr.SortingOrder = i % 3;
            // Red has five steps and blue seven: i = 9 gives red 0.2 + 0.8 * 4 / 4 = 1 and blue 1
            // - 2/7, about 0.71.
            sr.Color = new Color(0.2f + 0.8f * (i % 5) / 4f, 0.5f, 1f - (i % 7) / 7f);
            o.AddComponent<Wanderer>();
            // One sprite in ten pulses, so 200 sprites give 20 animators.
            if (i % 10 == 0)
            {
                var anim = o.AddComponent<Animator>();
                anim.AddState(Pulse);
                anim.DefaultState = "Pulse";
            }
        }

        board.AddComponent<TapReader>();

        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        var bar = Widget(e, canvas, "Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 200));
        bar.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.6f);
        Label(e, bar, "Level", "LEVEL 12", new Vector2(0, 0), new Vector2(0.5f, 1));
        Label(e, bar, "Moves", "MOVES 34", new Vector2(0.5f, 0), new Vector2(1, 1));
        for (int i = 0; i < 3; i++)
        {
            // Equal anchors leave the size to the offsets, here 160 by 160. Icon 0 is centred at
            // 0.2 * 1080 = 216 and 1920 - 160 = 1760, which is ButtonPoint; move one and the other
            // must follow, or the clicks stop.
            var icon = Widget(e, canvas, "Icon" + i, new Vector2(0.2f + 0.3f * i, 1), new Vector2(0.2f + 0.3f * i, 1), new Vector2(-80, -240), new Vector2(80, -80));
            icon.AddComponent<UiImage>().Sprite = ball;
            icon.AddComponent<UiButton>().AddListener(static () => Clicks++);
            Label(e, icon, "Caption", "UNDO", new Vector2(0, 0), new Vector2(1, 1));
        }
    }

    private static SceneObject Widget(GameEngine e, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = e.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
        return o;
    }

    private static void Label(GameEngine e, SceneObject parent, string name, string text, Vector2 anchorMin, Vector2 anchorMax)
    {
        // Zero offsets make the label fill exactly the part of its parent between the anchors.
        var t = Widget(e, parent, name, anchorMin, anchorMax, Vector2.Zero, Vector2.Zero).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = 56;
    }
}

/// <summary>Eases its object to a random point, rests, and goes again, for as long as it lives.</summary>
internal sealed class Wanderer : Component
{
    /// <summary>
    /// One wait object is reused for every rest, so resting allocates nothing new here.
    /// </summary>
    private readonly WaitSeconds _rest = new(0.25f);

    protected override void Start() => StartSequence(Wander());

    private IEnumerator Wander()
    {
        // The sequence never finishes, which keeps one running per sprite for the whole
        // measurement.
        while (true)
        {
            var from = SceneObject.LocalPosition;
            var to = new Vector3(Rand.Range(-4f, 4f), Rand.Range(-7f, 7f), 0);
            float duration = Rand.Range(0.4f, 1.2f);
            // The delta is added after the yield resumes, so each pass uses the current frame's
            // time. Duration is at least 0.4, so the division below never meets zero.
            for (float t = 0; t < duration; t += Time.Delta)
            {
                float u = t / duration;
                // The halves meet at 0.5: u = 0.25 gives 0.125 and u = 0.75 gives 0.875.
                u = u < 0.5f ? 2 * u * u : 1 - MathF.Pow(-2 * u + 2, 2) / 2; // ease in and out
                SceneObject.LocalPosition = Vector3.Lerp(from, to, u);
                SceneObject.LocalAngle = u * MathF.PI;
                yield return null;
            }
            // The loop ends once t reaches duration, before u is ever 1, so the exact target is
            // set here.
            SceneObject.LocalPosition = to;
            yield return _rest;
        }
    }
}

/// <summary>Reads taps the way the board does: pointer down, world point, collider under it.</summary>
internal sealed class TapReader : Component
{
    public int Taps;

    protected override void Update()
    {
        if (!Input.PointerDown) return;
        var world = Camera.Main!.ScreenToWorldPoint(Input.PointerPosition);
        // The hit is discarded: the query is there for its cost, and Taps rises whether or not a
        // collider was found.
        Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
        Taps++;
    }
}
