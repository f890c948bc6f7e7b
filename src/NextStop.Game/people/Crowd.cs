using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The town's people: walkers on the pavements and the crossings, the passengers waiting at the stops, those
/// boarding and those getting off. One system of flat arrays stepped on the physics tick without allocating,
/// seeded from the level, so a headless run repeats. Everyone is drawn in one mesh.
/// </summary>
public sealed partial class Crowd : WorldSystem
{
    /// <summary>Walkers in the town until the traffic setting says otherwise: the Normal density's.</summary>
    public static int NormalPedestrians => TrafficDensityInfo.Pedestrians(TrafficDensity.Normal);

    /// <summary>Room besides the walkers: the waiting passengers of a level's stops and those getting off.</summary>
    public const int Reserve = 40;

    /// <summary>Walkers live within this distance of the bus; one who strays further is moved nearer, out of sight.</summary>
    public const float FarRadius = 170f;

    /// <summary>Where a walker who is moved nearer may appear: this far from the bus at least, and at most.</summary>
    public const float SpawnNear = 60f, SpawnFar = 150f;

    /// <summary>Farther than this in front of the camera a walker may appear: the haze hides them coming.</summary>
    public const float UnseenBeyond = 130f;

    /// <summary>A walker's stride, metres per whole cycle of both legs.</summary>
    public const float Stride = 1.5f;

    /// <summary>How far around the moving bus people keep, metres.</summary>
    public const float BusMargin = 0.45f;

    /// <summary>Nobody is drawn farther from the camera than this: the fog has them long before.</summary>
    public const float DrawDistance = 160f;

    /// <summary>Looks the people are dressed from.</summary>
    public const int Looks = 64;

    public enum Role : byte
    {
        Free,
        Walking,
        WaitingToCross,
        AtStop,
        Boarding,
        Alighting,
    }

    private readonly Walkways _ways = Walkways.Town;
    private readonly PersonLook[] _lookTable = new PersonLook[Looks];
    private int _capacity;
    private int _target;

    private Role[] _role = Array.Empty<Role>();
    private int[] _edge = Array.Empty<int>();
    private float[] _along = Array.Empty<float>();
    private sbyte[] _sense = Array.Empty<sbyte>();
    private float[] _lateral = Array.Empty<float>();
    private float[] _lateralGoal = Array.Empty<float>();
    private float[] _speed = Array.Empty<float>();
    private Vector3[] _pos = Array.Empty<Vector3>();
    private float[] _yaw = Array.Empty<float>();
    private float[] _yawGoal = Array.Empty<float>();
    private float[] _phase = Array.Empty<float>();
    private float[] _amp = Array.Empty<float>();
    private byte[] _look = Array.Empty<byte>();
    private Vector2[] _push = Array.Empty<Vector2>();
    private float[] _delay = Array.Empty<float>();
    private Vector3[] _goal = Array.Empty<Vector3>();
    private float[] _restYaw = Array.Empty<float>();
    private bool[] _transient = Array.Empty<bool>();
    private uint[] _rng = Array.Empty<uint>();

    private Traffic? _traffic;
    private JunctionLights? _lights;
    private readonly int[] _onCrossing = new int[LaneGraph.Town.Crossings.Count];
    // What stands on each walkway edge: along from, along to, lateral from, lateral to.
    private int[] _obsFirst = Array.Empty<int>();
    private int[] _obsCount = Array.Empty<int>();
    private Vector4[] _obs = Array.Empty<Vector4>();
    private CrowdMesh? _mesh;
    private SceneObject? _view;
    private Scene? _scene;
    private uint _levelRng = 1;

    private Crowd(World world) : base(world)
    {
        for (int i = 0; i < Looks; i++) _lookTable[i] = PersonLook.Make(i * 7 + 3);
    }

    /// <summary>The world's crowd, made on first use.</summary>
    public static Crowd Of(World world) => world.GetSystem<Crowd>() ?? world.AddSystem(new Crowd(world));

    /// <summary>After the physics world, so the bus this step stands where it will be drawn.</summary>
    public override int Order => 100;

    /// <summary>Walkers asked for in the town, at most what the crowd was made for; the next level brings them out.</summary>
    public int Target
    {
        get => _target;
        set => _target = Math.Clamp(value, 0, Math.Max(0, _capacity - Reserve));
    }

    public int Capacity => _capacity;

    /// <summary>Seed of the runs; the level's index is mixed in.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Passengers on the bus now: those who boarded minus those who got off, since the level began.</summary>
    public int OnBoard { get; private set; }

    /// <summary>The mesh that draws everyone (null until the gameplay scene made one).</summary>
    public CrowdMesh? Mesh => _mesh;

