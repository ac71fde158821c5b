using System.Numerics;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine;

/// <summary>
/// One running game: its scene, clock, input, storage and services. Every test builds its own, so nothing leaks
/// between tests. Game code reaches the engine of the running frame through <see cref="Current"/>.
/// </summary>
/// <remarks>
/// One frame (<see cref="Step"/>), in order: clock; main-thread queue; input and pointer dispatch to the user
/// interface; start hooks; frame ticks; timed sequences; delayed calls; animations; late frame ticks;
/// end-of-frame waits; deferred destruction; a requested scene change; preference flush.
/// Structural changes (end-of-frame destruction, scene loads) take effect only at the end of the frame.
/// </remarks>
public sealed class GameEngine
{
    [ThreadStatic] private static GameEngine? _current;

    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pendingAwake = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly Stack<List<Component>> _listPool = new();
    private int _batchDepth;
    private int _objectCounter;
    private int _componentCounter;
    private bool _needsCompaction;
    private bool _inFrame;

    internal readonly List<SceneObject> Roots = new();

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public EngineLog Log { get; }
    public RandomSource Random { get; } = new();
    public SceneManager Scenes { get; }
    public Sequencer Sequencer { get; }
    public DelayedCalls DelayedCalls { get; }
    public PreferenceStore Preferences { get; }
    public ResourceLibrary Resources { get; } = new();
    public PlatformInfo Platform { get; }
    public ScreenInfo Screen { get; } = new();
    public AudioOutput Audio { get; } = new();
    public Renderer Renderer { get; }
    public UiSystem Ui { get; }
    public MainThreadQueue MainThread { get; } = new();
    public PerEngineStatics Statics { get; } = new();
    public Services.ServiceRegistry Services { get; } = new();

    internal readonly List<Collider2D> Colliders = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Animator> Animators = new();

