namespace NextStop.Engine;

/// <summary>The pixels of one presented frame: RGBA, 8 bits a channel, rows top first, opaque.</summary>
public sealed class FramePixels
{
    public FramePixels(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes do not make {width} × {height} RGBA pixels.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }
}

/// <summary>Reads back what the window shows (a backend with a window provides it).</summary>
public interface IFrameGrabber
{
    /// <summary>
    /// Asks for the frame being drawn now, at the window's size, everything drawn into it included. <paramref
    /// name="done"/> is called once, on the main thread, when the frame is presented: with its pixels, or null
    /// when they could not be read. False (and no call) when a grab is waiting already.
    /// </summary>
    bool Grab(Action<FramePixels?> done);
}
