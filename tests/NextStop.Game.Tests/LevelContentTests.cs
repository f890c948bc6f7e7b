/*
 * Checks the level plans in Levels.All as plain data, without running a scene. LevelCases.All
 * feeds the level indexes to the route test, which asks CityPlan whether a road joins each pair of
 * neighbouring nodes. The other two tests compare the first and last levels and pin the objective
 * wording.
 */
namespace NextStop.Game.Tests;

public class LevelContentTests
{
    [Theory]
    [MemberData(nameof(LevelCases.All), MemberType = typeof(LevelCases))]
    public void Every_route_runs_on_roads_and_places_its_stops_and_tolls_on_distinct_segments(int level)
    {
        var plan = Levels.All[level];
        Assert.Equal(level, plan.Index);
        for (int i = 0; i < plan.SegmentCount; i++)
            Assert.True(CityPlan.HasRoad(plan.Path[i], plan.Path[i + 1]), $"segment {i} {plan.Path[i]}→{plan.Path[i + 1]} has no road");
        Assert.Equal(plan.Path.Length, plan.Path.Distinct().Count());
        Assert.NotEmpty(plan.StopSegments);
        var used = plan.StopSegments.Concat(plan.TollSegments).ToArray();
        Assert.Equal(used.Length, used.Distinct().Count());
        // The bound stops short of the last segment: on a route of 6 segments, stops and tolls may
        // use 0 to 4 but not 5.
        Assert.All(used, s => Assert.InRange(s, 0, plan.SegmentCount - 2));
        Assert.True(plan.TimeLimit > 0);
    }

    [Fact]
    public void Difficulty_rises_from_the_first_level_to_the_last()
    {
        var first = Levels.All[0];
        var last = Levels.All[^1];
        Assert.Single(first.StopSegments);
        Assert.Empty(first.TollSegments);
        Assert.True(last.StopSegments.Length >= 4);
        Assert.True(last.TollSegments.Length >= 2);
        Assert.True(last.Length > 3 * first.Length);
        for (int i = 1; i < Levels.Count; i++)
            Assert.True(Levels.All[i].StopSegments.Length >= Levels.All[i - 1].StopSegments.Length);
    }

    [Fact]
    public void Objectives_say_what_to_do()
    {
        Assert.Equal("Pick up passengers at 1 stop and reach the final stop before the time runs out.", Levels.All[0].Objective);
        // Level 15 brings in the plural and the toll clause, both absent from level 0's sentence.
        Assert.Equal("Pick up passengers at 5 stops, pass 2 toll plazas and reach the final stop before the time runs out.", Levels.All[15].Objective);
    }
}
