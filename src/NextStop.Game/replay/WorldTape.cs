namespace NextStop.Game;

/// <summary>
/// What the world around the bus showed on a run, beside the bus's own tape: the weather each time it changed,
/// and ten times a second the road's wetness and the street lamps (they follow the weather over seconds, and a
/// jump along the replay's timeline must not wait for them). Kept in memory for the replay only; a ghost keeps just
/// the bus. Every buffer is made before the run, so recording allocates nothing.
/// </summary>
public sealed class WorldTape
{
    public const int SamplesPerSecond = 10;
    public const float SampleSeconds = 1f / SamplesPerSecond;

    /// <summary>The longest run the world is recorded for; after it the replay shows the world as it last was.</summary>
    public const int MaxSeconds = 10 * 60;

    public const int MaxSamples = MaxSeconds * SamplesPerSecond + 1;
    public const int MaxWeatherChanges = 64;

    private readonly (float Time, WeatherState Weather)[] _weather = new (float, WeatherState)[MaxWeatherChanges];
    private int _weatherCount;
    private readonly byte[] _wetness = new byte[MaxSamples];
    private readonly byte[] _lamps = new byte[MaxSamples];

    public int SampleCount { get; private set; }

    public bool Full => SampleCount >= MaxSamples;

    public int WeatherChanges => _weatherCount;

    public void Clear() => SampleCount = _weatherCount = 0;

    /// <summary>Notes the weather at a time into the run when it differs from the last noted.</summary>
    public void NoteWeather(float time, in WeatherState w)
    {
        if (_weatherCount > 0 && _weather[_weatherCount - 1].Weather == w) return;
        if (_weatherCount >= _weather.Length) return;
        _weather[_weatherCount++] = (time, w);
    }

    /// <summary>The weather at a time into the run: the last change noted by then (the first before any).</summary>
    public WeatherState? WeatherAt(double time)
    {
        if (_weatherCount == 0) return null;
        int i = 0;
        while (i + 1 < _weatherCount && _weather[i + 1].Time <= time) i++;
        return _weather[i].Weather;
    }

    /// <summary>Adds the next tenth-of-a-second sample; false once the tape is full.</summary>
    public bool Add(float wetness, float lamps)
    {
        if (Full) return false;
        _wetness[SampleCount] = Byte(wetness);
        _lamps[SampleCount] = Byte(lamps);
        SampleCount++;
        return true;
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f);

    /// <summary>The road's wetness and the lamps at a time into the run, between the samples either side.</summary>
    public (float Wetness, float Lamps) LookAt(double time)
    {
        if (SampleCount == 0) return (0f, 0f);
        Between(time, out int a, out int b, out float k);
        return (Lerp(_wetness[a], _wetness[b], k), Lerp(_lamps[a], _lamps[b], k));
    }

    private static float Lerp(byte a, byte b, float k) => (a + (b - a) * k) / 255f;

    /// <summary>The samples either side of a time and how far it lies from the first to the second.</summary>
    public void Between(double time, out int a, out int b, out float k)
    {
        double at = Math.Max(0d, time) * SamplesPerSecond;
        a = (int)Math.Min(at, Math.Max(SampleCount - 1, 0));
        b = Math.Min(a + 1, Math.Max(SampleCount - 1, 0));
        k = a == b ? 0f : (float)(at - a);
    }
}
