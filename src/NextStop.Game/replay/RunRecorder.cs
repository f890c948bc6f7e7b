using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Records every run of a level, from the moment its countdown starts to its end: the driven bus's pose 30 times
/// a second (scaled time, so a pause records nothing new) and what happened on the way (stops, counted hits,
/// toll barriers, red lights run). Nothing is allocated while driving; the tape's buffers are made with the scene. A completed
/// run is offered to the <see cref="GhostShelf"/>, which keeps it when it beats the level's best.
/// </summary>
public sealed class RunRecorder : Behaviour
{
    public GameplayScript_Handler Gsh = null!;

    private readonly List<tollplaza> _tolls = new(8);
    private readonly List<bool> _tollOpen = new(8);
    private readonly List<TollArm> _tollArms = new(8);
    private Action<float> _onStop = null!;
    private Action<float> _onHit = null!;
    private Action _onRed = null!;
    private CarController? _car;
    private BusVisual? _visual;
    private BusIndicators? _indicators;
    private DrivingRecord? _record;
    private double _clock, _nextSample, _nextWorldSample;
    private Traffic? _traffic;
    private Crowd? _crowd;
    private readonly List<WaitingPassengers> _waiting = new(16);
    private readonly int[] _boarderSlot = new int[WorldTape.MaxBoarders];
    private float _lastSpin, _spin;
    private int _stops;

    public RunTape Tape { get; } = new();

    /// <summary>The world around the bus on this run (weather, lights, traffic), for the replay; never written to a ghost file.</summary>
    public WorldTape Surroundings { get; } = new();

