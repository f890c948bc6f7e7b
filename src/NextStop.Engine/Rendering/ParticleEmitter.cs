using System.Numerics;

namespace NextStop.Engine;

public enum ParticleKind
{
    /// <summary>Falling streaks drawn as lines.</summary>
    Rain,
    /// <summary>Drifting specks drawn as camera-facing quads, with a thick fog of their colour.</summary>
    Dust,
}

/// <summary>
/// Weather particles in a box around its object: they travel with it (a bus carries its rain). The renderer
/// keeps the particles; the count is scaled by the quality level.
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

    public static ParticleEmitter Rain() => new();

    public static ParticleEmitter DustStorm() => new()
    {
        Kind = ParticleKind.Dust,
        Count = 600,
        Color = new Color(0.76f, 0.62f, 0.42f, 0.45f),
        Speed = 6f,
        ParticleSize = 0.08f,
        FogDistance = 120f,
    };

    protected internal override void OnActivate() => World.Rendering.Add(this);

    protected internal override void OnDeactivate() => World.Rendering.Remove(this);
}
