using System.Numerics;

namespace NextStop.Game;

// The town's road network as data, made once from the town plan and shared read-only by the routes' traffic,
// the autopilot and the people on the pavements.
//
//   LaneGraph.Town                 the graph of the town (immutable; build it yourself only in tests)
//   .Edges[e]                      a lane (one way along a street, stop line to stop line) or a turn link across
//                                  a junction; Points/Along/Length give its centre line, Pose(s) a point on it
//   .Junctions[j]                  Col, Row, Position, Signalised, HasCrossings, In[arm]/Out[arm] lanes per arm
//                                  (arms: 0 east, 1 south, 2 west, 3 north; -1 where there is no street)
//   .Crossings[c]                  a zebra across one arm of a junction: From/To kerb points, the two lanes it
//                                  crosses; walkers ask JunctionLights.WalkOn(c) where the junction is signalised
//   .Pavements / .PavementEdges    corner nodes on the pavements and the walks between them (along a street or
//                                  over a crossing, PavementEdge.Crossing >= 0)
//   .Bays[b]                       kerb parking bays: lane beside it, distance along that lane, centre, heading
//   JunctionOf(col, row), LaneBetween(a, b), NearestPavement(point)
//
// Traffic drives on the right: a lane lies LaneOffset to the right of the street's centre line.

/// <summary>How a turn link leaves its junction, seen from the driver.</summary>
public enum Turn : byte
{
    Straight,
    Right,
    Left,
}

/// <summary>A lane along a street or a turn link across a junction, as a centre line with its length.</summary>
public sealed class LaneEdge
{
    public required int Id { get; init; }

    /// <summary>A turn link across a junction (else a lane along a street).</summary>
    public required bool IsLink { get; init; }

    /// <summary>Lane: the junction it leaves. Link: its junction.</summary>
    public required int From { get; init; }

    /// <summary>Lane: the junction it ends at (its stop line). Link: its junction.</summary>
    public required int To { get; init; }

    /// <summary>Lane: its direction as an arm of <see cref="From"/> (0 east, 1 south, 2 west, 3 north). Link: the arm it arrives by.</summary>
    public required int Arm { get; init; }

    /// <summary>Link: the lane it comes from and the lane it leads into; -1 on lanes.</summary>
    public int InLane { get; init; } = -1;

    public int OutLane { get; init; } = -1;

    public Turn Turn { get; init; }

    /// <summary>The arm a link leaves by; -1 on lanes.</summary>
    public int OutArm { get; init; } = -1;

    /// <summary>Centre line, with the distance along it of each point.</summary>
    public required Vector3[] Points { get; init; }

    public required float[] Along { get; init; }

    public float Length => Along[^1];

    /// <summary>The speed a car would keep here, m/s (slower on the turns).</summary>
    public required float SpeedLimit { get; init; }

    /// <summary>Lane: the links leaving its stop line. Link: the lane it leads into.</summary>
    public int[] Next { get; internal set; } = [];

    /// <summary>Lane: on a bridge or its ramps.</summary>
    public bool OnBridge { get; init; }

    /// <summary>A point and the flat heading at a distance along the edge (clamped to its ends).</summary>
    public Vector3 Pose(float s, out Vector3 forward)
    {
        var pts = Points;
        var along = Along;
        int i = 0;
        if (pts.Length > 2)
        {
            int lo = 0, hi = pts.Length - 2;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) >> 1;
                if (along[mid] <= s) lo = mid; else hi = mid - 1;
            }
            i = lo;
        }
        var a = pts[i];
        var b = pts[i + 1];
        float seg = along[i + 1] - along[i];
        float t = seg > 1e-5f ? Math.Clamp((s - along[i]) / seg, 0f, 1f) : 0f;
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        forward = len > 1e-5f ? new Vector3(d.X / len, 0, d.Y / len) : Vector3.UnitZ;
        return Vector3.Lerp(a, b, t);
    }

    internal static float[] Measure(Vector3[] points)
    {
        var along = new float[points.Length];
        for (int i = 1; i < points.Length; i++) along[i] = along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        return along;
    }
}

