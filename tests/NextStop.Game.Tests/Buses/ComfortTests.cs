/*
 * Puts a bus through one scripted manoeuvre and checks how far its DrivingRecord lets passenger
 * comfort fall and how many shakes it counts. Drive builds the track, reaches the entry speed,
 * performs the manoeuvre and returns the record. One overload also hands over the live track so a
 * test can go on driving the same bus; the other disposes it and leaves just the record to read.
 */
using System.Numerics;
using NextStop.Engine;
using Xunit.Abstractions;

namespace NextStop.Game.Tests;

/// <summary>The passengers feel how the bus is driven: harsh braking, fast corners and kerbs shake them, a calm drive does not.</summary>
public sealed class ComfortTests(ITestOutputHelper output)
{
    public enum Manoeuvre { GentleStop, FullBrake, CityTurn, FastCorner, Kerb }

    [Theory]
    [InlineData(Manoeuvre.GentleStop, false)]
    [InlineData(Manoeuvre.CityTurn, false)]
    [InlineData(Manoeuvre.FullBrake, true)]
    [InlineData(Manoeuvre.FastCorner, true)]
    [InlineData(Manoeuvre.Kerb, true)]
    public void A_harsh_manoeuvre_shakes_the_passengers_and_a_calm_one_does_not(Manoeuvre m, bool shaken)
    {
        var record = Drive(0, m);
        output.WriteLine($"{m}: lowest comfort {record.LowestComfort:F0}, shaken {record.Shakes} times");
        // Exactly one shake is expected, so a single long manoeuvre must not be counted
        // repeatedly.
        Assert.Equal(shaken ? 1 : 0, record.Shakes);
        if (!shaken) Assert.True(record.LowestComfort > 85f, $"comfort fell to {record.LowestComfort:F0}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Braking_hard_from_50_costs_more_comfort_than_braking_gently_and_it_comes_back_with_calm(int bus)
    {
        // This track is kept alive because the recovery and the second stop below must add to the
        // same record.
        var harsh = Drive(bus, Manoeuvre.FullBrake, out var t);
        var smooth = Drive(bus, Manoeuvre.GentleStop);
        output.WriteLine($"bus {bus}: harsh {harsh.LowestComfort:F0}, smooth {smooth.LowestComfort:F0}");
        Assert.True(harsh.LowestComfort < smooth.LowestComfort - 30f);
        // Standing calmly, they settle; a second harsh stop then counts as a second shaking.
        using (t)
        {
            t.Seconds(40);
            Assert.Equal(100f, harsh.Comfort);
            t.DriveUntil(() => t.Car.ForwardSpeedKmh >= 50f, 30);
            t.Input.SetAction(InputBindings.Brake, 1f);
            t.Host.StepUntil(() => t.Car.ForwardSpeedKmh < 0.3f, 600, "the bus to stop");
            Assert.Equal(2, harsh.Shakes);
        }
    }

    private static DrivingRecord Drive(int bus, Manoeuvre m)
    {
        var r = Drive(bus, m, out var t);
        t.Dispose();
        return r;
    }

    /// <summary>
    /// The caller owns the returned track and must dispose it.
    /// </summary>
    private static DrivingRecord Drive(int bus, Manoeuvre m, out BusTrack track)
    {
        var t = track = new BusTrack(bus);
        var record = t.Bus.GetComponent<DrivingRecord>()!;
        if (m == Manoeuvre.Kerb)
            t.Box("Kerb", new Vector3(0f, 0.11f, 60f), new Vector3(30f, 0.22f, 3f));
        t.Seconds(1);
        // The two corners share full lock for 5 s and differ in speed alone, 15 against 50 km/h;
        // both stops also start from 50.
        float kmh = m switch { Manoeuvre.CityTurn => 15f, Manoeuvre.Kerb => 30f, _ => 50f };
        t.DriveUntil(() => t.Car.ForwardSpeedKmh >= kmh, 40, throttle: 0.6f);
        switch (m)
        {
            case Manoeuvre.GentleStop:
                // A light pedal needs a longer run, hence a limit of 2000 frames where the full
                // brake has 600.
                t.Input.SetAction(InputBindings.Brake, 0.22f);
                t.Host.StepUntil(() => t.Car.ForwardSpeedKmh < 0.3f, 2000, "the bus to stop");
                break;
            case Manoeuvre.FullBrake:
                t.Input.SetAction(InputBindings.Brake, 1f);
                t.Host.StepUntil(() => t.Car.ForwardSpeedKmh < 0.3f, 600, "the bus to stop");
                break;
            case Manoeuvre.CityTurn:
                t.Cruise(15f, 1f, 5);
                break;
            case Manoeuvre.FastCorner:
                t.Cruise(50f, 1f, 5);
                break;
            case Manoeuvre.Kerb:
                t.Cruise(30f, 0f, 6);
                break;
        }
        // Cruise clears its own pedals, but the two stops leave the brake on, which would hold
        // back any further driving on a returned track.
        t.Input.ClearAction(InputBindings.Brake);
        return record;
    }
}
