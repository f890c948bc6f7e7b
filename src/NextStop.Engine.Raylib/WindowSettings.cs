using System.Text.Json;
using System.Text.Json.Serialization;

namespace NextStop.Engine.Raylib;

/// <summary>
/// The window's size, full-screen state and frame cap, remembered between runs in a small JSON file with the
/// settings. A file that cannot be read gives the defaults and one log line.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultFps = 60;

    [JsonPropertyName("width")]
    public int Width { get; set; } = DefaultWidth;

    [JsonPropertyName("height")]
    public int Height { get; set; } = DefaultHeight;

    /// <summary>Where the window's top-left corner was, in desktop coordinates; null until a window has closed.</summary>
    [JsonPropertyName("x")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? X { get; set; }

    [JsonPropertyName("y")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Y { get; set; }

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
        if (X is not (>= -32768 and <= 32767) || Y is not (>= -32768 and <= 32767)) (X, Y) = (null, null);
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

    /// <summary>Far above any real file (a hundred bytes).</summary>
    public const long SizeLimit = 64 * 1024;

    /// <summary>
    /// True when the file found is not one this game may replace (a link, a device, a pipe, a folder, a file that
    /// is not JSON): it is read if it can be, and left exactly as it is.
    /// </summary>
    [JsonIgnore]
    public bool LeaveFileAlone { get; private set; }

    /// <summary>
    /// Reads the file the way every stored file is read; each value on its own, so one that cannot be read keeps
    /// its default and is named in one line while the others hold.
    /// </summary>
    public static WindowSettings Load(string path, Log log)
    {
        var s = new WindowSettings();
        var read = StoredJson.Read(path, SizeLimit);
        bool link = read.State != StoredJsonState.Missing && OwnFiles.IsLink(path);
        switch (read.State)
        {
            case StoredJsonState.Missing:
                return s;
            case StoredJsonState.Refused:
            case StoredJsonState.Damaged when read.Foreign || link:
                s.LeaveFileAlone = true;
                log.Info($"Window settings '{path}' could not be read: {read.Problem}. The defaults are used and the file is left as it is.");
                return s;
            case StoredJsonState.Damaged:
                log.Info($"Window settings '{path}' could not be read: {read.Problem}. The defaults are used.");
                return s;
        }
        var bad = new List<(string Key, string Why)>();
        foreach (var p in read.Root.EnumerateObject())
        {
            string? why = null;
            switch (p.Name)
            {
                case "width":
                    if (StoredJson.TryInt(p.Value, out int w, out why)) s.Width = w;
                    break;
                case "height":
                    if (StoredJson.TryInt(p.Value, out int h, out why)) s.Height = h;
                    break;
                case "fps":
                    if (StoredJson.TryInt(p.Value, out int fps, out why)) s.Fps = fps;
                    break;
                case "fullscreen":
                    if (StoredJson.TryBool(p.Value, out bool full, out why)) s.Fullscreen = full;
                    break;
                case "vsync":
                    if (StoredJson.TryBool(p.Value, out bool vsync, out why)) s.VSync = vsync;
                    break;
                case "x":
                    if (StoredJson.TryInt(p.Value, out int x, out why)) s.X = x;
                    break;
                case "y":
                    if (StoredJson.TryInt(p.Value, out int y, out why)) s.Y = y;
                    break;
            }
            if (why != null) bad.Add((p.Name, why));
        }
        if (read.NotUtf8) bad.Add(("the file", "some of it is not UTF-8 text"));
        if (bad.Count > 0)
            log.Info($"Window settings '{path}': {StoredJson.NameBadValues(bad)}; {(bad.Count == 1 ? "that value keeps its default" : "those values keep their defaults")}, the others are used.");
        var (w0, h0, fps0) = (s.Width, s.Height, s.Fps);
        s.Sanitised();
        if ((w0, h0, fps0) != (s.Width, s.Height, s.Fps))
            log.Info($"Window settings '{path}': {w0} × {h0} at {fps0} fps is out of range; using {s.Width} × {s.Height} at {s.Fps} fps.");
        if (link)
        {
            s.LeaveFileAlone = true;
            log.Info($"Window settings '{path}' is a link to another file: it is read but never replaced.");
        }
        return s;
    }

    /// <summary>Writes the way the store does (exclusive temporary, flush, rename); failures are logged, never thrown.</summary>
    public void Save(string path, Log log)
    {
        if (LeaveFileAlone) return;
        if (OwnFiles.KindOf(path, followLinks: false) is not (FileKind.Missing or FileKind.Regular))
        {
            log.Info($"Window settings are not written: '{path}' is no longer a plain file of the game's.");
            return;
        }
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
