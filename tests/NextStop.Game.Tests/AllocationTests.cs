using NextStop.Engine;

namespace NextStop.Game.Tests;

public sealed class AllocationTests
{
    [Fact]
    public void Driving_a_level_allocates_only_in_the_frames_where_something_happens() => GameThread.Run(() =>
    {
        using var host = new HeadlessHost();
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 10);
        GameScenes.RegisterAll(host.World);
        Autopilot.Install(host.World);
        host.World.Scenes.LoadScene(GameScenes.Gameplay);
        host.Step(600);
        var allocating = new List<long>();
        for (int f = 0; f < 3000; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            if (GC.GetAllocatedBytesForCurrentThread() > before) allocating.Add(host.Frames);
        }
        // Arrows, stops and tolls are events of a frame or two each; a steady cost would show in every frame.
        Assert.True(allocating.Count <= 20, $"{allocating.Count} of 3000 frames allocated: {string.Join(", ", allocating.Take(20))}");
    });
}
