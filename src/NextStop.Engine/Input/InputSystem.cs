using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// This frame's keys, pointer, gamepad and named actions. Polled first thing in the frame from
/// <see cref="Source"/>; "down" and "up" mean the change happened since the previous frame, so each reads true
/// for exactly one frame.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    internal const int KeyCount = (int)Key.Back + 1;

    /// <summary>Before the UI system, which hit-tests the pointer in the same stage.</summary>
    public const int InputOrder = int.MinValue + 1000;

    internal readonly bool[] KeysNow = new bool[KeyCount];
    internal readonly bool[] KeysTapped = new bool[KeyCount];
    private readonly bool[] _keysBefore = new bool[KeyCount];
    // Keys that made a window shortcut: they read as released until the player lets go of them.
    private readonly bool[] _swallowed = new bool[KeyCount];
    private readonly InputFeed _feed;

    private float[] _actionValue = Array.Empty<float>();
    private bool[] _actionHeld = Array.Empty<bool>();
    private bool[] _actionHeldBefore = Array.Empty<bool>();
    private bool[] _actionPressed = Array.Empty<bool>();
    private float[] _override = Array.Empty<float>();
    private bool[] _hasOverride = Array.Empty<bool>();
    private int _bindingsVersion = -1;
    private Vector2 _lastPointer;

    public InputSystem(World world) : base(world) => _feed = new InputFeed(this);

    public override int Order => InputOrder;

    /// <summary>Where input comes from; null reads as nothing held.</summary>
    public IInputSource? Source { get; set; }

    public InputBindings Bindings { get; } = new();

    public PointerState Pointer { get; } = new();

    public GamepadState Gamepad { get; } = new();

    /// <summary>Fingers on the screen (the held mouse counts as one when there is no touch screen).</summary>
    public TouchState Touches { get; } = new();

    /// <summary>Frames polled so far.</summary>
    public long Frame { get; private set; }

    /// <summary>
    /// True while something above the game (a full-screen ad) takes the keys and the gamepad: they read as
    /// nothing held, and actions as zero. The devices are still tracked, so a key held across the block does not
    /// read as pressed when the block ends. The pointer is left to the UI, whose topmost element takes it.
    /// </summary>
    public bool Blocked
    {
        get => _blocked;
        set
        {
            _blocked = value;
            Gamepad.Blocked = value;
        }
    }

    private bool _blocked;

    /// <summary>The key went down this frame.</summary>
    public bool KeyDown(Key key) => !_blocked && RawKeyDown(key);

    public bool KeyHeld(Key key) => !_blocked && Valid(key) && KeysNow[(int)key];

    /// <summary>The key went up this frame (also when it went down again: a press noted while it was held).</summary>
    public bool KeyUp(Key key) => !_blocked && Valid(key)
        && ((!KeysNow[(int)key] && _keysBefore[(int)key]) || (KeysTapped[(int)key] && (!KeysNow[(int)key] || _keysBefore[(int)key])));

    /// <summary>The key went down this frame, whether or not the keys are blocked (for what blocks them).</summary>
    internal bool RawKeyDown(Key key) => Valid(key) && ((KeysNow[(int)key] && !_keysBefore[(int)key]) || KeysTapped[(int)key]);

    public bool AnyKeyDown
    {
        get
        {
            for (int k = 1; k < KeyCount; k++) if (KeyDown((Key)k)) return true;
            return false;
        }
    }

    /// <summary>
    /// The action's value this frame: keys and buttons add their scale while held (clamped to -1..1), an axis
    /// wins when it reads further from zero. 0 for an unknown action.
    /// </summary>
    public float ActionValue(string action)
    {
        if (_blocked) return 0f;
        int i = Bindings.IndexOf(action);
        return i >= 0 && i < _actionValue.Length ? _actionValue[i] : 0f;
    }

    /// <summary>The action is held: a bound key or button is down or its value is at least half way.</summary>
    public bool ActionHeld(string action)
    {
        if (_blocked) return false;
        int i = Bindings.IndexOf(action);
        return i >= 0 && i < _actionHeld.Length && _actionHeld[i];
    }

    /// <summary>The action became held this frame, or one of its keys was pressed anew since the last frame.</summary>
    public bool ActionDown(string action)
    {
        if (_blocked) return false;
        int i = Bindings.IndexOf(action);
        return i >= 0 && i < _actionHeld.Length && ((_actionHeld[i] && !_actionHeldBefore[i]) || _actionPressed[i]);
    }

    /// <summary>The action stopped being held this frame.</summary>
    public bool ActionUp(string action)
    {
        if (_blocked) return false;
        int i = Bindings.IndexOf(action);
        return i >= 0 && i < _actionHeld.Length && !_actionHeld[i] && _actionHeldBefore[i];
    }

    protected internal override void OnInput() => Poll();

    /// <summary>One frame's poll: remember the last state, read the source, derive the actions.</summary>
    internal void Poll()
    {
        Frame++;
        Array.Copy(KeysNow, _keysBefore, KeyCount);
        Array.Clear(KeysNow);
        Array.Clear(KeysTapped);
        Array.Copy(Gamepad.Now, Gamepad.Before, GamepadState.ButtonCount);
        Array.Clear(Gamepad.Now);
        Array.Clear(Gamepad.Tapped);
        Array.Clear(Gamepad.Axes);
        var p = Pointer;
        p.HeldBefore = p.HeldNow;
        p.HeldNow = false;
        p.PressNoted = false;
        p.ReleaseNoted = false;
        p.Scroll = 0f;
        EnsureActionArrays();
        Array.Clear(_hasOverride);
        Touches.BeginFrame();

        try
        {
            Source?.Poll(_feed);
        }
        catch (Exception e)
        {
            // A broken device must not stop the game: this frame reads as nothing held.
            World.ReportError(null, e);
        }

        WindowShortcuts();

        p.Delta = p.Position - _lastPointer;
        _lastPointer = p.Position;
        if (p.Pressed) p.PressPosition = p.Position;
        Touches.EndFrame(p);
        UpdateActions();
        NoteDevice();
    }

    public const float MaxStickDeadZone = 0.5f;

    /// <summary>
    /// The player's dead zone for the sticks (0 to 0.5), in place of each binding's own; null keeps the bindings'.
    /// The triggers keep theirs.
    /// </summary>
    public float? StickDeadZone
    {
        get => _stickDeadZone;
        set => _stickDeadZone = value is { } v && float.IsFinite(v) ? Math.Clamp(v, 0f, MaxStickDeadZone) : null;
    }

    private float? _stickDeadZone;

    /// <summary>The device the player used last: prompts name its keys or buttons.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Keyboard;

    /// <summary>A key went down or a pad was used (a button, a stick or a trigger moved well off rest) this frame.</summary>
    public bool KeyOrPadUsed { get; private set; }

    private void NoteDevice()
    {
        bool key = false, pad = false;
        for (int k = 1; k < KeyCount && !key; k++) key = RawKeyDown((Key)k);
        if (!key && Gamepad.Connected)
        {
            for (var b = GamepadButton.South; b <= GamepadButton.RightStick && !pad; b++) pad = Gamepad.RawDown(b);
            for (int a = 0; a < GamepadState.AxisCount && !pad; a++) pad = MathF.Abs(Gamepad.RawAxis((GamepadAxis)a)) > 0.5f;
        }
        KeyOrPadUsed = key || pad;
        if (key) LastDevice = InputDevice.Keyboard;
        else if (pad) LastDevice = InputDevice.Gamepad;
        else if (Pointer.Present && Pointer.Pressed) LastDevice = InputDevice.Pointer;
    }

    /// <summary>
    /// F11 and Alt+Enter switch between full screen and a window, whatever has the focus, and the keys that did it
    /// never reach the UI or the actions (Alt+Enter must not also press the focused button). Taps count: a key
    /// that went down and up between two frames makes the shortcut as a held one does.
    /// </summary>
    private void WindowShortcuts()
    {
        for (int k = 1; k < KeyCount; k++)
        {
            if (!_swallowed[k]) continue;
            // Held on since the shortcut: still hidden. Let go, or pressed anew: the key is the player's again.
            if (KeysNow[k] && !KeysTapped[k]) KeysNow[k] = false;
            else _swallowed[k] = false;
        }
        bool alt = RawKeyHeldOrDown(Key.LeftAlt) || RawKeyHeldOrDown(Key.RightAlt);
        bool toggled = false;
        if (RawKeyDown(Key.F11)) toggled = Swallow(Key.F11);
        if (alt && RawKeyDown(Key.Enter)) toggled = Swallow(Key.Enter);
        if (alt && RawKeyDown(Key.KeypadEnter)) toggled = Swallow(Key.KeypadEnter);
        if (toggled) World.App.Window.Fullscreen = !World.App.Window.Fullscreen;
    }

    private bool Swallow(Key key)
    {
        _swallowed[(int)key] = true;
        KeysNow[(int)key] = KeysTapped[(int)key] = false;
        // Not "released this frame" either.
        _keysBefore[(int)key] = false;
        return true;
    }

    private bool RawKeyHeldOrDown(Key key) => KeysNow[(int)key] || KeysTapped[(int)key];

    internal void SetOverride(string action, float value)
    {
        if (!Bindings.Has(action)) Bindings.Clear(action);
        EnsureActionArrays();
        int i = Bindings.IndexOf(action);
        _override[i] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        _hasOverride[i] = true;
    }

    private void EnsureActionArrays()
    {
        if (_bindingsVersion == Bindings.Version && _actionValue.Length == Bindings.ActionCount) return;
        _bindingsVersion = Bindings.Version;
        int n = Bindings.ActionCount;
        if (_actionValue.Length == n) return;
        Array.Resize(ref _actionValue, n);
        Array.Resize(ref _actionHeld, n);
        Array.Resize(ref _actionHeldBefore, n);
        Array.Resize(ref _actionPressed, n);
        Array.Resize(ref _override, n);
        Array.Resize(ref _hasOverride, n);
    }

    private void UpdateActions()
    {
        for (int a = 0; a < _actionValue.Length; a++)
        {
            _actionHeldBefore[a] = _actionHeld[a];
            float digital = 0f, analogue = 0f;
            bool held = false, pressed = false;
            var list = Bindings.At(a);
            for (int b = 0; b < list.Count; b++)
            {
                var bind = list[b];
                switch (bind.Kind)
                {
                    case InputBindingKind.Key:
                        // A key pressed and released between two polls holds the action for this one frame. Read
                        // raw: the actions follow the devices while blocked, so nothing reads as pressed after.
                        if (Valid(bind.Key) && KeysNow[(int)bind.Key]) { digital += bind.Scale; held = true; }
                        else if (RawKeyDown(bind.Key)) held = true;
                        if (RawKeyDown(bind.Key)) pressed = true;
                        break;
                    case InputBindingKind.GamepadButton:
                        // As with keys, a button tapped between two polls holds the action for this one frame.
                        if (!Gamepad.Connected) break;
                        if (Gamepad.RawHeld(bind.Button)) { digital += bind.Scale; held = true; }
                        else if (Gamepad.RawDown(bind.Button)) held = true;
                        if (Gamepad.RawDown(bind.Button)) pressed = true;
                        break;
                    default:
                        if (!Gamepad.Connected) break;
                        float raw = Gamepad.RawAxis(bind.Axis);
                        float mag = MathF.Abs(raw);
                        float dead = StickDeadZone is { } sd && bind.Axis is not (GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) ? sd : bind.DeadZone;
                        if (mag <= dead) break;
                        // Rescale past the dead zone so the value still reaches full deflection.
                        float v = MathF.Sign(raw) * (mag - dead) / (1f - dead) * bind.Scale;
                        if (MathF.Abs(v) > MathF.Abs(analogue)) analogue = v;
                        break;
                }
            }
            float value = Math.Clamp(digital, -1f, 1f);
            if (MathF.Abs(analogue) > MathF.Abs(value)) value = Math.Clamp(analogue, -1f, 1f);
            if (_hasOverride[a]) value = _override[a];
            _actionValue[a] = value;
            _actionHeld[a] = (held && !_hasOverride[a]) || MathF.Abs(value) >= 0.5f;
            _actionPressed[a] = pressed && !_hasOverride[a];
        }
    }

    private static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;
}

/// <summary>The kinds of device a player plays with.</summary>
public enum InputDevice
{
    Keyboard,
    Gamepad,
    /// <summary>A mouse or a touch screen.</summary>
    Pointer,
}
