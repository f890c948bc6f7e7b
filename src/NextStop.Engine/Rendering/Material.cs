using System.Numerics;

namespace NextStop.Engine;

/// <summary>How a surface looks: colour, glow, an optional generated texture, lit or unlit, transparency.</summary>
public sealed class Material
{
    public Material() { }

    public Material(string name) => Name = name;

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; } = "Material";

    /// <summary>Multiplies the texture and the vertex colours; its alpha below 1 makes the surface transparent.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Added after lighting, so it shows in the dark (lamps, screens, signs).</summary>
    public Color Emissive { get; set; } = Color.Black;

    public TexturePattern? Texture { get; set; }

    /// <summary>Texture repeats per texture-coordinate unit.</summary>
    public Vector2 TextureTiling { get; set; } = Vector2.One;

    /// <summary>Ignores light (sky, signs, markers); fog still applies.</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn after the opaque surfaces, blended, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Both faces are drawn (thin parts: flags, leaves, signs).</summary>
    public bool DoubleSided { get; set; }

    public bool IsTransparent => Transparent || Color.A < 0.999f;

    public override string ToString() => Name;
}
