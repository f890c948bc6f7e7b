namespace NextStop.Engine;

public sealed partial class World
{
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>The active renderers, cameras, lights and emitters.</summary>
    public RenderRegistry Rendering { get; } = new();

    /// <summary>The camera that draws the scene (null: a default view).</summary>
    public Camera? MainCamera => Rendering.MainCamera;
}