/// <summary>A junction of the grid with its arms, its links and its control.</summary>
public sealed class Junction
{
    public required int Id { get; init; }

    public required int Col { get; init; }

    public required int Row { get; init; }

    public Vector3 Position => CityPlan.Node(Col, Row);

    /// <summary>Controlled by traffic lights (else the side streets give way to the main road).</summary>
    public required bool Signalised { get; init; }

    /// <summary>Zebra crossings over its arms (every arm but a bridge's).</summary>
    public required bool HasCrossings { get; init; }

    /// <summary>From the junction's centre to the stop lines of its approaches, metres.</summary>
    public float StopDistance => HasCrossings ? LaneGraph.StopLineWithCrossing : LaneGraph.StopLinePlain;

    /// <summary>The lane arriving by each arm and the lane leaving by it; -1 where the arm has no street.</summary>
    public int[] In { get; } = [-1, -1, -1, -1];

    public int[] Out { get; } = [-1, -1, -1, -1];

    /// <summary>The crossing over each arm, -1 where there is none.</summary>
    public int[] CrossingOn { get; } = [-1, -1, -1, -1];

    /// <summary>Turn links across the junction.</summary>
    public List<int> Links { get; } = new();

    /// <summary>East-west is the main road here: the north and south arms give way (unsignalised junctions).</summary>
    public bool MainRoadEastWest => true;

    public int ArmCount
    {
        get
        {
            int n = 0;
            foreach (int l in In) if (l >= 0) n++;
            return n;
        }
    }

    /// <summary>Whether an arm gives way at an unsignalised junction (has give-way lines).</summary>
    public bool GivesWay(int arm) => !Signalised && (arm == 1 || arm == 3) && (In[0] >= 0 || In[2] >= 0);
}

/// <summary>A zebra across one arm of a junction, kerb to kerb.</summary>
public sealed record Crossing(int Id, int Junction, int Arm, Vector3 From, Vector3 To, int InLane, int OutLane)
{
    /// <summary>The zebra's width along the street, metres.</summary>
    public const float Width = 3.2f;

    public Vector3 Centre => (From + To) / 2;
}

/// <summary>A point of the pavement network: a junction's corner.</summary>
public sealed record PavementNode(int Id, Vector3 Position, int Junction);

/// <summary>A walk between two pavement nodes: along a street, or over a crossing (<see cref="Crossing"/> >= 0).</summary>
public sealed record PavementEdge(int Id, int A, int B, Vector3[] Points, int Crossing);

/// <summary>A kerb parking bay beside a lane.</summary>
public sealed record ParkingBay(int Id, int Lane, float Along, Vector3 Centre, Vector3 Forward)
{
    public const float Length = 6.5f;

    /// <summary>From the lane's centre to the bay's, towards the kerb.</summary>
    public const float Offset = 2.35f;
}

/// <summary>The town's road network (see the summary at the top of this file).</summary>
public sealed class LaneGraph
{
    /// <summary>Stop line from the junction's centre where a zebra lies between them, and where none does.</summary>
    public const float StopLineWithCrossing = 11f;
    public const float StopLinePlain = 7f;

    /// <summary>The zebra's near and far edges from the junction's centre.</summary>
    public const float CrossingNear = 7.2f;
    public const float CrossingFar = 10.4f;

    /// <summary>At least this many of the routes' busiest junctions get lights.</summary>
    public const int SignalCount = 14;

    public const float StreetSpeed = 13.5f;
    public const float TurnLateralAccel = 2.2f;

    /// <summary>Pavement nodes sit this far from the junction's centre along each axis.</summary>
    public const float CornerOffset = CityPlan.RoadWidth / 2 + CityPlan.PavementWidth / 2;

    public static readonly Vector3[] ArmDirections = [Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ];

