using System.Numerics;

namespace NextStop.Engine;

/// <summary>An upright cylinder along the object's local Y axis (posts, bollards, tree trunks).</summary>
public sealed class CylinderCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 1f;

    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; OnShapeChanged(); } }
    }

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; OnShapeChanged(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; OnShapeChanged(); } }
    }
}
