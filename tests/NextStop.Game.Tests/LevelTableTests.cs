/*
 * Reads the level table directly and checks it without running a scene. The first test walks the
 * records for complete fields, valid routes and unique names and route numbers. The second follows
 * a level's index through PresetOf to a sky and compares it with the time of day in the level's
 * name. The third checks the reward table.
 */
namespace NextStop.Game.Tests;

/// <summary>The level table as content: every record whole, the economy rising. The autopilot test drives each one.</summary>
public sealed class LevelTableTests
{
    [Fact]
    public void Every_level_has_every_field_and_its_stops_and_tolls_lie_on_its_route()
    {
        // Checked first, so the indexing below stays within the table.
        Assert.Equal(Levels.Count, Levels.All.Count);
        for (int i = 0; i < Levels.Count; i++)
        {
            var l = Levels.All[i];
            Assert.Equal(i, l.Index);
            Assert.False(string.IsNullOrWhiteSpace(l.DisplayName), $"level {i} name");
            Assert.False(string.IsNullOrWhiteSpace(l.Destination), $"level {i} destination");
            Assert.False(string.IsNullOrWhiteSpace(l.Objective), $"level {i} objective");
            Assert.True(l.RouteNumber > 0, $"level {i} route number");
            Assert.True(l.Path.Length >= 3, $"level {i} route");
            Assert.NotEmpty(l.StopSegments);
            Assert.True(l.TimeLimit > 0 && l.CutSceneDuration > 0, $"level {i} times");
            // The last segment is added as if taken, so a stop or toll placed on it shows up as a
            // duplicate: with 6 segments, number 5 is reserved.
            var used = l.StopSegments.Concat(l.TollSegments).Append(l.SegmentCount - 1).ToArray();
            Assert.All(used, s => Assert.InRange(s, 0, l.SegmentCount - 1));
            Assert.Equal(used.Length, used.Distinct().Count());
            // Consecutive nodes are neighbours on the street grid.
            for (int n = 1; n < l.Path.Length; n++)
                Assert.Equal(1, Math.Abs(l.Path[n].Col - l.Path[n - 1].Col) + Math.Abs(l.Path[n].Row - l.Path[n - 1].Row));
        }
        Assert.Equal(Levels.Count, Levels.All.Select(l => l.DisplayName).Distinct().Count());
        Assert.Equal(Levels.Count, Levels.All.Select(l => l.RouteNumber).Distinct().Count());
    }

    [Theory]
    [InlineData("Night", new[] { "Night" })]
    [InlineData("Evening", new[] { "Dusk", "Sunset" })]
    [InlineData("Morning", new[] { "Morning" })]
    public void A_level_named_for_a_time_of_day_opens_under_that_sky(string word, string[] skies)
    {
        // PresetOf yields an index into this list. The name match is case-sensitive, so "Midnight"
        // would not count as "Night", and levels without the word are skipped.
        var all = Skies.All();
        foreach (var l in Levels.All)
        {
            if (!l.DisplayName.Contains(word, StringComparison.Ordinal)) continue;
            // A level opens under its weather preset's own sky.
            string sky = all[GameplayScript_Handler.PresetOf(l.Index)].Name;
            Assert.True(skies.Contains(sky), $"level {l.Index} \"{l.DisplayName}\" opens under \"{sky}\"");
        }
    }

    [Fact]
    public void Rewards_rise_with_the_level()
    {
        var r = Levels.RewardTable;
        for (int i = 1; i < r.Length; i++) Assert.True(r[i] > r[i - 1], $"reward of level {i} ({r[i]}) above level {i - 1} ({r[i - 1]})");
        // Together with the strict rise above, a positive first reward makes the whole table
        // positive.
        Assert.True(r[0] > 0);
    }
}
