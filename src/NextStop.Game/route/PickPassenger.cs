using NextStop.Engine;

namespace NextStop.Game;

/// <summary>A passenger stop: holds the bus eight seconds while the door opens and passengers board.</summary>
public sealed class PickPassenger : StopBehaviour
{
    /// <summary>Raised when the bus is given back, for the HUD and the autopilot.</summary>
    public event Action<PickPassenger>? Served;

    /// <summary>While the bus is held here: the scaled clock at which it is given back; otherwise NaN.</summary>
    public double BoardingEndsAt { get; private set; } = double.NaN;

    protected override void OnTriggerEnter(Collider other)
    {
        // By hand the stop does not catch the bus: the driver stops in the bay and opens the doors.
        if (other.SceneObject.Tag != StopSequence.PlayerTag || ByHand) return;
        var own = SceneObject.GetComponent<BoxCollider>();
        if (own != null) own.Enabled = false;
        TakeBus();
        BoardingEndsAt = World.Time.Clock + StopSequence.HoldSeconds;
        StartRoutine(load());
    }

    protected override void OnTick()
    {
        var own = SceneObject.GetComponent<BoxCollider>();
        if (own == null || !own.Enabled) return;
        var route = GameplayScript_Handler.Of(World)?.CurrentLevelModel?.GetComponent<RouteInfo>();
        HandleByHand(route != null && ReferenceEquals(route.NextStop(), SceneObject));
    }

    protected override void DoorsOpened()
    {
        BoardingEndsAt = OpenedAt + StopSequence.HoldSeconds;
        StartRoutine(BellAfterHold());
    }

    private IEnumerator<Wait> BellAfterHold()
    {
        yield return Wait.ForSeconds(StopSequence.HoldSeconds);
        RingBell();
        HudNotice.Of(World)?.Tell(CloseDoorsText, good: true);
    }

    protected override void DoorsClosed()
    {
        var own = SceneObject.GetComponent<BoxCollider>();
        if (own != null) own.Enabled = false;
        BoardingEndsAt = double.NaN;
        love?.SetActive(false);
        Served?.Invoke(this);
    }

    private IEnumerator<Wait> load()
    {
        OpenDoor();
        yield return Wait.ForSeconds(StopSequence.HoldSeconds);
        RingBell();
        GiveBack();
        BoardingEndsAt = double.NaN;
        love?.SetActive(false);
        Served?.Invoke(this);
    }
}
