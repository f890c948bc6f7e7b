using System.Numerics;
using NextStop.Engine;
using Xunit.Abstractions;

namespace NextStop.Game.Tests;

/// <summary>How every bus feels to drive: how far it coasts, how it takes a junction, how it brakes on a wet road.</summary>
public sealed class BusFeelTests(ITestOutputHelper output)
{
    /// <summary>Off the throttle from 50 km/h on a level road: the distance measured when tuned, metres.</summary>
    [Theory]
    [InlineData(0, 206f)]
    [InlineData(1, 206f)]
    [InlineData(2, 209f)]
    [InlineData(3, 208f)]
    [InlineData(4, 214f)]
    public void Coasting_from_50_stops_in_its_tuned_distance(int index, float metres)
    {
        using var t = new BusTrack(index);
        t.Seconds(1);
        t.DriveUntil(() => t.Car.ForwardSpeedKmh >= 50f, 30);
        var start = t.Bus.Transform.Position;
        double secs = t.DriveUntil(() => t.Car.ForwardSpeedKmh < 0.5f, 90, throttle: 0f);
        float dist = Vector3.Distance(start, t.Bus.Transform.Position);
        output.WriteLine($"{t.Model.DisplayName}: coasted {dist:F1} m in {secs:F1} s");
        Assert.InRange(secs, 15, 60);
        Assert.InRange(dist, metres * 0.92f, metres * 1.08f);
        // It comes to rest and stays: the hold takes over once the engine's drag has faded.
        var rest = t.Bus.Transform.Position;
        t.Seconds(3);
        Assert.True(Vector3.Distance(rest, t.Bus.Transform.Position) < 0.3f);
    }

    /// <summary>
    /// A right-angle turn at 15 km/h on full keyboard lock, as at a town junction: done in a bus's few seconds,
    /// within the crossing road's width, and the wheels centre again once the key is let go.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, -1f)]
    [InlineData(2, 1f)]
    [InlineData(3, -1f)]
    [InlineData(4, 1f)]
    public void A_junction_turn_at_15_takes_a_few_seconds_and_the_wheels_centre_after(int index, float steer)
    {
        using var t = new BusTrack(index);
        t.Seconds(1);
        t.DriveUntil(() => t.Car.ForwardSpeedKmh >= 15f, 30);
        float heading0 = Heading(t.Bus);
        var p0 = t.Bus.Transform.Position;
        var f0 = t.Bus.Transform.Forward;
        float advance = 0f;
        double turned = t.Host.FrameDuration * t.Hold(15f, steer, 8.0, () =>
        {
            advance = MathF.Max(advance, Vector3.Dot(t.Bus.Transform.Position - p0, f0));
            return MathF.Abs(Wrap(Heading(t.Bus) - heading0)) >= MathF.PI / 2f;
        });
        output.WriteLine($"{t.Model.DisplayName}: 90° in {turned:F2} s, middle advanced {advance:F1} m");
        Assert.InRange(turned, 2.4, 4.5);
        // The bus's middle stays within the 12 m crossing road: no backing up to finish the turn.
        Assert.True(advance < CityPlan.RoadWidth, $"ran {advance:F1} m on into the junction");
        Assert.InRange(t.Car.ForwardSpeedKmh, 10f, 20f);

        double centred = t.Host.FrameDuration * t.Hold(15f, 0f, 3.0, () => MathF.Abs(t.Car.SteerAngle) < 0.005f);
        Assert.True(centred < 0.6, $"the wheels took {centred:F2} s to centre");
    }

    /// <summary>
    /// Full brake from 50 km/h on a dry and on a soaked road, metres as tuned: water takes grip away, so the wet
    /// stop is longer but still a bus's, and it never slides into a spin.
    /// </summary>
    [Theory]
    [InlineData(0, 17.7f, 21.9f)]
    [InlineData(1, 15.6f, 23.1f)]
    [InlineData(2, 17.2f, 21.9f)]
    [InlineData(3, 17.1f, 23.1f)]
    [InlineData(4, 13.2f, 20.8f)]
    public void Braking_from_50_takes_longer_on_a_wet_road(int index, float dryMetres, float wetMetres)
    {
        float dry = BrakeFrom50(index, 0f), wet = BrakeFrom50(index, 1f);
        output.WriteLine($"{BusCatalog.Get(index).DisplayName}: full brake from 50 in {dry:F1} m dry, {wet:F1} m wet");
        Assert.True(wet > dry * 1.1f, $"wet {wet:F1} m is not longer than dry {dry:F1} m");
        Assert.InRange(dry, dryMetres * 0.9f, dryMetres * 1.1f);
        Assert.InRange(wet, wetMetres * 0.9f, wetMetres * 1.1f);
    }

    private float BrakeFrom50(int index, float wetness)
    {
        using var t = new BusTrack(index);
        t.Seconds(1);
        t.DriveUntil(() => t.Car.ForwardSpeedKmh >= 50f, 30);
        t.Car.GripScale = WeatherLook.RoadGrip(wetness);
        var start = t.Bus.Transform.Position;
        var f0 = t.Bus.Transform.Forward;
        t.Input.SetAction(InputBindings.Brake, 1f);
        t.Host.StepUntil(() => t.Car.ForwardSpeedKmh < 0.3f, 600, "the bus to stop");
        t.Input.ClearAction(InputBindings.Brake);
        Assert.True(Vector3.Dot(t.Bus.Transform.Forward, f0) > 0.99f, "the bus slewed round under braking");
        return Vector3.Distance(start, t.Bus.Transform.Position);
    }

    private static float Heading(SceneObject bus)
    {
        var f = bus.Transform.Forward;
        return MathF.Atan2(f.X, f.Z);
    }

    private static float Wrap(float a) => MathF.IEEERemainder(a, 2f * MathF.PI);
}
