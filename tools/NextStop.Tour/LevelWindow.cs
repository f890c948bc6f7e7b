using NextStop.Engine;
using NextStop.Engine.Raylib;
using NextStop.Game;

/// <summary>
/// A level in a real 1280×720 window on its own store, the autopilot driving, stepped at fixed 1/60 s frames,
/// with the steps and pictures the tour and the looks cases take.
/// </summary>
internal sealed class LevelWindow : IDisposable
{
    public const float Dt = 1f / 60;

    private readonly string _outDir;

    private LevelWindow(string outDir, RaylibBackend backend, World world, Log log)
    {
        _outDir = outDir;
        Backend = backend;
        World = world;
        Log = log;
    }

    public RaylibBackend Backend { get; }

    public World World { get; }

    public Log Log { get; }

    public Autopilot Pilot { get; private set; } = null!;

    /// <summary>Seconds stepped since the start (or since the caller last set it).</summary>
    public float Clock { get; set; }

    /// <summary>Opens the window and starts loading <paramref name="level"/> with bus <paramref name="bus"/>; null (said why) when no window opens.</summary>
    public static LevelWindow? Open(string outDir, int level, int bus)
    {
        Directory.CreateDirectory(outDir);
        var log = new Log(Console.Error);
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SelectedLevel, level);
        prefs.SetInt(PrefKeys.CurrentSelectedPlayer, bus);
        prefs.SetInt(PrefKeys.TotalLevelsUnlocked, level);
        var backend = new RaylibBackend();
        if (!backend.Open(new WindowOptions { Width = 1280, Height = 720, VSync = false, RenderToTexture = true }, out var error))
        {
            Console.Error.WriteLine(error);
            backend.Dispose();
            log.Dispose();
            return null;
        }
        var world = new World(backend, prefs, log);
        backend.Attach(world);
        GameScenes.RegisterAll(world);
        var w = new LevelWindow(outDir, backend, world, log);
        w.Pilot = Autopilot.Install(world);
        world.Scenes.LoadSceneAsync(GameScenes.Gameplay);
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
