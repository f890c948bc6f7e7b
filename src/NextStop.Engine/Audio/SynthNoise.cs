namespace NextStop.Engine;

/// <summary>Seeded white noise (xorshift32): the same seed gives the same samples on every machine.</summary>
public struct SynthNoise
{
    private uint _state;

    public SynthNoise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Next value, uniform in -1..1.</summary>
    public float Next()
    {
        uint x = _state;
        if (x == 0) x = 0x9E3779B9u;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>Next value, uniform in 0..1.</summary>
    public float Next01() => (Next() + 1f) * 0.5f;

    /// <summary>Mixes a seed with an index, so related streams (one per note) stay unlike each other.</summary>
    public static uint Derive(uint seed, int index)
    {
        uint h = seed ^ ((uint)index * 2654435761u);
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        return h == 0 ? 1u : h;
    }
}
