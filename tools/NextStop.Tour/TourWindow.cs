using NextStop.Engine;
using NextStop.Engine.Raylib;
using NextStop.Game;

/// <summary>
/// The one window every case looks through: a real window (1280×720 unless asked) drawing into a texture so that
/// every frame can be saved, on a store of its own in memory, stepped at fixed 1/60 s frames.
/// </summary>
internal sealed class TourWindow : IDisposable
{
    public const float Dt = 1f / 60;

    private readonly string _outDir;

    private TourWindow(string outDir, RaylibBackend backend, World world, Log log)
    {
        _outDir = outDir;
        Backend = backend;
        World = world;
        Log = log;
    }

    public RaylibBackend Backend { get; }

    public World World { get; }

    public Log Log { get; }

    /// <summary>The driver of a level opened with <see cref="OpenLevel"/>.</summary>
    public Autopilot Pilot { get; private set; } = null!;

    /// <summary>Seconds stepped since the start (or since the caller last set it).</summary>
    public float Clock { get; set; }

    /// <summary>Opens the window on a world with the game's scenes (unless not asked); null (said why) when no window opens.</summary>
    public static TourWindow? Open(string outDir, int width = 1280, int height = 720, MemoryPreferenceStore? prefs = null, bool registerScenes = true)
    {
        Directory.CreateDirectory(outDir);
        var log = new Log(Console.Error);
        var backend = new RaylibBackend();
        if (!backend.Open(new WindowOptions { Width = width, Height = height, Title = "Next Stop tour", VSync = false, RenderToTexture = true }, out var error))
        {
            Console.Error.WriteLine(error);
            backend.Dispose();
            log.Dispose();
            return null;
        }
        var world = new World(backend, prefs ?? new MemoryPreferenceStore(), log);
        backend.Attach(world);
        if (registerScenes) GameScenes.RegisterAll(world);
        return new TourWindow(outDir, backend, world, log);
    }

    /// <summary>Opens the window and starts loading <paramref name="level"/> with bus <paramref name="bus"/>, the autopilot driving.</summary>
    public static TourWindow? OpenLevel(string outDir, int level, int bus)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SelectedLevel, level);
        prefs.SetInt(PrefKeys.CurrentSelectedPlayer, bus);
        prefs.SetInt(PrefKeys.TotalLevelsUnlocked, level);
        var w = Open(outDir, prefs: prefs);
        if (w == null) return null;
        w.Pilot = Autopilot.Install(w.World);
        w.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        return w;
    }

    public void Step(int n)
    {
        for (int i = 0; i < n; i++)
        {
            World.Frame(Dt);
            Clock += Dt;
        }
    }

    public void Shot(string name)
    {
        Backend.RequestScreenshot(Path.Combine(_outDir, name + ".png"));
        Step(1);
        Console.WriteLine($"{name}: {Backend.LastScreenshot} at {Clock:F1} s, camera {World.Rendering.MainCamera?.SceneObject.Name}");
    }

    public bool Until(Func<bool> cond, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (cond()) return true;
            Step(1);
        }
        return cond();
    }

    public void At(float seconds) => Until(() => Clock >= seconds, 60 * 300);

    public bool CameraIs(string prefix) => World.Rendering.MainCamera?.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal) == true;

    public void Dispose()
    {
        Backend.Dispose();
        Log.Dispose();
    }
}
