using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The body shapes the factory knows how to build.</summary>
public enum BusBody
{
    /// <summary>Low-floor single-decker with a flat front.</summary>
    City,
    /// <summary>Bonneted school bus: the engine sits under a hood in front of the windscreen.</summary>
    School,
    /// <summary>High-floor coach with a raked windscreen and luggage bays.</summary>
    Coach,
    /// <summary>Two decks of windows.</summary>
    DoubleDecker,
    /// <summary>Short electric bus with battery pods on the roof.</summary>
    Midibus,
}

/// <summary>How a bus's front door opens.</summary>
public enum DoorStyle
{
    /// <summary>Two leaves that swing outwards on hinges at their outer edges.</summary>
    Swing,
    /// <summary>Two leaves that slide apart along the side of the body.</summary>
    Slide,
}

/// <summary>Paint of one bus.</summary>
public sealed record BusLivery(Color Body, Color Roof, Color Stripe, Color Accent, Color Skirt);

/// <summary>
/// One bus of the garage and the gameplay scene: its name, price, driving figures, look and size. Lengths in
/// metres; <see cref="FrontOverhang"/> is from the front bumper to the front axle.
/// </summary>
public sealed record BusModel(
    int Index,
    string DisplayName,
    int Price,
    VehicleSpec Spec,
    BusBody Body,
    BusLivery Livery,
    float Length,
    float Width,
    float Height,
    float FrontOverhang,
    int Seats,
    DoorStyle Door,
    string? DoorOpenClip,
    string? DoorCloseClip,
    float Acceleration0To50Seconds)
{
    /// <summary>Forward offset of the front axle from the bus's origin (the middle of its length).</summary>
    public float FrontAxleZ => Length * 0.5f - FrontOverhang;

    public float TopSpeedKmh => Spec.TopSpeedKmh;

    /// <summary>The garage's specification panel, one line a figure.</summary>
    public string SpecificationText =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Top speed {TopSpeedKmh:0} km/h\n0–50 km/h {Acceleration0To50Seconds:0.0} s\nHandling {Handling:0.0}/10\nSeats {Seats}");

    /// <summary>
    /// Handling on a 0 to 10 scale, from what makes a bus feel nimble: cornering grip, steering lock, low mass and
    /// a low centre of mass.
    /// </summary>
    public float Handling
    {
        get
        {
            var s = Spec;
            float score = 10f * (0.5f * s.LateralGrip / 0.8f + 0.3f * s.SteeringLockDeg / 45f + 0.2f * 8000f / s.MassKg)
                          - 3f * MathF.Max(0f, s.CenterOfMass.Y - 1.2f);
            return MathF.Round(Math.Clamp(score, 0f, 10f), 1);
        }
    }
}

/// <summary>
/// The five buses in garage order. Bus 0 is owned from the start. The acceleration figures were measured
/// headless with full throttle on flat ground (the bus tests check them).
/// </summary>
public static class BusCatalog
{
    public const int Count = 5;

    public static IReadOnlyList<BusModel> All { get; } = Build();

    public static BusModel Get(int index) => All[Math.Clamp(index, 0, Count - 1)];

    /// <summary>The price table in bus order, as the wallet keeps it.</summary>
    public static int[] Prices()
    {
        var p = new int[Count];
        for (int i = 0; i < Count; i++) p[i] = All[i].Price;
        return p;
    }

    private static VehicleSpec Axles(VehicleSpec s, float length, float frontOverhang, float comHeight)
    {
        float axleMid = length * 0.5f - frontOverhang - s.WheelBase * 0.5f;
        return s with { AxleCenterZ = axleMid, CenterOfMass = new Vector3(0f, comHeight, axleMid) };
    }

