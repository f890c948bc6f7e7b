using System.Diagnostics;
using System.Runtime.InteropServices;
using NextStop.Engine;
using NextStop.Engine.Raylib;
using NextStop.Game;

namespace NextStop;

/// <summary>
/// Builds the world for the desktop or headless, loads the first scene and runs frames: real time with a frame
/// cap in a window, fixed 1/60 s frames as fast as possible headless.
/// </summary>
internal static class GameHost
{
    private const int WarmUpFrames = 300;

    /// <summary>
    /// Builder steps a frame may take during an asynchronous load (the frame's drawing comes on top, and the step
    /// that crosses the line runs to its end): 12 ms keeps a loading frame well under 50 ms with a collection in
    /// it, for a few more frames of building.
    /// </summary>
    public const double LoadStepMilliseconds = 12;

    /// <summary>The renderer's upload budget a frame while a load's meshes come in.</summary>
    public const double UploadMilliseconds = 6;

    /// <summary>The whole executable: options (bad ones exit 2 before anything is read or stored), then the game.</summary>
    public static int Start(string[] args, TextWriter output, TextWriter errors)
    {
        var options = GameOptions.Parse(args, output, errors, out int exitCode);
        return options == null ? exitCode : Run(options, errors);
    }

    /// <summary>Runs the game; its log lines echo to <paramref name="console"/> (standard error by default).</summary>
    public static int Run(GameOptions o, TextWriter? console = null)
    {
        string? dir = o.Directory;
        using var log = new Log(console ?? Console.Error);
        // Whatever ends the process from here on, the reason reaches the log file first.
        UnhandledExceptionEventHandler crash = (_, e) => log.Crash(e.ExceptionObject);
        AppDomain.CurrentDomain.UnhandledException += crash;
        try
        {
            return Run(o, dir, log);
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= crash;
        }
    }

