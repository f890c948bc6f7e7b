using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The people waiting at a stop: members of the crowd while the stop's level is on, standing at their spots and
/// turning to watch the bus come in, until the stop's boarding takes them.
/// </summary>
public sealed class WaitingPassengers : Behaviour
{
    public (Vector3 At, float YawDeg, int Seed)[] Spots = Array.Empty<(Vector3, float, int)>();

    private int[] _slots = Array.Empty<int>();
    private int _held;
    private int _generation;

    /// <summary>The crowd's places of the people still waiting.</summary>
    public ReadOnlySpan<int> Slots => _slots.AsSpan(0, _held);

    protected override void OnCreate() => _slots = new int[Spots.Length];

    protected override void OnActivate()
    {
        var crowd = Crowd.Of(World);
        _held = 0;
        _generation = crowd.Generation;
        foreach (var (at, yaw, seed) in Spots)
        {
            int slot = crowd.AddWaiting(at, yaw * MathF.PI / 180f, seed);
            if (slot >= 0) _slots[_held++] = slot;
        }
    }

    protected override void OnDeactivate()
    {
        var crowd = Crowd.Of(World);
        if (crowd.Generation != _generation) _held = 0;
        for (int k = 0; k < _held; k++)
            if (crowd.RoleOf(_slots[k]) == Crowd.Role.AtStop) crowd.Release(_slots[k]);
        _held = 0;
    }

    /// <summary>Hands the waiting people to the boarding; they are no longer this stop's to release.</summary>
    public int TakeAll(Span<int> into)
    {
        if (Crowd.Of(World).Generation != _generation) _held = 0;
        int n = Math.Min(_held, into.Length);
        _slots.AsSpan(0, n).CopyTo(into);
        _held = 0;
        return n;
    }
}
