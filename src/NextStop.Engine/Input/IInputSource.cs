using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// Fills the input model once per frame: the backend's devices on the desktop, a script in tests. Report what is
/// held now; the model works out what went down or up since the last frame.
/// </summary>
public interface IInputSource
{
    void Poll(InputFeed feed);
}

/// <summary>What a source writes into during its poll. Everything not written this frame reads released.</summary>
public sealed class InputFeed
{
    private readonly InputSystem _input;

    internal InputFeed(InputSystem input) => _input = input;

    public void SetKey(Key key, bool held)
    {
        if (key > Key.None && (int)key < InputSystem.KeyCount) _input.KeysNow[(int)key] = held;
    }

    /// <summary>
    /// The key went down since the last poll, whether or not it is still held: it reads as down for this frame,
    /// so a press and release between two polls is one press.
    /// </summary>
    public void NoteKeyPressed(Key key)
    {
        if (key > Key.None && (int)key < InputSystem.KeyCount) _input.KeysTapped[(int)key] = true;
    }

    /// <summary>The key went down and up again within the frame: still reads as down for this one frame.</summary>
    public void NoteKeyTapped(Key key) => NoteKeyPressed(key);

    /// <summary>The pointer's position (screen pixels) and whether its button or finger is down.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        var p = _input.Pointer;
        p.Present = true;
        p.Position = position;
        p.HeldNow = held;
    }

    /// <summary>The pointer went down since the last poll (it may be up again by now).</summary>
    public void NotePointerPressed() => _input.Pointer.PressNoted = true;

    /// <summary>The pointer went up since the last poll (it may be down again by now).</summary>
    public void NotePointerReleased() => _input.Pointer.ReleaseNoted = true;

    /// <summary>A press that began and ended within the frame.</summary>
    public void NotePointerTapped()
    {
        NotePointerPressed();
        NotePointerReleased();
    }

    /// <summary>A finger on the screen this frame, by the platform's id for it (up to ten).</summary>
    public void AddTouch(int id, Vector2 position) => _input.Touches.Add(id, position);

    public void SetScroll(float steps) => _input.Pointer.Scroll = steps;

    public void SetGamepadConnected(bool connected, string name = "")
    {
        _input.Gamepad.Connected = connected;
        _input.Gamepad.Name = name;
    }

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        if (button > GamepadButton.None && (int)button < GamepadState.ButtonCount) _input.Gamepad.Now[(int)button] = held;
    }

    /// <summary>
    /// The button went down since the last poll, whether or not it is still held: it reads as down for this
    /// frame, so a quick tap between two polls is one press.
    /// </summary>
    public void NoteGamepadButtonPressed(GamepadButton button)
    {
        if (button > GamepadButton.None && (int)button < GamepadState.ButtonCount) _input.Gamepad.Tapped[(int)button] = true;
    }

    /// <summary>Sticks -1..1, triggers 0..1; values outside are clamped.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis >= GamepadState.AxisCount) return;
        if (float.IsNaN(value)) value = 0f;
        bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        _input.Gamepad.Axes[(int)axis] = Math.Clamp(value, trigger ? 0f : -1f, 1f);
    }

    /// <summary>Forces an action's value this frame, whatever its bindings say (scripted tests).</summary>
    public void OverrideAction(string action, float value) => _input.SetOverride(action, value);
}
