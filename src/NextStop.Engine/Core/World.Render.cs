namespace NextStop.Engine;

public sealed partial class World
{
    /// <summary>The look of the scene on screen; inside a scene builder, the look of the scene being built.</summary>
    public RenderSettings RenderSettings { get; internal set; } = new();

    /// <summary>The active renderers, cameras, lights and emitters.</summary>
    public RenderRegistry Rendering { get; } = new();

    /// <summary>The light, fog and sky shown this frame, blended from the last when the scene's change.</summary>
    public LightBlend Lighting { get; }

    /// <summary>The camera that draws the scene (null: a default view).</summary>
    public Camera? MainCamera => Rendering.MainCamera;
}
