using System.Runtime.InteropServices;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: when its window system cannot start, raylib
/// carries on and the process dies. On Linux raylib draws through X11, so the probe opens and closes an X
/// connection; elsewhere it trusts the platform.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool TryFindDisplay(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "No display: DISPLAY is not set (run under xvfb-run, or use --headless).";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            problem = "No display: the X11 client library (libX11.so.6) is missing.";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                problem = "No display: libX11 lacks XOpenDisplay.";
                return false;
            }
            var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (connection == 0)
            {
                problem = $"No display: the X server at DISPLAY={display} cannot be reached (run under xvfb-run, or use --headless).";
                return false;
            }
            ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
