using System.Globalization;

namespace NextStop.Engine;

/// <summary>
/// Notes on a beat grid at a tempo, rendered into one buffer. Melodies and drum lines can be written as
/// short text patterns:
/// <code>
///   Melody(lead, 0, "E5:1 G5:0.5 -:0.5 C5+E5+G5:2")   note:beats, '-' rests, '+' joins a chord
///   Steps(kick, 0, 0.5, "x...x...x.x.x...", "C2")      one step per character: x full, o soft, . rest
/// </code>
/// </summary>
public sealed class SynthSequencer
{
    private readonly List<Event> _events = new();

    private readonly record struct Event(SynthInstrument Instrument, double Beat, double Beats, float Frequency, float Velocity);

    public SynthSequencer(float bpm, int sampleRate)
    {
        if (!(bpm is > 10f and <= 400f)) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "Tempo must be 10 to 400 BPM.");
        Bpm = bpm;
        SampleRate = sampleRate;
    }

    public float Bpm { get; }

    public int SampleRate { get; }

    public double BeatSeconds => 60.0 / Bpm;

    public int NoteCount => _events.Count;

    public SynthSequencer Note(SynthInstrument instrument, double beat, double beats, int midi, float velocity = 1f)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        _events.Add(new Event(instrument, beat, beats, SynthNote.Frequency(midi), velocity));
        return this;
    }

    public SynthSequencer Note(SynthInstrument instrument, double beat, double beats, string note, float velocity = 1f) =>
        Note(instrument, beat, beats, SynthNote.Midi(note), velocity);

    /// <summary>A chord of notes separated by spaces or '+' ("C4 E4 G4").</summary>
    public SynthSequencer Chord(SynthInstrument instrument, double beat, double beats, string notes, float velocity = 1f)
    {
        foreach (var n in notes.Split([' ', '+'], StringSplitOptions.RemoveEmptyEntries))
            Note(instrument, beat, beats, n, velocity);
        return this;
    }

    /// <summary>Adds a melody pattern from <paramref name="startBeat"/>; returns the beat after its end.</summary>
    public double Melody(SynthInstrument instrument, double startBeat, string pattern, float velocity = 1f)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        double beat = startBeat;
        foreach (var token in pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':', StringComparison.Ordinal);
            string notes = colon < 0 ? token : token[..colon];
            double beats = 1;
            if (colon >= 0 && !double.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out beats))
                throw new FormatException($"Melody token '{token}': the length after ':' is not a number.");
            if (!(beats > 0)) throw new FormatException($"Melody token '{token}': length must be positive.");
            if (notes != "-") Chord(instrument, beat, beats * 0.95, notes, velocity);
            beat += beats;
        }
        return beat;
    }

    /// <summary>A step pattern: one character per <paramref name="stepBeats"/>; 'x' full, 'o' soft, '.' rest.</summary>
    public SynthSequencer Steps(SynthInstrument instrument, double startBeat, double stepBeats, string steps, string note,
        double gateBeats = 0)
    {
        ArgumentNullException.ThrowIfNull(steps);
        int midi = SynthNote.Midi(note);
        double gate = gateBeats > 0 ? gateBeats : stepBeats * 0.5;
        for (int i = 0; i < steps.Length; i++)
        {
            char c = steps[i];
            if (c == 'x' || c == 'X') Note(instrument, startBeat + i * stepBeats, gate, midi, 1f);
            else if (c == 'o') Note(instrument, startBeat + i * stepBeats, gate, midi, 0.5f);
            else if (c != '.' && c != '-' && c != ' ')
                throw new FormatException($"Step pattern '{steps}': '{c}' is not x, o or '.'.");
        }
        return this;
    }

    /// <summary>
    /// Renders <paramref name="lengthBeats"/> beats. With <paramref name="loop"/> tails that run past the end
    /// sound again at the start, so the buffer can repeat without a seam.
    /// </summary>
    public SynthBuffer Render(double lengthBeats, bool loop)
    {
        var buffer = new SynthBuffer(SampleRate, lengthBeats * BeatSeconds);
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            buffer.AddNote(e.Instrument, e.Beat * BeatSeconds, e.Beats * BeatSeconds, e.Frequency, e.Velocity, loop, i);
        }
        return buffer;
    }
}
