using System.Diagnostics;
using NextStop.Engine;
using NextStop.Game;

namespace NextStop.Bench;

/// <summary>
/// The town's walkers with Normal traffic beside them, stepped headless one physics step a frame: the crowd's
/// step (walking, corners, crossings, stops) and the writing of its mesh, timed apart, at the Normal and the Busy
/// counts and at 1,000 to show how it grows. Prints milliseconds per step and bytes allocated per step.
/// </summary>
internal sealed class PeopleBenchmark : IBenchmark
{
    private const int WarmUpSteps = 1500;
    private const int MeasuredSteps = 5000;

    public string Name => "people";

    public string Description => "walkers on the pavements and zebras: step and mesh per frame, 80 / 160 / 1000";

    public int Run(TextWriter output, string[] args)
    {
        foreach (int walkers in (ReadOnlySpan<int>)[TrafficDensityInfo.Pedestrians(TrafficDensity.Normal), TrafficDensityInfo.Pedestrians(TrafficDensity.Busy), 1000])
        {
            var (step, mesh, bytes, drawn) = Measure(walkers);
            output.WriteLine($"people_ms_per_step_{walkers}: {step:F4}");
            output.WriteLine($"people_mesh_ms_per_frame_{walkers}: {mesh:F4}");
            output.WriteLine($"people_drawn_{walkers}: {drawn}");
            output.WriteLine($"people_allocated_bytes_per_step_{walkers}: {bytes:F1}");
        }
        return 0;
    }

    private static (double Step, double Mesh, double Bytes, int Drawn) Measure(int walkers)
    {
        using var host = new HeadlessHost(frameDuration: GameTime.FixedStep);
        var world = host.World;
        var crowd = Crowd.Of(world);
        crowd.Attach(new SceneObject(world, "Town"), walkers);
        var traffic = new Traffic(LaneGraph.Town, new JunctionLights(LaneGraph.Town, 1), 1);
        traffic.Populate(TrafficDensityInfo.Moving(TrafficDensity.Normal), TrafficDensityInfo.Parked(TrafficDensity.Normal));
        crowd.UseTraffic(traffic);
        crowd.Populate(3, CityPlan.Node(3, 3));
        // A camera over the middle of the town, so the mesh has people in view to write.
        var cam = new SceneObject(world, "Camera");
        cam.AddComponent(new Camera());
        cam.Transform.Position = CityPlan.Node(3, 3) + new System.Numerics.Vector3(0, 12, 40);
        cam.Transform.Rotation = SkyLight.LookRotation(CityPlan.Node(3, 3) - cam.Transform.Position);
        var profile = new FrameProfile(Stopwatch.GetTimestamp, Stopwatch.Frequency);
        for (int i = 0; i < WarmUpSteps; i++) Frame(host, traffic);
        world.Profile = profile;
        double physics = 0, update = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredSteps; i++)
        {
            Frame(host, traffic);
            physics += profile.Milliseconds(FramePhase.Physics);
            update += profile.Milliseconds(FramePhase.Update);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        world.Profile = null;
        // Without bodies the physics phase is the crowd's step; the rest of the update is the mesh writing.
        return (physics / MeasuredSteps, (update - physics) / MeasuredSteps, allocated / (double)MeasuredSteps, crowd.Mesh!.Count);
    }

    private static void Frame(HeadlessHost host, Traffic traffic)
    {
        traffic.Lights.Advance(GameTime.FixedStep);
        traffic.Step(GameTime.FixedStep);
        host.Frame();
    }
}
