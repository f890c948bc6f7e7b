using System.Text.Json;
using System.Text.Json.Serialization;

namespace NextStop.Engine.Raylib;

/// <summary>
/// The window's size, full-screen state and frame cap, remembered between runs in a small JSON file beside the
/// preferences. A file that cannot be read gives the defaults and one log line.
/// </summary>
public sealed class WindowSettings
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultFps = 60;

    [JsonPropertyName("width")]
    public int Width { get; set; } = DefaultWidth;

    [JsonPropertyName("height")]
    public int Height { get; set; } = DefaultHeight;

    [JsonPropertyName("fullscreen")]
    public bool Fullscreen { get; set; }

    /// <summary>Frames per second the loop is held to; 0 for no cap.</summary>
    [JsonPropertyName("fps")]
    public int Fps { get; set; } = DefaultFps;

    [JsonPropertyName("vsync")]
    public bool VSync { get; set; } = true;

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>The smallest window the game's screens are laid out for (the ads' banner keeps its size below it).</summary>
    public const int MinWidth = 960;
    public const int MinHeight = 540;

    /// <summary>Values out of range are brought back into it.</summary>
    public WindowSettings Sanitised()
    {
        Width = Width is >= 320 and <= 16384 ? Width : DefaultWidth;
        Height = Height is >= 240 and <= 16384 ? Height : DefaultHeight;
        Fps = Fps is >= 0 and <= 1000 ? Fps : DefaultFps;
        return this;
    }

    /// <summary>
    /// The size a window asked for at <paramref name="w"/> × <paramref name="h"/> opens at on a monitor of
    /// <paramref name="monitorW"/> × <paramref name="monitorH"/>: as asked when it fits, else nine tenths of the
    /// monitor in the asked shape; never below the smallest layout unless the monitor itself is smaller.
    /// </summary>
    public static (int W, int H) FitInside(int w, int h, int monitorW, int monitorH)
    {
        if (monitorW <= 0 || monitorH <= 0 || w <= 0 || h <= 0) return (w, h);
        int minW = Math.Min(MinWidth, monitorW), minH = Math.Min(MinHeight, monitorH);
        if (w > monitorW || h > monitorH)
        {
            float k = 0.9f * MathF.Min((float)monitorW / w, (float)monitorH / h);
            (w, h) = ((int)MathF.Round(w * k), (int)MathF.Round(h * k));
        }
        return (Math.Clamp(w, minW, monitorW), Math.Clamp(h, minH, monitorH));
    }

    public static WindowSettings Load(string path, Log log)
    {
        // Read like the store: a plain file of a sane size, or the defaults.
        string? problem = OwnFiles.TryRead(path, 64 * 1024, out var bytes);
        if (problem != null)
        {
            log.Info($"Window settings '{path}' could not be read ({problem}); using the defaults.");
            return new WindowSettings();
        }
        if (bytes == null) return new WindowSettings();
        try
        {
            var s = JsonSerializer.Deserialize<WindowSettings>(bytes, Options)
                    ?? throw new JsonException("the file holds null");
            var (w, h, fps) = (s.Width, s.Height, s.Fps);
            s.Sanitised();
            if ((w, h, fps) != (s.Width, s.Height, s.Fps))
                log.Info($"Window settings '{path}': {w} × {h} at {fps} fps is out of range; using {s.Width} × {s.Height} at {s.Fps} fps.");
            return s;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            log.Info($"Window settings '{path}' could not be read ({e.Message}); using the defaults.");
            return new WindowSettings();
        }
    }

    /// <summary>Writes the way the store does (exclusive temporary, flush, rename); failures are logged, never thrown.</summary>
    public void Save(string path, Log log)
    {
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(this, Options);
            OwnFiles.Replace(path, fs => fs.Write(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"Window settings could not be written to '{path}': {OwnFiles.Reason(e)}.");
        }
    }
}
