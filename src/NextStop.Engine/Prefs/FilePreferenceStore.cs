using System.Text.Json;

namespace NextStop.Engine;

/// <summary>
/// The preference store on disk: a JSON object {"int": {...}, "float": {...}}. Every write goes through
/// <see cref="OwnFiles.Replace"/>, so a crash or a kill at any moment leaves the old or the new file. The store
/// touches only what it owns:
/// <list type="bullet">
/// <item>it holds an advisory lock on "&lt;store&gt;.lock" for its lifetime; a second instance on the same store
/// reads it but never writes;</item>
/// <item>it reads only a regular file below <see cref="SizeLimit"/>; anything else (a folder, a FIFO, a device, a
/// file too large, a file it may not read, a file that is not a save at all) is left as it is and the store runs
/// on defaults without saving;</item>
/// <item>a damaged save (JSON that is not a store) is set aside under a new name and the store starts empty;
/// when it cannot be set aside the store runs without saving rather than overwrite it.</item>
/// </list>
/// A write that fails is logged once per reason and never thrown; <see cref="NotSavingReason"/> says why, until
/// a later write succeeds.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IDisposable
{
    /// <summary>Far above any real store (a few hundred bytes), far below what could hurt to read.</summary>
    public const long SizeLimit = 1 << 20;

    private readonly Log _log;
    private FileStream? _lock;
    private bool _lockedByOther;
    private readonly string _what;

    /// <param name="what">What the file holds, for its log lines ("Preferences", "Settings").</param>
    public FilePreferenceStore(string path, Log log, string what = "Preferences")
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _what = what;
        // Something that is not a file where the store should be (a device, a FIFO, a folder) is not ours: no lock,
        // no sweep, nothing made beside it.
        if (OwnFiles.KindOf(Path) is FileKind.Directory or FileKind.Special)
        {
            Load();
            return;
        }
        if (TryLock()) OwnFiles.SweepTemporaries(Path);
        Load();
    }

    public string Path { get; }

    public string LockPath => Path + ".lock";

    /// <summary>True while this instance holds the store's lock (it owns the files beside the store).</summary>
    public bool HoldsLock => _lock != null;

    /// <summary>True when another instance holds the store: this one neither writes it nor the files beside it.</summary>
    public bool LockedByAnother => _lockedByOther;

    /// <summary>Set for the whole run when the store must not be written (another instance, a file not ours).</summary>
    public string? ReadOnlyReason { get; private set; }

    /// <summary>Why the last write did not reach the disk; null once one does.</summary>
    public string? WriteFailure { get; private set; }

    public override string? NotSavingReason => ReadOnlyReason ?? WriteFailure;

    public override string? DamagedKeptAs => _keptAs;

    private string? _keptAs;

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

    /// <summary>Takes the store's lock; false when it is not held (another instance has it, or it cannot be made).</summary>
    private bool TryLock()
    {
        if (_lock != null) return true;
        if (_lockedByOther) return false;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (OwnFiles.KindOf(LockPath, followLinks: false) is not (FileKind.Missing or FileKind.Regular))
            {
                GoReadOnly($"its lock file '{LockPath}' is not a plain file");
                return false;
            }
            // FileShare.None is an advisory lock (flock) on Unix and a sharing lock on Windows; the system lets go
            // of it when the process ends, however it ends.
            _lock = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return true;
        }
        catch (IOException e) when (File.Exists(LockPath) && e is not DirectoryNotFoundException && (e.HResult & 0xFFFF) is 11 or 32 or 33)
        {
            _lockedByOther = true;
            GoReadOnly("another Next Stop is running with the same save");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be made or written: the writes will say so when they fail.
            return false;
        }
    }

    private void GoReadOnly(string reason)
    {
        if (ReadOnlyReason != null) return;
        ReadOnlyReason = reason;
        _log.Info($"{_what} '{Path}' will not be saved this run: {reason}.");
    }

    private void Load()
    {
        string? problem = OwnFiles.TryRead(Path, SizeLimit, out var bytes);
        if (problem != null)
        {
            // Not ours to judge or move: leave it exactly as it is.
            GoReadOnly($"the save could not be read ({problem}); playing with defaults");
            return;
        }
        if (bytes == null) return;
        try
        {
            var shape = JsonSerializer.Deserialize<FileShape>(bytes, JsonOptions)
                        ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in shape.Int ?? new()) Ints[k] = v;
            foreach (var (k, v) in shape.Float ?? new())
                if (!Ints.ContainsKey(k)) Floats[k] = v;
        }
        catch (JsonException e)
        {
            Ints.Clear();
            Floats.Clear();
            if (!LooksLikeJson(bytes))
            {
                GoReadOnly("the file is not a Next Stop save, so it is left as it is");
                return;
            }
            if (ReadOnlyReason != null)
            {
                _log.Info($"{_what} '{Path}' could not be read ({e.Message}); starting with defaults.");
                return;
            }
            string? aside = SetAside();
            if (aside != null)
            {
                _keptAs = aside;
                _log.Info($"{_what} '{Path}' could not be read ({e.Message}); kept as '{aside}', starting with defaults.");
                return;
            }
            GoReadOnly($"the damaged save could not be set aside ({e.Message}); it is left as it is");
        }
    }

    // A store is a JSON object; an empty file is one cut short. Anything else was never a store.
    private static bool LooksLikeJson(byte[] bytes)
    {
        foreach (byte b in bytes)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF) continue;
            if (b == (byte)'{') return true;
            try
            {
                using var _ = JsonDocument.Parse(bytes);
                return true;
            }
            catch (JsonException)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Moves the damaged file to the first free "&lt;store&gt;.damaged[N]"; null when it cannot be moved.</summary>
    private string? SetAside()
    {
        for (int n = 1; n <= 100; n++)
        {
            string candidate = $"{Path}.damaged{(n == 1 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture))}";
            if (OwnFiles.KindOf(candidate, followLinks: false) != FileKind.Missing) continue;
            try
            {
                File.Move(Path, candidate, overwrite: false);
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (OwnFiles.KindOf(candidate, followLinks: false) == FileKind.Missing) return null;
            }
        }
        return null;
    }

    private void Save()
    {
        if (ReadOnlyReason != null) return;
        var shape = new FileShape
        {
            Int = new Dictionary<string, int>(Ints, StringComparer.Ordinal),
            Float = new Dictionary<string, float>(Floats, StringComparer.Ordinal),
        };
        try
        {
            // A folder that could not be made at start may exist now; the lock comes first all the same.
            if (!TryLock())
            {
                if (ReadOnlyReason != null) return;
                string? dir = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                throw new IOException($"the lock file '{LockPath}' cannot be made");
            }
            OwnFiles.Replace(Path, fs => JsonSerializer.Serialize(fs, shape, JsonOptions), BeforeReplace);
            if (WriteFailure != null)
            {
                WriteFailure = null;
                _log.Info($"{_what} are being saved to '{Path}' again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string reason = OwnFiles.Reason(e);
            bool fresh = WriteFailure != reason;
            WriteFailure = reason;
            if (fresh) _log.Once($"prefs-write:{Path}:{reason}", $"{_what} could not be written to '{Path}': {reason}.");
        }
    }

    /// <summary>Lets go of the store's lock; the values stay readable.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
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