    public bool Recording { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Seconds of scaled time since the countdown started.</summary>
    public double RunSeconds => _clock;

    /// <summary>Stops reached so far on this run.</summary>
    public int Stops => _stops;

    /// <summary>The pose the bus has now, as the tape would record it.</summary>
    public BusPose CurrentPose { get; private set; }

    /// <summary>The run kept as the level's best when this one ended with it; null otherwise.</summary>
    public GhostRun? KeptAsBest { get; private set; }

    /// <summary>The level's toll barriers in the order their events number them, each arm with its pose at rest.</summary>
    public IReadOnlyList<TollArm> TollArms => _tollArms;

    /// <summary>Test probe: called after each sample is taken, with the pose recorded.</summary>
    public Action<BusPose>? Sampled { get; set; }

    protected override void OnCreate()
    {
        _onStop = kmh =>
        {
            _stops++;
            if (Recording) Tape.Mark(RunEventKind.Stop, kmh);
        };
        _onHit = kmh =>
        {
            if (Recording) Tape.Mark(RunEventKind.Hit, kmh);
        };
        _onRed = () =>
        {
            if (Recording) Tape.Mark(RunEventKind.RedLight, 0f);
        };
    }

    protected override void OnDestroy() => Unhook();

    // Everything that allocates is done while the level loads: finding its parts, joining the bus's events.
    protected override void OnTick()
    {
        if (!_armed && Gsh.CurrentLevelModel != null) Arm();
        // The town's traffic fills as the level loads: the world's tape makes its room for it then, not as the run starts.
        if (_armed && !Recording && !Finished && TrafficService.Of(World).Current?.Sim is { } sim && !ReferenceEquals(sim, _traffic))
        {
            _traffic = sim;
            Surroundings.Prepare(sim.Count, sim.Graph.Junctions.Count);
        }
    }

    private bool _armed;

    private void Arm()
    {
        _armed = true;
        var bus = Gsh.SelectedBusObject;
        _car = bus?.GetComponent<CarController>();
        _visual = bus?.GetComponent<BusVisual>();
        _indicators = bus?.GetComponent<BusIndicators>();
        _record = bus?.GetComponent<DrivingRecord>();
        if (_record != null)
        {
            _record.StopEntered += _onStop;
            _record.HitCounted += _onHit;
            _record.RedLightRun += _onRed;
        }
        _tolls.Clear();
        Gsh.CurrentLevelModel!.SceneObject.GetComponentsInChildren(_tolls);
        _waiting.Clear();
        Gsh.CurrentLevelModel.SceneObject.GetComponentsInChildren(_waiting);
        _tollOpen.Clear();
        _tollArms.Clear();
        foreach (var t in _tolls)
        {
            _tollOpen.Add(false);
            var arm = t.toll == null ? null : FindNamed(t.toll, RouteContent.BarrierArmName);
            _tollArms.Add(new TollArm(arm, arm?.Transform.LocalRotation ?? System.Numerics.Quaternion.Identity, t.toll?.GetComponent<Animator>()));
        }
    }

    protected override void OnLateTick()
    {
        if (Finished || !_armed) return;
        if (!Recording)
        {
            if (Gsh.CurrentLevelModel?.timerScript is { } timer && timer.SceneObject.ActiveInHierarchy && !Gsh.LevelEnded) Begin();
            return;
        }
        _clock += World.Time.DeltaTime;
        while (_clock >= _nextSample && !Tape.Full)
        {
            Sample();
            _nextSample += RunTape.SampleSeconds;
        }
        Surroundings.NoteWeather((float)_clock, Gsh.LiveWeather);
        while (_clock >= _nextWorldSample && !Surroundings.Full)
        {
            SampleWorld();
            _nextWorldSample += WorldTape.SampleSeconds;
        }
        if (Gsh.LevelEnded) End();
    }

    private void Begin()
    {
        if (Gsh.SelectedBusObject == null) return;
        Tape.Clear();
        Surroundings.Clear();
        _traffic = TrafficService.Of(World).Current?.Sim;
        // Room was made as the level loaded; this only sets the numbers (or, traffic off, none).
        Surroundings.Prepare(_traffic?.Count ?? 0, _traffic?.Graph.Junctions.Count ?? 0);
        _stops = 0;
        _clock = 0;
        _nextSample = 0;
        _spin = 0f;
        _lastSpin = _car != null && _car.WheelCount > 0 ? _car.GetWheel(0).SpinAngle : 0f;
        for (int i = 0; i < _tolls.Count; i++) _tollOpen[i] = TollOpen(_tolls[i]);
        Recording = true;
        Sample();
        _nextSample = RunTape.SampleSeconds;
        Surroundings.NoteWeather(0f, Gsh.LiveWeather);
        NoteWaiting();
        SampleWorld();
        _nextWorldSample = WorldTape.SampleSeconds;
    }

    private void SampleWorld()
    {
        var settings = World.RenderSettings;
        Surroundings.Add(settings.Wetness, settings.LampLight, _traffic);
        WatchBoarders();
    }

    // Everyone waiting at the stops as the run starts, where they stand.
    private void NoteWaiting()
    {
        _crowd = Crowd.Of(World);
        foreach (var w in _waiting)
        {
            var slots = w.Slots;
            for (int k = 0; k < slots.Length; k++)
            {
                int seed = k < w.Spots.Length ? w.Spots[k].Seed : k;
                int b = Surroundings.AddBoarder(_crowd.PositionOf(slots[k]), _crowd.YawOf(slots[k]), seed);
                if (b >= 0) _boarderSlot[b] = slots[k];
            }
        }
    }

    // Who walks to the door, from when, to where, and when they are on board.
    private void WatchBoarders()
    {
        if (_crowd == null) return;
        float now = (float)_clock;
        var boarders = Surroundings.Boarders;
        for (int b = 0; b < boarders.Length; b++)
        {
            ref var p = ref Surroundings.BoarderAt(b);
            if (float.IsFinite(p.Gone)) continue;
            int slot = _boarderSlot[b];
            var role = _crowd.RoleOf(slot);
            if (role == Crowd.Role.AtStop) continue;
            if (role == Crowd.Role.Boarding)
            {
                var at = _crowd.PositionOf(slot);
                if (!float.IsFinite(p.WalkFrom) && Vector3.DistanceSquared(at, p.Spot) > 0.05f * 0.05f) p.WalkFrom = MathF.Max(0f, now - WorldTape.SampleSeconds);
                p.Door = at;
                continue;
            }
            p.Gone = now;
            if (!float.IsFinite(p.WalkFrom)) p.WalkFrom = now;
        }
    }

    private static bool TollOpen(tollplaza t) => t.toll != null && t.toll.GetComponent<Animator>() is { Enabled: true };

    private void Sample()
    {
        var bus = Gsh.SelectedBusObject;
        if (bus == null) return;
        var pose = new BusPose
        {
            Position = bus.Transform.Position,
            Rotation = bus.Transform.Rotation,
        };
        if (_car != null && _car.WheelCount > 0)
        {
            var wheel = _car.GetWheel(0);
            pose.Steer = wheel.SteerAngle;
            // The wheel's own angle wraps; the tape counts it on so the roll plays back at its speed.
            float d = wheel.SpinAngle - _lastSpin;
            d -= MathF.Round(d / (2f * MathF.PI)) * 2f * MathF.PI;
            _spin += d;
            _lastSpin = wheel.SpinAngle;
            pose.Spin = _spin;
            var lamps = BusLamps.None;
            if (_car.Input.Brake > 0.05f) lamps |= BusLamps.Brake;
            if (_car.Gear == VehicleGear.Reverse) lamps |= BusLamps.Reverse;
            if (_indicators != null && _indicators.LeftLit) lamps |= BusLamps.IndicatorLeft;
            if (_indicators != null && _indicators.RightLit) lamps |= BusLamps.IndicatorRight;
            pose.Lamps = lamps;
        }
        pose.Door = _visual?.Door?.OpenAmount ?? 0f;
        for (int i = 0; i < _tolls.Count; i++)
        {
            if (_tollOpen[i] || !TollOpen(_tolls[i])) continue;
            _tollOpen[i] = true;
            Tape.Mark(RunEventKind.Toll, i);
        }
        CurrentPose = pose;
        Tape.Add(pose);
        Sampled?.Invoke(pose);
    }

    private static SceneObject? FindNamed(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            if (FindNamed(child, name) is { } found) return found;
        }
        return null;
    }

