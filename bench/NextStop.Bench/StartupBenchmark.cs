using System.Diagnostics;
using System.Globalization;
using NextStop.Engine;
using NextStop.Game;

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
        if (args.Length == 2 && args[0] == "shots") return Shots(output, args[1]);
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
            run.World.Profile = new FrameProfile(Stopwatch.GetTimestamp, Stopwatch.Frequency);
            FirstLevel(output, run);
            run.FramesUntil(() => run.Driving, 60, PlayerFrame);
            var builds = new List<double>();
            var worstFrames = new List<double>();
            Watched? slowest = null;
            for (int i = 0; i <= Runs; i++)
            {
                // As a restart does: the loading screen goes up, then the scene loads behind it.
                run.Gsh!.loadingScreen.SetActive(true);
                int level = i % 2 == 0 ? 7 : 0;
                var op = run.LoadLevel(level);
                var w = Watch(run);
                if (op.Failed) throw new InvalidOperationException("the gameplay scene failed to load");
                if (i == 0) continue;
                builds.Add(w.LoadMs);
                worstFrames.Add(w.Worst);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  build {i} (level {level}): {w.LoadMs:F0} ms over {w.LoadFrames} frames, slowest loading frame {w.Worst:F1} ms"));
                if (slowest == null || w.Worst > slowest.Worst) slowest = w;
                if (i == Runs) output.WriteLine($"  its frames (ms, the load's then {FramesAfterLoad} after): {w.FrameList()}");
            }
            Figures.Line(output, "scene_build_ms", Figures.Median(builds), "F0");
            Figures.Line(output, "loading_frame_ms_max", Figures.Max(worstFrames), "F1");
            slowest!.PrintSlowest(output, "restart");
            SwapsThroughMenu(output, run);
        }
        return 0;
    }

    /// <summary>
    /// Home from the level to the menu and a level's card from the menu, as a player does it, round after round
    /// (the first uncounted); then the frames after the level's own loading screen lifts.
    /// </summary>
    private static void SwapsThroughMenu(TextWriter output, GameRun run)
    {
        var toMenu = new List<double>();
        var toLevel = new List<double>();
        var reveal = new List<double>();
        Watched? slowestToMenu = null, slowestToLevel = null, slowestReveal = null;
        for (int round = 0; round <= Runs; round++)
        {
            UntilLoadingScreenDown(run);
            run.Gsh!.home();
            var m = Watch(run);
            if (run.World.Scenes.ActiveScene.BuildIndex != GameScenes.MainMenu) throw new InvalidOperationException("the menu did not open");
            for (int k = 0; k < 60; k++) PlayerFrame(run);
            var menu = MainMenu_Manager.Of(run.World) ?? throw new InvalidOperationException("the menu has no manager");
            int level = round % 2 == 0 ? 7 : 0;
            menu.showLevelSelection();
            PlayerFrame(run);
            menu.selectLevel(level);
            // The card's ad pause comes first; the window opens with the frame that starts the load.
            run.FramesUntil(() => menu.LevelLoad != null, 30, PlayerFrame);
            if (menu.LevelLoad == null) throw new InvalidOperationException($"level {level} did not start from the menu");
            var l = Watch(run, firstMs: run.LastFrameMs);
            var r = WatchReveal(run);
            string line = string.Create(CultureInfo.InvariantCulture,
                $"  round {round}: to the menu {m.LoadMs:F0} ms over {m.LoadFrames} frames, slowest {m.Worst:F1} ms; " +
                $"to level {level} {l.LoadMs:F0} ms over {l.LoadFrames} frames, slowest {l.Worst:F1} ms; " +
                $"after its loading screen, slowest {r.Worst:F1} ms (median {r.Median:F1})");
            output.WriteLine(round == 0 ? line + " (uncounted)" : line);
            if (round == 0) continue;
            toMenu.Add(m.Worst);
            toLevel.Add(l.Worst);
            reveal.Add(r.Worst);
            if (slowestToMenu == null || m.Worst > slowestToMenu.Worst) slowestToMenu = m;
            if (slowestToLevel == null || l.Worst > slowestToLevel.Worst) slowestToLevel = l;
            if (slowestReveal == null || r.Worst > slowestReveal.Worst) slowestReveal = r;
        }
        Figures.Line(output, "level_to_menu_frame_ms_max", Figures.Max(toMenu), "F1");
        Figures.Line(output, "menu_to_level_frame_ms_max", Figures.Max(toLevel), "F1");
        Figures.Line(output, "first_frames_ms_max", Figures.Max(reveal), "F1");
        slowestToMenu!.PrintSlowest(output, "level to menu");
        slowestToLevel!.PrintSlowest(output, "menu to level");
        slowestReveal!.PrintSlowest(output, $"the {FramesAfterLoad} frames after the loading screen lifts");
    }

    /// <summary>
    /// `startup shots DIR`: no figures, pictures of a reload instead (a warm one): every frame from the load's
    /// start to 3 after the swap, then the last frame under the level's loading screen and the 3 after it lifts.
    /// </summary>
    private static int Shots(TextWriter output, string dir)
    {
        Directory.CreateDirectory(dir);
        if (!GameRun.TryRendered(output, out var run)) return 1;
        using (run)
        {
            run.LoadLevel(0, async: false);
            run.UntilDriving();
            for (int round = 0; round < 2; round++)
            {
                // As the timed restarts: the loading screen goes up, then the scene loads behind it (the pause
                // dialog's ad would hide it all).
                run.Gsh!.loadingScreen.SetActive(true);
                run.LoadLevel(round == 0 ? 7 : 0);
                int n = 0;
                string Shot(string what) => Path.Combine(dir, $"r{round}-{n++:D3}-{what}.png");
                while (run.World.Scenes.IsLoading)
                {
                    if (round == 1) run.Backend!.RequestScreenshot(Shot("loading"));
                    PlayerFrame(run);
                }
                for (int k = 0; k < 3; k++)
                {
                    if (round == 1) run.Backend!.RequestScreenshot(Shot("after-swap"));
                    PlayerFrame(run);
                }
                while (run.Gsh is { } g && g.loadingScreen.ActiveSelf)
                {
                    // Each frame's picture is the one that frame presents: the one that lifts is seen below.
                    PlayerFrame(run);
                }
                for (int k = 0; k < 3; k++)
                {
                    if (round == 1) run.Backend!.RequestScreenshot(Shot("lifted"));
                    PlayerFrame(run);
                }
                run.UntilDriving();
            }
        }
        output.WriteLine($"pictures in {dir}");
        return 0;
    }

    /// <summary>
    /// The session's first level, as a player starts it: the menu (a plain load, as after the splash), then level
    /// 1's card. Nothing of the gameplay has run in this process yet: its code, fonts and shader variants are
    /// cold. One sample, so a figure of its own.
    /// </summary>
    private static void FirstLevel(TextWriter output, GameRun run)
    {
        run.World.Scenes.LoadScene(GameScenes.MainMenu);
        for (int k = 0; k < 60; k++) PlayerFrame(run);
        var menu = MainMenu_Manager.Of(run.World) ?? throw new InvalidOperationException("the menu has no manager");
        menu.showLevelSelection();
        PlayerFrame(run);
        menu.selectLevel(0);
        run.FramesUntil(() => menu.LevelLoad != null, 30, PlayerFrame);
        if (menu.LevelLoad == null) throw new InvalidOperationException("level 1 did not start from the menu");
        var w = Watch(run, firstMs: run.LastFrameMs);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the session's first level, from the menu: {w.LoadMs:F0} ms over {w.LoadFrames} frames, slowest {w.Worst:F1} ms"));
        Figures.Line(output, "first_level_frame_ms_max", w.Worst, "F1");
        w.PrintSlowest(output, "the session's first level");
    }

    /// <summary>A frame, with the player closing a full-screen ad as soon as it lets them.</summary>
    private static double PlayerFrame(GameRun run)
    {
        if (run.World.FullScreenAd is { } ad)
        {
            if (ad.AskingToClose) ad.ConfirmClose();
            else if (ad.CloseOffered) ad.PressClose();
        }
        return run.Frame();
    }

    private static void UntilLoadingScreenDown(GameRun run)
    {
        if (!run.FramesUntil(() => run.Gsh is { } g && !g.loadingScreen.ActiveSelf && !run.World.Scenes.IsLoading, 60, PlayerFrame))
            throw new TimeoutException("the level's loading screen stayed up for a minute of game time");
    }

    /// <summary>The frames of a load that has begun, until it is done and <see cref="FramesAfterLoad"/> after.</summary>
    /// <param name="firstMs">The frame that began the load, when it has run already (0: none).</param>
    private static Watched Watch(GameRun run, double firstMs = 0)
    {
        var w = new Watched();
        var sw = Stopwatch.StartNew();
        if (firstMs > 0) w.Add(firstMs, run);
        while (run.World.Scenes.IsLoading)
        {
            w.Add(PlayerFrame(run), run);
            if (w.Frames.Count > 60 * 60) throw new TimeoutException("the load did not finish");
        }
        w.LoadMs = sw.Elapsed.TotalMilliseconds + firstMs;
        w.LoadFrames = w.Frames.Count;
        for (int k = 0; k < FramesAfterLoad; k++) w.Add(PlayerFrame(run), run);
        return w;
    }

    /// <summary>The frames from the level's loading screen lifting on (the first the player sees of it).</summary>
    private static Watched WatchReveal(GameRun run)
    {
        if (!run.FramesUntil(() => run.Gsh is { } g && !g.loadingScreen.ActiveSelf, 60, PlayerFrame))
            throw new TimeoutException("the level's loading screen stayed up for a minute of game time");
        var w = new Watched();
        for (int k = 0; k < FramesAfterLoad; k++) w.Add(PlayerFrame(run), run);
        return w;
    }

    private sealed class Watched
    {
        public readonly List<(double Ms, double[] Phases, double GcMs, int Gcs, int FullGcs)> Frames = new();
        public double LoadMs;
        public int LoadFrames;

        public double Worst => Frames.Count == 0 ? 0 : Frames.Max(f => f.Ms);

        public double Median => Figures.Median(Frames.Select(f => f.Ms).ToList());

        public void Add(double ms, GameRun run) => Frames.Add((ms, run.LastPhases, run.LastGcPauseMs, run.LastGcCount, run.LastFullGcCount));

        public string FrameList() => string.Join(" ", Frames.Select(f => f.Ms.ToString("F0", CultureInfo.InvariantCulture)));

        /// <summary>The three slowest frames, each with the phases that took over a millisecond.</summary>
        public void PrintSlowest(TextWriter output, string what)
        {
            output.WriteLine($"  slowest frames of {what} (frame: ms = phases over 1 ms):");
            foreach (var (f, i) in Frames.Select((f, i) => (f, i)).OrderByDescending(x => x.f.Ms).Take(3))
            {
                var parts = new List<string>();
                for (int p = 0; p < f.Phases.Length; p++)
                    if (f.Phases[p] >= 1)
                        parts.Add(string.Create(CultureInfo.InvariantCulture, $"{PhaseName((FramePhase)p)} {f.Phases[p]:F1}"));
                if (f.Gcs > 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"[{f.Gcs} collections ({f.FullGcs} full) pausing {f.GcMs:F1}]"));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {i}: {f.Ms:F1} = {string.Join(", ", parts)}"));
            }
        }
    }

    private static string PhaseName(FramePhase p) => p switch
    {
        FramePhase.Update => "update",
        FramePhase.Starts => "(of which starts)",
        FramePhase.Physics => "(of which physics steps)",
        FramePhase.LoadSteps => "load_steps",
        FramePhase.SwapUnload => "swap_unload",
        FramePhase.SwapSystems => "swap_systems",
        FramePhase.SwapInstall => "swap_install",
        FramePhase.Render => "render",
        FramePhase.Gui => "gui_and_present",
        FramePhase.Destroys => "destroys",
        FramePhase.StaticJoin => "(static_join)",
        FramePhase.Uploads => "(uploads)",
        FramePhase.SkyDomes => "(sky_domes)",
        _ => p.ToString(),
    };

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
            foreach (var a in new[] { "--prefs", Path.Combine(dir, "prefs.json"), "--frames", "240", "--stats" }) psi.ArgumentList.Add(a);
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
