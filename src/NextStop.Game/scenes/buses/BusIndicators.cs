using NextStop.Engine;

namespace NextStop.Game;

/// <summary>Which way the bus is signalling.</summary>
public enum Indicator
{
    Off,
    Left,
    Right,
}

/// <summary>
/// The bus's indicators and hazard lights: the keys (or the pad's d-pad) switch them, their amber lamps on the
/// body's corners, sides and mirror arms and the green arrows on the dashboard blink together with a tick and
/// a tock, and an indicator cancels itself as a real one does once the wheel comes back from a turn (a lane
/// change never turns the wheel far enough to arm it).
/// </summary>
public sealed class BusIndicators : Behaviour
{
    /// <summary>Seconds of one on-and-off blink.</summary>
    public const float BlinkSeconds = 0.7f;

    /// <summary>The wheel turned this share of its lock towards the indicated side arms the self-cancel ...</summary>
    public const float ArmShare = 0.3f;

    /// <summary>... and back under this share it cancels.</summary>
    public const float CancelShare = 0.08f;

    /// <summary>The lit lamps on the body, each over its dark lens: drawn only while they blink on.</summary>
    public MeshRenderer[] LeftLamps = Array.Empty<MeshRenderer>();
    public MeshRenderer[] RightLamps = Array.Empty<MeshRenderer>();

    /// <summary>The dashboard's arrows, lit green.</summary>
    public MeshRenderer? DashLeft, DashRight;
    public Material? DashDark, DashLit;

    private CarController? _car;
    private AudioSource? _tick;
    private float _phase;
    private bool _armed;
    private bool _lit;

    public Indicator Mode { get; private set; }

    public bool Hazards { get; private set; }

    /// <summary>The left or right lamps are lit at this moment of the blink.</summary>
    public bool LeftLit => _lit && (Hazards || Mode == Indicator.Left);

    public bool RightLit => _lit && (Hazards || Mode == Indicator.Right);

    /// <summary>The wheel turned this share of its lock makes a turn (a junction or a bay, not a lane change).</summary>
    public const float TurnShare = 0.5f;

    /// <summary>Turns made since the level began, and how many of them were signalled the way they went.</summary>
    public int Turns { get; private set; }

    public int SignalledTurns { get; private set; }

    private int _turning; // -1 left, 1 right, 0 straight

    /// <summary>Lamp switches on the blink so far (each one ticks).</summary>
    public int Ticks { get; private set; }

    /// <summary>Raised when the indicator changes, by a key or by cancelling itself.</summary>
    public event Action<Indicator>? Changed;

    public void Set(Indicator mode)
    {
        if (mode == Mode) return;
        Mode = mode;
        _armed = false;
        if (!Hazards) _phase = 0f;
        Changed?.Invoke(mode);
    }

    /// <summary>Pressing the side that is on switches it off; the other side takes over.</summary>
    public void Toggle(Indicator side) => Set(Mode == side ? Indicator.Off : side);

    public void SetHazards(bool on)
    {
        if (on == Hazards) return;
        Hazards = on;
        if (Mode == Indicator.Off) _phase = 0f;
    }

    protected override void OnCreate()
    {
        _car = GetComponent<CarController>();
        var o = new SceneObject(World, "IndicatorSound", SceneObject);
        _tick = o.AddComponent<AudioSource>();
        _tick.Clip = GameSounds.Get(GameSounds.IndicatorTick);
        _tick.Volume = 0.35f;
    }

    protected override void OnActivate()
    {
        Mode = Indicator.Off;
        Hazards = false;
        _armed = false;
        _phase = 0f;
        Show(false);
    }

    protected override void OnTick()
    {
        var input = World.Input;
        bool hands = World.Vehicles.PlayerDrives && _car != null && _car.ControlEnabled;
        if (hands)
        {
            if (input.ActionDown(InputBindings.IndicatorLeft)) Toggle(Indicator.Left);
            if (input.ActionDown(InputBindings.IndicatorRight)) Toggle(Indicator.Right);
        }
        // Hazards work whoever holds the bus: a driver puts them on at a stop.
        if (World.Vehicles.PlayerDrives && input.ActionDown(InputBindings.Hazards)) SetHazards(!Hazards);
        SelfCancel();

        bool blinking = Hazards || Mode != Indicator.Off;
        bool lit = false;
        if (blinking)
        {
            _phase += World.Time.DeltaTime;
            if (_phase >= BlinkSeconds) _phase -= BlinkSeconds * MathF.Floor(_phase / BlinkSeconds);
            lit = _phase < BlinkSeconds * 0.5f;
        }
        if (lit != _lit)
        {
            if (blinking) Tick(lit);
            _lit = lit;
        }
        Show(lit);
    }

    private void SelfCancel()
    {
        if (_car == null) return;
        float lockRad = MathF.Max(_car.SteeringLockAt(_car.ForwardSpeedKmh / 3.6f), 1e-3f);
        float share = _car.SteerAngle / lockRad; // positive to the right
        CountTurn(share);
        if (Mode == Indicator.Off) return;
        float towards = Mode == Indicator.Right ? share : -share;
        if (towards > ArmShare) _armed = true;
        else if (_armed && towards < CancelShare) Set(Indicator.Off);
    }

    private void CountTurn(float share)
    {
        if (_turning != 0)
        {
            if (MathF.Abs(share) < CancelShare) _turning = 0;
            return;
        }
        if (MathF.Abs(share) < TurnShare || _car!.SpeedKmh < 3f || !_car.ControlEnabled) return;
        _turning = share > 0 ? 1 : -1;
        Turns++;
        if (Mode == (_turning > 0 ? Indicator.Right : Indicator.Left)) SignalledTurns++;
    }

    /// <summary>A new level: no turns made yet.</summary>
    public void ClearTurns()
    {
        Turns = SignalledTurns = 0;
        _turning = 0;
    }

    private void Tick(bool on)
    {
        Ticks++;
        if (_tick == null) return;
        // The relay clicks on and clacks off, a little lower.
        _tick.Pitch = on ? 1f : 0.8f;
        _tick.Play();
    }

    private void Show(bool lit)
    {
        bool left = lit && (Hazards || Mode == Indicator.Left), right = lit && (Hazards || Mode == Indicator.Right);
        foreach (var r in LeftLamps) Light(r, left);
        foreach (var r in RightLamps) Light(r, right);
        if (DashDark == null || DashLit == null) return;
        if (DashLeft != null) Swap(DashLeft, left ? DashLit : DashDark);
        if (DashRight != null) Swap(DashRight, right ? DashLit : DashDark);
    }

    private static void Light(MeshRenderer r, bool on)
    {
        if (r.IsAlive && r.Enabled != on) r.Enabled = on;
    }

    private static void Swap(MeshRenderer r, Material m)
    {
        if (r.IsAlive && !ReferenceEquals(r.Material, m)) r.Material = m;
    }
}
