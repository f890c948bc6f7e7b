using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The cockpit's instruments: the speedometer and rev counter needles, the fuel gauge, the steering wheel
/// turning with the front wheels, and the warning lamps (handbrake, door open, fuel low, held at a stop).
/// Moves only while the cockpit is drawn.
/// </summary>
public sealed class BusDashboard : Behaviour
{
    /// <summary>Degrees a main needle sweeps from empty to full.</summary>
    public const float Sweep = 270f;

    public const float FuelSweep = 120f;

    /// <summary>Turns of the steering wheel per turn of the front wheels.</summary>
    public float SteeringRatio = 14f;

    public SceneObject SpeedNeedle = null!;
    public SceneObject RevNeedle = null!;
    public SceneObject FuelNeedle = null!;
    public SceneObject SteeringWheel = null!;
    public float MaxSpeedKmh = 120f;
    public float MaxRpm = 2500f;
    public MeshRenderer[] Lamps = Array.Empty<MeshRenderer>();

    /// <summary>The indicators' arrows and their dark and lit looks; the bus's indicators switch them.</summary>
    public (MeshRenderer Left, MeshRenderer Right, Material Dark, Material Lit) IndicatorArrows;
    public Material[] LampDark = Array.Empty<Material>();
    public Material[] LampLit = Array.Empty<Material>();

    public const int HandbrakeLamp = 0, DoorLamp = 1, FuelLamp = 2, HeldLamp = 3;

    private CarController? _car;
    private BusDoor? _door;
    private float _speedShown;

    /// <summary>The needle angles last set, degrees from straight up, clockwise as the driver sees them.</summary>
    public float SpeedAngle { get; private set; }

    public float RevAngle { get; private set; }

    /// <summary>The steering wheel's turn last set, degrees, positive clockwise as the driver sees it.</summary>
    public float WheelAngle { get; private set; }

    public bool LampLitNow(int lamp) => lamp >= 0 && lamp < Lamps.Length && ReferenceEquals(Lamps[lamp].Material, LampLit[lamp]);

    protected override void OnCreate()
    {
        var bus = SceneObject.Parent;
        _car = bus?.GetComponent<CarController>();
        _door = bus != null ? BusFactory.DoorOf(bus) : null;
    }

    protected override void OnLateTick()
    {
        var car = _car;
        if (car == null || Lamps.Length == 0 || !Lamps[0].Enabled) return;
        // Needles swing rather than jump: a real gauge has some lag.
        float k = 1f - MathF.Exp(-12f * World.Time.UnscaledDeltaTime);
        _speedShown += (MathF.Abs(car.ForwardSpeedKmh) - _speedShown) * k;
        SpeedAngle = -Sweep * 0.5f + Sweep * Math.Clamp(_speedShown / MaxSpeedKmh, 0f, 1f);
        RevAngle = -Sweep * 0.5f + Sweep * Math.Clamp(car.EngineRpm / MaxRpm, 0f, 1f);
        float fuel = car.FuelCapacityLitres > 0f ? car.FuelLitres / car.FuelCapacityLitres : 0f;
        Turn(SpeedNeedle, SpeedAngle);
        Turn(RevNeedle, RevAngle);
        Turn(FuelNeedle, -FuelSweep * 0.5f + FuelSweep * Math.Clamp(fuel, 0f, 1f));
        WheelAngle = car.SteerAngle * SteeringRatio * (180f / MathF.PI);
        // Seen from the seat, a turn about the wheel's own up axis by a negative angle is clockwise.
        SteeringWheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -WheelAngle * MathF.PI / 180f);

        Light(HandbrakeLamp, car.Input.Handbrake || car.ParkingBrake);
        Light(DoorLamp, _door != null && !_door.IsShut);
        Light(FuelLamp, fuel < 0.15f);
        Light(HeldLamp, !car.ControlEnabled);
    }

    private static void Turn(SceneObject needle, float degrees) =>
        needle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    private void Light(int lamp, bool on)
    {
        if (lamp >= Lamps.Length) return;
        var want = on ? LampLit[lamp] : LampDark[lamp];
        if (!ReferenceEquals(Lamps[lamp].Material, want)) Lamps[lamp].Material = want;
    }
}
