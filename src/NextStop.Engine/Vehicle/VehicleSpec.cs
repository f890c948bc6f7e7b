using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// Tuning of a raycast-wheel vehicle. The defaults are a 12 t city bus: about 13 s from 0 to 50 km/h, top speed
/// just under 90 km/h, upright through full-lock turns. Wheel positions are relative to the object's origin,
/// which sits on the ground between the axles when the bus stands at rest.
/// </summary>
public sealed record VehicleSpec
{
    public static VehicleSpec CityBus { get; } = new();

    public float MassKg { get; init; } = 12_000f;

    /// <summary>Engine power limit at the wheels, kilowatts.</summary>
    public float PowerKw { get; init; } = 160f;

    /// <summary>Traction limit of the drive at low speed, newtons (all driven wheels together).</summary>
    public float MaxDriveForce { get; init; } = 18_000f;

    public float TopSpeedKmh { get; init; } = 90f;

    public float ReverseTopSpeedKmh { get; init; } = 18f;

    /// <summary>Service brake, newtons over all wheels.</summary>
    public float BrakeForce { get; init; } = 60_000f;

    /// <summary>Handbrake, newtons over the rear wheels.</summary>
    public float HandbrakeForce { get; init; } = 40_000f;

    public float LongitudinalGrip { get; init; } = 0.9f;

    public float LateralGrip { get; init; } = 0.7f;

    /// <summary>Front-wheel lock at a standstill, degrees.</summary>
    public float SteeringLockDeg { get; init; } = 38f;

    /// <summary>Lock left at <see cref="HighSpeedSteeringAt"/> and above, degrees.</summary>
    public float HighSpeedSteeringLockDeg { get; init; } = 6f;

    /// <summary>Speed in m/s at which the lock has narrowed to its high-speed figure.</summary>
    public float HighSpeedSteeringAt { get; init; } = 25f;

    /// <summary>Up to this speed, m/s, the full standstill lock is available (manoeuvring at a junction).</summary>
    public float FullLockUpTo { get; init; } = 2.5f;

    /// <summary>
    /// How fast the wheels turn towards the requested angle at <see cref="HighSpeedSteeringAt"/>, rad/s; at a
    /// standstill they turn <see cref="LowSpeedSteeringBoost"/> times as fast, and back to centre faster still.
    /// </summary>
    public float SteeringRate { get; init; } = 1f;

    public float LowSpeedSteeringBoost { get; init; } = 2.2f;

    /// <summary>Returning to centre is this much quicker than turning in (the wheels' self-aligning pull).</summary>
    public float SteeringReturnBoost { get; init; } = 1.6f;

    public float WheelBase { get; init; } = 6.0f;

    /// <summary>Distance between the left and right wheels.</summary>
    public float Track { get; init; } = 2.1f;

    public float WheelRadius { get; init; } = 0.5f;

    /// <summary>1, or 2 for a six-wheeler with a trailing axle behind the driven one.</summary>
    public int RearAxles { get; init; } = 1;

    /// <summary>Distance from the driven rear axle back to the trailing one.</summary>
    public float RearAxleSpacing { get; init; } = 1.4f;

    /// <summary>Forward offset of the wheelbase's middle from the object origin.</summary>
    public float AxleCenterZ { get; init; }

    /// <summary>Relative to the object origin (on the ground at rest).</summary>
    public Vector3 CenterOfMass { get; init; } = new(0f, 1.2f, 0f);

    public float SuspensionTravel { get; init; } = 0.35f;

    /// <summary>Compression under the vehicle's own weight.</summary>
    public float SuspensionSag { get; init; } = 0.15f;

    public float SuspensionDampingRatio { get; init; } = 0.35f;

    /// <summary>Anti-roll bar stiffness per axle, N/m of compression difference.</summary>
    public float AntiRollStiffness { get; init; } = 50_000f;

    /// <summary>Share of the tyre forces' lever arm about the centre of mass that rolls the body (0 to 1).</summary>
    public float RollInfluence { get; init; } = 0.5f;

    public float RollingResistance { get; init; } = 0.008f;

    /// <summary>
    /// Drag of the engine and gearbox on the driven wheels while in gear with the throttle up, newtons; it fades
    /// out at walking pace, where the converter slips.
    /// </summary>
    public float EngineBrakeForce { get; init; } = 4_500f;

    /// <summary>Air drag: force = factor × speed², newtons.</summary>
    public float DragFactor { get; init; } = 3.1f;

    public float FuelCapacityLitres { get; init; } = 250f;

    public float IdleFuelLitresPerHour { get; init; } = 2.5f;

    /// <summary>Litres of fuel per kilowatt-hour of engine output (diesel, about 0.25).</summary>
    public float FuelLitresPerKwh { get; init; } = 0.25f;

    public float IdleRpm { get; init; } = 650f;

    public float MaxRpm { get; init; } = 2300f;

    private static int Problem(List<string> problems, string message, int value)
    {
        problems.Add(message);
        return value;
    }

