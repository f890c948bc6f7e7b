using System.Numerics;

namespace NextStop.Engine;

/// <summary>The mouse or the first touch, in screen pixels from the top-left corner.</summary>
public sealed class PointerState
{
    internal bool HeldNow;
    internal bool HeldBefore;
    internal bool PressNoted;
    internal bool ReleaseNoted;

    /// <summary>False until a source has reported a position (a touch screen with no finger down).</summary>
    public bool Present { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel steps this frame (positive away from the player).</summary>
    public float Scroll { get; internal set; }

    /// <summary>Went down this frame.</summary>
    public bool Pressed => (HeldNow && !HeldBefore) || PressNoted;

    public bool Held => HeldNow;

    /// <summary>Went up this frame.</summary>
    public bool Released => (!HeldNow && HeldBefore) || ReleaseNoted;

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost UI element under the pointer (an object with a rect that takes the pointer), or null.</summary>
    public SceneObject? Over { get; internal set; }

    /// <summary>The button under the pointer that would take a click, or null.</summary>
    public Button? OverButton { get; internal set; }

    /// <summary>True when the UI or the immediate-mode GUI takes the pointer here; game controls should ignore it.</summary>
    public bool OverUi { get; internal set; }
}

/// <summary>The first connected gamepad.</summary>
public sealed class GamepadState
{
    internal const int ButtonCount = (int)GamepadButton.RightStick + 1;
    internal const int AxisCount = (int)GamepadAxis.RightTrigger + 1;

    internal readonly bool[] Now = new bool[ButtonCount];
    internal readonly bool[] Before = new bool[ButtonCount];

    // Went down since the last poll, whether or not still held: a press and release between two polls.
    internal readonly bool[] Tapped = new bool[ButtonCount];
    internal readonly float[] Axes = new float[AxisCount];

    public bool Connected { get; internal set; }

    /// <summary>Set with <see cref="InputSystem.Blocked"/>: buttons and axes read as untouched.</summary>
    internal bool Blocked;

    /// <summary>The device's name as the platform reports it, or empty.</summary>
    public string Name { get; internal set; } = "";

    public Vector2 LeftStick => new(Axis(GamepadAxis.LeftX), Axis(GamepadAxis.LeftY));

    public Vector2 RightStick => new(Axis(GamepadAxis.RightX), Axis(GamepadAxis.RightY));

    public float LeftTrigger => Axis(GamepadAxis.LeftTrigger);

    public float RightTrigger => Axis(GamepadAxis.RightTrigger);

    public float Axis(GamepadAxis axis) => Blocked ? 0f : RawAxis(axis);

    /// <summary>Went down this frame.</summary>
    public bool ButtonDown(GamepadButton b) => !Blocked && RawDown(b);

    public bool ButtonHeld(GamepadButton b) => !Blocked && RawHeld(b);

    /// <summary>Went up this frame (also when it went down again: a press noted while it was held).</summary>
    public bool ButtonUp(GamepadButton b) => !Blocked && Valid(b)
        && ((!Now[(int)b] && Before[(int)b]) || (Tapped[(int)b] && (!Now[(int)b] || Before[(int)b])));

    internal float RawAxis(GamepadAxis axis) => (uint)axis < AxisCount ? Axes[(int)axis] : 0f;

    internal bool RawDown(GamepadButton b) => Valid(b) && ((Now[(int)b] && !Before[(int)b]) || Tapped[(int)b]);

    internal bool RawHeld(GamepadButton b) => Valid(b) && Now[(int)b];

    private static bool Valid(GamepadButton b) => b > GamepadButton.None && (int)b < ButtonCount;
}
