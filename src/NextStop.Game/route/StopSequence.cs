using NextStop.Engine;

namespace NextStop.Game;

/// <summary>What a passenger stop and the final stop share: the held bus and its door clips.</summary>
internal static class StopSequence
{
    public const string PlayerTag = GameNames.PlayerTag;
    public const float HoldSeconds = 8f;

    public static int BusIndex(World world) =>
        PrefKeys.ReadIndex(world, PrefKeys.CurrentSelectedPlayer, GameplayScript_Handler.Of(world)!.bus.Length);

    public static SceneObject Bus(World world) => GameplayScript_Handler.Of(world)!.bus[BusIndex(world)];

    /// <summary>
    /// Bus 0 plays "_0" clips, bus 1 "_2" and bus 2 "_8", on the stop's three door references. The later buses
    /// have doors of their own too, which the stop's references do not reach: they play on the bus's own door
    /// player, or their passengers would walk in through a shut door.
    /// </summary>
    public static void PlayDoor(int busIndex, bool open, AnimationPlayer? door0, AnimationPlayer? door1, AnimationPlayer? door2,
        AnimationPlayer? own)
    {
        var door = busIndex switch { 0 => door0, 1 => door1, 2 => door2, _ => own };
        if (door == null) return;
        // The clip names are the bus's own, as its door animation was built with them.
        var bus = BusCatalog.All[busIndex];
        var clip = open ? bus.DoorOpenClip : bus.DoorCloseClip;
        if (clip != null) door.Play(clip);
    }

    /// <summary>Turns the bus to the stop's heading and takes it out of the player's hands.</summary>
    public static void Hold(SceneObject bus, Transform stop)
    {
        bus.Transform.Rotation = stop.Rotation;
        var car = bus.GetComponent<CarController>();
        var body = bus.GetComponent<Rigidbody>();
        if (car != null) car.ControlEnabled = false;
        if (body != null) body.IsKinematic = true;
        if (car != null) car.FuelEnabled = false;
        // The parking brake goes on at a stop, as the doors' interlock does on a real bus.
        if (car != null) car.ParkingBrake = true;
    }

    public static void Release(SceneObject bus)
    {
        var car = bus.GetComponent<CarController>();
        var body = bus.GetComponent<Rigidbody>();
        if (car != null) car.ControlEnabled = true;
        if (body != null) body.IsKinematic = false;
        if (car != null) car.FuelEnabled = true;
        if (car != null) car.ParkingBrake = false;
    }

    public static void SetAt(SceneObject[] list, int index, bool active)
    {
        if (index < list.Length) list[index].SetActive(active);
    }
}
