using System.Diagnostics;
using System.Numerics;
using NextStop.Engine;
using NextStop.Game;

// How fast one catalogue bus simulates among a town's worth of static colliders, headless, one physics step
// per frame. Prints simulated seconds per wall-clock second and the steady-state allocation per frame.
//   dotnet run -c Release --project bench/NextStop.Bench -- [static boxes] [simulated seconds]
int boxes = args.Length > 0 && int.TryParse(args[0], out int n) && n >= 0 ? n : 2000;
double seconds = args.Length > 1 && double.TryParse(args[1], out double s) && s > 0 ? s : 120;

Console.WriteLine($"{boxes} static boxes, {seconds:F0} s simulated per bus, one physics step per frame");
int[] order = args.Length > 2 ? Array.ConvertAll(args[2].Split(','), int.Parse) : [0, 1, 2, 3, 4];
// A first round over every bus lets the JIT settle (tiering takes a few hundred thousand calls); it is not reported.
for (int pass = -BusCatalog.Count; pass < order.Length; pass++)
{
    int bus = pass < 0 ? pass + BusCatalog.Count : Math.Clamp(order[pass], 0, BusCatalog.Count - 1);
    double simulated = pass < 0 ? 40 : seconds;
    using var host = new HeadlessHost(frameDuration: GameTime.FixedStep);
    var world = host.World;
    var ground = new SceneObject(world, "Ground");
    var gc = ground.AddComponent<BoxCollider>();
    gc.Size = new Vector3(3000f, 1f, 3000f);
    gc.Center = new Vector3(0f, -0.5f, 0f);
    // A grid of blocks either side of the bus's loop, as a town's buildings, kerbs and posts would be.
    int side = (int)MathF.Ceiling(MathF.Sqrt(Math.Max(boxes, 1)));
    for (int i = 0; i < boxes; i++)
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
    Console.WriteLine($"  bus {bus} {BusCatalog.Get(bus).DisplayName,-17} {ratio,7:F0}x real time  " +
                      $"{sw.Elapsed.TotalMilliseconds / frames * 1000,6:F0} us/step  {bytes / (double)frames,6:F0} B/frame  " +
                      $"ended at {car.SpeedKmh:F0} km/h, {world.Physics.StaticBodyCount} static bodies");
}
return 0;
