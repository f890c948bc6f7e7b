namespace NextStop.Engine;

/// <summary>The objects of one loaded (or loading) scene.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>True while the scene is live: its objects receive lifecycle calls.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal List<SceneObject> Roots => _roots;

    /// <summary>
    /// The scene's look (sky, fog, ambient). While the scene is being built its builder writes here, not into
    /// the look of the scene on screen; it becomes the world's look when the scene takes over.
    /// </summary>
    internal RenderSettings RenderSettings { get; } = new();

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Every object of the scene, depth first, parents before children.</summary>
    public void CollectObjects(List<SceneObject> into)
    {
        foreach (var r in _roots) Collect(r, into);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Children) Collect(c, into);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
