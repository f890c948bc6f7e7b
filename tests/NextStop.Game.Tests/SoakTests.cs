using NextStop.Engine;
using Xunit.Abstractions;

namespace NextStop.Game.Tests;

/// <summary>A random player through every scene of the game: nothing throws, nothing logs an error, memory stays flat.</summary>
[Collection(AloneCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    [Theory]
    // Flat, with a spike that the next sample came back down from: nothing kept.
    [InlineData("49,49,63,49,49", 0)]
    // A load's leftovers over several samples, then gone: nothing kept.
    [InlineData("49,55,60,52,49.5", 0.5)]
    // Growth that stays, with noise on top: what it never came back below.
    [InlineData("49,52,58,53,54,53", 4)]
    // The last sample high: nothing later says it passed, so it counts.
    [InlineData("49,49,49,60", 11)]
    public void Heap_growth_is_what_stays_above_the_first_sample_and_a_spike_that_passes_is_not_growth(string megabytes, double kept)
    {
        var series = megabytes.Split(',').Select(m => (long)(double.Parse(m, System.Globalization.CultureInfo.InvariantCulture) * 1e6)).ToList();
        Assert.Equal((long)(kept * 1e6), SoakMonkey.Kept(series));
    }

    [Fact]
    public void Fifty_thousand_frames_of_random_play_through_every_scene_throw_nothing_and_keep_the_heap_flat()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.World);
        var monkey = new SoakMonkey(host, seed: 1) { TravelAfterFrames = 2500, WarmUpFrames = 10_000 };
        host.World.Scenes.LoadScene(GameScenes.First.BuildIndex);

        monkey.Run(50_000);

        output.WriteLine(monkey.Report());
        output.WriteLine(string.Join(", ", monkey.Samples.Select(x => $"{x.Frame}:L{x.Level}:{x.Bytes / 1e6:F1}")));
        Assert.True(monkey.Exceptions == 0, $"{monkey.Exceptions} exceptions, the first: {host.World.Errors.FirstOrDefault()}");
        Assert.Equal(0, monkey.ErrorLines);
        foreach (var e in GameScenes.Table.Where(e => e.BuildIndex < GameScenes.FirstToolIndex))
            Assert.Contains(e.Name, monkey.ScenesSeen);
        Assert.True(monkey.HeapGrowth < 6_000_000, monkey.Report());
    }
}
