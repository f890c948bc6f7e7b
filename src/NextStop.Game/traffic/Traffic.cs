using System.Numerics;

namespace NextStop.Game;

// The town's moving and parked vehicles as flat arrays, stepped without allocation.
//
//   new Traffic(graph, lights, seed) / Populate(moving, parked)   a seeded town of vehicles
//   Step(dt)                        every vehicle follows its leader (Intelligent Driver Model), stops at red and
//                                   amber, gives way, enters a junction only with room beyond it
//   Count, PositionOf(v), ForwardOf(v), SpeedOf(v), KindOf(v), LengthOf(v), WidthOf(v), IsParked(v)
//   VehiclesNear(point, radius, found)   vehicles whose centre lies within a radius (fills a span, returns count)
//   AnyVehicleNear(point, radius)        the same as a yes or no, for a walker about to step off the kerb
//   SetObstacle(...)                the player's bus, which every vehicle brakes for and none drives into
//
// A vehicle's place is an edge of the lane graph and the distance of its front along it.
//
// One file on purpose: the step, the junction rules and the re-routing all read and write the same arrays in one
// pass, and split apart they would need those arrays passed around or made wider than this class.

/// <summary>The kinds of vehicle in the town.</summary>
public enum VehicleKind : byte
{
    SmallCar,
    Saloon,
    Van,
    Taxi,
    Truck,
    Bus,
}

/// <summary>What a vehicle's lamps show this frame (brake lights, indicators).</summary>
[Flags]
public enum VehicleLamps : byte
{
    None = 0,
    Brake = 1,
    IndicateLeft = 2,
    IndicateRight = 4,
}

/// <summary>Why a car stands at its stop line.</summary>
public enum WaitReason : byte
{
    None,
    Red,
    NoRoom,
    Walkers,
    Crossing,
    Bus,
    GiveWay,
}

public sealed class Traffic
{
    // Intelligent Driver Model (Treiber, Hennecke and Helbing): time gap, minimum gap, comfortable braking.
    public const float TimeGap = 1.5f;
    public const float MinGap = 2f;
    public const float ComfortBraking = 1.7f;
    public const float HardBraking = 9f;

    /// <summary>On amber a car stops if it can with braking under this; otherwise it goes on.</summary>
    public const float AmberBraking = 4f;

    /// <summary>A car held at its line this long (longer than any red) tries another way.</summary>
    public const float RerouteAfter = 21f;

    /// <summary>A car that has not moved for this long is taken away where nobody sees it.</summary>
    public const float RemoveStuckAfter = 40f;

    /// <summary>How far behind its stop line (besides the minimum gap) a waiting car stands, metres.</summary>
    public const float StopSetback = 4f;

    /// <summary>Cars on a priority road this many seconds from their line are given way to.</summary>
    public const float GiveWayHorizon = 3.5f;

    private const float LookAhead = 90f;
    private const int NoVehicle = -1;

    private readonly LaneGraph _g;
    private readonly JunctionLights _lights;
    private CityRng _rng;

    // Per vehicle.
    private int _count;
    private int[] _edge = [];
    private float[] _s = [];
    private float[] _v = [];
    private float[] _acc = [];
    private float[] _len = [];
    private float[] _width = [];
    private float[] _v0 = [];
    private float[] _amax = [];
    private VehicleKind[] _kind = [];
    private int[] _nextLink = [];
    private int[] _ahead = [];
    private int[] _behind = [];
    private float[] _held = [];
    private float[] _still = [];
    private bool[] _parked = [];
    private bool[] _goOnAmber = [];
    private bool[] _waitAtLine = [];
    private int[] _rearOn = [];
    private WaitReason[] _why = [];
    private int[] _cameFrom = [];
    private Vector3[] _pos = [];
    private Vector3[] _fwd = [];
    private VehicleLamps[] _lamps = [];
    private float[] _push = [];
    private byte[] _colour = [];

    // Per edge: the front-most and rear-most vehicle on it; per lane, the last vehicle that left it and the
    // length vehicles on their way into it have reserved.
    private readonly int[] _head;
    private readonly int[] _tail;
    private readonly int[] _lastOut;
    private readonly float[] _reserved;
    private readonly bool[] _closed;
    // Per link: vehicles with any part on it, and the car at its line that has been let on next.
    private readonly int[] _occupied;
    private readonly int[] _claim;
    private readonly bool[][] _conflicts;
    private readonly int[] _linkIndex;

    // The player's bus.
    private bool _hasObstacle;
    private Vector3 _obstaclePos, _obstacleFwd;
    private float _obstacleHalfLength, _obstacleHalfWidth, _obstacleSpeed;

    private Vector3 _viewer;
    private bool _hasViewer;

