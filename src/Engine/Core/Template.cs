namespace Tubeshift.Engine;

/// <summary>
/// A recipe that builds a fresh object tree on a new root object and returns its main component. Copying a
/// template runs the recipe; creation hooks run after the recipe has set every field.
/// </summary>
public sealed class Template<T> where T : class
{
    private readonly Func<SceneObject, T> _build;

    public string Name { get; }

    public Template(string name, Func<SceneObject, T> build)
    {
        Name = name;
        _build = build;
    }

    internal T Build(SceneObject root) => _build(root);

    public T Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null) =>
        GameEngine.Current.Instantiate(this, position, rotation, parent);

    public T Instantiate(SceneObject? parent = null) =>
        GameEngine.Current.Instantiate(this, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, parent, local: true);
}
