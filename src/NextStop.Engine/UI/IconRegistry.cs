namespace NextStop.Engine;

/// <summary>
/// The icons a world's UI can show, by name: the game registers its set, and the sprites are drawn from the
/// registered shapes once, at the first request. An unknown name is reported once and gives an empty icon, so a
/// missing registration shows as a gap, not a crash.
/// </summary>
public sealed class IconRegistry
{
    private readonly Dictionary<string, Action<ShapeRaster>> _shapes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Log? _log;

    public IconRegistry(Log? log = null) => _log = log;

    public int Count => _shapes.Count;

    public IEnumerable<string> Names => _shapes.Keys;

    public bool Contains(string name) => _shapes.ContainsKey(name);

    /// <summary>Adds or replaces the shape drawn for a name (on a unit square, Y down).</summary>
    public void Register(string name, Action<ShapeRaster> draw)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(draw);
        TakeAside();
        _shapes[name] = draw;
        _sprites.Remove(name);
    }

    // Icons being drawn on a worker (MakeAside); Get takes them over as it first needs one.
    private Task<(string Name, Sprite Sprite)[]>? _aside;

    /// <summary>
    /// Draws every registered icon not yet made on a worker: the menu's first build drew thirty of them, 10 ms
    /// of its frame. <see cref="Get"/> waits for the worker if it comes first.
    /// </summary>
    public void MakeAside()
    {
        if (_aside != null) return;
        var todo = new List<(string, Action<ShapeRaster>)>();
        foreach (var (name, draw) in _shapes)
            if (!_sprites.ContainsKey(name)) todo.Add((name, draw));
        if (todo.Count == 0) return;
        _aside = Task.Run(() => todo.ConvertAll(t => (t.Item1, Sprite.FromShape($"icon:{t.Item1}", t.Item2))).ToArray());
    }

    private void TakeAside()
    {
        if (_aside == null) return;
        var made = _aside.GetAwaiter().GetResult();
        _aside = null;
        foreach (var (name, sprite) in made) _sprites.TryAdd(name, sprite);
    }

    /// <summary>The white sprite of a registered icon; the same sprite for every request of the same name.</summary>
    public Sprite Get(string name)
    {
        if (_sprites.TryGetValue(name, out var sprite)) return sprite;
        if (_aside != null)
        {
            TakeAside();
            if (_sprites.TryGetValue(name, out sprite)) return sprite;
        }
        if (!_shapes.TryGetValue(name, out var draw))
        {
            _log?.Info($"UI: no icon named '{name}' is registered; it is drawn empty.");
            draw = static _ => { };
        }
        return _sprites[name] = Sprite.FromShape($"icon:{name}", draw);
    }
}
