using System.Numerics;

namespace NextStop.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the screen, on top of every camera's image, without a camera.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// Bound to a camera: drawn only while that camera renders, beneath every overlay canvas. Without a camera it
    /// draws as an overlay.
    /// </summary>
    ScreenSpaceCamera,
}

public enum CanvasScaleMode
{
    /// <summary>Scale by the smaller of the width and height ratios: the reference layout always fits.</summary>
    Shrink,

    /// <summary>Scale by the larger ratio: the reference layout always covers the screen.</summary>
    Expand,

    /// <summary>Blend the width and height ratios by <see cref="Canvas.MatchWidthOrHeight"/> (geometric blend).</summary>
    MatchWidthOrHeight,

    /// <summary>One reference pixel is one screen pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a UI tree. Its scene object covers the screen; descendants with <see cref="UiRect"/>s are laid out
/// inside it against the reference resolution, scaled to the window. Higher sort orders draw on top.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>
    /// The camera a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas is drawn through. Typed as a component so
    /// the UI does not depend on the renderer; any camera component fits.
    /// </summary>
    public Component? Camera { get; set; }

    /// <summary>Distance of a camera-bound canvas in front of its camera, kept for the renderer.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Shrink;

    /// <summary>0 follows the width, 1 the height (only for <see cref="CanvasScaleMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>
    /// The canvas takes the player's whole UI scale, above 1 too: its elements sit along the screen's edges with
    /// room between them (a HUD), unlike a menu laid out to fill the screen.
    /// </summary>
    public bool FollowsUserScale { get; set; }

    // The scale the UI found this canvas's elements keep clear at, for the screen, the asked scale and the number
    // of elements shown it was found for.
    internal Vector2 FitScreen;
    internal float FitAsked;
    internal int FitShown = -1;
    internal float FitScale = 1f;

    /// <summary>Whether arrow keys and the d-pad move focus between this canvas's buttons.</summary>
    public bool Navigation { get; set; } = true;

    /// <summary>Screen pixels per reference pixel at this screen size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        float rw = ReferenceResolution.X > 0 ? screenWidth / ReferenceResolution.X : 1f;
        float rh = ReferenceResolution.Y > 0 ? screenHeight / ReferenceResolution.Y : 1f;
        float s = ScaleMode switch
        {
            CanvasScaleMode.Expand => MathF.Max(rw, rh),
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f,
                float.Lerp(MathF.Log2(MathF.Max(rw, 1e-6f)), MathF.Log2(MathF.Max(rh, 1e-6f)), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Min(rw, rh),
        };
        return float.IsFinite(s) && s > 0f ? s : 1f;
    }

    /// <summary>True when the canvas is drawn and takes the pointer.</summary>
    public bool IsShown =>
        IsActiveAndEnabled && (RenderMode == CanvasRenderMode.ScreenSpaceOverlay || Camera == null || Camera.IsActiveAndEnabled);

    protected internal override void OnCreate() => World.Ui.Made(this);

    protected internal override void OnActivate() => World.Ui.Register(this);

    protected internal override void OnDeactivate() => World.Ui.Unregister(this);

    protected internal override void OnDestroy() => World.Ui.Unregister(this);
}
