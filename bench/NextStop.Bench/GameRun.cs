using System.Diagnostics;
using NextStop.Engine;
using NextStop.Engine.Raylib;
using NextStop.Game;

namespace NextStop.Bench;

/// <summary>
/// The real game, as the executable builds it: the game's scenes, the raylib backend at 1280×720 (or the
/// headless one), the autopilot at the controls. Frames run with the frame cap off: real frame time in a window,
/// fixed 1/60 s headless.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>The game host's load budget a frame.</summary>
    public const double LoadStepMilliseconds = 12;

    /// <summary>The renderer's upload budget a frame while a load's meshes come in.</summary>
    public const double UploadMilliseconds = 6;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Log _log = Log.Memory();
    private double _last;

    private GameRun(RaylibBackend? backend)
    {
        Backend = backend;
        Prefs = new MemoryPreferenceStore();
        World = new World(backend ?? (IPlatformBackend)new HeadlessBackend(Width, Height), Prefs, _log, new RecordingUrlOpener());
        GameScenes.RegisterAll(World);
        if (backend != null)
        {
            backend.Attach(World);
            // As the game's host does in a window.
            World.Scenes.StepBudget = new LoadStepBudget(Stopwatch.GetTimestamp, Stopwatch.Frequency, LoadStepMilliseconds);
            backend.UploadBudget = new LoadStepBudget(Stopwatch.GetTimestamp, Stopwatch.Frequency, UploadMilliseconds);
        }
        Pilot = Autopilot.Install(World);
        // The game's cases run in the town as players get it by default: normal traffic and people.
        TrafficService.Of(World).Override = Traffic;
    }

    /// <summary>The traffic every game case drives in.</summary>
    public static TrafficDensity Traffic { get; set; } = TrafficDensity.Normal;

    public World World { get; }

    public MemoryPreferenceStore Prefs { get; }

    public RaylibBackend? Backend { get; }

    public RaylibRenderer? Renderer => Backend?.Renderer;

    public Autopilot Pilot { get; }

    public bool IsHeadless => Backend == null;

    /// <summary>Fixed 1/60 s frames in a window too: game time then moves the same whatever the machine's load.</summary>
    public bool FixedFrames { get; set; }

    public static GameRun Headless() => new(null);

    /// <summary>The game in a window; null (with the reason) without a display.</summary>
    public static GameRun? Rendered(out string? error, int width = Width, int height = Height)
    {
        // As the game's host does before its window opens.
        GameScenes.PrepareAside();
        var backend = new RaylibBackend();
        var q = QualityProfile.For(QualityLevel.High);
        if (!backend.Open(new WindowOptions { Width = width, Height = height, VSync = false, Msaa = q.Msaa > 0 }, out error))
        {
            backend.Dispose();
            return null;
        }
        return new GameRun(backend);
    }

    public static bool TryRendered(TextWriter output, out GameRun run, int width = Width, int height = Height)
    {
        run = Rendered(out var error, width, height)!;
        if (run != null) return true;
        output.WriteLine($"no display: {error}");
        return false;
    }

    public GameplayScript_Handler? Gsh => GameplayScript_Handler.Of(World) is { } g ? g : null;

    /// <summary>
    /// The level is open and the bus is under the autopilot's control: no loading screen, dialog or ad up (the
    /// frames the game's --stats measures).
    /// </summary>
    public bool Driving => Gsh is { PlayerHasControl: true } && !World.Scenes.IsLoading;

    /// <summary>Stores the level as chosen (unlocked, bus 0) and starts loading the gameplay scene.</summary>
    public SceneLoadOperation LoadLevel(int level, bool async = true)
    {
        Prefs.SetInt(PrefKeys.SelectedLevel, level);
        Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, 0);
        Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, Math.Max(level, Prefs.GetInt(PrefKeys.TotalLevelsUnlocked)));
        return async ? World.Scenes.LoadSceneAsync(GameScenes.Gameplay) : World.Scenes.LoadScene(GameScenes.Gameplay);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> or until the game's own clock has gone on <paramref name="seconds"/>.
    /// The game waits in seconds (the loading screen's three, an ad's countdown): counted in frames, a wait ran out
    /// before the game's did wherever frames were short (1,800 frames of a loading screen last under three seconds
    /// on 14 cores), and the benchmark reported a level that never opened.
    /// </summary>
    public bool FramesUntil(Func<bool> done, double seconds, Func<GameRun, double>? frame = null)
    {
        double end = World.Time.UnscaledClock + seconds;
        for (int k = 0; k < MaxWaitFrames; k++)
        {
            if (done()) return true;
            if (World.Time.UnscaledClock >= end) return false;
            if (frame != null) frame(this);
            else Frame();
        }
        return done();
    }

    /// <summary>A wait's last resort should the clock stand still.</summary>
    private const int MaxWaitFrames = 2_000_000;

    /// <summary>Runs frames until the autopilot drives (the loading screen and the objective dialog passed).</summary>
    public int UntilDriving(double seconds = 60)
    {
        int frames = 0;
        if (FramesUntil(() => Driving, seconds, r =>
            {
                frames++;
                r.CloseAd();
                return r.Frame();
            })) return frames;
        int maxFrames = frames;
        var g = Gsh;
        var m = g?.CurrentLevelModel;
        throw new TimeoutException($"The level did not open within {seconds} s of game time, {maxFrames} frames (gameplay {(g == null ? "missing" : "up")}, " +
            $"level model {(m == null ? "missing" : "up")}, countdown {(m?.timerScript.SceneObject.ActiveSelf == true ? "running" : "not running")}, " +
            $"objective dialog {(g?.objDialoug.ActiveSelf == true ? "up" : "down")}, level ended {g?.LevelEnded == true}, loading {World.Scenes.IsLoading}, " +
            $"autopilot {Pilot.Outcome}, full-screen ad {(World.FullScreenAd is { } ad ? ad.Kind.ToString() : "none")}).");
    }

    /// <summary>
    /// Keeps the level's sky and its rain and dust as given, whatever its weather timeline does meanwhile: a render
    /// case's frames all show the weather it is named for.
    /// </summary>
    public void HoldWeather(int sky, bool rain, bool dust)
    {
        if (Gsh is not { } g || g.SelectedBusObject is not { } bus) return;
        if ((uint)sky < (uint)g.sky.Length && !ReferenceEquals(World.RenderSettings.Sky, g.sky[sky])) World.RenderSettings.Sky = g.sky[sky];
        if (bus.FindChild(GameNames.Rain) is { } r && r.ActiveSelf != rain) r.SetActive(rain);
        if (bus.FindChild(GameNames.DustStorm) is { } d && d.ActiveSelf != dust) d.SetActive(dust);
    }

    /// <summary>
    /// Closes a full-screen ad through its close control once it offers one, as a player does (the game shows
    /// interstitials between scenes; one left up covers the objective dialog the autopilot presses).
    /// </summary>
    public void CloseAd()
    {
        if (World.FullScreenAd is not { CloseOffered: true } ad) return;
        ad.PressClose();
        if (ad.AskingToClose) ad.ConfirmClose();
    }

    public double LastFrameMs { get; private set; }

    /// <summary>The collector's pauses in the last frame, and how many collections it made.</summary>
    public double LastGcPauseMs { get; private set; }

    public int LastGcCount { get; private set; }

    public int LastFullGcCount { get; private set; }

    /// <summary>The last frame's phases in milliseconds, by <see cref="FramePhase"/>, when the world has a profile.</summary>
    public double[] LastPhases { get; private set; } = new double[FrameProfile.PhaseCount];

    /// <summary>The last frame's longest builder step (scene, step number, the progress it yielded, ms), when it ran one and the world has a profile.</summary>
    public string? LastLongestStep { get; private set; }

    /// <summary>One frame; returns its wall time in milliseconds.</summary>
    public double Frame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float dt = IsHeadless || FixedFrames ? HeadlessHost.DefaultFrameDuration : (float)Math.Clamp(now - _last, 0, 0.1);
        _last = now;
        var gcBefore = GC.GetTotalPauseDuration();
        int gcCount = GC.CollectionCount(0), fullCount = GC.CollectionCount(2);
        long t0 = Stopwatch.GetTimestamp();
        World.Frame(dt);
        LastFrameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // As the game's host does: the automatic render scale reads the frame's own work.
        World.App.Window.LastFrameWorkSeconds = (float)(LastFrameMs / 1000);
        LastGcPauseMs = (GC.GetTotalPauseDuration() - gcBefore).TotalMilliseconds;
        LastGcCount = GC.CollectionCount(0) - gcCount;
        LastFullGcCount = GC.CollectionCount(2) - fullCount;
        if (World.Profile is { } profile)
        {
            LastPhases = new double[FrameProfile.PhaseCount];
            for (int i = 0; i < LastPhases.Length; i++) LastPhases[i] = profile.Milliseconds((FramePhase)i);
            var step = profile.LongestLoadStep;
            LastLongestStep = step.Scene == null ? null
                : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{step.Scene} step {step.Step} (to {step.Progress:F2}) {step.Ms:F1}");
        }
        return LastFrameMs;
    }

    public void Dispose()
    {
        World.Shutdown();
        Backend?.Dispose();
        _log.Dispose();
    }
}
