/*
 * Implements the scene tree's node: links between parent and children, attached components, active
 * state and a 2D transform computed on demand. A parentless node sits in Engine.Roots and a
 * parented one in its parent's child list, so SetParent and DetachForDestroy edit the link and
 * those lists together. Changes to the active flag or the parent end in
 * Engine.RefreshHierarchyActivity, because activity is read from a cached flag. World values are
 * not stored; they are worked out by walking up the parent links at every read.
 */
using System.Numerics;

namespace Tubeshift.Engine;

/// <summary>A node of the scene: a name, a place in the hierarchy, a 2D transform and its components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Starts true to match a new object's own flag and lack of a parent; ActiveInHierarchy trusts
    /// it without walking the ancestors.
    /// </summary>
    internal bool ActiveInHierarchyCached;
    /// <summary>
    /// Read and written through Root, so a value set on an object that later gains a parent stops
    /// counting: the new root's flag decides.
    /// </summary>
    internal bool SurvivesSceneLoadFlag;
    internal bool DestroyRequested;
    internal readonly int CreationIndex;

    public GameEngine Engine { get; }
    public string Name { get; set; }

    /// <summary>
    /// Sets fields without listing the object in Engine.Roots, although SetParent and
    /// DetachForDestroy expect a parentless object to be there.
    /// </summary>
    internal SceneObject(GameEngine engine, string name, int creationIndex)
    {
        Engine = engine;
        Name = name;
        CreationIndex = creationIndex;
        ActiveInHierarchyCached = true;
    }

    public SceneObject? Parent => _parent;
    /// <summary>
    /// A live view, not a copy: reparenting a child inside a foreach over it makes the enumerator
    /// throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int i) => _children[i];

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active when its own flag and every ancestor's flag are set.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    /// <summary>True when this object (or its root) is kept across scene loads.</summary>
    public bool SurvivesSceneLoads => Root.SurvivesSceneLoadFlag;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    public void SetActive(bool value)
    {
        // An unchanged value returns early, so setting the same state twice triggers no second
        // refresh.
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        Engine.RefreshHierarchyActivity(this);
    }

    /// <summary>Marks the hierarchy this object belongs to as surviving scene loads.</summary>
    public void SurviveSceneLoads() => Root.SurvivesSceneLoadFlag = true;

    /// <summary>
    /// Null makes the object a root. The object goes to the end of its new list, and
    /// keepWorldPosition preserves position but not world rotation or scale.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        if (ReferenceEquals(_parent, parent)) return;
        // Runs before any list is touched, so a refused call changes nothing. If B is a child of
        // A, A.SetParent(B) climbs from B to A, meets itself and throws.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("Parenting would create a cycle.");
        // Must be read while _parent is still the old one; the setter below then converts it using
        // the new parent.
        var world = keepWorldPosition ? Position : default;
        if (_parent != null) _parent._children.Remove(this);
        else Engine.Roots.Remove(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Engine.Roots.Add(this);
        if (keepWorldPosition) Position = world;
        Engine.RefreshHierarchyActivity(this);
    }

    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Engine.Roots.Remove(this);
        _parent = null;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        // Checked first so that a refused component gets no owner and enters no list.
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        // The owner and list entry are set before registration, so the engine receives a component
        // that already knows its object.
        c.SceneObject = this;
        _components.Add(c);
        Engine.RegisterComponent(c);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the earliest added match; T may be a base class or an interface, and destroyed
    /// components still listed are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (!_components[i].IsDestroyed && _components[i] is T t) return t;
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, which lets GetComponentsInChildren gather a whole
    /// tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (!_components[i].IsDestroyed && _components[i] is T t) results.Add(t);
    }

    /// <summary>This object first, then its descendants depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, including when it is the
        // starting object.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name && !_children[i].IsDestroyed) return _children[i];
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        // "Body/Arm" looks for Body among direct children, then Arm among Body's. There is no
        // backtracking: with two children named Body, only the first live one is searched.
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    // ---- transform (2D: position x/y, rotation about z, scale x/y; z is carried but not projected) ----

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Rotation about the z axis in radians.</summary>
    public float LocalAngle
    {
        // A turn by angle a about z stores sin(a/2) in Z and cos(a/2) in W, so doubling the
        // arctangent restores a. Results lie within -2π to 2π: setting 5π/2 reads back as -3π/2,
        // the same direction.
        get => 2f * MathF.Atan2(_localRotation.Z, _localRotation.W);
        set => _localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value);
    }

    /// <summary>
    /// Vectors multiply from the left, so scale applies first and translation last. With scale 2, a
    /// quarter turn and position (10, 0), point (1, 0) becomes (2, 0), (0, 2), then (10, 2).
    /// </summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale.X, _localScale.Y) *
        Matrix3x2.CreateRotation(LocalAngle) *
        Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    public Matrix3x2 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get
        {
            if (_parent == null) return _localPosition;
            var p = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), _parent.WorldMatrix);
            // Z is summed up the chain, unaffected by parent scale or rotation.
            return new Vector3(p, _localPosition.Z + _parent.Position.Z);
        }
        set
        {
            if (_parent == null) { _localPosition = value; return; }
            Matrix3x2.Invert(_parent.WorldMatrix, out var inv);
            // Undoes the getter: under an unrotated parent at x 10 with scale 2, world x 16 is
            // stored as local 3.
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            _localPosition = new Vector3(p, value.Z - _parent.Position.Z);
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies axis by axis and ignores rotation, so it is inexact when a rotated object
            // sits under an unevenly scaled parent.
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public override string ToString() => Name;
}
