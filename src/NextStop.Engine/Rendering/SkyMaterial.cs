namespace NextStop.Engine;

/// <summary>A sky look: zenith and horizon colours and the sun or moon.</summary>
public sealed class SkyMaterial
{
    public string Name { get; init; } = "Sky";
    public Color Zenith { get; init; } = Color.FromHex(0x3F7FD0);
    public Color Horizon { get; init; } = Color.FromHex(0xBFD8F0);
    public Color Ground { get; init; } = Color.FromHex(0x6A6A60);
}
