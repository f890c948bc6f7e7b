namespace NextStop.Engine;

public sealed partial class World
{
    public RenderSettings RenderSettings { get; } = new();
}
