using System.Diagnostics;
using System.Globalization;
using NextStop.Engine;
using NextStop.Game;

// A long soak: a random player (keys, clicks on visible buttons, taps, driving) through every scene, every level
// and every bus, headless with 1/60 s frames. Prints its figures every 100,000 frames and at the end; exit code 0
// only with no exception, no error line in the log and a live heap that did not grow after the warm-up.
//
//   dotnet run -c Release --project tools/NextStop.Soak -- [frames=1000000] [seed=1]

long frames = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
using var log = new Log(null);
using var host = new HeadlessHost(log: log);
GameScenes.RegisterAll(host.World);
var monkey = new SoakMonkey(host, seed) { WarmUpFrames = Math.Min(100_000, frames / 5) };
host.World.Scenes.LoadScene(GameScenes.First.BuildIndex);
var clock = Stopwatch.StartNew();
const long Chunk = 100_000;
for (long done = 0; done < frames; done += Chunk)
{
    monkey.Run(Math.Min(Chunk, frames - done));
    Console.WriteLine($"{monkey.Frames} frames, {clock.Elapsed.TotalSeconds:F0} s: {monkey.Exceptions} exceptions, {monkey.ErrorLines} error lines, " +
                      $"{monkey.SceneLoads} scene loads, live heap {monkey.LastHeap / 1e6:F1} MB");
}
Console.WriteLine(monkey.Report());
foreach (var e in host.World.Errors.Take(5)) Console.WriteLine($"  {e.GetType().Name}: {e.Message}");
bool ok = monkey.Exceptions == 0 && monkey.ErrorLines == 0 && monkey.HeapGrowth < 8_000_000;
Console.WriteLine(ok ? "soak: passed" : "soak: FAILED");
return ok ? 0 : 1;
