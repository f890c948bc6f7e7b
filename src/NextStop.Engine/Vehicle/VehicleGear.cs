namespace NextStop.Engine;

/// <summary>Selector position of the vehicle's automatic gearbox.</summary>
public enum VehicleGear
{
    Reverse = -1,
    Neutral = 0,
    Drive = 1,
}
