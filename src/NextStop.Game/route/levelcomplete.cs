using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The final stop: the passenger-stop sequence, then the level is reported complete.</summary>
public sealed class levelcomplete : Behaviour
{
    public SceneObject? love;
    public SceneObject[] pickcamera = Array.Empty<SceneObject>();
    public SceneObject[] pickpassenger = Array.Empty<SceneObject>();
    public AnimationPlayer? frontdoor;
    public AnimationPlayer? frontdoor1;
    public AnimationPlayer? frontdoor2;

    // One sequence per level: the bus is frozen from the first entry, so a second entry (another
    // collider of the bus) must not start a second completion.
    private bool _running;

    public bool IsRunning => _running;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != StopSequence.PlayerTag || _running) return;
        _running = true;
        StopSequence.Hold(StopSequence.Bus(World), Transform);
        StopSequence.SetAt(pickcamera, StopSequence.BusIndex(World), true);
        StartRoutine(load());
    }

    private IEnumerator<Wait> load()
    {
        love?.SetActive(false);
        StopSequence.PlayDoor(StopSequence.BusIndex(World), open: true, frontdoor, frontdoor1, frontdoor2);
        StopSequence.SetAt(pickpassenger, StopSequence.BusIndex(World), true);
        yield return Wait.ForSeconds(StopSequence.HoldSeconds);
        StopSequence.PlayDoor(StopSequence.BusIndex(World), open: false, frontdoor, frontdoor1, frontdoor2);
        StopSequence.SetAt(pickcamera, StopSequence.BusIndex(World), false);
        StopSequence.SetAt(pickpassenger, StopSequence.BusIndex(World), false);
        StopSequence.Release(StopSequence.Bus(World));
        GameplayScript_Handler.gsh!.levelFail_CompleteStatusEvent(true);
        SceneObject.SetActive(false);
    }
}
