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
    internal readonly float[] Axes = new float[AxisCount];

    public bool Connected { get; internal set; }

    /// <summary>The device's name as the platform reports it, or empty.</summary>
    public string Name { get; internal set; } = "";

    public Vector2 LeftStick => new(Axes[(int)GamepadAxis.LeftX], Axes[(int)GamepadAxis.LeftY]);

    public Vector2 RightStick => new(Axes[(int)GamepadAxis.RightX], Axes[(int)GamepadAxis.RightY]);

    public float LeftTrigger => Axes[(int)GamepadAxis.LeftTrigger];

    public float RightTrigger => Axes[(int)GamepadAxis.RightTrigger];

    public float Axis(GamepadAxis axis) => (uint)axis < AxisCount ? Axes[(int)axis] : 0f;

    /// <summary>Went down this frame.</summary>
    public bool ButtonDown(GamepadButton b) => Valid(b) && Now[(int)b] && !Before[(int)b];

    public bool ButtonHeld(GamepadButton b) => Valid(b) && Now[(int)b];

    public bool ButtonUp(GamepadButton b) => Valid(b) && !Now[(int)b] && Before[(int)b];

    private static bool Valid(GamepadButton b) => b > GamepadButton.None && (int)b < ButtonCount;
}
