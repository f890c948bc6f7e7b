using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Builds the town of <see cref="CityPlan"/> under a parent object: ground and hills, roads with their paint,
/// pavements, the river and its bridges, the blocks, street lamps, and the static colliders the bus drives on
/// and against. Geometry is written into a few large vertex-coloured meshes per material and area, all static.
/// </summary>
public sealed partial class CityBuilder
{
    /// <summary>
    /// Heavy geometry is grouped in squares of this size, so that the camera can skip what it cannot see; on a
    /// software renderer each draw call costs about as much as a few thousand vertices, so squares stay large.
    /// </summary>
    public const float ChunkSize = 160f;

    /// <summary>Land beyond the outer roads, up to the town's outer wall.</summary>
    public const float Margin = 60f;

    public const float TownSize = (CityPlan.Columns - 1) * CityPlan.Pitch;

    /// <summary>Half the width of a bridge and its ramps: the road and a raised walkway each side.</summary>
    public const float BridgeHalfWidth = 8f;

    public const float WaterLevel = -1.1f;
    public const float RiverBed = -2.6f;

    private const float HalfRoad = CityPlan.RoadWidth / 2;
    private const float PaveOuter = HalfRoad + CityPlan.PavementWidth;
    private const float Kerb = CityPlan.KerbHeight;

    private readonly World _world;
    private readonly Dictionary<(Material, int, int), GeometrySink> _sinks = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _drivingSurfaces = new();
    private readonly List<Collider> _kerbs = new();
    private readonly List<Collider> _buildings = new();
    private readonly List<StreetProp> _streetProps = new();
    private SceneObject _propObject = null!;
    private SceneObject _colliderRoot = null!;
    private SceneObject _kerbObject = null!;
    private SceneObject _buildingObject = null!;
    private SceneObject _wallObject = null!;

    public CityBuilder(World world, SceneObject parent)
    {
        _world = world;
        Parent = parent;
    }

    public SceneObject Parent { get; }

    /// <summary>The town's own root object, made by <see cref="Build"/>.</summary>
    public SceneObject? Root { get; private set; }

    /// <summary>Every static collider of the town.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>What the bus drives on: the ground, bridge decks and ramps.</summary>
    public IReadOnlyList<Collider> DrivingSurfaces => _drivingSurfaces;

    /// <summary>Raised pavements (their sides are the kerbs).</summary>
    public IReadOnlyList<Collider> Kerbs => _kerbs;

    /// <summary>Buildings and other solid structures on the blocks.</summary>
    public IReadOnlyList<Collider> Buildings => _buildings;

    /// <summary>Trees, lamp posts, benches and signs a bus can run into, one collider object each.</summary>
    public IReadOnlyList<StreetProp> StreetProps => _streetProps;

    /// <summary>Static renderers the town was written into.</summary>
    public int RendererCount { get; private set; }

    public int VertexCount { get; private set; }

    /// <summary>Builds the town in one go under a parent (for scenes that do not show progress).</summary>
    public static CityBuilder BuildNow(World world, SceneObject parent)
    {
        var b = new CityBuilder(world, parent);
        foreach (var _ in b.Build()) { }
        return b;
    }

