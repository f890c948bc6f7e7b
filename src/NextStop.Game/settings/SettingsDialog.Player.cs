/*
 * Passes each choice to the window (VSync) or to GameSettings; the button rows then call Refresh,
 * which repaints the dialog from the stored values and reaches RefreshPlayerRows. Rows left
 * unassigned are skipped there.
 */
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The dialog's rows for the settings a PC player looks for (Display and Driving pages).</summary>
public sealed partial class SettingsDialog
{
    public Button[] VSyncButtons = Array.Empty<Button>();
    public Button[] LargeTextButtons = Array.Empty<Button>();
    public Button[] OnScreenButtons = Array.Empty<Button>();
    public TextElement UiScaleText = null!;
    public MenuSlider SteerSensitivity = null!, KeySteerSpeed = null!, PadDeadZone = null!;

    /// <summary>The UI scale moves in steps of ten percent.</summary>
    public const int UiScaleStep = 10;

    public void ChooseVSync(bool on)
    {
        World.App.Window.VSync = on;
        Refresh();
    }

    public void NudgeUiScale(int steps)
    {
        // Steps are signed: at 100 percent, -1 asks for 90.
        Settings.SetUiScale(Settings.UiScalePercent + steps * UiScaleStep);
        Refresh();
    }

    public void ChooseLargeText(bool on)
    {
        Settings.SetLargeText(on);
        Refresh();
    }

    public void ChooseOnScreenControls(OnScreenControlsVisibility visibility)
    {
        Settings.SetOnScreenControls(visibility);
        Refresh();
    }

    /// <summary>
    /// No Refresh here: MenuSlider.Set shows the new value before it raises Changed.
    /// </summary>
    public void SetSteerSensitivity(float v) => Settings.SetSteerSensitivity(v);

    public void SetKeySteerSpeed(float v) => Settings.SetKeySteerSpeed(v);

    public void SetPadDeadZone(float v) => Settings.SetPadDeadZone(v);

    private void RefreshPlayerRows()
    {
        var s = Settings;
        // Button 0 means on here, but button 1 does in the large text row.
        for (int i = 0; i < VSyncButtons.Length; i++) Mark(VSyncButtons[i], (i == 0) == World.App.Window.VSync, UiKit.Green);
        for (int i = 0; i < LargeTextButtons.Length; i++) Mark(LargeTextButtons[i], (i == 1) == s.LargeText, UiKit.Green);
        // Buttons must stand in the enum's numeric order.
        for (int i = 0; i < OnScreenButtons.Length; i++) Mark(OnScreenButtons[i], i == (int)s.OnScreenControls, UiKit.Green);
        if (UiScaleText != null) UiScaleText.Text = $"{s.UiScalePercent}%";
        // Show clamps to 0..1 without raising Changed, so the track covers one unit up from the
        // minimum: minimum + 0.25 fills a quarter.
        SteerSensitivity?.Show(s.SteerSensitivity - VehicleSettings.MinSteerSensitivity);
        KeySteerSpeed?.Show(s.KeySteerSpeed);
        // Scaled so that MaxStickDeadZone fills the track.
        PadDeadZone?.Show(s.PadDeadZone / InputSystem.MaxStickDeadZone);
    }
}
