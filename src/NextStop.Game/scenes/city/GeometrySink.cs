using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Collects triangles with vertex colours and texture coordinates into meshes of at most
/// <see cref="MeshData.MaxVertices"/> vertices. The town is written through these instead of thousands of
/// primitive renderers: one sink per material and area becomes one static renderer.
/// </summary>
public sealed class GeometrySink
{
    private const int Limit = MeshData.MaxVertices;

    private readonly MeshAccumulator _mesh = new();

    /// <summary>Multiplies every vertex colour written (a surface's base colour).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Texture units per metre for surfaces mapped from world position (roads, grass).</summary>
    public float WorldUvScale { get; set; } = 0.125f;

    public int VertexCount => _mesh.TotalVertexCount;

    private void Reserve(int vertices)
    {
        if (_mesh.VertexCount + vertices > Limit) _mesh.Flush();
    }

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        return _mesh.Vertex(p, n, uv, new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * Tint.A));
    }

    /// <summary>A quad a, b, c, d counter-clockwise seen from the front, with its own texture coordinates.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
    {
        Reserve(4);
        var n = Vector3.Cross(b - a, d - a);
        float len = n.Length();
        n = len > 1e-9f ? n / len : Vector3.UnitY;
        int i0 = Vertex(a, n, ta, color);
        Vertex(b, n, tb, color);
        Vertex(c, n, tc, color);
        Vertex(d, n, td, color);
        _mesh.Index(i0); _mesh.Index(i0 + 1); _mesh.Index(i0 + 2);
        _mesh.Index(i0); _mesh.Index(i0 + 2); _mesh.Index(i0 + 3);
    }

    /// <summary>A triangle a, b, c counter-clockwise seen from the front (gable ends), world-mapped texture coordinates.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        Reserve(3);
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        n = len > 1e-9f ? n / len : Vector3.UnitY;
        int i0 = Vertex(a, n, World(a), color);
        Vertex(b, n, World(b), color);
        Vertex(c, n, World(c), color);
        _mesh.Index(i0); _mesh.Index(i0 + 1); _mesh.Index(i0 + 2);
    }

    /// <summary>
    /// A flat disc of light facing up: full colour at the centre, fading to black at the rim through a middle
    /// ring, so that a pool drawn added to the ground falls off softly.
    /// </summary>
    public void Pool(Vector3 centre, float radius, Color color, int sides = 12)
    {
        Reserve(1 + 2 * sides);
        var up = Vector3.UnitY;
        int c = Vertex(centre, up, Vector2.Zero, color);
        var mid = color.Scaled(0.42f);
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Vertex(centre + d * (radius * 0.5f), up, Vector2.Zero, mid);
            Vertex(centre + d * radius, up, Vector2.Zero, Color.Black);
        }
        for (int i = 0; i < sides; i++)
        {
            int m0 = c + 1 + 2 * i, m1 = c + 1 + 2 * ((i + 1) % sides);
            _mesh.Index(c); _mesh.Index(m1); _mesh.Index(m0);
            _mesh.Index(m0); _mesh.Index(m1); _mesh.Index(m1 + 1);
            _mesh.Index(m0); _mesh.Index(m1 + 1); _mesh.Index(m0 + 1);
        }
    }

    /// <summary>A quad whose texture coordinates follow world X and Z.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) =>
        Quad(a, b, c, d, color, World(a), World(b), World(c), World(d));

    private Vector2 World(Vector3 p) => new(p.X * WorldUvScale, p.Z * WorldUvScale);

    /// <summary>A horizontal rectangle facing up.</summary>
    public void Flat(float x0, float z0, float x1, float z1, float y, Color color) =>
        Quad(new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), new(x0, y, z0), color);

    /// <summary>An upright quad from p0 to p1 (X, Z), facing to the right of that direction seen from above.</summary>
    public void Wall(Vector2 p0, Vector2 p1, float y0, float y1, Color color) =>
        Quad(new(p0.X, y0, p0.Y), new(p1.X, y0, p1.Y), new(p1.X, y1, p1.Y), new(p0.X, y1, p0.Y), color);

    /// <summary>
    /// An upright wall with facade texture coordinates, windows lined up with storeys from y = 0: the ground floor
    /// a shopfront when asked, above it parts of at most three storeys each.
    /// </summary>
    public void FacadeWall(Vector2 p0, Vector2 p1, float y0, float y1, Color color, bool shop = false)
    {
        const float s = CityMaterials.Storey;
        float len = Vector2.Distance(p0, p1);
        float bottom = y0;
        while (bottom < y1 - 1e-3f)
        {
            // The ground floor alone; then three storeys a part.
            float from = bottom < s ? 0 : bottom;
            float top = bottom < s ? MathF.Min(y1, s) : MathF.Min(y1, from + 3 * s);
            Quad(new(p0.X, bottom, p0.Y), new(p1.X, bottom, p1.Y), new(p1.X, top, p1.Y), new(p0.X, top, p0.Y), color,
                CityMaterials.FacadeUv(0, bottom, from, shop), CityMaterials.FacadeUv(len, bottom, from, shop),
                CityMaterials.FacadeUv(len, top, from, shop), CityMaterials.FacadeUv(0, top, from, shop));
            bottom = top;
        }
    }

    /// <summary>
    /// A box from a unit cube (−0.5..0.5) through the transform; the bottom face is left out unless asked for,
    /// since nothing in the town is seen from below.
    /// </summary>
    public void Box(in Matrix4x4 m, Color color, bool bottom = false)
    {
        Span<Vector3> v = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m);
        // Corner index bits: x = 1, y = 2, z = 4.
        Quad(v[4], v[5], v[7], v[6], color); // +Z
        Quad(v[1], v[0], v[2], v[3], color); // −Z
        Quad(v[5], v[1], v[3], v[7], color); // +X
        Quad(v[0], v[4], v[6], v[2], color); // −X
        Quad(v[6], v[7], v[3], v[2], color); // +Y
        if (bottom) Quad(v[0], v[1], v[5], v[4], color);
    }

    /// <summary>An axis-aligned box from its minimum and maximum corners.</summary>
    public void Box(Vector3 min, Vector3 max, Color color, bool bottom = false) =>
        Box(Matrix4x4.CreateScale(max - min) * Matrix4x4.CreateTranslation((min + max) / 2), color, bottom);

    /// <summary>A box standing on a point, turned by a yaw in degrees.</summary>
    public void Box(Vector3 baseCentre, Vector3 size, float yawDeg, Color color) =>
        Box(Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f)
            * Matrix4x4.CreateTranslation(baseCentre + new Vector3(0, size.Y / 2, 0)), color);

    /// <summary>An upright prism (a cylinder with few sides), or a cone when the top radius is 0.</summary>
    public void Prism(Vector3 baseCentre, float rBottom, float rTop, float height, int sides, Color color, bool cap = true)
    {
        Reserve(sides * 4 + sides + 2);
        float slope = (rBottom - rTop) / height;
        for (int s = 0; s < sides; s++)
        {
            float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            var mid = Vector3.Normalize(new Vector3((d0.X + d1.X) / 2, 0, (d0.Z + d1.Z) / 2) + new Vector3(0, slope, 0));
            var top = baseCentre + new Vector3(0, height, 0);
            int i0 = Vertex(baseCentre + d0 * rBottom, mid, default, color);
            Vertex(baseCentre + d1 * rBottom, mid, default, color);
            Vertex(top + d1 * rTop, mid, default, color);
            Vertex(top + d0 * rTop, mid, default, color);
            _mesh.Index(i0); _mesh.Index(i0 + 1); _mesh.Index(i0 + 2);
            if (rTop > 0) { _mesh.Index(i0); _mesh.Index(i0 + 2); _mesh.Index(i0 + 3); }
        }
        if (!cap || rTop <= 0) return;
        var c = baseCentre + new Vector3(0, height, 0);
        int ci = Vertex(c, Vector3.UnitY, default, color);
        for (int s = 0; s <= sides; s++)
        {
            float a = MathF.Tau * s / sides;
            Vertex(c + new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * rTop, Vector3.UnitY, default, color);
        }
        for (int s = 0; s < sides; s++) { _mesh.Index(ci); _mesh.Index(ci + 1 + s); _mesh.Index(ci + 2 + s); }
    }

    /// <summary>A low-poly ball (a flattened or stretched one through the scale), for tree crowns and bushes.</summary>
    public void Blob(Vector3 centre, Vector3 radii, Color color, int seed)
    {
        const int seg = 5, rings = 3;
        Reserve((seg + 1) * (rings + 1));
        int start = _mesh.VertexCount;
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            for (int i = 0; i <= seg; i++)
            {
                float a = MathF.Tau * i / seg + seed * 0.7f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(a), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(a));
                // Lumps so that crowns do not all look turned on a lathe.
                float k = 1f + 0.12f * MathF.Sin(a * 3 + seed + j * 1.7f) * MathF.Sin(phi);
                float shade = 0.82f + 0.18f * n.Y;
                Vertex(centre + n * radii * k, n, default, color.Scaled(shade));
            }
        }
        int w = seg + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < seg; i++)
            {
                int a = start + j * w + i, b = a + 1, c = a + w, d = c + 1;
                if (j > 0) { _mesh.Index(a); _mesh.Index(c); _mesh.Index(b); }
                if (j < rings - 1) { _mesh.Index(b); _mesh.Index(c); _mesh.Index(d); }
            }
    }

    /// <summary>Another mesh's triangles through a transform, tinted.</summary>
    public void Add(MeshData part, in Matrix4x4 m, Color tint)
    {
        Reserve(part.VertexCount);
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        int start = _mesh.VertexCount;
        for (int v = 0; v < part.VertexCount; v++)
        {
            var n = Vector3.TransformNormal(part.Normals[v], nm);
            float len = n.Length();
            var c = part.Colors != null ? part.Colors[v] : Color.White;
            Vertex(Vector3.Transform(part.Positions[v], m), len > 1e-9f ? n / len : Vector3.UnitY,
                part.TexCoords != null ? part.TexCoords[v] : default,
                new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        }
        foreach (int i in part.Indices) _mesh.Index(start + i);
    }

    /// <summary>The meshes written so far; the sink starts empty again.</summary>
    public List<MeshData> Build() => _mesh.Build();
}