    /// <summary>Builds step by step; each value is the progress from 0 to 1.</summary>
    public IEnumerable<float> Build()
    {
        Root = new SceneObject(_world, "Town", Parent);
        // The town's shadow map covers the streets, not the hills beyond the wall.
        _world.RenderSettings.ShadowArea = new Bounds(new Vector3(-Margin - 10, -3, -Margin - 10), new Vector3(TownSize + Margin + 10, 130, TownSize + Margin + 10));
        _colliderRoot = new SceneObject(_world, "Colliders", Root);
        _kerbObject = new SceneObject(_world, "Kerbs", _colliderRoot);
        _buildingObject = new SceneObject(_world, "Buildings", _colliderRoot);
        _wallObject = new SceneObject(_world, "Walls", _colliderRoot);
        _propObject = new SceneObject(_world, "Props", _colliderRoot);

        BuildGround();
        Tally("ground");
        yield return 0.1f;
        BuildRoads();
        Tally("roads");
        yield return 0.2f;
        BuildPavements();
        Tally("pavements");
        yield return 0.3f;
        BuildRiverAndBridges();
        Tally("river");
        yield return 0.4f;
        int blocks = 0;
        for (int row = 0; row < CityPlan.Rows - 1; row++)
        {
            for (int col = 0; col < CityPlan.Columns - 1; col++)
            {
                BuildBlock(col, row);
                blocks++;
            }
            yield return 0.4f + 0.4f * blocks / ((CityPlan.Rows - 1) * (CityPlan.Columns - 1));
        }
        Tally("blocks");
        BuildOutskirts();
        Tally("outskirts");
        BuildStreetLamps();
        Tally("lamps");
        yield return 0.9f;
        Emit();
        yield return 1f;
    }

    /// <summary>Vertices each build step wrote (for tuning the town's cost on software renderers).</summary>
    public Dictionary<string, int> VerticesByStep { get; } = new();

    private int _tallied;

    private int CountVertices()
    {
        int n = 0;
        foreach (var sink in _sinks.Values) n += sink.VertexCount;
        return n;
    }

    private void Tally(string step)
    {
        int n = CountVertices();
        VerticesByStep[step] = n - _tallied;
        _tallied = n;
    }

    // ---- plumbing -----------------------------------------------------------------------------------------

    private GeometrySink G(Material m, float x, float z)
    {
        var key = (m, (int)MathF.Floor(x / ChunkSize), (int)MathF.Floor(z / ChunkSize));
        if (!_sinks.TryGetValue(key, out var sink))
        {
            sink = new GeometrySink
            {
                Tint = SurfaceColor(m) ?? Color.White,
                WorldUvScale = m == CityMaterials.Asphalt ? 0.125f
                    : m == CityMaterials.Paving ? 0.25f
                    : m == CityMaterials.Water ? 0.08f
                    : 0.1f,
            };
            _sinks[key] = sink;
        }
        return sink;
    }

    private GeometrySink G(Material m, Vector3 at) => G(m, at.X, at.Z);

    /// <summary>
    /// A base colour multiplied into every vertex of a material's surfaces; none now: the surfaces' textures carry
    /// their colour, and at the lowest detail the renderer draws each in its texture's average.
    /// </summary>
    private static Color? SurfaceColor(Material m) => null;

    private void Emit()
    {
        var meshes = new SceneObject(_world, "Meshes", Root);
        foreach (var ((mat, cx, cz), sink) in _sinks)
        {
            var parts = sink.Build();
            var drawWith = mat;
            for (int i = 0; i < parts.Count; i++)
            {
                var o = new SceneObject(_world, $"{mat.Name} {cx},{cz}", meshes);
                o.AddComponent(new MeshRenderer { Mesh = Mesh.Custom(parts[i], mat.Name), Material = drawWith, IsStatic = true });
                RendererCount++;
                VertexCount += parts[i].VertexCount;
            }
        }
        _sinks.Clear();
    }

    private BoxCollider AddBox(SceneObject owner, Vector3 min, Vector3 max, List<Collider>? kind = null)
    {
        var c = owner.AddComponent(new BoxCollider { Center = (min + max) / 2, Size = max - min });
        _colliders.Add(c);
        kind?.Add(c);
        return c;
    }

    private void AddProp(PropKind kind, Vector3 foot, float yawDeg = 0f) =>
        _streetProps.Add(PropColliders.Add(_propObject, kind, foot, yawDeg).GetComponent<StreetProp>()!);

