using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A random player for soak runs: key presses, clicks on buttons a player could see, taps anywhere, and driving
/// input held for a while, all from one seed. Every so many frames it travels on, to the next scene of the table
/// and, for the gameplay scene, to the next level and bus, so a long run goes through all of them.
/// It counts what went wrong: errors caught in frames and error lines in the log.
/// </summary>
public sealed class SoakMonkey
{
    private static readonly Key[] Keys =
    [
        Key.Escape, Key.P, Key.C, Key.H, Key.Space, Key.Enter, Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down,
        Key.W, Key.A, Key.S, Key.D, Key.Back, Key.F11, Key.Digit1, Key.Q,
    ];

    private static readonly string[] Axes = [InputBindings.Throttle, InputBindings.Steer];

    private readonly HeadlessHost _host;
    private readonly Random _rng;
    private readonly List<Button> _buttons = new();
    private readonly Dictionary<(int, int, string), List<long>> _heapByKey = new();
    private Key _held = Key.None;
    private int _heldFor;
    private int _driveFor;
    private bool _pointerDown;
    private long _lastTravel;
    private Scene? _scene;
    private int _travel;
    private int _errorsSeen;
    private string _previous = "";
    private long _sampleAt = -1;
    private (int, int, string) _sampleKey;

    public SoakMonkey(HeadlessHost host, int seed)
    {
        _host = host;
        _rng = new Random(seed);
        host.ThrowOnErrors = false;
        host.Log.LineWritten += l =>
        {
            if (l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Unhandled", StringComparison.Ordinal)) ErrorLines++;
        };
    }

    /// <summary>Frames between two travels to the next scene of the table.</summary>
    public int TravelAfterFrames { get; set; } = 4000;

    /// <summary>No heap is sampled before this frame: the first loads warm caches.</summary>
    public long WarmUpFrames { get; set; } = 20_000;

    public long Frames { get; private set; }
    public int Exceptions => _host.World.Errors.Count;
    public int ErrorLines { get; private set; }
    public int Clicks { get; private set; }
    public int KeyPresses { get; private set; }
    public int SceneLoads { get; private set; }
    public HashSet<string> ScenesSeen { get; } = new(StringComparer.Ordinal);
    public HashSet<(int Level, int Bus)> LevelsPlayed { get; } = new();

    /// <summary>
    /// Most the live heap stayed above its first sample after the warm-up, over samples taken a moment into each
    /// gameplay load (and above the first of the same level and bus reached the same way, where that is more).
    /// What stays is what a sample and every later one stood above: a sample that a later one came back down from
    /// was a passing thing (a collection of a scene that went, a load begun), not growth.
    /// </summary>
    public long HeapGrowth
    {
        get
        {
            long worst = 0;
            foreach (var series in _heapByKey.Values) worst = Math.Max(worst, Kept(series));
            if (Samples.Count > 0) worst = Math.Max(worst, Kept(Samples.Select(x => x.Bytes).ToList()));
            return worst;
        }
    }

    /// <summary>Samples that stood more than this above the first and that a later one came back down from.</summary>
    public const long TransientBytes = 2_000_000;

    /// <summary>How many samples stood well above the first and were passing: a later sample came back down.</summary>
    public int Transients
    {
        get
        {
            if (Samples.Count == 0) return 0;
            long first = Samples[0].Bytes, laterLow = long.MaxValue;
            int n = 0;
            for (int i = Samples.Count - 1; i > 0; i--)
            {
                long b = Samples[i].Bytes;
                if (b - first > TransientBytes && laterLow - first <= TransientBytes) n++;
                laterLow = Math.Min(laterLow, b);
            }
            return n;
        }
    }

    /// <summary>The most a series stood above its first value at one sample and at every sample after it.</summary>
    internal static long Kept(List<long> series)
    {
        if (series.Count == 0) return 0;
        long worst = 0, low = long.MaxValue;
        for (int i = series.Count - 1; i >= 0; i--)
        {
            low = Math.Min(low, series[i]);
            worst = Math.Max(worst, low - series[0]);
        }
        return worst;
    }

    public long LastHeap { get; private set; }

    /// <summary>The live heap at each gameplay load after the warm-up: frame, level, bytes.</summary>
    public List<(long Frame, int Level, long Bytes)> Samples { get; } = new();

    /// <summary>Runs this many frames.</summary>
    public void Run(long frames)
    {
        var input = _host.Input();
        input.PointerPresent = true;
        for (long i = 0; i < frames; i++)
        {
            Act(input);
            _host.Frame();
            Frames++;
            if (_host.World.Errors.Count > _errorsSeen)
            {
                _errorsSeen = _host.World.Errors.Count;
                // A broken scene would otherwise keep failing every frame: move on, the count stays.
                _lastTravel = -TravelAfterFrames;
            }
            Watch();
        }
        input.ReleaseAll();
    }

    private void Watch()
    {
        var world = _host.World;
        var scene = world.Scenes.ActiveScene;
        if (scene == _scene)
        {
            Sample();
            return;
        }
        // A sample due in a scene that went is dropped: it would not be like the others.
        _sampleAt = -1;
        _scene = scene;
        SceneLoads++;
        ScenesSeen.Add(scene.Name);
        if (scene.BuildIndex != GameScenes.Gameplay)
        {
            _previous = scene.Name;
            return;
        }
        var session = GameSession.Of(world);
        int level = session.SelectedLevel;
        LevelsPlayed.Add((level, session.SelectedBus));
        string from = _previous;
        _previous = scene.Name;
        if (Frames < WarmUpFrames) return;
        _sampleAt = Frames + SampleDelayFrames;
        _sampleKey = (level, session.SelectedBus, from);
    }

    /// <summary>Frames after a gameplay load at which the heap is taken: the load's own leftovers are gone by then.</summary>
    public int SampleDelayFrames { get; set; } = 120;

    private void Sample()
    {
        if (_sampleAt < 0 || Frames < _sampleAt) return;
        // A load begun meanwhile holds the next scene half built: not this scene's heap. The sample waits for it;
        // if the load replaces this scene, the sample is dropped.
        if (_host.World.Scenes.IsLoading) return;
        _sampleAt = -1;
        var (level, _, _) = _sampleKey;
        long heap = LiveHeap();
        LastHeap = heap;
        Samples.Add((Frames, level, heap));
        // Like with like: the same level and bus, reached from the same scene.
        if (!_heapByKey.TryGetValue(_sampleKey, out var series)) _heapByKey[_sampleKey] = series = new List<long>();
        series.Add(heap);
    }

    private static long LiveHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private void Act(ScriptedInput input)
    {
        var world = _host.World;
        // A press lasts one frame, then it lets go.
        if (_pointerDown)
        {
            input.PointerHeld = false;
            _pointerDown = false;
        }
        if (_held != Key.None && --_heldFor <= 0)
        {
            input.Release(_held);
            _held = Key.None;
        }
        if (_driveFor > 0 && --_driveFor == 0)
            foreach (var a in Axes) input.ClearAction(a);

        if (Frames - _lastTravel > TravelAfterFrames && !world.Scenes.IsLoading)
        {
            Travel();
            return;
        }

        // A full-screen ad: the player closes it sooner or later, or answers its question either way.
        if (world.FullScreenAd is { } ad)
        {
            if (ad.AskingToClose && _rng.Next(60) == 0)
            {
                if (_rng.Next(2) == 0) ad.ConfirmClose();
                else ad.Resume();
            }
            else if (ad.CloseOffered && _rng.Next(90) == 0) ad.PressClose();
        }

        int roll = _rng.Next(1000);
        if (roll < 12) ClickButton(input);
        else if (roll < 16) Tap(input);
        else if (roll < 24 && _held == Key.None)
        {
            _held = Keys[_rng.Next(Keys.Length)];
            _heldFor = _rng.Next(1, 40);
            input.Hold(_held);
            KeyPresses++;
        }
        else if (roll < 34 && _driveFor == 0)
        {
            _driveFor = _rng.Next(30, 400);
            input.SetAction(InputBindings.Throttle, (float)(_rng.NextDouble() * 2 - 0.6));
            input.SetAction(InputBindings.Steer, (float)(_rng.NextDouble() * 2 - 1));
        }
    }

    /// <summary>On to the next scene of the table; the gameplay scene with the next level and bus.</summary>
    private void Travel()
    {
        var world = _host.World;
        var scenes = GameScenes.Table.Where(e => e.BuildIndex < GameScenes.FirstToolIndex).OrderBy(e => e.BuildIndex).ToArray();
        var next = scenes[_travel % scenes.Length];
        _travel++;
        if (next.BuildIndex == GameScenes.Gameplay)
        {
            int n = _travel / scenes.Length;
            world.Prefs.SetInt(PrefKeys.SelectedLevel, n % Levels.All.Count);
            world.Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, (n / Levels.All.Count + n) % BusCatalog.Count);
        }
        world.Time.TimeScale = 1f;
        world.Scenes.LoadSceneAsync(next.BuildIndex);
        _lastTravel = Frames;
    }

