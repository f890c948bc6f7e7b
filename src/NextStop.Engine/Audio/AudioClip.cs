namespace NextStop.Engine;

/// <summary>
/// A sound made in code: interleaved float samples (-1 to 1) at a sample rate, mono or stereo. Clips are
/// immutable once made; the backend uploads each one once, on its first play. A clip may also be made aside
/// (<see cref="Aside"/>): its name and rate are known at once, its samples when first read.
/// </summary>
public sealed class AudioClip
{
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;

    // Null only while a clip made aside is not finished; written once, read from any thread.
    private volatile float[]? _samples;
    private int _channels;
    private readonly Func<AudioClip>? _finish;

    /// <summary>
    /// Takes ownership of <paramref name="samples"/> (do not change the array afterwards). Values outside
    /// -1..1 are clamped and NaN or infinite ones become silence, so a broken generator cannot blow up the mix.
    /// </summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip '{name}': channels must be 1 or 2.");
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate,
                $"Clip '{name}': sample rate must be {MinSampleRate} to {MaxSampleRate} Hz.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"Clip '{name}': {samples.Length} samples do not split into {channels} channels.",
                nameof(samples));

        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) samples[i] = 0f;
            else if (s > 1f) samples[i] = 1f;
            else if (s < -1f) samples[i] = -1f;
        }

        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        _channels = channels;
    }

    private AudioClip(string name, int sampleRate, Func<AudioClip> finish)
    {
        Name = name;
        SampleRate = sampleRate;
        _finish = finish;
    }

    /// <summary>
    /// A clip whose samples another thread is making: <paramref name="finish"/> returns the finished clip (of the
    /// same name and rate), waiting for it or making it on the spot, and is called on the first read of the samples
    /// from whichever thread reads first. A finisher that fails leaves the clip silent rather than failing a frame.
    /// </summary>
    public static AudioClip Aside(string name, int sampleRate, Func<AudioClip> finish)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(finish);
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate,
                $"Clip '{name}': sample rate must be {MinSampleRate} to {MaxSampleRate} Hz.");
        return new AudioClip(name, sampleRate, finish);
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels
    {
        get
        {
            _ = Data;
            return _channels;
        }
    }

    /// <summary>False for a clip made aside until its samples are first read (that read may wait for them).</summary>
    public bool IsReady => _samples != null;

    /// <summary>Why a clip made aside came out silent; null when it was made.</summary>
    public Exception? Failure { get; private set; }

    private float[] Data => _samples ?? Finish();

    private float[] Finish()
    {
        // Several readers may finish at once: each gets the same clip and writes the same values.
        float[] samples;
        int channels;
        try
        {
            var made = _finish!();
            if (made.SampleRate != SampleRate)
                throw new InvalidOperationException($"Clip '{Name}' was made at {made.SampleRate} Hz instead of {SampleRate} Hz.");
            samples = made.Data;
            channels = made._channels;
        }
        catch (Exception e)
        {
            Failure = e;
            samples = [];
            channels = 1;
        }
        _channels = channels;
        _samples = samples;
        return samples;
    }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public ReadOnlySpan<float> Samples => Data;

    /// <summary>Frames (one sample per channel each).</summary>
    public int FrameCount => Data.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public double Length => (double)FrameCount / SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float peak = 0f;
        foreach (var s in Data) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Root mean square of all samples.</summary>
    public float Rms()
    {
        var data = Data;
        if (data.Length == 0) return 0f;
        double sum = 0;
        foreach (var s in data) sum += (double)s * s;
        return (float)Math.Sqrt(sum / data.Length);
    }

    public override string ToString() =>
        IsReady ? $"{Name} ({Length:F2} s, {SampleRate} Hz, {Channels} ch)" : $"{Name} (being made, {SampleRate} Hz)";
}
