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

/// <summary>What the countdown's offer follows of the rewarded video (the ad manager provides it).</summary>
public interface IRewardedVideos
{
    /// <summary>A rewarded video is loaded and would show now.</summary>
    bool RewardedVideoReady { get; }

    /// <summary>A rewarded video came on screen.</summary>
    event Action? RewardedVideoOpened;

    /// <summary>A rewarded video was watched to the end.</summary>
    event Action<NextStop.Engine.Reward>? RewardEarned;

    /// <summary>A rewarded video went off screen, watched or not.</summary>
    event Action? RewardedVideoClosed;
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
