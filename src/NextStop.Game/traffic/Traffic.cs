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
//   SetBusPullingOut(indicating)    the bus signals out of a stop: the traffic behind it holds back a few seconds
//
// A vehicle's place is an edge of the lane graph and the distance of its front along it.
//
// The state and the step live here; the other parts of the class each do one job over the same arrays:
// Traffic.Population (placing vehicles, the lanes' queues, routes, bringing vehicles back and respawning),
// Traffic.Rules (what a vehicle does next: car following, the bus, lights and junction entry),
// Traffic.Motion (moving along the lanes, the body's pose, knocks) and Traffic.Queries (who is near a point, and the
// junction geometry the rules are built from).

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

public sealed partial class Traffic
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
        (_conflicts, _linkIndex) = ConflictsOf(graph);
    }

    // The junctions' conflicts are the graph's alone, and working them out took 6 ms of a level's first frame:
    // they are made once a graph (see PrepareFor) and shared, read only, by every simulation on it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LaneGraph, Tuple<bool[][], int[]>> Conflicts = new();

    /// <summary>Works out what every simulation on this graph shares, ahead of the first (a scene's builder step).</summary>
    public static void PrepareFor(LaneGraph graph) => ConflictsOf(graph);

    private static (bool[][] Conflicts, int[] LinkIndex) ConflictsOf(LaneGraph graph)
    {
        var made = Conflicts.GetValue(graph, static g =>
        {
            // Which links of a junction may not be used at once: paths that cross, or that lead into one lane.
            var linkIndex = new int[g.Edges.Count];
            var conflicts = new bool[g.Junctions.Count][];
            foreach (var j in g.Junctions)
            {
                int n = j.Links.Count;
                var m = new bool[n * n];
                for (int a = 0; a < n; a++)
                {
                    linkIndex[j.Links[a]] = a;
                    for (int b = 0; b < n; b++)
                        if (a != b) m[a * n + b] = Conflict(g.Edges[j.Links[a]], g.Edges[j.Links[b]]);
                }
                conflicts[j.Id] = m;
            }
            return Tuple.Create(conflicts, linkIndex);
        });
        return (made.Item1, made.Item2);
    }

    public LaneGraph Graph => _g;

    /// <summary>
    /// Every vehicle's place, heading and lamps as the drawing reads them; a replay that holds the simulation
    /// poses the vehicles through these and gives the run's end back on leaving.
    /// </summary>
    public Span<Vector3> Positions => _pos.AsSpan(0, _count);

    public Span<Vector3> Forwards => _fwd.AsSpan(0, _count);

    public Span<VehicleLamps> Lamps => _lamps.AsSpan(0, _count);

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

    public void ClearObstacle()
    {
        _hasObstacle = false;
        SetBusPullingOut(false);
    }

    // The bus pulling out of a stop with its indicator on, and how long the traffic behind has held back for it.
    private bool _busPullingOut;
    private float _pullOutHeld;

    /// <summary>Seconds traffic holds back for a bus pulling out, at most: a bus that indicates and stays is passed by as before.</summary>
    public const float PullOutHold = 8f;

    /// <summary>Room a car holding back leaves behind the bus's rear, metres: enough to see it is being let out.</summary>
    public const float PullOutRoom = 12f;

    /// <summary>
    /// The bus is pulling out of a stop with its indicator on (set every step while it is): vehicles coming up
    /// behind it in its lane hold back, leaving it room, for as long as it takes to pull out, at most
    /// <see cref="PullOutHold"/> seconds from the first step it asked. Without it they keep to the bus as always.
    /// </summary>
    public void SetBusPullingOut(bool indicating)
    {
        if (!indicating) _pullOutHeld = 0f;
        _busPullingOut = indicating;
    }

    /// <summary>The traffic behind is holding back for the bus now.</summary>
    public bool LettingBusOut => _busPullingOut && _hasObstacle && _pullOutHeld < PullOutHold;

    /// <summary>Where the camera is: stuck vehicles are only taken away well out of its sight.</summary>
    public void SetViewer(Vector3 position)
    {
        _viewer = position;
        _hasViewer = true;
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
        if (LettingBusOut) _pullOutHeld += dt;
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
}
