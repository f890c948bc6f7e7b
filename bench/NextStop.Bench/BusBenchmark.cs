using System.Diagnostics;
using System.Numerics;
using NextStop.Engine;
using NextStop.Game;

namespace NextStop.Bench;

/// <summary>
/// How fast each catalogue bus simulates among a town's worth of static colliders, headless, one physics step
/// per frame: simulated seconds per wall-clock second and the steady-state allocation per frame.
/// </summary>
internal sealed class BusBenchmark : IBenchmark
{
    private const int Boxes = 2000;
    private const double Seconds = 120;

    public string Name => "buses";

    public string Description => $"every catalogue bus driving among {Boxes} static boxes";

    public int Run(TextWriter output, string[] args)
    {
        // A first round over every bus lets the JIT settle (tiering takes a few hundred thousand calls); it is not reported.
        double worst = double.MaxValue;
        for (int pass = -BusCatalog.Count; pass < BusCatalog.Count; pass++)
        {
            int bus = pass < 0 ? pass + BusCatalog.Count : pass;
            double simulated = pass < 0 ? 40 : Seconds;
            using var host = new HeadlessHost(frameDuration: GameTime.FixedStep);
            var world = host.World;
            var ground = new SceneObject(world, "Ground");
            var gc = ground.AddComponent<BoxCollider>();
            gc.Size = new Vector3(3000f, 1f, 3000f);
            gc.Center = new Vector3(0f, -0.5f, 0f);
            // A grid of blocks beside the bus's loop, as a town's buildings, kerbs and posts would be.
            int side = (int)MathF.Ceiling(MathF.Sqrt(Boxes));
            for (int i = 0; i < Boxes; i++)
            {
                int gx = i % side, gz = i / side;
                var o = new SceneObject(world, "Block");
                o.Transform.Position = new Vector3(60f + gx * 12f, 4f, -side * 6f + gz * 12f);
                o.AddComponent<BoxCollider>().Size = new Vector3(8f, 8f, 8f);
            }
            var busObj = BusFactory.Build(world, bus);
            var car = busObj.GetComponent<CarController>()!;
            var input = host.Input();
            // Drive a wide circle on the open ground beside the blocks.
            input.SetAction(InputBindings.Steer, 0.25f);
            host.StepSeconds(2);
            int frames = (int)(simulated / GameTime.FixedStep);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                float err = 40f - car.ForwardSpeedKmh;
                input.SetAction(InputBindings.Throttle, Math.Clamp(err * 0.3f, 0f, 1f));
                host.Frame();
            }
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double ratio = simulated / sw.Elapsed.TotalSeconds;
            if (pass < 0) continue;
            worst = Math.Min(worst, ratio);
            output.WriteLine($"  bus {bus} {BusCatalog.Get(bus).DisplayName,-17} {ratio,7:F0}x real time  " +
                             $"{sw.Elapsed.TotalMilliseconds / frames * 1000,6:F0} us/step  {bytes / (double)frames,6:F0} B/frame");
        }
        output.WriteLine($"bus_realtime_factor_min: {worst:F0}");
        return 0;
    }
}
