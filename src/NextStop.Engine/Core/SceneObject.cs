namespace NextStop.Engine;

/// <summary>A node of the scene graph: name, tag, active flag, transform, children and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private SceneObject? _parent;

    /// <summary>Creates an object in the world's scene that is being built, or in the loaded scene.</summary>
    public SceneObject(World world, string name, SceneObject? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Scene = parent?.Scene ?? world.SceneForNewObjects;
        Scene.AddRoot(this);
        if (parent != null) SetParent(parent);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    /// <summary>Own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active when this object and all of its parents are, and it is not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!IsAlive) return false;
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    public bool IsAlive { get; internal set; } = true;

    /// <summary>Destroy was asked for; it takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool SurvivesSceneLoad { get; private set; }

    public SceneObject? Parent => _parent;

    public int ChildCount => _children.Count;

    public IReadOnlyList<SceneObject> Children => _children;

    internal List<SceneObject> ChildList => _children;

    public IReadOnlyList<Component> Components => _components;

    public static bool Alive(SceneObject? o) => o != null && o.IsAlive;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>The direct child with exactly this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>A descendant found by a path of names separated by '/'.</summary>
    public SceneObject? FindPath(string path) => FindPath(path.AsSpan());

    /// <summary>As <see cref="FindPath(string)"/>, without cutting the path into strings.</summary>
    public SceneObject? FindPath(ReadOnlySpan<char> path)
    {
        SceneObject? o = this;
        while (true)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            o = o.FindChild(part);
            if (o == null || slash < 0) return o;
            path = path[(slash + 1)..];
        }
    }

    private SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var c in _children)
            if (name.SequenceEqual(c.Name)) return c;
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        if (before != ActiveInHierarchy) World.Lifecycle.HierarchyActivityChanged(this);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPose = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");

        var pos = Transform.Position;
        var rot = Transform.Rotation;
        bool before = ActiveInHierarchy;
        if (_parent != null) _parent._children.RemoveSame(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
        }
        else Scene.AddRoot(this);
        if (keepWorldPose) Transform.SetPositionAndRotation(pos, rot);
        Transform.MarkDirty();
        if (before != ActiveInHierarchy) World.Lifecycle.HierarchyActivityChanged(this);
    }

    /// <summary>Moves the object to the end of its parent's children: under a canvas it then draws on top of its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (_parent == null || _parent._children.Count == 0 || ReferenceEquals(_parent._children[^1], this)) return;
        _parent._children.RemoveSame(this);
        _parent._children.Add(this);
    }

    /// <summary>Keeps this object (made a root object) alive across scene loads.</summary>
    public void MarkSurvivesSceneLoad()
    {
        if (_parent != null) SetParent(null, keepWorldPose: true);
        SurvivesSceneLoad = true;
        Scene.RemoveRoot(this);
        MoveToScene(World.PersistentScene);
        World.PersistentScene.AddRoot(this);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => World.Lifecycle.RequestDestroy(this);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null) throw new InvalidOperationException("Component already attached.");
        component.SceneObject = this;
        _components.Add(component);
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) into.Add(t);
    }

    /// <summary>Components of this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var c in _children) c.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal List<Component> ComponentList => _components;

    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.RemoveSame(this);
        else Scene.RemoveRoot(this);
        _parent = null;
    }

    private void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    public override string ToString() => _parent == null ? Name : $"{_parent}/{Name}";
}
