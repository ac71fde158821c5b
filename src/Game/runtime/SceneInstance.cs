using Tubeshift.Engine;

namespace Tubeshift.Runtime;

/// <summary>The slot of one component type in <see cref="Managers"/>, for code that names the type once.</summary>
public static class SceneInstance<T> where T : Component
{
    public static T? Get() => Managers.Get<T>();

    public static void Set(T? value) => Managers.Take(value);

    public static bool ClaimOrDestroy(T candidate, Duplicate duplicate = Duplicate.RemoveObject) => Managers.Claim(candidate, duplicate);
}
