using System.Runtime.InteropServices;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: when its window system cannot start, raylib
/// carries on into its GL set-up and the process dies. On Linux raylib draws through X11, so the probe opens an X
/// connection; elsewhere it trusts the platform.
/// <para>
/// The probe's connection stays open until raylib has made its own (dispose the hold after the window opened).
/// An X server without -noreset, as xvfb-run starts one, resets itself when its last client leaves, and refuses
/// connections while it does: a probe that closed at once made itself that last client, and raylib's connection
/// a moment later was refused, about one start in ten under load.
/// </para>
/// </summary>
internal static unsafe class DisplayProbe
{
    private const int Attempts = 20;

    public static IDisposable? TryHoldDisplay(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Hold(0, 0, 0);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "No display: DISPLAY is not set (run under xvfb-run, or use --headless).";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            problem = "No display: the X11 client library (libX11.so.6) is missing.";
            return null;
        }
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            problem = "No display: libX11 lacks XOpenDisplay.";
            return null;
        }
        // A server in the middle of a reset (another program's last client just left) refuses for a moment.
        for (int i = 0; i < Attempts; i++)
        {
            var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (connection != 0) return new Hold(lib, close, connection);
            Thread.Sleep(50);
        }
        NativeLibrary.Free(lib);
        problem = $"No display: the X server at DISPLAY={display} cannot be reached (run under xvfb-run, or use --headless).";
        return null;
    }

    private sealed class Hold(nint lib, nint close, nint connection) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (connection != 0) ((delegate* unmanaged<nint, int>)close)(connection);
            if (lib != 0) NativeLibrary.Free(lib);
        }
    }
}
