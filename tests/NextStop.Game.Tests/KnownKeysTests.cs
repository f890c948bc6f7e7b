/*
 * Checks which preference keys the game recognises as its own. One theory tries single names
 * against PrefKeys.IsKnown; the other test loads a level, changes settings and records, and passes
 * the keys then found in the two memory stores to the matching check.
 */
namespace NextStop.Game.Tests;

/// <summary>The keys a store too large to write back keeps: every one the game writes, none it never reads.</summary>
public sealed class KnownKeysTests
{
    /// <summary>
    /// A bus key needs a number after its name, so an empty or lettered suffix fails, and the
    /// lower-case row shows that case counts.
    /// </summary>
    [Theory]
    [InlineData("TotalCoinsEarned", true)]
    [InlineData("UnlockedPlayer0", true)]
    [InlineData("UnlockedPlayer10", true)]
    [InlineData("UnlockedPlayer", false)]
    [InlineData("UnlockedPlayerX", false)]
    [InlineData("totalcoinsearned", false)]
    [InlineData("Vol", true)]
    [InlineData("RemoveAD", true)]
    public void Save_keys(string key, bool known) => Assert.Equal(known, PrefKeys.IsKnown(key));

    [Fact]
    public void Every_key_a_played_level_and_the_settings_write_is_known()
    {
        using var f = new LevelFixture(level: 2, unlocked: 2, wallet: true);
        f.Load();
        var settings = GameSettings.Of(f.World);
        settings.SetMusicVolume(0.5f);
        settings.SetPauseOnFocusLoss(false);
        settings.SaveBindings();
        settings.RememberQuality();
        settings.RememberInputMode();
        var records = LevelRecords.Of(f.World);
        records.RecordCompletion(2, 30f);
        records.RecordStars(2, 2);
        var store = Assert.IsAssignableFrom<NextStop.Engine.MemoryPreferenceStore>(settings.Store);
        Assert.All(store.IntValues.Keys.Concat(store.FloatValues.Keys), k => Assert.True(GameSettings.IsKnownKey(k), k));
        var prefs = Assert.IsAssignableFrom<NextStop.Engine.MemoryPreferenceStore>(f.World.Prefs);
        // Assert.All passes on an empty sequence, so this first proves that integers were written.
        Assert.NotEmpty(prefs.IntValues);
        Assert.All(prefs.IntValues.Keys.Concat(prefs.FloatValues.Keys), k => Assert.True(PrefKeys.IsKnown(k), k));
    }
}
