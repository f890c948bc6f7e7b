namespace NextStop.Engine;

public sealed partial class World
{
    /// <summary>Driving settings of this world: the on-screen input mode and whether its controls may show.</summary>
    public VehicleSettings Vehicles { get; } = new();
}