    /// <summary>A box collider on its own object, turned (ramps, railings on slopes).</summary>
    private BoxCollider AddTurnedBox(string name, Vector3 centre, Quaternion rotation, Vector3 size, List<Collider>? kind = null)
    {
        var o = new SceneObject(_world, name, _colliderRoot);
        o.Transform.Position = centre;
        o.Transform.Rotation = rotation;
        var c = o.AddComponent(new BoxCollider { Size = size });
        _colliders.Add(c);
        kind?.Add(c);
        return c;
    }

    /// <summary>Whether a road joins two nodes, as segments in a fixed order: east-west first, then north-south.</summary>
    private static IEnumerable<((int Col, int Row) A, (int Col, int Row) B)> Segments()
    {
        for (int r = 0; r < CityPlan.Rows; r++)
            for (int c = 0; c + 1 < CityPlan.Columns; c++)
                if (CityPlan.HasRoad((c, r), (c + 1, r))) yield return ((c, r), (c + 1, r));
        for (int c = 0; c < CityPlan.Columns; c++)
            for (int r = 0; r + 1 < CityPlan.Rows; r++)
                if (CityPlan.HasRoad((c, r), (c, r + 1))) yield return ((c, r), (c, r + 1));
    }

    public static bool IsBridgeSegment((int Col, int Row) a, (int Col, int Row) b) =>
        a.Row == b.Row && Math.Min(a.Col, b.Col) == CityPlan.RiverAfterColumn;

    private static readonly Color[] WallColors =
    {
        Color.FromHex(0xD8C8A8), Color.FromHex(0xC07858), Color.FromHex(0xB8B8B0), Color.FromHex(0xE4DCC8),
        Color.FromHex(0x98A8B8), Color.FromHex(0xD0A868), Color.FromHex(0xA86850), Color.FromHex(0xC8C0B8),
        Color.FromHex(0x889888), Color.FromHex(0xE0C8B0), Color.FromHex(0x8890A0), Color.FromHex(0xB89878),
    };

    private static readonly Color[] RoofColors =
    {
        Color.FromHex(0x505050), Color.FromHex(0x6A5A50), Color.FromHex(0x5A6068), Color.FromHex(0x707068),
    };

    private static readonly Color[] CarColors =
    {
        Color.FromHex(0xB02020), Color.FromHex(0x2050A0), Color.FromHex(0xE0E0E0), Color.FromHex(0x303030),
        Color.FromHex(0x909498), Color.FromHex(0x207040), Color.FromHex(0xD0A020), Color.FromHex(0x603080),
    };

    private static readonly Color Concrete = Color.FromHex(0xA8A49C);
    private static readonly Color KerbStone = Color.FromHex(0x9C9A94);
    private static readonly Color Stone = Color.FromHex(0x8E8678);
    private static readonly Color Metal = Color.FromHex(0x5A6068);
    private static readonly Color Trunk = Color.FromHex(0x5A4030);

    // ---- ground -------------------------------------------------------------------------------------------

    private void BuildGround()
    {
        // The land: flat inside the wall, rising into hills beyond it; the river's channel is left open.
        float lo = -Margin, hi = TownSize + Margin;
        var xs = new List<float>();
        var zs = new List<float>();
        for (float v = lo - 720; v < lo; v += 60) { xs.Add(v); zs.Add(v); }
        for (float v = lo; v < hi; v += 110) { xs.Add(v); zs.Add(v); }
        for (float v = hi; v <= hi + 720; v += 60) { xs.Add(v); zs.Add(v); }
        xs.Add(CityPlan.RiverMinX);
        xs.Add(CityPlan.RiverMaxX);
        xs.Sort();
        for (int j = 0; j + 1 < zs.Count; j++)
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                float x0 = xs[i], x1 = xs[i + 1], z0 = zs[j], z1 = zs[j + 1];
                if (x0 >= CityPlan.RiverMinX && x1 <= CityPlan.RiverMaxX) continue;
                var a = new Vector3(x0, TerrainHeight(x0, z1), z1);
                var b = new Vector3(x1, TerrainHeight(x1, z1), z1);
                var c = new Vector3(x1, TerrainHeight(x1, z0), z0);
                var d = new Vector3(x0, TerrainHeight(x0, z0), z0);
                bool flat = a.Y == 0 && b.Y == 0 && c.Y == 0 && d.Y == 0;
                var mat = flat ? CityMaterials.Grass : CityMaterials.Plain;
                var g = G(mat, (x0 + x1) / 2, (z0 + z1) / 2);
                // Flat land inside the wall is laid from the surface map below, never under roads.
                if (flat) continue;
                {
                    // Two triangles as a quad per cell, each vertex coloured by height.
                    g.Quad(a, b, c, d, HillColor((x0 + x1) / 2, (z0 + z1) / 2, (a.Y + b.Y + c.Y + d.Y) / 4));
                }
            }

