namespace NextStop.Engine;

public sealed partial class World
{
    private InputSystem? _input;

    /// <summary>Keys, pointer, gamepad and named actions of this frame.</summary>
    public InputSystem Input => _input ??= AddSystem(new InputSystem(this));
}
