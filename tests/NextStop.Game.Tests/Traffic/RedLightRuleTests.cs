using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The player's red-light rule at one approach of a signalised junction, and a car hit by the bus.</summary>
public sealed class RedLightRuleTests
{
    // Moves, as (seconds into the east-west cycle, metres past the stop line) in order; the approach is from the east.
    // The cycle: green to 8 s, amber to 11 s, red from 11 s to 25 s.
    public static TheoryData<string, (float Phase, float Past)[], int> Drives() => new()
    {
        { "across on green", [(2f, -3f), (2.5f, 1f), (3f, 6f)], 0 },
        { "across on amber", [(9f, -2f), (9.4f, 2f)], 0 },
        { "across a red 0.3 s old", [(11.1f, -1f), (11.3f, 1f)], 0 },
        { "across a red 1 s old", [(11.8f, -1f), (12f, 1f)], 1 },
        { "stops on the line", [(15f, -4f), (16f, -0.3f), (20f, -0.05f)], 0 },
        { "across, back over it and across again in one red", [(14f, -1f), (14.5f, 1f), (15f, -1f), (16f, 1.5f)], 1 },
        { "across on green, reversing back over it in the red", [(7f, -1f), (7.5f, 2f), (13f, -2f)], 0 },
        { "in two reds", [(14f, -1f), (14.5f, 1f), (15f, -3f), (39f, -1f), (39.5f, 1f)], 2 },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void Crossing_the_line_after_half_a_second_of_red_counts_once_and_nothing_else_does(string name, (float Phase, float Past)[] moves, int expected)
    {
        var g = LaneGraph.Town;
        var j = g.Junctions.First(x => x.Signalised && x.In[0] >= 0);
        var lights = new JunctionLights(g);
        var rule = new RedLightRule(lights);
        lights.SetTime(0);
        double start = -lights.Phase(j.Id);
        var toward = LaneGraph.ArmDirections[0];
        var travel = -toward;
        var right = new Vector3(-travel.Z, 0, travel.X);
        var lastPast = moves[0].Past;
        foreach (var (phase, past) in moves)
        {
            // In small steps from the last place to this one, so the rule sees the crossing as it happens.
            for (int k = 1; k <= 10; k++)
            {
                float p = lastPast + (past - lastPast) * k / 10;
                lights.SetTime(start + phase);
                var front = j.Position + toward * (j.StopDistance - p) + right * CityPlan.LaneOffset;
                // Reversing: the bus still faces into the junction.
                rule.Watch(front, travel);
            }
            lastPast = past;
        }
        Assert.True(expected == rule.Count, $"{name}: {rule.Count}");
    }

    [Fact]
    public void A_drive_with_red_lights_run_loses_a_star_with_the_reason_said()
    {
        var one = DriveRating.Rate(new DriveFacts(60f, 120f, false, 0, 0, RedLights: 1));
        Assert.Equal(2, one.Stars);
        Assert.Contains(one.Reasons, r => !r.Good && r.Text == "Ran a red light");
        var three = DriveRating.Rate(new DriveFacts(60f, 120f, false, 0, 0, RedLights: 3));
        Assert.Equal(1, three.Stars);
        Assert.Contains(three.Reasons, r => !r.Good && r.Text == "Ran 3 red lights");
        Assert.DoesNotContain(DriveRating.Rate(new DriveFacts(60f, 120f, false, 0, 0)).Reasons, r => r.Text.Contains("red"));
    }

    [Fact]
    public void A_car_the_bus_runs_into_is_a_hit()
    {
        using var host = new HeadlessHost(frameDuration: 1f / 30);
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 0);
        GameScenes.RegisterAll(host.World);
        TrafficService.Of(host.World).Override = TrafficDensity.Normal;
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        host.StepUntil(() => TrafficService.Of(host.World).Current?.Sim != null, 3000, "the traffic to start");
        var traffic = TrafficService.Of(host.World).Current!;
        var sim = traffic.Sim!;
        // The first parked car; the bus lines up behind it in its bay and rolls into it.
        int car = Enumerable.Range(0, sim.Count).First(sim.IsParked);
        var gsh = GameplayScript_Handler.Of(host.World)!;
        var bus = gsh.SelectedBusObject!;
        var record = bus.GetComponent<DrivingRecord>()!;
        int hitsBefore = record.Hits;
        var f = sim.ForwardOf(car);
        var at = sim.PositionOf(car) - f * (sim.LengthOf(car) / 2 + 9f);
        bus.Transform.SetPositionAndRotation(at with { Y = 0.05f }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z)));
        var body = bus.GetComponent<Rigidbody>()!;
        host.Step(2);
        body.LinearVelocity = f * 9f;
        host.StepUntil(() => record.Hits > hitsBefore, 120, "the bus to hit the car");
        Assert.Equal(hitsBefore + 1, record.Hits);
    }
}
