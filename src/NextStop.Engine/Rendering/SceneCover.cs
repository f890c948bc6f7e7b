namespace NextStop.Engine;

/// <summary>
/// Marks an opaque panel that covers the whole screen (a loading screen): while one is active the 3D scene
/// behind it is not drawn, since none of it would show and a software rasteriser would still shade every pixel.
/// </summary>
public sealed class SceneCover : Component
{
    protected internal override void OnActivate() => World.Rendering.Add(this);

    protected internal override void OnDeactivate() => World.Rendering.Remove(this);
}
