using System.Numerics;

namespace NextStop.Engine;

/// <summary>Rotations that point an object's forward (+Z) axis somewhere, keeping its up axis towards +Y.</summary>
public static class Orientation
{
    /// <summary>The rotation whose forward is the given direction (identity for a zero direction).</summary>
    public static Quaternion LookAlong(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(f.X, f.Z);
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    /// <summary>Turns the transform so that its forward points at the target.</summary>
    public static void LookAt(this Transform transform, Vector3 target) =>
        transform.Rotation = LookAlong(target - transform.Position);
}
