using System.Runtime.InteropServices;

namespace NextStop.Engine.Raylib;

/// <summary>
/// GL calls raylib does not wrap the way a software renderer wants them, reached through the function pointers
/// raylib's GL loader keeps.
/// </summary>
internal static unsafe class Gl
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint StencilBufferBit = 0x00000400;
    private const uint ColorBufferBit = 0x00004000;

    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<uint, int*, uint, void**, int, void> _multiDrawElements;
    private static bool _looked;

    /// <summary>Whether the pointers were found (after the window opened).</summary>
    public static bool Available => _flush != null && _clear != null;

    /// <summary>Looks the pointers up; call once the GL context exists.</summary>
    public static void Resolve()
    {
        if (_looked && Available) return;
        _looked = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "glad_glFlush", out var flush)) _flush = (delegate* unmanaged<void>)*(IntPtr*)flush;
        if (NativeLibrary.TryGetExport(lib, "glad_glClear", out var clear)) _clear = (delegate* unmanaged<uint, void>)*(IntPtr*)clear;
        if (NativeLibrary.TryGetExport(lib, "glad_glMultiDrawElements", out var multi))
            _multiDrawElements = (delegate* unmanaged<uint, int*, uint, void**, int, void>)*(IntPtr*)multi;
    }

    /// <summary>
    /// glFlush. On a software renderer the rasteriser threads only start on a frame's triangles when they are
    /// flushed; flushing after each large part of the frame lets them shade while the main thread goes on
    /// transforming the next part, instead of all of it waiting for the present.
    /// </summary>
    public static void Flush()
    {
        if (_flush != null) _flush();
    }

    /// <summary>
    /// Clears depth and stencil together, and the colour unless the frame will cover every pixel anyway (the sky
    /// dome does). Clearing depth alone in a depth-stencil buffer makes the rasteriser keep the stencil bits of
    /// every pixel, a read-modify-write where a plain fill would do; and a colour clear that is drawn over in full
    /// is a second write of the whole frame.
    /// </summary>
    public static void Clear(bool color)
    {
        if (_clear == null)
        {
            Raylib_cs.Rlgl.ClearScreenBuffers();
            return;
        }
        _clear(DepthBufferBit | StencilBufferBit | (color ? ColorBufferBit : 0));
    }

    /// <summary>
    /// Draws index ranges of the bound vertex array (16-bit indices) as triangles, in one call where the driver
    /// has glMultiDrawElements: the software renderer then sets its pipeline up once for all of them.
    /// </summary>
    public static void DrawRanges(ReadOnlySpan<int> firstIndex, ReadOnlySpan<int> indexCount)
    {
        int n = Math.Min(firstIndex.Length, indexCount.Length);
        if (n == 0) return;
        if (_multiDrawElements == null)
        {
            for (int i = 0; i < n; i++) Raylib_cs.Rlgl.DrawVertexArrayElements(firstIndex[i], indexCount[i], null);
            return;
        }
        void** offsets = stackalloc void*[n];
        for (int i = 0; i < n; i++) offsets[i] = (void*)((nint)firstIndex[i] * sizeof(ushort));
        fixed (int* counts = indexCount) _multiDrawElements(Triangles, counts, UnsignedShort, offsets, n);
    }

    private const uint Triangles = 0x0004;
    private const uint UnsignedShort = 0x1403;
}
