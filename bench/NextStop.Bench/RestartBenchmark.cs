/*
 * Repeats a level in one process and samples resident memory once per round, so growth over the
 * rounds shows what a restart leaves behind. Each round waits until the level is being driven,
 * drives it, collects garbage, samples, then pauses and restarts. Waiting goes through the local
 * Frame helper, because a full-screen ad has to be closed along the way.
 */
using System.Globalization;
using NextStop.Game;

namespace NextStop.Bench;

/// <summary>
/// Resident memory over pause → Restart cycles in a window, as a player would repeat a level: the cockpit view
/// on (it hides the windscreen, a part that once came back during teardown and stayed registered), a few
/// seconds of driving, Escape's pause dialog, Restart.
/// </summary>
internal sealed class RestartBenchmark : IBenchmark
{
    private const int Restarts = 30;
    private const int DrivingFrames = 180;
    private const int Level = 2;

    public string Name => "restarts";

    public string Description => $"rendered: level {Level} restarted {Restarts} times from the pause dialog in the cockpit view, resident memory after each";

    public bool NeedsDisplay => true;

    public int Run(TextWriter output, string[] args)
    {
        if (!GameRun.TryRendered(output, out var game)) return 1;
        using (game)
        {
            // Must be zero or more, as rss[0] is read after the loop; text that isn't a number
            // throws.
            int restarts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : Restarts;
            game.LoadLevel(Level);
            var rss = new List<double>();
            for (int n = 0; n <= restarts; n++)
            {
                for (int i = 0; i < 60 * 60 && !game.Driving; i++) Frame(game);
                if (!game.Driving) throw new TimeoutException($"Level {Level} did not open after restart {n}.");
                foreach (var rig in game.World.FindComponents<BusCameraRig>()) rig.SetMode(BusCameraMode.Cockpit);
                for (int i = 0; i < DrivingFrames && game.Driving; i++) Frame(game);
                // Collected first, so that garbage still awaiting collection doesn't count as
                // growth.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                double mb = ReadStatusMb("VmRSS");
                rss.Add(mb);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  restart {n}: {mb:F1} MB resident, {GC.GetTotalMemory(false) / 1048576.0:F1} MB managed"));
                // Round 0 samples before any restart, so 30 restarts give 31 samples and the last
                // needs no restart after it.
                if (n == restarts) break;

                // Kept across the restart: the wait below ends once this instance is dead and
                // another has taken its place, so the next round can't measure the old level.
                var gsh = game.Gsh!;
                gsh.pauseGameDialoug();
                for (int i = 0; i < 600 && !gsh.pauseScreen.ActiveSelf; i++) Frame(game);
                gsh.restartGame();
                for (int i = 0; i < 60 * 60 && (gsh.IsAlive || game.Gsh == null); i++) Frame(game);
            }
            Figures.Line(output, "rss_first_mb", rss[0], "F1");
            // Index 5 is the sample after five restarts; shorter runs use their last one, which
            // makes the growth 0.
            Figures.Line(output, "rss_after_5_mb", rss[Math.Min(5, rss.Count - 1)], "F1");
            Figures.Line(output, "rss_last_mb", rss[^1], "F1");
            Figures.Line(output, "rss_growth_from_5th_mb", rss[^1] - rss[Math.Min(5, rss.Count - 1)], "F1");
        }
        return 0;
    }

    /// <summary>A frame, with the player closing a full-screen ad as soon as it lets them.</summary>
    private static void Frame(GameRun game)
    {
        if (game.World.FullScreenAd is { } ad)
        {
            // One step per frame: a close that asks for confirmation gets it on a later frame.
            if (ad.AskingToClose) ad.ConfirmClose();
            else if (ad.CloseOffered) ad.PressClose();
        }
        game.Frame();
    }

    /// <summary>
    /// Reads a kB field of the Linux status file as MB, so 204800 kB gives 200; 0 when the file or
    /// key is absent.
    /// </summary>
    private static double ReadStatusMb(string key)
    {
        const string path = "/proc/self/status";
        if (!File.Exists(path)) return 0;
        foreach (var line in File.ReadLines(path))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return double.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }
}
