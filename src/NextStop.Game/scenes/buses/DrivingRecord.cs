namespace NextStop.Game;

/// <summary>
/// How the bus has been driven since the level began, for its rating: the hits that counted and the speed at
/// which it rolled into each stop's bay.
/// </summary>
public sealed class DrivingRecord : NextStop.Engine.Behaviour
{
    /// <summary>A hit counts against the driver from this speed on, km/h.</summary>
    public const float CountedHitKmh = 10f;

    /// <summary>Rolling into a bay faster than this shakes the passengers, km/h.</summary>
    public const float ShakenKmh = 25f;

    private readonly List<float> _stopEntries = new(16);

    public int Hits { get; private set; }

    /// <summary>Speed on entering each stop's bay so far, km/h, in the order the stops were reached.</summary>
    public IReadOnlyList<float> StopEntries => _stopEntries;

    /// <summary>Stops entered faster than <see cref="ShakenKmh"/>.</summary>
    public int ShakenStops { get; private set; }

    /// <summary>Raised for every counted hit with its speed, km/h.</summary>
    public event Action<float>? HitCounted;

    /// <summary>Raised when a stop catches the bus, with the entry speed, km/h.</summary>
    public event Action<float>? StopEntered;

    public void RecordHit(float kmh)
    {
        if (!(kmh > CountedHitKmh)) return;
        Hits++;
        HitCounted?.Invoke(kmh);
    }

    public void RecordStopEntry(float kmh)
    {
        if (!float.IsFinite(kmh)) kmh = 0f;
        kmh = MathF.Abs(kmh);
        _stopEntries.Add(kmh);
        if (kmh > ShakenKmh) ShakenStops++;
        StopEntered?.Invoke(kmh);
    }

    /// <summary>A new level: nothing driven yet.</summary>
    public void Clear()
    {
        Hits = 0;
        ShakenStops = 0;
        _stopEntries.Clear();
    }
}
