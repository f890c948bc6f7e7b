using System.Globalization;
using NextStop.Game;

namespace NextStop.Bench;

/// <summary>
/// Resident memory through a round of scenes, twice: the menu (once the game has one), level 0, the menu, level 7,
/// the menu. The peak over the whole run, and what a level holds more on its second visit than on its first.
/// </summary>
internal sealed class MemoryBenchmark : IBenchmark
{
    private const int DrivingFrames = 600;
    private const int MenuFrames = 120;
    private static readonly int[] LevelsVisited = [0, 7];

    public string Name => "memory";

    public string Description => $"rendered: (menu,) level {LevelsVisited[0]}, (menu,) level {LevelsVisited[1]}, (menu,) twice over, {DrivingFrames} frames of driving a level";

    public bool NeedsDisplay => true;

    public int Run(TextWriter output, string[] args)
    {
        if (!GameRun.TryRendered(output, out var game)) return 1;
        using (game)
        {
            // Fixed 1/60 s frames: each visit then drives the same stretch of town whatever the load (the renderer
            // uploads a mesh when first drawn, so a visit that got further would hold more).
            game.FixedFrames = true;
            // "quality=high|ultra|...": the level the visits draw at (default: the game's own), e.g. with live mirrors.
            if (args.FirstOrDefault(a => a.StartsWith("quality=", StringComparison.Ordinal))?[8..] is { } q)
            {
                if (!Enum.TryParse<Engine.QualityLevel>(q, ignoreCase: true, out var level))
                {
                    output.WriteLine($"no quality '{q}': low, medium, high or ultra");
                    return 2;
                }
                Game.GameSettings.Of(game.World).Store.SetInt(Game.GameSettings.QualityKey, (int)level);
                game.World.App.SetQualityLevel((int)level);
                output.WriteLine($"quality: {level}");
            }
            // "no-mirrors": the live mirrors kept plain, to see what they hold.
            if (args.Contains("no-mirrors") && game.Renderer is { } rr)
            {
                rr.MirrorsAllowed = false;
                output.WriteLine("(the mirrors kept plain)");
            }
            bool menu = game.World.Scenes.NameOf(GameScenes.MainMenu) != null;
            if (!menu) output.WriteLine("(the game has no menu scene yet: level to level)");
            var first = new Dictionary<int, double>();
            double growth = double.MinValue;
            // A third round and more (an argument) show whether what the second visit added keeps coming.
            int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r >= 2 ? r : 2;
            // "frames=N" drives N frames a visit instead, for long runs of many rounds.
            string? framesArg = args.FirstOrDefault(a => a.StartsWith("frames=", StringComparison.Ordinal));
            int driving = framesArg != null && int.TryParse(framesArg[7..], out int f) && f >= 1 ? f : DrivingFrames;
            if (driving != DrivingFrames) output.WriteLine($"({driving} frames of driving a visit, not {DrivingFrames})");
            for (int round = 0; round < rounds; round++)
            {
                foreach (int level in LevelsVisited)
                {
                    if (menu) Visit(output, game, -1, driving);
                    double rss = Visit(output, game, level, driving);
                    if (round == 0) first[level] = rss;
                    else if (round == 1)
                    {
                        growth = Math.Max(growth, rss - first[level]);
                        Figures.Line(output, $"level_{level}_rss_growth_mb", rss - first[level], "F1");
                    }
                    else Figures.Line(output, $"level_{level}_visit_{round + 1}_rss_growth_mb", rss - first[level], "F1");
                }
            }
            if (menu) Visit(output, game, -1, driving);
            Figures.Line(output, "peak_rss_mb", ReadStatusMb("VmHWM"), "F1");
            Figures.Line(output, "rss_growth_mb", growth, "F1");
        }
        return 0;
    }

    /// <summary>Loads the menu (level -1) or a level, runs it, and returns the resident megabytes once both allocators gave back their free memory.</summary>
    private static double Visit(TextWriter output, GameRun game, int level, int drivingFrames)
    {
        if (level < 0)
        {
            var op = game.World.Scenes.LoadSceneAsync(GameScenes.MainMenu);
            while (!op.IsDone && !op.Failed) game.Frame();
            for (int i = 0; i < MenuFrames; i++)
            {
                game.CloseAd();
                game.Frame();
            }
        }
        else
        {
            game.LoadLevel(level);
            game.UntilDriving();
            for (int i = 0; i < drivingFrames && game.Driving; i++) game.Frame();
        }
        // A full compacting collection leaves what the collector keeps of freed memory committed: free regions
        // kept for the next allocations and the free space of the large-object heap, which it does not compact.
        // How much swings with what the last load threw away (20 to 50 MB from run to run), so it is read, then
        // handed back as malloc_trim hands back malloc's below, and what stays is what the game still holds.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        if (OperatingSystem.IsLinux()) _ = MallocTrim(0);
        double kept = ReadStatusMb("VmRSS");
        double committed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        // Freed native memory the allocator still keeps (the rasteriser's threads free much) is handed back, so
        // what stays resident is what is still held.
        if (OperatingSystem.IsLinux()) _ = MallocTrim(0);
        double rss = ReadStatusMb("VmRSS");
        // What malloc has handed out and not had back (raylib, the GL driver, the runtime's own): with the managed
        // figure, it tells a leak from memory the allocators keep.
        string native = OperatingSystem.IsLinux() ? string.Create(CultureInfo.InvariantCulture, $", {MallocInUse() / 1048576.0:F1} MB malloc in use") : "";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {(level < 0 ? "menu" : $"level {level}")}: {rss:F1} MB resident, {GC.GetTotalMemory(false) / 1048576.0:F1} MB managed{native}, " +
            $"the renderer holding {game.Renderer?.LiveMeshCount} meshes and {game.Renderer?.LiveTextureCount} textures; " +
            $"before the collector gave back its free space {kept:F1} MB resident, {committed:F1} MB managed heap committed"));
        return rss;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallocInfo MallInfo2();

    /// <summary>Bytes in use from malloc's arenas and its own mappings (0 where glibc lacks mallinfo2).</summary>
    private static double MallocInUse()
    {
        try
        {
            var m = MallInfo2();
            return m.Uordblks + (double)m.Hblkhd;
        }
        catch (EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>A figure of /proc/self/status in megabytes (0 where there is no such file).</summary>
    private static double ReadStatusMb(string key)
    {
        const string path = "/proc/self/status";
        if (!File.Exists(path)) return 0;
        foreach (var line in File.ReadLines(path))
        {
            if (!line.StartsWith(key + ":", StringComparison.Ordinal)) continue;
            var parts = line[(key.Length + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return long.Parse(parts[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        return 0;
    }
}