    private static LaneGraph? _town;

    /// <summary>The town's graph, built on first use.</summary>
    public static LaneGraph Town => _town ??= Build();

    private readonly List<LaneEdge> _edges = new();
    private readonly Junction[] _junctions;
    private readonly List<Crossing> _crossings = new();
    private readonly List<PavementNode> _pavements = new();
    private readonly List<PavementEdge> _pavementEdges = new();
    private readonly List<ParkingBay> _bays = new();

    private LaneGraph(Junction[] junctions) => _junctions = junctions;

    public IReadOnlyList<LaneEdge> Edges => _edges;

    public IReadOnlyList<Junction> Junctions => _junctions;

    public IReadOnlyList<Crossing> Crossings => _crossings;

    public IReadOnlyList<PavementNode> Pavements => _pavements;

    public IReadOnlyList<PavementEdge> PavementEdges => _pavementEdges;

    public IReadOnlyList<ParkingBay> Bays => _bays;

    /// <summary>How many edges are lanes (they come first; links follow).</summary>
    public int LaneCount { get; private set; }

    public Junction JunctionOf(int col, int row) => _junctions[col + row * CityPlan.Columns];

    public static int JunctionId((int Col, int Row) n) => n.Col + n.Row * CityPlan.Columns;

    /// <summary>The lane from one junction to its neighbour, -1 when no street joins them.</summary>
    public int LaneBetween((int Col, int Row) a, (int Col, int Row) b)
    {
        if (!CityPlan.HasRoad(a, b)) return -1;
        int arm = ArmOf(b.Col - a.Col, b.Row - a.Row);
        return _junctions[JunctionId(a)].Out[arm];
    }

    public static int ArmOf(int dc, int dr) => dc > 0 ? 0 : dr > 0 ? 1 : dc < 0 ? 2 : 3;

    public static int Opposite(int arm) => (arm + 2) & 3;

