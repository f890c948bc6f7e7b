/*
 * Supplies the engine tests with a component that records its lifecycle calls and a helper that
 * loads a scene built in code. A test gives its probes a journal, loads them through Scenes.Load,
 * then steps the host and reads the journal or the counters.
 */
namespace NextStop.Engine.Tests.Core;

/// <summary>A behaviour that writes each lifecycle call into a shared journal.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Has to be set in the object initializer, before AddComponent, because the creation call
    /// already writes to it.
    /// </summary>
    public List<string> Journal = null!;
    public Action<Probe>? OnStartDo;
    public Action<Probe>? OnTickDo;
    public int Ticks;
    public int LateTicks;
    public int PhysicsTicks;

    private string N => SceneObject.Name;

    protected internal override void OnCreate() => Journal.Add($"create {N}");
    protected internal override void OnActivate() => Journal.Add($"activate {N}");
    protected internal override void OnDeactivate() => Journal.Add($"deactivate {N}");
    protected internal override void OnStart()
    {
        Journal.Add($"start {N}");
        // Runs after the journal entry, so whatever the hook causes is listed behind this start.
        OnStartDo?.Invoke(this);
    }
    protected internal override void OnPhysicsTick()
    {
        PhysicsTicks++;
        Journal.Add($"physics {N}");
    }
    protected internal override void OnTick()
    {
        Ticks++;
        Journal.Add($"tick {N}");
        // The counter is raised first, so a hook testing for Ticks == 3 acts during the third
        // tick.
        OnTickDo?.Invoke(this);
    }
    protected internal override void OnLateTick()
    {
        LateTicks++;
        Journal.Add($"late {N}");
    }
    protected internal override void OnDestroy() => Journal.Add($"destroy {N}");
}

internal static class Scenes
{
    /// <summary>Registers a scene built by the action and loads it, returning after the load frame.</summary>
    public static void Load(HeadlessHost host, string name, Action<World> build, int index = 0)
    {
        host.World.Scenes.Register(index, name, w => Steps(w, build));
        host.World.Scenes.LoadScene(name);
        // LoadScene only asks for the load; this frame carries it out, so objects captured by the
        // build action are set when the method returns.
        host.Frame();
    }

    private static IEnumerable<float> Steps(World w, Action<World> build)
    {
        // An iterator runs nothing until it is advanced, so the build happens during loading and
        // not at registration.
        build(w);
        yield return 1f;
    }
}
