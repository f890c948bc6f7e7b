using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The few kinds of voice the game's sounds are made of, so a sound's table states only the figures that make it
/// itself. Each gives a plain <see cref="SynthInstrument"/>; vary one with <c>with</c>.
/// </summary>
internal static class Voices
{
    /// <summary>A tone that starts <paramref name="drop"/> semitones high and falls to its note: drums, knocks, clicks.</summary>
    public static SynthInstrument Thump(SynthEnvelope envelope, float gain, float drop, float over,
        SynthWaveform wave = SynthWaveform.Sine) =>
        new(wave, envelope, gain) { PitchDrop = drop, PitchDropTime = over };

    /// <summary>A band of seeded noise: hiss, crunch, hats, rain; 0 leaves a filter open.</summary>
    public static SynthInstrument Noise(SynthEnvelope envelope, float gain, uint seed, float highPass = 0f, float lowPass = 0f) =>
        new(SynthWaveform.Noise, envelope, gain) { Seed = seed, HighPass = highPass, LowPass = lowPass };

    /// <summary>Two oscillators <paramref name="detune"/> cents apart through a low-pass: pads, horns, leads.</summary>
    public static SynthInstrument Pair(SynthWaveform wave, SynthWaveform second, SynthEnvelope envelope, float gain,
        float detune, float lowPass) =>
        new(wave, envelope, gain) { Wave2 = second, Detune = detune, LowPass = lowPass };

    // Drums shared by both music loops.
    public static SynthInstrument Kick => Thump(new(0.002f, 0.22f, 0f, 0.05f), 0.9f, drop: 24f, over: 0.03f);

    public static SynthInstrument Snare => new(SynthWaveform.Triangle, SynthEnvelope.Pluck(0.14f), 0.45f)
    {
        Noise = 0.7f,
        HighPass = 350f,
        Seed = 11,
    };

    public static SynthInstrument Hat => Noise(SynthEnvelope.Pluck(0.035f), 0.16f, seed: 23, highPass: 6000f);
}
