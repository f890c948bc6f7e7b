using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The preference keys, spelled exactly as stored.</summary>
public static class PrefKeys
{
    public const string SelectedLevel = "SelectedLevel";
    public const string TotalLevelsUnlocked = "TotalLevelsUnlocked";
    public const string ComingFromGP = "ComingFromGP";
    public const string CurrentSelectedPlayer = "currentSelectedPlayer";
    public const string UnlockedPlayerPrefix = "UnlockedPlayer";
    public const string TotalCoinsEarned = "TotalCoinsEarned";
    public const string FirstTimeComing = "FirstTimeComing_1";
    public const string RemoveAds = "RemoveAds";
    public const string RemoveAD = "RemoveAD";
    public const string SfxVolume = "SFXVol";
    public const string Volume = "Vol";

    /// <summary>"UnlockedPlayer" followed by the bus index in plain decimal.</summary>
    public static string UnlockedPlayer(int busIndex) =>
        UnlockedPlayerPrefix + busIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True for the keys the game reads and writes; a save too large to write back keeps only these.</summary>
    public static bool IsKnown(string key) => key switch
    {
        SelectedLevel or TotalLevelsUnlocked or ComingFromGP or CurrentSelectedPlayer or TotalCoinsEarned or FirstTimeComing
            or RemoveAds or RemoveAD or SfxVolume or Volume => true,
        _ => key.StartsWith(UnlockedPlayerPrefix, StringComparison.Ordinal) && key.Length > UnlockedPlayerPrefix.Length
             && key.AsSpan(UnlockedPlayerPrefix.Length).IndexOfAnyExceptInRange('0', '9') < 0,
    };

    /// <summary>
    /// Reads "Vol" or "SFXVol": a volume from 0 to 1. Anything else (NaN, infinite, out of range, from an edited
    /// file) reads as the default 1 and is said once, as the music volume is.
    /// </summary>
    public static float ReadVolume(World world, string key)
    {
        float v = world.Prefs.GetFloat(key, 1f);
        if (float.IsFinite(v) && v is >= 0f and <= 1f) return v;
        world.Log.Once($"volume:{key}:{v}", $"Stored \"{key}\" {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a volume from 0 to 1; using 1.");
        return 1f;
    }

    /// <summary>
    /// Reads an index key and keeps it inside 0..count-1: an edited or damaged file must not crash a level.
    /// The value stored is left as it is; the clamp is reported once per key and value.
    /// </summary>
    public static int ReadIndex(World world, string key, int count)
    {
        int v = world.Prefs.GetInt(key, 0);
        if (count <= 0) return 0;
        if (v >= 0 && v < count) return v;
        int clamped = Math.Clamp(v, 0, count - 1);
        world.Log.Once($"clamp:{key}:{v}", $"Stored \"{key}\" {v} is out of range 0..{count - 1}; using {clamped}.");
        return clamped;
    }
}
