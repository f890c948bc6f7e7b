/*
 * Runs the benchmark cases in the order of one fixed array and turns their results into the
 * process's exit code. Main sets up the process first, then either prints the list of cases or
 * makes a single pass over the array, handing each chosen case the output and the arguments after
 * its name. A case that needs a display runs only when it is named.
 */
using System.Globalization;

namespace NextStop.Bench;

/// <summary>Benchmark runner: `NextStop.Bench [case] [case arguments]`; without a case every headless case runs.</summary>
internal static class Program
{
    private static readonly IBenchmark[] All =
    [
        new PhysicsBenchmark(),
        new BusBenchmark(),
        new TownBenchmark(),
        new SimBenchmark(),
        new AllocBenchmark(),
        .. RenderBenchmark.Cases(),
        new StartupBenchmark(),
        new SessionBenchmark(),
        new MemoryBenchmark(),
        new RestartBenchmark(),
        new WeatherBenchmark(),
        new PeopleBenchmark(),
        new TrafficBenchmark(),
        new MirrorBenchmark(),
    ];

    /// <summary>
    /// The exit code is the highest any case returned, so results of 0, 1, 0 give 1 and a later
    /// success can't hide a failure. A name that matches no case gives 2.
    /// </summary>
    private static int Main(string[] args)
    {
        // As the game does: the memory figures are the game's.
        NextStop.Engine.Raylib.NativeHeap.LimitArenas();
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var output = Console.Out;
        if (args.Length > 0 && args[0] is "-h" or "--help" or "list")
        {
            output.WriteLine("usage: NextStop.Bench [case] [arguments]   (no case runs every case that needs no display)");
            foreach (var b in All) output.WriteLine($"  {b.Name,-8} {(b.NeedsDisplay ? "(display) " : "")}{b.Description}");
            return 0;
        }
        string? wanted = args.Length > 0 ? args[0] : null;
        var rest = args.Length > 1 ? args[1..] : [];
        int ran = 0, code = 0;
        foreach (var b in All)
        {
            // Without a name this skips the display cases; with one it skips every other name,
            // ignoring case.
            if (wanted == null ? b.NeedsDisplay : !string.Equals(b.Name, wanted, StringComparison.OrdinalIgnoreCase)) continue;
            output.WriteLine($"# {b.Name}: {b.Description}");
            code = Math.Max(code, b.Run(output, rest));
            ran++;
        }
        if (ran == 0)
        {
            Console.Error.WriteLine($"No benchmark named '{wanted}'. Known: {string.Join(", ", Array.ConvertAll(All, b => b.Name))}.");
            return 2;
        }
        return code;
    }
}
