/*
 * Holds a sphere's centre and radius in the object's own space, and calls OnShapeChanged only when
 * a setter receives a different value.
 */
using System.Numerics;

namespace NextStop.Engine;

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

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
}
