/*
 * Lets SoakMonkey play the game for 50,000 frames from the first scene, then judges the run by its
 * counters: exceptions, error lines, scenes seen and heap growth. The static controller reference
 * is cleared at both ends.
 */
using NextStop.Engine;
using Xunit.Abstractions;

namespace NextStop.Game.Tests;

/// <summary>A random player through every scene of the game: nothing throws, nothing logs an error, memory stays flat.</summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Fifty_thousand_frames_of_random_play_through_every_scene_throw_nothing_and_keep_the_heap_flat()
    {
        GameplayScript_Handler.gsh = null;
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.World);
        // The fixed seed makes the monkey's random choices the same on each run.
        var monkey = new SoakMonkey(host, seed: 1) { TravelAfterFrames = 2500, WarmUpFrames = 10_000 };
        host.World.Scenes.LoadScene(GameScenes.First.BuildIndex);

        monkey.Run(50_000);

        output.WriteLine(monkey.Report());
        output.WriteLine(string.Join(", ", monkey.Samples.Select(x => $"{x.Frame}:L{x.Level}:{x.Bytes / 1e6:F1}")));
        Assert.True(monkey.Exceptions == 0, $"{monkey.Exceptions} exceptions, the first: {host.World.Errors.FirstOrDefault()}");
        Assert.Equal(0, monkey.ErrorLines);
        // Scenes from FirstToolIndex upwards are left out, so the monkey need not have visited
        // them.
        foreach (var e in GameScenes.Table.Where(e => e.BuildIndex < GameScenes.FirstToolIndex))
            Assert.Contains(e.Name, monkey.ScenesSeen);
        Assert.True(monkey.HeapGrowth < 6_000_000, monkey.Report());
        GameplayScript_Handler.gsh = null;
    }
}
