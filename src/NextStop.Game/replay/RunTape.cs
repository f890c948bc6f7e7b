using System.Numerics;

namespace NextStop.Game;

/// <summary>The bus's lamps that a replay shows.</summary>
[Flags]
public enum BusLamps : byte
{
    None = 0,
    IndicatorLeft = 1,
    IndicatorRight = 2,
    Brake = 4,
    Reverse = 8,
}

/// <summary>Where the bus was and how it looked at one sample.</summary>
public struct BusPose
{
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>Front wheels' steer, radians, positive to the right.</summary>
    public float Steer;

    /// <summary>Wheels' roll, radians, counted on (not wrapped) over the run.</summary>
    public float Spin;

    /// <summary>Front door, 0 shut to 1 open.</summary>
    public float Door;

    public BusLamps Lamps;
}

public enum RunEventKind : byte
{
    /// <summary>The bus rolled into a stop's bay; the value is its speed, km/h.</summary>
    Stop = 1,

    /// <summary>A hit that counted; the value is its speed, km/h.</summary>
    Hit = 2,

    /// <summary>A toll barrier let the bus through.</summary>
    Toll = 3,

    /// <summary>The bus crossed a stop line into a junction on red.</summary>
    RedLight = 4,
}

public readonly record struct RunEvent(int Sample, RunEventKind Kind, float Value);

/// <summary>
/// A run as it is recorded: 30 poses a second, each written as the change of its change from the last one
/// (position in millimetres, rotation in sixteen-thousandths, steer and roll in milliradians), so a bus at a
/// steady speed costs a byte or two a sample. Everything is written into buffers sized when the tape is made;
/// a run longer than they hold stops being recorded (<see cref="Full"/>) rather than growing them mid-drive.
/// </summary>
public sealed class RunTape
{
    public const int SamplesPerSecond = 30;
    public const float SampleSeconds = 1f / SamplesPerSecond;

    /// <summary>The most one sample can take: the mask and nine five-byte numbers.</summary>
    public const int MaxSampleBytes = 1 + 9 * 5 + 2;

    public const int DefaultCapacityBytes = 512 * 1024;
    public const int MaxEvents = 512;

    private const float PositionUnit = 1000f;
    private const float RotationUnit = 16384f;
    private const float AngleUnit = 1000f;

    private readonly byte[] _bytes;
    private readonly RunEvent[] _events;
    private int _length, _eventCount;

    // What the last sample was, quantised, and how it changed from the one before (index 0..9: x y z qx qy qz qw steer spin door).
    private readonly int[] _last = new int[10];
    private readonly int[] _lastChange = new int[10];
    private readonly int[] _now = new int[10];
    private int _lastLamps;
    private Quaternion _lastRotation = Quaternion.Identity;

    public RunTape(int capacityBytes = DefaultCapacityBytes)
    {
        _bytes = new byte[Math.Max(capacityBytes, MaxSampleBytes)];
        _events = new RunEvent[MaxEvents];
    }

    private RunTape(byte[] bytes, int length, RunEvent[] events, int samples)
    {
        _bytes = bytes;
        _length = length;
        _events = events;
        _eventCount = events.Length;
        SampleCount = samples;
        Full = true;
    }

    public int SampleCount { get; private set; }

    /// <summary>Set once the buffer could not take another sample: the rest of the run is not on the tape.</summary>
    public bool Full { get; private set; }

    public int ByteLength => _length;

    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

    public ReadOnlySpan<RunEvent> Events => _events.AsSpan(0, _eventCount);

    public float Seconds => SampleCount <= 1 ? 0f : (SampleCount - 1) * SampleSeconds;

    /// <summary>A tape read back from its bytes (a ghost file); nothing more is recorded on it.</summary>
    public static RunTape FromBytes(byte[] bytes, int samples, RunEvent[] events) => new(bytes, bytes.Length, events, samples);

