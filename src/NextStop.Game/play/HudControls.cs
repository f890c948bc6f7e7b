using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The on-screen driving controls show with the HUD: not during loading, cut scenes or dialogs.</summary>
public sealed class HudControls : Behaviour
{
    public GameplayScript_Handler Gsh = null!;
    public Minimap? Map;

    // The HUD is hidden until the level opens; its map is drawn now, while the loading screen is up.
    protected override void OnStart() => Map?.PrepareRoute();

    protected override void OnLateTick()
    {
        bool hud = Alive(Gsh) && Gsh.gpButtons.Length > 0 && Gsh.gpButtons[0].ActiveSelf;
        World.Vehicles.OnScreenControlsEnabled = hud && Gsh.PlayerHasControl;
    }

    protected override void OnDeactivate() => World.Vehicles.OnScreenControlsEnabled = false;
}
