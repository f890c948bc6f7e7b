namespace NextStop.Engine;

/// <summary>The drivable vehicle on a bus: control switch, fuel switch, speed.</summary>
public sealed class CarController : Component
{
    /// <summary>Off: driving input is ignored and the vehicle brakes to a stop.</summary>
    public bool ControlEnabled { get; set; } = true;

    /// <summary>Off: no fuel is used.</summary>
    public bool FuelEnabled { get; set; } = true;

    public float SpeedKmh { get; set; }
}
