namespace NextStop.Engine;

/// <summary>Scene-wide look: the sky material, the flat ambient colour and fog.</summary>
public sealed class RenderSettings
{
    public SkyMaterial? Sky { get; set; }

    /// <summary>Skies a scene will swap to while it runs; the renderer prepares them when the scene loads.</summary>
    public List<SkyMaterial> PreparedSkies { get; } = new();

    /// <summary>
    /// Flat ambient light; it is multiplied by the sky's tint, so grey (0.5) reads as an overcast day and white
    /// as a bright one under the same sky.
    /// </summary>
    public Color AmbientColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public FogSettings Fog { get; } = new();

    /// <summary>
    /// How far the night lights are on, 0 (day) to 1: light pools on the ground (street lamps, headlights) are
    /// drawn this strong, and glowing materials move towards their night glow.
    /// </summary>
    public float LampLight { get; set; }

    /// <summary>0 dry to 1 soaked: surfaces facing up darken and catch the sky at grazing angles.</summary>
    public float Wetness { get; set; }

    /// <summary>Lightning, 0 none to 1 the brightest flash: it lights the whole scene and the sky for a moment.</summary>
    public float Flash { get; set; }

    /// <summary>
    /// The part of the world the town's shadow map covers (where the player can be); without one, everything
    /// static. Smaller is sharper.
    /// </summary>
    public Bounds? ShadowArea { get; set; }

    /// <summary>A colour treatment of the 3D view (photo filters); <see cref="ColorGrade.None"/> in play.</summary>
    public ColorGrade Grade { get; set; } = ColorGrade.None;

    /// <summary>Shown where no sky material is set.</summary>
    public static SkyMaterial DefaultSky { get; } = new() { Name = "Default sky" };

    public SkyMaterial EffectiveSky => Sky ?? DefaultSky;
}
