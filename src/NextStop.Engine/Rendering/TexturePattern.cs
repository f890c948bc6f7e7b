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
    /// <summary>Road surface: grain, mottling, repaired patches (the secondary colour) and cracks.</summary>
    Asphalt,
    /// <summary>Slabs <see cref="TexturePattern.Cells"/> per side in offset rows, with joints; the tone wanders between the colours.</summary>
    Paving,
    /// <summary>
    /// Walls of the primary colour, four windows across and four storeys down: three upper floors of framed
    /// windows with sills (glass of the secondary colour, some lit) and a shopfront with its sign at the bottom.
    /// </summary>
    Facade,
    /// <summary>Grass in clumps and blades between the two colours.</summary>
    Grass,
    /// <summary>Ripples between the two colours, bright crests.</summary>
    Water,
    /// <summary>Road paint of the primary colour worn through to the secondary.</summary>
    WornPaint,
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
        if (Kind >= TexturePatternKind.Asphalt)
        {
            SurfaceTextures.Generate(this, size, px);
            return px;
        }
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

    /// <summary>The average of the pixels: what the surface looks like from afar, or drawn without its texture.</summary>
    public Color MeanColor()
    {
        var px = GeneratePixels();
        double r = 0, g = 0, b = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            r += px[i];
            g += px[i + 1];
            b += px[i + 2];
        }
        double n = px.Length / 4 * 255.0;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }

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
