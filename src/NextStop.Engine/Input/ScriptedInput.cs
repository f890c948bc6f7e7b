using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// An input source driven by a test: keys, pointer, gamepad and action values stay as set until changed, and
/// reach the game through the same model the devices fill.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _taps = new();
    private readonly HashSet<GamepadButton> _buttons = new();
    private readonly HashSet<GamepadButton> _buttonTaps = new();
    private readonly Dictionary<GamepadAxis, float> _axes = new();
    private readonly Dictionary<string, float> _actions = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Vector2> _touches = new();

    private bool _pointerHeld, _pointerPressNoted, _pointerReleaseNoted;

    public Vector2 PointerPosition { get; set; } = new(-1, -1);

    /// <summary>
    /// Whether the pointer is down. Each change counts as an event of its own, as a device reports it: a press
    /// and a release set between two frames reach the next frame as one click.
    /// </summary>
    public bool PointerHeld
    {
        get => _pointerHeld;
        set
        {
            if (value == _pointerHeld) return;
            _pointerHeld = value;
            if (value) _pointerPressNoted = true;
            else _pointerReleaseNoted = true;
        }
    }

    /// <summary>Before the first move the pointer is absent, like a touch screen with no finger down.</summary>
    public bool PointerPresent { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Puts a key down; held and released again before the next frame, it reaches that frame as one press.</summary>
    public void Hold(Key key)
    {
        if (_keys.Add(key)) _taps.Add(key);
    }

    public void Release(Key key) => _keys.Remove(key);

    /// <summary>Down and up within the next frame.</summary>
    public void Tap(Key key) => _taps.Add(key);

    /// <summary>Puts a pad button down; held and released again before the next frame, it reaches that frame as one press.</summary>
    public void Hold(GamepadButton button)
    {
        GamepadConnected = true;
        if (_buttons.Add(button)) _buttonTaps.Add(button);
    }

    public void Release(GamepadButton button) => _buttons.Remove(button);

    /// <summary>Down and up within the next frame.</summary>
    public void Tap(GamepadButton button)
    {
        GamepadConnected = true;
        _buttonTaps.Add(button);
    }

    public void SetAxis(GamepadAxis axis, float value)
    {
        GamepadConnected = true;
        _axes[axis] = value;
    }

    public void SetAction(string action, float value) => _actions[action] = value;

    public void ClearAction(string action) => _actions.Remove(action);

    /// <summary>Puts a finger down (or moves it) at a screen point.</summary>
    public void Touch(int id, Vector2 position) => _touches[id] = position;

    public void Lift(int id) => _touches.Remove(id);

    public void MovePointer(Vector2 position)
    {
        PointerPresent = true;
        PointerPosition = position;
    }

    /// <summary>Lets go of everything.</summary>
    public void ReleaseAll()
    {
        _keys.Clear();
        _taps.Clear();
        _buttons.Clear();
        _buttonTaps.Clear();
        _axes.Clear();
        _actions.Clear();
        _touches.Clear();
        _pointerHeld = _pointerPressNoted = _pointerReleaseNoted = false;
    }

    public void Poll(InputFeed feed)
    {
        foreach (var k in _keys) feed.SetKey(k, true);
        foreach (var k in _taps) feed.NoteKeyPressed(k);
        _taps.Clear();
        if (PointerPresent)
        {
            feed.SetPointer(PointerPosition, _pointerHeld);
            if (_pointerPressNoted) feed.NotePointerPressed();
            if (_pointerReleaseNoted) feed.NotePointerReleased();
        }
        _pointerPressNoted = _pointerReleaseNoted = false;
        feed.SetGamepadConnected(GamepadConnected, GamepadConnected ? "scripted" : "");
        foreach (var b in _buttons) feed.SetGamepadButton(b, true);
        foreach (var b in _buttonTaps) feed.NoteGamepadButtonPressed(b);
        _buttonTaps.Clear();
        foreach (var (axis, v) in _axes) feed.SetGamepadAxis(axis, v);
        foreach (var (action, v) in _actions) feed.OverrideAction(action, v);
        foreach (var (id, p) in _touches) feed.AddTouch(id, p);
    }
}
