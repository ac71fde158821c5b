namespace Tubeshift.Engine;

/// <summary>
/// Scenes by name, each built by code. Opening a scene replaces every object except those marked to survive
/// scene loads. A request made during a frame takes effect at the end of that frame (the last request wins);
/// the new scene's creation and enable hooks run then, its start hooks at the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<GameEngine>> _builders = new();
    private string? _pending;

    internal SceneManager(GameEngine engine) => _engine = engine;

    public string ActiveSceneName { get; private set; } = "";

    public int LoadCount { get; private set; }

    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<GameEngine> build) => _builders[name] = build;

    public bool Has(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Requests <paramref name="name"/>; it opens at the end of the current frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
            return;
        }
        _pending = name;
    }

    public bool HasPendingLoad => _pending != null;

    /// <summary>Opens a scene now; meant for start-up and tests, outside a frame (inside one it is safe but abrupt).</summary>
    public void LoadImmediately(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new InvalidOperationException($"Scene '{name}' is not registered.");
        _pending = null;
        _engine.DestroySceneObjects();
        ActiveSceneName = name;
        LoadCount++;
        _engine.BeginBatch();
        try { build(_engine); }
        catch (Exception e) { _engine.Log.Exception(e, $"building scene '{name}'"); }
        finally { _engine.EndBatch(); }
        if (SceneLoaded == null) return;
        foreach (var handler in SceneLoaded.GetInvocationList())
        {
            try { ((Action<string>)handler)(name); }
            catch (Exception e) { _engine.Log.Exception(e, $"scene-loaded handler for '{name}'"); }
        }
    }

    internal void ApplyPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _engine.Input.DropQueuedInput();
        _engine.Input.HoldPressesIfClicking();
        LoadImmediately(name);
    }
}

/// <summary>Static access to the running engine's scenes.</summary>
public static class Scenes
{
    public static void Load(string name) => GameEngine.Current.Scenes.Load(name);
    public static string ActiveName => GameEngine.Current.Scenes.ActiveSceneName;
}
