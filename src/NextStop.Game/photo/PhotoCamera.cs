using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Where photo mode's camera may go: out of everything solid (buildings, walls, the ground and the road, bridge
/// decks), a little above the surface under it, and within <see cref="Radius"/> of the bus. A move towards a wall
/// stops short of it and slides along it; a camera that starts farther out (a trackside camera of a replay) may
/// come nearer but not go farther.
/// </summary>
public static class PhotoCamera
{
    public const float Radius = 40f;

    /// <summary>The camera is a ball this big: its near plane never cuts into a wall.</summary>
    public const float BallRadius = 0.3f;

    /// <summary>Kept at least this far above what is under it.</summary>
    public const float GroundClearance = 0.5f;

    private const float Skin = 0.02f;

    /// <summary>
    /// The farthest the camera gets from <paramref name="from"/> (where it may be) towards <paramref name="want"/>.
    /// <paramref name="ignore"/> is the bus's body: the camera may start inside it (the driver's seat).
    /// </summary>
    public static Vector3 Limit(PhysicsWorld physics, Vector3 from, Vector3 want, Vector3 bus, Rigidbody? ignore = null)
    {
        if (!Finite(want)) return from;
        // Within reach of the bus.
        float reach = MathF.Max(Radius, Vector3.Distance(from, bus));
        var off = want - bus;
        if (off.Length() > reach) want = bus + Vector3.Normalize(off) * reach;

        var at = Sweep(physics, from, want, ignore, out var normal);
        if (normal is { } n)
        {
            // Along the wall with what is left of the move.
            var rest = want - at;
            rest -= n * Vector3.Dot(rest, n);
            if (rest.LengthSquared() > 1e-8f) at = Sweep(physics, at, at + rest, ignore, out _);
        }

        // Above the surface under it.
        if (physics.Raycast(at + new Vector3(0f, 0.01f, 0f), -Vector3.UnitY, GroundClearance + 0.01f, out var below, ignore) && below.Distance > 0f)
            at.Y += GroundClearance + 0.01f - below.Distance;
        return at;
    }

    // The ball moved from a to b until it touches something: where it stops and the surface's normal (null when
    // nothing was in the way). A ball that starts touching (or inside) a shape may only move away from it.
    private static Vector3 Sweep(PhysicsWorld physics, Vector3 a, Vector3 b, Rigidbody? ignore, out Vector3? normal)
    {
        normal = null;
        var move = b - a;
        float len = move.Length();
        if (len < 1e-5f) return a;
        var dir = move / len;
        if (!physics.SphereCast(a, BallRadius, dir, len, out var hit, ignore)) return b;
        if (hit.Distance <= Skin)
        {
            if (Vector3.Dot(dir, hit.Normal) > 0.1f) return b;
            normal = hit.Normal;
            return a;
        }
        normal = hit.Normal;
        return a + dir * (hit.Distance - Skin);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
