using System.Text.RegularExpressions;

namespace NextStop.Engine;

/// <summary>What a path names, looked at without opening it (opening a FIFO waits for a writer).</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, a device, a socket: never the game's own file.</summary>
    Special,
}

/// <summary>
/// How the game touches the files it keeps beside its store (the store, the window settings, the log): it reads
/// only regular files of a bounded size, writes through a temporary of one exact name pattern created
/// exclusively (so never through a planted link) that is flushed and renamed over the file, and removes only
/// temporaries of that pattern.
/// </summary>
public static partial class OwnFiles
{
    /// <summary>Name of a temporary: the file's name, a dot, 32 lowercase hex digits, ".tmp".</summary>
    public static string TemporaryFor(string path) => $"{path}.{Guid.NewGuid():N}.tmp";

    /// <summary>True when <paramref name="candidate"/> is a temporary this game made for <paramref name="path"/>.</summary>
    public static bool IsTemporaryOf(string path, string candidate)
    {
        string name = Path.GetFileName(path);
        string other = Path.GetFileName(candidate);
        if (other.Length != name.Length + 1 + 32 + 4 || !other.StartsWith(name + ".", StringComparison.Ordinal)) return false;
        return TempTail().IsMatch(other.AsSpan(name.Length));
    }

    [GeneratedRegex(@"^\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempTail();

    /// <summary>What the path names; links are followed unless asked not to (a dangling link is Missing then).</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsWindows() && Native.TryMode(path, followLinks, out int mode, out bool exists))
        {
            if (!exists) return FileKind.Missing;
            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0xA000 => FileKind.Special, // a link itself, when not followed
                _ => FileKind.Special,
            };
        }
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return FileKind.Special;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        return (info.Attributes & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
    }

    /// <summary>True when the path itself is a symbolic link (to anything, or to nothing).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Why a file cannot be read as the game's own, or null when it can; what it holds in <paramref name="bytes"/>.</summary>
    public static string? TryRead(string path, long limit, out byte[]? bytes)
    {
        bytes = null;
        switch (KindOf(path))
        {
            case FileKind.Missing: return null;
            case FileKind.Directory: return "it is a folder, not a file";
            case FileKind.Special: return "it is a device, a pipe or a socket, not a plain file";
        }
        try
        {
            // Opened without waiting (a pipe swapped in since it was looked at would wait for a writer) and looked
            // at again through the handle: only what is a plain file now is read.
            using var handle = Native.OpenToRead(path);
            if (handle != null && Native.KindOf(handle) is { } kind && kind != FileKind.Regular)
                return "it is a device, a pipe or a socket, not a plain file";
            using var fs = handle != null
                ? new FileStream(handle, FileAccess.Read, 4096)
                : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
            if (!fs.CanSeek) return "it is a device, a pipe or a socket, not a plain file";
            if (fs.Length > limit) return TooLarge(limit);
            var buffer = new byte[(int)Math.Min(limit + 1, Math.Max(fs.Length, 0) + 1)];
            int n = 0, read;
            while (n < buffer.Length && (read = fs.Read(buffer, n, buffer.Length - n)) > 0) n += read;
            if (n > limit) return TooLarge(limit);
            bytes = buffer.AsSpan(0, n).ToArray();
            return null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reason(e, reading: true);
        }
    }

    /// <summary>What the path is, told through a handle opened without waiting; null where that is not available.</summary>
    internal static FileKind? KindThroughHandle(string path)
    {
        using var handle = Native.OpenToRead(path);
        return handle == null ? null : Native.KindOf(handle);
    }

    private static string TooLarge(long limit) => $"it is larger than {limit / 1024} KB, far more than the game ever writes there";

    /// <summary>
    /// Replaces the file with the bytes written by <paramref name="write"/>: a new temporary created exclusively,
    /// flushed to the disk and renamed over the file, so a crash leaves the old file or the new one. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>; the temporary is gone then.
    /// </summary>
    public static void Replace(string path, Action<Stream> write, Action<string>? beforeRename = null)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = TemporaryFor(path);
        try
        {
            // CreateNew is O_CREAT|O_EXCL: it fails on anything already there, a link included.
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            // A rename replaces the name itself: a link planted there is replaced, never followed.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes temporaries of the file left by a crash: regular files of the exact pattern only.</summary>
    public static int SweepTemporaries(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return 0;
        int removed = 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*.tmp"))
                if (IsTemporaryOf(path, f) && KindOf(f, followLinks: false) == FileKind.Regular && TryDelete(f)) removed++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    public static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A failure in a player's words: what went wrong, not which call threw.</summary>
    public static string Reason(Exception e, bool reading = false)
    {
        const int NoSpace = 28, QuotaExceeded = 122, WinDiskFull = 0x70, WinHandleDiskFull = 0x27;
        int code = e.HResult & 0xFFFF;
        return e switch
        {
            UnauthorizedAccessException => reading ? "no permission to read it" : "no permission to write in its folder",
            DirectoryNotFoundException => "its folder cannot be created",
            IOException when code is NoSpace or QuotaExceeded or WinDiskFull or WinHandleDiskFull
                             || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) => "the disk is full",
            IOException when e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase) => "the disk is read-only",
            // The runtime's own words end in a full stop; the caller's sentence goes on after them.
            _ => e.Message.TrimEnd('.', ' '),
        };
    }

    /// <summary>Calls from <see cref="Posix"/>, in the terms the code above uses.</summary>
    private static class Native
    {
        public static Microsoft.Win32.SafeHandles.SafeFileHandle? OpenToRead(string path) => Posix.OpenToRead(path);

        /// <summary>What an open handle is; null when it cannot be told.</summary>
        public static FileKind? KindOf(Microsoft.Win32.SafeHandles.SafeFileHandle handle) => Posix.Mode(handle) is int mode
            ? (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                _ => FileKind.Special,
            }
            : null;

        public static bool TryMode(string path, bool follow, out int mode, out bool exists)
        {
            int? m = Posix.Mode(path, follow, out exists);
            mode = m ?? 0;
            return m != null;
        }
    }
}
