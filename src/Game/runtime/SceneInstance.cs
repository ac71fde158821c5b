using Tubeshift.Engine;

namespace Tubeshift.Runtime;

/// <summary>
/// The "current instance" slot of a component type, kept per engine so that engines side by side never share
/// it; a destroyed instance reads as absent.
/// </summary>
public static class SceneInstance<T> where T : Component
{
    public static T? Get()
    {
        var v = EngineStatic<T>.Value;
        return v.Alive() ? v : null;
    }

    public static void Set(T? value) => EngineStatic<T>.Value = value;

    /// <summary>
    /// The first claim takes the slot and its object survives scene loads; a later copy is removed at once, its
    /// whole object (so its other components never start) or, with <see cref="Duplicate.RemoveComponent"/>, only
    /// itself. True when <paramref name="candidate"/> holds the slot.
    /// </summary>
    public static bool ClaimOrDestroy(T candidate, Duplicate duplicate = Duplicate.RemoveObject)
    {
        var current = Get();
        if (current == null)
        {
            Set(candidate);
            candidate.SceneObject.SurviveSceneLoads();
            return true;
        }
        if (ReferenceEquals(current, candidate)) return true;
        if (duplicate == Duplicate.RemoveObject) candidate.Engine.DestroyImmediate(candidate.SceneObject);
        else candidate.Engine.DestroyImmediate(candidate);
        return false;
    }
}

/// <summary>What a later copy of a one-per-engine component removes.</summary>
public enum Duplicate
{
    RemoveObject,
    RemoveComponent,
}
