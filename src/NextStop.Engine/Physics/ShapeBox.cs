/*
 * Turns a collider into an oriented box in world space and decides whether two such boxes meet. Of
 * builds the box from the collider's transform and absolute scale; Overlap first compares bounding
 * spheres, then tries candidate axes through Separated until one shows a gap. Each box is a
 * snapshot, so a collider that moves or changes size needs a new one.
 */
using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// A collider as an oriented box in world space, for trigger overlap tests (separating axes). Spheres and
/// cylinders use their bounding box, which is close enough for entering a volume.
/// </summary>
internal readonly struct ShapeBox
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX;
    public readonly Vector3 AxisY;
    public readonly Vector3 AxisZ;
    public readonly Vector3 Half;

    /// <summary>
    /// The rotation must be a unit quaternion: Radius relies on unit axes to measure Half in
    /// metres.
    /// </summary>
    public ShapeBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = half;
    }

    public static ShapeBox Of(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var s = Vector3.Abs(scale);
        switch (c)
        {
            case BoxCollider b:
                return new ShapeBox(t.TransformPoint(b.Center), t.Rotation, Vector3.Abs(b.Size) * s * 0.5f);
            case SphereCollider sp:
            {
                // Radius 0.5 under scale (1, 2, -3) gives 0.5 * 3 = 1.5 on each axis.
                float r = MathF.Abs(sp.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                return new ShapeBox(t.TransformPoint(sp.Center), t.Rotation, new Vector3(r));
            }
            case CylinderCollider cy:
            {
                // The cylinder stands along its own Y: X and Z scale widen it, Y scale only
                // lengthens it.
                float r = MathF.Abs(cy.Radius) * MathF.Max(s.X, s.Z);
                return new ShapeBox(t.TransformPoint(cy.Center), t.Rotation,
                    new Vector3(r, MathF.Abs(cy.Height) * s.Y * 0.5f, r));
            }
            // Other collider types shrink to a point at the object's position, which can still lie
            // inside another box.
            default:
                return new ShapeBox(t.Position, t.Rotation, Vector3.Zero);
        }
    }

    /// <summary>True when the boxes overlap or touch (15 separating-axis tests).</summary>
    public static bool Overlap(in ShapeBox a, in ShapeBox b)
    {
        Vector3 d = b.Center - a.Center;
        float ra = a.Half.Length() + b.Half.Length();
        if (d.LengthSquared() > ra * ra) return false;

        if (Separated(a, b, d, a.AxisX) || Separated(a, b, d, a.AxisY) || Separated(a, b, d, a.AxisZ)) return false;
        if (Separated(a, b, d, b.AxisX) || Separated(a, b, d, b.AxisY) || Separated(a, b, d, b.AxisZ)) return false;
        for (int i = 0; i < 3; i++)
        {
            var ai = i == 0 ? a.AxisX : i == 1 ? a.AxisY : a.AxisZ;
            for (int j = 0; j < 3; j++)
            {
                var bj = j == 0 ? b.AxisX : j == 1 ? b.AxisY : b.AxisZ;
                var axis = Vector3.Cross(ai, bj);
                // Parallel edges give no axis; the face axes already covered them.
                if (axis.LengthSquared() < 1e-8f) continue;
                if (Separated(a, b, d, axis)) return false;
            }
        }
        return true;
    }

    private static bool Separated(in ShapeBox a, in ShapeBox b, Vector3 d, Vector3 axis)
    {
        float dist = MathF.Abs(Vector3.Dot(d, axis));
        // The strict comparison makes touching boxes overlap. The axis need not be unit length,
        // since both sides grow with it; Overlap passes raw cross products.
        return dist > a.Radius(axis) + b.Radius(axis);
    }

    /// <summary>
    /// Half the box's extent along the axis: Half (1, 2, 0) turned 45 degrees about Z reaches 0.707
    /// + 1.414 = 2.12 along world X.
    /// </summary>
    private float Radius(Vector3 axis) =>
        Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, axis))
        + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));
}
