using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The menu's two switches as they stood, and whether they had the game muted.</summary>
public readonly record struct StoredSwitches(MenuSwitches Switches, bool Muted);

/// <summary>
/// The settings a PC player looks for: when the on-screen controls show, steering sensitivity, keyboard steering
/// speed, the sticks' dead zone, the UI scale and larger text, and the main menu's sound and music switches.
/// </summary>
public sealed partial class GameSettings
{
    public const string OnScreenControlsKey = "controls.onScreen";
    public const string SteerSensitivityKey = "controls.steerSensitivity";
    public const string KeySteerSpeedKey = "controls.keySteerSpeed";
    public const string PadDeadZoneKey = "controls.padDeadZone";
    public const string UiScaleKey = "ui.scale";
    public const string LargeTextKey = "ui.largeText";
    public const string MenuSwitchesKey = "menu.switches";

    /// <summary>The dead zone of the sticks until the player picks one (the bindings' own).</summary>
    public const float DefaultPadDeadZone = InputBinding.DefaultDeadZone;

    public const int MinUiScale = 80, MaxUiScale = 150;

    /// <summary>Larger text draws a fifth larger.</summary>
    public const float LargeTextScale = 1.2f;

    private static bool IsPlayerSettingKey(string key) =>
        key is OnScreenControlsKey or SteerSensitivityKey or KeySteerSpeedKey or PadDeadZoneKey or UiScaleKey or LargeTextKey
            or MenuSwitchesKey;

    public OnScreenControlsVisibility OnScreenControls => World.Vehicles.OnScreenControls;

    public float SteerSensitivity => World.Vehicles.SteerSensitivity;

    public float KeySteerSpeed => World.Vehicles.KeySteerSpeed;

    public float PadDeadZone => World.Input.StickDeadZone ?? DefaultPadDeadZone;

    /// <summary>The player's UI scale in percent, 80 to 150.</summary>
    public int UiScalePercent { get; private set; } = 100;

    public bool LargeText { get; private set; }

    /// <summary>The main menu's switches as the last run left them; null before they were ever touched.</summary>
    public StoredSwitches? StoredSwitches { get; private set; }

    private void ApplyPlayerSettings()
    {
        World.Vehicles.OnScreenControls = (OnScreenControlsVisibility)ReadInt(OnScreenControlsKey, 0, 0, (int)OnScreenControlsVisibility.Off);
        World.Vehicles.SteerSensitivity = VehicleSettings.MinSteerSensitivity + ReadFloat(SteerSensitivityKey, 0.5f);
        World.Vehicles.KeySteerSpeed = ReadFloat(KeySteerSpeedKey, 1f);
        // Until the player picks one, each stick binding keeps its own.
        if (Store.HasKey(PadDeadZoneKey)) World.Input.StickDeadZone = ReadFloat(PadDeadZoneKey, DefaultPadDeadZone / InputSystem.MaxStickDeadZone) * InputSystem.MaxStickDeadZone;
        UiScalePercent = ReadInt(UiScaleKey, 100, MinUiScale, MaxUiScale);
        World.Ui.UserScale = UiScalePercent / 100f;
        LargeText = ReadInt(LargeTextKey, 0, 0, 1) == 1;
        World.Ui.TextScale = LargeText ? LargeTextScale : 1f;
        if (Store.HasKey(MenuSwitchesKey))
        {
            int bits = ReadInt(MenuSwitchesKey, 0b01111, 0, 0b11111);
            StoredSwitches = new StoredSwitches(new MenuSwitches((bits & 1) != 0, (bits & 2) != 0, (bits & 4) != 0, (bits & 8) != 0), (bits & 16) != 0);
        }
    }

    public void SetOnScreenControls(OnScreenControlsVisibility visibility)
    {
        World.Vehicles.OnScreenControls = visibility;
        Store.SetInt(OnScreenControlsKey, (int)World.Vehicles.OnScreenControls);
    }

    /// <summary>Steering sensitivity from a slider's 0..1 (0.5 to 1.5 times).</summary>
    public void SetSteerSensitivity(float slider)
    {
        World.Vehicles.SteerSensitivity = VehicleSettings.MinSteerSensitivity + Slider(slider);
        Store.SetFloat(SteerSensitivityKey, World.Vehicles.SteerSensitivity - VehicleSettings.MinSteerSensitivity);
    }

    public void SetKeySteerSpeed(float slider)
    {
        World.Vehicles.KeySteerSpeed = Slider(slider);
        Store.SetFloat(KeySteerSpeedKey, World.Vehicles.KeySteerSpeed);
    }

    /// <summary>The sticks' dead zone from a slider's 0..1 (none to half the stick's travel).</summary>
    public void SetPadDeadZone(float slider)
    {
        World.Input.StickDeadZone = Slider(slider) * InputSystem.MaxStickDeadZone;
        Store.SetFloat(PadDeadZoneKey, Slider(slider));
    }

    public void SetUiScale(int percent)
    {
        UiScalePercent = Math.Clamp(percent, MinUiScale, MaxUiScale);
        World.Ui.UserScale = UiScalePercent / 100f;
        Store.SetInt(UiScaleKey, UiScalePercent);
    }

    public void SetLargeText(bool on)
    {
        LargeText = on;
        World.Ui.TextScale = on ? LargeTextScale : 1f;
        Store.SetInt(LargeTextKey, on ? 1 : 0);
    }

    /// <summary>Keeps the main menu's switches for the next start, with whether they leave the game muted.</summary>
    public void RememberSwitches(MenuSwitches s, bool muted)
    {
        StoredSwitches = new StoredSwitches(s, muted);
        int bits = (s.Sound ? 1 : 0) | (s.Music ? 2 : 0) | (s.SoundFaceOn ? 4 : 0) | (s.MusicFaceOn ? 8 : 0) | (muted ? 16 : 0);
        Store.SetInt(MenuSwitchesKey, bits);
    }

    private static float Slider(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
