using System.Globalization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The best completed run of each level, to race against: kept as "ghosts/level-N.ghost" beside the save
/// (written through a temporary and a rename, by the instance that owns the save), or in memory only when this
/// run may not write there. A file that cannot be read is never in the way: a damaged one is set aside as
/// "level-N.ghost.damaged", something that is not a plain file (a folder, a link) is left as it is and not
/// written over, and either way one line in the log says so and the level plays without a ghost.
/// </summary>
public sealed class GhostShelf : WorldSystem
{
    public const string FolderName = "ghosts";

    private readonly Dictionary<int, GhostRun?> _known = new();
    private readonly HashSet<int> _blocked = new();

    private GhostShelf(World world, string? folder) : base(world) => Folder = folder;

    /// <summary>Where the ghost files live; null when they are kept in memory only.</summary>
    public string? Folder { get; }

    public static GhostShelf Of(World world) => world.GetSystem<GhostShelf>() ?? Install(world, null);

    public static GhostShelf Install(World world, string? folder) =>
        world.GetSystem<GhostShelf>() ?? world.AddSystem(new GhostShelf(world, folder));

    public static string FileName(int level) => "level-" + level.ToString(CultureInfo.InvariantCulture) + ".ghost";

    public string? PathOf(int level) => Folder == null ? null : System.IO.Path.Combine(Folder, FileName(level));

    /// <summary>The level's best run, read once; null when there is none (or none that can be read).</summary>
    public GhostRun? Best(int level)
    {
        if (_known.TryGetValue(level, out var run)) return run;
        run = ReadFile(level);
        _known[level] = run;
        return run;
    }

    /// <summary>Keeps a completed run when it beats the best; true when it does.</summary>
    public bool Offer(GhostRun run)
    {
        if (run.Tape.SampleCount < 2 || !run.BetterThan(Best(run.Level))) return false;
        _known[run.Level] = run;
        string? path = PathOf(run.Level);
        if (path == null || _blocked.Contains(run.Level)) return true;
        try
        {
            var bytes = GhostFile.Write(run);
            OwnFiles.SweepTemporaries(path);
            OwnFiles.Replace(path, s => s.Write(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Once("ghost-write", $"Ghost '{path}' could not be written: {OwnFiles.Reason(e)}. The best run is kept until the game closes.");
        }
        return true;
    }

    private GhostRun? ReadFile(int level)
    {
        string? path = PathOf(level);
        if (path == null) return null;
        // A link is the player's, wherever it points: neither read nor replaced.
        if (OwnFiles.IsLink(path))
        {
            _blocked.Add(level);
            World.Log.Info($"Ghost '{path}' is a link, not the game's own file; it is left as it is and this level races without a ghost.");
            return null;
        }
        string? refused = OwnFiles.TryRead(path, GhostFile.SizeLimit, out var bytes);
        if (refused != null)
        {
            // A plain file too large to be ours is set aside like a damaged one; a folder or a device is left alone.
            if (OwnFiles.KindOf(path, followLinks: false) == FileKind.Regular) return SetAside(path, refused);
            _blocked.Add(level);
            World.Log.Info($"Ghost '{path}' cannot be read: {refused}. It is left as it is and this level races without a ghost.");
            return null;
        }
        if (bytes == null) return null;
        var run = GhostFile.Read(bytes, level, out string? problem);
        return run ?? SetAside(path, problem!);
    }

    private GhostRun? SetAside(string path, string problem)
    {
        for (int n = 1; n <= 100; n++)
        {
            string aside = path + ".damaged" + (n == 1 ? "" : n.ToString(CultureInfo.InvariantCulture));
            if (OwnFiles.KindOf(aside, followLinks: false) != FileKind.Missing) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                World.Log.Info($"Ghost '{path}' could not be read: {problem}. It is kept as '{aside}'; this level races without a ghost until a new best run.");
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Log.Info($"Ghost '{path}' could not be read: {problem}, and could not be set aside ({OwnFiles.Reason(e)}); this level races without a ghost.");
                return null;
            }
        }
        World.Log.Info($"Ghost '{path}' could not be read: {problem}; there is no free name to set it aside, so this level races without a ghost.");
        return null;
    }
}
