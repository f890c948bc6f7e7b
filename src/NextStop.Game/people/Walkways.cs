using System.Numerics;

namespace NextStop.Game;

/// <summary>What a walkway edge is: a stretch of pavement beside a road, or a crossing over one.</summary>
public enum WalkKind : byte
{
    Pavement,
    Crossing,
}

/// <summary>
/// One walkway: from corner <see cref="From"/> to corner <see cref="To"/> in a straight line. People walk it
/// either way, at a lateral offset of their own (positive to the right of From→To).
/// </summary>
public readonly record struct WalkEdge(int From, int To, WalkKind Kind, Vector3 A, Vector3 B, float Length, Vector3 Dir,
    float LateralMin, float LateralMax, int Junction);

/// <summary>
/// Where people walk, as data made from the town plan: a corner on each pavement quadrant of a junction, the
/// pavements between the corners of neighbouring junctions and the crossings over each road arm at a junction.
/// </summary>
public sealed class Walkways
{
    /// <summary>The middle of a pavement, from the road's centre line.</summary>
    public const float PavementLine = CityPlan.RoadWidth / 2 + CityPlan.PavementWidth / 2;

    /// <summary>How far either side of the middle a walker keeps on a pavement: clear of the lamp posts at the kerb.</summary>
    public const float PavementSpread = 0.8f;

    /// <summary>The middle of a crossing from the junction's centre: the middle of the zebra's stripes.</summary>
    public const float CrossingLine = 8.8f;

    /// <summary>The middle of a bridge's walkway, between the kerb and the railing.</summary>
    public const float WalkwayLine = (CityPlan.RoadWidth / 2 + CityBuilder.BridgeHalfWidth - CityBuilder.RailingWidth) / 2;

    private readonly List<Vector3> _corners = new();
    private readonly List<WalkEdge> _edges = new();
    private readonly List<int>[] _byCorner;
    private readonly Dictionary<(int, int, int, int), int> _cornerAt = new();

    // Before the town: static fields are set in the order they are written.
    private static readonly (int, int)[] Quadrants = { (-1, -1), (1, -1), (-1, 1), (1, 1) };
    private static readonly int[] Sides = { -1, 1 };

    public static Walkways Town { get; } = new();

    private Walkways()
    {
        for (int r = 0; r < CityPlan.Rows; r++)
            for (int c = 0; c < CityPlan.Columns; c++)
                foreach (var (sx, sz) in Quadrants)
                    if (HasArm((c, r), sx, 0) || HasArm((c, r), 0, sz))
                    {
                        _cornerAt[(c, r, sx, sz)] = _corners.Count;
                        _corners.Add(CityPlan.Node(c, r) + new Vector3(sx * PavementLine, CityPlan.KerbHeight, sz * PavementLine));
                    }
        // Pavements: both sides of every road.
        for (int r = 0; r < CityPlan.Rows; r++)
            for (int c = 0; c < CityPlan.Columns; c++)
            {
                if (HasArm((c, r), 1, 0))
                {
                    bool bridge = CityBuilder.IsBridgeSegment((c, r), (c + 1, r));
                    foreach (int sz in Sides) AddEdge(Corner(c, r, 1, sz), Corner(c + 1, r, -1, sz), WalkKind.Pavement, bridge, -1);
                }
                if (HasArm((c, r), 0, 1))
                    foreach (int sx in Sides) AddEdge(Corner(c, r, sx, 1), Corner(c, r + 1, sx, -1), WalkKind.Pavement, false, -1);
            }
        // Crossings: over each arm of a junction, between the corners either side of it.
        for (int r = 0; r < CityPlan.Rows; r++)
            for (int c = 0; c < CityPlan.Columns; c++)
            {
                int j = r * CityPlan.Columns + c;
                foreach (int s in Sides)
                {
                    if (HasArm((c, r), s, 0)) AddEdge(Corner(c, r, s, -1), Corner(c, r, s, 1), WalkKind.Crossing, false, j, new Vector3(s, 0, 0));
                    if (HasArm((c, r), 0, s)) AddEdge(Corner(c, r, -1, s), Corner(c, r, 1, s), WalkKind.Crossing, false, j, new Vector3(0, 0, s));
                }
            }
        _byCorner = new List<int>[_corners.Count];
        for (int i = 0; i < _byCorner.Length; i++) _byCorner[i] = new List<int>(4);
        for (int e = 0; e < _edges.Count; e++)
        {
            _byCorner[_edges[e].From].Add(e);
            _byCorner[_edges[e].To].Add(e);
        }
    }

    private static bool HasArm((int Col, int Row) n, int dc, int dr) => CityPlan.HasRoad(n, (n.Col + dc, n.Row + dr));

    private int Corner(int c, int r, int sx, int sz) => _cornerAt[(c, r, sx, sz)];

    private void AddEdge(int from, int to, WalkKind kind, bool bridge, int junction, Vector3 arm = default)
    {
        var a = _corners[from];
        var b = _corners[to];
        var d = b - a;
        d.Y = 0;
        float len = d.Length();
        // A bridge's walkway lies nearer the road than a pavement's middle; its right is the railing's side
        // for one walkway and the road's for the other, so the spread is about its own middle.
        float lo = -PavementSpread, hi = PavementSpread;
        if (bridge)
        {
            float shift = PavementLine - WalkwayLine;
            // The right of From→To points away from the road on the south side (+Z), towards it on the north.
            float sign = a.Z > CityPlan.Node(0, (int)MathF.Round(a.Z / CityPlan.Pitch)).Z ? -1 : 1;
            lo = hi = sign * shift;
            lo -= 0.4f;
            hi += 0.4f;
        }
        var dir = d / len;
        if (kind == WalkKind.Crossing)
        {
            // Over the zebra's stripes (where a junction has them), a little further out than the corners.
            float centre = (CrossingLine - PavementLine) * Vector3.Dot(arm, new Vector3(-dir.Z, 0, dir.X));
            (lo, hi) = (centre - 0.9f, centre + 0.9f);
        }
        _edges.Add(new WalkEdge(from, to, kind, a, b, len, dir, lo, hi, junction));
    }

    public IReadOnlyList<Vector3> Corners => _corners;

    public IReadOnlyList<WalkEdge> Edges => _edges;

    /// <summary>The edges that meet at a corner.</summary>
    public IReadOnlyList<int> At(int corner) => _byCorner[corner];

    /// <summary>A point of an edge: the distance along it from From and the lateral offset to its right.</summary>
    public Vector3 PointOn(int edge, float along, float lateral)
    {
        var e = _edges[edge];
        var right = new Vector3(-e.Dir.Z, 0, e.Dir.X);
        return e.A + e.Dir * along + right * lateral;
    }

    /// <summary>The pavement edge nearest a point (a crossing never), with the distance along it.</summary>
    public (int Edge, float Along) NearestPavement(Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue, bestS = 0;
        for (int i = 0; i < _edges.Count; i++)
        {
            var e = _edges[i];
            if (e.Kind != WalkKind.Pavement) continue;
            var v = p - e.A;
            float s = Math.Clamp(v.X * e.Dir.X + v.Z * e.Dir.Z, 0, e.Length);
            var q = e.A + e.Dir * s;
            float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
            if (d < bestD)
            {
                bestD = d;
                best = i;
                bestS = s;
            }
        }
        return (best, bestS);
    }
}
