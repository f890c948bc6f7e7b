namespace NextStop.Game.Tests;

/// <summary>The light cycle: what each approach and crossing shows through a cycle.</summary>
public sealed class JunctionLightsTests
{
    // Seconds into the cycle, then the east-west and north-south aspects, and whether the walk shows on a crossing
    // over the north arm (beside the east-west traffic) and over the east arm (beside the north-south traffic).
    [Theory]
    [InlineData(0f, SignalAspect.Green, SignalAspect.Red, true, false)]
    [InlineData(3.9f, SignalAspect.Green, SignalAspect.Red, true, false)]
    [InlineData(4.1f, SignalAspect.Green, SignalAspect.Red, false, false)] // walk over, cars still green
    [InlineData(7.9f, SignalAspect.Green, SignalAspect.Red, false, false)]
    [InlineData(8.1f, SignalAspect.Amber, SignalAspect.Red, false, false)]
    [InlineData(11.1f, SignalAspect.Red, SignalAspect.Red, false, false)] // all red
    [InlineData(12.4f, SignalAspect.Red, SignalAspect.Red, false, false)]
    [InlineData(12.6f, SignalAspect.Red, SignalAspect.Green, false, true)]
    [InlineData(22.6f, SignalAspect.Red, SignalAspect.Amber, false, false)]
    [InlineData(24.2f, SignalAspect.Red, SignalAspect.Red, false, false)] // all red again
    [InlineData(24.9f, SignalAspect.Red, SignalAspect.Red, false, false)]
    public void A_cycle_runs_green_amber_and_all_red_for_each_pair_of_approaches_with_a_walk_beside_each_green(
        float phase, SignalAspect eastWest, SignalAspect northSouth, bool walkOverNorthArm, bool walkOverEastArm)
    {
        Assert.Equal(eastWest, JunctionLights.AspectAt(true, phase, 0));
        Assert.Equal(eastWest, JunctionLights.AspectAt(true, phase, 2));
        Assert.Equal(northSouth, JunctionLights.AspectAt(true, phase, 1));
        Assert.Equal(northSouth, JunctionLights.AspectAt(true, phase, 3));
        Assert.Equal(walkOverNorthArm, JunctionLights.WalkAt(true, phase, 3));
        Assert.Equal(walkOverEastArm, JunctionLights.WalkAt(true, phase, 0));
        Assert.Equal(SignalAspect.None, JunctionLights.AspectAt(false, phase, 0));
        Assert.False(JunctionLights.WalkAt(false, phase, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_approach_waits_at_red_over_20_seconds_and_walkers_never_walk_into_a_green(bool busesAskingEverywhere)
    {
        var lights = new JunctionLights(LaneGraph.Town);
        var rng = new CityRng(5);
        var g = LaneGraph.Town;
        var redFor = new float[g.Junctions.Count, 4];
        const float dt = 0.05f;
        for (int step = 0; step < (int)(3 * JunctionLights.Cycle / dt); step++)
        {
            lights.Advance(dt);
            foreach (var j in g.Junctions)
            {
                if (!j.Signalised) continue;
                // Buses on every approach in turn, near and far, asking for their green.
                if (busesAskingEverywhere) lights.RequestPriority(j.Id, (step / 400 + j.Id) & 3, rng.Range(0f, 12f), dt);
                for (int arm = 0; arm < 4; arm++)
                {
                    if (j.In[arm] < 0) continue;
                    redFor[j.Id, arm] = lights.AspectFor(j.Id, arm) == SignalAspect.Red ? redFor[j.Id, arm] + dt : 0;
                    Assert.True(redFor[j.Id, arm] <= 20f, $"junction {j.Col},{j.Row} arm {arm} red for {redFor[j.Id, arm]:F1} s");
                    // After the first cycle the count has seen each red from its start.
                    if (lights.Time > JunctionLights.Cycle) Assert.Equal(redFor[j.Id, arm], lights.RedSince(j.Id, arm), 0.06f);
                }
                // A walk over an arm: the cars of that arm and of the opposite arm stand at red.
                for (int arm = 0; arm < 4; arm++)
                {
                    int c = j.CrossingOn[arm];
                    if (c < 0 || !lights.WalkOn(c)) continue;
                    Assert.Equal(SignalAspect.Red, lights.AspectFor(j.Id, arm));
                    Assert.Equal(SignalAspect.Red, lights.AspectFor(j.Id, LaneGraph.Opposite(arm)));
                }
            }
        }
    }
}
