namespace NextStop.Engine;

/// <summary>
/// A mono working buffer to build a sound in: render notes into it, mix, filter, fade, then make a clip.
/// With <c>wrap</c> a note's tail past the end continues at the start, so loops join without a gap.
/// </summary>
public sealed class SynthBuffer
{
    /// <summary>Samples between updates of a note's pitch (vibrato, pitch drop).</summary>
    private const int ControlPeriod = 8;

    public SynthBuffer(int sampleRate, double seconds)
    {
        if (sampleRate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate out of range.");
        if (!(seconds >= 0) || seconds > 600)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Length must be 0 to 600 s.");
        SampleRate = sampleRate;
        Data = new float[(int)Math.Round(seconds * sampleRate)];
    }

    private SynthBuffer(int sampleRate, float[] data)
    {
        SampleRate = sampleRate;
        Data = data;
    }

    public int SampleRate { get; }

    public float[] Data { get; private set; }

    public int Frames => Data.Length;

    public double Seconds => (double)Data.Length / SampleRate;

    /// <summary>
    /// Renders one note: <paramref name="gate"/> seconds held, then the envelope's release.
    /// </summary>
    public void AddNote(SynthInstrument inst, double start, double gate, float frequency, float velocity = 1f,
        bool wrap = false, int noteIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(inst);
        if (Data.Length == 0 || !(frequency > 0) || !(gate >= 0)) return;
        int rate = SampleRate;
        float g = (float)gate;
        int total = (int)Math.Ceiling(inst.Envelope.Length(g) * rate);
        int first = (int)Math.Round(start * rate);
        if (!wrap)
        {
            if (first >= Data.Length || first + total <= 0) return;
        }
        else total = Math.Min(total, Data.Length);

        uint seed = SynthNoise.Derive(inst.Seed, noteIndex);
        var osc1 = new SynthOscillator(inst.Wave, seed, 0, inst.PulseWidth);
        var osc2 = new SynthOscillator(inst.Wave2 ?? inst.Wave, seed ^ 0x5bd1e995u, 0.25, inst.PulseWidth);
        var noise = new SynthNoise(seed ^ 0x27d4eb2fu);
        var lp = new SynthLowPass(inst.LowPass > 0 ? inst.LowPass : rate, rate);
        var hp = new SynthHighPass(inst.HighPass > 0 ? inst.HighPass : 1f, rate);
        bool useLp = inst.LowPass > 0, useHp = inst.HighPass > 0, two = inst.Wave2 != null || inst.Detune != 0;
        float detune = MathF.Pow(2f, inst.Detune / 1200f);
        float mix2 = two ? Math.Clamp(inst.Mix2, 0f, 1f) : 0f;
        float noiseMix = Math.Clamp(inst.Noise, 0f, 1f);
        float toneMix = 1f - noiseMix;
        float gain = inst.Gain * velocity;
        float dropTime = MathF.Max(inst.PitchDropTime, 1e-4f);
        float invRate = 1f / rate;
        float vibStep = inst.VibratoRate * invRate * ControlPeriod;
        float vibPhase = 0f;
        bool modulated = inst.PitchDrop != 0 || inst.VibratoDepth != 0;
        double dt1 = SynthOscillator.Increment(frequency, rate);
        double dt2 = SynthOscillator.Increment(frequency * detune, rate);

        var data = Data;
        int len = data.Length;
        if (wrap)
        {
            first %= len;
            if (first < 0) first += len;
        }
        var env = inst.Envelope;
        int i = first - 1;
        for (int n = 0; n < total; n++)
        {
            i++;
            if (i >= len)
            {
                if (!wrap) break;
                i -= len;
            }
            if (i < 0) continue;

            float t = n * invRate;
            float level = env.Level(t, g);
            if (modulated && n % ControlPeriod == 0)
            {
                // Pitch moves slowly next to the waveform; a control rate of a few kHz is plenty.
                float f = frequency;
                if (inst.PitchDrop != 0) f *= MathF.Pow(2f, inst.PitchDrop * MathF.Exp(-t / dropTime) / 12f);
                if (inst.VibratoDepth != 0)
                {
                    f *= MathF.Pow(2f, inst.VibratoDepth * MathF.Sin(vibPhase * MathF.Tau) / 12f);
                    vibPhase += vibStep;
                    if (vibPhase >= 1f) vibPhase -= 1f;
                }
                dt1 = SynthOscillator.Increment(f, rate);
                dt2 = SynthOscillator.Increment(f * detune, rate);
            }

            float v = osc1.Step(dt1);
            if (two) v = v * (1f - mix2) + osc2.Step(dt2) * mix2;
            v *= toneMix;
            if (noiseMix > 0) v += noise.Next() * noiseMix;
            if (useLp) v = lp.Process(v);
            if (useHp) v = hp.Process(v);
            data[i] += v * level * gain;
        }
    }

    /// <summary>Adds another buffer (same rate) at an offset in seconds.</summary>
    public void Mix(SynthBuffer other, float gain = 1f, double offset = 0, bool wrap = false)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.SampleRate != SampleRate)
            throw new ArgumentException($"Cannot mix {other.SampleRate} Hz into {SampleRate} Hz.", nameof(other));
        if (Data.Length == 0) return;
        int first = (int)Math.Round(offset * SampleRate);
        for (int n = 0; n < other.Data.Length; n++)
        {
            int i = first + n;
            if (wrap) { i %= Data.Length; if (i < 0) i += Data.Length; }
            else if (i < 0) continue;
            else if (i >= Data.Length) break;
            Data[i] += other.Data[n] * gain;
        }
    }

    /// <summary>Adds seeded white noise.</summary>
    public void AddNoise(float gain, uint seed)
    {
        var noise = new SynthNoise(seed);
        for (int i = 0; i < Data.Length; i++) Data[i] += noise.Next() * gain;
    }

    public void Scale(float gain)
    {
        for (int i = 0; i < Data.Length; i++) Data[i] *= gain;
    }

    public void LowPass(float cutoffHz) => SynthLowPass.Apply(Data, cutoffHz, SampleRate);

    public void HighPass(float cutoffHz) => SynthHighPass.Apply(Data, cutoffHz, SampleRate);

    public void FadeIn(double seconds)
    {
        int n = Math.Min(Data.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) Data[i] *= (float)i / n;
    }

    public void FadeOut(double seconds)
    {
        int n = Math.Min(Data.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) Data[Data.Length - 1 - i] *= (float)i / n;
    }

    /// <summary>
    /// Makes the buffer loop seamlessly: its last <paramref name="seconds"/> fade into its start and are cut
    /// off, so the buffer gets that much shorter. Render a little more than the loop's length first. The
    /// equal-power fade suits noise (unrelated at both ends); use a linear one for material that repeats.
    /// </summary>
    public void CrossfadeLoop(double seconds, bool equalPower = true)
    {
        int n = Math.Min(Data.Length / 2, (int)(seconds * SampleRate));
        if (n <= 0) return;
        int keep = Data.Length - n;
        for (int i = 0; i < n; i++)
        {
            float x = (float)i / n;
            float fadeIn = equalPower ? MathF.Sin(x * MathF.PI * 0.5f) : x;
            float fadeOut = equalPower ? MathF.Cos(x * MathF.PI * 0.5f) : 1f - x;
            Data[i] = Data[i] * fadeIn + Data[keep + i] * fadeOut;
        }
        var d = Data;
        Array.Resize(ref d, keep);
        Data = d;
    }

    /// <summary>Soft saturation (tanh-like) that keeps peaks under 1 without hard clipping.</summary>
    public void SoftClip(float drive = 1f)
    {
        for (int i = 0; i < Data.Length; i++)
        {
            float x = Data[i] * drive;
            // Rational tanh approximation, exact enough for audio and cheap.
            float x2 = x * x;
            float y = x * (27f + x2) / (27f + 9f * x2);
            Data[i] = Math.Clamp(y, -1f, 1f);
        }
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/> (silence stays silence).</summary>
    public void Normalize(float peak = 0.9f)
    {
        float max = Peak();
        if (max < 1e-9f) return;
        Scale(peak / max);
    }

    public float Peak()
    {
        float max = 0f;
        foreach (var s in Data) max = MathF.Max(max, MathF.Abs(s));
        return max;
    }

    public SynthBuffer Copy() => new(SampleRate, (float[])Data.Clone());

    /// <summary>A mono clip of these samples (copied, so the buffer may be reused).</summary>
    public AudioClip ToClip(string name) => new(name, (float[])Data.Clone(), SampleRate, 1);
}
