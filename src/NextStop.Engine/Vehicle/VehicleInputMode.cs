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

/// <summary>When the on-screen driving controls show.</summary>
public enum OnScreenControlsVisibility
{
    /// <summary>After a touch or a click on the driving view, until the next key or pad input.</summary>
    Automatic = 0,

    /// <summary>Always while driving.</summary>
    On = 1,

    /// <summary>Never: keys and pads drive.</summary>
    Off = 2,
}
