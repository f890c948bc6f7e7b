using System.Globalization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A volume or level slider: a track the pointer sets by pressing and dragging, with − and + buttons beside it
/// for keyboard and pad. Steps of a tenth.
/// </summary>
public sealed class MenuSlider : Behaviour
{
    public const float Step = 0.1f;

    public SceneObject Track = null!;
    public FillImage Fill = null!;
    public TextElement ValueText = null!;
    public Action<float>? Changed;

    /// <summary>How the value reads beside the track; a percentage of the track when not set.</summary>
    public Func<float, string>? Format;

    private bool _dragging;

    public float Value { get; private set; } = 1f;

    /// <summary>Shows a value without reporting it.</summary>
    public void Show(float value)
    {
        Value = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
        Fill.FillAmount = Value;
        ValueText.Text = Format?.Invoke(Value) ?? ((int)MathF.Round(Value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void Set(float value)
    {
        // Steps land on whole tenths rather than drifting by float error.
        Show(MathF.Round(value * 100f) / 100f);
        Changed?.Invoke(Value);
    }

    public void Nudge(int steps) => Set(MathF.Round((Value + steps * Step) * 10f) / 10f);

    protected override void OnTick()
    {
        var p = World.Input.Pointer;
        var rect = World.Ui.ScreenRectOf(Track);
        if (p.Pressed && rect.Contains(p.Position) && IsTrack(p.Over)) _dragging = true;
        if (!p.Held) _dragging = false;
        if (_dragging && rect.Width > 0) Set(Math.Clamp((p.Position.X - rect.X) / rect.Width, 0f, 1f));
    }

    private bool IsTrack(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            if (o == Track) return true;
        return false;
    }

    protected override void OnDeactivate() => _dragging = false;
}

/// <summary>One row of the key-binding table: a driving action, or one direction of steering.</summary>
public sealed record BindingRow(string Label, string Action, float Sign);

/// <summary>
/// The settings dialog: steering mode and quality (through <see cref="setting"/>, remembered by the game's
/// settings), pause on focus loss, master, music and effects volume, window mode and frame cap, and the key
/// and pad bindings of the driving actions, each rebindable, with a reset.
/// </summary>
public sealed partial class SettingsDialog : Behaviour
{
    public static readonly string[] InputModeNames = ["Touch buttons", "Tilt", "Steering wheel", "Joystick"];
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    public static readonly BindingRow[] Rows =
    [
        new("Steer left", InputBindings.Steer, -1f),
        new("Steer right", InputBindings.Steer, 1f),
        new("Accelerate", InputBindings.Throttle, 1f),
        new("Brake / reverse", InputBindings.Brake, 1f),
        new("Handbrake", InputBindings.Handbrake, 1f),
        new("Horn", InputBindings.Horn, 1f),
        new("Camera", InputBindings.Camera, 1f),
        new("Indicator left", InputBindings.IndicatorLeft, 1f),
        new("Indicator right", InputBindings.IndicatorRight, 1f),
        new("Hazard lights", InputBindings.Hazards, 1f),
        new("Parking brake", InputBindings.ParkingBrake, 1f),
        new("Wipers", InputBindings.Wipers, 1f),
        new("Doors (stops by hand)", InputBindings.Doors, 1f),
        new("Pause", InputBindings.Pause, 1f),
        new("Photo (photo mode)", InputBindings.Photo, 1f),
    ];

    public setting Setting = null!;
    public MainMenu_Manager Menu = null!;
    public SceneObject[] Pages = Array.Empty<SceneObject>();
    public Button[] Tabs = Array.Empty<Button>();
    public Button[] InputModeButtons = Array.Empty<Button>();
    public Button[] QualityButtons = Array.Empty<Button>();
    public Button[] StopsButtons = Array.Empty<Button>();
    public Button[] WindowButtons = Array.Empty<Button>();
    public Button[] FrameCapButtons = Array.Empty<Button>();

    /// <summary>The render scale row's choices: automatic, then percentages.</summary>
    public static readonly int[] RenderScales = [WindowPreferences.AutomaticRenderScale, 50, 67, 75, 85, 100];

    public Button[] RenderScaleButtons = Array.Empty<Button>();
    public Button PauseOnFocusButton = null!;
    public Button[] TrafficButtons = Array.Empty<Button>();
    public TextElement PauseOnFocusText = null!;
    public Button GhostButton = null!;
    public TextElement GhostText = null!;
    public MenuSlider Master = null!, Music = null!, Effects = null!;
    public TextElement[] KeyTexts = Array.Empty<TextElement>();
    public TextElement[] PadTexts = Array.Empty<TextElement>();
    public SceneObject CaptureNotice = null!;
    public TextElement CaptureText = null!;

    private int _captureRow = -1;
    private bool _capturePad;
    private float _captureLeft;
    private long _captureFrame;
    private readonly List<Canvas> _mutedCanvases = new();

    /// <summary>Seconds a rebind waits for a key or button before it gives up.</summary>
    public const float CaptureSeconds = 6f;

    public int Page { get; private set; }

    /// <summary>A rebind is waiting for a key or a pad button.</summary>
    public bool Capturing => _captureRow >= 0;

    public Button? FirstButton => Tabs.Length > Page ? Tabs[Page] : null;

    private GameSettings Settings => GameSettings.Of(World);

    protected override void OnActivate()
    {
        ShowPage(Page);
        Refresh();
    }

    protected override void OnDeactivate() => EndCapture();

    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Pages.Length - 1);
        for (int i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == Page);
        for (int i = 0; i < Tabs.Length; i++) Mark(Tabs[i], i == Page, UiKit.Blue);
        EndCapture();
    }

    public void ChooseInputMode(int index)
    {
        Setting.SetMobileController(index);
        Settings.RememberInputMode();
        Refresh();
    }

    public void ChooseQuality(int index)
    {
        Setting.SetQuality(index);
        Settings.RememberQuality();
        Refresh();
    }

    /// <summary>0 automatic stops, 1 by hand.</summary>
    public void ChooseStops(int index)
    {
        Settings.SetStopsByHand(index == 1);
        Refresh();
    }

    public void ChooseFullscreen(bool fullscreen)
    {
        World.App.Window.Fullscreen = fullscreen;
        Refresh();
    }

    public void ChooseFrameCap(int fps)
    {
        World.App.Window.FrameCap = fps;
        Refresh();
    }

    public void ChooseTraffic(TrafficDensity density)
    {
        Settings.SetTrafficDensity(density);
        Refresh();
    }


    public void ChooseRenderScale(int percent)
    {
        Settings.SetRenderScale(percent);
        Refresh();
    }

    public void ToggleGhost()
    {
        Settings.SetGhost(!Settings.GhostOn);
        Refresh();
    }

    public void TogglePauseOnFocusLoss()
    {
        Settings.SetPauseOnFocusLoss(!Settings.PauseOnFocusLoss);
        Refresh();
    }

    /// <summary>Master volume: stored as "Vol" and applied through the sound manager.</summary>
    public void SetMasterVolume(float v)
    {
        World.Prefs.SetFloat(PrefKeys.Volume, v);
        // While the sound switch has the game muted, the new level waits for the switch to be turned back on.
        if (Alive(Menu) && !Menu.SoundState) return;
        GameSession.Of(World).Sounds?.changeVolume();
    }

    /// <summary>Effects volume: stored as "SFXVol" and applied through the sound manager.</summary>
    public void SetEffectsVolume(float v)
    {
        World.Prefs.SetFloat(PrefKeys.SfxVolume, v);
        Settings.ApplyEffectsVolume();
        GameSession.Of(World).Sounds?.sfxVolume();
    }

    public void SetMusicVolume(float v) => Settings.SetMusicVolume(v);

    public void Refresh()
    {
        for (int i = 0; i < InputModeButtons.Length; i++) Mark(InputModeButtons[i], i == Settings.InputMode, UiKit.Green);
        for (int i = 0; i < QualityButtons.Length; i++) Mark(QualityButtons[i], i == Settings.Quality, UiKit.Green);
        for (int i = 0; i < StopsButtons.Length; i++) Mark(StopsButtons[i], (i == 1) == Settings.StopsByHand, UiKit.Green);
        for (int i = 0; i < WindowButtons.Length; i++) Mark(WindowButtons[i], (i == 1) == World.App.Window.Fullscreen, UiKit.Green);
        for (int i = 0; i < FrameCapButtons.Length; i++) Mark(FrameCapButtons[i], FrameCaps[i] == World.App.Window.FrameCap, UiKit.Green);
        for (int i = 0; i < TrafficButtons.Length; i++) Mark(TrafficButtons[i], i == (int)Settings.TrafficDensity, UiKit.Green);
        for (int i = 0; i < RenderScaleButtons.Length; i++) Mark(RenderScaleButtons[i], RenderScales[i] == World.App.Window.RenderScale, UiKit.Green);
        bool pause = Settings.PauseOnFocusLoss;
        Mark(PauseOnFocusButton, pause, UiKit.Green);
        PauseOnFocusText.Text = pause ? "On" : "Off";
        Mark(GhostButton, Settings.GhostOn, UiKit.Green);
        GhostText.Text = Settings.GhostOn ? "On" : "Off";
        Master.Show(PrefKeys.ReadVolume(World, PrefKeys.Volume));
        Music.Show(Settings.MusicVolume);
        Effects.Show(PrefKeys.ReadVolume(World, PrefKeys.SfxVolume));
        RefreshPlayerRows();
        for (int r = 0; r < Rows.Length; r++)
        {
            KeyTexts[r].Text = Describe(Rows[r], pad: false);
            PadTexts[r].Text = Describe(Rows[r], pad: true);
        }
    }

    /// <summary>The child that marks the chosen option (a tick, a tab's bar) besides its colour.</summary>
    public const string ChosenMark = "Chosen";

    private static void Mark(Button b, bool on, Color onColor)
    {
        var img = b.Image;
        if (img != null) img.Color = on ? onColor : UiKit.Grey.Scaled(0.8f);
        if (b.SceneObject.FindChild(ChosenMark) is { } mark && mark.ActiveSelf != on) mark.SetActive(on);
    }

    /// <summary>What a row is bound to: its keys, or its pad buttons and axes.</summary>
    public string Describe(BindingRow row, bool pad)
    {
        var names = new List<string>();
        foreach (var b in World.Input.Bindings.Get(row.Action))
        {
            // The phone's Back key is bound for Escape's sake; a desktop keyboard has none to show.
            if (!Matches(b, row, pad) || (b.Kind == InputBindingKind.Key && b.Key == Key.Back)) continue;
            names.Add(b.Kind switch
            {
                InputBindingKind.Key => KeyName(b.Key),
                InputBindingKind.GamepadButton => PadName(b.Button),
                _ => AxisName(b.Axis, b.Scale * row.Sign),
            });
        }
        return names.Count == 0 ? "—" : string.Join("  /  ", names);
    }

    private static bool Matches(InputBinding b, BindingRow row, bool pad)
    {
        bool isPad = b.Kind != InputBindingKind.Key;
        if (isPad != pad) return false;
        // A stick axis steers both ways; each direction row shows it.
        if (b.Kind == InputBindingKind.GamepadAxis) return true;
        return MathF.Sign(b.Scale) == MathF.Sign(row.Sign);
    }

    public static string KeyName(Key k) => k switch
    {
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Space => "Space",
        Key.Enter => "Enter",
        Key.Escape => "Esc",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => k.ToString(),
    };

    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftStick => "Left stick press",
        GamepadButton.RightStick => "Right stick press",
        _ => b.ToString(),
    };