    public Traffic(LaneGraph graph, JunctionLights lights, int seed)
    {
        _g = graph;
        _lights = lights;
        _rng = new CityRng(seed, 1234);
        int edges = graph.Edges.Count;
        _head = new int[edges];
        _tail = new int[edges];
        _lastOut = new int[edges];
        _reserved = new float[edges];
        _closed = new bool[edges];
        _occupied = new int[edges];
        _claim = new int[edges];
        Array.Fill(_claim, NoVehicle);
        Array.Fill(_head, NoVehicle);
        Array.Fill(_tail, NoVehicle);
        Array.Fill(_lastOut, NoVehicle);
        // Which links of a junction may not be used at once: paths that cross, or that lead into one lane.
        _linkIndex = new int[edges];
        _conflicts = new bool[graph.Junctions.Count][];
        foreach (var j in graph.Junctions)
        {
            int n = j.Links.Count;
            var m = new bool[n * n];
            for (int a = 0; a < n; a++)
            {
                _linkIndex[j.Links[a]] = a;
                for (int b = 0; b < n; b++)
                    if (a != b) m[a * n + b] = Conflict(graph.Edges[j.Links[a]], graph.Edges[j.Links[b]]);
            }
            _conflicts[j.Id] = m;
        }
    }

    public LaneGraph Graph => _g;

    public JunctionLights Lights => _lights;

    public int Count => _count;

    /// <summary>Vehicles that drove past a red light (there should never be one).</summary>
    public int RedLightsRun { get; private set; }

    /// <summary>Vehicles taken away stuck and put back elsewhere.</summary>
    public int Respawns { get; private set; }



    /// <summary>Vehicles that chose another way after being held.</summary>
    public int Reroutes { get; private set; }

    public Vector3 PositionOf(int v) => _pos[v];

    public Vector3 ForwardOf(int v) => _fwd[v];

    public float SpeedOf(int v) => _v[v];

    public VehicleKind KindOf(int v) => _kind[v];

    public float LengthOf(int v) => _len[v];

    public float WidthOf(int v) => _width[v];

    public bool IsParked(int v) => _parked[v];

    public int EdgeOf(int v) => _edge[v];

    public float AlongOf(int v) => _s[v];

    public VehicleLamps LampsOf(int v) => _lamps[v];

    internal int AheadOf(int v) => _ahead[v];

    /// <summary>Why a car at its line last waited (None once let on).</summary>
    public WaitReason WaitingFor(int v) => _why[v];

    /// <summary>A colour index for the vehicle's paint, fixed for its life.</summary>
    public int ColourOf(int v) => _colour[v];

    /// <summary>The link a vehicle on a lane means to take, -1 on a link or parked.</summary>
    public int NextLinkOf(int v) => _nextLink[v];

    public static (float Length, float Width) SizeOf(VehicleKind k) => k switch
    {
        VehicleKind.SmallCar => (3.7f, 1.65f),
        VehicleKind.Saloon => (4.6f, 1.8f),
        VehicleKind.Van => (5.2f, 2.0f),
        VehicleKind.Taxi => (4.6f, 1.8f),
        VehicleKind.Truck => (7.6f, 2.4f),
        _ => (11f, 2.5f),
    };

    /// <summary>No vehicle may enter a lane (a toll's lane on the player's route); vehicles on it are moved at once.</summary>
    public void CloseLane(int lane) => _closed[lane] = true;

    public bool IsClosed(int lane) => _closed[lane];

    /// <summary>The player's bus, as a box every vehicle keeps clear of; none when not given.</summary>
    public void SetObstacle(Vector3 position, Vector3 forward, float length, float width, float speed)
    {
        _hasObstacle = true;
        _obstaclePos = position;
        var f = new Vector2(forward.X, forward.Z);
        f = f.LengthSquared() > 1e-6f ? Vector2.Normalize(f) : Vector2.UnitY;
        _obstacleFwd = new Vector3(f.X, 0, f.Y);
        _obstacleHalfLength = length / 2;
        _obstacleHalfWidth = width / 2;
        _obstacleSpeed = speed;
    }

    public void ClearObstacle() => _hasObstacle = false;

    /// <summary>Where the camera is: stuck vehicles are only taken away well out of its sight.</summary>
    public void SetViewer(Vector3 position)
    {
        _viewer = position;
        _hasViewer = true;
    }

    // ---- population ---------------------------------------------------------------------------------------

