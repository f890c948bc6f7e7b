using System.Numerics;

namespace NextStop.Engine;

/// <summary>A box collider, or a trigger volume when <see cref="Collider.IsTrigger"/> is set.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre of the box in the object's local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; OnShapeChanged(); } }
    }

    /// <summary>Full extents in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; OnShapeChanged(); } }
    }
}
