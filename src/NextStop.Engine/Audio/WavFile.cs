/*
 * Turns a clip's float samples into a WAV image: a 44-byte header, then the samples as
 * little-endian 16-bit values in their stored order. The span overload does the work; the array
 * overload sizes a buffer for it, and Write saves that array to disk.
 */
using System.Buffers.Binary;

namespace NextStop.Engine;

/// <summary>Encodes clips as 16-bit PCM WAV: for streaming playback from memory and for checking sounds by ear.</summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    public static int EncodedSize(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Samples.Length already counts every channel's values, so the channel count does not
        // enter here.
        return HeaderSize + clip.Samples.Length * 2;
    }

    /// <summary>Writes the file into <paramref name="into"/>, which must hold <see cref="EncodedSize"/> bytes.</summary>
    public static void Encode(AudioClip clip, Span<byte> into)
    {
        int size = EncodedSize(clip);
        // Checked before the first write, so a span that is too short is left untouched.
        if (into.Length < size) throw new ArgumentException($"WAV of '{clip.Name}' needs {size} bytes.", nameof(into));
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        "RIFF"u8.CopyTo(into);
        // Counts what follows this field, so the header's first 8 bytes are left out: 100 samples
        // give 236 in a 244-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(into[8..]);
        "fmt "u8.CopyTo(into[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        "data"u8.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], dataBytes);
        var pcm = into[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes first because a louder sample would not fit a short. Full scale maps
            // to 32767 and -32767, and 0.5 gives 16383.5, rounded to the even 16384.
            short v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], v);
        }
    }

    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[EncodedSize(clip)];
        Encode(clip, bytes);
        return bytes;
    }

    public static void Write(AudioClip clip, string path) => File.WriteAllBytes(path, Encode(clip));
}
