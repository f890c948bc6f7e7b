using NextStop.Engine;

namespace NextStop.Game;

/// <summary>One level: its objective, time limit, start point, and the timing of its cut scene.</summary>
public sealed class LevelModel_Handler : Behaviour
{
    public string primaryObjective = "";
    public bool containsCutScene;
    public bool skipCutScene;
    public float cutSceneDuration;
    public SceneEvent onCutSceneEndEvent = new();
    public float timeAloted = 120f;
    public TimerScript timerScript = null!;
    public SceneObject startpoint = null!;

    /// <summary>Sets up the countdown and places the chosen bus, before the level's first frame tick.</summary>
    protected override void OnStart()
    {
        var gsh = GameplayScript_Handler.Of(World)!;
        timerScript.time = timeAloted;
        timerScript.timerText = gsh.timerText;
        // A HUD shown before Drive (at the end of a cut scene) reads the level's time, not "00:00".
        timerScript.ShowTime();
        SelectedBus(gsh).Transform.Position = startpoint.Transform.Position;
        SelectedBus(gsh).Transform.Rotation = startpoint.Transform.Rotation;
        SelectedBus(gsh).SetActive(true);
    }

    private static SceneObject SelectedBus(GameplayScript_Handler gsh) => gsh.SelectedBusObject!;

    /// <summary>Times the cut scene, then opens the level unless it was skipped.</summary>
    public IEnumerator<Wait> cutSceneCalled()
    {
        yield return Wait.ForSeconds(cutSceneDuration);
        if (skipCutScene) yield break;
        var gsh = GameplayScript_Handler.Of(World)!;
        gsh.showButtons();
        gsh.ObjectiveDialoug();
        onCutSceneEndEvent.Invoke();
    }

    /// <summary>Ends the cut scene at once.</summary>
    public void skipCutSceneHandler()
    {
        skipCutScene = true;
        var gsh = GameplayScript_Handler.Of(World)!;
        gsh.showButtons();
        gsh.ObjectiveDialoug();
        onCutSceneEndEvent.Invoke();
    }
}
