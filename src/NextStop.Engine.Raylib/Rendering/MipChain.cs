using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Mipmaps made on the CPU and uploaded with the image, down to 1×1, each level the 2×2 average of the one above
/// (as GL's own generation does). On Mesa's software rasteriser glGenerateMipmap compiles a blit shader the first
/// time it runs: 150 to 200 ms on the first frame, for a few microseconds of averaging here.
/// </summary>
public static class MipChain
{
    /// <summary>Levels of a full chain: 1 + floor(log2(the larger side)).</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        for (int s = Math.Max(width, height); s > 1; s >>= 1) n++;
        return n;
    }

    /// <summary>Bytes of a full chain for an image of this size, level 0 included.</summary>
    public static int ChainBytes(int width, int height)
    {
        int total = 0;
        for (int l = 0, w = width, h = height, n = LevelCount(width, height); l < n; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * 4;
        return total;
    }

    /// <summary>Level 0 (the RGBA pixels given) and every smaller level after it, one array, as raylib reads mipmaps.</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        var all = new byte[ChainBytes(width, height)];
        BuildInto(rgba, width, height, all);
        levels = LevelCount(width, height);
        return all;
    }

    /// <summary>
    /// The same chain written into <paramref name="all"/> (at least <see cref="ChainBytes"/> long), so that a caller
    /// uploading mid-level can reuse one buffer instead of making garbage.
    /// </summary>
    public static void BuildInto(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> all)
    {
        Check(rgba, width, height);
        int levels = LevelCount(width, height);
        if (all.Length < ChainBytes(width, height))
            throw new ArgumentException($"A {width}x{height} chain needs {ChainBytes(width, height)} bytes, not {all.Length}.", nameof(all));
        rgba[..(width * height * 4)].CopyTo(all);
        int src = 0, sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh * 4;
            Halve(all.Slice(src, sw * sh * 4), sw, sh, all.Slice(dst, dw * dh * 4), dw, dh);
            src = dst;
            sw = dw;
            sh = dh;
        }
    }

    private static void Check(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"A {width}x{height} image needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
    }

    private static void Halve(ReadOnlySpan<byte> s, int sw, int sh, Span<byte> d, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            // A side of one pixel stays one pixel: it is averaged with itself.
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, e = (y1 * sw + x1) * 4;
                int o = (y * dw + x) * 4;
                for (int k = 0; k < 4; k++) d[o + k] = (byte)((s[a + k] + s[b + k] + s[c + k] + s[e + k] + 2) >> 2);
            }
        }
    }

    /// <summary>An RGBA texture with its full mip chain, uploaded in one go.</summary>
    public static Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height) =>
        UploadChain(Build(rgba, width, height, out _), width, height);

    /// <summary>The same, the chain built in <paramref name="scratch"/> (at least <see cref="ChainBytes"/> long).</summary>
    public static Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> scratch)
    {
        BuildInto(rgba, width, height, scratch);
        return UploadChain(scratch, width, height);
    }

    /// <summary>A chain already built (by <see cref="Build"/>, or its tail from a level on) uploaded as it is.</summary>
    public static unsafe Texture2D UploadChain(ReadOnlySpan<byte> chain, int width, int height)
    {
        fixed (byte* p = chain)
        {
            var image = new Image
            {
                Data = p, Width = width, Height = height, Mipmaps = LevelCount(width, height), Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return RL.LoadTextureFromImage(image);
        }
    }
}