    private void End()
    {
        Recording = false;
        Finished = true;
        Unhook();
        if (Tape.Full) World.Log.Info($"Level {Gsh.selectedLevel}: the run was longer than a recording holds; only its first {Tape.Seconds:0} s were kept.");
        if (Gsh.EndReason != LevelEndReason.Completed || Gsh.Rating == null) return;
        var timer = Gsh.CurrentLevelModel?.timerScript;
        int bus = PrefKeys.ReadIndex(World, PrefKeys.CurrentSelectedPlayer, Math.Max(Gsh.bus.Length, 1));
        // The shelf keeps its own copy: this tape is recorded over by the next run of the scene.
        var copy = RunTape.FromBytes(Tape.Bytes.ToArray(), Tape.SampleCount, Tape.Events.ToArray());
        var run = new GhostRun(Gsh.selectedLevel, bus, Gsh.Rating.Stars, timer?.time ?? 0f, copy);
        if (GhostShelf.Of(World).Offer(run))
        {
            KeptAsBest = run;
            World.Log.Info($"Level {Gsh.selectedLevel}: the best run so far, kept as the ghost ({Tape.ByteLength / 1024f:0.0} KB for {Tape.Seconds:0} s).");
        }
    }

    private void Unhook()
    {
        if (_record == null) return;
        _record.StopEntered -= _onStop;
        _record.HitCounted -= _onHit;
        _record.RedLightRun -= _onRed;
        _record = null;
    }
}

/// <summary>A toll barrier's arm, its rotation while down, and the animator that raises it.</summary>
public readonly record struct TollArm(SceneObject? Arm, System.Numerics.Quaternion Rest, Animator? Animator);
