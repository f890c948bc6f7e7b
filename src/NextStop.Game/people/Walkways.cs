using System.Numerics;

namespace NextStop.Game;

/// <summary>What a walkway edge is: a stretch of pavement beside a road, or a crossing over one.</summary>
public enum WalkKind : byte
{
    Pavement,
    Crossing,
}

/// <summary>
/// One straight piece of walkway: from point <see cref="From"/> to point <see cref="To"/>. People walk it either
/// way, at a lateral offset of their own (positive to the right of From→To) between the two limits.
/// <see cref="Crossing"/> is the lane graph's crossing it goes over, -1 on a pavement.
/// </summary>
public readonly record struct WalkEdge(int From, int To, WalkKind Kind, Vector3 A, Vector3 B, float Length, Vector3 Dir,
    float LateralMin, float LateralMax, int Crossing, float Room);

/// <summary>
/// Where people walk: the lane graph's pavement network (the corners of the junctions, the pavements between
/// them, the walkways over the bridges and the zebras) cut into straight pieces, each with the width a walker
/// may use of it.
/// </summary>
public sealed class Walkways
{
    /// <summary>How far either side of a pavement's middle a walker keeps: clear of the lamp posts at the kerb.</summary>
    public const float PavementSpread = 0.8f;

    /// <summary>The same on a bridge's walkway, between the kerb and the railing.</summary>
    public const float WalkwaySpread = 0.35f;

    /// <summary>How far from a pavement's middle a walker may go round something in the way: nearly to its edges.</summary>
    public const float PavementRoom = CityPlan.PavementWidth / 2 - 0.3f;

    /// <summary>The same over a zebra: inside its stripes.</summary>
    public const float CrossingSpread = 1.2f;

    private readonly List<Vector3> _corners = new();
    private readonly List<WalkEdge> _edges = new();
    private readonly List<int>[] _byCorner;

    private static Walkways? _town;

    /// <summary>The town's walkways, made once from its lane graph.</summary>
    public static Walkways Town => _town ??= new Walkways(LaneGraph.Town);

    public Walkways(LaneGraph graph)
    {
        Graph = graph;
        foreach (var n in graph.Pavements) _corners.Add(OnFoot(n.Position, graph.Junctions[n.Junction].Position));
        foreach (var pe in graph.PavementEdges)
        {
            var pts = pe.Points;
            int prev = pe.A;
            for (int k = 1; k < pts.Length; k++)
            {
                int next = k == pts.Length - 1 ? pe.B : AddCorner(pts[k]);
                // A zebra's walk: the kerb to its end, over it, on to the corner. A bridge's: many short pieces.
                bool over = pe.Crossing >= 0 && k == 2 && pts.Length == 4;
                float spread = over ? CrossingSpread : pe.Crossing >= 0 ? 0.3f : pts.Length > 2 ? WalkwaySpread : PavementSpread;
                AddEdge(prev, next, over ? WalkKind.Crossing : WalkKind.Pavement, spread, over ? pe.Crossing : -1);
                prev = next;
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

    public LaneGraph Graph { get; }

    /// <summary>
    /// A corner where one can stand: one that falls on the end of a bridge's railing is moved towards its
    /// junction until it is clear of it.
    /// </summary>
    private static Vector3 OnFoot(Vector3 p, Vector3 junction)
    {
        var towards = Vector3.Normalize((junction - p) with { Y = 0 });
        for (int k = 0; k < 16 && Places.SupportHeight(p.X, p.Z) == null; k++) p += towards * 0.25f;
        return p;
    }

    private int AddCorner(Vector3 p)
    {
        _corners.Add(p);
        return _corners.Count - 1;
    }

    private void AddEdge(int from, int to, WalkKind kind, float spread, int crossing)
    {
        var a = _corners[from];
        var b = _corners[to];
        var d = b - a;
        d.Y = 0;
        float len = MathF.Max(d.Length(), 1e-3f);
        float room = spread == PavementSpread ? PavementRoom : spread;
        _edges.Add(new WalkEdge(from, to, kind, a, b, len, d / len, -spread, spread, crossing, room));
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
