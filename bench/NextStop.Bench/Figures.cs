using System.Globalization;

namespace NextStop.Bench;

/// <summary>Prints figures as "name: value" lines, invariant culture, one a line.</summary>
internal static class Figures
{
    public static void Line(TextWriter o, string name, double value, string format = "F2") =>
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value.ToString(format, CultureInfo.InvariantCulture)}"));

    public static void Line(TextWriter o, string name, long value) => o.WriteLine($"{name}: {value}");

    /// <summary>The value at or below which the fraction p of the values lie (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public static double Median(IReadOnlyList<double> values) => Percentile(values, 0.5);

    public static double Max(IReadOnlyList<double> values) => values.Count == 0 ? 0 : values.Max();
}
