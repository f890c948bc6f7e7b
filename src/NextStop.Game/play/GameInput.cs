using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The game's reading of the input model.</summary>
public static class GameInput
{
    /// <summary>Escape (the device's Back key), P or the pad's Start went down this frame.</summary>
    public static bool PausePressed(World world) => world.Input.ActionDown(InputBindings.Pause);
}
