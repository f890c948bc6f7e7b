namespace NextStop.Game;

/// <summary>
/// Calls into the persistent managers. Each is made only when that manager exists; without one the
/// operation does its other work silently.
/// </summary>
public sealed partial class GameplayScript_Handler
{
    private static void SoundManager_playGameplaySounds(float temp) => GameManagers.Sounds?.playGameplaySounds(temp);

    private static void SoundManager_playButtonClickSound() => GameManagers.Sounds?.playButtonClickSound();

    private static void SoundManager_playHornSound() => GameManagers.Sounds?.playHornSound();

    private static void Ads_LevelComplete() => GameManagers.Ads?.LevelComplete();

    private static void Ads_LevelFail() => GameManagers.Ads?.LevelFail();
}
