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
        if (other.SceneObject.Tag != StopSequence.PlayerTag || _running || ByHand) return;
        _running = true;
        TakeBus();
        StartRoutine(load());
    }

    protected override void OnTick()
    {
        if (_done) return;
        var route = GameplayScript_Handler.Of(World)?.CurrentLevelModel?.GetComponent<RouteInfo>();
        HandleByHand(route != null && ReferenceEquals(route.NextStop(), SceneObject));
    }

    private bool _done;

    protected override void DoorsOpened()
    {
        _running = true;
        love?.SetActive(false);
        StartRoutine(BellAfterHold());
    }

    private IEnumerator<Wait> BellAfterHold()
    {
        yield return Wait.ForSeconds(StopSequence.HoldSeconds);
        HudNotice.Of(World)?.Tell(CloseDoorsText, good: true);
    }

    protected override void DoorsClosed()
    {
        _done = true;
        GameplayScript_Handler.Of(World)!.levelFail_CompleteStatusEvent(true);
        SceneObject.SetActive(false);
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
