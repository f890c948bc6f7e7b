using System.Diagnostics;

namespace NextStop.Bench;

/// <summary>Whole levels played headless by the autopilot, as fast as the machine goes: simulated seconds per wall second.</summary>
internal sealed class SimBenchmark : IBenchmark
{
    private static readonly int[] LevelsRun = [0, 7, 15];

    public string Name => "sim";

    public string Description => $"levels {string.Join(", ", LevelsRun)} played headless by the autopilot, load to level end, after a first unreported round";

    public int Run(TextWriter output, string[] args)
    {
        // Levels given as arguments replace the three (for profiling one).
        var levels = args.Length > 0 ? args.Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray() : LevelsRun;
        // A first round, unreported, lets the JIT reach its optimised code: tiering and its profile-guided
        // recompiles take a level or more, and measuring earlier reports the JIT rather than the game.
        double coldWorst = double.MaxValue;
        foreach (int level in levels)
        {
            double wall = Play(level, out long frames, out _, out _, out _);
            coldWorst = Math.Min(coldWorst, frames * (double)Engine.HeadlessHost.DefaultFrameDuration / wall);
        }
        Figures.Line(output, "cold_realtime_factor", coldWorst, "F0");
        double worst = double.MaxValue;
        foreach (int level in levels)
        {
            double wall = Play(level, out long frames, out string summary, out double buildMs, out double drivingUs);
            double simulated = frames * (double)Engine.HeadlessHost.DefaultFrameDuration;
            double factor = simulated / wall;
            worst = Math.Min(worst, factor);
            output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"  level {level}: {frames} frames, {simulated:F0} s simulated in {wall:F2} s (scene build {buildMs:F0} ms, left out; {drivingUs:F0} us a frame while driving); {summary}"));
            Figures.Line(output, $"level_{level}_realtime_factor", factor, "F0");
        }
        Figures.Line(output, "realtime_factor", worst, "F0");
        return 0;
    }

    /// <returns>Wall seconds from the first frame after the scene was built to the level's end.</returns>
    private static double Play(int level, out long frames, out string summary, out double buildMs, out double drivingUs)
    {
        using var game = GameRun.Headless();
        var op = game.LoadLevel(level, async: false);
        var sw = Stopwatch.StartNew();
        game.Frame();
        buildMs = sw.Elapsed.TotalMilliseconds;
        if (!op.IsDone) throw new InvalidOperationException($"level {level} did not load");
        frames = 0;
        long limit = (long)((Game.Levels.All[level].TimeLimit + 60) * 60);
        sw.Restart();
        double openedAt = -1;
        long openedFrame = 0;
        while (game.Pilot.Outcome == Game.AutopilotOutcome.Running && frames < limit)
        {
            if (openedAt < 0 && game.Driving)
            {
                openedAt = sw.Elapsed.TotalSeconds;
                openedFrame = frames;
            }
            game.Frame();
            frames++;
        }
        drivingUs = (sw.Elapsed.TotalSeconds - openedAt) * 1e6 / Math.Max(1, frames - openedFrame);
        double wall = sw.Elapsed.TotalSeconds;
        summary = game.Pilot.Summary;
        return wall;
    }
}
