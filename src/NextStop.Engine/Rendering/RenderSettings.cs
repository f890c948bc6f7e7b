namespace NextStop.Engine;

/// <summary>Scene-wide look: the sky material, the flat ambient colour and fog.</summary>
public sealed class RenderSettings
{
    public SkyMaterial? Sky { get; set; }

    public Color AmbientColor { get; set; } = new(0.5f, 0.5f, 0.5f);
}
