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
        if (!File.Exists(path)) return new WindowSettings();
        try
        {
            var s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllBytes(path), Options)
                    ?? throw new JsonException("the file holds null");
            return s.Sanitised();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Info($"Window settings '{path}' could not be read ({e.Message}); using the defaults.");
            return new WindowSettings();
        }
    }

    /// <summary>Writes through a temporary file and a rename; failures are logged, never thrown.</summary>
    public void Save(string path, Log log)
    {
        string temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(this, Options));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"Window settings could not be written to '{path}': {e.Message}");
        }
    }
}
