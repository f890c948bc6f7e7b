using System.Numerics;

namespace NextStop.Engine;

/// <summary>A sky look: zenith and horizon colours and the sun or moon.</summary>
public sealed class SkyMaterial
{
    public string Name { get; init; } = "Sky";
    public Color Zenith { get; init; } = Color.FromHex(0x3F7FD0);
    public Color Horizon { get; init; } = Color.FromHex(0xBFD8F0);
    public Color Ground { get; init; } = Color.FromHex(0x6A6A60);

    /// <summary>Direction towards the sun or moon (normalised when used).</summary>
    public Vector3 SunDirection { get; init; } = new(0.35f, 0.6f, 0.45f);

    /// <summary>Colour of the disc; it also colours the sunlight when the scene has no light of its own.</summary>
    public Color SunColor { get; init; } = new(1f, 0.95f, 0.8f);

    /// <summary>Apparent diameter of the disc in degrees (0: no disc).</summary>
    public float SunSize { get; init; } = 4f;

    /// <summary>Strength of the sunlight this sky gives when the scene has no light of its own.</summary>
    public float SunIntensity { get; init; } = 0.9f;

    /// <summary>0 clear to 1 overcast: grey cloud patches over the dome.</summary>
    public float Cloudiness { get; init; }

    public Color CloudColor { get; init; } = new(0.85f, 0.86f, 0.88f);

    /// <summary>0 none to 1 many: stars in the upper sky (for night skies).</summary>
    public float Stars { get; init; }

    /// <summary>How far the street lamps are on under this sky, 0 (day) to 1 (night).</summary>
    public float LampLight { get; init; }

    /// <summary>Colour the ambient light is multiplied by; without one, a light mix of horizon and zenith.</summary>
    public Color? AmbientTint { get; init; }

    public Color EffectiveAmbientTint => AmbientTint ?? Color.Lerp(Color.Lerp(Horizon, Zenith, 0.3f), Color.White, 0.45f);
}
