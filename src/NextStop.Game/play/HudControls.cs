using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The on-screen driving controls show with the HUD: not during loading, cut scenes or dialogs.</summary>
public sealed class HudControls : Behaviour
{
    public GameplayScript_Handler Gsh = null!;
    public Minimap? Map;

    /// <summary>The speed and fuel panel: in the cockpit the dashboard shows them, and the panel would hide the wheel.</summary>
    public SceneObject? Gauges;

    private SceneObject? _bus;
    private BusCameraRig? _rig;

    // The HUD is hidden until the level opens; its map is drawn now, while the loading screen is up.
    protected override void OnStart() => Map?.PrepareRoute();

    protected override void OnLateTick()
    {
        bool hud = Alive(Gsh) && Gsh.gpButtons.Length > 0 && Gsh.gpButtons[0].ActiveSelf;
        World.Vehicles.OnScreenControlsEnabled = hud && Gsh.PlayerHasControl;
        if (Gauges == null || !hud) return;
        var bus = Gsh.SelectedBusObject;
        if (!ReferenceEquals(bus, _bus))
        {
            _bus = bus;
            _rig = bus?.FindChild(BusFactory.CameraRigName)?.GetComponent<BusCameraRig>();
        }
        bool cockpit = _rig != null && _rig.CockpitPartsHidden;
        if (Gauges.ActiveSelf == cockpit) Gauges.SetActive(!cockpit);
    }

    protected override void OnDeactivate() => World.Vehicles.OnScreenControlsEnabled = false;
}
