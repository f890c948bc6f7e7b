/*
 * Builds a full sphere of unit radius with a colour computed for each vertex, then adds star quads
 * and a sun disc just inside it. Build drives everything: it lays the grid, asks SkyColor for each
 * vertex, then lets AddStars and AddDisc append to the same position, colour and index lists.
 * Positions and colours must stay the same length, and normals are derived once the last vertex is
 * in. Cloud patches come from hashed lattice noise and stars from a fixed seed, so equal input
 * gives equal output.
 */
using System.Numerics;

namespace NextStop.Engine.Raylib;

/// <summary>
/// A unit sky dome whose look lives in its vertex colours: gradient, sun glow, clouds and stars cost nothing per
/// pixel beyond one interpolated colour.
/// </summary>
internal static class SkyDomeBuilder
{
    private const int Segments = 48;
    private const int Rings = 24;

    public static MeshData Build(SkyMaterial sky)
    {
        var p = new List<Vector3>();
        var c = new List<Color>();
        var idx = new List<int>();
        var sun = Normalized(sky.SunDirection);
        float cloud = Math.Clamp(sky.Cloudiness, 0f, 1f);

        for (int j = 0; j <= Rings; j++)
        {
            float elevation = MathF.PI * (j / (float)Rings - 0.5f);
            // The last column repeats the first, giving Segments + 1 vertices per ring, so the
            // index loop needs no wrap-around.
            for (int i = 0; i <= Segments; i++)
            {
                float a = MathF.Tau * i / Segments;
                var d = new Vector3(MathF.Cos(elevation) * MathF.Cos(a), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(a));
                p.Add(d);
                c.Add(SkyColor(sky, d, sun, cloud));
            }
        }
        int w = Segments + 1;
        for (int j = 0; j < Rings; j++)
            for (int i = 0; i < Segments; i++)
            {
                int a = j * w + i;
                // Stars and disc use this same winding, so change all three together.
                idx.Add(a); idx.Add(a + w); idx.Add(a + 1);
                idx.Add(a + 1); idx.Add(a + w); idx.Add(a + w + 1);
            }

        if (sky.Stars > 0) AddStars(sky, p, c, idx);
        // sun.Y is the sine of the elevation, so the disc is kept until the sun is about 11.5
        // degrees below the horizon.
        if (sky.SunSize > 0 && sun.Y > -0.2f) AddDisc(sky, sun, p, c, idx);

        var normals = new Vector3[p.Count];
        for (int i = 0; i < normals.Length; i++) normals[i] = -Vector3.Normalize(p[i]);
        return new MeshData(p.ToArray(), normals, idx.ToArray(), null, c.ToArray());
    }

    /// <summary>
    /// Expects d and sun as unit vectors and cloud in 0..1.
    /// </summary>
    public static Color SkyColor(SkyMaterial sky, Vector3 d, Vector3 sun, float cloud)
    {
        float e = d.Y;
        // The square root speeds the change near the horizon: e = 0.25 is already halfway to
        // Zenith. Below it, Ground is reached at e = -0.25.
        Color col = e >= 0
            ? Color.Lerp(sky.Horizon, sky.Zenith, MathF.Sqrt(e))
            : Color.Lerp(sky.Horizon, sky.Ground, Math.Min(1f, -e * 4f));
        if (e > -0.05f && cloud > 0)
        {
            // Patches that thin out towards the horizon's haze.
            float n = Noise(d * 3.1f) * 0.65f + Noise(d * 7.3f + new Vector3(5, 1, 3)) * 0.35f;
            // With cloud 0.5, noise of 0.7 gives (0.7 - 0.5) * 2.5 = 0.5. The second factor is 0
            // at e = -0.05, matching the test above, so clouds end without an edge.
            float amount = Math.Clamp((n - (1f - cloud)) * 2.5f, 0f, 1f) * Math.Clamp(e * 6f + 0.3f, 0f, 1f);
            col = Color.Lerp(col, sky.CloudColor, amount * (0.4f + 0.6f * cloud));
        }
        // Added after the clouds, so the glow brightens them too; directions facing away from the
        // sun get none.
        float s = Math.Max(0f, Vector3.Dot(d, sun));
        float glow = MathF.Pow(s, 24f) * 0.45f + MathF.Pow(s, 4f) * 0.12f;
        col = new Color(col.R + sky.SunColor.R * glow, col.G + sky.SunColor.G * glow, col.B + sky.SunColor.B * glow);
        return new Color(Math.Min(col.R, 1f), Math.Min(col.G, 1f), Math.Min(col.B, 1f));
    }

