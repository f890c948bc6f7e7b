using System.Diagnostics;

namespace NextStop.Bench;

/// <summary>
/// Start-up: the game launched fresh (a new process, a fresh preference folder) until its first scene's first
/// frame is presented; then the gameplay scene built behind its loading screen, as a reload does.
/// </summary>
internal sealed class StartupBenchmark : IBenchmark
{
    private const int Runs = 5;
    private const int FramesAfterLoad = 30;

    public string Name => "startup";

    public string Description => $"launch to the first frame (fresh process, median of {Runs}) and the gameplay scene's build (median of {Runs})";

    public bool NeedsDisplay => true;

    public int Run(TextWriter output, string[] args)
    {
        string? game = FindGame();
        if (game == null)
        {
            output.WriteLine("the game is not built beside the benchmark (build src/NextStop with the same configuration)");
            return 1;
        }
        var launches = new List<double>();
        int failed = 0;
        // The first launch warms the disk cache and is not counted.
        for (int i = 0; launches.Count < Runs; i++)
        {
            double? ms = Launch(game, output);
            if (ms == null && ++failed > Runs) return 1;
            if (ms != null && i > 0) launches.Add(ms.Value);
        }
        if (failed > 0) output.WriteLine($"failed_launches: {failed}");
        output.WriteLine($"launches: {launches.Count} (after one uncounted), {string.Join(", ", launches.Select(l => l.ToString("F0")))} ms");
        Figures.Line(output, "startup_ms", Figures.Median(launches), "F0");

        if (!GameRun.TryRendered(output, out var run)) return 1;
        using (run)
        {
            run.LoadLevel(0, async: false);
            run.UntilDriving();
            var builds = new List<double>();
            var worstFrames = new List<double>();
            for (int i = 0; i <= Runs; i++)
            {
                // As a restart does: the loading screen goes up, then the scene loads behind it.
                run.Gsh!.loadingScreen.SetActive(true);
                var op = run.LoadLevel(i % 2 == 0 ? 7 : 0);
                var sw = Stopwatch.StartNew();
                double worst = 0;
                int frames = 0;
                var each = new List<double>();
                while (!op.IsDone && !op.Failed)
                {
                    each.Add(run.Frame());
                    worst = Math.Max(worst, each[^1]);
                    frames++;
                }
                double ms = sw.Elapsed.TotalMilliseconds;
                // The new scene's first frames start its objects and stay behind its own loading screen.
                for (int k = 0; k < FramesAfterLoad; k++)
                {
                    each.Add(run.Frame());
                    worst = Math.Max(worst, each[^1]);
                }
                if (op.Failed) throw new InvalidOperationException("the gameplay scene failed to load");
                if (i == 0) continue;
                builds.Add(ms);
                worstFrames.Add(worst);
                output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"  build {i}: {ms:F0} ms over {frames} frames, slowest loading frame {worst:F1} ms"));
                if (i == Runs)
                    output.WriteLine($"  its frames (ms, the load's then {FramesAfterLoad} after): {string.Join(" ", each.Select(e => e.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))}");
            }
            Figures.Line(output, "scene_build_ms", Figures.Median(builds), "F0");
            Figures.Line(output, "loading_frame_ms_max", Figures.Max(worstFrames), "F1");
        }
        return 0;
    }

    private static double? Launch(string game, TextWriter output)
    {
        string dir = Directory.CreateTempSubdirectory("next-stop-startup-").FullName;
        try
        {
            var psi = new ProcessStartInfo(game.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : game)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (game.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add(game);
            foreach (var a in new[] { "--prefs", Path.Combine(dir, "prefs.json"), "--frames", "3", "--stats" }) psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var errors = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            double? ms = null;
            while (p.StandardOutput.ReadLine() is { } line)
                if (ms == null && line.StartsWith("startup_ms:", StringComparison.Ordinal)) ms = sw.Elapsed.TotalMilliseconds;
            p.WaitForExit();
            if (ms == null) output.WriteLine($"the game exited with code {p.ExitCode} before its first frame: {errors.ToString().Trim()}");
            return ms;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The game's build of the same configuration: src/NextStop/bin/CONFIG/TFM beside bench/.</summary>
    private static string? FindGame()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent?.Name ?? "Release";
        for (var d = here; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "NextStop.slnx"))) continue;
            string bin = Path.Combine(d.FullName, "src", "NextStop", "bin", config, tfm);
            string apphost = Path.Combine(bin, OperatingSystem.IsWindows() ? "NextStop.exe" : "NextStop");
            if (File.Exists(apphost)) return apphost;
            string dll = Path.Combine(bin, "NextStop.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }
}
