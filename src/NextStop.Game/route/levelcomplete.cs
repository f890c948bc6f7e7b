using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The final stop: the passenger-stop sequence, then the level is reported complete.</summary>
public sealed class levelcomplete : StopBehaviour
{
    // One sequence per level: the bus is frozen from the first entry, so a second entry (another
    // collider of the bus) must not start a second completion.
    private bool _running;

    public bool IsRunning => _running;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != StopSequence.PlayerTag || _running) return;
        _running = true;
        TakeBus();
        StartRoutine(load());
    }

    private IEnumerator<Wait> load()
    {
        // The door first: its boarding takes the people waiting in the bay before the bay goes.
        OpenDoor();
        love?.SetActive(false);
        yield return Wait.ForSeconds(StopSequence.HoldSeconds);
        GiveBack();
        GameplayScript_Handler.Of(World)!.levelFail_CompleteStatusEvent(true);
        SceneObject.SetActive(false);
    }
}
