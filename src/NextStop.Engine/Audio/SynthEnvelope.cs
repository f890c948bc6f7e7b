namespace NextStop.Engine;

/// <summary>
/// An ADSR envelope in seconds: rises over Attack, falls to Sustain over Decay while the note is held, and
/// fades from wherever it is to silence over Release once the note lets go.
/// </summary>
public readonly record struct SynthEnvelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Short pluck: hits at once and dies away, as a plucked string or a percussive click.</summary>
    public static SynthEnvelope Pluck(float decay) => new(0.002f, decay, 0f, decay * 0.5f);

    /// <summary>Slow pad.</summary>
    public static SynthEnvelope Pad => new(0.4f, 0.6f, 0.7f, 0.8f);

    /// <summary>Organ-like gate with tiny ramps against clicks.</summary>
    public static SynthEnvelope Gate => new(0.005f, 0f, 1f, 0.02f);

    /// <summary>Seconds the note sounds when held for <paramref name="gate"/> seconds.</summary>
    public float Length(float gate) => MathF.Max(gate, 0f) + MathF.Max(Release, 0f);

    /// <summary>Level 0..1 at <paramref name="t"/> seconds after the note began, held for <paramref name="gate"/>.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0) return 0f;
        if (t < gate) return Held(t);
        float r = MathF.Max(Release, 0f);
        if (r <= 0f) return 0f;
        float rel = t - gate;
        if (rel >= r) return 0f;
        return Held(gate) * (1f - rel / r);
    }

    private float Held(float t)
    {
        float a = MathF.Max(Attack, 0f);
        if (t < a) return t / a;
        t -= a;
        float d = MathF.Max(Decay, 0f);
        float s = Math.Clamp(Sustain, 0f, 1f);
        if (t < d)
        {
            // Exponential-looking fall: percussive sounds decay fast first, then linger.
            float x = 1f - t / d;
            return s + (1f - s) * x * x;
        }
        return s;
    }
}
