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
        if (other.SceneObject.Tag != StopSequence.PlayerTag) return;
        var own = SceneObject.GetComponent<BoxCollider>();
        if (own != null) own.Enabled = false;
        TakeBus();
        BoardingEndsAt = World.Time.Clock + StopSequence.HoldSeconds;
        StartRoutine(load());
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
