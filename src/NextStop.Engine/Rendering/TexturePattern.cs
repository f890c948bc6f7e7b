namespace NextStop.Engine;

public enum TexturePatternKind
{
    Solid,
    /// <summary>Squares of the two colours, <see cref="TexturePattern.Cells"/> per side.</summary>
    Checker,
    /// <summary>Horizontal bands of the two colours.</summary>
    Stripes,
    /// <summary>A wall of the primary colour with a grid of windows of the secondary colour.</summary>
    Windows,
    /// <summary>Value noise between the two colours (asphalt, grass, dust).</summary>
    Noise,
}

/// <summary>A texture described as data; the renderer generates its pixels once and caches them.</summary>
public sealed record TexturePattern(TexturePatternKind Kind, Color Primary, Color Secondary, int Cells = 8, int Size = 64, int Seed = 1)
{
    /// <summary>RGBA bytes, row by row from the top, Size × Size pixels (Size clamped to 2..1024).</summary>
    public byte[] GeneratePixels()
    {
        int size = PixelSize;
        int cells = Math.Clamp(Cells, 1, size);
        var px = new byte[size * size * 4];
        uint seed = (uint)Seed * 2654435761u + 12345u;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float t = Kind switch
                {
                    TexturePatternKind.Checker => ((x * cells / size) + (y * cells / size)) % 2,
                    TexturePatternKind.Stripes => (y * cells / size) % 2,
                    TexturePatternKind.Windows => IsWindow(x, y, size, cells) ? 1 : 0,
                    TexturePatternKind.Noise => Hash(seed, x * cells / size, y * cells / size) * 0.6f + Hash(seed + 7, x, y) * 0.4f,
                    _ => 0,
                };
                var c = Color.Lerp(Primary, Secondary, t);
                int o = (y * size + x) * 4;
                px[o] = ToByte(c.R);
                px[o + 1] = ToByte(c.G);
                px[o + 2] = ToByte(c.B);
                px[o + 3] = ToByte(c.A);
            }
        return px;
    }

    public int PixelSize => Math.Clamp(Size, 2, 1024);

    private static bool IsWindow(int x, int y, int size, int cells)
    {
        float cell = size / (float)cells;
        float fx = x % cell / cell, fy = y % cell / cell;
        return fx > 0.2f && fx < 0.8f && fy > 0.25f && fy < 0.8f;
    }

    private static float Hash(uint seed, int x, int y)
    {
        uint h = seed ^ ((uint)x * 374761393u) ^ ((uint)y * 668265263u);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
