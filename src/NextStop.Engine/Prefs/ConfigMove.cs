namespace NextStop.Engine;

/// <summary>
/// Settings files that used to live beside the save and now live in the desktop's configuration folder: found in
/// the old place, they are moved once, copied first and removed from the old place only when every copy is
/// written, so that nothing is lost when the new place cannot be written (they are then used where they are).
/// </summary>
public static class ConfigMove
{
    /// <summary>Larger than any settings file the game writes.</summary>
    public const long SizeLimit = 1024 * 1024;

    /// <summary>
    /// Moves the <paramref name="names"/> found in <paramref name="oldDir"/> (and not in <paramref name="newDir"/>)
    /// into <paramref name="newDir"/>, with one log line; returns the folder to use them from this run.
    /// </summary>
    public static string Settle(string oldDir, string newDir, IReadOnlyList<string> names, Log log)
    {
        oldDir = Path.GetFullPath(oldDir);
        newDir = Path.GetFullPath(newDir);
        if (string.Equals(oldDir, newDir, StringComparison.Ordinal)) return newDir;
        var moving = new List<(string Name, byte[] Bytes)>();
        foreach (var name in names)
        {
            string from = Path.Combine(oldDir, name), to = Path.Combine(newDir, name);
            if (OwnFiles.KindOf(from, followLinks: false) != FileKind.Regular || OwnFiles.KindOf(to, followLinks: false) != FileKind.Missing) continue;
            string? problem = OwnFiles.TryRead(from, SizeLimit, out var bytes);
            if (problem != null || bytes == null)
            {
                log.Info($"'{from}' stays where it is: it could not be read ({problem ?? "it went away"}).");
                continue;
            }
            moving.Add((name, bytes));
        }
        if (moving.Count == 0) return newDir;

        var written = new List<string>();
        try
        {
            Directory.CreateDirectory(newDir);
            foreach (var (name, bytes) in moving)
            {
                string to = Path.Combine(newDir, name);
                OwnFiles.Replace(to, fs => fs.Write(bytes));
                written.Add(to);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Half a move would split the settings between two places: the copies go, the originals stay in use.
            foreach (var to in written) OwnFiles.TryDelete(to);
            log.Info($"The settings stay in '{oldDir}': the configuration folder '{newDir}' cannot be written ({OwnFiles.Reason(e)}).");
            return oldDir;
        }
        foreach (var (name, _) in moving) OwnFiles.TryDelete(Path.Combine(oldDir, name));
        log.Info($"Moved {string.Join(" and ", moving.Select(m => m.Name))} from '{oldDir}' to the configuration folder '{newDir}'.");
        return newDir;
    }
}