    /// <summary>Places moving vehicles on free stretches of open lanes and parked ones in the bays, from the seed.</summary>
    public void Populate(int moving, int parked, Vector3? keepClear = null)
    {
        int bays = _g.Bays.Count;
        parked = Math.Clamp(parked, 0, bays);
        Allocate(moving + parked);
        for (int i = 0; i < moving; i++)
        {
            var kind = PickKind();
            int v = Add(kind, parked: false);
            if (!PlaceSomewhere(v, keepClear, 30f)) { RemoveLast(); break; }
        }
        // Bays chosen without repeats: a shuffled order from the seed.
        var order = new int[bays];
        for (int i = 0; i < bays; i++) order[i] = i;
        for (int i = bays - 1; i > 0; i--)
        {
            int k = _rng.Range(0, i + 1);
            (order[i], order[k]) = (order[k], order[i]);
        }
        for (int i = 0; i < parked; i++)
        {
            var bay = _g.Bays[order[i]];
            var kind = _rng.Chance(0.25f) ? VehicleKind.Van : _rng.Chance(0.5f) ? VehicleKind.Saloon : VehicleKind.SmallCar;
            int v = Add(kind, parked: true);
            _edge[v] = bay.Lane;
            _s[v] = bay.Along;
            _pos[v] = bay.Centre;
            _fwd[v] = bay.Forward;
        }
    }

    private void Allocate(int n)
    {
        Array.Resize(ref _edge, n);
        Array.Resize(ref _s, n);
        Array.Resize(ref _v, n);
        Array.Resize(ref _acc, n);
        Array.Resize(ref _len, n);
        Array.Resize(ref _width, n);
        Array.Resize(ref _v0, n);
        Array.Resize(ref _amax, n);
        Array.Resize(ref _kind, n);
        Array.Resize(ref _nextLink, n);
        Array.Resize(ref _ahead, n);
        Array.Resize(ref _behind, n);
        Array.Resize(ref _held, n);
        Array.Resize(ref _still, n);
        Array.Resize(ref _parked, n);
        Array.Resize(ref _goOnAmber, n);
        Array.Resize(ref _waitAtLine, n);
        Array.Resize(ref _rearOn, n);
        Array.Resize(ref _why, n);
        Array.Resize(ref _cameFrom, n);
        Array.Resize(ref _pos, n);
        Array.Resize(ref _fwd, n);
        Array.Resize(ref _lamps, n);
        Array.Resize(ref _push, n);
        Array.Resize(ref _colour, n);
    }

    private VehicleKind PickKind()
    {
        float r = _rng.Next();
        return r < 0.24f ? VehicleKind.SmallCar
            : r < 0.52f ? VehicleKind.Saloon
            : r < 0.66f ? VehicleKind.Van
            : r < 0.80f ? VehicleKind.Taxi
            : r < 0.91f ? VehicleKind.Truck
            : VehicleKind.Bus;
    }

    private int Add(VehicleKind kind, bool parked)
    {
        int v = _count++;
        var (len, width) = SizeOf(kind);
        _kind[v] = kind;
        _len[v] = len;
        _width[v] = width;
        bool heavy = kind is VehicleKind.Truck or VehicleKind.Bus;
        // Not all at one speed: a town that moves in unison looks robotic.
        _v0[v] = (heavy ? 0.9f : 0.96f) + _rng.Range(0f, 0.12f);
        _amax[v] = heavy ? 1.0f : _rng.Range(1.3f, 1.9f);
        _parked[v] = parked;
        _ahead[v] = _behind[v] = NoVehicle;
        _nextLink[v] = NoVehicle;
        _rearOn[v] = NoVehicle;
        _cameFrom[v] = NoVehicle;
        _edge[v] = NoVehicle;
        _v[v] = 0;
        _held[v] = _still[v] = 0;
        _colour[v] = (byte)_rng.Range(0, 8);
        return v;
    }

    private void RemoveLast() => _count--;

