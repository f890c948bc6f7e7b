using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// How a shadow map sees the world: an orthographic view along the light, fitted round a box. Points map to
/// the map's [0, 1] square and a depth in [0, 1] that grows away from the light, as a depth buffer stores it.
/// </summary>
public readonly struct ShadowProjection
{
    private ShadowProjection(Matrix4x4 view, Matrix4x4 projection, float texel)
    {
        View = view;
        Projection = projection;
        Texel = texel;
        // Clip space to the map: x and y from [-1, 1] to [0, 1]; depth as the window stores it (GL's 0.5 z + 0.5).
        var bias = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        ToMap = view * projection * bias;
    }

    public Matrix4x4 View { get; }

    /// <summary>Orthographic, depth from 0 (nearest the light) to 1 in clip space.</summary>
    public Matrix4x4 Projection { get; }

    /// <summary>World to the map: (u, v, stored depth).</summary>
    public Matrix4x4 ToMap { get; }

    /// <summary>Metres a texel spans across the light.</summary>
    public float Texel { get; }

    public Vector3 MapPoint(Vector3 world) => Vector3.Transform(world, ToMap);

    /// <summary>Whether any point of the box falls on the map's square (at any depth along the light).</summary>
    public bool Covers(in Bounds box)
    {
        var m = ToMap;
        var c = Vector3.Transform(box.Center, m);
        var e = box.Extents;
        // The box's reach on the map: its half-sizes through the absolute linear part.
        float rx = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        float ry = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        return c.X + rx >= 0 && c.X - rx <= 1 && c.Y + ry >= 0 && c.Y - ry <= 1;
    }

    /// <summary>The whole box in view, for a map <paramref name="size"/> texels square.</summary>
    public static ShadowProjection Fit(Vector3 towardsLight, Bounds area, int size)
    {
        var (view, _) = LightView(towardsLight, area.Center);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? area.Min.X : area.Max.X, (i & 2) == 0 ? area.Min.Y : area.Max.Y, (i & 4) == 0 ? area.Min.Z : area.Max.Z);
            var p = Vector3.Transform(corner, view);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        // A square map: the longer side sets the texel, the shorter is centred.
        float half = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) / 2 + 1f;
        var mid = (lo + hi) / 2;
        // The view looks down -Z: depth runs from -hi.Z (nearest the light) to -lo.Z.
        var proj = Matrix4x4.CreateOrthographicOffCenter(mid.X - half, mid.X + half, mid.Y - half, mid.Y + half, -hi.Z - 1f, -lo.Z + 1f);
        return new ShadowProjection(view, proj, 2 * half / Math.Max(1, size));
    }

    /// <summary>
    /// A square of <paramref name="halfSize"/> metres each way round a point, <paramref name="depth"/> metres each
    /// way along the light; the square moves in whole texels, so edges do not crawl as the point moves.
    /// </summary>
    public static ShadowProjection Around(Vector3 towardsLight, Vector3 centre, float halfSize, float depth, int size)
    {
        var (view, _) = LightView(towardsLight, Vector3.Zero);
        var c = Vector3.Transform(centre, view);
        float texel = 2 * halfSize / Math.Max(1, size);
        c.X = MathF.Round(c.X / texel) * texel;
        c.Y = MathF.Round(c.Y / texel) * texel;
        var proj = Matrix4x4.CreateOrthographicOffCenter(c.X - halfSize, c.X + halfSize, c.Y - halfSize, c.Y + halfSize, -c.Z - depth, -c.Z + depth);
        return new ShadowProjection(view, proj, texel);
    }

    private static (Matrix4x4 View, Vector3 Up) LightView(Vector3 towardsLight, Vector3 target)
    {
        var d = towardsLight.LengthSquared() > 1e-12f ? Vector3.Normalize(towardsLight) : Vector3.UnitY;
        var up = MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return (Matrix4x4.CreateLookAt(target + d, target, up), up);
    }
}
