/*
 * Times the town being built, then joined into static batches, then drives a bus along the first
 * level's lane to see how far the simulation outruns real time. Run goes through these stages in
 * order, in headless hosts of their own, so one stage's world does not load the next. The first
 * two build the town directly; the driving stage registers Scene as a loader, whose iterator
 * leaves its builder in a static field where Run finds the colliders. A callback before the frame
 * steers the bus.
 */
using System.Diagnostics;
using System.Numerics;
using NextStop.Engine;
using NextStop.Game;

namespace NextStop.Bench;

/// <summary>
/// The town: how long it takes to build and to join into static batches, how big it is, and how fast the
/// physics runs with one bus driving through it. Arguments: --no-obstacles (kerbs and buildings off), --bare
/// (flat ground instead of the town).
/// </summary>
internal sealed class TownBenchmark : IBenchmark
{
    /// <summary>
    /// Set while Scene's iterator runs, so it is only there to read once the load has got that far;
    /// Run needs it for --no-obstacles.
    /// </summary>
    private static CityBuilder? _last;

    public string Name => "town";

    public string Description => "the town's build and join times, its size, and one bus's physics rate in it";

    public int Run(TextWriter output, string[] args)
    {
        const int Builds = 5;
        var times = new List<double>();
        CityBuilder? city = null;
        for (int i = 0; i < Builds; i++)
        {
            using var host = new HeadlessHost();
            // Started after the host exists, so the host's own start-up is left out of the build
            // time.
            var sw = Stopwatch.StartNew();
            var root = new SceneObject(host.World, "Root");
            city = CityBuilder.BuildNow(host.World, root);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Sorted ascending, five times have their median at index 5 / 2 = 2, the fastest at 0 and
        // the slowest last.
        times.Sort();
        output.WriteLine($"build_ms_median: {times[Builds / 2]:F1} (first {times[0]:F1} .. {times[^1]:F1})");
        output.WriteLine($"renderers: {city!.RendererCount}");
        {
            var rs = new List<MeshRenderer>();
            city.Root!.GetComponentsInChildren(rs);
            foreach (var g in rs.GroupBy(r => r.Material!.Name))
                output.WriteLine($"  {g.Key}: {g.Sum(r => r.Mesh!.Data.VertexCount)} vertices in {g.Count()} meshes");
        }
        output.WriteLine($"vertices: {city.VertexCount}");
        foreach (var (k, v) in city.VerticesByStep) output.WriteLine($"  {k}: {v}");
        // Joining the town's static geometry into culling patches, as the renderer does when a level opens.
        {
            using var host = new HeadlessHost();
            var town = CityBuilder.BuildNow(host.World, new SceneObject(host.World, "Root"));
            var statics = new List<MeshRenderer>();
            town.Root!.GetComponentsInChildren(statics);
            var joinTimes = new List<double>();
            // As the renderer joins: one joiner kept from load to load.
            var joiner = new StaticJoiner();
            // Taken once, outside the timer: the figure covers Join alone, over the same input in
            // each pass.
            var parts = StaticBatcher.Snapshot(statics);
            var allocated = new List<long>();
            for (int i = 0; i < Builds; i++)
            {
                var sw = Stopwatch.StartNew();
                long before = GC.GetAllocatedBytesForCurrentThread();
                joiner.Join(parts, new List<int>());
                // Left unsorted, unlike the times, so the first and last entries are the first and
                // last joins. Only this thread's allocations count.
                allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                joinTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            joinTimes.Sort();
            var batches = joiner.Batches;
            output.WriteLine($"static_join_ms_median: {joinTimes[Builds / 2]:F1} ({batches.Count} batches, largest {batches.Max(b => b.VertexCount)} vertices, {batches.Sum(b => b.VertexCount)} in all)");
            output.WriteLine($"static_join_allocated_bytes: {allocated[^1]} (the last of {Builds} joins; the first {allocated[0]})");
        }
        output.WriteLine($"colliders: {city.Colliders.Count} (kerbs {city.Kerbs.Count}, buildings {city.Buildings.Count}, driving surfaces {city.DrivingSurfaces.Count})");

        // One bus in the town, full throttle along the first level's road, simulated as fast as possible.
        {
            using var host = new HeadlessHost();
            host.World.Scenes.Register(0, "Town", w => Scene(w, args));
            host.World.Scenes.LoadScene(0);
            host.Frame();
            {
                // A second's worth of frames runs untimed before the 600 that are averaged.
                host.Step(60);
                var idle = Stopwatch.StartNew();
                host.Step(600);
                output.WriteLine($"headless_frame_ms (town, no bus): {idle.Elapsed.TotalMilliseconds / 600:F3}");
            }
            var bus = new SceneObject(host.World, "Bus") { Tag = "Player" };
            var plan = Levels.All[0];
            var start = plan.LanePoint(0, 0.1f);
            bus.Transform.Position = start + new Vector3(0, 0.6f, 0);
            bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, plan.Heading(0) * MathF.PI / 180f);
            var body = bus.AddComponent<BoxCollider>();
            body.Size = new Vector3(2.5f, 2.9f, 12f);
            // The box's underside is 1.85 - 2.9 / 2 = 0.4 above the bus's origin, which itself
            // starts 0.6 above the lane point.
            body.Center = new Vector3(0f, 1.85f, 0f);
            bus.AddComponent<Rigidbody>();
            var car = bus.AddComponent<CarController>();
            if (args.Contains("--no-obstacles"))
                foreach (var c in _last!.Colliders)
                    if (!_last.DrivingSurfaces.Contains(c)) c.Enabled = false;
            host.Step(10);
            output.WriteLine($"bodies: {host.World.Physics.StaticBodyCount} static");
            const int frames = 60 * 60;
            var sw = Stopwatch.StartNew();
            // Cruise along the lane; the line's end is in the first junction past the stops.
            var line = new RouteLine(plan);
            // Kept between frames by the callback: each search starts from the last point found,
            // and the final value is printed as progress.
            int hint = 0;
            host.BeforeFrame += _ =>
            {
                hint = line.Nearest(bus.Transform.Position, hint);
                var target = line.Ahead(hint, 12f);
                var to = target - bus.Transform.Position;
                var fwd = bus.Transform.Forward;
                // The signed flat angle from the bus's forward to the target, doubled and negated,
                // so half a radian off gives full lock. Facing +Z with the target at (1, 1) in X
                // and Z: atan2(-1, 1) = -0.785, times -2 is 1.57, clamped to 1.
                float steer = Math.Clamp(MathF.Atan2(fwd.X * to.Z - fwd.Z * to.X, fwd.X * to.X + fwd.Z * to.Z) * -2f, -1, 1);
                float speed = car.ForwardSpeedKmh / 3.6f;
                // Metres a second; zero over the line's last three points, which makes the bus
                // brake there.
                float want = hint >= line.Points.Count - 3 ? 0 : line.SpeedAt(hint);
                // Between want and want + 1 it coasts, which keeps throttle and brake from
                // alternating.
                car.Input = new VehicleInput { Steer = steer, Throttle = speed < want ? 0.7f : 0f, Brake = speed > want + 1 ? 0.5f : 0f };
            };
            host.Step(frames);
            double s = sw.Elapsed.TotalSeconds;
            // 3600 frames stand for 60 simulated seconds, so 2 s of wall time would print 30x. The
            // steering callback's cost is included.
            output.WriteLine($"physics_realtime_factor: {frames / 60.0 / s:F0}x (bus at {bus.Transform.Position}, line point {hint} of {line.Points.Count})");
        }
        return 0;
    }

    private static IEnumerable<float> Scene(World w, string[] args)
    {
        var root = new SceneObject(w, "Level root");
        // The box is 2 high and centred at -1, so its top lies at height 0.
        if (args.Contains("--bare"))
        {
            // Flat ground only: what the town adds to the physics cost shows against this.
            root.AddComponent(new BoxCollider { Center = new Vector3(0, -1, 0), Size = new Vector3(2000, 2, 2000) });
            yield return 1f;
            yield break;
        }
        _last = new CityBuilder(w, root);
        foreach (var p in _last.Build()) yield return p;
    }
}
