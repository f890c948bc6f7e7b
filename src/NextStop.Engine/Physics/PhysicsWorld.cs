using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace NextStop.Engine;

/// <summary>
/// The physics of a world, on Jitter2. Bodies are made for colliders and rigid bodies as their components
/// activate and dropped when they deactivate; every fixed step: structural changes are applied, kinematic and
/// static bodies follow their transforms (and a dynamic body whose transform game code moved is teleported),
/// vehicles apply their wheel impulses, the simulation steps (deterministic, single-threaded), dynamic bodies
/// write their pose back, and new contacts of rigid bodies and trigger entries are delivered.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem, IDisposable, ITransformWatcher
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly JWorld _jw;
    private readonly List<PhysicsBody> _bodies = new();   // rigid bodies (dynamic or kinematic)
    private readonly List<PhysicsBody> _statics = new();  // one per static collider
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<CarController> _cars = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<Behaviour> _scratchBehaviours = new(16);
    private readonly List<Transform> _movedStatics = new();
    private readonly HashSet<Transform> _movedStaticSet = new();
    // Sized up front and compared by reference, so the first trigger the bus drives into allocates nothing.
    private HashSet<(Collider Trigger, Collider Other)> _overlaps = new(64, SamePair.Instance);
    private HashSet<(Collider Trigger, Collider Other)> _overlapsNext = new(64, SamePair.Instance);
    private readonly List<(Collider Trigger, Collider Other)> _entries = new(64);
    // Contacts of rigid bodies: the pairs touching after the last step, and the new ones to report.
    private HashSet<(Collider Trigger, Collider Other)> _touching = new(64, SamePair.Instance);
    private HashSet<(Collider Trigger, Collider Other)> _touchingNext = new(64, SamePair.Instance);
    private readonly List<Collision> _collisions = new(16);
    private readonly List<ShapeBox> _bodyBoxes = new(16);

    private sealed class SamePair : IEqualityComparer<(Collider Trigger, Collider Other)>
    {
        public static readonly SamePair Instance = new();

        public bool Equals((Collider Trigger, Collider Other) a, (Collider Trigger, Collider Other) b) =>
            ReferenceEquals(a.Trigger, b.Trigger) && ReferenceEquals(a.Other, b.Other);

        public int GetHashCode((Collider Trigger, Collider Other) p) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Trigger),
                System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Other));
    }
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private JBody? _rayIgnore;
    private bool _disposed;

    internal PhysicsWorld(World world) : base(world)
    {
        _jw = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            Gravity = DefaultGravity,
        };
        _rayPre = RayPre;
        _sweepPre = SweepPre;
        _jw.DynamicTree.Filter = PairFilter;
        // The trim's look into Jitter2 (reflection, once a process) goes with the world's making, not its first step.
        _ = PairSetTrim.Available;
    }

    /// <summary>
    /// Static colliders never touch each other: keeping their pairs (every building overlaps the ground) made
    /// the narrow phase walk thousands of dead pairs each step.
    /// </summary>
    private static bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        if (sa.RigidBody == sb.RigidBody) return false;
        return sa.RigidBody.MotionType != MotionType.Static || sb.RigidBody.MotionType != MotionType.Static;
    }

    public Vector3 Gravity
    {
        get => _jw.Gravity;
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) _jw.Gravity = value; }
    }

    /// <summary>Simulated bodies: rigid bodies plus one per static collider.</summary>
    public int BodyCount => _bodies.Count + _statics.Count;

    public int StaticBodyCount => _statics.Count;

    public int TriggerCount => _triggers.Count;

    /// <summary>Slots in the broadphase's set of potential pairs (-1 when it cannot be read).</summary>
    internal int PairSlotCount => PairSetTrim.SlotCount(_jw.DynamicTree);

    /// <summary>World bounds of a body's shapes in the broadphase, for tests.</summary>
    internal (Vector3 Min, Vector3 Max)[] ShapeBounds(Rigidbody rb) =>
        rb.Body?.Body.Shapes.Select(s => ((Vector3)s.WorldBoundingBox.Min, (Vector3)s.WorldBoundingBox.Max)).ToArray() ?? [];

    // ---- stepping -----------------------------------------------------------------------------------------

    protected internal override void OnPhysicsStep(float dt)
    {
        if (_disposed) return;
        ApplyPendingChanges();
        SyncFromTransforms();
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (!car.IsActiveAndEnabled) continue;
            try
            {
                car.PhysicsStep(dt);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                car.Rigidbody?.EndImpulses();
                World.ReportError(car, e);
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.VelocityBeforeStep = b.Body.Velocity;
            b.AngularVelocityBeforeStep = b.Body.AngularVelocity;
        }
        _jw.Step(dt, false);
        _broadphaseDt = dt;
        PairSetTrim.Trim(_jw.DynamicTree);
        SyncToTransforms();
        CollectContacts();
    }

    // The step length Jitter sizes a moving body's broadphase bounds with: its first value, then the last step's.
    private float _broadphaseDt = 0.1f;

    /// <summary>Refits a body's shapes in the broadphase to its current velocity, as an impulse on it would.</summary>
    internal void Refit(JBody body)
    {
        foreach (var shape in body.Shapes) _jw.DynamicTree.Update(shape, _broadphaseDt);
    }

    void ITransformWatcher.TransformChanged(Transform transform)
    {
        if (_movedStaticSet.Add(transform)) _movedStatics.Add(transform);
    }

    private void SyncFromTransforms()
    {
        // Static colliders whose transform (or one above it) changed; the city never polls.
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var t = _movedStatics[i];
            _scratchColliders.Clear();
            t.Owner.GetComponents(_scratchColliders);
            for (int k = 0; k < _scratchColliders.Count; k++)
            {
                var b = _scratchColliders[k].Body;
                if (b == null || b.Rigidbody != null || t.Version == b.SyncedVersion) continue;
                b.SyncedVersion = t.Version;
                if (t.LossyScale != b.BuiltScale)
                {
                    // A rescaled static collider gets a new shape before the step.
                    MarkPending(_scratchColliders[k]);
                    continue;
                }
                b.Body.Position = t.Position;
                b.Body.Orientation = t.Rotation;
            }
        }
        _scratchColliders.Clear();
        _movedStatics.Clear();
        _movedStaticSet.Clear();
        if (_pendingColliders.Count > 0) ApplyPendingChanges();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Owner.Transform;
            bool kinematic = b.Rigidbody!.IsKinematic;
            if (!kinematic && t.Version == b.SyncedVersion) continue;
            b.SyncedVersion = t.Version;
            var rot = t.Rotation;
            JVector p = t.Position + Vector3.Transform(b.ComOffset, rot);
            JQuaternion q = rot;
            if (b.Body.Position != p) b.Body.Position = p;
            if (b.Body.Orientation != q) b.Body.Orientation = q;
            if (kinematic)
            {
                b.Body.Velocity = JVector.Zero;
                b.Body.AngularVelocity = JVector.Zero;
            }
        }
    }

    private void SyncToTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Body.MotionType != MotionType.Dynamic) continue;
            var q = Quaternion.Normalize(b.Body.Orientation);
            Vector3 p = (Vector3)b.Body.Position - Vector3.Transform(b.ComOffset, q);
            var t = b.Owner.Transform;
            t.SetPositionAndRotation(p, q);
            b.SyncedVersion = t.Version;
        }
    }

    // ---- lifetime -----------------------------------------------------------------------------------------

    protected internal override void OnSceneUnloaded(Scene scene)
    {
        if (_disposed) return;
        ApplyPendingChanges();
        // Anything still owned by the unloaded scene goes too (objects never activated, for instance).
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            if (i >= _bodies.Count) continue;
            var b = _bodies[i];
            if (b.Owner.Scene == scene || !b.Owner.IsAlive) ForceRemove(b);
        }
        for (int i = _statics.Count - 1; i >= 0; i--)
        {
            if (i >= _statics.Count) continue;
            var b = _statics[i];
            if (b.Owner.Scene == scene || !b.Owner.IsAlive) ForceRemove(b);
        }
        _triggers.RemoveAll(c => { bool gone = !c.IsAlive || c.SceneObject.Scene == scene; if (gone) c.InTriggerList = false; return gone; });
        _cars.RemoveAll(c => !c.IsAlive || c.SceneObject.Scene == scene);
        _overlaps.RemoveWhere(p => !p.Trigger.IsAlive || !p.Other.IsAlive);
        _touching.RemoveWhere(p => !p.Trigger.IsAlive || !p.Other.IsAlive);
        _collisions.Clear();
    }

    private void ForceRemove(PhysicsBody b)
    {
        for (int i = b.Colliders.Count - 1; i >= 0; i--)
        {
            var c = b.Colliders[i];
            if (c.Body == b) DetachShape(c);
        }
        if (b.Rigidbody != null)
        {
            RemoveFromList(_bodies, b);
            _jw.Remove(b.Body);
            b.Rigidbody.Body = null;
        }
    }

    protected internal override void OnShutdown() => Dispose();

    /// <summary>Frees the simulation's memory; the world calls it at shutdown.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _jw.Dispose();
    }
}
