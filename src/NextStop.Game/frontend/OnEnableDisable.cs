using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Sits on the garage view: while it is shown the menu's canvas is drawn through the garage's camera and the
/// showroom's props are shown; when it is hidden the canvas goes back to the overlay and the props go.
/// </summary>
public sealed class OnEnableDisable : Behaviour
{
    public SceneObject Guns = null!;
    public Canvas canvas = null!;
    public Camera SelectionCamera = null!;

    protected override void OnActivate()
    {
        // The garage's interface is drawn through its camera, beneath the dialogs on the overlay canvases.
        SelectionCamera.Enabled = true;
        canvas.Camera = SelectionCamera;
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        Guns.SetActive(true);
    }

    protected override void OnDeactivate()
    {
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        if (Guns.IsAlive) Guns.SetActive(false);
        if (Alive(SelectionCamera)) SelectionCamera.Enabled = false;
    }
}
