namespace NextStop.Engine;

/// <summary>
/// Driving settings shared by every vehicle of a world: the on-screen control mode, when the on-screen controls
/// show, and whether the game wants them shown at all (it turns them on while its driving HUD is up).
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

    /// <summary>When the on-screen controls show (a value that names none is ignored).</summary>
    public OnScreenControlsVisibility OnScreenControls
    {
        get => _visibility;
        set
        {
            if (Enum.IsDefined(value)) _visibility = value;
        }
    }

    private OnScreenControlsVisibility _visibility = OnScreenControlsVisibility.Automatic;

    public const float MinSteerSensitivity = 0.5f, MaxSteerSensitivity = 1.5f;

    /// <summary>
    /// How strongly the player's steering turns the wheels, 0.5 to 1.5: the steer asked for is multiplied by it
    /// (below 1 a full key press gives less than full lock; above 1 a stick reaches full lock sooner).
    /// </summary>
    public float SteerSensitivity
    {
        get => _sensitivity;
        set => _sensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSteerSensitivity, MaxSteerSensitivity) : 1f;
    }

    private float _sensitivity = 1f;

    /// <summary>
    /// How fast a steering key turns the wheel to full lock, 0 (slowest, about two thirds of a second) to 1 (at
    /// once, as a key always did).
    /// </summary>
    public float KeySteerSpeed
    {
        get => _keySpeed;
        set => _keySpeed = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private float _keySpeed = 1f;

    /// <summary>Steer units a second a steering key moves at <see cref="KeySteerSpeed"/>; infinite at 1.</summary>
    public float KeySteerRate => _keySpeed >= 1f ? float.PositiveInfinity : 1.5f * MathF.Pow(2f, _keySpeed * 4f);

    /// <summary>
    /// For <see cref="OnScreenControlsVisibility.Automatic"/>: the driving view was touched or clicked since the
    /// last key or pad input, so the controls show. Kept across levels: a player on a touch screen keeps them.
    /// </summary>
    public bool DrivingViewTouched { get; set; }

    /// <summary>
    /// Asked every physics step and frame whether the player's hands (keys, pad, on-screen controls, and an
    /// autopilot that works them) reach the vehicles now; null means always. The game withholds them while a
    /// dialog or a loading screen owns the input.
    /// </summary>
    public Func<bool>? DriverInputAllowed { get; set; }

    /// <summary>The player's driving input reaches the vehicles now.</summary>
    public bool PlayerDrives => DriverInputAllowed?.Invoke() ?? true;
}
