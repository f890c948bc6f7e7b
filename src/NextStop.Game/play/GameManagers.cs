namespace NextStop.Game;

/// <summary>The sound calls the gameplay scene makes.</summary>
public interface IGameSounds
{
    void playGameplaySounds(float temp);
    void playButtonClickSound();
    void playHornSound();
    void playLevelCompleteSound();
    void playLevelFailedSound();
}

/// <summary>The ad calls the gameplay scene makes; each returns at once.</summary>
public interface IGameAds
{
    void LevelComplete();
    void LevelFail();
    void ShowRewardedVideo();
}

/// <summary>
/// The live persistent managers, when they exist. The sound and ad managers register here when they are
/// created and clear the entry when destroyed; callers in the gameplay scene test for null.
/// </summary>
public static class GameManagers
{
    public static IGameSounds? Sounds { get; set; }

    public static IGameAds? Ads { get; set; }
}
