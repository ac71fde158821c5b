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
    /// The first claim takes the slot and its object survives scene loads; a later copy removes its whole object
    /// at once, so its other components never start. True when <paramref name="candidate"/> holds the slot.
    /// </summary>
    public static bool ClaimOrDestroy(T candidate)
    {
        var current = Get();
        if (current == null)
        {
            Set(candidate);
            candidate.SceneObject.SurviveSceneLoads();
            return true;
        }
        if (ReferenceEquals(current, candidate)) return true;
        candidate.Engine.DestroyImmediate(candidate.SceneObject);
        return false;
    }
}
