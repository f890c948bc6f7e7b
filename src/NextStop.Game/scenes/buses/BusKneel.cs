using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The kneeling bus: while its door is open the body leans down on the door side (the right), as a low-floor bus
/// lowers its suspension for the step, and rises again as the door shuts. Only the body and the door lean; the
/// wheels and the driving body stay where the physics has them.
/// </summary>
public sealed class BusKneel : Behaviour
{
    /// <summary>How far the door side goes down, metres, and how long it takes.</summary>
    public float Drop = 0.09f;

    public float Seconds = 0.8f;

    public BusDoor? Door;

    /// <summary>What leans: the body and the door, with the pivot along the left side over the road.</summary>
    public SceneObject[] Parts = Array.Empty<SceneObject>();

    public float Width = 2.5f;

    public float PivotHeight = 0.3f;

    private (Vector3 Pos, Quaternion Rot)[] _rest = Array.Empty<(Vector3, Quaternion)>();

    /// <summary>0 standing tall to 1 knelt.</summary>
    public float Amount { get; private set; }

    protected override void OnStart()
    {
        _rest = new (Vector3, Quaternion)[Parts.Length];
        for (int i = 0; i < Parts.Length; i++) _rest[i] = (Parts[i].Transform.LocalPosition, Parts[i].Transform.LocalRotation);
    }

    protected override void OnLateTick()
    {
        if (_rest.Length != Parts.Length) return;
        float want = Door != null && Door.OpenAmount > 0.01f ? 1f : 0f;
        float step = World.Time.DeltaTime / MathF.Max(Seconds, 0.05f);
        float before = Amount;
        Amount = want > Amount ? MathF.Min(want, Amount + step) : MathF.Max(want, Amount - step);
        if (Amount == before && _placed) return;
        _placed = true;
        // Smooth in and out, as the air leaves the bellows.
        float k = Amount * Amount * (3f - 2f * Amount);
        float angle = MathF.Asin(Math.Clamp(Drop * k / MathF.Max(Width, 0.5f), -0.5f, 0.5f));
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        var pivot = new Vector3(Width * 0.5f, PivotHeight, 0f);
        for (int i = 0; i < Parts.Length; i++)
        {
            var (pos, rot) = _rest[i];
            if (!Parts[i].IsAlive) continue;
            Parts[i].Transform.LocalPosition = pivot + Vector3.Transform(pos - pivot, roll);
            Parts[i].Transform.LocalRotation = roll * rot;
        }
    }

    private bool _placed;
}
