namespace NextStop.Engine;

/// <summary>What a graphics quality level buys: anti-aliasing, draw distance and weather particles.</summary>
public readonly record struct QualityProfile(int Msaa, float DrawDistance, float ParticleScale)
{
    public static QualityProfile For(QualityLevel level) => level switch
    {
        QualityLevel.Low => new(0, 200f, 0.35f),
        QualityLevel.Medium => new(0, 260f, 0.65f),
        QualityLevel.High => new(0, 300f, 1f),
        _ => new(4, 600f, 1.5f),
    };
}
