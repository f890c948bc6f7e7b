using System.Runtime.InteropServices;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Finds the gamepad presses raylib cannot see. Raylib reads a pad as a state once per frame, so a button pressed
/// and released between two frames leaves no trace. On Linux this reads the pad's own event device (the one named
/// as raylib names the pad) alongside, and reports each press that was released before raylib's view showed it
/// held. Raylib's view wins wherever it has one: a button it shows held claims the press. Elsewhere (no event
/// device, not readable, another system) it is simply absent.
/// </summary>
internal sealed unsafe class EvdevPadTaps : IDisposable
{
    private const int EventSize = 24; // struct input_event on 64-bit Linux: timeval, type, code, value
    private const ushort EvKey = 1, EvAbs = 3;
    private const ushort AbsHat0X = 0x10, AbsHat0Y = 0x11;
    private const ushort BtnNorthCode = 0x133, BtnWestCode = 0x134;

    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly int _fd;
    private readonly byte[] _buffer = new byte[EventSize * 64];
    private readonly bool[] _pending = new bool[ButtonCount];
    private readonly bool[] _heldBefore = new bool[ButtonCount];
    private readonly List<GamepadButton> _taps = new(8);
    private readonly Dictionary<ushort, GamepadButton> _map = DefaultMap();
    private int _hatX, _hatY;
    private ushort _freshCode;
    private int _freshCount;

    private EvdevPadTaps(int fd) => _fd = fd;

    /// <summary>For tests: reads nothing itself; events come through <see cref="Feed"/>.</summary>
    internal EvdevPadTaps() => _fd = -1;

    /// <summary>The kernel's gamepad codes. The two upper face buttons differ between drivers; raylib's view corrects them.</summary>
    private static Dictionary<ushort, GamepadButton> DefaultMap() => new()
    {
        [0x130] = GamepadButton.South, [0x131] = GamepadButton.East,
        // Xbox pads (the common case) report their left face button as BTN_X (0x133) and the top one as BTN_Y.
        [BtnNorthCode] = GamepadButton.West, [BtnWestCode] = GamepadButton.North,
        [0x136] = GamepadButton.LeftShoulder, [0x137] = GamepadButton.RightShoulder,
        [0x138] = GamepadButton.LeftTrigger, [0x139] = GamepadButton.RightTrigger,
        [0x13a] = GamepadButton.Select, [0x13b] = GamepadButton.Start, [0x13c] = GamepadButton.Guide,
        [0x13d] = GamepadButton.LeftStick, [0x13e] = GamepadButton.RightStick,
        [0x220] = GamepadButton.DpadUp, [0x221] = GamepadButton.DpadDown,
        [0x222] = GamepadButton.DpadLeft, [0x223] = GamepadButton.DpadRight,
    };

