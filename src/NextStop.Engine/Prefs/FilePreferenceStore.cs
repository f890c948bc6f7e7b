using System.Text.Json;

namespace NextStop.Engine;

/// <summary>
/// The preference store on disk: a JSON object {"int": {...}, "float": {...}}, with "string": {...} when texts
/// are stored. Every write goes through <see cref="OwnFiles.Replace"/>, so a crash or a kill at any moment leaves
/// the old or the new file. The store touches only what it owns:
/// <list type="bullet">
/// <item>it holds an advisory lock on "&lt;store&gt;.lock" for its lifetime; a second instance on the same store
/// reads it but never writes;</item>
/// <item>it reads only a regular file below <see cref="SizeLimit"/>; anything else (a folder, a FIFO, a device, a
/// file too large, a file it may not read, a file that is not a save at all) is left as it is and the store runs
/// on defaults without saving;</item>
/// <item>a link to a file elsewhere is read but never written;</item>
/// <item>a damaged save (JSON that is not a store) is set aside under a new name and the store starts empty;
/// when it cannot be set aside the store runs without saving rather than overwrite it;</item>
/// <item>a value of the wrong kind costs only itself: it reads as its default and is named in one line, every
/// other value is kept, and the file as it was is copied aside before the store writes it back;</item>
/// <item>a write never passes what the reader takes back (see <see cref="Serialise()"/>).</item>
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
    /// <param name="isKnownKey">The keys the game knows (see <see cref="IsKnownKey"/>); null: every key.</param>
    public FilePreferenceStore(string path, Log log, string what = "Preferences", Func<string, bool>? isKnownKey = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        IsKnownKey = isKnownKey;
        _log = log;
        _what = what;
        // Something that is not a file where the store should be (a device, a FIFO, a folder) is not ours: no lock,
        // no sweep, nothing made beside it.
        if (OwnFiles.KindOf(Path) is FileKind.Directory or FileKind.Special)
        {
            Load();
            return;
        }
        // A link to a file elsewhere is read, never replaced: the link is the player's, and so is what it names.
        if (OwnFiles.IsLink(Path))
        {
            GoReadOnly("it is a link to another file, so it is read but never written");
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

    /// <summary>The longest text value kept; a longer one in the file reads as its default.</summary>
    public const int MaxTextLength = 256;

    public override void SetString(string key, string value)
    {
        base.SetString(key, value);
        Save();
    }

    public override void SetFloat(string key, float value)
    {
        base.SetFloat(key, value);
        Save();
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
        var read = StoredJson.Read(Path, SizeLimit);
        switch (read.State)
        {
            case StoredJsonState.Missing:
                return;
            case StoredJsonState.Refused:
                // Not ours to judge or move: leave it exactly as it is.
                GoReadOnly($"{read.Problem}, so it is left as it is and the defaults are used");
                return;
            case StoredJsonState.Damaged when read.Foreign:
                GoReadOnly("the file is not a Next Stop file, so it is left as it is and the defaults are used");
                return;
            case StoredJsonState.Damaged:
                if (ReadOnlyReason != null)
                {
                    _log.Info($"{_what} '{Path}' could not be read: {read.Problem}. Starting with the defaults.");
                    return;
                }
                string? aside = SetAside();
                if (aside == null)
                {
                    GoReadOnly($"it is damaged ({read.Problem}) and could not be kept aside, so it is left as it is");
                    return;
                }
                _keptAs = aside;
                _log.Info($"{_what} '{Path}' could not be read: {read.Problem}. It is kept as '{aside}'; starting with the defaults.");
                return;
        }

        var bad = new List<(string Key, string Why)>();
        foreach (var section in read.Root.EnumerateObject())
        {
            bool ints = section.Name == "int", texts = section.Name == "string";
            if (!ints && !texts && section.Name != "float") continue;
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                bad.Add((section.Name, $"{StoredJson.Describe(section.Value)} where a group of values belongs"));
                continue;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                string? why = null;
                if (ints && StoredJson.TryInt(p.Value, out int i, out why)) Ints[p.Name] = i;
                else if (texts && StoredJson.TryText(p.Value, MaxTextLength, out string t, out why)) Strings[p.Name] = t;
                else if (!ints && !texts && StoredJson.TryFloat(p.Value, out float f, out why)) Floats[p.Name] = f;
                else bad.Add((p.Name, why!));
            }
        }
        // A key stored as both: the whole number wins, as it always has, then the fraction over a text.
        foreach (var k in Ints.Keys) Floats.Remove(k);
        foreach (var k in Ints.Keys) Strings.Remove(k);
        foreach (var k in Floats.Keys) Strings.Remove(k);
        if (bad.Count == 0 && !read.NotUtf8) return;

        string what = bad.Count switch
        {
            0 => "some of it is not UTF-8 text (read as replacement characters)",
            1 => $"{StoredJson.NameBadValues(bad)} read as its default",
            _ => $"{bad.Count} values read as their defaults: {StoredJson.NameBadValues(bad)}",
        };
        if (bad.Count > 0 && read.NotUtf8) what += "; some of it is not UTF-8 text";
        int good = Ints.Count + Floats.Count;
        string? copy = ReadOnlyReason == null ? CopyAside(read.Bytes!) : null;
        if (copy == null)
        {
            _log.Info($"{_what} '{Path}': {what}. The other {good} values are kept.");
            GoReadOnly("the file as it was could not be kept aside, so it is left as it is");
            return;
        }
        _keptAs = copy;
        DamagedPartly = true;
        _log.Info($"{_what} '{Path}': {what}. The other {good} values are kept; the file as it was is kept as '{copy}'.");
        // Written back now: the next run reads the good values without the bad ones.
        Save();
    }

    public override bool DamagedPartly { get; protected set; }

    /// <summary>The first free "&lt;store&gt;.damaged[N]" for this file's name.</summary>
    private IEnumerable<string> AsideNames()
    {
        for (int n = 1; n <= 100; n++)
            yield return $"{Path}.damaged{(n == 1 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture))}";
    }

    /// <summary>Moves the damaged file to the first free "&lt;store&gt;.damaged[N]"; null when it cannot be moved.</summary>
    private string? SetAside()
    {
        foreach (string candidate in AsideNames())
        {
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

    /// <summary>Writes what was read to the first free aside name, created exclusively; null when it cannot be.</summary>
    private string? CopyAside(byte[] bytes)
    {
        foreach (string candidate in AsideNames())
        {
            if (OwnFiles.KindOf(candidate, followLinks: false) != FileKind.Missing) continue;
            try
            {
                using (var fs = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                return candidate;
            }
            catch (IOException) when (OwnFiles.KindOf(candidate, followLinks: false) != FileKind.Missing)
            {
                // Taken meanwhile: the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Which keys this store's game knows; when a write would pass <see cref="SizeLimit"/> even written compactly
    /// (a store that grew, or was edited, with keys of no use), only these are kept. Null: every key is known.
    /// </summary>
    public Func<string, bool>? IsKnownKey { get; }

    /// <summary>The file's bytes: indented while that stays within what the reader takes, else compact, else only the known keys.</summary>
    internal byte[]? Serialise()
    {
        byte[] bytes = Serialise(indented: true, null);
        if (bytes.Length <= SizeLimit) return bytes;
        bytes = Serialise(indented: false, null);
        if (bytes.Length <= SizeLimit) return bytes;
        if (IsKnownKey is { } known)
        {
            bytes = Serialise(indented: false, known);
            if (bytes.Length <= SizeLimit) return bytes;
        }
        return null;
    }

    private byte[] Serialise(bool indented, Func<string, bool>? keep)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteStartObject("int");
            foreach (var (k, v) in Ints.OrderBy(e => e.Key, StringComparer.Ordinal))
                if (keep == null || keep(k)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var (k, v) in Floats.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                if (keep != null && !keep(k)) continue;
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
            }
            w.WriteEndObject();
            // Only when there are texts: a store without any reads as it always did.
            if (Strings.Count > 0)
            {
                w.WriteStartObject("string");
                foreach (var (k, v) in Strings.OrderBy(e => e.Key, StringComparer.Ordinal))
                    if (keep == null || keep(k)) w.WriteString(k, v);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Save()
    {
        if (ReadOnlyReason != null) return;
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
            byte[] bytes = Serialise()
                           ?? throw new IOException($"it would be larger than the {SizeLimit / 1024} KB the game reads back");
            OwnFiles.Replace(Path, fs => fs.Write(bytes), BeforeReplace);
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

    /// <summary>The default location (<see cref="UserFolders.Data"/>); null when there is no usable one.</summary>
    public static string? DefaultDirectory() => UserFolders.Data(out _);
}
