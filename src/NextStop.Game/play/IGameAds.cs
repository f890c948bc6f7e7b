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
