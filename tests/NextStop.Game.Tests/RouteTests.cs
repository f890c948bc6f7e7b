/*
 * Puts the trigger scripts of a route, plus a turning tyre, into a headless level and checks what
 * they do to the bus, its doors and the dialogs. A test loads a LevelFixture, builds its trigger
 * objects, then moves a probe collider onto them and steps the host, because a move has no effect
 * until the world steps. Stop<T> builds the passenger stop or the final stop with one camera and
 * one passenger for each bus index. Timed sequences are measured on the world's clock from the
 * step in which the bus loses control.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

public class RouteTests
{
    /// <summary>
    /// Shared by the builder and the tests: the stop stands here, and putting a probe here is what
    /// enters it.
    /// </summary>
    private static readonly Vector3 StopAt = new(500, 0, 500);

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. A deconstructed tuple cannot be
    /// declared with using, so the tests take a second name for it, _f.
    /// </summary>
    private static (LevelFixture F, SceneObject Stop, SceneObject[] Cameras, SceneObject[] Passengers, SceneObject Love) Stop<T>(int bus)
        where T : StopBehaviour, new()
    {
        var f = new LevelFixture(bus: bus).Load();
        f.Host.Step(2);
        var stop = f.Trigger("Stop", StopAt);
        // The quarter turn gives the stop a heading of its own, so a test can tell whether the bus
        // took it over or kept its old one.
        stop.Transform.Rotation = Transform.FromEuler(new(0, 90, 0));
        // One camera and one passenger per bus index, inactive at first, so an active one later
        // shows which index the stop picked.
        var cams = Enumerable.Range(0, 5).Select(i => Inactive(f, $"cam{i}", stop)).ToArray();
        var pax = Enumerable.Range(0, 5).Select(i => Inactive(f, $"pax{i}", stop)).ToArray();
        // Not switched off here, unlike the cameras and passengers: the final-stop test relies on
        // the script doing that.
        var love = new SceneObject(f.World, "love", stop);
        var s = stop.AddComponent<T>();
        (s.pickcamera, s.pickpassenger, s.love, s.frontdoor, s.frontdoor1, s.frontdoor2) = (cams, pax, love, f.Doors[0], f.Doors[1], f.Doors[2]);
        return (f, stop, cams, pax, love);
    }

    private static SceneObject Inactive(LevelFixture f, string name, SceneObject parent)
    {
        var o = new SceneObject(f.World, name, parent);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Also serves to leave a trigger: the tests pass a point 100 below the ground plane first, so
    /// that the next call counts as a new entry.
    /// </summary>
    private static void Enter(LevelFixture f, SceneObject probe, Vector3 at)
    {
        probe.Transform.Position = at;
        f.Host.Step(4);
    }

    [Fact]
    public void A_collider_not_tagged_Player_changes_nothing_and_the_stop_stays_armed()
    {
        var (f, stop, cams, _, _) = Stop<PickPassenger>(0);
        using var _f = f;
        var bus = f.Gsh.bus[0];
        var rot = bus.Transform.Rotation;
        Enter(f, f.Probe("Untagged"), StopAt);
        // An enabled collider is what armed means here; a stop that has been served has it
        // disabled.
        Assert.True(stop.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(bus.GetComponent<CarController>()!.ControlEnabled);
        Assert.False(cams[0].ActiveSelf);
        Assert.Equal(rot, bus.Transform.Rotation);
        Assert.Empty(f.Doors[0].PlayedClips);
    }

    [Theory]
    [InlineData(0, "DoorOpen_0", "DoorClose_0")]
    [InlineData(1, "DoorOpen_2", "DoorClose_2")]
    [InlineData(2, "DoorOpen_8", "DoorClose_8")]
    // The later buses open their own doors: the stop's three references do not reach them.
    [InlineData(3, "DoorOpen", "DoorClose")]
    [InlineData(4, "DoorOpen", "DoorClose")]
    public void A_stop_holds_the_bus_eight_seconds_with_its_door_clips_and_serves_once(int bus, string? open, string? close)
    {
        var (f, stop, cams, pax, love) = Stop<PickPassenger>(bus);
        using var _f = f;
        var b = f.Gsh.bus[bus];
        var car = b.GetComponent<CarController>()!;
        var body = b.GetComponent<Rigidbody>()!;
        var probe = f.Probe();
        probe.Transform.Position = StopAt;
        // Polling instead of calling Enter stops at the very step in which control is lost, so the
        // clock read next is the true start of the eight seconds.
        f.Host.StepUntil(() => !car.ControlEnabled, 4, "the stop to take the bus");
        double entered = f.World.Time.Clock;
        float timeAtEntry = f.Timer(0).time;

        Assert.False(stop.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(car.ControlEnabled);
        Assert.False(car.FuelEnabled);
        Assert.True(body.IsKinematic);
        Assert.True(car.ParkingBrake, "the parking brake goes on at a stop");
        Assert.True(cams[bus].ActiveSelf && pax[bus].ActiveSelf);
        // The line above proves the right camera is on; this one rules out a second.
        Assert.Equal(1, cams.Count(c => c.ActiveSelf));
        // The dot product is the cosine of half the angle between the headings, so 0.9999 allows
        // about 1.6 degrees.
        Assert.True(Quaternion.Dot(stop.Transform.Rotation, b.Transform.Rotation) > 0.9999f);
        Assert.True(love.ActiveSelf);
        for (int i = 0; i < LevelFixture.BusCount; i++)
            Assert.Equal(i == bus ? new[] { open } : Array.Empty<string>(), f.Doors[i].PlayedClips);

        f.Host.StepUntil(() => car.ControlEnabled, 9 * 60, "the bus to be given back");
        // The lower bound gives way only to rounding; the upper one allows two steps of a
        // sixtieth, so up to about 8.033 seconds.
        Assert.InRange(f.World.Time.Clock - entered, 8 - 1e-6, 8 + 2.0 / 60);
        Assert.False(body.IsKinematic);
        Assert.False(car.ParkingBrake);
        Assert.True(car.FuelEnabled);
        Assert.False(cams[bus].ActiveSelf || pax[bus].ActiveSelf || love.ActiveSelf);
        for (int i = 0; i < LevelFixture.BusCount; i++)
            Assert.Equal(i == bus ? new[] { open, close } : Array.Empty<string>(), f.Doors[i].PlayedClips);

        // Driving through again does nothing.
        Enter(f, probe, new(0, -100, 0));
        Enter(f, probe, StopAt);
        Assert.True(car.ControlEnabled);
        // Two clips are the open and close of the first visit; a second service would have added
        // more.
        Assert.Equal(2, f.Doors[bus].PlayedClips.Count);
        Assert.True(f.Timer(0).time <= timeAtEntry, "the countdown keeps running through the stop");
    }

    [Fact]
    public void The_final_stop_reports_once_eight_seconds_after_entry_after_the_switches_are_restored()
    {
        var (f, stop, _, _, love) = Stop<levelcomplete>(2);
        using var _f = f;
        var car = f.Gsh.bus[2].GetComponent<CarController>()!;
        var probe = f.Probe();
        var second = f.Probe();
        probe.Transform.Position = StopAt;
        f.Host.StepUntil(() => !car.ControlEnabled, 4, "the final stop to take the bus");
        double entered = f.World.Time.Clock;
        Assert.False(love.ActiveSelf);
        // This collider stays enabled, unlike a passenger stop's, so a second collider can still
        // enter while the sequence runs.
        Assert.True(stop.GetComponent<BoxCollider>()!.Enabled);
        Enter(f, second, StopAt); // another collider of the bus during the sequence

        // Keeps the control state of the last poll before the report, since the poll that sees
        // LevelEnded returns without updating it. False here with control on afterwards means both
        // changed in the same step.
        bool controlAtReport = false;
        f.Host.StepUntil(() =>
        {
            if (f.Gsh.LevelEnded) return true;
            controlAtReport = car.ControlEnabled;
            return false;
        }, 9 * 60, "the completion report");
        Assert.InRange(f.World.Time.Clock - entered, 8 - 1e-6, 8 + 2.0 / 60);
        Assert.True(car.ControlEnabled);
        Assert.False(controlAtReport, "control came back in the same step as the report, not before the stop ended");
        Assert.False(stop.ActiveSelf);
        // Exactly one open and one close, although two colliders entered: the sequence ran once.
        Assert.Equal(new[] { "DoorOpen_8", "DoorClose_8" }, f.Doors[2].PlayedClips);
        f.StepUntil(() => f.Gsh.completeScreen.ActiveSelf, 4, "the complete dialog");
        // Leaves time for a late failure to bring up its dialog over the completed level.
        f.Host.StepSeconds(8);
        Assert.False(f.Gsh.failedScreen.ActiveSelf);
    }

    [Fact]
    public void Arrow_i_hides_itself_and_shows_the_next_in_the_same_step()
    {
        using var f = new LevelFixture().Load();
        f.Host.Step(2);
        var arrows = Enumerable.Range(0, 3).Select(i => f.Trigger($"Arrow{i}", new(300 + 50 * i, 0, 300))).ToArray();
        // Each arrow gets the whole array, itself included, and has to work out which one follows
        // it.
        foreach (var a in arrows) a.AddComponent<directionalarrows>().arrowdirect = arrows;
        arrows[1].SetActive(false);
        arrows[2].SetActive(false);
        var probe = f.Probe();

        Enter(f, probe, arrows[0].Transform.Position);
        Assert.Equal(new[] { false, true, false }, arrows.Select(a => a.ActiveSelf));
        Assert.False(arrows[0].GetComponent<BoxCollider>()!.Enabled);
        Enter(f, probe, arrows[1].Transform.Position);
        Enter(f, probe, arrows[2].Transform.Position);
        // The last arrow has no successor, so entering it must hide it without a failure.
        Assert.All(arrows, a => Assert.False(a.ActiveSelf));
    }

    [Fact]
    public void A_toll_barrier_opens_once_and_lets_the_bus_through()
    {
        using var f = new LevelFixture().Load();
        f.Host.Step(2);
        var plaza = f.Trigger("Toll", new(300, 0, 300));
        var barrier = new SceneObject(f.World, "Barrier", plaza);
        barrier.Transform.Position = new(300, 0, 320);
        var animator = barrier.AddComponent<Animator>();
        animator.Enabled = false;
        var block = barrier.AddComponent<BoxCollider>();
        block.Size = new(4, 2, 0.3f);
        plaza.AddComponent<tollplaza>().toll = barrier;
        var probe = f.Probe("Untagged");

        Enter(f, probe, plaza.Transform.Position);
        Assert.False(animator.Enabled);
        Assert.True(block.Enabled);
        // The same probe is retagged, then taken out and brought back, so the only difference from
        // the first entry is the tag.
        probe.Tag = "Player";
        Enter(f, probe, new(0, -100, 0));
        Enter(f, probe, plaza.Transform.Position);
        Assert.True(animator.Enabled);
        Assert.False(block.Enabled);
    }

    [Fact]
    public void A_fail_zone_fails_once_and_is_gone()
    {
        using var f = new LevelFixture().Load();
        f.StepUntil(() => f.Gsh.objDialoug.ActiveSelf, 4, "the objective");
        f.PressOk();
        var zone = f.Trigger("Fail", new(300, 0, 300));
        zone.AddComponent<levelfail>();
        var probe = f.Probe();
        Enter(f, probe, zone.Transform.Position);
        Assert.False(zone.ActiveSelf);
        Assert.True(f.Gsh.LevelEnded);
        f.StepUntil(() => f.Gsh.failedScreen.ActiveSelf, 4, "the failed dialog");
    }

    [Theory]
    [InlineData(90f, 1f, 90f)]
    [InlineData(90f, 0.01f, 0.9f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-45f, 1f, -45f)]
    public void A_tyre_turns_by_its_speed_per_second_of_game_time(float speed, float scale, float degrees)
    {
        using var f = new LevelFixture().Load();
        var tyre = new SceneObject(f.World, "Tyre");
        tyre.Transform.LocalEulerAngles = new(0, 90, 0);
        var start = tyre.Transform.Rotation;
        tyre.AddComponent<rotatetyre>().Speed = speed;
        // The reference rotation is taken after one frame, so whatever the first frame turns is
        // left out of the measurement.
        f.Host.Frame();
        var afterStart = tyre.Transform.Rotation;
        f.World.Time.TimeScale = scale;
        f.Host.Step(60);
        // Multiplying on the right turns the tyre about its own Z axis, which the 90 degree yaw
        // has moved off the world's. Sixty steps are one second, so 90 at scale 0.01 gives 0.9
        // degrees.
        var expected = afterStart * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. The limit allows about half a degree, tight enough that the 0.9 degree case
        // fails for a tyre that stands still.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, tyre.Transform.Rotation)) > 0.99999f);
        Assert.NotEqual(default, start);
    }
}