    private void ClickButton(ScriptedInput input)
    {
        var world = _host.World;
        var ui = world.Ui;
        ui.Layout();
        _buttons.Clear();
        foreach (var b in world.FindComponents<Button>())
        {
            if (!b.IsActiveAndEnabled || !b.Interactable) continue;
            var canvas = UiSystem.RootCanvasOf(b.SceneObject);
            if (canvas == null || !canvas.IsShown) continue;
            var c = ui.ScreenRectOf(b.SceneObject).Center;
            if (c.X < 0 || c.Y < 0 || c.X >= ui.ScreenSize.X || c.Y >= ui.ScreenSize.Y) continue;
            if (ui.HitTest(c).Button != b) continue;
            _buttons.Add(b);
        }
        if (_buttons.Count == 0) return;
        var pick = _buttons[_rng.Next(_buttons.Count)];
        // Held no longer than the pick: a button of a scene that goes would keep all of that scene alive.
        _buttons.Clear();
        input.MovePointer(ui.ScreenRectOf(pick.SceneObject).Center);
        input.PointerHeld = true;
        _pointerDown = true;
        Clicks++;
    }

    private void Tap(ScriptedInput input)
    {
        var size = _host.World.Ui.ScreenSize;
        input.MovePointer(new Vector2((float)_rng.NextDouble() * size.X, (float)_rng.NextDouble() * size.Y));
        input.PointerHeld = true;
        _pointerDown = true;
    }

    /// <summary>The figures of the run, one per line.</summary>
    public string Report() =>
        $"frames: {Frames}\n" +
        $"exceptions: {Exceptions}\n" +
        $"error log lines: {ErrorLines}\n" +
        $"scene loads: {SceneLoads} ({string.Join(", ", ScenesSeen.Order(StringComparer.Ordinal))})\n" +
        $"levels and buses played: {LevelsPlayed.Count} combinations, {LevelsPlayed.Select(l => l.Level).Distinct().Count()} levels, {LevelsPlayed.Select(l => l.Bus).Distinct().Count()} buses\n" +
        $"clicks: {Clicks}, key presses: {KeyPresses}\n" +
        $"live heap at the last gameplay load: {LastHeap / 1e6:F1} MB; first sample after frame {WarmUpFrames} {(Samples.Count > 0 ? Samples[0].Bytes / 1e6 : 0):F1} MB, most growth kept above it {HeapGrowth / 1e6:F1} MB; samples: {Samples.Count}, {Transients} of them over {TransientBytes / 1e6:F0} MB above the first and passing (a later one came back down)";
}
