/*
 * Runs a bus on flat ground into a box wall, to a standstill or over a raised slab, then checks
 * what the components and the audio history recorded. DriveInto does the shared wall run: it holds
 * a speed until the first hit is felt, releases the pedals, and steps on long enough for rebound,
 * shake and sound to play out. The hit tests judge the values it returns, while the sound tests
 * drive their own track and compare play counts.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>Hits: the bus rebounds, sounds, shakes the camera, and counts the hits that matter.</summary>
public sealed class BusHitTests
{
    /// <summary>Holds about <paramref name="kmh"/> towards a wall until the bus strikes it; then lets go.</summary>
    private static (BusImpacts Impacts, DrivingRecord Record, float MinSpeedAfter, float Loudness) DriveInto(int bus, float kmh)
    {
        using var t = new BusTrack(bus, frameDuration: 1f / 60f);
        float front = t.Model.Length * 0.5f;
        // The box is 1 m deep, so with the bus's middle at the origin its nose has 59.5 m to reach
        // the target speed.
        t.Box("Wall", new Vector3(0f, 1.5f, front + 60f), new Vector3(12f, 3f, 1f));
        var impacts = t.Bus.GetComponent<BusImpacts>()!;
        var record = t.Bus.GetComponent<DrivingRecord>()!;
        t.Seconds(0.5);
        int frames = 0;
        // Gives up after 3600 frames, which is 60 s at this frame length; the assertion below then
        // reports where the bus got to.
        while (impacts.HitsFelt == 0 && frames++ < 60 * 60)
        {
            // Proportional pedals: at a target of 30, a speed of 28 gives 0.6 throttle, and
            // anything more than about 3.3 km/h short gives full throttle.
            float err = kmh - t.Car.ForwardSpeedKmh;
            t.Input.SetAction(InputBindings.Throttle, Math.Clamp(err * 0.3f, 0f, 1f));
            t.Input.SetAction(InputBindings.Brake, Math.Clamp(-err * 0.2f, 0f, 1f));
            t.Host.Frame();
        }
        // Released before the rebound is measured, or the throttle would drive the bus at the wall
        // again.
        t.Input.ClearAction(InputBindings.Throttle);
        t.Input.ClearAction(InputBindings.Brake);
        Assert.True(impacts.HitsFelt > 0, $"the bus never reached the wall: at {t.Bus.Transform.Position}, {t.Car.ForwardSpeedKmh:F1} km/h");
        var rig = t.Bus.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
        Assert.True(rig.ShakeAmount > 0f);
        float min = float.PositiveInfinity;
        // Forward speed is negative while rolling backwards, so the minimum over these 1.5 s is
        // the rebound speed.
        for (int i = 0; i < 90; i++)
        {
            t.Host.Frame();
            min = MathF.Min(min, t.Car.ForwardSpeedKmh);
        }
        t.Seconds(2);
        Assert.Equal(0f, rig.ShakeAmount);
        Assert.Equal(1, t.World.Audio.PlayCount(GameSounds.Impact));
        float loudness = t.World.Audio.History.Last(h => h.Clip == GameSounds.Impact).Volume;
        return (impacts, record, min, loudness);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_hit_at_30_kmh_bounces_the_bus_back_and_counts_one_hit(int bus)
    {
        var (impacts, record, minAfter, _) = DriveInto(bus, 30f);
        Assert.InRange(impacts.LastHitKmh, 25f, 35f);
        Assert.Equal(1, record.Hits);
        Assert.Equal(1, impacts.HitsFelt);
        // Rebounds backwards a little, not a dead stop and not a trampoline.
        Assert.InRange(minAfter, -12f, -2f);
    }

    [Fact]
    public void A_nudge_at_walking_pace_is_heard_softly_but_not_counted()
    {
        var (impacts, record, _, soft) = DriveInto(0, 6f);
        Assert.InRange(impacts.LastHitKmh, 4f, 8f);
        Assert.Equal(0, record.Hits);
        var (_, _, _, loud) = DriveInto(0, 30f);
        Assert.True(loud > 2f * soft, $"thud at 30 km/h {loud:F2}, at 6 km/h {soft:F2}");
    }
}

/// <summary>The sounds of driving: air brakes at rest, a knock over a kerb.</summary>
public sealed class DrivingSoundTests
{
    [Fact]
    public void The_air_brakes_hiss_once_each_time_the_bus_comes_to_rest()
    {
        using var t = new BusTrack(0, frameDuration: 1f / 60f);
        t.Seconds(1);
        Assert.Equal(0, t.World.Audio.PlayCount(GameSounds.AirBrake));
        // The run number doubles as the expected total, and the second spent standing on the brake
        // would expose a repeated hiss.
        for (int run = 1; run <= 2; run++)
        {
            t.DriveUntil(() => t.Car.ForwardSpeedKmh > 20f, 30);
            t.Input.SetAction(InputBindings.Brake, 1f);
            t.Host.StepUntil(() => MathF.Abs(t.Car.SpeedKmh) < 0.1f, 60 * 10, "the bus to stop");
            t.Seconds(1);
            t.Input.ClearAction(InputBindings.Brake);
            Assert.Equal(run, t.World.Audio.PlayCount(GameSounds.AirBrake));
        }
    }

    [Fact]
    public void A_wheel_climbing_a_kerb_knocks()
    {
        using var t = new BusTrack(0, frameDuration: 1f / 60f);
        float front = t.Model.Length * 0.5f;
        // A raised pavement across the way, as high as the town's kerbs.
        t.Box("Pavement", new Vector3(0f, CityPlan.KerbHeight * 0.5f, front + 30f), new Vector3(20f, CityPlan.KerbHeight, 6f));
        t.Seconds(0.5);
        // The slab begins 27 m beyond the nose, so at 30 m travelled the nose is 3 m past its near
        // edge.
        t.DriveUntil(() => t.Bus.Transform.Position.Z > 30f, 30, throttle: 0.5f);
        Assert.True(t.World.Audio.PlayCount(GameSounds.KerbBump) >= 1);
        Assert.Equal(0, t.Bus.GetComponent<DrivingRecord>()!.Hits);
    }
}
