using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NextStop.Engine.Raylib;

/// <summary>
/// On Linux, ALSA prints a dozen lines to standard error while the audio device is probed on a machine
/// without sound. The game says it once in its log instead, so ALSA's own error handler is muted around the
/// probe and given back afterwards. Where there is no ALSA this does nothing.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static delegate* unmanaged[Cdecl]<void*, int> _setHandler;
    private static bool _looked;

    /// <summary>Mutes ALSA's error output; returns false when there is no ALSA to mute.</summary>
    public static bool Mute()
    {
        var set = Find();
        if (set == null) return false;
        set((delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Ignore);
        return true;
    }

    /// <summary>Gives ALSA its default error output back.</summary>
    public static void Restore()
    {
        var set = Find();
        if (set != null) set(null);
    }

    private static delegate* unmanaged[Cdecl]<void*, int> Find()
    {
        if (_looked) return _setHandler;
        _looked = true;
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return null;
        _setHandler = (delegate* unmanaged[Cdecl]<void*, int>)fn;
        return _setHandler;
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