    /// <summary>
    /// A copy with every out-of-range figure replaced by the city-bus default; the problems found go to
    /// <paramref name="problems"/> (empty when all is well).
    /// </summary>
    public VehicleSpec Sanitized(List<string> problems)
    {
        var d = CityBus;
        float P(float v, float def, float min, float max, string name)
        {
            if (float.IsFinite(v) && v >= min && v <= max) return v;
            problems.Add($"{name} {v} is out of range ({min} to {max}); using {def}");
            return def;
        }
        var com = CenterOfMass;
        if (!float.IsFinite(com.X) || !float.IsFinite(com.Y) || !float.IsFinite(com.Z))
        {
            problems.Add($"CenterOfMass {com} is not finite; using {d.CenterOfMass}");
            com = d.CenterOfMass;
        }
        float travel = P(SuspensionTravel, d.SuspensionTravel, 0.02f, 2f, nameof(SuspensionTravel));
        float sag = P(SuspensionSag, d.SuspensionSag, 0.01f, 2f, nameof(SuspensionSag));
        if (sag >= travel)
        {
            problems.Add($"SuspensionSag {sag} must be less than SuspensionTravel {travel}; using {travel * 0.4f}");
            sag = travel * 0.4f;
        }
        return this with
        {
            MassKg = P(MassKg, d.MassKg, 1f, 1e6f, nameof(MassKg)),
            PowerKw = P(PowerKw, d.PowerKw, 0f, 1e5f, nameof(PowerKw)),
            MaxDriveForce = P(MaxDriveForce, d.MaxDriveForce, 0f, 1e7f, nameof(MaxDriveForce)),
            TopSpeedKmh = P(TopSpeedKmh, d.TopSpeedKmh, 1f, 1000f, nameof(TopSpeedKmh)),
            ReverseTopSpeedKmh = P(ReverseTopSpeedKmh, d.ReverseTopSpeedKmh, 0f, 1000f, nameof(ReverseTopSpeedKmh)),
            BrakeForce = P(BrakeForce, d.BrakeForce, 0f, 1e8f, nameof(BrakeForce)),
            HandbrakeForce = P(HandbrakeForce, d.HandbrakeForce, 0f, 1e8f, nameof(HandbrakeForce)),
            LongitudinalGrip = P(LongitudinalGrip, d.LongitudinalGrip, 0f, 5f, nameof(LongitudinalGrip)),
            LateralGrip = P(LateralGrip, d.LateralGrip, 0f, 5f, nameof(LateralGrip)),
            SteeringLockDeg = P(SteeringLockDeg, d.SteeringLockDeg, 0f, 80f, nameof(SteeringLockDeg)),
            HighSpeedSteeringLockDeg = P(HighSpeedSteeringLockDeg, d.HighSpeedSteeringLockDeg, 0f, 80f,
                nameof(HighSpeedSteeringLockDeg)),
            HighSpeedSteeringAt = P(HighSpeedSteeringAt, d.HighSpeedSteeringAt, 0.1f, 1000f, nameof(HighSpeedSteeringAt)),
            FullLockUpTo = P(FullLockUpTo, d.FullLockUpTo, 0f, 1000f, nameof(FullLockUpTo)),
            SteeringRate = P(SteeringRate, d.SteeringRate, 0.01f, 100f, nameof(SteeringRate)),
            LowSpeedSteeringBoost = P(LowSpeedSteeringBoost, d.LowSpeedSteeringBoost, 1f, 20f, nameof(LowSpeedSteeringBoost)),
            SteeringReturnBoost = P(SteeringReturnBoost, d.SteeringReturnBoost, 1f, 20f, nameof(SteeringReturnBoost)),
            WheelBase = P(WheelBase, d.WheelBase, 0.1f, 100f, nameof(WheelBase)),
            Track = P(Track, d.Track, 0.1f, 20f, nameof(Track)),
            WheelRadius = P(WheelRadius, d.WheelRadius, 0.05f, 5f, nameof(WheelRadius)),
            RearAxles = RearAxles is 1 or 2 ? RearAxles : Problem(problems, $"RearAxles {RearAxles} must be 1 or 2; using 1", 1),
            RearAxleSpacing = P(RearAxleSpacing, d.RearAxleSpacing, 0.3f, 20f, nameof(RearAxleSpacing)),
            AxleCenterZ = P(AxleCenterZ, d.AxleCenterZ, -100f, 100f, nameof(AxleCenterZ)),
            CenterOfMass = com,
            SuspensionTravel = travel,
            SuspensionSag = sag,
            SuspensionDampingRatio = P(SuspensionDampingRatio, d.SuspensionDampingRatio, 0f, 10f,
                nameof(SuspensionDampingRatio)),
            AntiRollStiffness = P(AntiRollStiffness, d.AntiRollStiffness, 0f, 1e8f, nameof(AntiRollStiffness)),
            RollInfluence = P(RollInfluence, d.RollInfluence, 0f, 1f, nameof(RollInfluence)),
            RollingResistance = P(RollingResistance, d.RollingResistance, 0f, 1f, nameof(RollingResistance)),
            EngineBrakeForce = P(EngineBrakeForce, d.EngineBrakeForce, 0f, 1e7f, nameof(EngineBrakeForce)),
            DragFactor = P(DragFactor, d.DragFactor, 0f, 1e4f, nameof(DragFactor)),
            FuelCapacityLitres = P(FuelCapacityLitres, d.FuelCapacityLitres, 0.1f, 1e5f, nameof(FuelCapacityLitres)),
            IdleFuelLitresPerHour = P(IdleFuelLitresPerHour, d.IdleFuelLitresPerHour, 0f, 1e4f,
                nameof(IdleFuelLitresPerHour)),
            FuelLitresPerKwh = P(FuelLitresPerKwh, d.FuelLitresPerKwh, 0f, 10f, nameof(FuelLitresPerKwh)),
            IdleRpm = P(IdleRpm, d.IdleRpm, 100f, 10000f, nameof(IdleRpm)),
            MaxRpm = P(MaxRpm, d.MaxRpm, 200f, 20000f, nameof(MaxRpm)),
        };
    }
}