    // A free stretch of an open lane, out of the viewer's sight when asked; the vehicle starts at the street's speed.
    private bool PlaceSomewhere(int v, Vector3? keepClear, float clearRadius)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int lane = _rng.Range(0, _g.LaneCount);
            if (_closed[lane]) continue;
            var e = _g.Edges[lane];
            float s = _rng.Range(_len[v] + 1f, e.Length - 1f);
            var p = e.Pose(s - _len[v] / 2, out var fwd);
            if (keepClear is { } c && Flat(p - c) < clearRadius * clearRadius) continue;
            if (!FreeOnLane(lane, s, _len[v])) continue;
            _edge[v] = lane;
            _s[v] = s;
            _v[v] = 0;
            InsertByPosition(v, lane);
            _cameFrom[v] = NoVehicle;
            PlaceBody(v);
            ChooseNext(v);
            return true;
        }
        return false;
    }

    private bool FreeOnLane(int lane, float s, float len)
    {
        for (int o = _head[lane]; o != NoVehicle; o = _behind[o])
        {
            float front = _s[o], rear = _s[o] - _len[o];
            if (s + MinGap + 4f > rear && s - len - MinGap - 4f < front) return false;
        }
        // The turns into and out of the lane are clear too when the stretch is near its ends.
        return true;
    }

    // Keeps an edge's vehicles in order front to rear.
    private void InsertByPosition(int v, int edge)
    {
        int after = NoVehicle;
        int o = _head[edge];
        while (o != NoVehicle && _s[o] > _s[v])
        {
            after = o;
            o = _behind[o];
        }
        _ahead[v] = after;
        _behind[v] = o;
        if (after == NoVehicle) _head[edge] = v; else _behind[after] = v;
        if (o == NoVehicle) _tail[edge] = v; else _ahead[o] = v;
    }

    private void Unlink(int v)
    {
        int e = _edge[v];
        int a = _ahead[v], b = _behind[v];
        if (a == NoVehicle) _head[e] = b; else _behind[a] = b;
        if (b == NoVehicle) _tail[e] = a; else _ahead[b] = a;
        _ahead[v] = _behind[v] = NoVehicle;
    }

    private void AppendTail(int v, int edge)
    {
        int t = _tail[edge];
        _ahead[v] = t;
        _behind[v] = NoVehicle;
        if (t == NoVehicle) _head[edge] = v; else _behind[t] = v;
        _tail[edge] = v;
    }

    // Straight on more often than a turn; never into a closed lane while another way is open.
    private void ChooseNext(int v, int avoid = NoVehicle)
    {
        int was = _nextLink[v];
        if (was != NoVehicle && _claim[was] == v) _claim[was] = NoVehicle;
        var links = _g.Edges[_edge[v]].Next;
        float total = 0;
        for (int i = 0; i < links.Length; i++) total += Weight(links[i], avoid);
        int pick = links[0];
        if (total > 0)
        {
            float r = _rng.Next() * total;
            for (int i = 0; i < links.Length; i++)
            {
                r -= Weight(links[i], avoid);
                if (r <= 0) { pick = links[i]; break; }
            }
        }
        _nextLink[v] = pick;
    }

    private float Weight(int link, int avoid)
    {
        var l = _g.Edges[link];
        if (link == avoid || _closed[l.OutLane]) return 0;
        return l.Turn == Turn.Straight ? 2f : 1f;
    }

    // ---- the step -----------------------------------------------------------------------------------------

    /// <summary>Vehicles farther than this from the viewer are brought back nearer (out of sight): the town is busy where it is seen.</summary>
    public const float FarAway = 380f;

    private int _recycle;

    /// <summary>Vehicles brought back from far away.</summary>
    public int Recycled { get; private set; }

    /// <summary>Moves every vehicle on by dt seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        if (_hasViewer && _count > 0) Recycle();
        for (int v = 0; v < _count; v++)
        {
            if (_parked[v]) continue;
            float accel = Decide(v, out var lamps);
            _acc[v] = accel;
            _lamps[v] = lamps;
        }
        for (int v = 0; v < _count; v++)
        {
            if (_parked[v]) continue;
            Move(v, dt);
        }
    }

    private float Decide(int v, out VehicleLamps lamps)
    {
        int e = _edge[v];
        var edge = _g.Edges[e];
        float s = _s[v];
        float speed = _v[v];
        float v0 = edge.SpeedLimit * _v0[v];
        float gap = LookAhead, leaderSpeed = v0;
        lamps = VehicleLamps.None;
        _waitAtLine[v] = false;

        int lead = _ahead[v];
        if (lead != NoVehicle)
        {
            gap = _s[lead] - _len[lead] - s;
            leaderSpeed = _v[lead];
        }
        else if (!edge.IsLink)
        {
            float toLine = edge.Length - s;
            int link = _nextLink[v];
            var l = _g.Edges[link];
            // Slow for the turn in time.
            v0 = MathF.Min(v0, MathF.Sqrt(l.SpeedLimit * l.SpeedLimit * _v0[v] * _v0[v] + 2 * ComfortBraking * MathF.Max(0, toLine)));
            if (l.Turn != Turn.Straight && toLine < 35f) lamps |= l.Turn == Turn.Left ? VehicleLamps.IndicateLeft : VehicleLamps.IndicateRight;
            if (!MayEnter(v, link, toLine, speed))
            {
                if (_claim[link] == v) _claim[link] = NoVehicle;
                _waitAtLine[v] = true;
                // Waiting cars stand back from the line: a long bus turning across their street sweeps wide.
                gap = toLine - StopSetback;
                leaderSpeed = 0;
            }
            else
            {
                // Close to the line the way is held for this car, so no crossing turn is let on with it.
                if (toLine < speed * 1.5f + 4f) _claim[link] = v;
                else if (_claim[link] == v) _claim[link] = NoVehicle;
                // The car that went before along the same stretch, on whichever turn it took.
                int prev = _lastOut[e];
                if (prev != NoVehicle && _edge[prev] == link) (gap, leaderSpeed) = (toLine + _s[prev] - _len[prev], _v[prev]);
                else if (_tail[link] != NoVehicle) (gap, leaderSpeed) = (toLine + _s[_tail[link]] - _len[_tail[link]], _v[_tail[link]]);
                else
                {
                    int t = _tail[l.OutLane];
                    if (t != NoVehicle) (gap, leaderSpeed) = (toLine + l.Length + _s[t] - _len[t], _v[t]);
                }
                // The previous car may still be in the turn we share the start of.
                if (prev != NoVehicle && _g.Edges[_edge[prev]].IsLink && _g.Edges[_edge[prev]].InLane == e)
                {
                    float g2 = toLine + _s[prev] - _len[prev];
                    if (g2 < gap) (gap, leaderSpeed) = (g2, _v[prev]);
                }
            }
        }
        else
        {
            if (edge.Turn != Turn.Straight) lamps |= edge.Turn == Turn.Left ? VehicleLamps.IndicateLeft : VehicleLamps.IndicateRight;
            int t = _tail[edge.OutLane];
            if (t != NoVehicle) (gap, leaderSpeed) = (edge.Length - s + _s[t] - _len[t], _v[t]);
        }

        if (_hasObstacle) ObstacleAhead(v, ref gap, ref leaderSpeed);

        // A car knocked by the bus stands a moment.
        if (_push[v] > 0) { gap = 0.1f; leaderSpeed = 0; }

        float a = Idm(speed, v0, gap, speed - leaderSpeed, _amax[v]);
        if (a < -0.5f || (speed < 0.3f && gap < 6f)) lamps |= VehicleLamps.Brake;
        return a;
    }

    private static float Idm(float v, float v0, float gap, float dv, float amax)
    {
        float free = v0 > 0.1f ? v / v0 : 2f;
        float f2 = free * free;
        float sStar = MinGap + MathF.Max(0, v * TimeGap + v * dv / (2 * MathF.Sqrt(amax * ComfortBraking)));
        float g = MathF.Max(gap, 0.05f);
        float r = sStar / g;
        float a = amax * (1 - f2 * f2 - r * r);
        return MathF.Max(a, -HardBraking);
    }

    // The player's bus, when it stands in this vehicle's way.
    private void ObstacleAhead(int v, ref float gap, ref float leaderSpeed)
    {
        var d = _obstaclePos - _pos[v];
        var fwd = _fwd[v];
        float along = d.X * fwd.X + d.Z * fwd.Z;
        if (along < -_obstacleHalfLength || along > 45f) return;
        var side = new Vector3(-fwd.Z, 0, fwd.X);
        float lateral = d.X * side.X + d.Z * side.Z;
        var bf = _obstacleFwd;
        var bs = new Vector3(-bf.Z, 0, bf.X);
        float halfAlong = MathF.Abs(Vector3.Dot(bf, fwd)) * _obstacleHalfLength + MathF.Abs(Vector3.Dot(bs, fwd)) * _obstacleHalfWidth;
        float halfAcross = MathF.Abs(Vector3.Dot(bf, side)) * _obstacleHalfLength + MathF.Abs(Vector3.Dot(bs, side)) * _obstacleHalfWidth;
        if (MathF.Abs(lateral) > halfAcross + _width[v] / 2 + 0.4f) return;
        float g = along - halfAlong - _len[v] / 2;
        if (g < gap)
        {
            gap = g;
            leaderSpeed = MathF.Max(0, _obstacleSpeed * Vector3.Dot(bf, fwd));
        }
    }

    // Whether a car at the head of its lane may cross its stop line onto a link now.
    private bool MayEnter(int v, int link, float toLine, float speed)
    {
        _why[v] = Check(v, link, toLine, speed);
        return _why[v] == WaitReason.None;
    }

    private WaitReason Check(int v, int link, float toLine, float speed)
    {
        // Far from the line nothing is decided yet (the leader check covers the rest).
        if (toLine > speed * speed / (2 * ComfortBraking) + 25f) return WaitReason.None;
        var l = _g.Edges[link];
        var j = _g.Junctions[l.From];
        var aspect = _lights.AspectFor(j.Id, l.Arm);
        if (aspect == SignalAspect.Red) { _goOnAmber[v] = false; return WaitReason.Red; }
        if (aspect == SignalAspect.Amber)
        {
            // Committed once: a car that could not stop at the amber's start goes on through.
            // A car waiting in the junction's mouth to turn across the oncoming stream goes as the stream stops.
            bool turnAcross = l.Turn == Turn.Left && speed < 1f && toLine < StopSetback + MinGap + 2f;
            if (!_goOnAmber[v] && !turnAcross && speed * speed / (2 * MathF.Max(toLine, 0.01f)) <= AmberBraking) return WaitReason.Red;
            _goOnAmber[v] = true;
        }
        else _goOnAmber[v] = false;

        // Room beyond the junction for the whole car: the town never locks up at a junction.
        var outLane = _g.Edges[l.OutLane];
        int t = _tail[l.OutLane];
        float space = t != NoVehicle ? _s[t] - _len[t] : outLane.Length;
        if (space - _reserved[l.OutLane] < _len[v] + MinGap + 1f) return WaitReason.NoRoom;

        // Walkers on the crossings the turn passes over.
        if (_lights.HasWalkers(j.CrossingOn[l.Arm]) || _lights.HasWalkers(j.CrossingOn[l.OutArm])) return WaitReason.Walkers;

        // Nothing in the way inside the junction: a conflicting turn in use, or the bus in the box.
        var links = j.Links;
        var m = _conflicts[j.Id];
        int n = links.Count, me = _linkIndex[link];
        for (int k = 0; k < n; k++)
        {
            if (!m[me * n + k]) continue;
            int other = links[k];
            if (_occupied[other] > 0 || (_claim[other] != NoVehicle && _claim[other] != v)) return WaitReason.Crossing;
        }
        // The bus goes first: in the junction, or coming up to it from another street within a few seconds.
        if (_hasObstacle && BusComing(v, j)) return WaitReason.Bus;

        // Give way: to priority traffic about to come through on a conflicting turn.
        int rank = Rank(j, l);
        for (int arm = 0; arm < 4; arm++)
        {
            int other = j.In[arm];
            if (other < 0 || arm == l.Arm) continue;
            int h = _head[other];
            if (h == NoVehicle) continue;
            int hl = _nextLink[h];
            if (hl == NoVehicle || !m[me * n + _linkIndex[hl]]) continue;
            var ol = _g.Edges[hl];
            if (Rank(j, ol) <= rank) continue;
            // Already let on: the other car sees the claim and waits.
            if (_claim[link] == v && _claim[hl] != h) continue;
            var oa = _lights.AspectFor(j.Id, ol.Arm);
            if (oa == SignalAspect.Red) continue;
            float theirs = _g.Edges[other].Length - _s[h];
            if (theirs < 40f && theirs / MathF.Max(_v[h], 1.5f) < GiveWayHorizon) return WaitReason.GiveWay;
        }
        return WaitReason.None;
    }

    // Who goes first where two turns cross: the main road over a side street, then straight on and right over left.
    private static int Rank(Junction j, LaneEdge link) => (j.GivesWay(link.Arm) ? 0 : 2) + (link.Turn == Turn.Left ? 0 : 1);

    private bool BusComing(int v, Junction j)
    {
        if (BusInBox(j)) return true;
        var toJunction = j.Position - _obstaclePos;
        float dist = MathF.Sqrt(Flat(toJunction));
        if (Vector3.Dot(toJunction, _obstacleFwd) <= 0) return false;
        // A bus is long and slow to clear a junction: it is given a wider berth than a car.
        if (dist > j.StopDistance + 14f + MathF.Max(_obstacleSpeed, 0f) * 5f) return false;
        // Behind this car in its own lane, the bus waits its turn like anyone.
        var back = _obstaclePos - _pos[v];
        var f = _fwd[v];
        float along = back.X * f.X + back.Z * f.Z, across = -back.X * f.Z + back.Z * f.X;
        return !(along < 0 && MathF.Abs(across) < 3f);
    }

    private bool BusInBox(Junction j)
    {
        var d = _obstaclePos - j.Position;
        float r = CityPlan.RoadWidth / 2 + _obstacleHalfLength;
        return MathF.Abs(d.X) < r && MathF.Abs(d.Z) < r;
    }

    private void Move(int v, float dt)
    {
        float a = _acc[v];
        float speed = _v[v];
        float nv = speed + a * dt;
        float ds;
        if (nv < 0)
        {
            // Stops within the step; never rolls back.
            ds = speed * speed / (2 * MathF.Max(-a, 1e-3f));
            nv = 0;
        }
        else ds = (speed + nv) / 2 * dt;
        if (_push[v] > 0)
        {
            _push[v] -= dt;
            nv = 0;
            ds = 0;
        }
        // Never closer than a hand's width to the car in front on the same edge, whatever the model says.
        int lead = _ahead[v];
        if (lead != NoVehicle)
        {
            float room = _s[lead] - _len[lead] - _s[v] - 0.3f;
            if (ds > room)
            {
                ds = MathF.Max(0, room);
                nv = MathF.Min(nv, _v[lead]);
            }
        }
        // A car told to wait never crosses its line, even where the model's braking falls short.
        if (_waitAtLine[v])
        {
            float room = _g.Edges[_edge[v]].Length - _s[v] - 0.05f;
            if (ds > room)
            {
                ds = MathF.Max(0, room);
                nv = 0;
            }
        }
        _v[v] = nv;
        if (ds > 0.01f) _still[v] = 0; else _still[v] += dt;
        // Held at a line by something other than a red light: time to look for another way.
        var edge = _g.Edges[_edge[v]];
        bool atLine = !edge.IsLink && lead == NoVehicle && edge.Length - _s[v] < StopSetback + MinGap + 3f && nv < 0.3f;
        // Held at its line for longer than any red lasts: a turn across a busy stream, a blocked way on.
        if (atLine) _held[v] += dt; else _held[v] = 0;
        if (_held[v] > RerouteAfter && edge.Next.Length > 1)
        {
            _held[v] = 0;
            ChooseNext(v, avoid: _nextLink[v]);
            Reroutes++;
        }

        float s = _s[v] + ds;
        while (s >= edge.Length)
        {
            s -= edge.Length;
            int from = _edge[v];
            int to = edge.IsLink ? edge.OutLane : _nextLink[v];
            var toEdge = _g.Edges[to];
            if (!edge.IsLink)
            {
                if (_lights.AspectFor(edge.To, toEdge.Arm) == SignalAspect.Red) RedLightsRun++;
                _reserved[toEdge.OutLane] += _len[v] + MinGap;
                _lastOut[from] = v;
                _nextLink[v] = NoVehicle;
                if (_claim[to] == v) _claim[to] = NoVehicle;
                _occupied[to]++;
                if (_rearOn[v] != NoVehicle) _occupied[_rearOn[v]]--;
                _rearOn[v] = to;
            }
            else _reserved[to] = MathF.Max(0, _reserved[to] - _len[v] - MinGap);
            Unlink(v);
            _cameFrom[v] = from;
            _edge[v] = to;
            AppendTail(v, to);
            edge = toEdge;
            if (!edge.IsLink) ChooseNext(v);
        }
        _s[v] = s;
        // The whole car is out of the junction once its rear is past the turn's end.
        if (_rearOn[v] != NoVehicle && !edge.IsLink && s > _len[v] + 0.3f)
        {
            _occupied[_rearOn[v]]--;
            _rearOn[v] = NoVehicle;
        }
        PlaceBody(v);

        if (_still[v] > RemoveStuckAfter) TryRespawn(v);
    }

    // The body lies on the chord from its rear to its front, both on the path it drove (the edge before too).
    private void PlaceBody(int v)
    {
        var edge = _g.Edges[_edge[v]];
        float s = _s[v];
        var front = edge.Pose(s, out var fwd);
        Vector3 rear;
        float back = s - _len[v];
        if (back >= 0) rear = edge.Pose(back, out _);
        else if (_cameFrom[v] != NoVehicle)
        {
            var pe = _g.Edges[_cameFrom[v]];
            rear = pe.Pose(pe.Length + back, out _);
        }
        else rear = front - fwd * _len[v];
        _pos[v] = (front + rear) / 2;
        var flat = new Vector3(front.X - rear.X, 0, front.Z - rear.Z);
        _fwd[v] = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : fwd;
    }

    // One vehicle a step is looked at: a moving one far from the viewer goes to a free lane nearer, still unseen.
    private void Recycle()
    {
        int v = _recycle = (_recycle + 1) % _count;
        if (_parked[v] || Flat(_pos[v] - _viewer) < FarAway * FarAway) return;
        int e = _edge[v];
        if (_g.Edges[e].IsLink || _rearOn[v] != NoVehicle) return;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            int lane = _rng.Range(0, _g.LaneCount);
            if (_closed[lane]) continue;
            var l = _g.Edges[lane];
            float s = _rng.Range(_len[v] + 1f, l.Length - 1f);
            var p = l.Pose(s, out _);
            float d2 = Flat(p - _viewer);
            if (d2 < 130f * 130f || d2 > 300f * 300f) continue;
            if (_hasObstacle && Flat(p - _obstaclePos) < 80f * 80f) continue;
            if (!FreeOnLane(lane, s, _len[v])) continue;
            Unlink(v);
            if (_lastOut[e] == v) _lastOut[e] = NoVehicle;
            int was = _nextLink[v];
            if (was != NoVehicle && _claim[was] == v) _claim[was] = NoVehicle;
            _edge[v] = lane;
            _s[v] = s;
            _v[v] = l.SpeedLimit * _v0[v] * 0.8f;
            InsertByPosition(v, lane);
            _cameFrom[v] = NoVehicle;
            _still[v] = 0;
            _held[v] = 0;
            PlaceBody(v);
            _nextLink[v] = NoVehicle;
            ChooseNext(v);
            Recycled++;
            return;
        }
    }

    private void TryRespawn(int v)
    {
        if (_hasViewer && Flat(_pos[v] - _viewer) < 90f * 90f) return;
        if (_hasObstacle && Flat(_pos[v] - _obstaclePos) < 60f * 60f) return;
        int e = _edge[v];
        var edge = _g.Edges[e];
        if (edge.IsLink) return; // never taken away in the middle of a junction
        Unlink(v);
        if (_lastOut[e] == v) _lastOut[e] = NoVehicle;
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int lane = _rng.Range(0, _g.LaneCount);
            if (_closed[lane]) continue;
            var l = _g.Edges[lane];
            float s = MathF.Min(_len[v] + 2f, l.Length - 1f);
            var p = l.Pose(s, out var fwd);
            if (_hasViewer && Flat(p - _viewer) < 120f * 120f) continue;
            if (!FreeOnLane(lane, s, _len[v])) continue;
            _edge[v] = lane;
            _s[v] = s;
            _v[v] = 0;
            InsertByPosition(v, lane);
            _cameFrom[v] = NoVehicle;
            PlaceBody(v);
            _still[v] = 0;
            _held[v] = 0;
            if (_rearOn[v] != NoVehicle)
            {
                _occupied[_rearOn[v]]--;
                _rearOn[v] = NoVehicle;
            }
            ChooseNext(v);
            Respawns++;
            return;
        }
        // Nowhere free: it stays where it was.
        InsertByPosition(v, e);
    }

    /// <summary>The bus struck a vehicle: it is pushed a little along its way and stands a few seconds.</summary>
    public void Knock(int v, float metres, float seconds = 3f)
    {
        if (_parked[v]) return;
        _push[v] = seconds;
        _v[v] = 0;
        var e = _g.Edges[_edge[v]];
        int lead = _ahead[v];
        float room = (lead != NoVehicle ? _s[lead] - _len[lead] - 0.5f : e.Length - 0.05f) - _s[v];
        _s[v] += Math.Clamp(metres, 0, MathF.Max(0, room));
        PlaceBody(v);
    }

    // ---- queries ------------------------------------------------------------------------------------------

    /// <summary>Vehicles whose middle lies within a radius of a point (flat distance); fills the span, returns how many.</summary>
    public int VehiclesNear(Vector3 point, float radius, Span<int> found)
    {
        int n = 0;
        float r2 = radius * radius;
        for (int v = 0; v < _count && n < found.Length; v++)
            if (Flat(_pos[v] - point) <= r2) found[n++] = v;
        return n;
    }

    /// <summary>Whether a moving vehicle is within a radius of a point, or will be within a few seconds.</summary>
    public bool AnyVehicleNear(Vector3 point, float radius, float seconds = 0f)
    {
        float r2 = radius * radius;
        for (int v = 0; v < _count; v++)
        {
            if (_parked[v]) continue;
            if (Flat(_pos[v] - point) <= r2) return true;
            if (seconds > 0 && Flat(_pos[v] + _fwd[v] * (_v[v] * seconds) - point) <= r2) return true;
        }
        return false;
    }

    private static float Flat(Vector3 d) => d.X * d.X + d.Z * d.Z;

    // Two turns of a junction conflict when they lead into one lane or their paths cross.
    private static bool Conflict(LaneEdge a, LaneEdge b)
    {
        if (a.InLane == b.InLane) return false; // one behind the other: the queue handles it
        if (a.OutLane == b.OutLane) return true;
        for (int i = 0; i + 1 < a.Points.Length; i++)
            for (int k = 0; k + 1 < b.Points.Length; k++)
                if (SegmentsCross(a.Points[i], a.Points[i + 1], b.Points[k], b.Points[k + 1], 3.2f)) return true;
        return false;
    }

    // Whether two flat segments pass within a clearance of each other.
    private static bool SegmentsCross(Vector3 p, Vector3 q, Vector3 r, Vector3 s, float clearance)
    {
        var a = new Vector2(p.X, p.Z);
        var b = new Vector2(q.X, q.Z);
        var c = new Vector2(r.X, r.Z);
        var d = new Vector2(s.X, s.Z);
        float c2 = clearance * clearance;
        return SegDist2(a, b, c, d) < c2;
    }

    private static float SegDist2(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (Intersect(a, b, c, d)) return 0;
        return MathF.Min(MathF.Min(PointSeg2(a, c, d), PointSeg2(b, c, d)), MathF.Min(PointSeg2(c, a, b), PointSeg2(d, a, b)));
    }

    private static bool Intersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static float PointSeg2(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
