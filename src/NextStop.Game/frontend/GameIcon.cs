using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The game's icon, drawn by code like every other picture of the game: the menu's gold bus on a rounded dark-blue
/// tile. The window shows it, and the build draws it at the desktop's sizes beside the published game.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop's icon theme asks for.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The icon as RGBA bytes, rows top first, at <paramref name="size"/> pixels square.</summary>
    public static byte[] Rgba(int size)
    {
        size = Math.Clamp(size, 4, 1024);
        var tile = new ShapeRaster(size);
        tile.RoundedBox(0.03f, 0.03f, 0.97f, 0.97f, 0.2f);
        // The bus sits on the tile at four fifths of its size, drawn at that size so that its edges stay smooth.
        int busSize = Math.Max(4, (int)MathF.Round(size * 0.8f));
        int offset = (size - busSize) / 2;
        var bus = new ShapeRaster(busSize);
        Icons.Draw(Icon.Bus, bus);
        var top = new Color(0.13f, 0.22f, 0.38f);
        var bottom = new Color(0.04f, 0.07f, 0.14f);
        var gold = UiKit.Accent;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float t = y / (float)(size - 1);
                var c = Lerp(top, bottom, t);
                int bx = x - offset, by = y - offset;
                if (bx >= 0 && by >= 0 && bx < bus.Size && by < bus.Size) c = Lerp(c, gold, bus[bx, by]);
                float a = tile[x, y];
                int i = (y * size + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(a);
            }
        return px;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
