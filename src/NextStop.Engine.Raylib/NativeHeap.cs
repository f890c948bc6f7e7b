using System.Runtime.InteropServices;

namespace NextStop.Engine.Raylib;

/// <summary>
/// The C heap under the game: raylib, the GL driver and the runtime allocate there. glibc gives every thread that
/// mallocs its own arena (up to eight per core); the rasteriser's and the runtime's threads then keep what one
/// level freed in arenas the next does not reuse, and the process grew 15 to 30 MB on the second visit of a level.
/// Two arenas keep the heap flat from visit to visit and cost no frame time that the benchmarks can see.
/// </summary>
public static class NativeHeap
{
    // glibc's M_ARENA_MAX; other C libraries do not know it and refuse it.
    private const int ArenaMax = -8;

    /// <summary>Caps the arenas; call first thing in Main, before threads make arenas of their own.</summary>
    public static bool LimitArenas(int arenas = 2)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallOpt(ArenaMax, arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int MallOpt(int param, int value);
}