    /// <summary>
    /// The town's vehicles and lights the walkers heed: they cross at lights in the walk phase and elsewhere
    /// only with no car near, and the lights learn which crossings have walkers on them. Null: only the bus.
    /// </summary>
    public void UseTraffic(Traffic? traffic)
    {
        _traffic = traffic;
        _lights = traffic?.Lights;
    }

    /// <summary>
    /// The ground plans of the town's solid things (shelters, lamp posts, benches, trees): walkers go round
    /// those on their pavements. Made once when the town is built.
    /// </summary>
    public void KeepClearOf(IReadOnlyList<(Vector2 Min, Vector2 Max)> footprints)
    {
        var edges = _ways.Edges;
        var first = new int[edges.Count];
        var count = new int[edges.Count];
        var all = new List<Vector4>();
        // Every pavement against every footprint was 20 ms of a load's frame: the footprints are filed by where
        // their middles fall, and a pavement looks only at those whose middles could reach it.
        var grid = new FootprintGrid(footprints);
        var near = new List<int>();
        for (int e = 0; e < edges.Count; e++)
        {
            var edge = edges[e];
            first[e] = all.Count;
            if (edge.Kind != WalkKind.Pavement) continue;
            var right = new Vector2(-edge.Dir.Z, edge.Dir.X);
            var dir = new Vector2(edge.Dir.X, edge.Dir.Z);
            var a = new Vector2(edge.A.X, edge.A.Z);
            grid.Near(a, dir, right, -1, edge.Length + 1, edge.Room, near);
            foreach (int k in near)
            {
                var (min, max) = footprints[k];
                float aMin = float.MaxValue, aMax = float.MinValue, lMin = float.MaxValue, lMax = float.MinValue;
                for (int c = 0; c < 4; c++)
                {
                    var p = new Vector2((c & 1) != 0 ? max.X : min.X, (c & 2) != 0 ? max.Y : min.Y) - a;
                    float along = Vector2.Dot(p, dir), lateral = Vector2.Dot(p, right);
                    aMin = MathF.Min(aMin, along);
                    aMax = MathF.Max(aMax, along);
                    lMin = MathF.Min(lMin, lateral);
                    lMax = MathF.Max(lMax, lateral);
                }
                if (aMax < -1 || aMin > edge.Length + 1 || lMax < -edge.Room || lMin > edge.Room) continue;
                all.Add(new Vector4(aMin, aMax, lMin, lMax));
                count[e]++;
            }
        }
        (_obsFirst, _obsCount, _obs) = (first, count, all.ToArray());
    }

    // ---- reading the crowd, for the HUD, the tests and the benchmark ----------------------------------------

    public Role RoleOf(int i) => (uint)i < (uint)_capacity ? _role[i] : Role.Free;

    /// <summary>
    /// Bumped whenever the crowd is made anew for a scene: places handed out before belong to an older crowd
    /// (a scene being replaced lets go of its people after the next one has made its own).
    /// </summary>
    public int Generation { get; private set; }

    public Vector3 PositionOf(int i) => _pos[i];

    public float YawOf(int i) => _yaw[i];

    public int EdgeOf(int i) => _edge[i];

    public int Count(Role role)
    {
        int n = 0;
        for (int i = 0; i < _capacity; i++)
            if (_role[i] == role) n++;
        return n;
    }

    /// <summary>A fingerprint of everyone's place, for telling two runs apart.</summary>
    public long Fingerprint()
    {
        long h = 17;
        for (int i = 0; i < _capacity; i++)
            unchecked
            {
                h = h * 31 + (long)_role[i];
                h = h * 31 + BitConverter.SingleToInt32Bits(_pos[i].X);
                h = h * 31 + BitConverter.SingleToInt32Bits(_pos[i].Z);
            }
        return h;
    }

    // ---- the scene ------------------------------------------------------------------------------------------

    /// <summary>
    /// Makes the crowd's drawing object under a scene object of the gameplay scene, with room for
    /// <paramref name="pedestrians"/> walkers and the stops' passengers.
    /// </summary>
    public void Attach(SceneObject parent, int pedestrians)
    {
        Generation++;
        Allocate(Math.Max(0, pedestrians) + Reserve);
        _target = Math.Min(Math.Max(0, pedestrians), _capacity - Reserve);
        _mesh = new CrowdMesh(_capacity);
        _view = new SceneObject(World, "People", parent);
        _view.AddComponent(new MeshRenderer { Mesh = _mesh.Mesh, Material = CityMaterials.Plain });
        _scene = parent.Scene;
        Clear();
    }

