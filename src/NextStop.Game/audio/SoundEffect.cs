using NextStop.Engine;

namespace NextStop.Game;

/// <summary>One strike of a voice in a <see cref="SoundEffect"/>: when, held how long, at what pitch and how hard.</summary>
internal readonly record struct SoundHit(SynthInstrument Voice, double At, double Gate, float Hz, float Velocity = 1f);

/// <summary>
/// A one-shot sound as data: its hits, in order, on one buffer of <see cref="Seconds"/>, then an optional soft
/// clip and fade-out, normalised to <see cref="Peak"/>. The same row always renders the same samples.
/// </summary>
internal sealed record SoundEffect(string Name, double Seconds, float Peak, IReadOnlyList<SoundHit> Hits)
{
    /// <summary>Drive of the soft clip over the mixed hits; 0 leaves it out.</summary>
    public float SoftClip { get; init; }

    /// <summary>Seconds of fade at the end; 0 leaves it out.</summary>
    public double FadeOut { get; init; }

    public SoundPatch Patch => new(Name, Make);

    public AudioClip Make(int sampleRate)
    {
        var buf = new SynthBuffer(sampleRate, Seconds);
        // In table order: the mix is a sum of floats, so the order is part of the sound.
        foreach (var h in Hits) buf.AddNote(h.Voice, h.At, h.Gate, h.Hz, h.Velocity);
        if (SoftClip > 0) buf.SoftClip(SoftClip);
        if (FadeOut > 0) buf.FadeOut(FadeOut);
        buf.Normalize(Peak);
        return buf.ToClip(Name);
    }
}
