using System.Collections;
using System.Numerics;

namespace Tubeshift.Engine;

/// <summary>A behaviour attached to a scene object; the engine drives its lifecycle hooks.</summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyRequested;
    internal List<Sequence>? Sequences;
    internal int RegistrationIndex;

    public SceneObject SceneObject { get; internal set; } = null!;

    public GameEngine Engine => SceneObject.Engine;

    public string Name => SceneObject.Name;

    /// <summary>Own enabled flag; the enable hooks follow it while the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.Engine.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && Awoken && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public Vector3 Position
    {
        get => SceneObject.Position;
        set => SceneObject.Position = value;
    }

    /// <summary>Starts a timed sequence on this component; its first step runs inside this call.</summary>
    public Sequence StartSequence(IEnumerator routine) => SceneObject.Engine.Sequencer.Start(this, routine);

    /// <summary>
    /// Starts <paramref name="routine"/> in the handle of <paramref name="previous"/> when that sequence of this
    /// component has ended (a new handle otherwise); only for a handle the caller alone keeps.
    /// </summary>
    public Sequence RestartSequence(Sequence? previous, IEnumerator routine) => SceneObject.Engine.Sequencer.Restart(this, previous, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences()
    {
        if (Sequences == null) return;
        for (int i = 0; i < Sequences.Count; i++) Sequences[i].Stop();
        Sequences.Clear();
    }

    /// <summary>Calls one of this component's own parameterless operations by name after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => SceneObject.Engine.DelayedCalls.Schedule(this, methodName, seconds);

    public void CancelInvoke() => SceneObject.Engine.DelayedCalls.Cancel(this, null);

    public void CancelInvoke(string methodName) => SceneObject.Engine.DelayedCalls.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => SceneObject.Engine.DelayedCalls.IsPending(this, methodName);

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
