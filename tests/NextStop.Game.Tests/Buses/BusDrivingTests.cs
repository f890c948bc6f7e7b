/*
 * Runs each catalogue bus on flat ground through a BusTrack, or through a built test-drive scene
 * for the trigger test, and checks the physics against the bus's BusModel figures. The tests share
 * no state: each builds its own world, drives with scripted input actions, then reads position,
 * speed, roll and yaw rate. Most let the bus settle for a second or more first, so that dropping
 * onto its wheels does not disturb the measurement.
 */
using System.Numerics;
using NextStop.Engine;
using Xunit.Abstractions;

namespace NextStop.Game.Tests;

/// <summary>Every catalogue bus drives like a bus: acceleration, top speed, a steady turn, resting on its wheels.</summary>
public sealed class BusDrivingTests(ITestOutputHelper output)
{
    public static TheoryData<int> Buses => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Buses))]
    public void Rests_on_its_wheels_with_the_origin_on_the_road(int index)
    {
        using var t = new BusTrack(index);
        t.Seconds(3);
        Assert.InRange(t.Bus.Transform.Position.Y, -0.12f, 0.12f);
        Assert.True(t.RollDegrees < 1f, $"tilted {t.RollDegrees:F2}° at rest");
        for (int i = 0; i < t.Car.WheelCount; i++) Assert.True(t.Car.GetWheel(i).Grounded, $"wheel {i} off the ground");
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Reaches_50_in_its_catalogue_time_and_its_top_speed(int index)
    {
        using var t = new BusTrack(index);
        t.Seconds(1);
        // The time is counted in whole frames. A bus that misses 50 km/h within 30 s gives
        // infinity, which fails the range checks below.
        double to50 = t.DriveUntil(() => t.Car.ForwardSpeedKmh >= 50f, 30);
        // The condition never holds, so this is simply 60 s of full throttle. The speed is read
        // before another frame runs, so releasing the pedals has not yet slowed the bus.
        t.DriveUntil(() => false, 60);
        float top = t.Car.ForwardSpeedKmh;
        output.WriteLine($"{t.Model.DisplayName}: 0-50 {to50:F2} s, top {top:F1} km/h (spec {t.Model.TopSpeedKmh})");
        Assert.InRange(to50, 10.0, 20.0);
        Assert.InRange(to50, t.Model.Acceleration0To50Seconds - 0.4, t.Model.Acceleration0To50Seconds + 0.4);
        Assert.InRange(top, t.Model.TopSpeedKmh * 0.9f, t.Model.TopSpeedKmh * 1.1f);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Driving_into_a_trigger_box_reports_the_bus_once(int index)
    {
        using var host = new HeadlessHost(frameDuration: GameTime.FixedStep);
        var scene = TestDriveScene.Build(host.World, index);
        var bus = scene.Drive(index, new Vector3(8f, 0f, 0f));
        var input = host.Input();
        // The throttle stays down and no steer is given, so the bus runs straight along +Z until
        // it passes 60 m.
        input.SetAction(InputBindings.Throttle, 0.7f);
        host.StepUntil(() => bus.Transform.Position.Z > 60f, 3000, "the bus to pass the trigger box");
        Assert.Equal(1, scene.Trigger.Entries);
        Assert.True(bus.Transform.Up.Y > 0.95f);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, -1f)]
    [InlineData(2, 1f)]
    [InlineData(3, -1f)]
    [InlineData(3, 1f)]
    [InlineData(4, -1f)]
    public void Stays_upright_in_a_steady_50_turn_and_turns_the_way_it_is_steered(int index, float steer)
    {
        using var t = new BusTrack(index);
        t.Seconds(1);
        t.DriveUntil(() => t.Car.ForwardSpeedKmh >= 50f, 30);
        float roll = t.Cruise(50f, steer, 8);
        output.WriteLine($"{t.Model.DisplayName}: max roll {roll:F2}°, speed {t.Car.ForwardSpeedKmh:F1}");
        Assert.True(roll < 8f, $"rolled {roll:F1}°");
        Assert.True(t.Bus.Transform.Up.Y > 0.95f);
        // Positive steer is to the right: a clockwise yaw seen from above, negative about +Y.
        float yawRate = t.Body.AngularVelocity.Y;
        Assert.True(steer > 0 ? yawRate < -0.1f : yawRate > 0.1f, $"yaw rate {yawRate:F2} rad/s for steer {steer}");
        Assert.InRange(t.Car.ForwardSpeedKmh, 35f, 60f);
    }
}