    private void Allocate(int capacity)
    {
        _capacity = capacity;
        _role = new Role[capacity];
        _edge = new int[capacity];
        _along = new float[capacity];
        _sense = new sbyte[capacity];
        _lateral = new float[capacity];
        _lateralGoal = new float[capacity];
        _speed = new float[capacity];
        _pos = new Vector3[capacity];
        _yaw = new float[capacity];
        _yawGoal = new float[capacity];
        _phase = new float[capacity];
        _amp = new float[capacity];
        _look = new byte[capacity];
        _push = new Vector2[capacity];
        _delay = new float[capacity];
        _goal = new Vector3[capacity];
        _restYaw = new float[capacity];
        _transient = new bool[capacity];
        _rng = new uint[capacity];
    }

    protected override void OnSceneUnloaded(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene)) return;
        _scene = null;
        Generation++;
        _view = null;
        _mesh = null;
        (_obsFirst, _obsCount, _obs) = (Array.Empty<int>(), Array.Empty<int>(), Array.Empty<Vector4>());
        Allocate(0);
        _target = 0;
    }

    /// <summary>Everyone leaves the town.</summary>
    public void Clear()
    {
        Array.Clear(_role);
        OnBoard = 0;
    }

    /// <summary>The walkers and the passengers on their way leave; those waiting at stops stay.</summary>
    public void ClearWalkers()
    {
        for (int i = 0; i < _capacity; i++)
            if (_role[i] != Role.AtStop) _role[i] = Role.Free;
    }

    /// <summary>
    /// A level begins: the walkers are spread over the pavements around where the bus starts, the same for the
    /// same level and seed.
    /// </summary>
    public void Populate(int level, Vector3 around)
    {
        ClearWalkers();
        OnBoard = 0;
        _levelRng = (uint)CityPlan.Hash(level, Seed, 29) | 1u;
        for (int n = 0; n < _target; n++)
        {
            int i = Take();
            if (i < 0) break;
            if (!PlaceWalker(i, around, 6f, SpawnFar)) _role[i] = Role.Free;
        }
    }

    // ---- taking and freeing places ---------------------------------------------------------------------------

    private int Take()
    {
        for (int i = 0; i < _capacity; i++)
            if (_role[i] == Role.Free)
            {
                _rng[i] = (uint)CityPlan.Hash((int)NextLevelRng(), i, 3) | 1u;
                _push[i] = Vector2.Zero;
                _transient[i] = false;
                _delay[i] = 0;
                _amp[i] = 0;
                _phase[i] = Next(i) * MathF.Tau;
                return i;
            }
        return -1;
    }

    private uint NextLevelRng()
    {
        uint x = _levelRng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _levelRng = x;
        return x;
    }

    private float Next(int i)
    {
        uint x = _rng[i];
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng[i] = x;
        return (x >> 8) / 16777216f;
    }

    private static int LookFor(int seed) => (int)((uint)CityPlan.Hash(seed, 5, 11) % Looks);

    /// <summary>
    /// Puts a walker somewhere on a pavement between two distances from a point; <paramref name="unseen"/>: not
    /// where the camera looks nearer than the fog's veil, so nobody pops up in view.
    /// </summary>
    private bool PlaceWalker(int i, Vector3 around, float near, float far, bool unseen = false)
    {
        var cam = unseen ? World.Rendering.MainCamera : null;
        var eye = cam?.Transform.Position ?? default;
        var look = cam?.Transform.Forward ?? default;
        var edges = _ways.Edges;
        for (int attempt = 0; attempt < 24; attempt++)
        {
            int e = (int)(Next(i) * edges.Count);
            var edge = edges[e];
            if (edge.Kind != WalkKind.Pavement) continue;
            float s = Next(i) * edge.Length;
            var p = edge.A + edge.Dir * s;
            float d = Flat(p - around).Length();
            if (d < near || d > far) continue;
            // In front of the camera (within its widest view) and nearer than the haze: seen appearing.
            if (cam != null && Vector3.Dot(Vector3.Normalize(p - eye), look) > 0.3f && Vector3.Distance(p, eye) < UnseenBeyond) continue;
            float lateral = edge.LateralMin + Next(i) * (edge.LateralMax - edge.LateralMin);
            if (Blocked(e, s, lateral)) continue;
            _role[i] = Role.Walking;
            _edge[i] = e;
            _along[i] = s;
            _sense[i] = (sbyte)(Next(i) < 0.5f ? 1 : -1);
            _lateralGoal[i] = lateral;
            _lateral[i] = lateral;
            _speed[i] = 1.05f + Next(i) * 0.55f;
            _look[i] = (byte)(Next(i) * Looks);
            _pos[i] = Ground(_ways.PointOn(e, s, _lateral[i]), edge.A.Y);
            _yaw[i] = _yawGoal[i] = Heading(edge.Dir * _sense[i]);
            _amp[i] = 1;
            return true;
        }
        return false;
    }

    /// <summary>
    /// A walker put on a walkway edge, walking it forwards (<paramref name="sense"/> 1) or back (-1); -1 when the
    /// town is full. For placing people where a scene wants them.
    /// </summary>
    public int AddWalker(int edge, float along, int sense, int seed)
    {
        int i = Take();
        if (i < 0) return -1;
        var e = _ways.Edges[edge];
        _role[i] = Role.Walking;
        _edge[i] = edge;
        _along[i] = Math.Clamp(along, 0, e.Length);
        _sense[i] = (sbyte)(sense >= 0 ? 1 : -1);
        _lateral[i] = _lateralGoal[i] = (e.LateralMin + e.LateralMax) / 2;
        _speed[i] = 1.3f;
        _look[i] = (byte)LookFor(seed);
        _pos[i] = Ground(_ways.PointOn(edge, _along[i], _lateral[i]), e.A.Y);
        _yaw[i] = _yawGoal[i] = Heading(e.Dir * _sense[i]);
        _amp[i] = 1;
        _transient[i] = true;
        return i;
    }

    // ---- what the stops ask ----------------------------------------------------------------------------------

    /// <summary>A passenger waiting at a stop, facing <paramref name="yaw"/> radians; -1 when the town is full.</summary>
    public int AddWaiting(Vector3 at, float yaw, int seed)
    {
        int i = Take();
        if (i < 0) return -1;
        _role[i] = Role.AtStop;
        _pos[i] = at;
        _yaw[i] = _yawGoal[i] = yaw;
        _restYaw[i] = yaw;
        _look[i] = (byte)LookFor(seed);
        return i;
    }

    /// <summary>Puts a person somewhere, facing <paramref name="yaw"/> radians (a replay, with the crowd held).</summary>
    public void Pose(int i, Vector3 at, float yaw)
    {
        if ((uint)i >= (uint)_capacity) return;
        _pos[i] = at;
        _yaw[i] = _yawGoal[i] = yaw;
    }

    /// <summary>A place given back (a waiting passenger whose level ended).</summary>
    public void Release(int i)
    {
        if ((uint)i < (uint)_capacity) _role[i] = Role.Free;
    }

    /// <summary>
    /// A waiting passenger walks to <paramref name="door"/> after <paramref name="delay"/> seconds and boards
    /// there; false when the place holds no waiting passenger.
    /// </summary>
    public bool Board(int i, Vector3 door, float delay, float speed)
    {
        if ((uint)i >= (uint)_capacity || _role[i] != Role.AtStop) return false;
        _role[i] = Role.Boarding;
        _goal[i] = door;
        _delay[i] = delay;
        _speed[i] = speed;
        return true;
    }

    /// <summary>Whoever is still walking to the door is aboard: the door closes.</summary>
    public void DoorClosed()
    {
        for (int i = 0; i < _capacity; i++)
            if (_role[i] == Role.Boarding)
            {
                _role[i] = Role.Free;
                OnBoard++;
            }
    }

    /// <summary>
    /// A passenger gets off: after <paramref name="delay"/> seconds they step out at <paramref name="door"/>,
    /// walk to <paramref name="kerb"/> and away along the pavement. -1 when the town is full.
    /// </summary>
    public int Alight(Vector3 door, Vector3 kerb, float delay, int seed)
    {
        if (OnBoard <= 0) return -1;
        int i = Take();
        if (i < 0) return -1;
        OnBoard--;
        _role[i] = Role.Alighting;
        _pos[i] = door;
        _goal[i] = kerb;
        _delay[i] = delay;
        _speed[i] = 1.25f + Next(i) * 0.3f;
        _look[i] = (byte)LookFor(seed);
        _yaw[i] = _yawGoal[i] = Heading(kerb - door);
        _transient[i] = true;
        return i;
    }

    /// <summary>Whether a place is drawn and solid: an alighting passenger still inside the bus is neither.</summary>
    public bool IsOut(int i) => _role[i] != Role.Free && !(_role[i] == Role.Alighting && _delay[i] > 0);

    // ---- small helpers ---------------------------------------------------------------------------------------

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Heading(Vector3 dir) => MathF.Atan2(dir.X, dir.Z);

    /// <summary>The height one stands at on a point; <paramref name="fallback"/> over the river's edge.</summary>
    private static Vector3 Ground(Vector3 p, float fallback)
    {
        p.Y = Places.SupportHeight(p.X, p.Z) ?? fallback;
        return p;
    }

    private static float TurnTowards(float from, float to, float maxStep)
    {
        float d = to - from;
        while (d > MathF.PI) d -= MathF.Tau;
        while (d < -MathF.PI) d += MathF.Tau;
        return from + Math.Clamp(d, -maxStep, maxStep);
    }
}
