using System.Text.Json;

namespace NextStop.Engine;

/// <summary>
/// The preference store on disk: a JSON object {"int": {...}, "float": {...}}. Every write goes to a temporary
/// file beside the store, is flushed to the disk and renamed over the store, so a crash at any moment leaves
/// either the old or the new file. A file that cannot be read is kept aside under a new name and the store
/// starts empty.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    private readonly Log _log;
    private readonly string _what;

    /// <param name="what">What the file holds, for its log lines ("Preferences", "Settings").</param>
    public FilePreferenceStore(string path, Log log, string what = "Preferences")
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _what = what;
        Load();
    }

    public string Path { get; }

    /// <summary>Test seam: runs after the temporary file is complete and before it replaces the store.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public override void SetInt(string key, int value)
    {
        base.SetInt(key, value);
        Save();
    }

    public override void SetFloat(string key, float value)
    {
        base.SetFloat(key, value);
        Save();
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private sealed class FileShape
    {
        [System.Text.Json.Serialization.JsonPropertyName("int")]
        public Dictionary<string, int>? Int { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("float")]
        public Dictionary<string, float>? Float { get; set; }
    }

    private void Load()
    {
        RemoveStaleTemporaries();
        if (!File.Exists(Path)) return;
        try
        {
            var bytes = File.ReadAllBytes(Path);
            var shape = JsonSerializer.Deserialize<FileShape>(bytes, JsonOptions)
                        ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in shape.Int ?? new()) Ints[k] = v;
            foreach (var (k, v) in shape.Float ?? new())
                if (!Ints.ContainsKey(k)) Floats[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Ints.Clear();
            Floats.Clear();
            string aside = SetAside();
            _log.Info($"{_what} '{Path}' could not be read ({e.Message}); kept as '{aside}', starting with defaults.");
        }
    }

    private string SetAside()
    {
        for (int n = 1; ; n++)
        {
            string candidate = $"{Path}.damaged{(n == 1 ? "" : n.ToString())}";
            if (File.Exists(candidate)) continue;
            try
            {
                File.Move(Path, candidate);
                return candidate;
            }
            catch (IOException) when (n < 1000)
            {
            }
            catch (IOException)
            {
                return "(could not be moved)";
            }
        }
    }

    private void Save()
    {
        var shape = new FileShape
        {
            Int = new Dictionary<string, int>(Ints, StringComparer.Ordinal),
            Float = new Dictionary<string, float>(Floats, StringComparer.Ordinal),
        };
        string? dir = System.IO.Path.GetDirectoryName(Path);
        string temp = $"{Path}.{Guid.NewGuid():N}.tmp";
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, shape, JsonOptions);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Once($"prefs-write:{Path}", $"{_what} could not be written to '{Path}': {e.Message}");
            TryDelete(temp);
        }
    }

    /// <summary>A write interrupted by a crash leaves its temporary file; it is never the store.</summary>
    private void RemoveStaleTemporaries()
    {
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, System.IO.Path.GetFileName(Path) + ".*.tmp")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The default location: $XDG_DATA_HOME/next-stop, ~/.local/share/next-stop, or %APPDATA%\next-stop.</summary>
    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "next-stop");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "next-stop");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "next-stop");
    }
}
