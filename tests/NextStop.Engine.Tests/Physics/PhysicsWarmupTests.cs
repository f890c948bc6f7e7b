namespace NextStop.Engine.Tests;

public class PhysicsWarmupTests
{
    [Fact]
    public async Task The_warm_up_really_simulates_its_town_bus_box_trigger_and_casts_and_runs_once_a_process()
    {
        var r = PhysicsWarmup.Run();
        // The ground and 400 blocks; the trigger is no body.
        Assert.Equal(401, r.StaticBodies);
        Assert.Equal(90, r.Steps);
        // Both stand on the ground rather than falling through it or hanging where they started.
        Assert.InRange(r.BusHeight, -0.3f, 1.5f);
        Assert.InRange(r.BoxHeight, 0.4f, 0.6f);
        Assert.True(r.TriggerEntries >= 1, "the bus never entered the trigger");
        Assert.True(r.RayHit);
        Assert.True(r.SphereHit);

        var first = PhysicsWarmup.Begin();
        Assert.Same(first, PhysicsWarmup.Begin());
        Assert.Equal(r, await first);
    }
}
