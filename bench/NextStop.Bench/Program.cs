using System.Globalization;

namespace NextStop.Bench;

/// <summary>Benchmark runner: `NextStop.Bench [name]`; without a name every benchmark runs.</summary>
internal static class Program
{
    private static readonly IBenchmark[] All =
    {
        new PhysicsBenchmark(),
        new BusBenchmark(),
    };

    private static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var output = Console.Out;
        if (args.Length > 0 && args[0] is "-h" or "--help" or "list")
        {
            output.WriteLine("usage: NextStop.Bench [benchmark]   (no name runs all)");
            foreach (var b in All) output.WriteLine($"  {b.Name,-10} {b.Description}");
            return 0;
        }
        string? wanted = args.Length > 0 ? args[0] : null;
        int ran = 0;
        foreach (var b in All)
        {
            if (wanted != null && !string.Equals(b.Name, wanted, StringComparison.OrdinalIgnoreCase)) continue;
            output.WriteLine($"# {b.Name}: {b.Description}");
            b.Run(output);
            ran++;
        }
        if (ran == 0)
        {
            Console.Error.WriteLine($"No benchmark named '{wanted}'. Known: {string.Join(", ", Array.ConvertAll(All, b => b.Name))}.");
            return 2;
        }
        return 0;
    }
}
