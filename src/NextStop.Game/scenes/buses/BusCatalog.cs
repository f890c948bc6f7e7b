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
public sealed record BusLivery(Color Body, Color Roof, Color Stripe, Color Accent, Color Skirt)
{
    /// <summary>The paint from 0xRRGGBB figures.</summary>
    public static BusLivery FromHex(uint body, uint roof, uint stripe, uint accent, uint skirt) =>
        new(Color.FromHex(body), Color.FromHex(roof), Color.FromHex(stripe), Color.FromHex(accent), Color.FromHex(skirt));
}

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
/// The five buses in garage order. Bus 0 is owned from the start. The City Bus is the reference: every other bus
/// states only what differs from it (its driving figures from the City Bus's too). The acceleration figures were
/// measured headless with full throttle on flat ground (the bus tests check them).
/// </summary>
public static class BusCatalog
{
    public const int Count = 5;

    private static readonly BusModel CityBus = new()
    {
        Index = 0, DisplayName = "City Bus", Price = 0, Body = BusBody.City, Seats = 32,
        Length = 12.0f, Width = 2.55f, Height = 3.05f, FrontOverhang = 2.7f, CenterOfMassHeight = 1.2f,
        Door = DoorStyle.Slide, DoorOpenClip = "DoorOpen_0", DoorCloseClip = "DoorClose_0",
        Livery = BusLivery.FromHex(body: 0xD7342B, roof: 0xF2F2F0, stripe: 0xFFFFFF, accent: 0xFFC21A, skirt: 0x3A3D42),
        // The engine's reference twelve-metre bus (12 t, 160 kW, 90 km/h, a 6 m wheelbase) with a gentler drive.
        Spec = VehicleSpec.CityBus with { MaxDriveForce = 14_000f },
        Acceleration0To50Seconds = 13.42f,
    };

    // After the reference row: static fields are set in the order they are written.
    public static IReadOnlyList<BusModel> All { get; } = Placed(
    [
        CityBus,

        // Bonneted, narrower and lighter; a shorter front overhang and swing doors.
        CityBus with
        {
            DisplayName = "School Bus", Price = 1500, Body = BusBody.School, Seats = 48,
            Length = 11.2f, Width = 2.45f, Height = 3.0f, FrontOverhang = 1.2f, CenterOfMassHeight = 1.15f,
            Door = DoorStyle.Swing, DoorOpenClip = "DoorOpen_2", DoorCloseClip = "DoorClose_2",
            Livery = BusLivery.FromHex(body: 0xF5B800, roof: 0xF5B800, stripe: 0x161616, accent: 0xE03A2E, skirt: 0x1A1A1A),
            Acceleration0To50Seconds = 13.06f, Spec = CityBus.Spec with
            {
                MassKg = 10_500f, PowerKw = 150f, EngineBrakeForce = 3_900f, MaxDriveForce = 12_500f, TopSpeedKmh = 85f, DragFactor = 3.3f,
                LongitudinalGrip = 0.85f, LateralGrip = 0.68f, SteeringLockDeg = 40f, WheelBase = 6.2f, Track = 2.05f,
            },
        },

        // Long, tall and powerful, stiffer in roll and with stronger brakes.
        CityBus with
        {
            DisplayName = "Intercity Coach", Price = 3000, Body = BusBody.Coach, Seats = 53,
            Length = 13.0f, Height = 3.6f, FrontOverhang = 2.8f, CenterOfMassHeight = 1.3f,
            Door = DoorStyle.Swing, DoorOpenClip = "DoorOpen_8", DoorCloseClip = "DoorClose_8",
            Livery = BusLivery.FromHex(body: 0xF4F5F7, roof: 0xE2E5EA, stripe: 0x1D4F91, accent: 0x19B3B0, skirt: 0x9AA3AE),
            Acceleration0To50Seconds = 13.52f, Spec = CityBus.Spec with
            {
                MassKg = 15_500f, PowerKw = 280f, EngineBrakeForce = 5_800f, MaxDriveForce = 17_500f, TopSpeedKmh = 105f, DragFactor = 2.9f,
                LateralGrip = 0.72f, WheelBase = 7.0f, AntiRollStiffness = 70_000f, BrakeForce = 80_000f,
            },
        },

        // Tall with a high centre of mass: slower, grips less and leans, held by a stiff anti-roll bar.
        CityBus with
        {
            DisplayName = "Double-Decker", Price = 5000, Body = BusBody.DoubleDecker, Seats = 80,
            Length = 11.0f, Height = 4.35f, FrontOverhang = 2.5f, CenterOfMassHeight = 1.55f,
            DoorOpenClip = "DoorOpen", DoorCloseClip = "DoorClose",
            Livery = BusLivery.FromHex(body: 0x1E6B45, roof: 0x1E6B45, stripe: 0xF1E6C8, accent: 0xF1E6C8, skirt: 0x23272B),
            Acceleration0To50Seconds = 14.6f, Spec = CityBus.Spec with
            {
                MassKg = 13_500f, PowerKw = 170f, EngineBrakeForce = 5_000f, MaxDriveForce = 14_500f, TopSpeedKmh = 80f, DragFactor = 3.6f,
                LongitudinalGrip = 0.85f, LateralGrip = 0.62f, SteeringLockDeg = 36f, WheelBase = 5.9f,
                AntiRollStiffness = 90_000f, RollInfluence = 0.35f, BrakeForce = 70_000f,
            },
        },

        // Short and light on small wheels, battery-powered: quick off the line, nimble, slow at the top.
        CityBus with
        {
            DisplayName = "Electric Midibus", Price = 8000, Body = BusBody.Midibus, Seats = 22,
            Length = 8.6f, Width = 2.35f, Height = 3.0f, FrontOverhang = 2.0f, CenterOfMassHeight = 1.1f,
            DoorOpenClip = "DoorOpen", DoorCloseClip = "DoorClose",
            Livery = BusLivery.FromHex(body: 0xF7F8F6, roof: 0xDADFE3, stripe: 0x6CC24A, accent: 0x0E7C86, skirt: 0x2C3136),
            Acceleration0To50Seconds = 11.84f, Spec = CityBus.Spec with
            {
                MassKg = 8_500f, PowerKw = 150f, EngineBrakeForce = 3_000f, MaxDriveForce = 11_000f, TopSpeedKmh = 75f, DragFactor = 2.8f,
                LongitudinalGrip = 0.95f, LateralGrip = 0.75f, SteeringLockDeg = 42f, WheelBase = 4.6f, Track = 1.95f,
                WheelRadius = 0.45f, FuelCapacityLitres = 300f, IdleFuelLitresPerHour = 0.2f, IdleRpm = 400f,
            },
        },
    ]);

    public static BusModel Get(int index) => All[Math.Clamp(index, 0, Count - 1)];

    /// <summary>The price table in bus order, as the wallet keeps it.</summary>
    public static int[] Prices()
    {
        var p = new int[Count];
        for (int i = 0; i < Count; i++) p[i] = All[i].Price;
        return p;
    }

    /// <summary>
    /// The rows numbered in garage order, each with its axles and centre of mass placed from its length and front
    /// overhang.
    /// </summary>
    private static BusModel[] Placed(BusModel[] rows)
    {
        var placed = new BusModel[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var m = rows[i];
            float axleMid = m.Length * 0.5f - m.FrontOverhang - m.Spec.WheelBase * 0.5f;
            placed[i] = m with
            {
                Index = i,
                Spec = m.Spec with { AxleCenterZ = axleMid, CenterOfMass = new Vector3(0f, m.CenterOfMassHeight, axleMid) },
            };
        }
        return placed;
    }
}
