namespace NextStop.Engine;

/// <summary>How the on-screen driving controls steer the bus; keyboard and gamepad always work besides.</summary>
public enum VehicleInputMode
{
    /// <summary>Arrow buttons to steer, pedals to drive and brake.</summary>
    TouchButtons = 0,

    /// <summary>The device's tilt steers (on the desktop, the pointer's horizontal position); pedals drive.</summary>
    Tilt = 1,

    /// <summary>A steering wheel turned by dragging it; pedals drive.</summary>
    SteeringWheel = 2,

    /// <summary>A virtual stick: sideways steers, up drives, down brakes.</summary>
    Joystick = 3,
}
