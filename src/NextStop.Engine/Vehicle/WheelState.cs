using System.Numerics;

namespace NextStop.Engine;

/// <summary>One wheel as the renderer needs it to place and turn its mesh.</summary>
public struct WheelState
{
    /// <summary>Top of the suspension in the vehicle's local space.</summary>
    public Vector3 LocalAttachPoint;

    /// <summary>Wheel hub in world space.</summary>
    public Vector3 WorldPosition;

    /// <summary>Wheel hub in the vehicle's local space (drops as the suspension extends).</summary>
    public Vector3 LocalPosition;

    /// <summary>Roll angle about the axle, radians, growing while driving forwards.</summary>
    public float SpinAngle;

    /// <summary>Steering angle, radians, positive to the right.</summary>
    public float SteerAngle;

    /// <summary>Suspension compression in metres, 0 fully extended.</summary>
    public float Compression;

    public bool Grounded;

    public bool IsFront;

    public bool IsDriven;

    /// <summary>Load carried by the wheel, newtons.</summary>
    public float Load;

    public Collider? GroundCollider;
}
