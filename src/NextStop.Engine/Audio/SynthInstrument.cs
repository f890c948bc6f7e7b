namespace NextStop.Engine;

/// <summary>
/// How a note sounds: one or two oscillators (the second detuned in cents for width), noise, an envelope,
/// optional pitch drop (drums), vibrato and one-pole filters. Immutable; use `with` to vary one.
/// </summary>
public sealed record SynthInstrument(SynthWaveform Wave, SynthEnvelope Envelope, float Gain = 0.3f)
{
    /// <summary>A second oscillator, or null.</summary>
    public SynthWaveform? Wave2 { get; init; }

    /// <summary>Second oscillator's detune in cents.</summary>
    public float Detune { get; init; }

    /// <summary>Level of the second oscillator against the first (0..1).</summary>
    public float Mix2 { get; init; } = 0.5f;

    /// <summary>Square-wave duty cycle.</summary>
    public float PulseWidth { get; init; } = 0.5f;

    /// <summary>Noise mixed into the tone (0..1).</summary>
    public float Noise { get; init; }

    /// <summary>Low-pass cutoff in Hz; 0 leaves it open.</summary>
    public float LowPass { get; init; }

    /// <summary>High-pass cutoff in Hz; 0 leaves it off.</summary>
    public float HighPass { get; init; }

    /// <summary>Vibrato rate in Hz and depth in semitones.</summary>
    public float VibratoRate { get; init; }

    public float VibratoDepth { get; init; }

    /// <summary>Semitones above the note the pitch starts at, falling to it over <see cref="PitchDropTime"/>.</summary>
    public float PitchDrop { get; init; }

    public float PitchDropTime { get; init; } = 0.05f;

    /// <summary>Seed of the noise; each note derives its own stream from it.</summary>
    public uint Seed { get; init; } = 1;
}
