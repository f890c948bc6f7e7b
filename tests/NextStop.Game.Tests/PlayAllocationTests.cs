using NextStop.Engine;
using Xunit.Abstractions;

namespace NextStop.Game.Tests;

/// <summary>
/// Driving a level makes next to no garbage, so the collector never pauses play. Level 5 turns the rain on and
/// has stops with boarding passengers, stop cameras and door clips, and a countdown: the things first shown in
/// the middle of a drive. A routine started at a stop costs its iterator, tens of bytes; a list grown, a table
/// built or a comparer made in play costs far more, and that is what this catches.
/// </summary>
public sealed class PlayAllocationTests
{
    private readonly ITestOutputHelper _out;

    public PlayAllocationTests(ITestOutputHelper output)
    {
        _out = output;
    }

    /// <summary>
    /// What each frame of level 5's drive allocated on the game's thread, from the objective dialog to the end.
    /// The counter also takes in, now and then, about one allocation chunk (~8 KB) in a frame where the game made
    /// nothing: seen on a busy machine in a different frame each run, on a thread of its own, with no collection
    /// in that frame. The game is deterministic, so its own allocations fall in the same frames every drive.
    /// </summary>
    private static (long[] Bytes, bool Ended, int ServedStops) Drive() => GameThread.Run(() =>
    {
        using var host = new HeadlessHost();
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 5);
        host.World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, 5);
        GameScenes.RegisterAll(host.World);
        Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        host.StepUntil(() => GameplayScript_Handler.Of(host.World)?.objDialoug.ActiveSelf == true, 60 * 60, "the objective dialog");
        var gsh = GameplayScript_Handler.Of(host.World)!;
        var info = gsh.CurrentLevelModel!.GetComponent<RouteInfo>()!;
        var bytes = new List<long>(60 * 400);
        for (int frame = 0; frame < 60 * 400 && !gsh.LevelEnded; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!gsh.LevelEnded) bytes.Add(made);
        }
        return (bytes.ToArray(), gsh.LevelEnded, info.ServedStops);
    });

    [Fact]
    public void A_level_driven_from_the_objective_dialog_to_its_end_allocates_next_to_nothing()
    {
        // Two drives of the same level: what the game allocates shows in the same frame of both.
        var first = Drive();
        var second = Drive();
        Assert.True(first.Ended && second.Ended, "the level ended");
        Assert.True(first.ServedStops > 0, "a stop was served on the way");
        Assert.Equal(first.Bytes.Length, second.Bytes.Length);

        var allocating = new List<string>();
        long total = 0, largest = 0;
        for (int frame = 0; frame < first.Bytes.Length; frame++)
        {
            long bytes = Math.Min(first.Bytes[frame], second.Bytes[frame]);
            if (bytes == 0) continue;
            total += bytes;
            largest = Math.Max(largest, bytes);
            if (allocating.Count < 20) allocating.Add($"frame {frame}: {bytes} B");
        }
        foreach (var line in allocating) _out.WriteLine(line);
        string where = string.Join("; ", allocating);
        Assert.True(largest <= 128, $"a frame allocated {largest} B: {where}");
        Assert.True(total <= 1024, $"{total} B allocated in play: {where}");
    }

    /// <summary>
    /// The frame a level ends in and the dialogs after it. A static renderer switched off then made the renderer
    /// join the whole town again (40 MB and two collections in one frame, in a window); headless there is no
    /// renderer, so the set of static renderers is what is checked.
    /// </summary>
    [Fact]
    public void A_level_ends_without_touching_the_towns_static_renderers_or_allocating_much() => GameThread.Run(() =>
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.World);
        Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        host.StepUntil(() => GameplayScript_Handler.Of(host.World)?.objDialoug.ActiveSelf == true, 60 * 60, "the objective dialog");
        var gsh = GameplayScript_Handler.Of(host.World)!;
        int statics = host.World.Rendering.StaticVersion;

        long endFrame = -1, largestAfter = 0;
        for (int frame = 0; frame < 60 * 300 && !gsh.completeScreen.ActiveInHierarchy; frame++)
        {
            bool ended = gsh.LevelEnded;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!ended && gsh.LevelEnded) endFrame = bytes;
            else if (ended) largestAfter = Math.Max(largestAfter, bytes);
        }
        _out.WriteLine($"end frame {endFrame} B, largest after it {largestAfter} B");

        Assert.True(gsh.completeScreen.ActiveInHierarchy, "the complete dialog came up");
        Assert.Equal(statics, host.World.Rendering.StaticVersion);
        Assert.InRange(endFrame, 0, 256 * 1024);
        Assert.InRange(largestAfter, 0, 1024 * 1024);
    });
}