    private static int Run(GameOptions o, string? dir, Log log)
    {
        GameScenes.PrepareAside();
        // The store first: its lock says whether this instance owns the files beside it, the log among them.
        using var file = o.PrefsPath != null ? new FilePreferenceStore(o.PrefsPath, log, isKnownKey: PrefKeys.IsKnown) : null;
        // No folder to keep a save in (no usable home): the game plays, in memory, and says so on screen.
        if (file == null) log.Info($"There is no folder to keep the save, the settings and the log in: {o.NoSaveReason}. Playing without saving (--prefs FILE names a save).");
        IPreferenceStore prefs = file ?? (IPreferenceStore)new UnsavedPreferenceStore("there is no folder to save in");
        // Beside a store this run may not write (another instance's, or a file that is not a save) nothing is written.
        bool ownsBeside = dir != null && file is { ReadOnlyReason: null };
        if (dir != null)
        {
            string logFile = Path.Combine(dir, "next-stop.log");
            if (ownsBeside) log.OpenFile(logFile);
            else log.Info($"The log file '{logFile}' is not written this run; logging to the console only.");
        }
        if (o.Level is { } level) prefs.SetInt("SelectedLevel", level);
        if (o.Bus is { } bus) prefs.SetInt("currentSelectedPlayer", bus);

        // The settings and the window's file live in the desktop's configuration folder (beside a save named with
        // --prefs); found beside the save, where older versions kept them, they are moved there once.
        string? configDir = dir;
        if (dir != null && o.ConfigDirectory != null)
            configDir = ownsBeside ? ConfigMove.Settle(dir, o.ConfigDirectory, [GameSettings.FileName, WindowSettings.FileName], log)
                : File.Exists(Path.Combine(o.ConfigDirectory, GameSettings.FileName)) ? o.ConfigDirectory : dir;
        string? windowFile = configDir == null ? null : Path.Combine(configDir, WindowSettings.FileName);
        if (file is { HoldsLock: true } && windowFile != null) OwnFiles.SweepTemporaries(windowFile);
        var windowSettings = o.Headless || windowFile == null ? new WindowSettings() : WindowSettings.Load(windowFile, log);
        int fps = o.Fps ?? windowSettings.Fps;

        using var backend = new RaylibBackend();
        IPlatformBackend platform = o.Headless ? new HeadlessBackend() : backend;
        var world = new World(platform, prefs, log);
        // The player's settings that are not preference keys live in their own file.
        using var settingsFile = ownsBeside
            ? new FilePreferenceStore(Path.Combine(configDir!, GameSettings.FileName), log, "Settings", GameSettings.IsKnownKey) : null;
        GameSettings.Install(world, settingsFile ?? (IPreferenceStore)new MemoryPreferenceStore());
        // The best run of each level, beside the save, written only by the instance that owns it.
        GhostShelf.Install(world, ownsBeside ? Path.Combine(dir!, GhostShelf.FolderName) : null);
        // The ad account's identifiers, when the build has them; without the file the ads run in test mode.
        if (dir != null) AdsConfig.Load(Path.Combine(dir, AdsConfig.FileName), log).ApplyTo(world);
        world.App.Window.FrameCap = fps;
        GameScenes.RegisterAll(world);
        int index = o.SceneIndex;
        if (index == TownPreview.BuildIndex) TownPreview.Register(world, index, o.View);

        // An uncapped run (--fps 0, or "No cap" remembered) starts without VSync; what is remembered is the player's.
        bool startVSync = windowSettings.VSync && fps != 0;
        if (!o.Headless)
        {
            var window = new WindowOptions
            {
                Width = windowSettings.Width,
                Height = windowSettings.Height,
                Fullscreen = o.Fullscreen || windowSettings.Fullscreen,
                X = windowSettings.X,
                Y = windowSettings.Y,
                VSync = startVSync,
                Msaa = QualityProfile.For(world.App.Quality).Msaa > 0,
                RenderToTexture = o.Screenshot != null,
                FitMonitor = true,
            };
            if (!backend.Open(window, out var error))
            {
                // The log echoes to standard error: one message, also kept in the log file.
                log.Info(error ?? "No display.");
                return 1;
            }
            backend.SetWindowIcon(64, GameIcon.Rgba(64));
            backend.Attach(world);
            // Behind a loading screen, a scene builds in as few frames as keep the screen responsive.
            world.Scenes.StepBudget = new LoadStepBudget(Stopwatch.GetTimestamp, Stopwatch.Frequency, LoadStepMilliseconds);
            backend.UploadBudget = new LoadStepBudget(Stopwatch.GetTimestamp, Stopwatch.Frequency, UploadMilliseconds);
            world.App.Window.Fullscreen = backend.IsFullscreen;
            world.App.Window.VSync = startVSync;
        }

        if (o.StopsByHand is { } byHand) GameSettings.Of(world).StopsByHandForRun = byHand;
        var pilot = o.Autopilot ? Autopilot.Install(world) : null;
        if (o.Traffic is { } density) TrafficService.Of(world).Override = density;
        // In a window the first scene builds over the first frames, as every later load does: built in one go it
        // made the process's first frame a 200 ms one. Headless runs start on it at once.
        if (o.Headless) world.Scenes.LoadScene(index);
        else world.Scenes.LoadSceneAsync(index);
        // Logging out, a closed terminal or `kill` ask the game to close: it quits as from the menu, so the
        // window's settings are remembered and everything is let go in order (before, they were lost).
        var closeAsked = 0;
        void AskToClose(PosixSignalContext c)
        {
            c.Cancel = true;
            Interlocked.Exchange(ref closeAsked, 1);
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToClose);
        using var hup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, AskToClose);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToClose);
        var stats = Loop(world, backend, o, pilot, () => Volatile.Read(ref closeAsked) == 1);

        if (!o.Headless)
        {
            bool vsyncAsked = windowSettings.VSync;
            backend.StoreInto(windowSettings);
            if (world.App.Window.VSync == startVSync) windowSettings.VSync = vsyncAsked;
            // A cap given on the command line is for this run; one chosen in the settings is remembered.
            if (world.App.Window.FrameCap != fps) windowSettings.Fps = world.App.Window.FrameCap;
            if (ownsBeside) windowSettings.Save(windowFile!, log);
            if (o.Screenshot != null)
            {
                if (backend.LastScreenshot != null) log.Info($"Screenshot saved to {backend.LastScreenshot}.");
                else log.Info("No screenshot was saved.");
            }
        }
        if (o.Stats && backend.Renderer is { } r)
            Console.WriteLine($"draw_calls: {r.DrawCalls} (merged batches {r.BatchCount})");
        world.Shutdown();
        if (o.Stats) stats.Print(Console.Out);
        if (pilot == null) return 0;
        Console.Out.WriteLine(pilot.Summary);
        return pilot.Outcome == AutopilotOutcome.Complete ? 0 : 3;
    }

    private static FrameMeter Loop(World world, RaylibBackend backend, GameOptions o, Autopilot? pilot, Func<bool> closeAsked)
        => Loop(world, backend, o, pilot, closeAsked, Stopwatch.GetTimestamp, Stopwatch.Frequency);

    /// <summary>
    /// The frames of the run. <paramref name="timestamp"/> is the clock the frames are measured by (a test gives
    /// its own): each frame is marked when its present has returned, so a frame's time runs from one present to
    /// the next and holds the present's wait and the frame cap's.
    /// </summary>
    internal static FrameMeter Loop(World world, RaylibBackend backend, GameOptions o, Autopilot? pilot, Func<bool> closeAsked,
        Func<long> timestamp, long frequency)
    {
        var stats = new FrameMeter(frequency, WarmUpFrames, o.Frames > 0 ? o.Frames : 1 << 16);
        bool startupReported = false;
        double controlSince = -1;
        double last = 0;
        double nextFrame = 0;
        long start = timestamp();
        double Seconds() => (timestamp() - start) / (double)frequency;
        bool screenshotPending = o.Screenshot != null;
        while (true)
        {
            if (closeAsked() && !world.App.QuitRequested)
            {
                world.Log.Info("Asked by the system to close.");
                world.App.Quit();
            }
            bool closing = world.App.QuitRequested || (!o.Headless && backend.CloseRequested)
                           || (o.Frames > 0 && stats.Frames >= o.Frames)
                           || (pilot != null && pilot.Outcome != AutopilotOutcome.Running);
            if (closing && !screenshotPending) break;
            bool lastFrame = closing || (o.Frames > 0 && stats.Frames == o.Frames - 1);
            if (lastFrame && screenshotPending)
            {
                backend.RequestScreenshot(o.Screenshot!);
                screenshotPending = false;
            }

            double now = Seconds();
            float dt = o.Headless ? HeadlessHost.DefaultFrameDuration : (float)Math.Clamp(now - last, 0, 0.1);
            last = now;

            bool loading = world.Scenes.IsLoading;
            var scene = world.Scenes.ActiveScene;
            int gc = GC.CollectionCount(0);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            double thread = o.Stats ? ThreadCpuClock.Milliseconds() : 0;
            long began = timestamp();
            world.Frame(dt);
            long presented = timestamp();
            world.App.Window.LastFrameWorkSeconds = (float)((presented - began) / (double)frequency);
            double threadMs = o.Stats ? ThreadCpuClock.Milliseconds() - thread : 0;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // Frames of driving only: the loading screen, the objective dialog, a pause or an ad draw less and
            // would read as fast frames of the level.
            bool driving = !loading && !world.Scenes.IsLoading && scene == world.Scenes.ActiveScene
                           && GameplayScript_Handler.Of(world) is { PlayerHasControl: true };
            if (driving && controlSince < 0) controlSince = world.Time.UnscaledClock;
            stats.Mark(presented, driving, threadMs, allocated, GC.CollectionCount(0) - gc,
                controlSince < 0 ? 0 : world.Time.UnscaledClock - controlSince);
            if (o.Stats && !startupReported && !o.Headless && world.Scenes.ActiveScene.BuildIndex >= 0)
            {
                // The first frame of the first scene is on screen: what a player waits for at launch.
                startupReported = true;
                double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"startup_ms: {ms:F0}"));
                Console.Out.Flush();
            }
            if (closing) break;

            int cap = world.App.Window.FrameCap;
            double framePeriod = cap > 0 ? 1.0 / cap : 0;
            if (!o.Headless && framePeriod > 0)
            {
                nextFrame = Math.Max(nextFrame + framePeriod, Seconds() - framePeriod);
                WaitUntil(Seconds, nextFrame);
            }
        }
        return stats;
    }

    // Sleep most of the wait, then spin the last stretch: sleeps overshoot by up to a millisecond.
    private static void WaitUntil(Func<double> seconds, double t)
    {
        double left = t - seconds();
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
        while (seconds() < t) Thread.SpinWait(50);
    }
}
