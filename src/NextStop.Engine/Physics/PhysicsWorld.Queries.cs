using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace NextStop.Engine;

// Ray and sphere casts against the non-trigger colliders.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Casts a ray against the non-trigger colliders. <paramref name="ignore"/> leaves one body out (a vehicle
    /// casting its own wheel rays). A ray starting inside a shape hits at distance 0 with the reversed direction
    /// as normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        Rigidbody? ignore = null)
    {
        hit = default;
        if (_disposed) return false;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        if (_pendingColliders.Count > 0 || _pendingBodies.Count > 0) ApplyPendingChanges();
        var dir = direction / len;
        _rayIgnore = ignore?.Body?.Body;
        bool found = _jw.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var normal,
            out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape, out var collider))
            return false;
        Vector3 n = normal;
        float nl = n.Length();
        n = nl > 1e-6f ? n / nl : -dir;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = n, Distance = lambda, Collider = collider };
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s && s.RigidBody != _rayIgnore;

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along a direction against the
    /// non-trigger colliders: the distance the sphere's centre travels before it touches one. A sphere that
    /// starts touching a shape hits at distance 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        Rigidbody? ignore = null)
    {
        hit = default;
        if (_disposed) return false;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !(radius > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        if (_pendingColliders.Count > 0 || _pendingBodies.Count > 0) ApplyPendingChanges();
        JVector dir = direction / len;
        JVector from = origin;
        _rayIgnore = ignore?.Body?.Body;
        bool found = _jw.DynamicTree.SweepCastSphere(radius, from, dir * maxDistance, _sweepPre, null, out var proxy,
            out var pointA, out _, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape, out var collider)) return false;
        // The sweep's lambda is the fraction of the given translation.
        if (!(lambda <= 1f)) return false;
        float distance = MathF.Max(0f, lambda) * maxDistance;
        // Jitter's normal points along the sweep, into the surface; ours faces the caster.
        Vector3 n = -(Vector3)normal;
        float nl = n.Length();
        n = nl > 1e-6f ? n / nl : -(Vector3)dir;
        hit = new RaycastHit { Point = pointA, Normal = n, Distance = distance, Collider = collider };
        return true;
    }

    private bool SweepPre(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s && s.RigidBody != _rayIgnore;
}
