using NextStop.Engine;

namespace NextStop.Game.Tests;

internal static class HostLevels
{
    /// <summary>Loads the gameplay scene on level <paramref name="level"/> as a restart does, and returns its controller.</summary>
    public static GameplayScript_Handler LoadLevel(this HeadlessHost host, int level)
    {
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, level);
        GameScenes.RegisterAll(host.World);
        var op = host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        host.StepUntil(() => op.IsDone, 120, "the gameplay scene to load");
        host.Frame();
        return GameplayScript_Handler.Of(host.World)!;
    }
}
