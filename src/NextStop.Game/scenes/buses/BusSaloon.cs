using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The passengers on board, seen through the windows: the seats fill as people board (up to the bus's seat
/// figure), those beyond the seats stand in the aisle, everyone sways with the bus's braking and cornering, and
/// as the bus nears a stop a few stand up by the door to get off there. A seat shows on the window of its side.
/// </summary>
public sealed class BusSaloon : Behaviour
{
    /// <summary>Seat places, then standing places, in the bus's space; one figure waits at each.</summary>
    public Vector3[] SeatPlaces = Array.Empty<Vector3>();

    public Vector3[] StandPlaces = Array.Empty<Vector3>();

    /// <summary>The figures, one per place: seats first, then standing places.</summary>
    public SceneObject[] Figures = Array.Empty<SceneObject>();

    /// <summary>The same passengers inside the saloon, as its mirror sees them (none on a bus without a cockpit).</summary>
    public SceneObject[] InsideFigures = Array.Empty<SceneObject>();

    /// <summary>Lean per m/s² the passengers feel, radians; standing ones lean more.</summary>
    public float LeanPerAcceleration = 0.035f;

    /// <summary>People getting ready this far from their stop stand up, metres.</summary>
    public float StandUpDistance = 70f;

    /// <summary>How many stand up before a stop.</summary>
    public int StandUpCount = 2;

    private DrivingRecord? _record;
    private int _shown = -1;
    private int _risen;
    private int _countFromStops;

    /// <summary>Passengers on board now.</summary>
    public int OnBoard { get; private set; }

    /// <summary>Of them, those in seats and those standing.</summary>
    public int Seated { get; private set; }

    public int Standing { get; private set; }

    /// <summary>A stop's passengers boarded (counted here when the town's people do not count them).</summary>
    public void Boarded(int people) => _countFromStops = Math.Max(0, _countFromStops + people);

    protected override void OnActivate()
    {
        _shown = -1;
        _countFromStops = 0;
    }

    protected override void OnLateTick()
    {
        var crowd = World.GetSystem<Crowd>();
        int aboard = crowd != null ? crowd.OnBoard : _countFromStops;
        OnBoard = Math.Max(0, aboard);
        int seats = SeatPlaces.Length, stands = StandPlaces.Length;
        int risen = NearStop() ? Math.Min(StandUpCount, Math.Min(OnBoard, seats)) : 0;
        Seated = Math.Min(OnBoard, seats) - risen;
        Standing = Math.Min(OnBoard - Seated, stands);
        if (Seated + Standing != _shown || risen != _risen)
        {
            _shown = Seated + Standing;
            _risen = risen;
            for (int i = 0; i < seats; i++) Show(i, i < Seated);
            for (int i = 0; i < stands; i++) Show(seats + i, i < Standing);
        }
        Sway();
    }

    private void Show(int figure, bool on)
    {
        if (figure < Figures.Length && Figures[figure].ActiveSelf != on) Figures[figure].SetActive(on);
        if (figure < InsideFigures.Length && InsideFigures[figure].ActiveSelf != on) InsideFigures[figure].SetActive(on);
    }

    // The bus nears a stop of its route (not while held at one).
    private bool NearStop()
    {
        var gsh = GameplayScript_Handler.Of(World);
        var route = gsh?.CurrentLevelModel?.GetComponent<RouteInfo>();
        if (route == null || route.Boarding() != null) return false;
        var next = route.NextStop() ?? (route.FinalStop is { IsRunning: false } f && f.IsAlive ? f.SceneObject : null);
        if (next == null) return false;
        var d = next.Transform.Position - Transform.Position;
        return d.X * d.X + d.Z * d.Z < StandUpDistance * StandUpDistance;
    }

    /// <summary>Everyone leans away from the bus's acceleration: forward as it brakes, outwards in a corner.</summary>
    private void Sway()
    {
        if (_record == null || !_record.IsAlive) _record = GetComponent<DrivingRecord>();
        var felt = _record?.Felt ?? Vector3.Zero;
        var local = Vector3.Transform(felt, Quaternion.Inverse(Transform.Rotation));
        var away = new Vector3(-local.X, 0f, -local.Z);
        float a = away.Length();
        var axis = a > 1e-3f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, away)) : Vector3.UnitX;
        int seats = SeatPlaces.Length;
        for (int i = 0; i < Figures.Length; i++)
        {
            var f = Figures[i];
            if (!f.ActiveSelf) continue;
            float lean = MathF.Min(0.3f, a * LeanPerAcceleration * (i >= seats ? 1.6f : 1f));
            var tilt = lean > 1e-4f ? Quaternion.CreateFromAxisAngle(axis, lean) : Quaternion.Identity;
            f.Transform.LocalRotation = tilt;
            if (i < InsideFigures.Length) InsideFigures[i].Transform.LocalRotation = tilt;
        }
    }
}
