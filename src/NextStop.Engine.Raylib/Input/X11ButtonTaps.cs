using System.Numerics;
using System.Runtime.InteropServices;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Finds the left-button clicks that raylib cannot see. Raylib reads the mouse button as a state once per frame,
/// so a press and release that reach it in one batch of window events (a quick tap, a synthetic click) leave no
/// trace. On X11 this listens, on a connection of its own, to the server's raw button events, which every
/// client may receive, and reports each press whose release came before raylib noticed it. Raylib's own view
/// wins wherever it has one: a press it reports claims the oldest raw press, and only unclaimed, released
/// presses become taps. Elsewhere (no X server, no XInput 2) it is simply absent.
/// </summary>
internal sealed unsafe class X11ButtonTaps : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int MaxPending = 8;

    private readonly nint _display;
    private readonly nint _root;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[192];

    // Raw presses not yet settled, oldest first: whether raylib claimed it, whether it was released.
    private readonly (bool Claimed, bool Released)[] _pending = new (bool, bool)[MaxPending];
    private int _count;

    private X11ButtonTaps(nint display, nint root, int opcode)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
    }

    /// <summary>Listens when an X server with XInput 2.1 or later is there; null otherwise.</summary>
    public static X11ButtonTaps? TryOpen(Log log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (display == 0) return null;
        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) return Fail(display, log, "no XInput extension");
            int major = 2, minor = 1;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
                return Fail(display, log, $"XInput {major}.{minor}");
            nint root = XDefaultRootWindow(display);
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLen = 3, Mask = bits };
            if (XISelectEvents(display, root, &mask, 1) != 0) return Fail(display, log, "raw button events refused");
            _ = XFlush(display);
            return new X11ButtonTaps(display, root, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail(display, log, e.Message);
        }
    }

    private static X11ButtonTaps? Fail(nint display, Log log, string why)
    {
        log.Info($"Quick clicks rest on raylib alone ({why}).");
        _ = XCloseDisplay(display);
        return null;
    }

    /// <summary>
    /// Once per frame, after raylib's view was read: takes in the raw events since the last call and returns the
    /// number of clicks raylib missed, with where the pointer is now in window pixels.
    /// </summary>
    public int Poll(bool raylibPressed, Vector2 windowOrigin, out Vector2 pointer)
    {
        pointer = default;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                _ = XNextEvent(_display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
                try
                {
                    int detail = *(int*)((byte*)cookie->Data + DetailOffset);
                    if (detail != 1) continue;
                    if (cookie->EvType == XiRawButtonPress) AddPress();
                    else if (cookie->EvType == XiRawButtonRelease) Release();
                }
                finally
                {
                    XFreeEventData(_display, cookie);
                }
            }
        }
        if (raylibPressed)
            for (int i = 0; i < _count; i++)
                if (!_pending[i].Claimed) { _pending[i].Claimed = true; break; }

        // A released press that raylib has not claimed by now never will be: its events reached raylib together.
        int missed = 0, kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _pending[i];
            if (p.Released)
            {
                if (!p.Claimed) missed++;
                continue;
            }
            _pending[kept++] = p;
        }
        _count = kept;
        if (missed == 0) return 0;
        // False when the pointer is on another screen than ours: then it was not our click.
        if (XQueryPointer(_display, _root, out _, out _, out int rootX, out int rootY, out _, out _, out _) == 0) return 0;
        pointer = new Vector2(rootX, rootY) - windowOrigin;
        return missed;
    }

    private void AddPress()
    {
        if (_count == MaxPending)
        {
            Array.Copy(_pending, 1, _pending, 0, MaxPending - 1);
            _count--;
        }
        _pending[_count++] = (false, false);
    }

    private void Release()
    {
        for (int i = _count - 1; i >= 0; i--)
            if (!_pending[i].Released) { _pending[i].Released = true; return; }
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    // XIRawEvent: type, serial, send_event, display, extension, evtype, time, deviceid, sourceid, then detail.
    private const int DetailOffset = 56;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";

    [DllImport(LibX11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] private static extern int XFlush(nint display);
    [DllImport(LibX11)] private static extern int XPending(nint display);
    [DllImport(LibX11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(LibX11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(LibX11)]
    private static extern int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY,
        out int winX, out int winY, out uint mask);

    [DllImport(LibXi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
