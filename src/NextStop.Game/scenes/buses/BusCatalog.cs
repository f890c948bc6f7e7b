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
public sealed record BusModel
{
    public required int Index { get; init; }

    /// <summary>The bus's name in the garage.</summary>
    public required string DisplayName { get; init; }

    /// <summary>Coins it costs in the garage; bus 0 is owned from the start.</summary>
    public required int Price { get; init; }

    /// <summary>The driving figures, its axles and centre of mass placed on the body (<see cref="BusCatalog"/>).</summary>
    public required VehicleSpec Spec { get; init; }

    /// <summary>Height of the centre of mass above the road, over the middle of the wheelbase.</summary>
    public required float CenterOfMassHeight { get; init; }

    public required BusBody Body { get; init; }

    public required BusLivery Livery { get; init; }

    public required float Length { get; init; }

    public required float Width { get; init; }

    public required float Height { get; init; }

    /// <summary>From the front bumper to the front axle.</summary>
    public required float FrontOverhang { get; init; }

    public required int Seats { get; init; }

    public required DoorStyle Door { get; init; }

    public string? DoorOpenClip { get; init; }

    public string? DoorCloseClip { get; init; }

    /// <summary>Seconds from rest to 50 km/h at full throttle on flat ground, as measured.</summary>
    public required float Acceleration0To50Seconds { get; init; }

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

    /// <summary>The row with its axles and centre of mass placed from its length and front overhang.</summary>
    private static BusModel Placed(BusModel m)
    {
        float axleMid = m.Length * 0.5f - m.FrontOverhang - m.Spec.WheelBase * 0.5f;
        return m with { Spec = m.Spec with { AxleCenterZ = axleMid, CenterOfMass = new Vector3(0f, m.CenterOfMassHeight, axleMid) } };
    }

