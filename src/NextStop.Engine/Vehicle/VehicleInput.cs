namespace NextStop.Engine;

/// <summary>What the driver does this step; whoever drives (player mapping, autopilot, test) sets it.</summary>
public struct VehicleInput
{
    /// <summary>-1 full left to 1 full right.</summary>
    public float Steer;

    /// <summary>0 to 1.</summary>
    public float Throttle;

    /// <summary>0 to 1. At a standstill a fresh press selects reverse; in reverse it drives backwards.</summary>
    public float Brake;

    public bool Handbrake;

    /// <summary>A gear to select now instead of the automatic choice; null leaves the selector alone.</summary>
    public VehicleGear? GearRequest;

    public static VehicleInput None => default;
}
