using System.Globalization;

namespace NextStop.Engine;

/// <summary>Note names and MIDI numbers: "A4" is 69 and 440 Hz, "C4" is middle C (60); sharps '#', flats 'b'.</summary>
public static class SynthNote
{
    /// <summary>Frequency in Hz of a MIDI note number (fractions detune).</summary>
    public static float Frequency(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float Frequency(string note) => Frequency(Midi(note));

    /// <summary>MIDI number of a name like "C4", "F#3", "Bb2", "C-1"; or a plain number ("60").</summary>
    public static int Midi(string note)
    {
        if (TryMidi(note, out int midi)) return midi;
        throw new FormatException($"'{note}' is not a note (write e.g. C4, F#3, Bb2 or a MIDI number).");
    }

    public static bool TryMidi(string? note, out int midi)
    {
        midi = 0;
        if (string.IsNullOrWhiteSpace(note)) return false;
        var s = note.Trim().AsSpan();
        if (char.IsDigit(s[0]))
            return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out midi) && midi is >= 0 and <= 127;

        int step = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (step < 0) return false;
        int i = 1;
        while (i < s.Length && (s[i] == '#' || s[i] == 'b'))
        {
            step += s[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(s[i..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            return false;
        midi = (octave + 1) * 12 + step;
        return midi is >= 0 and <= 127;
    }
}
