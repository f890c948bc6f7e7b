namespace NextStop.Engine;

/// <summary>
/// Driving settings shared by every vehicle of a world: the on-screen control mode, and whether the game wants
/// the on-screen controls shown at all (it turns them on while its driving HUD is up).
/// </summary>
public sealed class VehicleSettings
{
    private VehicleInputMode _mode = VehicleInputMode.TouchButtons;

    /// <summary>The on-screen control mode; a value that names no mode is ignored.</summary>
    public VehicleInputMode InputMode
    {
        get => _mode;
        set
        {
            if (Enum.IsDefined(value)) _mode = value;
        }
    }

    /// <summary>
    /// Sets the mode by its number (0 touch buttons, 1 tilt, 2 steering wheel, 3 joystick). Any other number
    /// changes nothing; returns whether the mode was taken.
    /// </summary>
    public bool SetInputMode(int index)
    {
        if (index < 0 || index > (int)VehicleInputMode.Joystick) return false;
        _mode = (VehicleInputMode)index;
        return true;
    }

    /// <summary>The game shows its driving HUD: on-screen controls may appear.</summary>
    public bool OnScreenControlsEnabled { get; set; }

    /// <summary>
    /// Asked every physics step and frame whether the player's hands (keys, pad, on-screen controls, and an
    /// autopilot that works them) reach the vehicles now; null means always. The game withholds them while a
    /// dialog or a loading screen owns the input.
    /// </summary>
    public Func<bool>? DriverInputAllowed { get; set; }

    /// <summary>The player's driving input reaches the vehicles now.</summary>
    public bool PlayerDrives => DriverInputAllowed?.Invoke() ?? true;
}
