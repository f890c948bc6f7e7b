namespace NextStop.Engine;

/// <summary>
/// Builds a scene's objects, yielding its progress (0 to 1) between steps; an asynchronous load runs one step a
/// frame, a plain load runs them all at the end of the frame.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(World world);

/// <summary>The progress of an asynchronous scene load, polled once a frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 1; 1 only once the new scene has replaced the old one.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>The scene could not be found or its builder failed; the old scene stays.</summary>
    public bool Failed { get; internal set; }
}

/// <summary>The scene registry (by build index and name) and scene loading.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<(int Index, string Name, SceneBuilder Builder)> _registry = new();
    private PendingLoad? _pending;

    internal SceneManager(World world) => _world = world;

    private sealed class PendingLoad
    {
        public required Scene Scene;
        public required SceneBuilder Builder;
        public required SceneLoadOperation Operation;
        public required bool Async;
        public IEnumerator<float>? Steps;
        public int StepsRun;
        public bool Built;
        public int WaitedFrames;
    }

    public Scene ActiveScene { get; internal set; } = null!;

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>The scene whose builder is running right now, if any.</summary>
    internal Scene? Building { get; private set; }

    public bool IsLoading => _pending != null;

    /// <summary>
    /// The scene whose builder runs now is loaded asynchronously, so it comes in behind a loading screen: it may
    /// open behind one of its own until it is ready.
    /// </summary>
    public bool BuildingAsync => Building != null && _pending is { Async: true } p && p.Scene == Building;

    /// <summary>The most frames a built scene waits for the systems to be ready for it.</summary>
    public const int MaxReadyWaitFrames = 30;

    /// <summary>Lets an asynchronous load run several steps a frame within this budget; null: one step a frame.</summary>
    public LoadStepBudget? StepBudget { get; set; }

    public int SceneCount => _registry.Count;

    public void Register(int buildIndex, string name, SceneBuilder builder)
    {
        _registry.RemoveAll(e => e.Index == buildIndex || e.Name == name);
        _registry.Add((buildIndex, name, builder));
    }

    public string? NameOf(int buildIndex)
    {
        foreach (var e in _registry) if (e.Index == buildIndex) return e.Name;
        return null;
    }

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public SceneLoadOperation LoadScene(int buildIndex) => Begin(Find(buildIndex), buildIndex.ToString(), async: false);

    public SceneLoadOperation LoadScene(string name) => Begin(Find(name), name, async: false);

    /// <summary>Builds the scene over the coming frames; it replaces the current one when built.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex) => Begin(Find(buildIndex), buildIndex.ToString(), async: true);

    public SceneLoadOperation LoadSceneAsync(string name) => Begin(Find(name), name, async: true);

    private (int Index, string Name, SceneBuilder Builder)? Find(int index)
    {
        foreach (var e in _registry) if (e.Index == index) return e;
        return null;
    }

    private (int Index, string Name, SceneBuilder Builder)? Find(string name)
    {
        foreach (var e in _registry) if (e.Name == name) return e;
        return null;
    }

    private SceneLoadOperation Begin((int Index, string Name, SceneBuilder Builder)? entry, string asked, bool async)
    {
        if (entry is not { } e)
        {
            _world.Log.Info($"Scene load refused: no scene '{asked}' is registered.");
            return new SceneLoadOperation(asked) { Failed = true };
        }
        if (_pending != null) Abandon(_pending, "replaced by a newer load");
        var op = new SceneLoadOperation(e.Name);
        _pending = new PendingLoad { Scene = new Scene(e.Name, e.Index), Builder = e.Builder, Operation = op, Async = async };
        return op;
    }

    /// <summary>
    /// This frame replaced the active scene: a renderer behind a loading screen leaves its uploads for the next
    /// frame, which has not carried an unload and an install.
    /// </summary>
    public bool SwappedThisFrame { get; private set; }

    /// <summary>Frame step 6: advance an asynchronous load one step, or finish a plain one.</summary>
    internal void Advance()
    {
        SwappedThisFrame = false;
        var p = _pending;
        if (p == null) return;
        bool finished;
        var profile = _world.Profile;
        long t = profile?.Now() ?? 0;
        // A built scene comes in once the systems have what its first frame needs (fonts made on workers), or
        // after a few frames whatever they say: a load never hangs on them.
        if (p.Async && p.Built) finished = ++p.WaitedFrames > MaxReadyWaitFrames || _world.SystemsReadyFor(p.Scene);
        else if (p.Async)
        {
            var budget = StepBudget;
            budget?.Begin();
            long began = budget?.Now ?? 0;
            finished = !RunStep(p);
            // Another step only if one as long as the last still fits: a step begun just before the line ran to
            // its end and doubled the frame (the builder's neighbouring steps tend to cost alike).
            while (!finished && budget != null && _pending == p && !p.Operation.Failed)
            {
                long last = budget.Now - began;
                if (!budget.HasTimeFor(last)) break;
                began = budget.Now;
                finished = !RunStep(p);
            }
            // With a budget the swap gets a frame of its own: old scene out, new one in, on top of the frame's
            // drawing, is as much as a loading screen's frame should carry.
            if (finished && budget != null && _pending == p && !p.Operation.Failed)
            {
                p.Built = true;
                finished = false;
                _world.NotifySceneBuilt(p.Scene);
            }
        }
        else
        {
            while (RunStep(p)) { }
            finished = true;
        }
        profile?.Add(FramePhase.LoadSteps, t);
        if (_pending != p) return;
        if (p.Operation.Failed) { _pending = null; return; }
        if (finished)
        {
            _pending = null;
            Replace(p.Scene);
            p.Operation.Progress = 1f;
            p.Operation.IsDone = true;
        }
    }

    private bool RunStep(PendingLoad p)
    {
        var previous = Building;
        var look = _world.RenderSettings;
        Building = p.Scene;
        _world.RenderSettings = p.Scene.RenderSettings;
        var profile = _world.Profile;
        long t = profile?.Now() ?? 0;
        try
        {
            p.Steps ??= p.Builder(_world).GetEnumerator();
            bool more = p.Steps.MoveNext();
            p.StepsRun++;
            profile?.LoadStep(p.Scene.Name, p.StepsRun, more ? p.Steps.Current : 1f, t);
            if (!more) return false;
            float v = p.Steps.Current;
            if (float.IsNaN(v)) v = 0;
            // Below 1 until the scene is really in place.
            p.Operation.Progress = Math.Max(p.Operation.Progress, Math.Clamp(v, 0f, 0.99f));
            return true;
        }
        catch (Exception e)
        {
            _world.ReportError(null, e);
            Abandon(p, "its builder failed");
            return false;
        }
        finally
        {
            Building = previous;
            _world.RenderSettings = look;
        }
    }

    private void Abandon(PendingLoad p, string why)
    {
        _world.Log.Info($"Scene load of '{p.Scene.Name}' abandoned: {why}.");
        p.Operation.Failed = true;
        var built = new List<SceneObject>(p.Scene.Roots);
        foreach (var o in built) _world.Lifecycle.DestroyNow(o);
        if (_pending == p) _pending = null;
    }

    private void Replace(Scene next)
    {
        var profile = _world.Profile;
        long t = profile?.Now() ?? 0;
        SwappedThisFrame = true;
        var old = ActiveScene;
        _world.Lifecycle.ProcessDestroys();
        var roots = new List<SceneObject>(old.Roots);
        foreach (var o in roots) _world.Lifecycle.DestroyNow(o);
        old.IsLoaded = false;
        _world.Lifecycle.ProcessDestroys();
        _world.NotifySceneUnloaded(old);
        // The old scene and the new one's build leftovers are garbage in the older generations now, which the
        // collector would keep until its own budget runs out: a background collection gives them back while the
        // new scene settles, so a load's peak stays near what the scene holds, without a pause.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        if (profile != null) { profile.Add(FramePhase.SwapUnload, t); t = profile.Now(); }

        ActiveScene = next;
        next.IsLoaded = true;
        _world.RenderSettings = next.RenderSettings;
        _world.NotifySceneLoaded(next);
        if (profile != null) { profile.Add(FramePhase.SwapSystems, t); t = profile.Now(); }
        _world.Lifecycle.Install(next);
        profile?.Add(FramePhase.SwapInstall, t);
    }
}
