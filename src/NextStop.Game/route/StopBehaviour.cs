using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// What a passenger stop and the final stop share: their six scene fields and the eight-second hold of the
/// bus with its door clips, stop camera and boarding passengers.
/// </summary>
public abstract class StopBehaviour : Behaviour
{
    public SceneObject? love;
    public SceneObject[] pickcamera = Array.Empty<SceneObject>();
    public SceneObject[] pickpassenger = Array.Empty<SceneObject>();
    public AnimationPlayer? frontdoor;
    public AnimationPlayer? frontdoor1;
    public AnimationPlayer? frontdoor2;

    /// <summary>Turns and freezes the bus, shows the stop camera; the speed it came in at is noted first.</summary>
    protected void TakeBus()
    {
        var bus = StopSequence.Bus(World);
        var car = bus.GetComponent<CarController>();
        if (car != null) bus.GetComponent<DrivingRecord>()?.RecordStopEntry(car.SpeedKmh);
        StopSequence.Hold(bus, Transform);
        StopSequence.SetAt(pickcamera, StopSequence.BusIndex(World), true);
    }

    /// <summary>The door opens and the passengers come.</summary>
    protected void OpenDoor()
    {
        StopSequence.PlayDoor(StopSequence.BusIndex(World), open: true, frontdoor, frontdoor1, frontdoor2, OwnDoor());
        StopSequence.SetAt(pickpassenger, StopSequence.BusIndex(World), true);
    }

    private AnimationPlayer? OwnDoor() => StopSequence.Bus(World).GetComponentInChildren<AnimationPlayer>();

    /// <summary>The bell: everyone who was to board is aboard.</summary>
    protected void RingBell() => StopSequence.Bus(World).GetComponent<BusAudio>()?.RingBell();

    /// <summary>The door closes, camera and passengers go, and the bus is given back.</summary>
    protected void GiveBack()
    {
        StopSequence.PlayDoor(StopSequence.BusIndex(World), open: false, frontdoor, frontdoor1, frontdoor2, OwnDoor());
        StopSequence.SetAt(pickcamera, StopSequence.BusIndex(World), false);
        StopSequence.SetAt(pickpassenger, StopSequence.BusIndex(World), false);
        StopSequence.Release(StopSequence.Bus(World));
    }
}
