namespace NextStop.Game;

/// <summary>The ad calls the gameplay scene makes; each returns at once.</summary>
public interface IGameAds
{
    void LevelComplete();
    void LevelFail();
    void ShowRewardedVideo();
}
