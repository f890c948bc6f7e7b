using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NextStop.Engine.Raylib;

/// <summary>Frames the sound device mixed, with their RMS and peak (stereo float samples).</summary>
public readonly record struct MixReading(long Frames, double Rms, float Peak);

/// <summary>
/// Measures what the sound device mixes, after every voice and volume: for tools that check the sound really
/// reaches the device. One meter at a time (the device has one mix); disposing it detaches it.
/// </summary>
public sealed unsafe class MixMeter : IDisposable
{
    private static readonly object Gate = new();
    private static MixMeter? _attached;
    private long _frames;
    private long _callbacks;
    private double _sumSquares;
    private float _peak;

    private MixMeter() { }

    /// <summary>Mix callbacks so far.</summary>
    public long Callbacks
    {
        get { lock (Gate) return _callbacks; }
    }

    /// <summary>A meter on the device's mix, or null without a sound device; a second meter is refused.</summary>
    public static MixMeter? Attach(RaylibAudio audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        if (!audio.DeviceReady) return null;
        lock (Gate)
        {
            if (_attached != null) throw new InvalidOperationException("A mix meter is already attached.");
            _attached = new MixMeter();
        }
        Raylib_cs.Raylib.AttachAudioMixedProcessor(&Mixed);
        return _attached;
    }

    /// <summary>What was mixed since the last <see cref="Take"/>, and starts counting anew.</summary>
    public MixReading Take()
    {
        lock (Gate)
        {
            var r = Reading();
            _frames = 0;
            _sumSquares = 0;
            _peak = 0;
            return r;
        }
    }

    /// <summary>What was mixed since the last <see cref="Take"/>.</summary>
    public MixReading Peek()
    {
        lock (Gate) return Reading();
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (_attached != this) return;
            _attached = null;
        }
        Raylib_cs.Raylib.DetachAudioMixedProcessor(&Mixed);
    }

    private MixReading Reading() => new(_frames, _frames == 0 ? 0 : Math.Sqrt(_sumSquares / (_frames * 2)), _peak);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Mixed(void* buffer, uint frames)
    {
        // The device mixes stereo float frames.
        var s = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        double sum = 0;
        float peak = 0;
        foreach (var x in s)
        {
            sum += (double)x * x;
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        lock (Gate)
        {
            if (_attached is not { } m) return;
            m._callbacks++;
            m._frames += frames;
            m._sumSquares += sum;
            m._peak = MathF.Max(m._peak, peak);
        }
    }
}
