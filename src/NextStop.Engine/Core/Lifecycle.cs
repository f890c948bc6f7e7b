using System.Collections.Concurrent;
using System.Reflection;

namespace NextStop.Engine;

/// <summary>
/// Drives the component state machine documented on <see cref="Behaviour"/>: creation, activation,
/// deactivation, queued starts, the three ticks, the GUI pass and end-of-frame destruction.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _startQueue = new();
    private readonly List<Behaviour> _physicsTicks = new();
    private readonly List<Behaviour> _ticks = new();
    private readonly List<Behaviour> _lateTicks = new();
    private readonly List<Behaviour> _guis = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private bool _dirtyLists;

    private static readonly ConcurrentDictionary<Type, Overrides> OverrideCache = new(Environment.ProcessorCount, 1024);

    // Made with the type rather than at a lambda's first use: the first object ever hidden in play would
    // otherwise allocate its call's delegate in that frame.
    private static readonly Action<Component> CreateCall = static x => x.OnCreate();
    private static readonly Action<Component> ActivateCall = static x => x.OnActivate();
    private static readonly Action<Component> DeactivateCall = static x => x.OnDeactivate();
    private static readonly Action<Component> StartCall = static x => x.OnStart();
    private static readonly Action<Component> DestroyCall = static x => x.OnDestroy();
    private static readonly Action<Behaviour> PhysicsTickCall = static b => b.OnPhysicsTick();
    private static readonly Action<Behaviour> TickCall = static b => b.OnTick();
    private static readonly Action<Behaviour> LateTickCall = static b => b.OnLateTick();
    private static readonly Action<Behaviour> GuiCall = static b => b.OnGui();
    private static readonly Predicate<Behaviour> IsDead = static b => !b.IsAlive;

    public Lifecycle(World world) => _world = world;

    [Flags]
    private enum Overrides
    {
        None = 0,
        Physics = 1,
        Tick = 2,
        Late = 4,
        Gui = 8,
    }

    public void ComponentAdded(Component c)
    {
        var o = c.SceneObject;
        if (o.Scene.IsLoaded && o.ActiveInHierarchy) Refresh(c);
    }

    public void ComponentEnabledChanged(Component c)
    {
        if (c.State == LifeState.Destroyed || !c.SceneObject.Scene.IsLoaded) return;
        Refresh(c);
    }

    /// <summary>The object's active-in-hierarchy value changed: walk it and its children.</summary>
    public void HierarchyActivityChanged(SceneObject o)
    {
        if (!o.Scene.IsLoaded) return;
        Walk(o);
    }

    /// <summary>Runs creation and activation for a freshly loaded scene's objects.</summary>
    public void Install(Scene scene)
    {
        // A snapshot: creation calls may move objects out (survivors) or add new roots.
        var roots = scene.Roots.ToArray();
        Reserve(roots);
        for (int i = 0; i < roots.Length; i++) Walk(roots[i]);
    }

    /// <summary>
    /// Sizes the tick lists and start queue for every behaviour of the scene, shown or hidden, and learns which
    /// ticks each of their types has: a panel or camera first shown in play then registers without growing a list
    /// or reflecting over its type in the middle of a frame.
    /// </summary>
    private void Reserve(SceneObject[] roots)
    {
        int physics = 0, ticks = 0, late = 0, guis = 0, all = 0;
        void Count(SceneObject o)
        {
            foreach (var c in o.ComponentList)
            {
                all++;
                if (c is not Behaviour b || c.State != LifeState.Uncreated) continue;
                var ov = OverrideCache.GetOrAdd(b.GetType(), Detect);
                if ((ov & Overrides.Physics) != 0) physics++;
                if ((ov & Overrides.Tick) != 0) ticks++;
                if ((ov & Overrides.Late) != 0) late++;
                if ((ov & Overrides.Gui) != 0) guis++;
            }
            foreach (var child in o.ChildList) Count(child);
        }
        foreach (var r in roots) Count(r);
        _physicsTicks.EnsureCapacity(_physicsTicks.Count + physics);
        _ticks.EnsureCapacity(_ticks.Count + ticks);
        _lateTicks.EnsureCapacity(_lateTicks.Count + late);
        _guis.EnsureCapacity(_guis.Count + guis);
        _startQueue.EnsureCapacity(all);
    }

    private void Walk(SceneObject o)
    {
        if (!o.IsAlive) return;
        bool active = o.ActiveInHierarchy;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) Refresh(comps[i]);
        if (!active) _world.Routines.StopForObject(o);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    private void Refresh(Component c)
    {
        if (c.State == LifeState.Destroyed) return;
        var o = c.SceneObject;
        bool inHierarchy = o.IsAlive && !o.IsDestroyPending && o.Scene.IsLoaded && o.ActiveInHierarchy;
        if (inHierarchy && c.State == LifeState.Uncreated)
        {
            c.State = LifeState.Inactive;
            Register(c);
            Invoke(c, CreateCall);
            if (c.State == LifeState.Destroyed) return;
            inHierarchy = o.IsAlive && o.ActiveInHierarchy;
        }

        bool wanted = inHierarchy && c.Enabled;
        if (wanted && c.State == LifeState.Inactive)
        {
            c.State = LifeState.Active;
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
            Invoke(c, ActivateCall);
        }
        else if (!wanted && c.State == LifeState.Active)
        {
            c.State = LifeState.Inactive;
            Invoke(c, DeactivateCall);
        }
    }

    private void Register(Component c)
    {
        if (c is not Behaviour b) return;
        var ov = OverrideCache.GetOrAdd(b.GetType(), Detect);
        if ((ov & Overrides.Physics) != 0) _physicsTicks.Add(b);
        if ((ov & Overrides.Tick) != 0) _ticks.Add(b);
        if ((ov & Overrides.Late) != 0) _lateTicks.Add(b);
        if ((ov & Overrides.Gui) != 0) _guis.Add(b);
    }

    private static Overrides Detect(Type t)
    {
        static bool Has(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
        var r = Overrides.None;
        if (Has(t, nameof(Behaviour.OnPhysicsTick))) r |= Overrides.Physics;
        if (Has(t, nameof(Behaviour.OnTick))) r |= Overrides.Tick;
        if (Has(t, nameof(Behaviour.OnLateTick))) r |= Overrides.Late;
        if (Has(t, nameof(Behaviour.OnGui))) r |= Overrides.Gui;
        return r;
    }

    /// <summary>Runs queued starts until none is left (a start may activate more objects).</summary>
    public void FlushStarts()
    {
        if (_startQueue.Count == 0) return;
        var profile = _world.Profile;
        long t = profile?.Now() ?? 0;
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Invoke(c, StartCall);
        }
        _startQueue.Clear();
        profile?.Add(FramePhase.Starts, t);
    }

    public void PhysicsTicks() => RunTicks(_physicsTicks, PhysicsTickCall);

    public void Ticks() => RunTicks(_ticks, TickCall);

    public void LateTicks() => RunTicks(_lateTicks, LateTickCall);

    public void GuiPass() => RunTicks(_guis, GuiCall);

    private void RunTicks(List<Behaviour> list, Action<Behaviour> call)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (b.Started && b.IsActiveAndEnabled) Invoke(b, call);
        }
    }

    public void Invoke<T>(T c, Action<T> call) where T : Component
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            _world.ReportError(c, e);
        }
    }

    public void RequestDestroy(SceneObject o)
    {
        if (!o.IsAlive || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        _destroyQueue.Add(o);
    }

    /// <summary>End of frame: destroys what was asked for during the frame.</summary>
    public void ProcessDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        Compact();
    }

    public void DestroyNow(SceneObject o)
    {
        if (!o.IsAlive) return;
        // The whole subtree first: a deactivation call that enables a component or shows an object elsewhere in
        // it (a camera rig giving back the windscreen it hid) must not activate, and so register, anything again.
        MarkDestroyPending(o);
        Deactivate(o);
        DestroyComponents(o);
        o.DetachForDestroy();
    }

    private static void MarkDestroyPending(SceneObject o)
    {
        o.IsDestroyPending = true;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) MarkDestroyPending(children[i]);
    }

    private void Deactivate(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.State == LifeState.Active)
            {
                c.State = LifeState.Inactive;
                Invoke(c, DeactivateCall);
            }
        }
        _world.Routines.StopForObject(o);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Deactivate(children[i]);
    }

    private void DestroyComponents(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.State == LifeState.Destroyed) continue;
            if (c.State == LifeState.Active)
            {
                // Activated again after its deactivation (by a sibling's call): it still hears the end of it.
                c.State = LifeState.Inactive;
                Invoke(c, DeactivateCall);
            }
            bool created = c.State != LifeState.Uncreated;
            c.State = LifeState.Destroyed;
            if (created) Invoke(c, DestroyCall);
        }
        o.IsAlive = false;
        _dirtyLists = true;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) DestroyComponents(children[i]);
    }

    private void Compact()
    {
        if (!_dirtyLists) return;
        _dirtyLists = false;
        _physicsTicks.RemoveAll(IsDead);
        _ticks.RemoveAll(IsDead);
        _lateTicks.RemoveAll(IsDead);
        _guis.RemoveAll(IsDead);
    }
}