    private static BusModel[] Build() =>
    [
        new(0, "City Bus", 0,
            Axles(VehicleSpec.CityBus with
            {
                MassKg = 12_000f, PowerKw = 160f, EngineBrakeForce = 4_500f, MaxDriveForce = 14_000f, TopSpeedKmh = 90f,
                LongitudinalGrip = 0.9f, LateralGrip = 0.7f, SteeringLockDeg = 38f, WheelBase = 6.0f, Track = 2.1f,
            }, 12.0f, 2.7f, 1.2f),
            BusBody.City,
            new BusLivery(Color.FromHex(0xD7342B), Color.FromHex(0xF2F2F0), Color.FromHex(0xFFFFFF), Color.FromHex(0xFFC21A),
                Color.FromHex(0x3A3D42)),
            12.0f, 2.55f, 3.05f, 2.7f, 32, DoorStyle.Slide, "DoorOpen_0", "DoorClose_0", 13.42f),

        new(1, "School Bus", 1500,
            Axles(VehicleSpec.CityBus with
            {
                MassKg = 10_500f, PowerKw = 150f, EngineBrakeForce = 3_900f, MaxDriveForce = 12_500f, TopSpeedKmh = 85f, DragFactor = 3.3f,
                LongitudinalGrip = 0.85f, LateralGrip = 0.68f, SteeringLockDeg = 40f, WheelBase = 6.2f, Track = 2.05f,
            }, 11.2f, 1.2f, 1.15f),
            BusBody.School,
            new BusLivery(Color.FromHex(0xF5B800), Color.FromHex(0xF5B800), Color.FromHex(0x161616), Color.FromHex(0xE03A2E),
                Color.FromHex(0x1A1A1A)),
            11.2f, 2.45f, 3.0f, 1.2f, 48, DoorStyle.Swing, "DoorOpen_2", "DoorClose_2", 13.06f),

        new(2, "Intercity Coach", 3000,
            Axles(VehicleSpec.CityBus with
            {
                MassKg = 15_500f, PowerKw = 280f, EngineBrakeForce = 5_800f, MaxDriveForce = 17_500f, TopSpeedKmh = 105f, DragFactor = 2.9f,
                LongitudinalGrip = 0.9f, LateralGrip = 0.72f, SteeringLockDeg = 38f, WheelBase = 7.0f, Track = 2.1f,
                AntiRollStiffness = 70_000f, BrakeForce = 80_000f,
            }, 13.0f, 2.8f, 1.3f),
            BusBody.Coach,
            new BusLivery(Color.FromHex(0xF4F5F7), Color.FromHex(0xE2E5EA), Color.FromHex(0x1D4F91), Color.FromHex(0x19B3B0),
                Color.FromHex(0x9AA3AE)),
            13.0f, 2.55f, 3.6f, 2.8f, 53, DoorStyle.Swing, "DoorOpen_8", "DoorClose_8", 13.52f),

        new(3, "Double-Decker", 5000,
            Axles(VehicleSpec.CityBus with
            {
                MassKg = 13_500f, PowerKw = 170f, EngineBrakeForce = 5_000f, MaxDriveForce = 14_500f, TopSpeedKmh = 80f, DragFactor = 3.6f,
                LongitudinalGrip = 0.85f, LateralGrip = 0.62f, SteeringLockDeg = 36f, WheelBase = 5.9f, Track = 2.1f,
                AntiRollStiffness = 90_000f, RollInfluence = 0.35f, BrakeForce = 70_000f,
            }, 11.0f, 2.5f, 1.55f),
            BusBody.DoubleDecker,
            new BusLivery(Color.FromHex(0x1E6B45), Color.FromHex(0x1E6B45), Color.FromHex(0xF1E6C8), Color.FromHex(0xF1E6C8),
                Color.FromHex(0x23272B)),
            11.0f, 2.55f, 4.35f, 2.5f, 80, DoorStyle.Slide, "DoorOpen", "DoorClose", 14.6f),

        new(4, "Electric Midibus", 8000,
            Axles(VehicleSpec.CityBus with
            {
                MassKg = 8_500f, PowerKw = 150f, EngineBrakeForce = 3_000f, MaxDriveForce = 11_000f, TopSpeedKmh = 75f, DragFactor = 2.8f,
                LongitudinalGrip = 0.95f, LateralGrip = 0.75f, SteeringLockDeg = 42f, WheelBase = 4.6f, Track = 1.95f,
                WheelRadius = 0.45f, FuelCapacityLitres = 300f, IdleFuelLitresPerHour = 0.2f, IdleRpm = 400f,
            }, 8.6f, 2.0f, 1.1f),
            BusBody.Midibus,
            new BusLivery(Color.FromHex(0xF7F8F6), Color.FromHex(0xDADFE3), Color.FromHex(0x6CC24A), Color.FromHex(0x0E7C86),
                Color.FromHex(0x2C3136)),
            8.6f, 2.35f, 3.0f, 2.0f, 22, DoorStyle.Slide, "DoorOpen", "DoorClose", 11.84f),
    ];
}
