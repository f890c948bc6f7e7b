namespace NextStop.Game;

/// <summary>A small seeded generator, so that the town comes out the same in every run.</summary>
public struct CityRng
{
    private uint _state;

    public CityRng(int seed) => _state = (uint)seed * 2654435761u + 0x9E3779B9u;

    public CityRng(int a, int b, int c = 0) : this(CityPlan.Hash(a, b, c)) { }

    public uint NextUInt()
    {
        // xorshift32: plenty for layout choices.
        uint x = _state == 0 ? 0x6D2B79F5u : _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    public float Next() => (NextUInt() >> 8) / 16777216f;

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>min (inclusive) to max (exclusive).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));

    public bool Chance(float p) => Next() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}