    private static string AxisName(GamepadAxis a, float sign) => a switch
    {
        GamepadAxis.LeftX => "Left stick",
        GamepadAxis.LeftY => "Left stick " + (sign < 0 ? "up" : "down"),
        GamepadAxis.RightX => "Right stick",
        GamepadAxis.RightY => "Right stick " + (sign < 0 ? "up" : "down"),
        GamepadAxis.LeftTrigger => "LT",
        _ => "RT",
    };

    /// <summary>Waits for the next key (or pad button) and binds it to the row in place of its first one.</summary>
    public void BeginCapture(int row, bool pad)
    {
        _captureRow = row;
        _capturePad = pad;
        _captureLeft = CaptureSeconds;
        _captureFrame = World.Time.FrameCount;
        CaptureNotice.SetActive(true);
        // Waiting on a pad that is not there, with nothing said, looks like a hang.
        CaptureText.Text = pad && !World.Input.Gamepad.Connected
            ? $"No gamepad is connected: plug one in\nand press a button for “{Rows[row].Label}” · Esc cancels"
            : $"Press a {(pad ? "gamepad button" : "key")} for “{Rows[row].Label}”\nEsc cancels";
        // Enter and A must reach the capture, not click the focused button again.
        _mutedCanvases.Clear();
        foreach (var c in World.Ui.Canvases)
            if (c.Navigation)
            {
                c.Navigation = false;
                _mutedCanvases.Add(c);
            }
    }

