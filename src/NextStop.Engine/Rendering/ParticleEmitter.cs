using System.Numerics;

namespace NextStop.Engine;

public enum ParticleKind
{
    /// <summary>Falling streaks drawn as lines along their motion, with splashes on the ground.</summary>
    Rain,
    /// <summary>Drifting soft specks and large haze puffs, camera-facing, with a thick fog of their colour.</summary>
    Dust,
}

/// <summary>
/// Weather particles in a box around its object, or around the camera that draws (rain is seen wherever the
/// camera is, a fly-over or a stop's camera too); the object's active flag is the switch. The renderer keeps the
/// particles; the count is scaled by the quality level.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public ParticleKind Kind { get; set; } = ParticleKind.Rain;

    /// <summary>Particles alive at once at high quality.</summary>
    public int Count { get; set; } = 1500;

    /// <summary>Size of the box around the object that the particles fill.</summary>
    public Vector3 Area { get; set; } = new(40, 20, 40);

    /// <summary>Offset of the box's centre from the object.</summary>
    public Vector3 Offset { get; set; } = new(0, 6, 0);

    public Color Color { get; set; } = new(0.75f, 0.8f, 0.9f, 0.6f);

    /// <summary>Fall speed of rain or drift speed of dust, metres per second.</summary>
    public float Speed { get; set; } = 18f;

    /// <summary>Rain streak length in metres; dust speck size in metres.</summary>
    public float ParticleSize { get; set; } = 0.6f;

    /// <summary>Dust: distance at which the fog hides everything while the emitter is active (0: no fog).</summary>
    public float FogDistance { get; set; }

    /// <summary>The box is centred on the drawing camera (plus the offset) instead of on the object.</summary>
    public bool FollowsCamera { get; set; }

    /// <summary>Horizontal drift in metres per second: rain slants along it, dust and haze blow with it.</summary>
    public Vector3 Wind { get; set; }

    /// <summary>Dust: the share of particles drawn as large soft haze puffs, and their size in metres.</summary>
    public float PuffShare { get; set; }

    public float PuffSize { get; set; } = 5f;

    /// <summary>Rain: the height of the ground the drops splash on (world Y).</summary>
    public float SplashHeight { get; set; }

    /// <summary>How much of it shows, 0 to 1: it rises when the emitter is switched on and falls after it is switched off.</summary>
    public float Presence { get; internal set; }

    public static ParticleEmitter Rain() => new()
    {
        Count = 2200,
        Area = new Vector3(34, 18, 34),
        Offset = new Vector3(0, 3, 0),
        Color = new Color(0.72f, 0.78f, 0.88f, 0.55f),
        Speed = 17f,
        ParticleSize = 0.75f,
        FollowsCamera = true,
    };

    public static ParticleEmitter DustStorm() => new()
    {
        Kind = ParticleKind.Dust,
        Count = 600,
        Color = new Color(0.76f, 0.62f, 0.42f, 0.45f),
        Speed = 6f,
        ParticleSize = 0.08f,
        FogDistance = 120f,
        Area = new Vector3(60, 16, 60),
        Offset = new Vector3(0, 4, 0),
        Wind = new Vector3(7f, 0, 2f),
        PuffShare = 0.06f,
        PuffSize = 4.5f,
        FollowsCamera = true,
    };

    protected internal override void OnActivate() => World.Rendering.Add(this);

    protected internal override void OnDeactivate() => World.Rendering.Remove(this);
}
