/*
 * Save runs the UI layout, paints a gradient backdrop into a float RGB buffer, then blends each
 * image of the laid-out items over it. For every covered pixel, Slice maps the position inside the
 * item's rectangle to a texel of its sprite, once per axis. WritePng then rounds the buffer to
 * bytes and compresses it, and Chunk frames each PNG section with a length and a checksum from
 * Crc, with BE writing the integers. Nothing is kept between calls, but the layout must come
 * before the items are read.
 */
using System.IO.Compression;
using NextStop.Engine;

/// <summary>
/// Composites the laid-out UI images into a PNG on the processor, so the on-screen controls can be looked at
/// while the desktop backend has no UI drawing of its own. Sprites are sampled nearest, nine-sliced as the UI
/// model describes; texts are left out.
/// </summary>
internal static class UiPreview
{
    public static void Save(World world, string path)
    {
        var ui = world.Ui;
        ui.Layout();
        int w = (int)ui.ScreenSize.X, h = (int)ui.ScreenSize.Y;
        // Rows run from the top, three floats per pixel, with 1.0 written as 255 at the end.
        var px = new float[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // A road-and-sky backdrop, so the translucent controls read as they would over the scene.
                float t = (float)y / h;
                var c = t < 0.45f ? Color.Lerp(Color.FromHex(0x6F9FD8), Color.FromHex(0xC8DDF0), t / 0.45f)
                                  : Color.Lerp(Color.FromHex(0x5A5B60), Color.FromHex(0x3A3B3F), (t - 0.45f) / 0.55f);
                int i = (y * w + x) * 3;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B;
            }
        // Each item blends over what is already in the buffer, so a later item covers an earlier
        // one.
        foreach (var item in ui.Items)
        {
            var img = item.Image;
            if (img == null) continue;
            var tint = img.Color;
            tint = new Color(tint.R * item.Tint.R, tint.G * item.Tint.G, tint.B * item.Tint.B, tint.A * item.Tint.A);
            var r = item.Rect;
            var s = img.Sprite;
            if (s != null && img.PreserveAspect) r = r.Fit(s.Aspect);
            // Rounding outwards keeps partly covered edge pixels, and clipping to the screen keeps
            // every index inside px.
            int x0 = Math.Max(0, (int)r.X), y0 = Math.Max(0, (int)r.Y);
            int x1 = Math.Min(w, (int)MathF.Ceiling(r.Right)), y1 = Math.Min(h, (int)MathF.Ceiling(r.Bottom));
            // Capped at half the shorter side so that opposite borders cannot overlap on a small
            // item.
            float border = s == null ? 0 : MathF.Min(s.BorderSize * item.Scale, MathF.Min(r.Width, r.Height) * 0.5f);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    float a = tint.A;
                    float cr = tint.R, cg = tint.G, cb = tint.B;
                    if (s != null)
                    {
                        int sx = Slice(x + 0.5f - r.X, r.Width, border, s.Border, s.Width);
                        int sy = Slice(y + 0.5f - r.Y, r.Height, border, s.Border, s.Height);
                        int o = (sy * s.Width + sx) * 4;
                        cr *= s.Pixels[o] / 255f; cg *= s.Pixels[o + 1] / 255f; cb *= s.Pixels[o + 2] / 255f;
                        a *= s.Pixels[o + 3] / 255f;
                    }
                    int i = (y * w + x) * 3;
                    // Moves the pixel towards the source colour by its alpha: 0.2 under 1.0 at
                    // alpha 0.25 becomes 0.4.
                    px[i] += (cr - px[i]) * a;
                    px[i + 1] += (cg - px[i + 1]) * a;
                    px[i + 2] += (cb - px[i + 2]) * a;
                }
        }
        WritePng(path, w, h, px);
    }

    /// <summary>
    /// Borders keep their own scale and only the middle stretches. With size 200, border 20,
    /// srcBorder 10 and srcSize 64, d = 10 gives texel 5, d = 100 gives 32 and d = 190 gives 59.
    /// </summary>
    private static int Slice(float d, float size, float border, int srcBorder, int srcSize)
    {
        float u;
        if (srcBorder <= 0 || border <= 0) u = d / size * srcSize;
        else if (d < border) u = d / border * srcBorder;
        else if (d > size - border) u = srcSize - (size - d) / border * srcBorder;
        else u = srcBorder + (d - border) / MathF.Max(1e-3f, size - 2 * border) * (srcSize - 2 * srcBorder);
        // The outward rounding in Save can put d just outside 0..size, so the texel is clamped.
        return Math.Clamp((int)u, 0, srcSize - 1);
    }

    private static void WritePng(string path, int w, int h, float[] px)
    {
        var raw = new byte[(w * 3 + 1) * h];
        for (int y = 0; y < h; y++)
        {
            // PNG wants a filter byte before each row; 0 means unfiltered.
            raw[y * (w * 3 + 1)] = 0;
            for (int x = 0; x < w * 3; x++)
                raw[y * (w * 3 + 1) + 1 + x] = (byte)Math.Clamp((int)(px[y * w * 3 + x] * 255f + 0.5f), 0, 255);
        }
        using var zs = new MemoryStream();
        // The compressor must be disposed before zs is read, since that writes the end of the
        // stream.
        using (var z = new ZLibStream(zs, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        using var f = File.Create(path);
        f.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BE(ihdr, 0, w); BE(ihdr, 4, h);
        // Eight bits per channel, colour type 2 (RGB without alpha).
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", zs.ToArray());
        Chunk(f, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data.
    /// </summary>
    private static void Chunk(Stream f, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, data.Length);
        f.Write(len);
        var td = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) td[i] = (byte)type[i];
        data.CopyTo(td, 4);
        f.Write(td);
        var crc = new byte[4];
        BE(crc, 0, (int)Crc(td));
        f.Write(crc);
    }

    private static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// Most significant byte first, as PNG requires: 1280 becomes 0, 0, 5, 0.
    /// </summary>
    private static void BE(byte[] b, int o, int v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }
}
