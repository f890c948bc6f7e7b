/*
 * Covers two behaviours of a standing bus on a BusTrack. The parking brake is toggled by key taps
 * and tested by pressing full throttle and measuring movement. Kneeling is tested by playing the
 * door clips and comparing heights on both sides of the body with those taken beforehand.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The parking brake holds the bus against the throttle; with its door open the bus kneels on the door side.</summary>
public sealed class ParkingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_parking_brake_key_holds_the_bus_against_full_throttle_until_released(int bus)
    {
        using var t = new BusTrack(bus);
        t.Seconds(1);
        t.Tap(InputBindings.ParkingBrake);
        Assert.True(t.Car.ParkingBrake);
        var at = t.Bus.Transform.Position;
        // The condition is never met, so this simply holds full throttle for 3 s.
        t.DriveUntil(() => false, 3);
        Assert.True(Vector3.Distance(at, t.Bus.Transform.Position) < 0.05f, "crept against the parking brake");
        t.Tap(InputBindings.ParkingBrake);
        Assert.False(t.Car.ParkingBrake);
        t.DriveUntil(() => false, 3);
        Assert.True(t.Car.ForwardSpeedKmh > 5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void With_the_door_open_the_body_kneels_on_the_door_side_and_rises_as_it_shuts(int bus)
    {
        using var t = new BusTrack(bus);
        var kneel = t.Bus.GetComponent<BusKneel>()!;
        var visual = t.Bus.GetComponent<BusVisual>()!;
        var player = visual.Door!.SceneObject.GetComponent<AnimationPlayer>()!;
        t.Seconds(1);
        float halfW = t.Model.Width * 0.5f;
        // Follows a point fixed to the visual body, 1 m up at the given side, into world space, so
        // its height shows the body's tilt.
        Vector3 Side(float x) => visual.Body.Transform.TransformPoint(new Vector3(x, 1f, 0f));
        float rightBefore = Side(-halfW).Y, leftBefore = Side(halfW).Y;

        player.Play(t.Model.DoorOpenClip!);
        t.Seconds(2);
        Assert.Equal(1f, kneel.Amount);
        // +X is the bus's left; the door is on the right.
        Assert.InRange(rightBefore - Side(-halfW).Y, 0.06f, 0.12f);
        // The far side may shift by 1 cm at most: the body tips towards the door and does not sink
        // as a whole.
        Assert.InRange(leftBefore - Side(halfW).Y, -0.01f, 0.01f);

        player.Play(t.Model.DoorCloseClip!);
        t.Seconds(3);
        Assert.Equal(0f, kneel.Amount);
        Assert.InRange(rightBefore - Side(-halfW).Y, -0.005f, 0.005f);
    }
}