    public void EndCapture()
    {
        if (_captureRow < 0) return;
        _captureRow = -1;
        CaptureNotice.SetActive(false);
        foreach (var c in _mutedCanvases)
            if (Alive(c)) c.Navigation = true;
        _mutedCanvases.Clear();
    }

    protected override void OnTick()
    {
        // The press that opened the capture (Enter, A) is not the one it waits for.
        if (!Capturing || World.Time.FrameCount == _captureFrame) return;
        var input = World.Input;
        _captureLeft -= World.Time.UnscaledDeltaTime;
        if (input.KeyDown(Key.Escape) || _captureLeft <= 0f)
        {
            EndCapture();
            return;
        }
        if (_capturePad)
        {
            for (var b = GamepadButton.South; b <= GamepadButton.RightStick; b++)
                if (b != GamepadButton.Guide && input.Gamepad.ButtonDown(b))
                {
                    Rebind(_captureRow, InputBinding.OfButton(b, Rows[_captureRow].Sign));
                    return;
                }
            return;
        }
        for (var k = Key.A; k < Key.Back; k++)
            // F11 is the full-screen key; Escape cancels.
            if (k is not (Key.Escape or Key.F11) && input.KeyDown(k))
            {
                Rebind(_captureRow, InputBinding.OfKey(k, Rows[_captureRow].Sign));
                return;
            }
    }

