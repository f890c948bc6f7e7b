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

    /// <summary>Values out of range are brought back into it.</summary>
    public WindowSettings Sanitised()
    {
        Width = Width is >= 320 and <= 16384 ? Width : DefaultWidth;
        Height = Height is >= 240 and <= 16384 ? Height : DefaultHeight;
        Fps = Fps is >= 0 and <= 1000 ? Fps : DefaultFps;
        return this;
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
            return s.Sanitised();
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
