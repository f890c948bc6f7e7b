using System.Buffers.Binary;

namespace NextStop.Game;

/// <summary>A completed run kept to race against: which level and bus, how it was rated, and its tape.</summary>
public sealed class GhostRun
{
    private BusPose[]? _poses;

    public GhostRun(int level, int bus, int stars, float timeLeft, RunTape tape)
    {
        Level = level;
        Bus = bus;
        Stars = stars;
        TimeLeft = float.IsFinite(timeLeft) ? timeLeft : 0f;
        Tape = tape;
    }

    public int Level { get; }
    public int Bus { get; }
    public int Stars { get; }

    /// <summary>Seconds left on the countdown at the final stop.</summary>
    public float TimeLeft { get; }

    public RunTape Tape { get; }

    /// <summary>The tape's poses, decoded once; empty when the tape does not decode.</summary>
    public BusPose[] Poses => _poses ??= Tape.Decode() ?? Array.Empty<BusPose>();

    /// <summary>Seconds into the run at which the bus rolled into each stop, in order.</summary>
    public float[] StopTimes()
    {
        var times = new List<float>();
        foreach (var e in Tape.Events)
            if (e.Kind == RunEventKind.Stop) times.Add(e.Sample * RunTape.SampleSeconds);
        return times.ToArray();
    }

    /// <summary>Better: more stars, or as many with more time left.</summary>
    public bool BetterThan(GhostRun? other) =>
        other == null || Stars > other.Stars || (Stars == other.Stars && TimeLeft > other.TimeLeft);
}

/// <summary>
/// A ghost on disk, little-endian:
/// <code>
///  0  "NSGH"            magic
///  4  u16 version       (2; 1 is read too: it is the same layout without red-light events)
///  6  u16 header bytes  (48)
///  8  i32 level, i32 bus, i32 stars, f32 time left
/// 24  i32 samples, i32 events, i32 sample bytes, i32 event bytes
/// 40  u32 CRC-32 of the header's first 40 bytes and everything after the header
/// 44  u32 reserved (0)
/// 48  sample bytes (<see cref="RunTape"/>), then each event as i32 sample, u8 kind, f32 value
/// </code>
/// A file is read only when every figure in it agrees with its length and its checksum, and its events are of
/// kinds its version knows.
/// </summary>
public static class GhostFile
{
    public const ushort Version = 2;

    /// <summary>The oldest version read: before red lights were recorded.</summary>
    public const ushort OldestVersion = 1;
    public const int HeaderBytes = 48;
    private const int EventBytes = 9;

    /// <summary>Far above any real run (tens of KB a minute), far below what could hurt to read.</summary>
    public const long SizeLimit = 4L << 20;

    private static ReadOnlySpan<byte> Magic => "NSGH"u8;

    public static byte[] Write(GhostRun run) => Write(run, Version);

    /// <summary>The file as a game of an older version wrote it (the layout is the same).</summary>
    internal static byte[] Write(GhostRun run, ushort version)
    {
        var samples = run.Tape.Bytes;
        var events = run.Tape.Events;
        var bytes = new byte[HeaderBytes + samples.Length + events.Length * EventBytes];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], HeaderBytes);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], run.Level);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], run.Bus);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], run.Stars);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], run.TimeLeft);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], run.Tape.SampleCount);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], events.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[32..], samples.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[36..], events.Length * EventBytes);
        samples.CopyTo(s[HeaderBytes..]);
        int at = HeaderBytes + samples.Length;
        foreach (var e in events)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s[at..], e.Sample);
            s[at + 4] = (byte)e.Kind;
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 5)..], e.Value);
            at += EventBytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], Checksum(s));
        return bytes;
    }

    /// <summary>The run a file holds, or null with what is wrong with it in plain words.</summary>
    public static GhostRun? Read(byte[] bytes, int expectedLevel, out string? problem)
    {
        problem = null;
        var s = bytes.AsSpan();
        if (s.Length < 8 || !s[..4].SequenceEqual(Magic))
        {
            problem = s.Length < 4 ? "it is cut short" : "it is not a ghost of this game";
            return null;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version is < OldestVersion or > Version)
        {
            problem = $"it is of version {version}, which this game does not read";
            return null;
        }
        if (s.Length < HeaderBytes || BinaryPrimitives.ReadUInt16LittleEndian(s[6..]) != HeaderBytes)
        {
            problem = "it is cut short";
            return null;
        }
        int level = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        int bus = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
        int stars = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
        float timeLeft = BinaryPrimitives.ReadSingleLittleEndian(s[20..]);
        int samples = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        int events = BinaryPrimitives.ReadInt32LittleEndian(s[28..]);
        int sampleBytes = BinaryPrimitives.ReadInt32LittleEndian(s[32..]);
        int eventBytes = BinaryPrimitives.ReadInt32LittleEndian(s[36..]);
        if (samples < 0 || events < 0 || events > RunTape.MaxEvents || sampleBytes < 0 || eventBytes != events * EventBytes
            || (long)HeaderBytes + sampleBytes + eventBytes != s.Length)
        {
            problem = (long)HeaderBytes + sampleBytes + eventBytes > s.Length && sampleBytes >= 0 && eventBytes >= 0
                ? "it is cut short" : "its lengths do not agree with its size";
            return null;
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(s[40..]) != Checksum(s))
        {
            problem = "its checksum does not match (it was damaged)";
            return null;
        }
        if (level != expectedLevel)
        {
            problem = $"it is the ghost of level {level}, not of this one";
            return null;
        }
        if (stars is < 0 or > DriveRating.MaxStars || !float.IsFinite(timeLeft) || bus < 0)
        {
            problem = "its rating is not one the game gives";
            return null;
        }
        var sampleSpan = s.Slice(HeaderBytes, sampleBytes);
        if (RunTape.Decode(sampleSpan, samples) == null)
        {
            problem = "its recording does not decode";
            return null;
        }
        var list = new RunEvent[events];
        int at = HeaderBytes + sampleBytes;
        for (int i = 0; i < events; i++, at += EventBytes)
        {
            int sample = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
            var kind = (RunEventKind)s[at + 4];
            float value = BinaryPrimitives.ReadSingleLittleEndian(s[(at + 5)..]);
            if (sample < 0 || sample > samples || !KnownIn(version, kind) || !float.IsFinite(value))
            {
                problem = "its events are not ones the game records";
                return null;
            }
            list[i] = new RunEvent(sample, kind, value);
        }
        return new GhostRun(level, bus, stars, timeLeft, RunTape.FromBytes(sampleSpan.ToArray(), samples, list));
    }

    /// <summary>Whether files of a version can hold events of a kind.</summary>
    public static bool KnownIn(ushort version, RunEventKind kind) =>
        Enum.IsDefined(kind) && (version >= 2 || kind != RunEventKind.RedLight);

    private static uint Checksum(ReadOnlySpan<byte> file) => Crc32.Update(Crc32.Update(0xFFFFFFFFu, file[..40]), file[HeaderBytes..]) ^ 0xFFFFFFFFu;

    /// <summary>The common CRC-32 (as zip and PNG use), table-driven.</summary>
    private static class Crc32
    {
        private static readonly uint[] Table = Make();

        private static uint[] Make()
        {
            var t = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint c = i;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[i] = c;
            }
            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
