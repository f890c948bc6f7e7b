using System.Globalization;

namespace NextStop.Game;

/// <summary>
/// Every display of a time in the game rounds it here, one way: to the nearest whole second, halves up, never
/// below zero. So the countdown's last reading, the complete dialog and the level cards always agree.
/// </summary>
public static class TimeText
{
    /// <summary>Whole seconds of a time, as every display shows it.</summary>
    public static long WholeSeconds(float seconds)
    {
        // A long last frame can take the time just below zero; the display stops at 0.
        if (!(seconds > 0f)) return 0;
        // Round the whole time: rounding the seconds alone would write 119.5 s as "1:60".
        return (long)Math.Min(Math.Floor(seconds + 0.5), int.MaxValue);
    }

    /// <summary>m:ss, as the dialogs and the level cards write a time ("1:21").</summary>
    public static string Clock(float seconds)
    {
        long s = WholeSeconds(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
