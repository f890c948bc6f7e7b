namespace NextStop.Engine;

/// <summary>
/// One running game: its time, scenes, objects, routines, services and systems. Everything runs on the thread
/// that calls <see cref="Frame"/>; there is no global state, so tests may run several worlds side by side.
/// </summary>
public sealed partial class World
{
    private readonly List<WorldSystem> _systems = new();
    private readonly Scene _emptyScene = new("Empty", -1) { IsLoaded = true };

    public World(IPlatformBackend backend, IPreferenceStore prefs, Log log, IUrlOpener? urlOpener = null)
    {
        Backend = backend;
        Prefs = prefs;
        Log = log;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this) { ActiveScene = _emptyScene };
        PersistentScene = new Scene("Persistent", -2) { IsLoaded = true };
        App = new AppServices(log, urlOpener ?? new SystemUrlOpener(log));
        SavingNotice = AddSystem(new SavingNotice(this));
        Lighting = AddSystem(new LightBlend(this));
    }

    /// <summary>The on-screen line shown in every scene while progress cannot be saved.</summary>
    public SavingNotice SavingNotice { get; }

    public IPlatformBackend Backend { get; }

    public GameTime Time { get; } = new();

    public Log Log { get; }

    public IPreferenceStore Prefs { get; }

    public AppServices App { get; }

    public SceneManager Scenes { get; }

    /// <summary>Objects marked to survive scene loads live here.</summary>
    public Scene PersistentScene { get; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Scripting errors caught during frames, newest last. Tests fail on them.</summary>
    public List<Exception> Errors { get; } = new();

    public int ActiveRoutineCount => Routines.Count;

    internal Scene SceneForNewObjects => Scenes.Building ?? Scenes.ActiveScene;

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// One frame, in this order: input; physics steps (ticks, simulation, trigger entries) for every whole fixed
    /// step of accumulated scaled time; queued starts and frame ticks; routines; late ticks; scene loads; render
    /// and GUI pass; destruction.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        var profile = Profile;
        profile?.Clear();
        long t = profile?.Now() ?? 0;
        Time.BeginFrame(unscaledDelta);

        for (int i = 0; i < _systems.Count; i++) _systems[i].OnInput();

        Lifecycle.FlushStarts();
        long physics = profile?.Now() ?? 0;
        while (Time.TryTakePhysicsStep())
        {
            Time.EnterPhysics();
            Lifecycle.PhysicsTicks();
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnPhysicsStep(GameTime.FixedStep);
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnAfterPhysicsStep();
            Time.LeavePhysics();
            Lifecycle.FlushStarts();
        }
        profile?.Add(FramePhase.Physics, physics);

        Lifecycle.FlushStarts();
        Lifecycle.Ticks();
        Routines.ResumeDue();
        Lifecycle.LateTicks();
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnLateUpdate();
        t = Mark(profile, FramePhase.Update, t);

        Scenes.Advance();
        if (profile != null) t = profile.Now();

        for (int i = 0; i < _systems.Count; i++) _systems[i].OnRender();
        t = Mark(profile, FramePhase.Render, t);
        Lifecycle.GuiPass();
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnAfterGui();
        t = Mark(profile, FramePhase.Gui, t);

        Lifecycle.ProcessDestroys();
        Routines.Compact();
        Mark(profile, FramePhase.Destroys, t);
    }

    /// <summary>Times the frame's phases when set (benchmarks); null in play.</summary>
    public FrameProfile? Profile { get; set; }

    private static long Mark(FrameProfile? profile, FramePhase phase, long since)
    {
        if (profile == null) return 0;
        profile.Add(phase, since);
        return profile.Now();
    }

    /// <summary>
    /// Ends the game: every object (the survivors too) is destroyed, so scripts see their destruction calls and
    /// live-instance references read as dead, then the systems free what they hold. Call once.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        foreach (var scene in new[] { Scenes.ActiveScene, PersistentScene })
            foreach (var o in scene.Roots.ToArray()) Lifecycle.DestroyNow(o);
        Lifecycle.ProcessDestroys();
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnShutdown();
    }

    private bool _shutDown;

    internal void ReportError(Component? source, Exception e)
    {
        Errors.Add(e);
        Log.Info($"Error in {(source == null ? "engine" : $"{source.GetType().Name} on '{source.SceneObject}'")}: {e}");
    }

    internal void NotifySceneUnloaded(Scene s)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnSceneUnloaded(s);
    }

    internal void NotifySceneBuilt(Scene s)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnSceneBuilt(s);
    }

    internal bool SystemsReadyFor(Scene s)
    {
        for (int i = 0; i < _systems.Count; i++)
            if (!_systems[i].ReadyFor(s)) return false;
        return true;
    }

    internal void NotifySceneLoaded(Scene s)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnSceneLoaded(s);
    }

    /// <summary>Active objects of the loaded scenes with this tag, in hierarchy order.</summary>
    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var all = new List<SceneObject>();
        var result = new List<SceneObject>();
        Scenes.ActiveScene.CollectObjects(all);
        PersistentScene.CollectObjects(all);
        foreach (var o in all)
            if (o.Tag == tag && o.ActiveInHierarchy) result.Add(o);
        return result;
    }

    /// <summary>Components of a type on objects of the loaded scenes (inactive ones too when asked).</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var r in Scenes.ActiveScene.Roots) r.GetComponentsInChildren(result, includeInactive);
        foreach (var r in PersistentScene.Roots) r.GetComponentsInChildren(result, includeInactive);
        return result;
    }

    /// <summary>Finds a loaded object by a path of names from a root ("Canvas/Pause/Resume").</summary>
    public SceneObject? Find(string path)
    {
        // Spans, not substrings: scripts look objects up by path in play.
        var span = path.AsSpan();
        int slash = span.IndexOf('/');
        var root = slash < 0 ? span : span[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : span[(slash + 1)..];
        return FindIn(Scenes.ActiveScene, root, rest, slash >= 0) ?? FindIn(PersistentScene, root, rest, slash >= 0);
    }

    private static SceneObject? FindIn(Scene scene, ReadOnlySpan<char> root, ReadOnlySpan<char> rest, bool deeper)
    {
        foreach (var r in scene.Roots)
            if (root.SequenceEqual(r.Name))
            {
                var found = deeper ? r.FindPath(rest) : r;
                if (found != null) return found;
            }
        return null;
    }
}