    private static BusModel[] Build() =>
    [
        Placed(new BusModel
        {
            Index = 0, DisplayName = "City Bus", Price = 0,
            Spec = VehicleSpec.CityBus with
            {
                MassKg = 12_000f, PowerKw = 160f, EngineBrakeForce = 4_500f, MaxDriveForce = 14_000f, TopSpeedKmh = 90f,
                LongitudinalGrip = 0.9f, LateralGrip = 0.7f, SteeringLockDeg = 38f, WheelBase = 6.0f, Track = 2.1f,
            },
            CenterOfMassHeight = 1.2f,
            Body = BusBody.City,
            Livery = new BusLivery(Body: Color.FromHex(0xD7342B), Roof: Color.FromHex(0xF2F2F0),
                Stripe: Color.FromHex(0xFFFFFF), Accent: Color.FromHex(0xFFC21A), Skirt: Color.FromHex(0x3A3D42)),
            Length = 12.0f, Width = 2.55f, Height = 3.05f, FrontOverhang = 2.7f, Seats = 32,
            Door = DoorStyle.Slide, DoorOpenClip = "DoorOpen_0", DoorCloseClip = "DoorClose_0",
            Acceleration0To50Seconds = 13.42f,
        }),

        Placed(new BusModel
        {
            Index = 1, DisplayName = "School Bus", Price = 1500,
            Spec = VehicleSpec.CityBus with
            {
                MassKg = 10_500f, PowerKw = 150f, EngineBrakeForce = 3_900f, MaxDriveForce = 12_500f, TopSpeedKmh = 85f, DragFactor = 3.3f,
                LongitudinalGrip = 0.85f, LateralGrip = 0.68f, SteeringLockDeg = 40f, WheelBase = 6.2f, Track = 2.05f,
            },
            CenterOfMassHeight = 1.15f,
            Body = BusBody.School,
            Livery = new BusLivery(Body: Color.FromHex(0xF5B800), Roof: Color.FromHex(0xF5B800),
                Stripe: Color.FromHex(0x161616), Accent: Color.FromHex(0xE03A2E), Skirt: Color.FromHex(0x1A1A1A)),
            Length = 11.2f, Width = 2.45f, Height = 3.0f, FrontOverhang = 1.2f, Seats = 48,
            Door = DoorStyle.Swing, DoorOpenClip = "DoorOpen_2", DoorCloseClip = "DoorClose_2",
            Acceleration0To50Seconds = 13.06f,
        }),

        Placed(new BusModel
        {
            Index = 2, DisplayName = "Intercity Coach", Price = 3000,
            Spec = VehicleSpec.CityBus with
            {
                MassKg = 15_500f, PowerKw = 280f, EngineBrakeForce = 5_800f, MaxDriveForce = 17_500f, TopSpeedKmh = 105f, DragFactor = 2.9f,
                LongitudinalGrip = 0.9f, LateralGrip = 0.72f, SteeringLockDeg = 38f, WheelBase = 7.0f, Track = 2.1f,
                AntiRollStiffness = 70_000f, BrakeForce = 80_000f,
            },
            CenterOfMassHeight = 1.3f,
            Body = BusBody.Coach,
            Livery = new BusLivery(Body: Color.FromHex(0xF4F5F7), Roof: Color.FromHex(0xE2E5EA),
                Stripe: Color.FromHex(0x1D4F91), Accent: Color.FromHex(0x19B3B0), Skirt: Color.FromHex(0x9AA3AE)),
            Length = 13.0f, Width = 2.55f, Height = 3.6f, FrontOverhang = 2.8f, Seats = 53,
            Door = DoorStyle.Swing, DoorOpenClip = "DoorOpen_8", DoorCloseClip = "DoorClose_8",
            Acceleration0To50Seconds = 13.52f,
        }),

        Placed(new BusModel
        {
            Index = 3, DisplayName = "Double-Decker", Price = 5000,
            Spec = VehicleSpec.CityBus with
            {
                MassKg = 13_500f, PowerKw = 170f, EngineBrakeForce = 5_000f, MaxDriveForce = 14_500f, TopSpeedKmh = 80f, DragFactor = 3.6f,
                LongitudinalGrip = 0.85f, LateralGrip = 0.62f, SteeringLockDeg = 36f, WheelBase = 5.9f, Track = 2.1f,
                AntiRollStiffness = 90_000f, RollInfluence = 0.35f, BrakeForce = 70_000f,
            },
            CenterOfMassHeight = 1.55f,
            Body = BusBody.DoubleDecker,
            Livery = new BusLivery(Body: Color.FromHex(0x1E6B45), Roof: Color.FromHex(0x1E6B45),
                Stripe: Color.FromHex(0xF1E6C8), Accent: Color.FromHex(0xF1E6C8), Skirt: Color.FromHex(0x23272B)),
            Length = 11.0f, Width = 2.55f, Height = 4.35f, FrontOverhang = 2.5f, Seats = 80,
            Door = DoorStyle.Slide, DoorOpenClip = "DoorOpen", DoorCloseClip = "DoorClose",
            Acceleration0To50Seconds = 14.6f,
        }),

        Placed(new BusModel
        {
            Index = 4, DisplayName = "Electric Midibus", Price = 8000,
            Spec = VehicleSpec.CityBus with
            {
                MassKg = 8_500f, PowerKw = 150f, EngineBrakeForce = 3_000f, MaxDriveForce = 11_000f, TopSpeedKmh = 75f, DragFactor = 2.8f,
                LongitudinalGrip = 0.95f, LateralGrip = 0.75f, SteeringLockDeg = 42f, WheelBase = 4.6f, Track = 1.95f,
                WheelRadius = 0.45f, FuelCapacityLitres = 300f, IdleFuelLitresPerHour = 0.2f, IdleRpm = 400f,
            },
            CenterOfMassHeight = 1.1f,
            Body = BusBody.Midibus,
            Livery = new BusLivery(Body: Color.FromHex(0xF7F8F6), Roof: Color.FromHex(0xDADFE3),
                Stripe: Color.FromHex(0x6CC24A), Accent: Color.FromHex(0x0E7C86), Skirt: Color.FromHex(0x2C3136)),
            Length = 8.6f, Width = 2.35f, Height = 3.0f, FrontOverhang = 2.0f, Seats = 22,
            Door = DoorStyle.Slide, DoorOpenClip = "DoorOpen", DoorCloseClip = "DoorClose",
            Acceleration0To50Seconds = 11.84f,
        }),
    ];
}
