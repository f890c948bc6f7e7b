/*
 * Filters samples one by one with a recursion that moves the last output towards each input. The
 * high-pass subtracts an inner low-pass from its input. Both carry state, so feed an instance one
 * stream in order; Apply starts afresh on each call.
 */
namespace NextStop.Engine;

/// <summary>One-pole low-pass (6 dB per octave): softens saws and squares, dulls noise.</summary>
public struct SynthLowPass
{
    private float _a;
    private float _y;

    public SynthLowPass(float cutoffHz, int sampleRate)
    {
        _a = Coefficient(cutoffHz, sampleRate);
        _y = 0f;
    }

    /// <summary>
    /// Leaves _y alone, so a cutoff sweep carries on from the last output.
    /// </summary>
    public void SetCutoff(float cutoffHz, int sampleRate) => _a = Coefficient(cutoffHz, sampleRate);

    public float Process(float x)
    {
        _y += _a * (x - _y);
        return _y;
    }

    public static void Apply(Span<float> samples, float cutoffHz, int sampleRate)
    {
        var f = new SynthLowPass(cutoffHz, sampleRate);
        for (int i = 0; i < samples.Length; i++) samples[i] = f.Process(samples[i]);
    }

    internal static float Coefficient(float cutoffHz, int sampleRate)
    {
        float fc = Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f);
        // Share of the gap closed per sample: 1000 Hz at 44100 gives 1 - exp(-0.1425), about
        // 0.133. The 1 Hz floor keeps it above zero, where the output would never move.
        return 1f - MathF.Exp(-MathF.Tau * fc / sampleRate);
    }
}

/// <summary>One-pole high-pass: takes the rumble out of noise, thins a tone.</summary>
public struct SynthHighPass
{
    private SynthLowPass _low;

    public SynthHighPass(float cutoffHz, int sampleRate) => _low = new SynthLowPass(cutoffHz, sampleRate);

    public void SetCutoff(float cutoffHz, int sampleRate) => _low.SetCutoff(cutoffHz, sampleRate);

    public float Process(float x) => x - _low.Process(x);

    public static void Apply(Span<float> samples, float cutoffHz, int sampleRate)
    {
        var f = new SynthHighPass(cutoffHz, sampleRate);
        for (int i = 0; i < samples.Length; i++) samples[i] = f.Process(samples[i]);
    }
}
