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

    private const uint Texture2D = 0x0DE1;
    private const uint Rgba = 0x1908;
    private const uint Rgba8 = 0x8058;
    private const uint UnsignedByte = 0x1401;
    private const uint Triangles = 0x0004;
    private const uint UnsignedShort = 0x1403;

    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<void> _finish;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<uint, int*, uint, void**, int, void> _multiDrawElements;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texImage2D;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage2D;
    private static delegate* unmanaged<uint, void> _drawBuffer;
    private static delegate* unmanaged<uint, void> _readBuffer;
    private static delegate* unmanaged<int, uint*, void> _genTextures;
    private static delegate* unmanaged<int, uint*, void> _deleteTextures;
    private static delegate* unmanaged<uint, void> _enable;
    private static delegate* unmanaged<uint, void> _disable;
    private static delegate* unmanaged<float, float, void> _polygonOffset;
    private static bool _looked;

    /// <summary>Whether the pointers were found (after the window opened).</summary>
    public static bool Available => _flush != null && _clear != null;

    /// <summary>Whether textures can be sent up a part at a time (<see cref="AllocateLevel"/>, <see cref="UploadRows"/>).</summary>
    public static bool CanUploadInParts => _bindTexture != null && _texImage2D != null && _texSubImage2D != null;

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
        if (NativeLibrary.TryGetExport(lib, "glad_glDrawBuffer", out var drawBuffer)) _drawBuffer = (delegate* unmanaged<uint, void>)*(IntPtr*)drawBuffer;
        if (NativeLibrary.TryGetExport(lib, "glad_glReadBuffer", out var readBuffer)) _readBuffer = (delegate* unmanaged<uint, void>)*(IntPtr*)readBuffer;
        if (NativeLibrary.TryGetExport(lib, "glad_glGenTextures", out var gen)) _genTextures = (delegate* unmanaged<int, uint*, void>)*(IntPtr*)gen;
        if (NativeLibrary.TryGetExport(lib, "glad_glDeleteTextures", out var del)) _deleteTextures = (delegate* unmanaged<int, uint*, void>)*(IntPtr*)del;
        if (NativeLibrary.TryGetExport(lib, "glad_glEnable", out var enable)) _enable = (delegate* unmanaged<uint, void>)*(IntPtr*)enable;
        if (NativeLibrary.TryGetExport(lib, "glad_glDisable", out var disable)) _disable = (delegate* unmanaged<uint, void>)*(IntPtr*)disable;
        if (NativeLibrary.TryGetExport(lib, "glad_glPolygonOffset", out var offset)) _polygonOffset = (delegate* unmanaged<float, float, void>)*(IntPtr*)offset;
        if (NativeLibrary.TryGetExport(lib, "glad_glFinish", out var finish)) _finish = (delegate* unmanaged<void>)*(IntPtr*)finish;
        if (NativeLibrary.TryGetExport(lib, "glad_glBindTexture", out var bind)) _bindTexture = (delegate* unmanaged<uint, uint, void>)*(IntPtr*)bind;
        if (NativeLibrary.TryGetExport(lib, "glad_glTexParameteri", out var param))
            _texParameteri = (delegate* unmanaged<uint, uint, int, void>)*(IntPtr*)param;
        if (NativeLibrary.TryGetExport(lib, "glad_glTexImage2D", out var image))
            _texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)*(IntPtr*)image;
        if (NativeLibrary.TryGetExport(lib, "glad_glTexSubImage2D", out var sub))
            _texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)*(IntPtr*)sub;
    }

    /// <summary>Whether shadow maps can be made (<see cref="ShadowTexture"/>).</summary>
    public static bool CanMakeShadowMaps => _genTextures != null && _texImage2D != null && _texParameteri != null && _bindTexture != null && _drawBuffer != null;

    /// <summary>
    /// A 16-bit depth texture that shaders read as a shadow map: a lookup compares a depth with the stored one
    /// and filters the four nearest results (soft edges for one read). Half the memory of raylib's 24-bit depth.
    /// </summary>
    public static uint ShadowTexture(int size)
    {
        const int DepthComponent16 = 0x81A5;
        const uint DepthComponent = 0x1902;
        const uint MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
        const uint CompareMode = 0x884C, CompareFunc = 0x884D;
        const int Linear = 0x2601, ClampToEdge = 0x812F, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
        uint id = 0;
        _genTextures(1, &id);
        _bindTexture(Texture2D, id);
        _texImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        _texParameteri(Texture2D, MinFilter, Linear);
        _texParameteri(Texture2D, MagFilter, Linear);
        _texParameteri(Texture2D, WrapS, ClampToEdge);
        _texParameteri(Texture2D, WrapT, ClampToEdge);
        _texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, LessOrEqual);
        _bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>
    /// Pulls what is drawn next towards the camera by two depth steps and its slope (on), or no longer (off):
    /// enough to win against a surface a few centimetres behind at any distance, too little to show through
    /// anything else.
    /// </summary>
    public static void DrawAhead(bool on)
    {
        const uint PolygonOffsetFill = 0x8037;
        if (_enable == null || _disable == null || _polygonOffset == null) return;
        if (on)
        {
            _polygonOffset(-1f, -2f);
            _enable(PolygonOffsetFill);
        }
        else _disable(PolygonOffsetFill);
    }

    public static void DeleteTexture(uint id)
    {
        if (_deleteTextures != null && id != 0) _deleteTextures(1, &id);
    }

    /// <summary>A framebuffer with depth only: no colour is drawn or read.</summary>
    public static void NoColourBuffers()
    {
        _drawBuffer(0);
        if (_readBuffer != null) _readBuffer(0);
    }

    /// <summary>Whether <see cref="Rewrite"/> can write into a texture that exists.</summary>
    public static bool CanRewrite => _bindTexture != null && _texSubImage2D != null;

    /// <summary>
    /// Writes new RGBA pixels, level after level as <see cref="MipChain.Build"/> lays them out, over every level of
    /// a texture of the same size. Raylib's own update writes the first level only.
    /// </summary>
    public static void Rewrite(uint texture, int width, int height, int levels, ReadOnlySpan<byte> chain)
    {
        if (!CanRewrite) throw new InvalidOperationException("The GL texture calls were not found.");
        _bindTexture(Texture2D, texture);
        fixed (byte* p = chain)
        {
            int offset = 0;
            for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            {
                _texSubImage2D(Texture2D, l, 0, 0, w, h, Rgba, UnsignedByte, p + offset);
                offset += w * h * 4;
            }
        }
        // As raylib leaves it after its own texture calls.
        _bindTexture(Texture2D, 0);
    }

    /// <summary>Whether <see cref="SampleLevel"/> can pin a texture to one of its levels.</summary>
    public static bool CanPinLevel => _bindTexture != null && _texParameteri != null;

    /// <summary>
    /// Samples a mipmapped texture from one level only, bilinear (<paramref name="level"/> &lt; 0: every level,
    /// trilinear, as uploaded). With one level and one filter llvmpipe skips the per-pixel level of detail and
    /// reads four texels a pixel instead of eight.
    /// </summary>
    public static void SampleLevel(uint texture, int level)
    {
        const uint MinFilter = 0x2801, BaseLevel = 0x813C, MaxLevel = 0x813D;
        const int Linear = 0x2601, LinearMipmapLinear = 0x2703;
        if (!CanPinLevel) return;
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, BaseLevel, Math.Max(0, level));
        _texParameteri(Texture2D, MaxLevel, level < 0 ? 1000 : level);
        _texParameteri(Texture2D, MinFilter, level < 0 ? LinearMipmapLinear : Linear);
        _bindTexture(Texture2D, 0);
    }

    /// <summary>Makes room for one mip level of an RGBA texture, contents undefined until uploaded.</summary>
    public static void AllocateLevel(uint texture, int level, int width, int height)
    {
        _bindTexture(Texture2D, texture);
        _texImage2D(Texture2D, level, (int)Rgba8, width, height, 0, Rgba, UnsignedByte, null);
        _bindTexture(Texture2D, 0);
    }

    /// <summary>Writes rows [<paramref name="y"/>, y + rows) of one mip level of an RGBA texture.</summary>
    public static void UploadRows(uint texture, int level, int y, int width, int rows, byte* rgba)
    {
        _bindTexture(Texture2D, texture);
        _texSubImage2D(Texture2D, level, 0, y, width, rows, Rgba, UnsignedByte, rgba);
        _bindTexture(Texture2D, 0);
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
    /// glFinish: waits until everything submitted is drawn. llvmpipe lets a texture be read back while a part of
    /// the frame that drew into it before a framebuffer switch is still being shaded; reading after this is safe.
    /// </summary>
    public static void Finish()
    {
        if (_finish != null) _finish();
    }

    /// <summary>
    /// Clears depth and stencil together, and the colour unless the frame will cover every pixel anyway (the sky
    /// dome does). Clearing depth alone in a depth-stencil buffer makes the rasteriser keep the stencil bits of
    /// every pixel, a read-modify-write where a plain fill would do; and a colour clear that is drawn over in full
    /// is a second write of the whole frame.
    /// </summary>
    /// <summary>Clears the depth of the bound framebuffer alone (a shadow map has nothing else).</summary>
    public static void ClearDepth()
    {
        if (_clear == null) Raylib_cs.Rlgl.ClearScreenBuffers();
        else _clear(DepthBufferBit);
    }

    /// <summary>Clears the colour of the bound framebuffer alone.</summary>
    public static void ClearColor()
    {
        if (_clear == null) Raylib_cs.Rlgl.ClearScreenBuffers();
        else _clear(ColorBufferBit);
    }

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
}
