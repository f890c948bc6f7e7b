using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A stop's door sequence for the people: when shown, the passengers getting off step out of the front door one
/// after the other and walk away along the pavement (none at the first stop: the bus comes empty; everyone at
/// the final stop), then those who waited walk to the door and board. The people are the crowd's.
/// </summary>
public sealed class BoardingWalk : Behaviour
{
    public WaitingPassengers? Waiting;

    /// <summary>The stop's place on the route: 0 for the first, and whether it is the final stop.</summary>
    public int StopNumber;
    public bool Final;

    /// <summary>Seeds who gets off.</summary>
    public int Seed;

    public float WalkSpeed = 1.6f;
    public float Spacing = 1.1f;

    /// <summary>Time between two passengers stepping out of the door, seconds.</summary>
    public const float AlightSpacing = 0.8f;

    /// <summary>The most who get off at a stop on the way, and at the final stop.</summary>
    public const int MostOff = 3, MostOffAtFinal = 6;

    /// <summary>Everyone who boards is in before the door closes, this long before the hold ends.</summary>
    public const float InBefore = 0.7f;

    private readonly int[] _taken = new int[8];

    /// <summary>How many got off when the door last opened here.</summary>
    public int GotOff { get; private set; }

    protected override void OnActivate()
    {
        var crowd = Crowd.Of(World);
        _generation = crowd.Generation;
        var bus = GameplayScript_Handler.Of(World)?.SelectedBusObject;
        int boarders = Waiting != null ? Waiting.TakeAll(_taken) : 0;
        Waiting?.SceneObject.SetActive(false);
        if (bus == null) return;
        var (door, kerb) = DoorPoints(bus, Transform.Position.Y);

        var rng = new CityRng(Seed, StopNumber, 13);
        int off = StopNumber == 0 ? 0 : Final ? Math.Min(crowd.OnBoard, MostOffAtFinal) : Math.Min(crowd.OnBoard, rng.Range(1, MostOff + 1));
        GotOff = 0;
        for (int k = 0; k < off; k++)
            if (crowd.Alight(door, kerb + Transform.Forward * ((k % 3) - 1) * 0.8f, k * AlightSpacing, Seed + k * 17) >= 0) GotOff++;

        // Boarding starts once the last one off has stepped clear of the door.
        float start = GotOff * AlightSpacing + (GotOff > 0 ? 1.2f : 0.2f);
        for (int k = 0; k < boarders; k++)
        {
            int slot = _taken[k];
            float delay = start + k * Spacing;
            float distance = Vector2.Distance(new(crowd.PositionOf(slot).X, crowd.PositionOf(slot).Z), new(door.X, door.Z));
            // Quicker when the walk would not end before the door closes.
            float time = StopSequence.HoldSeconds - InBefore - delay;
            float speed = time > 0.5f ? Math.Max(WalkSpeed, distance / time) : 3f;
            crowd.Board(slot, door, delay, speed);
        }
    }

    protected override void OnDeactivate()
    {
        var crowd = Crowd.Of(World);
        // A scene being replaced: its people went with its crowd.
        if (crowd.Generation == _generation) crowd.DoorClosed();
    }

    private int _generation;

    /// <summary>
    /// Where people get on and off: just outside the front door on the ground, and a step further out towards
    /// the pavement.
    /// </summary>
    public static (Vector3 Door, Vector3 Kerb) DoorPoints(SceneObject bus, float ground)
    {
        var side = bus.Transform.Right;
        side.Y = 0;
        side = Vector3.Normalize(side);
        var box = bus.FindChild("Collider")?.GetComponent<BoxCollider>();
        float half = box != null ? box.Size.X / 2 : 1.3f;
        var doorObj = bus.FindChild(GameNames.FrontDoor);
        var at = doorObj != null ? doorObj.Transform.Position : bus.Transform.TransformPoint(new Vector3(-half, 0, 4));
        // Out to the side of the body, whatever depth the door's object sits at.
        var centre = bus.Transform.Position;
        float across = Vector3.Dot(at - centre, side);
        var door = at + side * (half + Crowd.BusMargin + 0.1f - across);
        door.Y = ground;
        var kerb = door + side * 2.6f;
        kerb.Y = Places.SupportHeight(kerb.X, kerb.Z) ?? ground;
        return (door, kerb);
    }
}