    /// <summary>The pavement node nearest a point.</summary>
    public int NearestPavement(Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < _pavements.Count; i++)
        {
            var d = _pavements[i].Position - p;
            float dd = d.X * d.X + d.Z * d.Z;
            if (dd < bestD) { bestD = dd; best = i; }
        }
        return best;
    }

    /// <summary>How many times the levels' routes pass through each junction (start and end count too).</summary>
    public static int[] RouteUse()
    {
        var use = new int[CityPlan.Columns * CityPlan.Rows];
        foreach (var level in Levels.All)
            foreach (var n in level.Path) use[JunctionId(n)]++;
        return use;
    }

    /// <summary>The junctions with lights: the routes' busiest with three or four arms, ties broken by position.</summary>
    public static bool[] SignalisedJunctions()
    {
        var use = RouteUse();
        var ids = new List<int>();
        for (int j = 0; j < use.Length; j++)
            if (Arms(j % CityPlan.Columns, j / CityPlan.Columns) >= 3 && use[j] > 0) ids.Add(j);
        ids.Sort((a, b) => use[b] != use[a] ? use[b].CompareTo(use[a]) : a.CompareTo(b));
        var result = new bool[use.Length];
        for (int i = 0; i < Math.Min(SignalCount, ids.Count); i++) result[ids[i]] = true;
        return result;
    }

    private static bool[]? _signalised;

    /// <summary>Whether a junction has zebras over its arms: every signalised one, and some others.</summary>
    public static bool HasCrossings(int col, int row)
    {
        _signalised ??= SignalisedJunctions();
        return _signalised[col + row * CityPlan.Columns] || CityPlan.Hash(col, row, 7) % 3 == 0;
    }

    private static int Arms(int col, int row)
    {
        int n = 0;
        for (int arm = 0; arm < 4; arm++)
            if (CityPlan.HasRoad((col, row), Neighbour((col, row), arm))) n++;
        return n;
    }

    private static (int Col, int Row) Neighbour((int Col, int Row) n, int arm) => arm switch
    {
        0 => (n.Col + 1, n.Row),
        1 => (n.Col, n.Row + 1),
        2 => (n.Col - 1, n.Row),
        _ => (n.Col, n.Row - 1),
    };

    private static Vector3 RightOf(Vector3 dir) => new(-dir.Z, 0, dir.X);

    private static Vector3 OnRoad(Vector3 p) => p with { Y = CityPlan.GroundHeight(p.X, p.Z) };

    /// <summary>Builds the graph from the town plan.</summary>
    public static LaneGraph Build()
    {
        var signalised = SignalisedJunctions();
        var junctions = new Junction[CityPlan.Columns * CityPlan.Rows];
        for (int r = 0; r < CityPlan.Rows; r++)
            for (int c = 0; c < CityPlan.Columns; c++)
            {
                int id = c + r * CityPlan.Columns;
                junctions[id] = new Junction
                {
                    Id = id, Col = c, Row = r, Signalised = signalised[id],
                    HasCrossings = HasCrossings(c, r),
                };
            }
        var g = new LaneGraph(junctions);
        g.BuildLanes();
        g.BuildLinks();
        g.BuildCrossings();
        g.BuildPavements();
        g.BuildBays();
        return g;
    }

    private void BuildLanes()
    {
        foreach (var j in _junctions)
            for (int arm = 0; arm < 4; arm++)
            {
                var other = Neighbour((j.Col, j.Row), arm);
                if (!CityPlan.HasRoad((j.Col, j.Row), other)) continue;
                var to = _junctions[JunctionId(other)];
                var dir = ArmDirections[arm];
                var right = RightOf(dir) * CityPlan.LaneOffset;
                float len = Vector3.Distance(j.Position, to.Position);
                float s0 = j.StopDistance, s1 = len - to.StopDistance;
                bool bridge = CityBuilder.IsBridgeSegment((j.Col, j.Row), other);
                // On a bridge a point wherever the slope changes, so the line lies on the ramps and the deck.
                var cuts = new List<float> { s0, s1 };
                if (bridge)
                    foreach (float x in (ReadOnlySpan<float>)[CityPlan.RiverMinX - CityPlan.RampLength, CityPlan.RiverMinX, CityPlan.RiverMaxX, CityPlan.RiverMaxX + CityPlan.RampLength])
                    {
                        float cut = MathF.Abs(x - j.Position.X);
                        if (cut > s0 && cut < s1) cuts.Add(cut);
                    }
                cuts.Sort();
                var pts = new Vector3[cuts.Count];
                for (int i = 0; i < cuts.Count; i++) pts[i] = OnRoad(j.Position + dir * cuts[i] + right);
                var lane = new LaneEdge
                {
                    Id = _edges.Count, IsLink = false, From = j.Id, To = to.Id, Arm = arm,
                    Points = pts, Along = LaneEdge.Measure(pts), SpeedLimit = StreetSpeed, OnBridge = bridge,
                };
                _edges.Add(lane);
                j.Out[arm] = lane.Id;
                to.In[Opposite(arm)] = lane.Id;
            }
        LaneCount = _edges.Count;
    }

    private void BuildLinks()
    {
        var next = new List<int>[LaneCount];
        for (int i = 0; i < LaneCount; i++) next[i] = new List<int>();
        foreach (var j in _junctions)
            for (int inArm = 0; inArm < 4; inArm++)
            {
                int inLane = j.In[inArm];
                if (inLane < 0) continue;
                // Travelling towards the junction from this arm.
                var d0 = -ArmDirections[inArm];
                for (int outArm = 0; outArm < 4; outArm++)
                {
                    int outLane = j.Out[outArm];
                    if (outLane < 0 || outArm == inArm) continue;
                    var d1 = ArmDirections[outArm];
                    float cross = d0.X * d1.Z - d0.Z * d1.X;
                    // In this frame (x east, z south), a positive cross product is a right turn.
                    var turn = MathF.Abs(cross) < 0.5f ? Turn.Straight : cross > 0 ? Turn.Right : Turn.Left;
                    var start = _edges[inLane].Points[^1];
                    var end = _edges[outLane].Points[0];
                    Vector3[] pts;
                    float speed = StreetSpeed;
                    if (turn == Turn.Straight) pts = [start, end];
                    else
                    {
                        // A quadratic curve through the corner where the two lanes' lines meet.
                        var control = new Vector3(d0.X != 0 ? end.X : start.X, 0, d0.Z != 0 ? end.Z : start.Z);
                        const int steps = 8;
                        pts = new Vector3[steps + 1];
                        for (int i = 0; i <= steps; i++)
                        {
                            float t = i / (float)steps;
                            pts[i] = OnRoad((1 - t) * (1 - t) * start + 2 * (1 - t) * t * control + t * t * end);
                        }
                        float radius = MathF.Abs(Vector3.Dot(control - start, d0));
                        speed = MathF.Min(StreetSpeed, MathF.Sqrt(TurnLateralAccel * MathF.Max(radius, 3f)));
                    }
                    var link = new LaneEdge
                    {
                        Id = _edges.Count, IsLink = true, From = j.Id, To = j.Id, Arm = inArm, OutArm = outArm,
                        InLane = inLane, OutLane = outLane, Turn = turn,
                        Points = pts, Along = LaneEdge.Measure(pts), SpeedLimit = speed, Next = [outLane],
                    };
                    _edges.Add(link);
                    j.Links.Add(link.Id);
                    next[inLane].Add(link.Id);
                }
            }
        for (int i = 0; i < LaneCount; i++) _edges[i].Next = next[i].ToArray();
    }

    private void BuildCrossings()
    {
        foreach (var j in _junctions)
        {
            if (!j.HasCrossings) continue;
            for (int arm = 0; arm < 4; arm++)
            {
                if (j.Out[arm] < 0) continue;
                var other = Neighbour((j.Col, j.Row), arm);
                if (CityBuilder.IsBridgeSegment((j.Col, j.Row), other)) continue;
                var dir = ArmDirections[arm];
                var side = RightOf(dir);
                var mid = j.Position + dir * ((CrossingNear + CrossingFar) / 2);
                float half = CityPlan.RoadWidth / 2 + 0.5f;
                var from = (mid + side * half) with { Y = CityPlan.KerbHeight };
                var to = (mid - side * half) with { Y = CityPlan.KerbHeight };
                var c = new Crossing(_crossings.Count, j.Id, arm, from, to, j.In[arm], j.Out[arm]);
                _crossings.Add(c);
                j.CrossingOn[arm] = c.Id;
            }
        }
    }

    // Corners: 0 north-east, 1 south-east, 2 south-west, 3 north-west of each junction.
    private static readonly Vector2[] CornerSigns = [new(1, -1), new(1, 1), new(-1, 1), new(-1, -1)];

    private void BuildPavements()
    {
        foreach (var j in _junctions)
            for (int k = 0; k < 4; k++)
            {
                var p = j.Position + new Vector3(CornerSigns[k].X * CornerOffset, CityPlan.KerbHeight, CornerSigns[k].Y * CornerOffset);
                _pavements.Add(new PavementNode(_pavements.Count, p, j.Id));
            }
        static int Corner(int junction, int k) => junction * 4 + k;
        // Along each street, both sides: the corners facing each other across the block.
        foreach (var j in _junctions)
            for (int arm = 0; arm < 2; arm++)
            {
                int lane = j.Out[arm];
                if (lane < 0) continue;
                int to = _edges[lane].To;
                bool bridge = _edges[lane].OnBridge;
                // East: NE of this to NW of the next, SE to SW. South: SE to NE, SW to NW.
                (int, int)[] pairs = arm == 0 ? [(0, 3), (1, 2)] : [(1, 0), (2, 3)];
                foreach (var (ka, kb) in pairs)
                {
                    var a = _pavements[Corner(j.Id, ka)].Position;
                    var b = _pavements[Corner(to, kb)].Position;
                    Vector3[] pts = bridge ? BridgeWalk(a, b) : [a, b];
                    _pavementEdges.Add(new PavementEdge(_pavementEdges.Count, Corner(j.Id, ka), Corner(to, kb), pts, -1));
                }
            }
        // Over each crossing: the two corners either side of the arm.
        foreach (var c in _crossings)
        {
            (int, int) pair = c.Arm switch { 0 => (0, 1), 1 => (1, 2), 2 => (2, 3), _ => (3, 0) };
            int a = Corner(c.Junction, pair.Item1), b = Corner(c.Junction, pair.Item2);
            var pa = _pavements[a].Position;
            var pb = _pavements[b].Position;
            // From the corner to the zebra's end, over it, and on to the other corner.
            bool fromFirst = Vector3.DistanceSquared(c.From, pa) < Vector3.DistanceSquared(c.To, pa);
            var ea = fromFirst ? c.From : c.To;
            var eb = fromFirst ? c.To : c.From;
            _pavementEdges.Add(new PavementEdge(_pavementEdges.Count, a, b, [pa, ea, eb, pb], c.Id));
        }
    }

    // A bridge's walkway is narrower than a pavement: the walk keeps to its middle over the deck and ramps.
    private static Vector3[] BridgeWalk(Vector3 a, Vector3 b)
    {
        float rowZ = MathF.Round(a.Z / CityPlan.Pitch) * CityPlan.Pitch;
        float z = rowZ + MathF.Sign(a.Z - rowZ) * (CityPlan.RoadWidth / 2 + 1f);
        float x0 = CityPlan.RiverMinX - CityPlan.RampLength, x1 = CityPlan.RiverMaxX + CityPlan.RampLength;
        if (a.X > b.X) (x0, x1) = (x1, x0);
        var pts = new List<Vector3> { a };
        int pieces = (int)MathF.Ceiling(MathF.Abs(x1 - x0) / 5f);
        for (int i = 0; i <= pieces; i++)
        {
            float x = x0 + (x1 - x0) * i / pieces;
            pts.Add(new Vector3(x, CityPlan.GroundHeight(x, rowZ) + CityPlan.KerbHeight, z));
        }
        pts.Add(b);
        return pts.ToArray();
    }

    private void BuildBays()
    {
        // Stops and tolls stand at the kerb of the routes' lanes: no bay on a street a route uses.
        var routeStreets = new HashSet<(int, int)>();
        foreach (var level in Levels.All)
            for (int i = 0; i + 1 < level.Path.Length; i++)
            {
                int a = JunctionId(level.Path[i]), b = JunctionId(level.Path[i + 1]);
                routeStreets.Add((Math.Min(a, b), Math.Max(a, b)));
            }
        for (int lane = 0; lane < LaneCount; lane++)
        {
            var e = _edges[lane];
            if (e.OnBridge || routeStreets.Contains((Math.Min(e.From, e.To), Math.Max(e.From, e.To)))) continue;
            var j = _junctions[e.From];
            if (CityPlan.Hash(j.Col, j.Row, 31 + e.Arm) % 3 == 0) continue;
            var dir = ArmDirections[e.Arm];
            var kerb = RightOf(dir) * ParkingBay.Offset;
            // A row of bays in the middle of the street, clear of the junctions' turns and crossings.
            int count = 2 + CityPlan.Hash(j.Col, j.Row, 47 + e.Arm) % 3;
            float first = e.Length / 2 - count * ParkingBay.Length / 2;
            for (int k = 0; k < count; k++)
            {
                float s = first + (k + 0.5f) * ParkingBay.Length;
                var p = e.Pose(s, out _) + kerb;
                _bays.Add(new ParkingBay(_bays.Count, lane, s, p, dir));
            }
        }
    }
}
