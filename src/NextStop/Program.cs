using System.Diagnostics;
using NextStop.Engine;
using NextStop.Engine.Raylib;

// The desktop loop; its options arrive with the command line.
using var log = new Log(Console.Error);
var world = default(World);
using var backend = new RaylibBackend();
if (!backend.Open(1280, 720, "Next Stop", hidden: false, out var error))
{
    Console.Error.WriteLine(error);
    return 1;
}
world = new World(backend, new MemoryPreferenceStore(), log);
backend.Attach(world);
var clock = Stopwatch.StartNew();
double last = 0;
while (!Raylib_cs.Raylib.WindowShouldClose() && !world.App.QuitRequested)
{
    double now = clock.Elapsed.TotalSeconds;
    world.Frame((float)Math.Min(now - last, 0.1));
    last = now;
}
world.Shutdown();
return 0;
