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

    /// <summary>The glow once the night lights are fully on (see <see cref="RenderSettings.LampLight"/>); none keeps the emissive.</summary>
    public Color? NightEmissive { get; set; }

    /// <summary>
    /// Light thrown on a surface (a lamp's pool, a headlight's beam): its vertex colours are added to what lies
    /// beneath, scaled by the scene's lamp light, after the opaque surfaces; nothing is drawn while the lamps are off.
    /// </summary>
    public bool LightPool { get; set; }

    public TexturePattern? Texture { get; set; }

    /// <summary>Texture repeats per texture-coordinate unit.</summary>
    public Vector2 TextureTiling { get; set; } = Vector2.One;

    /// <summary>Ignores light (sky, signs, markers); fog still applies.</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn after the opaque surfaces, blended, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Both faces are drawn (thin parts: flags, leaves, signs).</summary>
    public bool DoubleSided { get; set; }

    public bool IsTransparent => !LightPool && (Transparent || Color.A < 0.999f);

    /// <summary>The glow at a lamp light between 0 (day) and 1 (night).</summary>
    public Color EmissiveAt(float lampLight) => NightEmissive is { } night ? Color.Lerp(Emissive, night, lampLight) : Emissive;

    public override string ToString() => Name;
}
