using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

/// <summary>The hook calls of one engine, in the order they happened, as "object.Hook" words.</summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();

    public static Journal Of(GameEngine engine) => engine.Statics.GetOrCreate<Journal>();

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();

    public override string ToString() => string.Join(" ", Lines);
}

/// <summary>A component that writes every hook it receives to its engine's journal and can run a test's action in any hook.</summary>
public class Probe : Component
{
    /// <summary>Set by a builder; Awake records what it saw.</summary>
    public int Value;
    public int ValueSeenInAwake = -1;
    public int Updates;

    /// <summary>Runs after the hook is journalled, with the hook's name.</summary>
    public Action<Probe, string>? OnHook;

    /// <summary>Written to the journal instead of the object name when set.</summary>
    public string? Label;

    private void Note(string hook)
    {
        Journal.Of(Engine).Add($"{Label ?? Name}.{hook}");
        OnHook?.Invoke(this, hook);
    }

    protected internal override void Awake()
    {
        ValueSeenInAwake = Value;
        Note("Awake");
    }

    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");

    protected internal override void Update()
    {
        Updates++;
        Note("Update");
    }

    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A second probe type, for component queries that must tell types apart.</summary>
public sealed class OtherProbe : Probe
{
}

internal static class HarnessExtensions
{
    public static Journal Journal(this Harness h) => Tests.Journal.Of(h.Engine);

    /// <summary>Opens a scene made by <paramref name="build"/> and forgets the hooks it ran.</summary>
    public static Harness Built(this Harness h, Action<GameEngine> build, bool clearJournal = false)
    {
        h.Scene("Test", build);
        if (clearJournal) h.Journal().Clear();
        return h;
    }

    public static int ErrorCount(this Harness h) => h.Errors.Count;
}
