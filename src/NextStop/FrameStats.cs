namespace NextStop;

/// <summary>Frame times and allocations of the measured frames, summarised at exit.</summary>
internal sealed class FrameStats
{
    private readonly List<double> _ms;
    private long _allocated;
    private int _firstGcCount = -1;
    private int _lastGcCount;

    public FrameStats(int capacity) => _ms = new List<double>(Math.Max(1024, capacity));

    /// <summary>Every frame run, measured or not.</summary>
    public long Frames { get; set; }

    public int Measured => _ms.Count;

    /// <summary>The first scene's first frame has been reported.</summary>
    public bool StartupReported { get; set; }

    /// <param name="gcBefore">Collections counted before the frame ran.</param>
    /// <param name="gcAfter">Collections counted after it.</param>
    public void Add(double ms, long allocatedBytes, int gcBefore, int gcAfter)
    {
        if (_firstGcCount < 0) _firstGcCount = gcBefore;
        _ms.Add(ms);
        _allocated += allocatedBytes;
        _lastGcCount = gcAfter;
    }

    public double Median => Percentile(0.5);

    public double P99 => Percentile(0.99);

    public long AllocatedPerFrame => _ms.Count == 0 ? 0 : _allocated / _ms.Count;

    /// <summary>Collections that happened while measured frames ran.</summary>
    public int GcCount => _firstGcCount < 0 ? 0 : _lastGcCount - _firstGcCount;

    private double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public void Print(TextWriter o)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        o.WriteLine($"frames: {Frames}");
        o.WriteLine(string.Create(c, $"frame_ms_median: {Median:F3}"));
        o.WriteLine(string.Create(c, $"frame_ms_p99: {P99:F3}"));
        o.WriteLine($"alloc_bytes_per_frame: {AllocatedPerFrame}");
        o.WriteLine($"gc_count: {GcCount}");
        if (Measured == 0) o.WriteLine("(no frame measured: the first 300 frames and scene loads are left out)");
    }
}
