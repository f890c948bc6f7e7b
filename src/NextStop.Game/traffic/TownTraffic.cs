using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The world's door to the running town traffic: the gameplay scene's traffic registers here, so that walkers, the
/// HUD and tests find it (<c>TrafficService.Of(world).Current</c>), and a run's <c>--traffic</c> choice waits here.
/// </summary>
public sealed class TrafficService : WorldSystem
{
    private TrafficService(World world) : base(world) { }

    public static TrafficService Of(World world) => world.GetSystem<TrafficService>() ?? world.AddSystem(new TrafficService(world));

    /// <summary>The gameplay scene's traffic, null outside it (or before its level starts).</summary>
    public TownTraffic? Current { get; internal set; }

    /// <summary>A density for this run that outranks the stored setting (the command line's).</summary>
    public TrafficDensity? Override { get; set; }

    /// <summary>The density the next level starts with: the run's choice, else the player's setting.</summary>
    public TrafficDensity Density => Override ?? GameSettings.Of(World).TrafficDensity;
}

/// <summary>
/// Runs the town's traffic in the gameplay scene: populates it for the chosen level from its seed, steps it and the
/// lights on the physics tick with the player's bus as an obstacle, and gives the vehicles nearest the bus solid
/// bodies so that running into one is a hit.
/// </summary>
public sealed class TownTraffic : Behaviour
{
    /// <summary>Bodies kept for each kind of vehicle, for the nearest of that kind to the bus.</summary>
    public const int BodiesPerKind = 3;

    public static readonly int BodyCount = BodiesPerKind * Enum.GetValues<VehicleKind>().Length;

    /// <summary>Vehicles this close to the bus get a body.</summary>
    public const float BodyRadius = 45f;

    // Every body is made once, sized for its kind, and kept active: unused ones wait far under the town, so giving
    // a vehicle a body never builds a shape or a body in play.
    private readonly SceneObject[] _bodies = new SceneObject[BodyCount];
    private readonly TrafficBody[] _bodyOf = new TrafficBody[BodyCount];
    private readonly bool[] _used = new bool[BodyCount];
    private readonly int[] _near = new int[256];
    private readonly float[] _nearD = new float[256];
    private SceneObject? _bus;
    private BusModel? _busModel;

    /// <summary>The simulation, made when the level starts; null while the traffic is off.</summary>
    public Traffic? Sim { get; private set; }

    public JunctionLights? Lights => Sim?.Lights;

    /// <summary>The next signalised junction on the level's route ahead of the bus, -1 when none is near.</summary>
    public int NextLightJunction { get; private set; } = -1;

    /// <summary>The approach the bus comes to the next light by.</summary>
    public int NextLightArm { get; private set; } = -1;

    /// <summary>From the bus's front to the next light's stop line, metres.</summary>
    public float NextLightDistance { get; private set; }

    /// <summary>What the next light on the route shows the bus (None when there is none near).</summary>
    public SignalAspect NextLightAspect => Sim != null && NextLightJunction >= 0 ? Sim.Lights.AspectFor(NextLightJunction, NextLightArm) : SignalAspect.None;

    /// <summary>The bus's route lights look this far ahead, metres.</summary>
    public const float RouteLightRange = 200f;

    /// <summary>A bus this close to a light on its route asks for its green, metres.</summary>
    public const float PriorityRange = 200f;

    /// <summary>The red-light rule of the running level.</summary>
    public RedLightRule? RedLights { get; private set; }

    public TrafficDensity Density { get; private set; }

    public int Level { get; private set; } = -1;

    protected override void OnCreate()
    {
        TrafficService.Of(World).Current = this;
        for (int i = 0; i < BodyCount; i++)
        {
            var kind = (VehicleKind)(i / BodiesPerKind);
            var (len, width) = Traffic.SizeOf(kind);
            float h = kind is VehicleKind.Truck or VehicleKind.Bus ? 2.6f : 1.25f;
            var o = new SceneObject(World, $"{kind} body {i % BodiesPerKind}", SceneObject);
            o.Transform.Position = Parked(i);
            o.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            o.AddComponent(new BoxCollider { Size = new Vector3(width, h, len), Center = new Vector3(0, 0.35f + h / 2, 0) });
            _bodyOf[i] = o.AddComponent(new TrafficBody { Owner = this });
            _bodies[i] = o;
        }
    }

    private static Vector3 Parked(int body) => new(-900f - 25f * body, -80f, -900f);