    private static void AddDisc(SkyMaterial sky, Vector3 sun, List<Vector3> p, List<Color> c, List<int> idx)
    {
        // SunSize is an angular diameter in degrees, hence 360 to get the half angle: 2 gives
        // tan(1°), about 0.0175.
        float r = MathF.Tan(Math.Clamp(sky.SunSize, 0.1f, 40f) * MathF.PI / 360f);
        // A reference axis nearly parallel to sun would make the cross product collapse towards
        // zero.
        var up = MathF.Abs(sun.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(up, sun));
        var v = Vector3.Cross(sun, u);
        var center = sun * 0.97f;
        // Same colour at zero alpha, so the rim fades without changing hue.
        var halo = sky.SunColor with { A = 0f };
        int c0 = p.Count;
        p.Add(center);
        c.Add(sky.SunColor);
        const int n = 24;
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.Tau * i / n;
            var o = (u * MathF.Cos(a) + v * MathF.Sin(a)) * 0.97f;
            p.Add(center + o * r);
            c.Add(sky.SunColor);
            p.Add(center + o * r * 2.2f);
            c.Add(halo);
        }
        for (int i = 0; i < n; i++)
        {
            // After the centre, vertices alternate inner and outer, so the next pair is two
            // further on.
            int inner = c0 + 1 + 2 * i, outer = inner + 1, inner2 = inner + 2, outer2 = inner + 3;
            idx.Add(c0); idx.Add(inner); idx.Add(inner2);
            idx.Add(inner); idx.Add(outer); idx.Add(outer2);
            idx.Add(inner); idx.Add(outer2); idx.Add(inner2);
        }
    }

    private static void AddStars(SkyMaterial sky, List<Vector3> p, List<Color> c, List<int> idx)
    {
        int count = (int)(Math.Clamp(sky.Stars, 0f, 1f) * 500);
        // Must not be zero, since Rand would then return zero forever.
        uint state = 0x9E3779B9u;
        for (int k = 0; k < count; k++)
        {
            var d = Normalized(new Vector3(Rand(ref state) * 2 - 1, Rand(ref state) * 0.9f + 0.1f, Rand(ref state) * 2 - 1));
            var up = MathF.Abs(d.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
            var u = Vector3.Normalize(Vector3.Cross(up, d));
            var v = Vector3.Cross(d, u);
            float size = 0.0011f + Rand(ref state) * 0.0013f;
            float b = 0.55f + Rand(ref state) * 0.45f;
            var col = new Color(b, b, Math.Min(1f, b * 1.05f));
            int s = p.Count;
            // The dome's flat faces dip to roughly 0.995 between vertices, so 0.98 keeps stars in
            // front of them.
            var center = d * 0.98f;
            p.Add(center - u * size - v * size);
            p.Add(center + u * size - v * size);
            p.Add(center + u * size + v * size);
            p.Add(center - u * size + v * size);
            for (int q = 0; q < 4; q++) c.Add(col);
            idx.Add(s); idx.Add(s + 1); idx.Add(s + 2);
            idx.Add(s); idx.Add(s + 2); idx.Add(s + 3);
        }
    }

    /// <summary>
    /// A near-zero vector becomes straight up instead of NaN.
    /// </summary>
    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(v);

    private static float Rand(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        // The low 24 bits fit a float exactly, so the result stays below 1.
        return (s & 0xFFFFFF) / 16777216f;
    }

    // Smooth value noise over a lattice.
    private static float Noise(Vector3 q)
    {
        // Floor, unlike a cast, rounds negatives down: -0.3 gives cell -1 and t = 0.7, keeping the
        // noise continuous across zero.
        var f = new Vector3(MathF.Floor(q.X), MathF.Floor(q.Y), MathF.Floor(q.Z));
        var t = q - f;
        t = t * t * (new Vector3(3) - 2 * t);
        int x = (int)f.X, y = (int)f.Y, z = (int)f.Z;
        static float Lerp(float a, float b, float k) => a + (b - a) * k;
        float c00 = Lerp(Hash(x, y, z), Hash(x + 1, y, z), t.X);
        float c10 = Lerp(Hash(x, y + 1, z), Hash(x + 1, y + 1, z), t.X);
        float c01 = Lerp(Hash(x, y, z + 1), Hash(x + 1, y, z + 1), t.X);
        float c11 = Lerp(Hash(x, y + 1, z + 1), Hash(x + 1, y + 1, z + 1), t.X);
        return Lerp(Lerp(c00, c10, t.Y), Lerp(c01, c11, t.Y), t.Z);
    }

    private static float Hash(int x, int y, int z)
    {
        // Relies on wrapping uint arithmetic, which also covers negative coordinates.
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)z * 2147483647u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
