using System.Numerics;

namespace NextStop.Engine;

/// <summary>A box collider, or a trigger volume when <see cref="Collider.IsTrigger"/> is set.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    /// <summary>Full extents in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}
