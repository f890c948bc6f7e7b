using System.Numerics;

namespace NextStop.Engine;

/// <summary>What a ray cast struck.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>Unit surface normal; for a ray that starts inside a shape, the reverse of the ray.</summary>
    public Vector3 Normal;

    public float Distance;

    public Collider Collider;

    /// <summary>The body the collider moves with; null for static colliders.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
