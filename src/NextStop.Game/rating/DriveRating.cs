using System.Globalization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>What a completed drive is judged on.</summary>
public readonly record struct DriveFacts(float TimeLeft, float TimeLimit, bool NeededExtraTime, int Hits, int Shakes, bool SignalledEveryTurn = false, int RedLights = 0);

/// <summary>One line of a rating's explanation; <see cref="Good"/> lines are praise, the others cost a star.</summary>
public readonly record struct RatingReason(bool Good, string Text);

/// <summary>
/// One to three stars for a completed level. Three for a clean drive; a star goes for arriving late (under a
/// sixth of the time left, or only after extra time), one for one or two hits over 10 km/h and two for more,
/// one for shaking the passengers once ("Passengers shaken!": harsh braking, fast cornering, a kerb, rolling into
/// a bay too fast; see <see cref="DrivingRecord"/>) and two for more. Never fewer than one. Signalling every turn
/// earns a line of praise, never a star: indicating is never required.
/// </summary>
public sealed record DriveRating(int Stars, IReadOnlyList<RatingReason> Reasons)
{
    public const int MaxStars = 3;

    public const string SignalledText = "Signalled every turn";

    /// <summary>Arriving with less than this share of the time limit left is late.</summary>
    public const float LateShare = 1f / 6f;

    public static DriveRating Rate(in DriveFacts f)
    {
        int stars = MaxStars;
        var reasons = new List<RatingReason>(3);
        string left = TimeText.Clock(f.TimeLeft);
        if (f.NeededExtraTime)
        {
            stars--;
            reasons.Add(new(false, "Needed extra time"));
        }
        else if (f.TimeLimit > 0f && f.TimeLeft < f.TimeLimit * LateShare)
        {
            stars--;
            reasons.Add(new(false, $"Late: only {left} left"));
        }
        else reasons.Add(new(true, $"On time: {left} left"));

        int hits = Math.Max(0, f.Hits);
        if (hits == 0) reasons.Add(new(true, "No hits"));
        else
        {
            stars -= hits <= 2 ? 1 : 2;
            reasons.Add(new(false, hits == 1 ? "1 hit" : $"{hits.ToString(CultureInfo.InvariantCulture)} hits"));
        }

        // A red light run costs a star as a hit does (two for three or more); a drive without one says nothing.
        int reds = Math.Max(0, f.RedLights);
        if (reds > 0)
        {
            stars -= reds <= 2 ? 1 : 2;
            reasons.Add(new(false, reds == 1 ? "Ran a red light" : $"Ran {reds.ToString(CultureInfo.InvariantCulture)} red lights"));
        }

        int shaken = Math.Max(0, f.Shakes);
        if (shaken == 0) reasons.Add(new(true, "Smooth ride"));
        else
        {
            stars -= shaken == 1 ? 1 : 2;
            reasons.Add(new(false, shaken == 1 ? HudNotice.Shaken : $"{HudNotice.Shaken} ({shaken.ToString(CultureInfo.InvariantCulture)} times)"));
        }
        if (f.SignalledEveryTurn) reasons.Add(new(true, SignalledText));
        return new DriveRating(Math.Clamp(stars, 1, MaxStars), reasons);
    }

}

/// <summary>
/// The best rating reached on each level, kept in the settings file with the level's other records (see
/// <see cref="LevelRecords"/>, which the level selection reads).
/// </summary>
public static class BestRatings
{
    public static string Key(int level) => $"rating.best.{level.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Stars 0 (never rated) to 3; a stored value out of range reads as 0.</summary>
    public static int Get(World world, int level) => LevelRecords.Of(world).Get(level).Stars;

    /// <summary>Keeps the rating if it beats the best so far; true when it did.</summary>
    public static bool Record(World world, int level, int stars)
    {
        int before = Get(world, level);
        LevelRecords.Of(world).RecordStars(level, stars);
        return Get(world, level) > before;
    }
}
