/*
 * Checks the driver's cab from two sides: the live instruments of a driven bus, and the mirror
 * geometry of a bare model. The first test takes one bus through a sequence in which each step
 * relies on the state left by the one before: cockpit view on, speed up, steer, handbrake,
 * controls held, back to the chase view. The second needs no driving and only inspects renderers.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The driver's cab: instruments that read the bus, a wheel that turns, mirrors with glass.</summary>
public sealed class CockpitTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_needles_follow_speed_and_revs_the_wheel_turns_with_the_steering_and_the_lamps_light(int index)
    {
        using var t = new BusTrack(index, frameDuration: 1f / 60f);
        var dash = t.Bus.FindChild(BusFactory.CockpitName)!.GetComponent<BusDashboard>()!;
        var rig = t.Bus.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
        Assert.All(rig.ShownInCockpit, r => Assert.False(r.Enabled));
        rig.SetMode(BusCameraMode.Cockpit);
        t.Seconds(0.5);
        Assert.All(rig.ShownInCockpit, r => Assert.True(r.Enabled));
        float still = dash.SpeedAngle, idle = dash.RevAngle;
        // At rest the needle sits at one end of its sweep, half the sweep below zero; precision 0
        // compares whole degrees.
        Assert.Equal(-BusDashboard.Sweep * 0.5f, still, 0);

        t.DriveUntil(() => t.Car.ForwardSpeedKmh > 40f, 30);
        // Twenty frames, a third of a second, pass with the pedals released before the needles are
        // read.
        t.Host.Step(20);
        Assert.True(dash.SpeedAngle > still + 60f, $"speed needle at {dash.SpeedAngle:F0}");
        Assert.True(dash.RevAngle > idle, $"rev needle at {dash.RevAngle:F0}, idle {idle:F0}");

        // Holds full steer for exactly one second. The angles are read before another frame runs,
        // so the wheel has had no time to unwind.
        t.DriveUntil(() => false, 1, throttle: 0.3f, steer: 1f);
        Assert.True(MathF.Sign(dash.WheelAngle) == MathF.Sign(t.Car.SteerAngle) && MathF.Abs(dash.WheelAngle) > 30f, $"wheel at {dash.WheelAngle:F0}");

        // Checked dark first, so that the lit lamp below can only come from the handbrake action.
        Assert.False(dash.LampLitNow(BusDashboard.HandbrakeLamp));
        t.Input.SetAction(InputBindings.Handbrake, 1f);
        t.Host.Step(3);
        Assert.True(dash.LampLitNow(BusDashboard.HandbrakeLamp));
        t.Input.ClearAction(InputBindings.Handbrake);
        t.Car.ControlEnabled = false;
        t.Host.Step(2);
        Assert.True(dash.LampLitNow(BusDashboard.HeldLamp));

        rig.SetMode(BusCameraMode.Chase);
        t.Host.Step(2);
        Assert.All(rig.ShownInCockpit, r => Assert.False(r.Enabled));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Mirrors_have_glass_that_faces_the_driver_not_a_black_block(int index)
    {
        using var host = new HeadlessHost();
        var bus = BusFactory.BuildModel(host.World, index);
        var seat = bus.GetComponent<BusVisual>()!.SeatPosition;
        var glass = new List<MeshRenderer>();
        bus.GetComponentsInChildren(glass);
        // The glass is found by object name alone, so renaming it in the model makes the count
        // below fail.
        glass.RemoveAll(r => r.SceneObject.Name != "MirrorGlass");
        Assert.Equal(2, glass.Count);
        foreach (var g in glass)
        {
            var c = g.Material!.Color;
            Assert.True(c.R + c.G + c.B > 1.5f, "mirror glass should be bright");
            // Thin along the bus, so its broad face looks back towards the seat.
            var size = g.WorldBounds.Max - g.WorldBounds.Min;
            Assert.True(size.Z < size.X && size.Z < size.Y);
            Assert.True(g.Transform.Position.Z > seat.Z);
        }
    }
}
