using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The settings dialog's two choices: how the bus is steered with the on-screen controls and the graphics
/// quality. Neither is stored here; the dialog remembers them through the game's settings.
/// </summary>
public sealed class setting : Behaviour
{
    /// <summary>0 touch buttons, 1 tilt, 2 steering wheel, 3 joystick; any other value changes nothing.</summary>
    public void SetMobileController(int index) => World.Vehicles.SetInputMode(index);

    /// <summary>Applies every setting of the quality level at once.</summary>
    public void SetQuality(int index) => World.App.SetQualityLevel(index);
}