    protected override void OnDestroy()
    {
        var service = World.GetSystem<TrafficService>();
        if (service != null && ReferenceEquals(service.Current, this)) service.Current = null;
        if (Sim != null) World.GetSystem<Crowd>()?.UseTraffic(null);
    }

    // The level is chosen and its bus stands at the start: the town fills around it.
    private void TryBegin()
    {
        var gsh = GameplayScript_Handler.Of(World);
        var bus = gsh?.SelectedBusObject;
        if (gsh == null || gsh.CurrentLevelModel == null || bus == null || !bus.ActiveInHierarchy) return;
        int index = Array.IndexOf(gsh.bus, bus);
        Begin(gsh.selectedLevel, bus, BusCatalog.Get(index), TrafficService.Of(World).Density);
    }

    /// <summary>Starts the level's traffic: its seed is the level, its density the run's or the player's.</summary>
    public void Begin(int level, SceneObject bus, BusModel model, TrafficDensity density)
    {
        Level = level;
        Density = density;
        _bus = bus;
        _busModel = model;
        Sim = null;
        for (int i = 0; i < BodyCount; i++) Release(i);
        // Off is the town as it was: no cars, no lights.
        SceneObject.FindChild(TrafficLook.SignalsName)?.SetActive(density != TrafficDensity.Off);
        RedLights = null;
        Crowd.Of(World).UseTraffic(null);
        if (density == TrafficDensity.Off) return;
        var graph = LaneGraph.Town;
        var lights = new JunctionLights(graph, level);
        var sim = new Traffic(graph, lights, 7919 * (level + 1));
        // The toll plazas of this level stand across their lanes: no car is sent up to a closed barrier.
        var plan = Levels.All[level];
        foreach (int seg in plan.TollSegments) sim.CloseLane(graph.LaneBetween(plan.Path[seg], plan.Path[seg + 1]));
        sim.Populate(TrafficDensityInfo.Moving(density), TrafficDensityInfo.Parked(density), bus.Transform.Position);
        Sim = sim;
        RedLights = new RedLightRule(lights);
        // The walkers heed these cars and lights, and the lights learn where walkers cross.
        Crowd.Of(World).UseTraffic(sim);
    }

    /// <summary>A replay poses the vehicles and the lights as they were: meanwhile the town stands still.</summary>
    public bool Held { get; set; }

    protected override void OnPhysicsTick()
    {
        if (Held) return;
        if (Level < 0) TryBegin();
        var sim = Sim;
        if (sim == null) return;
        var bus = _bus;
        if (bus != null && bus.ActiveInHierarchy && _busModel != null)
        {
            var t = bus.Transform;
            var car = bus.GetComponent<CarController>();
            float speed = car != null ? car.ForwardSpeedKmh / 3.6f : 0f;
            sim.SetObstacle(t.Position, t.Forward, _busModel.Length, _busModel.Width, speed);
            sim.SetBusPullingOut(PullingOut(bus, speed));
            var flat = Vector3.Normalize(new Vector3(t.Forward.X, 0, t.Forward.Z));
            var front = t.Position + flat * (_busModel.Length / 2);
            if (RedLights != null && RedLights.Watch(front, flat)) bus.GetComponent<DrivingRecord>()?.RecordRedLight();
            FindNextLight(sim, front, flat);
            if (NextLightJunction >= 0 && NextLightDistance < PriorityRange)
                sim.Lights.RequestPriority(NextLightJunction, NextLightArm, NextLightDistance / MathF.Max(speed, 3f), GameTime.FixedStep);
        }
        else sim.ClearObstacle();
        var cam = World.MainCamera;
        if (cam != null) sim.SetViewer(cam.Transform.Position);
        sim.Lights.Advance(GameTime.FixedStep);
        sim.Step(GameTime.FixedStep);
        PlaceBodies(sim);
    }

    /// <summary>Under this speed a bus by a stop is still pulling out of it, metres a second.</summary>
    public const float PullOutSpeed = 6f;

    // Signalling towards the road (stops stand at the right-hand kerb) while slow beside a stop of the route.
    private bool PullingOut(SceneObject bus, float speed)
    {
        if (speed > PullOutSpeed || speed < -0.5f) return false;
        var ind = bus.GetComponent<BusIndicators>();
        if (ind == null || ind.Hazards || ind.Mode != Indicator.Left) return false;
        var route = GameplayScript_Handler.Of(World)?.CurrentLevelModel?.GetComponent<RouteInfo>();
        if (route == null) return false;
        var p = bus.Transform.Position;
        float reach = (_busModel?.Length ?? 12f) * 0.5f + 16f;
        foreach (var stop in route.Stops)
        {
            var d = stop.Transform.Position - p;
            if (d.X * d.X + d.Z * d.Z < reach * reach) return true;
        }
        return false;
    }

