using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The indicators blink their lamps with a tick, cancel themselves after a turn, and stay on through a lane change.</summary>
public sealed class IndicatorTests
{
    [Theory]
    [InlineData(0, InputBindings.IndicatorRight, 1f)]
    [InlineData(2, InputBindings.IndicatorLeft, -1f)]
    [InlineData(4, InputBindings.IndicatorRight, 1f)]
    public void An_indicator_blinks_through_a_junction_turn_and_cancels_as_the_wheel_straightens(int bus, string key, float steer)
    {
        using var t = new BusTrack(bus);
        var ind = t.Bus.GetComponent<BusIndicators>()!;
        var dash = t.Bus.FindChild(BusFactory.CockpitName)!.GetComponent<BusDashboard>()!;
        t.Seconds(1);
        t.DriveUntil(() => t.Car.ForwardSpeedKmh >= 15f, 30);
        t.Tap(key);
        var side = steer > 0 ? Indicator.Right : Indicator.Left;
        Assert.Equal(side, ind.Mode);

        // Blinking: the lamps of that side only, on the body and the dashboard, one tick per switch.
        var lamps = side == Indicator.Right ? ind.RightLamps : ind.LeftLamps;
        var others = side == Indicator.Right ? ind.LeftLamps : ind.RightLamps;
        var arrow = side == Indicator.Right ? dash.IndicatorArrows.Right : dash.IndicatorArrows.Left;
        Assert.True(lamps.Length >= 3, "corner, rear and mirror-arm lamps");
        int litFrames = 0, frames = 0, ticks0 = ind.Ticks;
        t.Hold(15f, 0f, 2.1, () =>
        {
            frames++;
            bool lit = side == Indicator.Right ? ind.RightLit : ind.LeftLit;
            if (lit) litFrames++;
            Assert.All(lamps, r => Assert.Equal(lit, r.Enabled));
            Assert.All(others, r => Assert.False(r.Enabled));
            Assert.Same(lit ? dash.IndicatorArrows.Lit : dash.IndicatorArrows.Dark, arrow.Material);
            return false;
        });
        Assert.InRange(litFrames, frames * 0.35, frames * 0.65);
        Assert.InRange(ind.Ticks - ticks0, 5, 7); // three blinks in 2.1 s: on and off each

        // Through the turn it stays on; once the wheel is back straight it is off.
        t.Hold(15f, steer, 4.0, () => false);
        Assert.Equal(side, ind.Mode);
        t.Hold(15f, 0f, 1.5, () => false);
        Assert.Equal(Indicator.Off, ind.Mode);
        Assert.All(lamps, r => Assert.False(r.Enabled));
    }

    [Fact]
    public void A_lane_change_at_40_leaves_the_indicator_on_and_a_second_press_switches_it_off()
    {
        using var t = new BusTrack(0);
        var ind = t.Bus.GetComponent<BusIndicators>()!;
        t.Seconds(1);
        t.DriveUntil(() => t.Car.ForwardSpeedKmh >= 40f, 40);
        t.Tap(InputBindings.IndicatorLeft);
        t.Hold(40f, -0.25f, 1.2, () => false);
        t.Hold(40f, 0.25f, 1.2, () => false);
        t.Hold(40f, 0f, 1.5, () => false);
        Assert.Equal(Indicator.Left, ind.Mode);
        // The other side takes over; the same side again switches off.
        t.Tap(InputBindings.IndicatorRight);
        Assert.Equal(Indicator.Right, ind.Mode);
        t.Tap(InputBindings.IndicatorRight);
        Assert.Equal(Indicator.Off, ind.Mode);
    }

    [Fact]
    public void Hazards_blink_both_sides_at_once_and_survive_a_turn()
    {
        using var t = new BusTrack(1);
        var ind = t.Bus.GetComponent<BusIndicators>()!;
        t.Seconds(1);
        t.Tap(InputBindings.Hazards);
        Assert.True(ind.Hazards);
        bool seenLit = false;
        t.Hold(15f, 1f, 3, () =>
        {
            Assert.Equal(ind.LeftLit, ind.RightLit);
            seenLit |= ind.LeftLit;
            return false;
        });
        t.Hold(15f, 0f, 1.5, () => false);
        Assert.True(seenLit);
        Assert.True(ind.Hazards);
        t.Tap(InputBindings.Hazards);
        Assert.False(ind.Hazards);
    }
}
