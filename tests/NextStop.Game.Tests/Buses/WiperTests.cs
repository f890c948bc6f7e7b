using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>
/// Rain on the bus: the wipers come on with it, sweep, clear the drops that gather on the glass, and the key switches
/// them; on a wet road the wheels throw spray.
/// </summary>
public sealed class WiperTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void Rain_starts_the_wipers_and_their_blades_clear_the_drops_that_gather_while_they_are_off(int bus)
    {
        using var t = new BusTrack(bus);
        var wipers = t.Bus.GetComponent<BusWipers>()!;
        t.Seconds(1);
        Assert.False(wipers.Running);
        Assert.Equal(0, wipers.DropCount);

        t.Bus.FindChild(GameNames.Rain)!.SetActive(true);
        t.Seconds(0.1);
        Assert.True(wipers.Running, "the rain switches the wipers on");
        float lo = 360f, hi = 0f;
        t.Hold(0f, 0f, 3, () => { lo = MathF.Min(lo, wipers.Angle); hi = MathF.Max(hi, wipers.Angle); return false; });
        Assert.True(lo < 5f && hi > BusWipers.SweepDegrees - 5f, $"swept {lo:F0}..{hi:F0}°");
        int whileWiping = wipers.DropCount;

        // Switched off by the key, the glass fills; back on, a few sweeps wipe most of it.
        t.Tap(InputBindings.Wipers);
        Assert.False(wipers.Running);
        t.Seconds(4);
        int gathered = wipers.DropCount;
        Assert.True(gathered > whileWiping + 20, $"{gathered} drops gathered, {whileWiping} while wiping");
        t.Tap(InputBindings.Wipers);
        t.Seconds(BusWipers.SweepSeconds * 2);
        // New drops keep landing: what stays is about what the glass held while they ran before.
        Assert.True(wipers.DropCount < (gathered + whileWiping) / 2, $"{wipers.DropCount} of {gathered} drops left after two sweeps ({whileWiping} while wiping)");

        // The rain stops: the blades finish their sweep and park when switched off.
        t.Bus.FindChild(GameNames.Rain)!.SetActive(false);
        t.Tap(InputBindings.Wipers);
        t.Seconds(BusWipers.SweepSeconds + 0.2);
        Assert.Equal(0f, wipers.Angle);
    }

    [Fact]
    public void The_wheels_throw_spray_on_a_wet_road_once_the_bus_is_under_way()
    {
        using var t = new BusTrack(0);
        var spray = t.Bus.GetComponent<BusSpray>()!;
        t.Seconds(1);
        t.World.RenderSettings.Wetness = 1f;
        t.Seconds(0.1);
        Assert.All(spray.Emitters, e => Assert.False(e.SceneObject.ActiveSelf));
        t.DriveUntil(() => t.Car.ForwardSpeedKmh >= 40f, 40);
        Assert.Equal(2, spray.Level);
        Assert.All(spray.Emitters, e => Assert.True(e.SceneObject.ActiveSelf));
        t.World.RenderSettings.Wetness = 0f;
        t.Seconds(0.1);
        Assert.All(spray.Emitters, e => Assert.False(e.SceneObject.ActiveSelf));
    }
}
