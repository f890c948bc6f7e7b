using System.Diagnostics;
using System.Numerics;
using NextStop.Game;

namespace NextStop.Bench;

/// <summary>
/// The town's traffic on its own: milliseconds and bytes per physics step for 100, 1,000 and 5,000 moving
/// vehicles with the lights, a bus to brake for and a viewer to bring far cars nearer. One town holds about a
/// thousand before its streets are full, so 5,000 run as five towns side by side (the work grows with the count).
/// </summary>
internal sealed class TrafficBenchmark : IBenchmark
{
    public string Name => "traffic";

    public string Description => "the traffic's step: ms and bytes per step for 100, 1,000 and 5,000 vehicles";

    private const int PerTown = 1000;
    private const int Warm = 500;
    private const int Steps = 1500;

    public int Run(TextWriter output, string[] args)
    {
        foreach (int count in (ReadOnlySpan<int>)[100, 1000, 5000])
        {
            int towns = (count + PerTown - 1) / PerTown;
            var sims = new Traffic[towns];
            int placed = 0;
            for (int t = 0; t < towns; t++)
            {
                var lights = new JunctionLights(LaneGraph.Town, t);
                sims[t] = new Traffic(LaneGraph.Town, lights, 17 + t);
                sims[t].Populate(count / towns, 0);
                placed += sims[t].Count;
            }
            var plan = Levels.All[15];
            var bus = plan.LanePoint(0, 0.5f);
            for (int i = 0; i < Warm; i++) StepAll(sims, bus, plan.Direction(0));
            var times = new double[Steps];
            long before = GC.GetAllocatedBytesForCurrentThread();
            var total = Stopwatch.StartNew();
            for (int i = 0; i < Steps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                StepAll(sims, bus, plan.Direction(0));
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            total.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            Figures.Line(output, $"traffic_ms_per_step_{count}", total.Elapsed.TotalMilliseconds / Steps, "F3");
            output.WriteLine($"  {placed} placed in {towns} town(s); median {times[Steps / 2]:F3} ms, p99 {times[(int)(Steps * 0.99)]:F3} ms; "
                             + $"{bytes / (double)Steps:F1} B a step; {Sum(sims, s => s.Respawns)} taken away stuck, {Sum(sims, s => s.Reroutes)} re-routed, {Sum(sims, s => s.RedLightsRun)} reds run");
            Figures.Line(output, $"traffic_bytes_per_step_{count}", bytes / (double)Steps, "F1");
        }
        return 0;
    }

    private static void StepAll(Traffic[] sims, Vector3 bus, Vector3 heading)
    {
        foreach (var s in sims)
        {
            s.SetObstacle(bus, heading, 12f, 2.5f, 0f);
            s.SetViewer(bus + new Vector3(0, 6, 0));
            s.Lights.Advance(0.02f);
            s.Step(0.02f);
        }
    }

    private static int Sum(Traffic[] sims, Func<Traffic, int> f)
    {
        int n = 0;
        foreach (var s in sims) n += f(s);
        return n;
    }
}
