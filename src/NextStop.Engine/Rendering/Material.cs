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

    /// <summary>
    /// A live mirror whose picture is the surface's texture while the quality level draws it (unlit, across the
    /// surface's texture coordinates); without a picture the surface keeps its colour and texture.
    /// </summary>
    public MirrorView? LiveView { get; set; }

    /// <summary>
    /// Laid just in front of another surface (lit panes a few centimetres before a wall): drawn a few depth
    /// steps nearer the camera than it is, so that far off, where the depth buffer no longer tells the two
    /// apart, it still shows whole instead of notched by the wall behind.
    /// </summary>
    public bool DrawnAhead { get; set; }

    /// <summary>
    /// Thin things (poles, posts): from <see cref="Vector2.X"/> metres away they fade out, gone by
    /// <see cref="Vector2.Y"/>, where they would be under a pixel wide and only flicker as the camera moves.
    /// Zero: always drawn whole.
    /// </summary>
    public Vector2 FadeOut { get; set; }

    public bool FadesOut => FadeOut.Y > 0;

    /// <summary>
    /// The texture carries the surface's shape (a facade's windows), not only its grain: it is drawn at every
    /// detail level, at half size at the lowest, where other surfaces show their average colour.
    /// </summary>
    public bool EssentialTexture { get; set; }

    /// <summary>Texture repeats per texture-coordinate unit.</summary>
    public Vector2 TextureTiling { get; set; } = Vector2.One;

    /// <summary>Texture units a second the texture drifts by (water's current).</summary>
    public Vector2 TextureScroll { get; set; }

    /// <summary>Texture units the texture sways back and forth by, over a few seconds (wind on water and grass).</summary>
    public Vector2 TextureSway { get; set; }

    /// <summary>Where the texture has moved to at a time in seconds.</summary>
    public Vector2 TextureOffsetAt(double seconds)
    {
        if (TextureScroll == Vector2.Zero && TextureSway == Vector2.Zero) return Vector2.Zero;
        // Wrapped to one repeat so that the shader's float keeps its precision over a long session.
        var drift = new Vector2((float)(TextureScroll.X * seconds % 1.0), (float)(TextureScroll.Y * seconds % 1.0));
        float t = (float)(seconds % 1000.0);
        return drift + TextureSway * new Vector2(MathF.Sin(t * 1.3f), MathF.Sin(t * 0.9f + 1f));
    }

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
