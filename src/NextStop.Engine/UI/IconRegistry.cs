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
        _shapes[name] = draw;
        _sprites.Remove(name);
    }

    /// <summary>The white sprite of a registered icon; the same sprite for every request of the same name.</summary>
    public Sprite Get(string name)
    {
        if (_sprites.TryGetValue(name, out var sprite)) return sprite;
        if (!_shapes.TryGetValue(name, out var draw))
        {
            _log?.Info($"UI: no icon named '{name}' is registered; it is drawn empty.");
            draw = static _ => { };
        }
        return _sprites[name] = Sprite.FromShape($"icon:{name}", draw);
    }
}