    /// <summary>The engine whose frame is running on this thread (the last one created or stepped here).</summary>
    public static GameEngine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static GameEngine? CurrentOrNull => _current;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new EngineLog(options.LogToConsole, options.LogFile, options.VerboseConsole);
        Platform = new PlatformInfo(options);
        Preferences = new PreferenceStore(options.PreferenceStorage ?? new MemoryPreferenceStorage(), Log);
        Scenes = new SceneManager(this);
        Sequencer = new Sequencer(this);
        DelayedCalls = new DelayedCalls(this);
        Renderer = new Renderer(this);
        Ui = new UiSystem(this);
        if (options.Seed.HasValue) Random.Seed(options.Seed.Value);
        Screen.Width = options.ScreenWidth;
        Screen.Height = options.ScreenHeight;
        MakeCurrent();
    }

    public void MakeCurrent() => _current = this;

    public int ComponentCount => _components.Count;

    /// <summary>Every component ever added to this engine, destroyed ones too (what a build costs).</summary>
    public int ComponentsCreated => _componentCounter;

    // ---------------- frame ----------------

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> game seconds.</summary>
    public void Step(float deltaSeconds)
    {
        MakeCurrent();
        _inFrame = true;
        try
        {
            Clock.Advance(deltaSeconds);
            MainThread.Drain(Log);
            Input.BeginFrame();
            Ui.ProcessPointer(Input);
            Ui.ProcessBackKeys(Input);
            Ui.Focus.ProcessKeys(Input);
            RunStarts();
            RunUpdates(late: false);
            Sequencer.ResumeFrameWaits();
            DelayedCalls.RunDue();
            AdvanceAnimators();
            RunUpdates(late: true);
            Sequencer.ResumeEndOfFrame();
            ApplyDeferredDestruction();
            Scenes.ApplyPendingLoad();
            Sequencer.Compact();
            if (_needsCompaction) Compact();
            Ui.Focus.Validate();
            Preferences.FlushIfDirty(Clock.PreciseTime);
        }
        finally { _inFrame = false; }
    }

    /// <summary>Fills the draw list for the current state; changes nothing.</summary>
    public DrawList Render()
    {
        MakeCurrent();
        return Renderer.Build();
    }

    private void RunStarts()
    {
        // Components created by a start hook start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, "Start", static x => x.Start());
        }
        _pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    private void AdvanceAnimators()
    {
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(Clock.Delta); }
            catch (Exception e) { Log.Exception(e, $"animation on '{a.SceneObject.Name}'"); }
        }
    }

    private void RunUpdates(bool late)
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            // An object marked for destruction earlier in this frame gets no further ticks.
            if (!c.Started || c.DestroyRequested || c.SceneObject.DestroyRequested || !c.IsActiveAndEnabled) continue;
            if (late) Guard(c, "LateUpdate", static x => x.LateUpdate());
            else Guard(c, "Update", static x => x.Update());
        }
    }

    internal void Guard(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"{hook} of {c.GetType().Name} on '{c.SceneObject.Name}'"); }
    }

    // ---------------- objects ----------------

    /// <summary>Creates an empty active object at the root of the scene, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, ++_objectCounter);
        Roots.Add(o);
        if (parent != null) o.SetParent(parent);
        return o;
    }

    /// <summary>Defers every Awake until the outermost batch ends, so that builders can set fields first.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch.");
        if (--_batchDepth > 0) return;
        // Hooks may open batches of their own, so this batch's list is taken out first.
        var batch = RentList();
        batch.AddRange(_pendingAwake);
        _pendingAwake.Clear();
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) WakeAndEnable(c);
        }
        ReturnList(batch);
    }

    // Hooks can change any object's component list (and start nested activity changes) while one is walked.
    private List<Component> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Component>(8);

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    private List<Component> SnapshotComponents(SceneObject o)
    {
        var list = RentList();
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) list.Add(comps[i]);
        return list;
    }

    /// <summary>Copies a template; the position is in world space, or local to the parent when <paramref name="local"/>.</summary>
    public T Instantiate<T>(Template<T> template, Vector3 position, Quaternion rotation, SceneObject? parent = null, bool local = false) where T : class
    {
        BeginBatch();
        T result;
        SceneObject root;
        try
        {
            root = CreateObject(template.Name);
            result = template.Build(root);
            if (parent != null) root.SetParent(parent);
            if (local) root.LocalPosition = position;
            else root.Position = position;
            root.LocalRotation = rotation;
        }
        finally { EndBatch(); }
        return result;
    }

    internal void RegisterComponent(Component c)
    {
        c.RegistrationIndex = ++_componentCounter;
        _components.Add(c);
        _pendingStart.Add(c);
        if (_batchDepth > 0) { _pendingAwake.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) WakeAndEnable(c);
    }

    private void WakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            OnRegistered(c);
            Guard(c, "Awake", static x => x.Awake());
        }
        if (!c.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Guard(c, "OnEnable", static x => x.OnEnable());
        }
    }

    private void OnRegistered(Component c)
    {
        switch (c)
        {
            case Collider2D col: InsertByCreation(Colliders, col); break;
            case Camera cam: InsertByCreation(Cameras, cam); break;
            case Animator an: Animators.Add(an); break;
        }
        Renderer.OnComponentAwake(c);
        Ui.OnComponentAwake(c);
    }

    // Components wake in activation order, but hit tests and the main camera go by creation order.
    private static void InsertByCreation<T>(List<T> list, T c) where T : Component
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].RegistrationIndex > c.RegistrationIndex) i--;
        list.Insert(i, c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            if (_batchDepth == 0) WakeAndEnable(c);
            return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Guard(c, "OnEnable", static x => x.OnEnable());
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, "OnDisable", static x => x.OnDisable());
        }
    }

    internal void RefreshHierarchyActivity(SceneObject o)
    {
        bool parentActive = o.Parent == null || o.Parent.ActiveInHierarchyCached;
        Propagate(o, parentActive && o.ActiveSelf);
    }

    private void Propagate(SceneObject o, bool active)
    {
        if (o.ActiveInHierarchyCached != active)
        {
            o.ActiveInHierarchyCached = active;
            if (!active)
            {
                // Children go quiet first so a parent's disable hook sees them already off.
                for (int i = 0; i < o.ChildCount; i++) Propagate(o.GetChild(i), false);
                var quiet = SnapshotComponents(o);
                for (int i = 0; i < quiet.Count; i++)
                {
                    var c = quiet[i];
                    if (c.IsDestroyed) continue;
                    c.StopAllSequences();
                    if (c.EnabledCalled)
                    {
                        c.EnabledCalled = false;
                        Guard(c, "OnDisable", static x => x.OnDisable());
                    }
                }
                ReturnList(quiet);
                return;
            }
            if (_batchDepth == 0)
            {
                var waking = SnapshotComponents(o);
                for (int i = 0; i < waking.Count; i++)
                    if (!waking[i].IsDestroyed && o.ActiveInHierarchyCached) WakeAndEnable(waking[i]);
                ReturnList(waking);
            }
            else
            {
                // Woken components switched back on inside a batch still owe their enable hook.
                var comps = o.ComponentList;
                for (int i = 0; i < comps.Count; i++)
                    if (!comps[i].EnabledCalled && !_pendingAwake.Contains(comps[i])) _pendingAwake.Add(comps[i]);
            }
        }
        // A hook above may have switched this object off again.
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            Propagate(child, o.ActiveInHierarchyCached && child.ActiveSelf);
        }
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (!o.Alive() || o.DestroyRequested) return;
        MarkDestroyRequested(o);
        _pendingDestroy.Add(o);
    }

    private static void MarkDestroyRequested(SceneObject o)
    {
        o.DestroyRequested = true;
        for (int i = 0; i < o.ChildCount; i++) MarkDestroyRequested(o.GetChild(i));
    }

    /// <summary>Destroys the component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (!c.Alive() || c.DestroyRequested) return;
        c.DestroyRequested = true;
        _pendingComponentDestroy.Add(c);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public void DestroyImmediate(SceneObject? o)
    {
        if (!o.Alive()) return;
        if (o.ActiveInHierarchyCached)
        {
            // Disable hooks run as if deactivated, then destroy hooks.
            Propagate(o, false);
        }
        DestroyTree(o);
        o.DetachForDestroy();
        _needsCompaction = true;
    }

    private void DestroyTree(SceneObject o)
    {
        for (int i = o.ChildCount - 1; i >= 0; i--) DestroyTree(o.GetChild(i));
        for (int i = o.Components.Count - 1; i >= 0; i--) FinishComponent(o.Components[i]);
        o.IsDestroyed = true;
    }

    public void DestroyImmediate(Component? c)
    {
        if (!c.Alive()) return;
        c.StopAllSequences();
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, "OnDisable", static x => x.OnDisable());
        }
        FinishComponent(c);
        c.SceneObject.RemoveComponentEntry(c);
        _needsCompaction = true;
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllSequences();
        DelayedCalls.Cancel(c, null);
        if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
    }

    private void ApplyDeferredDestruction()
    {
        for (int i = 0; i < _pendingComponentDestroy.Count; i++) DestroyImmediate(_pendingComponentDestroy[i]);
        _pendingComponentDestroy.Clear();
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyImmediate(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    private void Compact()
    {
        _needsCompaction = false;
        _components.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
        Colliders.RemoveAll(static c => c.IsDestroyed);
        Cameras.RemoveAll(static c => c.IsDestroyed);
        Animators.RemoveAll(static c => c.IsDestroyed);
        Renderer.Compact();
        Ui.Compact();
    }

    internal void DestroySceneObjects()
    {
        // Destruction asked for before the load still happens, kept objects included.
        ApplyDeferredDestruction();
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            if (i >= Roots.Count) continue;
            var r = Roots[i];
            if (!r.SurvivesSceneLoadFlag) DestroyImmediate(r);
        }
        // A scene opened from inside a hook must not shrink the lists the frame is walking.
        if (_inFrame) _needsCompaction = true;
        else Compact();
    }

    // ---------------- queries ----------------

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>The first component of type T in creation order (active objects only unless asked).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            if (!includeInactive && !c.SceneObject.ActiveInHierarchy) continue;
            if (c is T t) return t;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            if (!includeInactive && !c.SceneObject.ActiveInHierarchy) continue;
            if (c is T t) result.Add(t);
        }
        return result;
    }

    /// <summary>Finds an object by name anywhere in the scene, inactive ones included.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in Roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name && !o.IsDestroyed) return o;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var f = FindIn(o.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }

    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].IsActiveAndEnabled && Cameras[i].IsMain) return Cameras[i];
            return null;
        }
    }

    /// <summary>The first enabled 2D collider, in creation order, that contains the world point.</summary>
    public Collider2D? FirstColliderAt(Vector2 world)
    {
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.IsActiveAndEnabled && c.Contains(world)) return c;
        }
        return null;
    }
}

/// <summary>How an engine is set up: screen, storage, randomness, logging and platform facts.</summary>
public sealed class EngineOptions
{
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public int? Seed { get; set; }
    public bool LogToConsole { get; set; }

    /// <summary>The console gets every line, not only the start line, warnings and errors.</summary>
    public bool VerboseConsole { get; set; }
    public string? LogFile { get; set; }
    public IPreferenceStorage? PreferenceStorage { get; set; }
    public string? PersistentDataPath { get; set; }
    public string? TemporaryCachePath { get; set; }
    public RuntimePlatform RuntimePlatform { get; set; } = PlatformInfo.DetectPlatform();
    public NetworkReachability? ForcedReachability { get; set; }
}
