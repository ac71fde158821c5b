using Tubeshift.Engine;

namespace Tubeshift.Runtime;

/// <summary>
/// The one way to the game's one-per-engine components, kept in the engine's statics so that engines side by side
/// never share them; a destroyed component reads as absent. Persistent managers claim their slot: the first wins and
/// outlives scene loads, a later copy removes itself. A scene's controllers are handed to whoever needs them by the
/// scene's builder; the slot they take serves only the static names that reach them from outside.
/// </summary>
public static class Managers
{
    /// <summary>The one of type <typeparamref name="T"/> (a component, or an interface one implements), if it stands.</summary>
    public static T? Get<T>() where T : class
    {
        var v = EngineStatic<T>.Value;
        return v is Component c && !c.Alive() ? null : v;
    }

    public static bool Has<T>() where T : class => Get<T>() != null;

    /// <summary>A scene controller takes the slot; the last one created holds it.</summary>
    public static void Take<T>(T? value) where T : class => EngineStatic<T>.Value = value;

    /// <summary>
    /// The first claim takes the slot and its object survives scene loads; a later copy is removed at once, its
    /// whole object (so its other components never start) or, with <see cref="Duplicate.RemoveComponent"/>, only
    /// itself. True when <paramref name="candidate"/> holds the slot.
    /// </summary>
    public static bool Claim<T>(T candidate, Duplicate duplicate = Duplicate.RemoveObject) where T : Component
    {
        var current = Get<T>();
        if (current == null)
        {
            Take(candidate);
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
