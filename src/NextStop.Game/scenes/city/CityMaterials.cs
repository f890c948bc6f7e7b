using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The few materials the town is drawn with. Static geometry merges per material, so colour lives in the
/// vertices and only surfaces that need their own texture, glow or blending get a material of their own.
/// </summary>
public static class CityMaterials
{
    /// <summary>Vertex-coloured surfaces without a texture: kerbs, roofs, props, trees, hills.</summary>
    public static readonly Material Plain = new("Town plain", Color.White);

    public static readonly Material Asphalt = new("Asphalt", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Noise, Color.FromHex(0x3A3B3E), Color.FromHex(0x4C4D50), Cells: 24, Size: 128, Seed: 3),
    };

    /// <summary>Paving slabs of pavements and plazas.</summary>
    public static readonly Material Paving = new("Paving", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Checker, Color.FromHex(0xB4B0A8), Color.FromHex(0xA6A29A), Cells: 8, Size: 64),
    };

    public static readonly Material Grass = new("Grass", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Noise, Color.FromHex(0x4C7A34), Color.FromHex(0x6A9446), Cells: 16, Size: 128, Seed: 5),
    };

    /// <summary>Walls with a grid of windows: white walls tinted per vertex, dark glass.</summary>
    public static readonly Material Facade = new("Facade", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Windows, Color.White, Color.FromHex(0x2A3440), Cells: 4, Size: 64),
    };

    /// <summary>Road paint: lane lines, zebra crossings.</summary>
    public static readonly Material Paint = new("Road paint", Color.FromHex(0xE8E8E0));

    /// <summary>Lamps, lit windows and signs that glow at night.</summary>
    public static readonly Material Glow = new("Glow", Color.FromHex(0x3A3428))
    {
        Emissive = new Color(0.62f, 0.55f, 0.36f), NightEmissive = new Color(1f, 0.86f, 0.55f),
    };

    /// <summary>The light street lamps throw on the road and pavement, shown once the lamps are on.</summary>
    public static readonly Material LampPool = new("Lamp pool", Color.White) { LightPool = true, Unlit = true, DoubleSided = true };

    /// <summary>The warm colour at the middle of a lamp's pool.</summary>
    public static readonly Color LampPoolColor = new(0.7f, 0.54f, 0.32f);

    public static readonly Material Water = new("Water", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Noise, Color.FromHex(0x2A5C78), Color.FromHex(0x3C7C98), Cells: 12, Size: 64, Seed: 9),
        Emissive = new Color(0.03f, 0.05f, 0.07f),
    };

    /// <summary>Glass panes of shelters and booths (drawn blended, so only on small props).</summary>
    public static readonly Material Glass = new("Glass", new Color(0.6f, 0.78f, 0.86f, 0.35f)) { DoubleSided = true };

    /// <summary>The metres one window cell of the facade texture spans (one storey).</summary>
    public const float Storey = 3.2f;

    /// <summary>Window cells per texture tile.</summary>
    public const int FacadeCells = 4;

    public static Vector2 FacadeUv(float along, float height) => new(along / (Storey * FacadeCells), -height / (Storey * FacadeCells));
}
