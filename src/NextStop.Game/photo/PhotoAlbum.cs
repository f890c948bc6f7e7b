using System.Globalization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Where photos go and how they are named: "Next Stop 0001.png", "Next Stop 0002.png", ... in a "Next Stop"
/// folder inside the user's pictures folder, each number one past the highest there. A photo never replaces a
/// file: it is written to a temporary beside it and moved to a name that is free, the next one when another
/// program took that name meanwhile.
/// </summary>
public static class PhotoAlbum
{
    public const string FolderName = "Next Stop";
    public const string Prefix = "Next Stop ";
    public const string Extension = ".png";

    /// <summary>Names tried past a taken one before giving up (another program filling the folder as we go).</summary>
    private const int Attempts = 100;

    /// <summary>The photos' folder, or null with why there is none.</summary>
    public static string? Locate(out string? why) =>
        UserFolders.Pictures(out why) is { } pictures ? Path.Combine(pictures, FolderName) : null;

    public static string NameOf(int number) => Prefix + number.ToString("0000", CultureInfo.InvariantCulture) + Extension;

    /// <summary>The number a photo's name carries; -1 for any other name.</summary>
    public static int NumberOf(string fileName)
    {
        if (!fileName.StartsWith(Prefix, StringComparison.Ordinal) || !fileName.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) return -1;
        var digits = fileName.AsSpan(Prefix.Length, fileName.Length - Prefix.Length - Extension.Length);
        if (digits.Length == 0 || digits.Length > 9) return -1;
        foreach (char c in digits)
            if (c is < '0' or > '9') return -1;
        return int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>The first number after every photo already in the folder (1 in an empty or missing one).</summary>
    public static int NextNumber(string folder)
    {
        int highest = 0;
        if (!Directory.Exists(folder)) return 1;
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, Prefix + "*"))
            highest = Math.Max(highest, NumberOf(Path.GetFileName(path)));
        return highest + 1;
    }

    /// <summary>
    /// Writes a PNG into the folder (made when missing) under the next free name; its full path. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.
    /// </summary>
    public static string Save(string folder, byte[] png)
    {
        Directory.CreateDirectory(folder);
        int number = NextNumber(folder);
        for (int attempt = 0; attempt < Attempts; attempt++, number++)
        {
            string path = Path.Combine(folder, NameOf(number));
            if (OwnFiles.KindOf(path, followLinks: false) != FileKind.Missing) continue;
            string temporary = OwnFiles.TemporaryFor(path);
            try
            {
                using (var fs = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(png);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temporary, path, overwrite: false);
                return path;
            }
            catch (IOException) when (OwnFiles.KindOf(path, followLinks: false) != FileKind.Missing)
            {
                // The name was taken between the look and the move: the next one.
                OwnFiles.TryDelete(temporary);
            }
            catch
            {
                OwnFiles.TryDelete(temporary);
                throw;
            }
        }
        throw new IOException($"no free name after {Attempts} tries");
    }
}
