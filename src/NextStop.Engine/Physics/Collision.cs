using System.Numerics;

namespace NextStop.Engine;

/// <summary>A rigid body's collider began touching another collider in the last physics step.</summary>
public readonly struct Collision
{
    /// <summary>The collider of the body that is told.</summary>
    public Collider Collider { get; init; }

    public Collider Other { get; init; }

    /// <summary>Where they touch, world space.</summary>
    public Vector3 Point { get; init; }

    /// <summary>Unit normal at the contact, pointing from the other collider towards this body.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>How fast the two closed along the normal just before they touched, metres per second.</summary>
    public float ApproachSpeed { get; init; }

    /// <summary>This body's velocity just before the step in which they touched.</summary>
    public Vector3 VelocityBefore { get; init; }
}
