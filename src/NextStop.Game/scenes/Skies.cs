/*
 * Supplies the sky presets and keeps light and fog matched to the sky on show. Skies.All creates
 * the materials. SkyLight checks the effective sky in each late tick and, once it or the ambient
 * colour has changed, turns and tints the sun and derives the fog from the sky's colours and
 * cloudiness. LookRotation turns a direction into a rotation, for the sun here and for cameras and
 * lights in the scenes.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The eight skies of the weather presets, each a clearly different time and mood.</summary>
public static class Skies
{
    /// <summary>
    /// Each call makes new materials. SkyLight compares skies by reference, so an equal preset from
    /// a second call counts as a change. Values a preset leaves out keep the defaults of
    /// SkyMaterial.
    /// </summary>
    public static SkyMaterial[] All() => new[]
    {
        new SkyMaterial
        {
            // Directions point toward the sun and need not have length 1. Here the sun stands
            // about 60 degrees up, while Dusk's height of 0.06 puts it below 4 degrees.
            Name = "Clear noon", Zenith = Color.FromHex(0x2E6FD8), Horizon = Color.FromHex(0xB9D8F5), Ground = Color.FromHex(0x6B6A5E),
            SunDirection = new Vector3(0.3f, 0.85f, 0.4f), SunColor = new(1f, 0.97f, 0.88f), SunSize = 4f, SunIntensity = 1f, Cloudiness = 0.15f,
        },
        new SkyMaterial
        {
            Name = "Morning", Zenith = Color.FromHex(0x4C86D0), Horizon = Color.FromHex(0xF3D6A8), Ground = Color.FromHex(0x6E6658),
            SunDirection = new Vector3(0.8f, 0.28f, 0.5f), SunColor = new(1f, 0.86f, 0.62f), SunSize = 5f, SunIntensity = 0.85f, Cloudiness = 0.25f,
        },
        new SkyMaterial
        {
            Name = "Overcast", Zenith = Color.FromHex(0x7D8794), Horizon = Color.FromHex(0xC3C8CE), Ground = Color.FromHex(0x5E605F),
            SunDirection = new Vector3(0.2f, 0.7f, 0.5f), SunColor = new(0.9f, 0.92f, 0.95f), SunSize = 0f, SunIntensity = 0.45f, Cloudiness = 0.9f,
            CloudColor = new(0.72f, 0.74f, 0.78f),
        },
        new SkyMaterial
        {
            Name = "Storm", Zenith = Color.FromHex(0x30363F), Horizon = Color.FromHex(0x6F7782), Ground = Color.FromHex(0x3D403F),
            SunDirection = new Vector3(-0.3f, 0.6f, 0.5f), SunColor = new(0.75f, 0.8f, 0.9f), SunSize = 0f, SunIntensity = 0.3f, Cloudiness = 1f,
            CloudColor = new(0.42f, 0.45f, 0.5f), LampLight = 0.7f, AmbientTint = new(0.42f, 0.45f, 0.52f),
        },
        new SkyMaterial
        {
            Name = "Dusk", Zenith = Color.FromHex(0x23305C), Horizon = Color.FromHex(0xC77C6A), Ground = Color.FromHex(0x4A4040),
            SunDirection = new Vector3(-0.85f, 0.06f, 0.4f), SunColor = new(1f, 0.55f, 0.35f), SunSize = 6f, SunIntensity = 0.55f, Cloudiness = 0.3f,
            CloudColor = new(0.85f, 0.6f, 0.55f), Stars = 0.2f, LampLight = 0.85f, AmbientTint = new(0.46f, 0.4f, 0.52f),
        },
        new SkyMaterial
        {
            Name = "Sunset", Zenith = Color.FromHex(0x3E5FA8), Horizon = Color.FromHex(0xFF9A4D), Ground = Color.FromHex(0x5C4A3E),
            SunDirection = new Vector3(-0.9f, 0.12f, -0.3f), SunColor = new(1f, 0.66f, 0.38f), SunSize = 7f, SunIntensity = 0.75f, Cloudiness = 0.35f,
            CloudColor = new(1f, 0.75f, 0.6f), LampLight = 0.6f,
        },
        new SkyMaterial
        {
            Name = "Haze", Zenith = Color.FromHex(0xA7A08A), Horizon = Color.FromHex(0xDCCBA4), Ground = Color.FromHex(0x857A60),
            SunDirection = new Vector3(0.4f, 0.55f, 0.5f), SunColor = new(1f, 0.9f, 0.7f), SunSize = 5f, SunIntensity = 0.7f, Cloudiness = 0.5f,
            CloudColor = new(0.88f, 0.82f, 0.7f),
        },
        new SkyMaterial
        {
            Name = "Night", Zenith = Color.FromHex(0x060B1E), Horizon = Color.FromHex(0x1C2C52), Ground = Color.FromHex(0x15171C),
            SunDirection = new Vector3(0.4f, 0.7f, -0.4f), SunColor = new(0.65f, 0.75f, 1f), SunSize = 2.5f, SunIntensity = 0.16f, Cloudiness = 0.1f,
            // A dark blue night under a weak moon: what light there is comes from the lamps.
            Stars = 1f, LampLight = 1f, AmbientTint = new(0.12f, 0.15f, 0.27f),
        },
    };
}

/// <summary>Keeps the sun light and the fog in step with whatever sky the weather shows.</summary>
public sealed class SkyLight : Behaviour
{
    /// <summary>
    /// Optional: without it only the fog follows the sky. A sun assigned later is first set at the
    /// next change of sky or ambient colour.
    /// </summary>
    public DirectionalLight? Sun;
    /// <summary>
    /// Base distances, scaled by cloudiness when a sky is applied. Changing them has no effect
    /// until the next change is noticed.
    /// </summary>
    public float FogStart = 90f;
    public float FogEnd = 300f;
    private SkyMaterial? _applied;
    private Color _appliedAmbient;

    protected override void OnLateTick()
    {
        var settings = World.RenderSettings;
        var sky = settings.EffectiveSky;
        // Skips the work while nothing has changed. The sky is compared by reference, so editing
        // the current material in place goes unnoticed unless the ambient colour changes too.
        if (ReferenceEquals(sky, _applied) && settings.AmbientColor == _appliedAmbient) return;
        _applied = sky;
        _appliedAmbient = settings.AmbientColor;
        if (Sun != null)
        {
            var d = Vector3.Normalize(sky.SunDirection);
            // The light shines from the sun toward the ground.
            Sun.Transform.Rotation = LookRotation(-d);
            Sun.Color = sky.SunColor;
            Sun.Intensity = sky.SunIntensity;
        }
        // Mostly the horizon's colour with 15 percent of the zenith's, so distant things fade into
        // the sky behind them.
        settings.Fog.Color = Color.Lerp(sky.Horizon, sky.Zenith, 0.15f);
        // More cloud brings the fog closer: with the default 90 it starts at 102.6 for a
        // cloudiness of 0.15 and at 72 for 1.
        settings.Fog.Start = FogStart * (1.2f - sky.Cloudiness * 0.4f);
        // The end shrinks a little less than the start: from the default 300, full cloud gives
        // 255.
        settings.Fog.End = FogEnd * (1.2f - sky.Cloudiness * 0.35f);
    }

    /// <summary>
    /// Gives the rotation that turns +Z toward the given direction. The direction may have any
    /// length but zero, which cannot be normalised.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        // Close to straight up or down, the cross product with Y would shrink toward zero and
        // leave no usable right axis, so Z takes its place.
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        // Both inputs are perpendicular and of length 1, so the result needs no normalising.
        up = Vector3.Cross(forward, right);
        // System.Numerics multiplies row vectors, so the rows are where X, Y and Z end up. Forward
        // (0, 0, 1) gives right (1, 0, 0) and up (0, 1, 0), which is no rotation.
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
