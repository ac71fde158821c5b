namespace Tubeshift.Engine;

/// <summary>
/// Storage for the game's static state (singleton instances, static events) kept per engine, so that engines
/// side by side in one process never see each other's statics.
/// </summary>
public sealed class PerEngineStatics
{
    private static int _nextId;
    private object?[] _slots = new object?[64];

    private static class Id<T>
    {
        public static readonly int Value = Interlocked.Increment(ref _nextId);
    }

    public T? Get<T>() where T : class
    {
        int id = Id<T>.Value;
        return id < _slots.Length ? (T?)_slots[id] : null;
    }

    public void Set<T>(T? value) where T : class
    {
        int id = Id<T>.Value;
        if (id >= _slots.Length) Array.Resize(ref _slots, Math.Max(id + 1, _slots.Length * 2));
        _slots[id] = value;
    }

    /// <summary>The holder of type T, made on first use.</summary>
    public T GetOrCreate<T>() where T : class, new()
    {
        var v = Get<T>();
        if (v != null) return v;
        v = new T();
        Set(v);
        return v;
    }
}

/// <summary>Per-engine static slot for a value of type T (for the game's static fields and events).</summary>
public static class EngineStatic<T> where T : class
{
    public static T? Value
    {
        get => GameEngine.CurrentOrNull?.Statics.Get<T>();
        set => GameEngine.Current.Statics.Set(value);
    }
}
