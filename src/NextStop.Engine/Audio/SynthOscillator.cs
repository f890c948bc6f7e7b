namespace NextStop.Engine;

public enum SynthWaveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>
/// A band-limited oscillator (polyBLEP edges on square and saw, so high notes do not alias into hiss).
/// Phase runs 0 to 1; the frequency may change every sample for vibrato and sweeps.
/// </summary>
public struct SynthOscillator
{
    private SynthNoise _noise;

    public SynthOscillator(SynthWaveform waveform, uint seed = 1, double phase = 0, float pulseWidth = 0.5f)
    {
        Waveform = waveform;
        Phase = phase - Math.Floor(phase);
        PulseWidth = Math.Clamp(pulseWidth, 0.05f, 0.95f);
        _noise = new SynthNoise(seed);
    }

    public SynthWaveform Waveform { get; set; }

    public double Phase { get; set; }

    /// <summary>Share of the period a square wave is high.</summary>
    public float PulseWidth { get; set; }

    /// <summary>Next sample at this frequency; -1..1.</summary>
    public float Next(float frequency, int sampleRate) => Step(Increment(frequency, sampleRate));

    /// <summary>Phase advance per sample for a frequency (at most half a cycle: Nyquist).</summary>
    public static double Increment(float frequency, int sampleRate) => Math.Clamp(frequency / (double)sampleRate, 0.0, 0.5);

    /// <summary>Next sample, advancing the phase by <paramref name="dt"/> cycles (see <see cref="Increment"/>).</summary>
    public float Step(double dt)
    {
        double t = Phase;
        float v;
        switch (Waveform)
        {
            case SynthWaveform.Sine:
                v = MathF.Sin((float)(t * Math.Tau));
                break;
            case SynthWaveform.Square:
            {
                double pw = PulseWidth;
                v = t < pw ? 1f : -1f;
                v += Blep(t, dt);
                double t2 = t - pw;
                if (t2 < 0) t2 += 1;
                v -= Blep(t2, dt);
                break;
            }
            case SynthWaveform.Saw:
                v = (float)(2 * t - 1) - Blep(t, dt);
                break;
            case SynthWaveform.Triangle:
                v = (float)(1 - 4 * Math.Abs(t - 0.5));
                break;
            default:
                v = _noise.Next();
                break;
        }

        t += dt;
        if (t >= 1) t -= 1;
        Phase = t;
        return v;
    }

    /// <summary>One sample of a waveform at a phase, without band limiting (for shapes and LFOs).</summary>
    public static float Shape(SynthWaveform waveform, double phase)
    {
        double t = phase - Math.Floor(phase);
        return waveform switch
        {
            SynthWaveform.Sine => MathF.Sin((float)(t * Math.Tau)),
            SynthWaveform.Square => t < 0.5 ? 1f : -1f,
            SynthWaveform.Saw => (float)(2 * t - 1),
            SynthWaveform.Triangle => (float)(1 - 4 * Math.Abs(t - 0.5)),
            _ => 0f,
        };
    }

    private static float Blep(double t, double dt)
    {
        if (dt <= 0) return 0f;
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - t * t - 1);
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (float)(t * t + t + t + 1);
        }
        return 0f;
    }
}
