/*
 * Measures how fast the physics simulates one self-steering bus on a street lined with static
 * boxes. Run builds the scene with BuildCity and BuildBus, then calls Drive once a step; Drive
 * sets the throttle and steering from the bus's current state and advances the host by one fixed
 * step. The warm-up and the measured loop share one running step index, so the weaving continues
 * without a jump when timing starts.
 */
using System.Diagnostics;
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Bench;

/// <summary>
/// One bus weaving down a street between about 2,000 static boxes (buildings and kerb stones), stepped
/// headless as fast as the machine goes. Prints simulated seconds per wall-clock second.
/// </summary>
internal sealed class PhysicsBenchmark : IBenchmark
{
    // The warm-up is long enough for the JIT to reach its optimised tier; timing earlier would measure the JIT.
    private const double WarmUpSeconds = 40;
    private const double MeasuredSeconds = 140;
    /// <summary>
    /// At this speed the 180 s of both loops cover about 1,500 m (8.33 m/s), just within the 1,584
    /// m over which the buildings are spaced. Longer times or a higher speed would take the bus out
    /// of the boxes and make the steps cheaper.
    /// </summary>
    private const float CruiseKmh = 30f;
    private const int BuildingRows = 8;
    /// <summary>
    /// Two sides of 8 rows of 100 give 1,600 buildings, and 2 × 200 kerb stones make it 2,000; the
    /// ground is not counted.
    /// </summary>
    private const int BlocksPerRow = 100;
    private const float BlockSpacing = 16f;

    public string Name => "physics";

    public string Description => "one bus among ~2,000 static box colliders";

    public int Run(TextWriter output, string[] args)
    {
        using var host = new HeadlessHost(frameDuration: GameTime.FixedStep);
        var world = host.World;
        int boxes = BuildCity(world);
        var car = BuildBus(world);
        var rb = car.GetComponent<Rigidbody>()!;

        int warmSteps = (int)(WarmUpSeconds / GameTime.FixedStep);
        int steps = (int)(MeasuredSeconds / GameTime.FixedStep);
        for (int i = 0; i < warmSteps; i++) Drive(host, car, rb, i);

        // Counts this thread's allocations only; work done on other threads would not show.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) Drive(host, car, rb, warmSteps + i);
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        // Recomputed from the whole steps, because the cast above drops a fraction of a step.
        double simulated = steps * (double)GameTime.FixedStep;
        double factor = simulated / sw.Elapsed.TotalSeconds;
        output.WriteLine($"static_colliders: {boxes}");
        output.WriteLine($"bodies: {world.Physics.BodyCount}");
        output.WriteLine($"simulated_seconds: {simulated:F0}");
        output.WriteLine($"wall_seconds: {sw.Elapsed.TotalSeconds:F3}");
        output.WriteLine($"step_microseconds: {sw.Elapsed.TotalMilliseconds * 1000.0 / steps:F1}");
        output.WriteLine($"allocated_bytes_per_step: {allocated / (double)steps:F1}");
        // Progress along the street, which runs down Z, not the length of the weaving path; the
        // warm-up's distance is included.
        output.WriteLine($"bus_distance_m: {car.Transform.Position.Z:F0}");
        output.WriteLine($"bus_speed_kmh: {car.SpeedKmh:F1}");
        output.WriteLine($"physics_realtime_factor: {factor:F0}");
        return 0;
    }

    private static void Drive(HeadlessHost host, CarController car, Rigidbody rb, int step)
    {
        // Time comes from the step index and not from a clock, so the steering target does not
        // depend on the machine's speed.
        float t = step * GameTime.FixedStep;
        float speed = Vector3.Dot(rb.LinearVelocity, car.Transform.Forward);
        // Weave across the street: aim at a moving lateral target, damped by the heading (+X is left).
        float targetX = 3f * MathF.Sin(t * 0.3f);
        // For example, 2 m to the +X side of the target with Forward.X at -0.1 gives 0.16 - 0.15 =
        // 0.01: the bus is already turning back, so the wheel is nearly straight.
        float steer = 0.08f * (car.Transform.Position.X - targetX) + 1.5f * car.Transform.Forward.X;
        // Throttle is full up to about 7.08 m/s, fades out towards 8.33 m/s and is 0 above that;
        // no braking is asked for.
        car.Input = new VehicleInput
        {
            Throttle = Math.Clamp((CruiseKmh / 3.6f - speed) * 0.8f, 0f, 1f),
            Steer = Math.Clamp(steer, -1f, 1f),
        };
        host.Frame();
    }

    private static int BuildCity(World world)
    {
        var ground = new SceneObject(world, "Ground");
        var g = ground.AddComponent<BoxCollider>();
        g.Size = new Vector3(400f, 1f, 3000f);
        g.Center = new Vector3(0f, -0.5f, 1200f);
        int count = 0;
        for (int side = -1; side <= 1; side += 2)
            for (int row = 0; row < BuildingRows; row++)
                for (int k = 0; k < BlocksPerRow; k++)
                {
                    var o = new SceneObject(world, "Building");
                    // The nearest row is centred 14 m out and 8 m wide, so its walls stand 10 m
                    // from the middle. A height of 10 m centred at 5 rests on the ground's top
                    // face at 0.
                    o.Transform.Position = new Vector3(side * (14f + row * 12f), 5f, k * BlockSpacing);
                    o.AddComponent<BoxCollider>().Size = new Vector3(8f, 10f, 8f);
                    count++;
                }
        // Kerb stones along both sides of the street.
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < BlocksPerRow * 2; k++)
            {
                var o = new SceneObject(world, "Kerb");
                // A stone every 8 m, each 7.5 m long, leaves gaps of 0.5 m. The inner faces lie
                // 7.35 m out, clear of the 4.25 m that the 3 m weave and half the bus's width
                // reach.
                o.Transform.Position = new Vector3(side * 7.5f, 0.1f, k * BlockSpacing * 0.5f);
                o.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, BlockSpacing * 0.5f - 0.5f);
                count++;
            }
        return count;
    }

    private static CarController BuildBus(World world)
    {
        var bus = new SceneObject(world, "Bus") { Tag = "Player" };
        var body = bus.AddComponent<BoxCollider>();
        body.Size = new Vector3(2.5f, 2.9f, 12f);
        // Puts the underside 0.4 m above the object's origin (1.85 - 1.45).
        body.Center = new Vector3(0f, 1.85f, 0f);
        // Run fetches this body through the car, so both must sit on the same object.
        bus.AddComponent<Rigidbody>();
        return bus.AddComponent<CarController>();
    }
}