    public void Clear()
    {
        _length = _eventCount = SampleCount = 0;
        Full = false;
        Array.Clear(_last);
        Array.Clear(_lastChange);
        _lastLamps = 0;
        _lastRotation = Quaternion.Identity;
    }

    public void Mark(RunEventKind kind, float value)
    {
        if (_eventCount >= _events.Length) return;
        _events[_eventCount++] = new RunEvent(Math.Max(SampleCount - 1, 0), kind, float.IsFinite(value) ? value : 0f);
    }

    public void Add(in BusPose pose)
    {
        if (Full) return;
        if (_length + MaxSampleBytes > _bytes.Length)
        {
            Full = true;
            return;
        }
        var q = pose.Rotation;
        // q and -q are the same turn: keep the sign nearer the last, so the numbers change smoothly.
        if (Quaternion.Dot(q, _lastRotation) < 0f) q = -q;
        _lastRotation = q;
        var now = _now;
        now[0] = Quantise(pose.Position.X, PositionUnit);
        now[1] = Quantise(pose.Position.Y, PositionUnit);
        now[2] = Quantise(pose.Position.Z, PositionUnit);
        now[3] = Quantise(q.X, RotationUnit);
        now[4] = Quantise(q.Y, RotationUnit);
        now[5] = Quantise(q.Z, RotationUnit);
        now[6] = Quantise(q.W, RotationUnit);
        now[7] = Quantise(pose.Steer, AngleUnit);
        now[8] = Quantise(pose.Spin, AngleUnit);
        now[9] = (int)MathF.Round(Math.Clamp(float.IsFinite(pose.Door) ? pose.Door : 0f, 0f, 1f) * 255f);
        int lamps = (int)pose.Lamps;

        // The first sample is written whole; after it, what moves steadily is written as the change of its change.
        bool first = SampleCount == 0;
        Span<int> field = stackalloc int[10];
        for (int i = 0; i < 10; i++)
        {
            int change = now[i] - _last[i];
            bool second = i <= 8 && !first;
            field[i] = second ? change - _lastChange[i] : change;
            _lastChange[i] = first ? 0 : change;
            _last[i] = now[i];
        }
        int lampChange = lamps ^ _lastLamps;
        _lastLamps = lamps;

        int mask = (field[0] != 0 ? 1 : 0) | (field[1] != 0 ? 2 : 0) | (field[2] != 0 ? 4 : 0)
                   | (field[3] != 0 || field[4] != 0 || field[5] != 0 || field[6] != 0 ? 8 : 0)
                   | (field[7] != 0 ? 16 : 0) | (field[8] != 0 ? 32 : 0) | (field[9] != 0 ? 64 : 0) | (lampChange != 0 ? 128 : 0);
        _bytes[_length++] = (byte)mask;
        for (int i = 0; i < 3; i++)
            if ((mask & (1 << i)) != 0) WriteSigned(field[i]);
        if ((mask & 8) != 0)
            for (int i = 3; i < 7; i++) WriteSigned(field[i]);
        if ((mask & 16) != 0) WriteSigned(field[7]);
        if ((mask & 32) != 0) WriteSigned(field[8]);
        if ((mask & 64) != 0) WriteSigned(field[9]);
        if ((mask & 128) != 0) _bytes[_length++] = (byte)lampChange;
        SampleCount++;
    }

    private static int Quantise(float v, float unit)
    {
        if (!float.IsFinite(v)) return 0;
        double q = Math.Round((double)v * unit);
        return (int)Math.Clamp(q, -1_000_000_000d, 1_000_000_000d);
    }

    private void WriteSigned(int v)
    {
        uint u = (uint)((v << 1) ^ (v >> 31));
        while (u >= 0x80)
        {
            _bytes[_length++] = (byte)(u | 0x80);
            u >>= 7;
        }
        _bytes[_length++] = (byte)u;
    }

