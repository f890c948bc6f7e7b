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
public sealed class PhysicsWorld : WorldSystem, IDisposable, ITransformWatcher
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

    // ---- registration -------------------------------------------------------------------------------------

    internal void MarkPending(Collider c)
    {
        if (c.PhysicsPending) return;
        c.PhysicsPending = true;
        _pendingColliders.Add(c);
    }

    internal void MarkPending(Rigidbody rb)
    {
        if (rb.PhysicsPending) return;
        rb.PhysicsPending = true;
        _pendingBodies.Add(rb);
    }

    internal void Register(CarController car)
    {
        if (!_cars.ContainsSame(car)) _cars.Add(car);
    }

    internal void Unregister(CarController car) => _cars.RemoveSame(car);

    /// <summary>Applies what changed since the last step (activation, enabling, shape edits).</summary>
    internal void ApplyPendingChanges()
    {
        if (_disposed) return;
        // Bodies first: their colliders resolve against the result.
        for (int i = 0; i < _pendingBodies.Count; i++) ResolveBody(_pendingBodies[i]);
        _pendingBodies.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++) ResolveCollider(_pendingColliders[i]);
        _pendingColliders.Clear();
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].MassDirty) UpdateMass(_bodies[i]);
    }

    private void ResolveBody(Rigidbody rb)
    {
        rb.PhysicsPending = false;
        bool wanted = rb.IsAlive && rb.IsActiveAndEnabled;
        if (rb.Body != null)
        {
            // Rebuilt from scratch on any change: rare, and it keeps offsets right after a new centre of mass.
            var old = rb.Body;
            rb.RememberVelocities(old.LinearVelocity, old.AngularVelocity);
            for (int i = old.Colliders.Count - 1; i >= 0; i--)
            {
                var c = old.Colliders[i];
                DetachShape(c);
                MarkPending(c);
            }
            RemoveFromList(_bodies, old);
            _jw.Remove(old.Body);
            rb.Body = null;
        }
        if (!wanted) return;
        CreateBody(rb);
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++) MarkPending(_scratchColliders[i]);
        _scratchColliders.Clear();
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var jb = _jw.CreateRigidBody();
        var rot = t.Rotation;
        jb.Position = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
        jb.Orientation = rot;
        var body = new PhysicsBody(jb, rb.SceneObject, rb) { SyncedVersion = t.Version, MassDirty = true };
        jb.Tag = body;
        rb.Body = body;
        body.ListIndex = _bodies.Count;
        _bodies.Add(body);
        body.ApplySettings();
        body.ApplyMotionType();
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.StoredLinearVelocity;
            jb.AngularVelocity = rb.StoredAngularVelocity;
        }
        UpdateMass(body);
    }

    private void ResolveCollider(Collider c)
    {
        c.PhysicsPending = false;
        bool alive = c.IsAlive && c.IsActiveAndEnabled;
        bool trigger = alive && c.IsTrigger;
        if (trigger != c.InTriggerList)
        {
            if (trigger) _triggers.Add(c);
            else _triggers.RemoveSame(c);
            c.InTriggerList = trigger;
        }

        if (c.Body != null) DetachShape(c);
        if (!alive || c.IsTrigger) return;

        var rb = FindRigidbody(c.SceneObject);
        if (rb != null)
        {
            if (rb.Body == null)
            {
                // The body has not been built yet; building it queues this collider again.
                ResolveBody(rb);
                return;
            }
            AttachShape(rb.Body, c);
        }
        else
        {
            CreateStatic(c);
        }
    }

    private static Rigidbody? FindRigidbody(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var rb = p.GetComponent<Rigidbody>();
            if (rb != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private void CreateStatic(Collider c)
    {
        var t = c.Transform;
        var jb = _jw.CreateRigidBody();
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        var body = new PhysicsBody(jb, c.SceneObject, null) { SyncedVersion = t.Version, BuiltScale = t.LossyScale };
        t.Watcher = this;
        jb.Tag = body;
        var shape = BuildShape(c, Vector3.Zero, Quaternion.Identity, t.LossyScale);
        // Static before the shape goes in, so the pair filter already sees a static body.
        jb.MotionType = MotionType.Static;
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Colliders.Add(c);
        c.Body = body;
        c.Shape = shape;
        _shapeOwners[shape] = c;
        body.ListIndex = _statics.Count;
        _statics.Add(body);
    }

    private void AttachShape(PhysicsBody body, Collider c)
    {
        var owner = body.Owner.Transform;
        var ownerRot = owner.Rotation;
        var inv = Quaternion.Conjugate(ownerRot);
        var t = c.Transform;
        // From the transform, not the simulated pose: a teleport may be waiting for this step's sync.
        Vector3 center = owner.Position + Vector3.Transform(body.ComOffset, ownerRot);
        // Offsets relative to the centre of mass, in the body's frame; sizes in world units.
        Vector3 colliderOrigin = Vector3.Transform(t.Position - center, inv);
        Quaternion relRot = Quaternion.Normalize(inv * t.Rotation);
        var shape = BuildShape(c, colliderOrigin, relRot, t.LossyScale);
        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Colliders.Add(c);
        body.MassDirty = true;
        c.Body = body;
        c.Shape = shape;
        _shapeOwners[shape] = c;
    }

    private void DetachShape(Collider c)
    {
        var body = c.Body!;
        var shape = (RigidBodyShape)c.Shape!;
        _shapeOwners.Remove(shape);
        body.Colliders.RemoveSame(c);
        c.Body = null;
        c.Shape = null;
        // Whatever touched it is woken: a sleeping box must not stay hanging on a barrier that is gone.
        WakeTouching(body.Body);
        if (body.Rigidbody == null)
        {
            // Removing the body discards its contacts, so whatever rested against it is free at once.
            RemoveFromList(_statics, body);
            _jw.Remove(body.Body);
            return;
        }
        body.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        body.Body.ClearContactCache();
        body.MassDirty = true;
    }

    private static void WakeTouching(JBody jb)
    {
        foreach (var arbiter in jb.Contacts)
        {
            var other = arbiter.Body1 == jb ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
        if (jb.MotionType == MotionType.Dynamic) jb.SetActivationState(true);
    }

    private static void RemoveFromList(List<PhysicsBody> list, PhysicsBody body)
    {
        int i = body.ListIndex;
        if (i < 0 || i >= list.Count || list[i] != body) i = list.IndexOf(body);
        if (i < 0) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list[i].ListIndex = i;
        list.RemoveAt(last);
        body.ListIndex = -1;
    }

    /// <summary>A Jitter shape for a collider, placed by its origin offset and rotation in the body frame.</summary>
    private static RigidBodyShape BuildShape(Collider c, Vector3 origin, Quaternion rot, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        RigidBodyShape inner;
        Vector3 localCenter;
        switch (c)
        {
            case BoxCollider b:
            {
                var size = Vector3.Max(Vector3.Abs(b.Size) * s, new Vector3(0.001f));
                inner = new BoxShape(size.X, size.Y, size.Z);
                localCenter = b.Center * scale;
                break;
            }
            case SphereCollider sp:
            {
                float r = MathF.Max(MathF.Abs(sp.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 0.001f);
                inner = new SphereShape(r);
                localCenter = sp.Center * scale;
                break;
            }
            case CylinderCollider cy:
            {
                float r = MathF.Max(MathF.Abs(cy.Radius) * MathF.Max(s.X, s.Z), 0.001f);
                float h = MathF.Max(MathF.Abs(cy.Height) * s.Y, 0.001f);
                inner = new CylinderShape(h, r);
                localCenter = cy.Center * scale;
                break;
            }
            default:
                throw new NotSupportedException($"Collider type {c.GetType().Name} has no physics shape.");
        }
        Vector3 offset = origin + Vector3.Transform(localCenter, rot);
        JVector jo = offset;
        var m = JMatrix.CreateFromQuaternion(rot);
        return new TransformedShape(inner, jo, m);
    }

    private static void UpdateMass(PhysicsBody body)
    {
        body.MassDirty = false;
        var rb = body.Rigidbody!;
        var jb = body.Body;
        float mass = rb.Mass;
        JSymmetricMatrix inertia;
        if (jb.Shapes.Count > 0)
        {
            // Shapes give the distribution (at unit density); scale it to the body's mass.
            jb.SetMassInertia();
            float shapeMass = jb.Mass;
            var invI = jb.InverseInertia;
            if (shapeMass > 0f && JSymmetricMatrix.Inverse(invI, out var shapeI))
                inertia = JSymmetricMatrix.Multiply(shapeI, mass / shapeMass);
            else
                inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * mass);
        }
        else
        {
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * mass);
        }
        jb.SetMassInertia(inertia, mass, false);
    }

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

    /// <summary>Pairs of a rigid body's collider and another collider that began touching in this step.</summary>
    private void CollectContacts()
    {
        _touchingNext.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.Body;
            if (jb.MotionType != MotionType.Dynamic) continue;
            foreach (var arbiter in jb.Contacts)
            {
                var otherJb = arbiter.Body1 == jb ? arbiter.Body2 : arbiter.Body1;
                if (otherJb.Tag is not PhysicsBody other) continue;
                ref var data = ref arbiter.Handle.Data;
                var own = ColliderOf(b, data.Key);
                var theirs = ColliderOf(other, data.Key);
                if (own == null || theirs == null) continue;
                // An arbiter can stand while the shapes are merely close: only a contact point makes a touch.
                if (!FirstContact(ref data, out var relPos1, out var normal)) continue;
                var pair = (own, theirs);
                if (!_touchingNext.Add(pair) || _touching.Contains(pair)) continue;
                // The normal points from body 1 to body 2; turn it towards this body.
                bool first = arbiter.Body1 == jb;
                Vector3 point = (Vector3)arbiter.Body1.Position + relPos1;
                Vector3 n = first ? -(Vector3)normal : normal;
                Vector3 v = b.VelocityBeforeStep + Vector3.Cross(b.AngularVelocityBeforeStep, point - (Vector3)jb.Position);
                if (other.Rigidbody != null)
                    v -= other.VelocityBeforeStep + Vector3.Cross(other.AngularVelocityBeforeStep, point - (Vector3)otherJb.Position);
                _collisions.Add(new Collision
                {
                    Collider = own,
                    Other = theirs,
                    Point = point,
                    Normal = n,
                    ApproachSpeed = MathF.Max(0f, -Vector3.Dot(v, n)),
                    VelocityBefore = b.VelocityBeforeStep,
                });
            }
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private static Collider? ColliderOf(PhysicsBody body, ArbiterKey key)
    {
        var cols = body.Colliders;
        if (cols.Count == 1) return cols[0];
        for (int i = 0; i < cols.Count; i++)
            if (cols[i].Shape is RigidBodyShape s && (s.ShapeId == key.Key1 || s.ShapeId == key.Key2)) return cols[i];
        return null;
    }

    private static bool FirstContact(ref ContactData data, out JVector relPos1, out JVector normal)
    {
        relPos1 = default;
        normal = default;
        // Bits 0-3: contacts valid now; bits 4-7: used by the last solve (a contact that pushed and broke at once).
        uint used = (data.UsageMask | (data.UsageMask >> 4)) & ContactData.MaskContactAll;
        if ((used & ContactData.MaskContact0) != 0) { relPos1 = data.Contact0.RelativePosition1; normal = data.Contact0.Normal; }
        else if ((used & ContactData.MaskContact1) != 0) { relPos1 = data.Contact1.RelativePosition1; normal = data.Contact1.Normal; }
        else if ((used & ContactData.MaskContact2) != 0) { relPos1 = data.Contact2.RelativePosition1; normal = data.Contact2.Normal; }
        else if ((used & ContactData.MaskContact3) != 0) { relPos1 = data.Contact3.RelativePosition1; normal = data.Contact3.Normal; }
        else return false;
        return normal.LengthSquared() > 1e-8f;
    }

    private void DeliverCollisions()
    {
        for (int i = 0; i < _collisions.Count; i++)
        {
            var c = _collisions[i];
            var rb = c.Collider.IsAlive ? c.Collider.AttachedRigidbody : null;
            if (rb == null || !c.Other.IsAlive) continue;
            _scratchBehaviours.Clear();
            rb.SceneObject.GetComponents(_scratchBehaviours);
            for (int k = 0; k < _scratchBehaviours.Count; k++)
            {
                var beh = _scratchBehaviours[k];
                if (!beh.IsActiveAndEnabled) continue;
                try
                {
                    beh.OnCollisionEnter(c);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    World.ReportError(beh, e);
                }
            }
        }
        _collisions.Clear();
        _scratchBehaviours.Clear();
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

    // ---- triggers -----------------------------------------------------------------------------------------

    protected internal override void OnAfterPhysicsStep()
    {
        if (_disposed) return;
        DeliverCollisions();
        _overlapsNext.Clear();
        _entries.Clear();
        // The bodies' boxes once a step, not once per trigger: nothing moves until the entries are delivered.
        _bodyBoxes.Clear();
        for (int bi = 0; bi < _bodies.Count; bi++)
        {
            var cols = _bodies[bi].Colliders;
            for (int ci = 0; ci < cols.Count; ci++) _bodyBoxes.Add(ShapeBox.Of(cols[ci]));
        }
        for (int ti = 0; ti < _triggers.Count; ti++)
        {
            var trig = _triggers[ti];
            if (!trig.IsActiveAndEnabled) continue;
            var tb = ShapeBox.Of(trig);
            var ownBody = FindRigidbody(trig.SceneObject);
            int box = 0;
            for (int bi = 0; bi < _bodies.Count; bi++)
            {
                var body = _bodies[bi];
                var cols = body.Colliders;
                if (body.Rigidbody == ownBody)
                {
                    box += cols.Count;
                    continue;
                }
                for (int ci = 0; ci < cols.Count; ci++, box++)
                {
                    var other = cols[ci];
                    if (!ShapeBox.Overlap(tb, _bodyBoxes[box])) continue;
                    var pair = (trig, other);
                    _overlapsNext.Add(pair);
                    if (!_overlaps.Contains(pair)) _entries.Add(pair);
                }
            }
        }
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);

        for (int i = 0; i < _entries.Count; i++)
        {
            var (trig, other) = _entries[i];
            // An earlier handler may have switched this trigger off or removed the other collider.
            if (!trig.IsActiveAndEnabled || !other.IsAlive) continue;
            _scratchBehaviours.Clear();
            trig.SceneObject.GetComponents(_scratchBehaviours);
            for (int k = 0; k < _scratchBehaviours.Count; k++)
            {
                var b = _scratchBehaviours[k];
                if (!b.IsActiveAndEnabled) continue;
                try
                {
                    b.OnTriggerEnter(other);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    World.ReportError(b, e);
                }
            }
        }
        _entries.Clear();
        _scratchBehaviours.Clear();
    }

    // ---- queries ------------------------------------------------------------------------------------------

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