    /// <summary>
    /// Binds a key or button to a row in place of the row's first of that kind; the same key or button leaves
    /// every other driving action, so one press never does two things. An action left with nothing of that kind
    /// takes what the row gave up: the two trade. Escape always pauses.
    /// </summary>
    public void Rebind(int rowIndex, InputBinding binding)
    {
        Rebind(World.Input.Bindings, rowIndex, binding);
        Settings.SaveBindings();
        EndCapture();
        Refresh();
    }

    /// <summary>The rebinding rule on its own, for the dialog and for anything else that rebinds.</summary>
    public static void Rebind(InputBindings bindings, int rowIndex, InputBinding binding)
    {
        var row = Rows[rowIndex];
        var before = bindings.Get(row.Action);
        // Escape and Back belong to the pause and to the menus' Back.
        if (before.Contains(binding) || (binding.Kind == InputBindingKind.Key && binding.Key is Key.Escape or Key.Back)) return;
        int given = IndexToReplace(before, row, binding.Kind);
        InputBinding? givenUp = given >= 0 ? before[given] : null;
        foreach (var other in Rows)
        {
            if (other == row) continue;
            var list = new List<InputBinding>(bindings.Get(other.Action));
            if (list.RemoveAll(b => SameInput(b, binding) && InRow(b, other)) == 0) continue;
            if (givenUp is { } g && !list.Exists(b => b.Kind == g.Kind && InRow(b, other)))
                list.Add(g with { Scale = MathF.Abs(g.Scale) * MathF.Sign(other.Sign) });
            bindings.Set(other.Action, list.ToArray());
        }
        // Read again: both steering rows live in one action.
        var own = new List<InputBinding>(bindings.Get(row.Action));
        int at = IndexToReplace(own, row, binding.Kind);
        if (at >= 0) own[at] = binding;
        else own.Add(binding);
        bindings.Set(row.Action, own.ToArray());
    }

