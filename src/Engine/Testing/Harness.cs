using System.Numerics;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine.Testing;

/// <summary>
/// Drives one engine headless: build or open a scene, step frames with a chosen frame time, tap at world or
/// screen points, press keys, read the log. Every harness owns its engine, so tests can run in parallel.
/// </summary>
public sealed class Harness
{
    public const float Frame60 = 1f / 60f;

    public Harness(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        options.Seed ??= 12345;
        options.PersistentDataPath ??= Path.Combine(Path.GetTempPath(), "tubeshift-tests", Guid.NewGuid().ToString("N"));
        options.TemporaryCachePath ??= Path.Combine(options.PersistentDataPath, "cache");
        options.ForcedReachability ??= NetworkReachability.ReachableViaLocalAreaNetwork;
        Engine = new GameEngine(options);
    }

    public GameEngine Engine { get; }
    public EngineLog Log => Engine.Log;
    public float FrameTime { get; set; } = Frame60;

    /// <summary>Registers a scene built by <paramref name="build"/> and opens it now.</summary>
    public Harness Scene(string name, Action<GameEngine> build)
    {
        Engine.Scenes.Register(name, build);
        Engine.Scenes.LoadImmediately(name);
        return this;
    }

    public Harness Step(int frames = 1, float? frameTime = null)
    {
        for (int i = 0; i < frames; i++) Engine.Step(frameTime ?? FrameTime);
        return this;
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public Harness StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-4);
        return Step(Math.Max(frames, 1));
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Engine.MakeCurrent();
            if (condition()) return i;
            Engine.Step(FrameTime);
        }
        Engine.MakeCurrent();
        if (condition()) return maxFrames;
        throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    /// <summary>Presses and releases at a screen point; the press is seen in the next frame.</summary>
    public Harness TapScreen(Vector2 screen, bool step = true)
    {
        Engine.Input.QueuePointerMove(screen);
        Engine.Input.QueuePointerDown(screen);
        Engine.Input.QueuePointerUp(screen);
        return step ? Step() : this;
    }

    /// <summary>A right-click at a screen point; seen in the next frame.</summary>
    public Harness RightClick(Vector2 screen, bool step = true)
    {
        Engine.Input.QueuePointerMove(screen);
        Engine.Input.QueueSecondaryDown(screen);
        return step ? Step() : this;
    }

    public Harness TapWorld(Vector2 world, bool step = true)
    {
        Engine.MakeCurrent();
        var cam = Engine.MainCamera ?? throw new InvalidOperationException("No main camera to map a world tap.");
        return TapScreen(cam.WorldToScreenPoint(new Vector3(world, 0)), step);
    }

    /// <summary>Taps the centre of <paramref name="widget"/>'s rectangle, as a player would, and runs that frame.</summary>
    public Harness TapWidget(Component widget, bool step = true) => TapWidget(widget.SceneObject, step);

    public Harness TapWidget(SceneObject widget, bool step = true) => TapScreen(WidgetCentre(widget), step);

    /// <summary>Taps the widget named <paramref name="name"/> (or found by a slash path below <paramref name="under"/>).</summary>
    public Harness TapWidget(string name, SceneObject? under = null, bool step = true) =>
        TapWidget(under == null ? Object(name) : under.Find(name) ?? throw new InvalidOperationException($"No '{name}' under '{under.Name}'."), step);

    /// <summary>Taps the middle of the 2D collider on <paramref name="body"/>'s object (a tube's glass) and runs that frame.</summary>
    public Harness TapCollider(Component body, bool step = true) => TapScreen(ColliderCentre(body), step);

    /// <summary>The screen point at the centre of <paramref name="widget"/>'s rectangle.</summary>
    public Vector2 WidgetCentre(SceneObject widget)
    {
        Engine.MakeCurrent();
        var rect = widget.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{widget.Name}' has no rectangle.");
        return rect.ScreenRect.Center;
    }

    /// <summary>The screen point at the middle of the 2D collider on <paramref name="body"/>'s object.</summary>
    public Vector2 ColliderCentre(Component body)
    {
        Engine.MakeCurrent();
        var collider = body.GetComponent<Collider2D>() ?? throw new InvalidOperationException($"'{body.SceneObject.Name}' has no collider.");
        var cam = Engine.MainCamera ?? throw new InvalidOperationException("No main camera to map a world tap.");
        var p = body.SceneObject.Position;
        return cam.WorldToScreenPoint(new Vector3(p.X + collider.Offset.X, p.Y + collider.Offset.Y, 0));
    }

    /// <summary>Sets <paramref name="preferences"/>, opens the registered <paramref name="scene"/> now and runs its first frame.</summary>
    public Harness Open(string scene, params (string Key, int Value)[] preferences)
    {
        foreach (var (key, value) in preferences) Engine.Preferences.SetInt(key, value);
        Engine.MakeCurrent();
        Engine.Scenes.LoadImmediately(scene);
        return Step();
    }

    public Harness PressKey(Key key, bool step = true)
    {
        Engine.Input.QueueKeyDown(key);
        return step ? Step() : this;
    }

    public Harness Resize(int width, int height)
    {
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        return this;
    }

    public T Find<T>(bool includeInactive = true) where T : class
    {
        Engine.MakeCurrent();
        return Engine.FindFirst<T>(includeInactive) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");
    }

    public SceneObject Object(string name)
    {
        Engine.MakeCurrent();
        return Engine.FindObject(name) ?? throw new InvalidOperationException($"No object named '{name}'.");
    }

    public bool Logged(string text, LogLevel? level = null) => Log.Contains(text, level);

    /// <summary>Errors in the log, for a test to assert there are none.</summary>
    public IReadOnlyList<LogEntry> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
}
