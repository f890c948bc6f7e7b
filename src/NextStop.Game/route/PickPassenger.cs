using NextStop.Engine;

namespace NextStop.Game;

/// <summary>A passenger stop: holds the bus eight seconds while the door opens and passengers board.</summary>
public sealed class PickPassenger : Behaviour
{
    public SceneObject? love;
    public SceneObject[] pickcamera = Array.Empty<SceneObject>();
    public SceneObject[] pickpassenger = Array.Empty<SceneObject>();
    public AnimationPlayer? frontdoor;
    public AnimationPlayer? frontdoor1;
    public AnimationPlayer? frontdoor2;

    /// <summary>Raised when the bus is given back, for the HUD and the autopilot.</summary>
    public event Action<PickPassenger>? Served;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != StopSequence.PlayerTag) return;
        var own = SceneObject.GetComponent<BoxCollider>();
        if (own != null) own.Enabled = false;
        StopSequence.Hold(StopSequence.Bus(World), Transform);
        StopSequence.SetAt(pickcamera, StopSequence.BusIndex(World), true);
        StartRoutine(load());
    }

    private IEnumerator<Wait> load()
    {
        StopSequence.PlayDoor(StopSequence.BusIndex(World), open: true, frontdoor, frontdoor1, frontdoor2);
        StopSequence.SetAt(pickpassenger, StopSequence.BusIndex(World), true);
        yield return Wait.ForSeconds(StopSequence.HoldSeconds);
        StopSequence.PlayDoor(StopSequence.BusIndex(World), open: false, frontdoor, frontdoor1, frontdoor2);
        StopSequence.SetAt(pickcamera, StopSequence.BusIndex(World), false);
        StopSequence.SetAt(pickpassenger, StopSequence.BusIndex(World), false);
        StopSequence.Release(StopSequence.Bus(World));
        love?.SetActive(false);
        Served?.Invoke(this);
    }
}