        foreach (var (rx0, rz0, rx1, rz1) in Rectangles(SurfaceRaster(), 0))
            G(CityMaterials.Grass, (rx0 + rx1) / 2f, (rz0 + rz1) / 2f).Flat(rx0, rz0, rx1, rz1, 0, Color.White);

        // The land the bus can reach, west and east of the river, and the riverbed.
        var ground = new SceneObject(_world, "Ground", _colliderRoot);
        AddBox(ground, new Vector3(lo - 5, -2, lo - 5), new Vector3(CityPlan.RiverMinX, 0, hi + 5), _drivingSurfaces);
        AddBox(ground, new Vector3(CityPlan.RiverMaxX, -2, lo - 5), new Vector3(hi + 5, 0, hi + 5), _drivingSurfaces);
        AddBox(ground, new Vector3(CityPlan.RiverMinX, RiverBed - 2, lo - 5), new Vector3(CityPlan.RiverMaxX, RiverBed, hi + 5));

        // The outer wall: a low stone wall to look at, a high collider so nothing leaves the town.
        const float t = 0.8f;
        AddBox(_wallObject, new Vector3(lo - t, -1, lo - t), new Vector3(hi + t, 6, lo), null);
        AddBox(_wallObject, new Vector3(lo - t, -1, hi), new Vector3(hi + t, 6, hi + t), null);
        AddBox(_wallObject, new Vector3(lo - t, -1, lo), new Vector3(lo, 6, hi), null);
        AddBox(_wallObject, new Vector3(hi, -1, lo), new Vector3(hi + t, 6, hi), null);
        var wallColor = Color.FromHex(0x9A8E78);
        foreach (var (x0, z0, x1, z1) in new[]
                 {
                     (lo - t, lo - t, CityPlan.RiverMinX, lo), (CityPlan.RiverMaxX, lo - t, hi + t, lo),
                     (lo - t, hi, CityPlan.RiverMinX, hi + t), (CityPlan.RiverMaxX, hi, hi + t, hi + t),
                     (lo - t, lo, lo, hi), (hi, lo, hi + t, hi),
                 })
            G(CityMaterials.Plain, (x0 + x1) / 2, (z0 + z1) / 2).Box(new Vector3(x0, -0.2f, z0), new Vector3(x1, 1.4f, z1), wallColor);
    }

    /// <summary>Height of the land: 0 in the town, hills beyond the wall, a valley where the river leaves.</summary>
    public static float TerrainHeight(float x, float z)
    {
        float lo = -Margin, hi = TownSize + Margin;
        float dx = MathF.Max(lo - x, x - hi), dz = MathF.Max(lo - z, z - hi);
        float d = MathF.Max(MathF.Max(dx, dz), 0);
        if (d <= 0) return 0;
        float rise = MathF.Min(1, d / 160f);
        rise = rise * rise * (3 - 2 * rise);
        float n = 0.55f + 0.3f * MathF.Sin(x * 0.011f + 1.3f) * MathF.Cos(z * 0.013f + 0.4f)
                  + 0.15f * MathF.Sin(x * 0.031f + z * 0.027f);
        float valley = Math.Clamp((MathF.Abs(x - CityPlan.RiverCentreX) - CityPlan.RiverWidth / 2) / 140f, 0, 1);
        float h = rise * (20f + 70f * n) * (0.15f + 0.85f * valley);
        return MathF.Max(h, 0.3f);
    }

    private static Color HillColor(float x, float z, float h)
    {
        float n = 0.5f + 0.5f * MathF.Sin(x * 0.05f + z * 0.037f);
        var green = Color.Lerp(Color.FromHex(0x4E7A3A), Color.FromHex(0x3E6A34), n);
        var high = Color.Lerp(green, Color.FromHex(0x6E7A58), Math.Clamp((h - 45) / 40, 0, 1));
        return high;
    }

    // ---- roads --------------------------------------------------------------------------------------------

    private void BuildRoads()
    {
        var asphaltTint = Color.White;
        for (int c = 0; c < CityPlan.Columns; c++)
            for (int r = 0; r < CityPlan.Rows; r++)
            {
                var n = CityPlan.Node(c, r);
                G(CityMaterials.Asphalt, n).Flat(n.X - HalfRoad, n.Z - HalfRoad, n.X + HalfRoad, n.Z + HalfRoad, 0, asphaltTint);
            }
        foreach (var (a, b) in Segments())
        {
            var pa = CityPlan.Node(a);
            var pb = CityPlan.Node(b);
            var dir = Vector3.Normalize(pb - pa);
            var side = new Vector3(dir.Z, 0, -dir.X);
            float len = Vector3.Distance(pa, pb);
            bool bridge = IsBridgeSegment(a, b);
            // Cut where the height's slope changes, so the surface follows ramps exactly.
            var cuts = new List<float> { HalfRoad, len - HalfRoad };
            if (bridge)
                foreach (float x in new[] { CityPlan.RiverMinX - CityPlan.RampLength, CityPlan.RiverMinX, CityPlan.RiverMaxX, CityPlan.RiverMaxX + CityPlan.RampLength })
                    cuts.Add(x - pa.X);
            cuts.Sort();
            for (int i = 0; i + 1 < cuts.Count; i++)
            {
                float s0 = cuts[i], s1 = cuts[i + 1];
                if (s1 - s0 < 1e-3f) continue;
                var p0 = At(pa, dir, s0, 0);
                var p1 = At(pa, dir, s1, 0);
                var g = G(CityMaterials.Asphalt, (p0 + p1) / 2);
                // Side points right of the direction of travel for a, left for b, so the quad faces up.
                var q0 = Lift(p0 - side * HalfRoad);
                var q1 = Lift(p1 - side * HalfRoad);
                var q2 = Lift(p1 + side * HalfRoad);
                var q3 = Lift(p0 + side * HalfRoad);
                QuadUp(g, q0, q1, q2, q3, asphaltTint);
            }
            PaintSegment(a, b, pa, dir, len);
        }
        for (int c = 0; c < CityPlan.Columns; c++)
            for (int r = 0; r < CityPlan.Rows; r++)
                if (LaneGraph.HasCrossings(c, r)) Zebras(c, r);
    }

    private static Vector3 At(Vector3 origin, Vector3 dir, float s, float y) => origin + dir * s + new Vector3(0, y, 0);

    private static Vector3 Lift(Vector3 p, float above = 0) => new(p.X, CityPlan.GroundHeight(p.X, p.Z) + above, p.Z);

    /// <summary>A quad that faces up whatever order its corners come in.</summary>
    private static void QuadUp(GeometrySink g, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (Vector3.Cross(b - a, d - a).Y >= 0) g.Quad(a, b, c, d, color);
        else g.Quad(a, d, c, b, color);
    }

    /// <summary>A strip of paint from s0 to s1 along a road, centred at an offset from the centre line.</summary>
    private void Stripe(Vector3 origin, Vector3 dir, float s0, float s1, float offset, float width, Color color)
    {
        var side = new Vector3(dir.Z, 0, -dir.X);
        var p0 = origin + dir * s0 + side * offset;
        var p1 = origin + dir * s1 + side * offset;
        const float up = 0.02f;
        QuadUp(G(CityMaterials.Paint, (p0 + p1) / 2), Lift(p0 - side * width / 2, up), Lift(p1 - side * width / 2, up),
            Lift(p1 + side * width / 2, up), Lift(p0 + side * width / 2, up), color);
    }

    private void PaintSegment((int Col, int Row) a, (int Col, int Row) b, Vector3 pa, Vector3 dir, float len)
    {
        var white = Color.White;
        var yellow = Color.FromHex(0xF0C830);
        bool zebraA = LaneGraph.HasCrossings(a.Col, a.Row), zebraB = LaneGraph.HasCrossings(b.Col, b.Row);
        float start = zebraA ? 11.5f : 8f, end = len - (zebraB ? 11.5f : 8f);
        // Dashed centre line: 3 m of paint, 3 m gap; the pieces are short, so they follow a ramp closely.
        for (float s = start; s + 3 <= end; s += 6) Stripe(pa, dir, s, s + 3, 0, 0.15f, white);
        // Edge lines, in pieces on bridges for the same reason, and a stop line before each junction.
        bool bridge = IsBridgeSegment(a, b);
        float piece = bridge ? 4 : len;
        for (float s = HalfRoad + 0.5f; s < len - HalfRoad - 0.5f; s += piece)
        {
            float e = MathF.Min(s + piece, len - HalfRoad - 0.5f);
            Stripe(pa, dir, s, e, HalfRoad - 0.45f, 0.15f, white);
            Stripe(pa, dir, s, e, -(HalfRoad - 0.45f), 0.15f, white);
        }
        Stripe(pa, dir, len - (zebraB ? 11.2f : 7.2f), len - (zebraB ? 10.8f : 6.8f), -HalfRoad / 2 + 0.1f, HalfRoad - 0.6f, white);
        Stripe(pa, dir, zebraA ? 10.8f : 6.8f, zebraA ? 11.2f : 7.2f, HalfRoad / 2 - 0.1f, HalfRoad - 0.6f, white);
        _ = yellow;
    }

    private void Zebras(int c, int r)
    {
        var n = CityPlan.Node(c, r);
        Span<(int dc, int dr)> arms = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        foreach (var (dc, dr) in arms)
        {
            var other = (c + dc, r + dr);
            if (!CityPlan.HasRoad((c, r), other) || IsBridgeSegment((c, r), other)) continue;
            var dir = new Vector3(dc, 0, dr);
            for (float off = -HalfRoad + 0.9f; off < HalfRoad - 0.5f; off += 1.1f)
                Stripe(n, dir, 7.2f, 10.4f, off, 0.55f, Color.White);
        }
    }

    // ---- pavements ----------------------------------------------------------------------------------------

    private const int RasterLo = -(int)Margin;
    private const int RasterSize = (int)(TownSize + 2 * Margin);

    /// <summary>What a 1 m square of the town's ground is: 0 open land, 1 road, 2 pavement, 3 bridge, 4 river.</summary>
    internal static byte[] SurfaceRaster()
    {
        var cells = new byte[RasterSize * RasterSize];
        void Fill(float x0, float z0, float x1, float z1, byte v, bool over)
        {
            int i0 = Math.Max(0, (int)MathF.Round(x0) - RasterLo), i1 = Math.Min(RasterSize, (int)MathF.Round(x1) - RasterLo);
            int j0 = Math.Max(0, (int)MathF.Round(z0) - RasterLo), j1 = Math.Min(RasterSize, (int)MathF.Round(z1) - RasterLo);
            for (int j = j0; j < j1; j++)
                for (int i = i0; i < i1; i++)
                {
                    ref byte cell = ref cells[j * RasterSize + i];
                    if (over || cell == 0) cell = v;
                }
        }
        foreach (var (a, b) in Segments())
        {
            var pa = CityPlan.Node(a);
            var pb = CityPlan.Node(b);
            var min = Vector3.Min(pa, pb);
            var max = Vector3.Max(pa, pb);
            Fill(min.X - HalfRoad, min.Z - HalfRoad, max.X + HalfRoad, max.Z + HalfRoad, 1, true);
        }
        foreach (var (a, b) in Segments())
        {
            var pa = CityPlan.Node(a);
            var pb = CityPlan.Node(b);
            var min = Vector3.Min(pa, pb);
            var max = Vector3.Max(pa, pb);
            Fill(min.X - PaveOuter, min.Z - PaveOuter, max.X + PaveOuter, max.Z + PaveOuter, 2, false);
        }
        foreach (int row in CityPlan.BridgeRows)
        {
            float z = row * CityPlan.Pitch;
            Fill(CityPlan.RiverMinX - CityPlan.RampLength, z - BridgeHalfWidth, CityPlan.RiverMaxX + CityPlan.RampLength, z + BridgeHalfWidth, 3, true);
        }
        Fill(CityPlan.RiverMinX, RasterLo, CityPlan.RiverMaxX, RasterLo + RasterSize, 4, true);
        return cells;
    }

    /// <summary>Joins the cells of one kind into few rectangles (min and max corners in metres).</summary>
    internal static List<(int X0, int Z0, int X1, int Z1)> Rectangles(byte[] cells, byte kind)
    {
        var done = new bool[cells.Length];
        var result = new List<(int, int, int, int)>();
        for (int j = 0; j < RasterSize; j++)
            for (int i = 0; i < RasterSize; i++)
            {
                int k = j * RasterSize + i;
                if (done[k] || cells[k] != kind) continue;
                int w = 1;
                while (i + w < RasterSize && !done[k + w] && cells[k + w] == kind) w++;
                int h = 1;
                while (j + h < RasterSize)
                {
                    int rowStart = (j + h) * RasterSize + i;
                    bool full = true;
                    for (int q = 0; q < w && full; q++) full = !done[rowStart + q] && cells[rowStart + q] == kind;
                    if (!full) break;
                    h++;
                }
                for (int jj = 0; jj < h; jj++)
                    for (int q = 0; q < w; q++) done[(j + jj) * RasterSize + i + q] = true;
                result.Add((i + RasterLo, j + RasterLo, i + w + RasterLo, j + h + RasterLo));
            }
        return result;
    }

    /// <summary>A kerb's face: the paving texture's slabs a metre long, read along a band clear of its joints.</summary>
    private static void KerbFace(GeometrySink g, Vector2 p0, Vector2 p1, Color c)
    {
        float len = Vector2.Distance(p0, p1);
        g.Quad(new(p0.X, 0, p0.Y), new(p1.X, 0, p1.Y), new(p1.X, Kerb, p1.Y), new(p0.X, Kerb, p0.Y), c,
            new(0, 0.2f), new(len * 0.25f, 0.2f), new(len * 0.25f, 0.16f), new(0, 0.16f));
    }

    private void BuildPavements()
    {
        var raster = SurfaceRaster();
        foreach (var (x0, z0, x1, z1) in Rectangles(raster, 2))
        {
            float cx = (x0 + x1) / 2f, cz = (z0 + z1) / 2f;
            G(CityMaterials.Paving, cx, cz).Flat(x0, z0, x1, z1, Kerb, Color.White);
            // Kerb stones, a metre each, wherever the pavement meets something lower.
            var g = G(CityMaterials.Paving, cx, cz);
            var k = KerbStone.Scaled(1.35f);
            KerbFace(g, new(x0, z1), new(x1, z1), k);
            KerbFace(g, new(x1, z0), new(x0, z0), k);
            KerbFace(g, new(x1, z1), new(x1, z0), k);
            KerbFace(g, new(x0, z0), new(x0, z1), k);
            AddBox(_kerbObject, new Vector3(x0, 0.02f, z0), new Vector3(x1, Kerb, z1), _kerbs);
        }
    }
}
