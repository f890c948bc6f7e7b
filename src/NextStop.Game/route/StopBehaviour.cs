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

    // ---- Stops by hand ---------------------------------------------------------------------------------------

    public const string ShortText = "Stopped short: pull up to the Stop here line";
    public const string PastText = "Past the bay: the doors stay shut";
    public const string KerbText = "Too far from the kerb: the doors stay shut";
    public const string MovingText = "Stop the bus before opening the doors";
    public const string BoardingText = "Passengers are boarding";
    public const string CloseDoorsText = "Close the doors";

    /// <summary>Where the bus's front must stand, metres along the lane from the "Stop here" line (negative short of it).</summary>
    public const float ShortBy = 3f, PastBy = 1f;

    /// <summary>How far the bus's middle may be from the bay's middle across the lane, metres.</summary>
    public const float KerbBy = 0.9f;

    /// <summary>The bus counts as standing under this speed, km/h.</summary>
    public const float StandingKmh = 1f;

    /// <summary>Stops work by hand this run.</summary>
    protected bool ByHand => GameSettings.Of(World).StopsByHand;

    /// <summary>By hand: the doors are open at this stop.</summary>
    public bool DoorsOpen { get; private set; }

    /// <summary>By hand: the scaled clock at which the doors opened, NaN before.</summary>
    public double OpenedAt { get; private set; } = double.NaN;

    /// <summary>By hand: the hold is over and the doors may close.</summary>
    public bool MayClose => DoorsOpen && World.Time.Clock >= OpenedAt + StopSequence.HoldSeconds - 1e-6;

    private bool _throttleRefused;

    /// <summary>What stands in the way of opening the doors here, or null when the bus stands right in the bay.</summary>
    public string? WhyNotHere(SceneObject bus)
    {
        var car = bus.GetComponent<CarController>();
        var model = bus.GetComponent<BusVisual>()?.Model;
        float half = (model?.Length ?? 12f) * 0.5f;
        var front = Transform.InverseTransformPoint(bus.Transform.TransformPoint(new System.Numerics.Vector3(0f, 0f, half)));
        var middle = Transform.InverseTransformPoint(bus.Transform.Position);
        if (car != null && car.SpeedKmh > StandingKmh) return MovingText;
        if (front.Z < -ShortBy) return ShortText;
        if (front.Z > PastBy) return PastText;
        if (MathF.Abs(middle.X) > KerbBy) return KerbText;
        return null;
    }

    /// <summary>
    /// By hand, each frame while this is the stop to serve: the door key opens the doors when the bus stands in
    /// the bay (or says why not) and, once the hold is over, closes them; while they are open the parking brake
    /// holds the bus and the throttle is refused with a beep.
    /// </summary>
    protected void HandleByHand(bool isNext)
    {
        var gsh = GameplayScript_Handler.Of(World);
        if (gsh == null || gsh.LevelEnded || !ByHand) return;
        var bus = StopSequence.Bus(World);
        var car = bus.GetComponent<CarController>();
        if (car == null) return;
        var input = World.Input;
        bool hands = World.Vehicles.PlayerDrives && car.ControlEnabled;
        if (DoorsOpen)
        {
            car.ParkingBrake = true;
            bool throttle = hands && input.ActionValue(InputBindings.Throttle) > 0.2f;
            if (throttle && !_throttleRefused)
            {
                bus.GetComponent<BusAudio>()?.Beep();
                HudNotice.Of(World)?.Tell(CloseDoorsText);
            }
            _throttleRefused = throttle;
            if (!hands || !input.ActionDown(InputBindings.Doors)) return;
            if (!MayClose)
            {
                HudNotice.Of(World)?.Tell(BoardingText, good: true);
                return;
            }
            CloseByHand(bus, car);
            return;
        }
        if (!isNext || !hands || !input.ActionDown(InputBindings.Doors)) return;
        var d = bus.Transform.Position - Transform.Position;
        if (d.X * d.X + d.Z * d.Z > 30f * 30f) return;
        if (WhyNotHere(bus) is { } why)
        {
            bus.GetComponent<BusAudio>()?.Beep();
            HudNotice.Of(World)?.Tell(why);
            return;
        }
        OpenByHand(bus, car);
    }

    private void OpenByHand(SceneObject bus, CarController car)
    {
        DoorsOpen = true;
        OpenedAt = World.Time.Clock;
        car.ParkingBrake = true;
        bus.GetComponent<DrivingRecord>()?.RecordStopEntry(car.SpeedKmh);
        OpenDoor();
        DoorsOpened();
    }

    private void CloseByHand(SceneObject bus, CarController car)
    {
        DoorsOpen = false;
        StopSequence.PlayDoor(StopSequence.BusIndex(World), open: false, frontdoor, frontdoor1, frontdoor2, OwnDoor());
        StopSequence.SetAt(pickpassenger, StopSequence.BusIndex(World), false);
        car.ParkingBrake = false;
        HudNotice.Of(World)?.Withdraw(CloseDoorsText);
        DoorsClosed();
    }

    /// <summary>By hand: the doors have just opened; the stop's hold runs from now.</summary>
    protected virtual void DoorsOpened() { }

    /// <summary>By hand: the doors have just closed after the hold.</summary>
    protected virtual void DoorsClosed() { }

    /// <summary>The door closes, camera and passengers go, and the bus is given back.</summary>
    protected void GiveBack()
    {
        StopSequence.PlayDoor(StopSequence.BusIndex(World), open: false, frontdoor, frontdoor1, frontdoor2, OwnDoor());
        StopSequence.SetAt(pickcamera, StopSequence.BusIndex(World), false);
        StopSequence.SetAt(pickpassenger, StopSequence.BusIndex(World), false);
        StopSequence.Release(StopSequence.Bus(World));
    }
}
