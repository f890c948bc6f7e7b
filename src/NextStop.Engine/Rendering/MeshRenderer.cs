namespace NextStop.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material? _material;
    private bool _isStatic;
    private RenderLayer _layer;
    private Bounds _worldBounds;
    private int _boundsVersion = -1;
    private Mesh? _boundsMesh;
    private int _boundsDataVersion;

    internal bool Registered;
    internal int RegistryIndex = -1;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (_mesh == value) return;
            _mesh = value;
            if (Registered && _isStatic) World.Rendering.StaticChanged();
        }
    }

    public Material? Material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            _material = value;
            if (Registered && _isStatic) World.Rendering.StaticChanged();
        }
    }

    /// <summary>
    /// Never moves while active: the renderer merges it with the scene's other static geometry of the same
    /// material (a new mesh or material while active causes a re-merge).
    /// </summary>
    /// <summary>Whether it casts a shadow (lit, opaque surfaces only).</summary>
    public bool CastsShadows { get; set; } = true;

    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            if (!Registered)
            {
                _isStatic = value;
                return;
            }
            World.Rendering.Remove(this);
            _isStatic = value;
            World.Rendering.Add(this);
        }
    }

    /// <summary>Which views draw it; an interior renderer is never static nor drawn by a camera.</summary>
    public RenderLayer Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            if (!Registered)
            {
                _layer = value;
                return;
            }
            World.Rendering.Remove(this);
            _layer = value;
            World.Rendering.Add(this);
        }
    }

    /// <summary>The mesh's box in world space, for the current transform.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (_mesh == null) return new Bounds(Transform.Position, Transform.Position);
            int v = Transform.Version;
            // A live mesh moves inside its transform.
            int dataVersion = _mesh.Shape == MeshShape.Custom && _mesh.Data.IsLive ? _mesh.Data.Version : 0;
            if (v != _boundsVersion || _boundsMesh != _mesh || dataVersion != _boundsDataVersion)
            {
                var m = Transform.LocalToWorld;
                _worldBounds = _mesh.LocalBounds.Transformed(m);
                _boundsVersion = v;
                _boundsMesh = _mesh;
                _boundsDataVersion = dataVersion;
            }
            return _worldBounds;
        }
    }

    protected internal override void OnActivate() => World.Rendering.Add(this);

    protected internal override void OnDeactivate() => World.Rendering.Remove(this);
}
