namespace NextStop.Game;

/// <summary>How busy the town is: the setting in Settings, Game, and the <c>--traffic</c> option.</summary>
public enum TrafficDensity
{
    Off,
    Light,
    Normal,
    Busy,
}

/// <summary>What each density puts in the town.</summary>
public static class TrafficDensityInfo
{
    public static IReadOnlyList<string> Names { get; } = ["Off", "Light", "Normal", "Busy"];

    public static int Moving(TrafficDensity d) => d switch
    {
        TrafficDensity.Light => 20,
        TrafficDensity.Normal => 40,
        TrafficDensity.Busy => 80,
        _ => 0,
    };

    public static int Parked(TrafficDensity d) => Moving(d) / 2;

    /// <summary>Walkers on the pavements for a density.</summary>
    public static int Pedestrians(TrafficDensity d) => Moving(d) * 2;

    /// <summary>Reads a name as the command line gives it (any case); false for anything else.</summary>
    public static bool TryParse(string? text, out TrafficDensity density)
    {
        for (int i = 0; i < Names.Count; i++)
            if (string.Equals(text, Names[i], StringComparison.OrdinalIgnoreCase))
            {
                density = (TrafficDensity)i;
                return true;
            }
        density = TrafficDensity.Normal;
        return false;
    }
}
