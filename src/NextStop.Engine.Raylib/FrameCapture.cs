namespace NextStop.Engine.Raylib;

/// <summary>The pixels of a frame read back from the window: RGBA rows, top to bottom, 8 bits a channel.</summary>
public sealed class FrameCapture
{
    private readonly byte[] _rgba;

    internal FrameCapture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel's channels (0..255); transparent black outside the frame.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return default;
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }
}
