using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Calls into the lasting managers of this world. Each is made only when that manager exists; without one the
/// operation does its other work silently.
/// </summary>
public sealed partial class GameplayScript_Handler
{
    private GameSession Session => GameSession.Of(World);

    private void SoundManager_playGameplaySounds(float temp) => Live(Session.Sounds)?.playGameplaySounds(temp);

    private void SoundManager_playButtonClickSound() => Live(Session.Sounds)?.playButtonClickSound();

    private void SoundManager_playHornSound() => Live(Session.Sounds)?.playHornSound();

    private void Ads_LevelComplete() => Session.Ads?.LevelComplete();

    private void Ads_LevelFail() => Session.Ads?.LevelFail();

    private static T? Live<T>(T? c) where T : Component => Alive(c) ? c : null;

    /// <summary>The controller of this world's gameplay scene, if one is loaded.</summary>
    public static GameplayScript_Handler? Of(World world)
    {
        var c = GameSession.Of(world).Controller;
        return Alive(c) ? c : null;
    }

    /// <summary>The bus object the player drives (null before the scene has its buses).</summary>
    public SceneObject? SelectedBusObject => bus.Length == 0 ? null : bus[PrefKeys.ReadIndex(World, PrefKeys.CurrentSelectedPlayer, bus.Length)];
}
