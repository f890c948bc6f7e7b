/*
 * Synthesises the coin sound in code: Make mixes the strikes into a buffer and returns a new clip,
 * while Clip renders once, on first read, and shares that result.
 */
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The purchase's coins: two bright metallic strikes a fourth apart with a glint of noise, ~0.5 s.</summary>
public static class CoinSound
{
    public const string Name = "Coins";

    private static readonly Lazy<AudioClip> LazyClip = new(() => Make(SoundBank.DefaultSampleRate));

    public static AudioClip Clip => LazyClip.Value;

    public static AudioClip Make(int sampleRate)
    {
        var buf = new SynthBuffer(sampleRate, 0.5);
        var ring = new SynthInstrument(SynthWaveform.Sine, new SynthEnvelope(0.001f, 0.22f, 0f, 0.12f), 0.5f);
        var partial = new SynthInstrument(SynthWaveform.Sine, new SynthEnvelope(0.001f, 0.08f, 0f, 0.05f), 0.2f);
        var glint = new SynthInstrument(SynthWaveform.Noise, SynthEnvelope.Pluck(0.01f), 0.18f) { HighPass = 6000f, Seed = 31 };
        (double At, float Hz)[] strikes = [(0.0, 1975.5f), (0.085, 2637.0f)];
        foreach (var (at, hz) in strikes)
        {
            buf.AddNote(ring, at, 0.01, hz);
            // 2.4 is not a whole multiple, so the overtone rings inharmonic, like metal: 1975.5 Hz
            // gets one at 4741.2 Hz.
            buf.AddNote(partial, at, 0.01, hz * 2.4f);
            buf.AddNote(glint, at, 0.001, 1000f);
        }
        buf.FadeOut(0.08);
        // Comes last so the peak is 0.7 however the overlapping strikes add up.
        buf.Normalize(0.7f);
        return buf.ToClip(Name);
    }
}
