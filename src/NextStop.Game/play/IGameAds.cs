namespace NextStop.Game;

/// <summary>The ad calls the scenes make; each returns at once.</summary>
public interface IGameAds
{
    void LevelComplete();
    void LevelFail();
    void ShowRewardedVideo();

    /// <summary>The level start's interstitial (the menu does not wait for it to close).</summary>
    void ShowInterstitial();

    /// <summary>The splash's banner, left up for the run.</summary>
    void ShowTopCentertBanner();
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
