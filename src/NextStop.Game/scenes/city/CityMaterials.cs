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

    /// <summary>
    /// Lamp posts: vertex-coloured like <see cref="Plain"/>, fading out from 60 m, gone by 130 m, where a post
    /// under a pixel wide would only flicker as the bus moves.
    /// </summary>
    public static readonly Material Thin = new("Town thin", Color.White) { FadeOut = new Vector2(60f, 130f) };

    /// <summary>Roads and car parks: grain, repaired patches, cracks (8 m a tile).</summary>
    public static readonly Material Asphalt = new("Asphalt", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Asphalt, Color.FromHex(0x56575B), Color.FromHex(0x3C3D40), Size: 256, Seed: 3),
    };

    /// <summary>Paving slabs of pavements, plazas and flat roofs, 1 m each; kerb stones.</summary>
    public static readonly Material Paving = new("Paving", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Paving, Color.FromHex(0xBAB6AE), Color.FromHex(0xA8A296), Cells: 4, Size: 128, Seed: 4),
    };

    /// <summary>Lawns, swaying a little in the wind.</summary>
    public static readonly Material Grass = new("Grass", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Grass, Color.FromHex(0x4E7E36), Color.FromHex(0x6C9848), Size: 128, Seed: 5),
        TextureSway = new Vector2(0.004f, 0.003f),
    };

    /// <summary>
    /// Walls of framed windows with sills, some lit, and shopfronts with signs on the ground floor: white walls
    /// tinted per vertex. See <see cref="FacadeUv"/> for the rows.
    /// </summary>
    public static readonly Material Facade = new("Facade", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Facade, Color.White, Color.FromHex(0x2A3440), Size: 256, Seed: 6),
        EssentialTexture = true,
    };

    /// <summary>Road paint: lane lines, zebra crossings, worn by tyres.</summary>
    public static readonly Material Paint = new("Road paint", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.WornPaint, Color.FromHex(0xEEEEE6), Color.FromHex(0x6A6B6E), Size: 64, Seed: 2),
    };

    /// <summary>Lamps, lit windows and signs that glow at night.</summary>
    public static readonly Material Glow = new("Glow", Color.FromHex(0x3A3428))
    {
        Emissive = new Color(0.62f, 0.55f, 0.36f), NightEmissive = new Color(1f, 0.86f, 0.55f),
        // Lit panes lie 4 cm in front of their walls: far off the depth buffer cannot part them.
        DrawnAhead = true,
    };

    /// <summary>The light street lamps throw on the road and pavement, shown once the lamps are on.</summary>
    public static readonly Material LampPool = new("Lamp pool", Color.White) { LightPool = true, Unlit = true, DoubleSided = true };

    /// <summary>The warm colour at the middle of a lamp's pool.</summary>
    public static readonly Color LampPoolColor = new(0.7f, 0.54f, 0.32f);

    public static readonly Material Water = new("Water", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Water, Color.FromHex(0x2A5C78), Color.FromHex(0x3C7C98), Size: 128, Seed: 9),
        Emissive = new Color(0.03f, 0.05f, 0.07f),
        // The current runs along the river (north-south), ripples swaying across it.
        TextureScroll = new Vector2(0f, 0.035f),
        TextureSway = new Vector2(0.02f, 0.01f),
    };

    /// <summary>Glass panes of shelters and booths (drawn blended, so only on small props).</summary>
    public static readonly Material Glass = new("Glass", new Color(0.6f, 0.78f, 0.86f, 0.35f)) { DoubleSided = true };

    /// <summary>The metres one window cell of the facade texture spans (one storey).</summary>
    public const float Storey = 3.2f;

    /// <summary>Window cells per texture tile.</summary>
    public const int FacadeCells = 4;

    /// <summary>
    /// Texture coordinates on a facade: four windows a tile across; down the tile three rows of upper floors and,
    /// at the bottom, a shopfront. A ground floor reads the shopfront row (or an upper row, <paramref name="shop"/>
    /// false); upper floors read the three window rows from <paramref name="from"/>, the height their wall part
    /// starts at, so a part spans at most three storeys.
    /// </summary>
    public static Vector2 FacadeUv(float along, float height, float from = 0, bool shop = false)
    {
        float v = height < Storey && from < Storey
            ? (shop ? 1f : 0.75f) - height / (Storey * FacadeCells)
            : 0.75f - (height - from) / (Storey * FacadeCells);
        return new(along / (Storey * FacadeCells), v);
    }
}