    /// <summary>Escape (and the phone's Back key) pause whatever else the pause row is given.</summary>
    public static bool IsFixed(BindingRow row, InputBinding b) =>
        row.Action == InputBindings.Pause && b.Kind == InputBindingKind.Key && b.Key is Key.Escape or Key.Back;

    private static int IndexToReplace(IReadOnlyList<InputBinding> list, BindingRow row, InputBindingKind kind)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Kind == kind && InRow(list[i], row) && !IsFixed(row, list[i])) return i;
        return -1;
    }

    private static bool InRow(InputBinding b, BindingRow row) => MathF.Sign(b.Scale) == MathF.Sign(row.Sign);

    /// <summary>
    /// Makes a table read from the settings file drivable: Escape pauses, and a driving row with no key or no pad
    /// input of its own gets its defaults back (those another action has not taken). Returns the rows repaired.
    /// </summary>
    public static int Repair(InputBindings bindings)
    {
        int repaired = 0;
        var pause = new List<InputBinding>(bindings.Get(InputBindings.Pause));
        bool pauseFixed = false;
        foreach (var key in new[] { Key.Escape, Key.Back })
            if (!pause.Contains(InputBinding.OfKey(key)))
            {
                pause.Insert(key == Key.Escape ? 0 : Math.Min(1, pause.Count), InputBinding.OfKey(key));
                pauseFixed = true;
            }
        if (pauseFixed)
        {
            bindings.Set(InputBindings.Pause, pause.ToArray());
            repaired++;
        }
        var defaults = new InputBindings();
        foreach (var row in Rows)
        {
            foreach (bool pad in new[] { false, true })
            {
                var list = new List<InputBinding>(bindings.Get(row.Action));
                if (list.Exists(b => IsPad(b) == pad && (b.Kind == InputBindingKind.GamepadAxis || InRow(b, row)))) continue;
                bool added = false;
                foreach (var d in defaults.Get(row.Action))
                {
                    if (IsPad(d) != pad || (d.Kind != InputBindingKind.GamepadAxis && !InRow(d, row))) continue;
                    if (d.Kind != InputBindingKind.GamepadAxis && TakenElsewhere(bindings, row, d)) continue;
                    if (list.Contains(d)) continue;
                    list.Add(d);
                    added = true;
                }
                if (!added) continue;
                bindings.Set(row.Action, list.ToArray());
                repaired++;
            }
        }
        return repaired;
    }

    private static bool IsPad(InputBinding b) => b.Kind != InputBindingKind.Key;

    private static bool TakenElsewhere(InputBindings bindings, BindingRow row, InputBinding input)
    {
        foreach (var other in Rows)
            if (other != row && bindings.Get(other.Action).Any(b => SameInput(b, input) && InRow(b, other)))
                return true;
        return false;
    }

    private static bool SameInput(InputBinding a, InputBinding b) =>
        a.Kind == b.Kind && (a.Kind == InputBindingKind.Key ? a.Key == b.Key : a.Button == b.Button);

    public void ResetBindings()
    {
        Settings.ResetBindings();
        Refresh();
    }
}
