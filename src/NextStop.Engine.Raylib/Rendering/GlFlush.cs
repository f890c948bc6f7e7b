using System.Runtime.InteropServices;

namespace NextStop.Engine.Raylib;

/// <summary>
/// glFlush, reached through the function pointer raylib's GL loader keeps (raylib does not wrap it). On a
/// software renderer the rasteriser threads only start on a frame's triangles when they are flushed; flushing
/// after each large part of the frame lets them shade while the main thread goes on transforming the next part,
/// instead of all of it waiting for the present.
/// </summary>
internal static unsafe class GlFlush
{
    private static delegate* unmanaged<void> _flush;
    private static bool _looked;

    /// <summary>Whether the pointer was found (after the window opened).</summary>
    public static bool Available => _flush != null;

    /// <summary>Looks the pointer up; call once the GL context exists.</summary>
    public static void Resolve()
    {
        if (_looked && _flush != null) return;
        _looked = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "glad_glFlush", out var slot)) return;
        _flush = (delegate* unmanaged<void>)*(IntPtr*)slot;
    }

    public static void Flush()
    {
        if (_flush != null) _flush();
    }
}