    /// <summary>The event device named <paramref name="padName"/>, opened to read without waiting; null when none.</summary>
    public static EvdevPadTaps? TryOpen(string padName, Log log)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || string.IsNullOrEmpty(padName)) return null;
        try
        {
            if (!Directory.Exists("/dev/input")) return null;
            foreach (var path in Directory.EnumerateFiles("/dev/input", "event*"))
            {
                int fd = open(path, ORdOnly | ONonBlock);
                if (fd < 0) continue;
                if (NameOf(fd) == padName)
                {
                    log.Info($"Quick pad taps read from {path}.");
                    return new EvdevPadTaps(fd);
                }
                _ = close(fd);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"Quick pad taps rest on raylib alone ({e.Message}).");
            return null;
        }
        log.Info($"Quick pad taps rest on raylib alone (no readable event device named '{padName}').");
        return null;
    }

    private static string NameOf(int fd)
    {
        byte* name = stackalloc byte[256];
        // EVIOCGNAME(256): _IOC(_IOC_READ, 'E', 0x06, 256)
        const ulong request = (2UL << 30) | (256UL << 16) | ((ulong)'E' << 8) | 0x06;
        int n = ioctl(fd, request, name);
        if (n <= 0) return "";
        int len = 0;
        while (len < Math.Min(n, 256) && name[len] != 0) len++;
        return System.Text.Encoding.UTF8.GetString(name, len);
    }

    /// <summary>
    /// Once per frame, after raylib's view of the pad was read (<paramref name="raylibHeld"/>, by button): takes in
    /// the device's events since the last call and writes the buttons raylib missed; returns how many.
    /// </summary>
    public int Poll(ReadOnlySpan<bool> raylibHeld, Span<GamepadButton> missed)
    {
        if (_fd >= 0)
        {
            fixed (byte* b = _buffer)
            {
                while (true)
                {
                    nint n = read(_fd, b, _buffer.Length);
                    if (n <= 0) break;
                    Feed(_buffer.AsSpan(0, (int)n - (int)n % EventSize));
                    if (n < _buffer.Length) break;
                }
            }
        }
        return Collect(raylibHeld, missed);
    }

    /// <summary>Takes in raw events (whole input_event records).</summary>
    internal void Feed(ReadOnlySpan<byte> events)
    {
        for (int at = 0; at + EventSize <= events.Length; at += EventSize)
        {
            var e = events.Slice(at + 16, 8);
            ushort type = MemoryMarshal.Read<ushort>(e);
            ushort code = MemoryMarshal.Read<ushort>(e[2..]);
            int value = MemoryMarshal.Read<int>(e[4..]);
            if (type == EvKey && value != 2 && _map.TryGetValue(code, out var button))
            {
                if (value == 1)
                {
                    Press(button);
                    _freshCode = code;
                    _freshCount++;
                }
                else Release(button);
            }
            else if (type == EvAbs && code == AbsHat0X) Hat(ref _hatX, value, GamepadButton.DpadLeft, GamepadButton.DpadRight);
            else if (type == EvAbs && code == AbsHat0Y) Hat(ref _hatY, value, GamepadButton.DpadUp, GamepadButton.DpadDown);
        }
    }

    /// <summary>Settles the events taken in against raylib's view; writes the buttons raylib missed, returns how many.</summary>
    internal int Collect(ReadOnlySpan<bool> raylibHeld, Span<GamepadButton> missed)
    {
        // One upper face button went down and raylib shows the other one newly held: this driver has them the
        // other way round.
        if (_freshCount == 1 && _freshCode is BtnNorthCode or BtnWestCode)
        {
            var mapped = _map[_freshCode];
            var other = mapped == GamepadButton.West ? GamepadButton.North : GamepadButton.West;
            if (Held(raylibHeld, other) && !_heldBefore[(int)other] && !Held(raylibHeld, mapped))
            {
                _map[BtnNorthCode] = _map[BtnNorthCode] == GamepadButton.West ? GamepadButton.North : GamepadButton.West;
                _map[BtnWestCode] = _map[BtnWestCode] == GamepadButton.West ? GamepadButton.North : GamepadButton.West;
                _pending[(int)mapped] = false;
                _taps.Remove(mapped);
            }
        }
        _freshCount = 0;
        for (int i = 0; i < ButtonCount; i++)
        {
            bool held = Held(raylibHeld, (GamepadButton)i);
            if (held) _pending[i] = false;
            _heldBefore[i] = held;
        }
        int n = Math.Min(_taps.Count, missed.Length);
        for (int i = 0; i < n; i++) missed[i] = _taps[i];
        _taps.Clear();
        return n;
    }

    private static bool Held(ReadOnlySpan<bool> held, GamepadButton b) => (int)b < held.Length && held[(int)b];

    private void Press(GamepadButton b) => _pending[(int)b] = true;

    // A press that raylib never showed held, released: raylib will not see it now.
    private void Release(GamepadButton b)
    {
        if (!_pending[(int)b]) return;
        _pending[(int)b] = false;
        if (!_taps.Contains(b)) _taps.Add(b);
    }

    private void Hat(ref int state, int value, GamepadButton negative, GamepadButton positive)
    {
        int v = Math.Sign(value);
        if (v == state) return;
        if (state < 0) Release(negative);
        else if (state > 0) Release(positive);
        if (v < 0) Press(negative);
        else if (v > 0) Press(positive);
        state = v;
    }

    public void Dispose()
    {
        if (_fd >= 0) _ = close(_fd);
    }

    private const int ORdOnly = 0, ONonBlock = 0x800;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc")] private static extern int close(int fd);
    [DllImport("libc")] private static extern nint read(int fd, byte* buffer, nint count);
    [DllImport("libc")] private static extern int ioctl(int fd, ulong request, byte* arg);
}
