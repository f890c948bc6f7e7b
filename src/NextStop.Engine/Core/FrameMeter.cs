using System.Globalization;

namespace NextStop.Engine;

/// <summary>
/// Frame time as a player sees it: from one presented frame to the next, over the frames of driving only, after a
/// warm-up. The game's <c>--stats</c> and the benchmark both measure through this, so a figure of the same name
/// means the same thing wherever it is printed. The caller owns the clock: it marks each frame after the frame's
/// present (the end of <see cref="World.Frame"/>) and says whether the frame counts; the interval to the frame
/// before is kept only when both frames counted, so the first frame after a load, a dialog or an ad, whose
/// interval holds the frame before it, is left out with them.
/// </summary>
public sealed class FrameMeter
{
    private readonly double _ticksToMs;
    private double[] _ms;
    private double[] _threadMs;
    private int _count;
    private long _lastPresented = long.MinValue;
    private bool _lastCounted;
    private long _allocated;
    private int _collections;
    private long _firstMeasuredPresented, _lastMeasuredPresented;
    private double _coveredMs;

    /// <param name="frequency">Timestamp ticks a second.</param>
    /// <param name="warmUpFrames">Frames of driving left out before the first measured one.</param>
    public FrameMeter(long frequency, int warmUpFrames, int capacity = 4096)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        _ticksToMs = 1000.0 / frequency;
        WarmUpFrames = Math.Max(0, warmUpFrames);
        _ms = new double[Math.Max(64, capacity)];
        _threadMs = new double[_ms.Length];
    }

    public int WarmUpFrames { get; }

    /// <summary>Every frame marked, measured or not.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames that counted, the warm-up among them.</summary>
    public long CountingFrames { get; private set; }

    public int Measured => _count;

    /// <summary>The index (from 0) of the first measured frame among all marked; -1 before it.</summary>
    public long FirstMeasuredFrame { get; private set; } = -1;

    /// <summary>Game seconds since the player took control, at the first measured frame.</summary>
    public double FirstMeasuredAtControlSeconds { get; private set; }

    /// <summary>Measured intervals, in milliseconds, in order.</summary>
    public ReadOnlySpan<double> Intervals => _ms.AsSpan(0, _count);

    /// <summary>
    /// One frame has been presented at <paramref name="presentedAt"/>. <paramref name="counts"/>: the frame was one
    /// of driving (no load, dialog or ad); <paramref name="threadMs"/>: the game thread's processor time in it;
    /// <paramref name="allocatedBytes"/> and <paramref name="collections"/>: what it allocated and collected;
    /// <paramref name="controlSeconds"/>: game time since the player took control.
    /// </summary>
    public void Mark(long presentedAt, bool counts, double threadMs = 0, long allocatedBytes = 0, int collections = 0, double controlSeconds = 0)
    {
        Frames++;
        bool measure = counts && _lastCounted && _lastPresented != long.MinValue;
        if (counts) CountingFrames++;
        if (measure && CountingFrames > WarmUpFrames + 1)
        {
            if (_count == _ms.Length)
            {
                Array.Resize(ref _ms, _ms.Length * 2);
                Array.Resize(ref _threadMs, _ms.Length);
            }
            double ms = (presentedAt - _lastPresented) * _ticksToMs;
            if (_count == 0)
            {
                FirstMeasuredFrame = Frames - 1;
                FirstMeasuredAtControlSeconds = controlSeconds;
                _firstMeasuredPresented = _lastPresented;
            }
            _ms[_count] = ms;
            _threadMs[_count] = threadMs;
            _count++;
            _allocated += allocatedBytes;
            _collections += collections;
            _coveredMs += ms;
            _lastMeasuredPresented = presentedAt;
        }
        _lastPresented = presentedAt;
        _lastCounted = counts;
    }

    public double Median => Percentile(Intervals, 0.5);

    public double P99 => Percentile(Intervals, 0.99);

    public double Max => _count == 0 ? 0 : Intervals.ToArray().Max();

    public double Mean => _count == 0 ? 0 : _coveredMs / _count;

    /// <summary>The game thread's own processor time a frame (0 where the caller cannot read it).</summary>
    public double ThreadMedian => Percentile(_threadMs.AsSpan(0, _count), 0.5);

    /// <summary>Wall time from the presentation before the first measured frame to the last measured one.</summary>
    public double CoveredWallMs => _count == 0 ? 0 : (_lastMeasuredPresented - _firstMeasuredPresented) * _ticksToMs;

    public long AllocatedPerFrame => _count == 0 ? 0 : _allocated / _count;

    public long AllocatedBytes => _allocated;

    public int Collections => _collections;

    private static double Percentile(ReadOnlySpan<double> values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>The figures, one <c>name: value</c> a line, and what part of the run they cover.</summary>
    public void Print(TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        o.WriteLine($"frames: {Frames}");
        if (_count == 0)
        {
            o.WriteLine($"(no frame measured: {CountingFrames} frames of driving, the first {WarmUpFrames} of them are the warm-up; loads, dialogs and ads are left out)");
        }
        else
        {
            o.WriteLine(string.Create(c,
                $"measured: {_count} frames of driving, frames {FirstMeasuredFrame} to {Frames - 1} of the run, from {FirstMeasuredAtControlSeconds:F1} s after the player took control (after {WarmUpFrames} frames of driving; loads, dialogs and ads left out)"));
        }
        o.WriteLine(string.Create(c, $"frame_ms_median: {Median:F3}"));
        o.WriteLine(string.Create(c, $"frame_ms_mean: {Mean:F3}"));
        o.WriteLine(string.Create(c, $"frame_ms_p99: {P99:F3}"));
        o.WriteLine(string.Create(c, $"frame_ms_max: {Max:F3}"));
        // The wall time the measured frames spanned over their number: the mean again, read off the clock.
        o.WriteLine(string.Create(c, $"wall_ms_per_frame: {(_count == 0 ? 0 : CoveredWallMs / _count):F3}"));
        o.WriteLine(string.Create(c, $"main_thread_ms_median: {ThreadMedian:F3}"));
        o.WriteLine($"alloc_bytes_per_frame: {AllocatedPerFrame}");
        o.WriteLine($"alloc_bytes: {AllocatedBytes}");
        o.WriteLine($"gc_count: {Collections}");
    }
}
