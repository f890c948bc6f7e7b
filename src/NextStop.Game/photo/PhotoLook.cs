using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The colour filters of photo mode.</summary>
public enum PhotoFilter
{
    None,
    Warm,
    Mono,
    Vivid,
}

/// <summary>What photo mode changes in the look of the scene: a filter over the view and the time of day.</summary>
public static class PhotoLook
{
    public static readonly PhotoFilter[] Filters = Enum.GetValues<PhotoFilter>();

    public static ColorGrade Grade(PhotoFilter filter) => filter switch
    {
        PhotoFilter.Warm => new ColorGrade(1.08f, 1.04f, new Color(1.08f, 1f, 0.84f), 0.15f),
        PhotoFilter.Mono => new ColorGrade(0f, 1.12f, new Color(1.02f, 1f, 0.96f), 0.3f),
        PhotoFilter.Vivid => new ColorGrade(1.45f, 1.1f, Color.White, 0.1f),
        _ => ColorGrade.None,
    };

    /// <summary>Hours the time of day goes either way at most.</summary>
    public const int MaxHours = 4;

    /// <summary>The sun (or moon) is kept at least this high, degrees: below it the town would be lit from under the ground.</summary>
    public const float LowestSunDegrees = 2f;

    // The sky turns about the pole: north is -Z in this town (the sun rises over +X, stands over +Z at noon and
    // sets over -X), at a latitude of 50 degrees.
    private static readonly Vector3 Pole = Vector3.Normalize(new Vector3(0f, MathF.Sin(50f * Deg), -MathF.Cos(50f * Deg)));
    private static readonly Color Noon = new(1f, 0.97f, 0.9f);
    private static readonly Color Low = new(1f, 0.58f, 0.34f);
    private const float Deg = MathF.PI / 180f;

    /// <summary>Where the sun would be so many hours later (earlier when negative), as the sky turns.</summary>
    public static Vector3 SunAfter(Vector3 towardsSun, float hours)
    {
        var d = towardsSun.LengthSquared() > 1e-12f ? Vector3.Normalize(towardsSun) : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Pole, -hours * 15f * Deg)));
    }

    private static float Elevation(Vector3 towardsSun) => MathF.Asin(Math.Clamp(towardsSun.Y, -1f, 1f)) / Deg;

    /// <summary>Whether the sky's sun is still up that many hours from its own time.</summary>
    public static bool Reaches(SkyMaterial sky, int hours) =>
        Math.Abs(hours) <= MaxHours && Elevation(SunAfter(sky.SunDirection, hours)) >= LowestSunDegrees;

    /// <summary>
    /// The sky so many hours from its own time: the sun moved along its path, its light warmer as it sinks and
    /// whiter as it climbs, weaker and stronger with its height; a night sky's moon only moves. The sky itself when
    /// <paramref name="hours"/> is 0.
    /// </summary>
    public static SkyMaterial At(SkyMaterial sky, int hours)
    {
        if (hours == 0) return sky;
        var from = Vector3.Normalize(sky.SunDirection);
        var to = SunAfter(from, hours);
        float e0 = Elevation(from), e1 = Elevation(to);
        var color = sky.SunColor;
        float intensity = sky.SunIntensity;
        if (sky.Stars < 0.5f)
        {
            static float Warmth(float elevation) => Math.Clamp(1f - (elevation - 5f) / 25f, 0f, 1f);
            float warmer = Warmth(e1) - Warmth(e0);
            color = new Color(
                Math.Clamp(color.R + (Low.R - Noon.R) * warmer, 0f, 1f),
                Math.Clamp(color.G + (Low.G - Noon.G) * warmer, 0f, 1f),
                Math.Clamp(color.B + (Low.B - Noon.B) * warmer, 0f, 1f));
            float s0 = MathF.Max(MathF.Sin(e0 * Deg), 0.02f), s1 = MathF.Max(MathF.Sin(e1 * Deg), 0.02f);
            intensity *= Math.Clamp(MathF.Sqrt(s1 / s0), 0.55f, 1.5f);
        }
        return new SkyMaterial
        {
            Name = sky.Name + (hours > 0 ? " +" : " \u2212") + Math.Abs(hours) + " h",
            Zenith = sky.Zenith, Horizon = sky.Horizon, Ground = sky.Ground,
            SunDirection = to, SunColor = color, SunSize = sky.SunSize, SunIntensity = intensity,
            Cloudiness = sky.Cloudiness, CloudColor = sky.CloudColor, Stars = sky.Stars, LampLight = sky.LampLight,
            AmbientTint = sky.AmbientTint,
        };
    }

    /// <summary>How the time of day reads on the panel.</summary>
    public static string HoursText(int hours) => hours == 0 ? "As it is" : (hours > 0 ? "+" : "\u2212") + Math.Abs(hours) + " h";
}
