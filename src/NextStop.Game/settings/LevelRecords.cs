using System.Globalization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>What the player has achieved on one level; null times mean never completed.</summary>
public readonly record struct LevelRecord(float? BestTimeLeft, float? LastTimeLeft, int Stars)
{
    public bool Completed => BestTimeLeft != null || Stars > 0;
}

/// <summary>
/// The player's results per level, kept in the settings store beside the other settings (never under a preference
/// key): the time left on the last completion, the most time ever left, and the best star rating (1 to 3, the
/// one <see cref="BestRatings"/> keeps). The level's end writes them, the level selection shows them. A damaged
/// value reads as no result.
/// </summary>
public sealed class LevelRecords
{
    public const int MaxStars = DriveRating.MaxStars;

    // A countdown never holds more than this; anything above is a damaged or edited file.
    private const float MaxSeconds = 24 * 3600f;

    private readonly IPreferenceStore _store;

    public LevelRecords(IPreferenceStore store) => _store = store;

    /// <summary>The records of a world, in its settings store.</summary>
    public static LevelRecords Of(World world) => new(GameSettings.Of(world).Store);

    public static string BestTimeLeftKey(int level) => Key(level, "bestTimeLeft");

    public static string LastTimeLeftKey(int level) => Key(level, "lastTimeLeft");

    /// <summary>The best rating, under the key the level's rating writes it.</summary>
    public static string StarsKey(int level) => BestRatings.Key(level);

    private static string Key(int level, string what) => "levels." + level.ToString(CultureInfo.InvariantCulture) + "." + what;

    public LevelRecord Get(int level) => new(ReadSeconds(BestTimeLeftKey(level)), ReadSeconds(LastTimeLeftKey(level)), ReadStars(level));

    /// <summary>A completion with this much time left on the countdown.</summary>
    public void RecordCompletion(int level, float timeLeft)
    {
        if (level < 0 || !float.IsFinite(timeLeft)) return;
        timeLeft = Math.Clamp(timeLeft, 0f, MaxSeconds);
        _store.SetFloat(LastTimeLeftKey(level), timeLeft);
        var best = ReadSeconds(BestTimeLeftKey(level));
        if (best == null || timeLeft > best) _store.SetFloat(BestTimeLeftKey(level), timeLeft);
    }

    /// <summary>A completion rated with this many stars; the best rating is kept.</summary>
    public void RecordStars(int level, int stars)
    {
        if (level < 0 || stars < 1) return;
        stars = Math.Min(stars, MaxStars);
        if (stars > ReadStars(level)) _store.SetInt(StarsKey(level), stars);
    }

    private float? ReadSeconds(string key)
    {
        if (!_store.HasKey(key)) return null;
        float v = _store.GetFloat(key, -1f);
        return float.IsFinite(v) && v is >= 0f and <= MaxSeconds ? v : null;
    }

    private int ReadStars(int level)
    {
        string key = StarsKey(level);
        if (!_store.HasKey(key)) return 0;
        int v = _store.GetInt(key, 0);
        return v is >= 0 and <= MaxStars ? v : 0;
    }
}