    /// <summary>
    /// Every pose on the tape, in order; null when the bytes do not decode to exactly that many samples (a
    /// damaged tape is never half played).
    /// </summary>
    public BusPose[]? Decode() => Decode(Bytes, SampleCount);

    public static BusPose[]? Decode(ReadOnlySpan<byte> bytes, int samples)
    {
        if (samples < 0 || samples > bytes.Length) return null;
        var poses = new BusPose[samples];
        Span<long> last = stackalloc long[10];
        Span<long> lastChange = stackalloc long[10];
        Span<long> field = stackalloc long[10];
        int lamps = 0, at = 0;
        for (int s = 0; s < samples; s++)
        {
            if (at >= bytes.Length) return null;
            int mask = bytes[at++];
            field.Clear();
            for (int i = 0; i < 3; i++)
                if ((mask & (1 << i)) != 0 && !ReadSigned(bytes, ref at, out field[i])) return null;
            if ((mask & 8) != 0)
                for (int i = 3; i < 7; i++)
                    if (!ReadSigned(bytes, ref at, out field[i])) return null;
            if ((mask & 16) != 0 && !ReadSigned(bytes, ref at, out field[7])) return null;
            if ((mask & 32) != 0 && !ReadSigned(bytes, ref at, out field[8])) return null;
            if ((mask & 64) != 0 && !ReadSigned(bytes, ref at, out field[9])) return null;
            if ((mask & 128) != 0)
            {
                if (at >= bytes.Length) return null;
                lamps ^= bytes[at++];
            }
            for (int i = 0; i < 10; i++)
            {
                long change = i <= 8 && s > 0 ? lastChange[i] + field[i] : field[i];
                lastChange[i] = s > 0 ? change : 0;
                last[i] += change;
                if (Math.Abs(last[i]) > 2_000_000_000L) return null;
            }
            var q = new Quaternion(last[3] / RotationUnit, last[4] / RotationUnit, last[5] / RotationUnit, last[6] / RotationUnit);
            float len = q.Length();
            poses[s] = new BusPose
            {
                Position = new Vector3(last[0] / PositionUnit, last[1] / PositionUnit, last[2] / PositionUnit),
                Rotation = len > 1e-3f ? Quaternion.Normalize(q) : Quaternion.Identity,
                Steer = last[7] / AngleUnit,
                Spin = last[8] / AngleUnit,
                Door = Math.Clamp(last[9] / 255f, 0f, 1f),
                Lamps = (BusLamps)(lamps & 0x0F),
            };
        }
        return at == bytes.Length ? poses : null;
    }

    private static bool ReadSigned(ReadOnlySpan<byte> bytes, ref int at, out long value)
    {
        uint u = 0;
        int shift = 0;
        value = 0;
        while (true)
        {
            if (at >= bytes.Length || shift > 28) return false;
            byte b = bytes[at++];
            u |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) break;
            shift += 7;
        }
        value = (int)(u >> 1) ^ -(int)(u & 1);
        return true;
    }

    /// <summary>The pose at a time into the run, between the two samples either side of it.</summary>
    public static BusPose PoseAt(BusPose[] poses, double seconds)
    {
        if (poses.Length == 0) return new BusPose { Rotation = Quaternion.Identity };
        double at = Math.Max(0d, seconds) * SamplesPerSecond;
        int i = (int)Math.Min(at, poses.Length - 1);
        if (i >= poses.Length - 1) return poses[^1];
        float k = (float)(at - i);
        ref readonly var a = ref poses[i];
        ref readonly var b = ref poses[i + 1];
        return new BusPose
        {
            Position = Vector3.Lerp(a.Position, b.Position, k),
            Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, k),
            Steer = a.Steer + (b.Steer - a.Steer) * k,
            Spin = a.Spin + (b.Spin - a.Spin) * k,
            Door = a.Door + (b.Door - a.Door) * k,
            Lamps = k < 0.5f ? a.Lamps : b.Lamps,
        };
    }
}
