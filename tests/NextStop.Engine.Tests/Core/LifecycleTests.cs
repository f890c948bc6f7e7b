/*
 * Pins the order in which the engine creates, activates, starts, ticks and destroys components,
 * along with transform maths and child lookup. Most lifecycle tests build a scene through
 * Scenes.Load, which spends one frame on loading, then step the host and compare what the Probe
 * components wrote. The probes of a test share one journal list, so the order of its entries is
 * the order of calls across objects. The transform and child tests need no frame and read the
 * objects directly.
 */
namespace NextStop.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_start_runs_after_every_creation_and_an_object_activated_in_a_start_starts_before_its_first_tick()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Scenes.Load(host, "Level", w =>
        {
            var controller = new SceneObject(w, "controller");
            var level = new SceneObject(w, "level");
            // Switched off before its Probe is added, so loading gives that Probe no creation
            // call; it comes only when the controller's start switches the object on.
            level.SetActive(false);
            var other = new SceneObject(w, "other");
            // The activation happens in the middle of the start pass. Creation and activation of
            // the level therefore run inside the controller's start, ahead of "start other", while
            // its own start waits until "other" has had its turn.
            controller.AddComponent(new Probe { Journal = journal, OnStartDo = _ => level.SetActive(true) });
            level.AddComponent(new Probe { Journal = journal });
            other.AddComponent(new Probe { Journal = journal });
        });

        // The load frame ran the creation calls only; nothing ticked yet.
        Assert.Equal(new[] { "create controller", "activate controller", "create other", "activate other" }, journal);

        // Empties the journal so the expected list covers one frame only. Physics entries are
        // filtered out below because a physics step does not fall in every frame.
        journal.Clear();
        host.Frame();
        // Ticks run in creation order: the level was created last.
        Assert.Equal(
            new[]
            {
                "start controller", "create level", "activate level", "start other", "start level",
                "tick controller", "tick other", "tick level", "late controller", "late other", "late level",
            },
            journal.Where(l => !l.StartsWith("physics", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_object_deactivated_mid_frame_stops_ticking_and_its_routines_stop()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Probe victim = null!;
        int resumed = 0;
        Scenes.Load(host, "S", w =>
        {
            // Created before the victim, so it ticks first within a frame. With the order swapped,
            // the victim would get its third tick before being switched off.
            var killer = new SceneObject(w, "a");
            var v = new SceneObject(w, "b");
            victim = v.AddComponent(new Probe { Journal = journal });
            killer.AddComponent(new Probe
            {
                Journal = journal,
                OnTickDo = p => { if (p.Ticks == 3) v.SetActive(false); },
            });
        });
        host.Frame();
        // The routine has to start after the load frame, when its owner is active, because an
        // inactive object refuses routines.
        victim.StartRoutine(Forever(() => resumed++));
        host.Step(5);

        Assert.Equal(2, victim.Ticks); // ticked in frames 1 and 2; deactivated before its tick in frame 3
        Assert.Equal(2, victim.LateTicks);
        Assert.Contains("deactivate b", journal);
        // Compares the counter with itself over three more frames instead of a fixed number. The
        // zero routine count then shows that the routine was dropped, not merely paused.
        int before = resumed;
        host.Step(3);
        Assert.Equal(before, resumed);
        Assert.Equal(0, host.World.ActiveRoutineCount);
    }

    /// <summary>
    /// Has no end of its own, so only stopping it from outside can end it; the action runs once in
    /// the start call and once per resume.
    /// </summary>
    private static IEnumerator<Wait> Forever(Action a)
    {
        while (true)
        {
            a();
            yield return Wait.Frame;
        }
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_and_children_go_too()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneObject parent = null!, child = null!;
        Scenes.Load(host, "S", w =>
        {
            parent = new SceneObject(w, "p");
            child = new SceneObject(w, "c", parent);
            parent.AddComponent(new Probe { Journal = journal, OnTickDo = p => p.SceneObject.Destroy() });
            child.AddComponent(new Probe { Journal = journal });
        });
        // This single frame holds the tick, the request to destroy and the removal at its end, so
        // the checks below need no further frame.
        host.Frame();

        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        // The child still ticked in the frame its parent asked for destruction.
        Assert.Contains("tick c", journal);
        // Only the parent asked to be destroyed, yet both get the call, parent first.
        Assert.Equal(new[] { "destroy p", "destroy c" }, journal.Where(l => l.StartsWith("destroy", StringComparison.Ordinal)));
        Assert.Empty(host.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_start_or_ticks_until_enabled()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Probe p = null!;
        Scenes.Load(host, "S", w =>
        {
            p = new SceneObject(w, "o").AddComponent(new Probe { Journal = journal });
            // Disabling after AddComponent is still early enough during a scene build: the journal
            // shows "create o" without "activate o", so activation waits until the build action is
            // done.
            p.Enabled = false;
        });
        host.Step(2);
        Assert.Equal(new[] { "create o" }, journal);
        p.Enabled = true;
        host.Frame();
        // Enabling makes up for the missed activation and start within the same frame as the first
        // tick, and creation is not repeated.
        Assert.Equal(new[] { "create o", "activate o", "start o", "tick o", "late o" },
            journal.Where(l => !l.StartsWith("physics", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_component_added_at_run_time_is_created_at_once_and_started_before_its_first_tick()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Scenes.Load(host, "S", _ => { });
        var o = new SceneObject(host.World, "late");
        // With no scene build running, creation and activation both happen inside this call,
        // before any frame.
        o.AddComponent(new Probe { Journal = journal });
        Assert.Equal(new[] { "create late", "activate late" }, journal);
        host.Frame();
        // Entries 0 and 1 are the creation and activation checked above, so index 2 is the first
        // thing the frame did; a tick there would mean the start came late.
        Assert.Equal("start late", journal[2]);
    }

    [Fact]
    public void Transform_world_values_follow_the_parent_chain()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject(host.World, "p");
        var child = new SceneObject(host.World, "c", parent);
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalEulerAngles = new(0, 90, 0);
        // The parent's yaw turns (0, 0, 2) into (2, 0, 0); adding its position (10, 0, 0) gives
        // (12, 0, 0).
        child.Transform.LocalPosition = new(0, 0, 2);

        // Yaw 90 turns +Z toward +X.
        AssertNear(new(12, 0, 0), child.Transform.Position);
        // Setting a world position solves for the local one: (10, 5, 0) less the parent's (10, 0,
        // 0) leaves (0, 5, 0), which lies on the yaw axis and so is not changed by undoing the
        // turn.
        child.Transform.Position = new(10, 5, 0);
        AssertNear(new(0, 5, 0), child.Transform.LocalPosition);

        var q = Transform.FromEuler(new(0, 30, 0));
        child.Transform.Rotation = q;
        // A dot product near 1 means the same orientation. The parent's yaw of 90 must have been
        // cancelled out, or the child would face 120 instead of 30.
        Assert.True(System.Numerics.Quaternion.Dot(q, child.Transform.Rotation) > 0.9999f);
        // Both turns are about the vertical axis, so they add up: 30 + 15 = 45 degrees.
        child.Transform.RotateLocal(new(0, 15, 0));
        AssertNear(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, Transform.FromEuler(new(0, 45, 0))),
            child.Transform.Forward);
    }

    [Fact]
    public void Children_are_found_by_exact_name_and_index()
    {
        using var host = new HeadlessHost();
        var bus = new SceneObject(host.World, "Bus");
        var rain = new SceneObject(host.World, "Rain", bus);
        _ = new SceneObject(host.World, "DustStorm", bus);
        Assert.Same(rain, bus.FindChild("Rain"));
        Assert.Null(bus.FindChild("rain"));
        Assert.Equal(2, bus.ChildCount);
        // Children keep the order in which they were created, so the second one sits at index 1.
        Assert.Equal("DustStorm", bus.GetChild(1).Name);
    }

    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        // Allows for single-precision rounding in the rotations. A NaN distance compares as false,
        // so it fails as well.
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