    // The first light of the route the bus has not yet passed: its stop line ahead, the bus on that approach.
    private void FindNextLight(Traffic sim, Vector3 front, Vector3 forward)
    {
        NextLightJunction = NextLightArm = -1;
        if (Level < 0) return;
        var path = Levels.All[Level].Path;
        var g = sim.Graph;
        float best = RouteLightRange;
        for (int i = 1; i < path.Length; i++)
        {
            var j = g.Junctions[LaneGraph.JunctionId(path[i])];
            if (!j.Signalised) continue;
            int arm = LaneGraph.ArmOf(path[i - 1].Col - path[i].Col, path[i - 1].Row - path[i].Row);
            var toward = LaneGraph.ArmDirections[arm];
            var d = j.Position + toward * j.StopDistance - front;
            float ahead = -Vector3.Dot(d, toward);
            float across = MathF.Abs(d.X * toward.Z - d.Z * toward.X);
            if (ahead < -1f || ahead > best || across > CityPlan.RoadWidth || Vector3.Dot(forward, -toward) < 0.3f) continue;
            best = ahead;
            NextLightJunction = j.Id;
            NextLightArm = arm;
            NextLightDistance = MathF.Max(0, ahead);
        }
    }

    // The nearest vehicles of each kind to the bus get that kind's bodies; the rest move as data.
    private void PlaceBodies(Traffic sim)
    {
        int n = 0;
        if (_bus != null && _bus.ActiveInHierarchy)
        {
            var p = _bus.Transform.Position;
            n = sim.VehiclesNear(p, BodyRadius, _near);
            for (int i = 0; i < n; i++)
            {
                var d = sim.PositionOf(_near[i]) - p;
                _nearD[i] = d.X * d.X + d.Z * d.Z;
            }
            Array.Sort(_nearD, _near, 0, n);
        }
        Array.Clear(_used);
        for (int i = 0; i < n; i++)
        {
            int v = _near[i];
            int first = (int)sim.KindOf(v) * BodiesPerKind;
            // The body this vehicle already has, else a free one of its kind.
            int slot = -1;
            for (int b = first; b < first + BodiesPerKind; b++)
                if (_bodyOf[b].Vehicle == v) { slot = b; break; }
            if (slot < 0)
                for (int b = first; b < first + BodiesPerKind; b++)
                    if (!_used[b] && !InUse(b, sim, n)) { slot = b; break; }
            if (slot < 0) continue;
            _used[slot] = true;
            _bodyOf[slot].Vehicle = v;
            var f = sim.ForwardOf(v);
            _bodies[slot].Transform.SetPositionAndRotation(sim.PositionOf(v), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z)));
        }
        for (int b = 0; b < BodyCount; b++)
            if (!_used[b] && _bodyOf[b].Vehicle >= 0) Release(b);
    }

    // A body still held by a vehicle that is near (and gets it back later in this pass).
    private bool InUse(int body, Traffic sim, int near)
    {
        int v = _bodyOf[body].Vehicle;
        if (v < 0) return false;
        for (int i = 0; i < near; i++)
            if (_near[i] == v) return true;
        return false;
    }

    private void Release(int body)
    {
        _bodyOf[body].Vehicle = -1;
        _bodies[body].Transform.Position = Parked(body);
    }

    /// <summary>The bus ran into a vehicle: it is shoved along its way and stands a moment.</summary>
    internal void Struck(int vehicle, float approachSpeed) => Sim?.Knock(vehicle, MathF.Min(1.5f, approachSpeed * 0.25f));
}

/// <summary>The solid body of a vehicle near the bus; a hit from the bus knocks the vehicle.</summary>
public sealed class TrafficBody : Behaviour
{
    public TownTraffic? Owner;

    /// <summary>The vehicle this body stands for, -1 while unused.</summary>
    public int Vehicle = -1;

    protected override void OnCollisionEnter(in Collision collision)
    {
        if (Vehicle < 0 || Owner == null) return;
        if (collision.Other.AttachedRigidbody?.GetComponent<BusImpacts>() == null) return;
        Owner.Struck(Vehicle, collision.ApproachSpeed);
    }
}
