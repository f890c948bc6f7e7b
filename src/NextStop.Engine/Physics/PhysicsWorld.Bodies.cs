/*
 * Turns colliders and rigid bodies into Jitter bodies and shapes. MarkPending queues a changed
 * component, and ApplyPendingChanges works the queues off in a fixed order: rigid bodies, then
 * colliders, then the mass of bodies left dirty. A live collider ends up as a trigger without a
 * shape, as a shape on the nearest enabled rigid body at or above it, or as a static body of its
 * own. Collider.Body, Collider.Shape and the _shapeOwners entry are set together and cleared
 * together, and a body's ListIndex has to match its slot in _bodies or _statics.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NextStop.Engine;

// Bodies for colliders and rigid bodies: made, reshaped and dropped as their components change.
public sealed partial class PhysicsWorld
{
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
        // Count is read again on each turn because a collider can cause its rigid body to be built
        // here, which appends more colliders. They are handled in this same pass, before the list
        // is cleared.
        for (int i = 0; i < _pendingColliders.Count; i++) ResolveCollider(_pendingColliders[i]);
        _pendingColliders.Clear();
        // Mass comes last because attaching and detaching just set MassDirty: a body that gained
        // five shapes in the loop above is worked out once here.
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].MassDirty) UpdateMass(_bodies[i]);
    }

    /// <summary>
    /// Drops the body if there is one and builds a new one if the component is still live and
    /// enabled. Colliders of a dropped body are queued, so without a replacement they resolve again
    /// to a rigid body further up or to static bodies.
    /// </summary>
    private void ResolveBody(Rigidbody rb)
    {
        rb.PhysicsPending = false;
        bool wanted = rb.IsAlive && rb.IsActiveAndEnabled;
        if (rb.Body != null)
        {
            // Rebuilt from scratch on any change: rare, and it keeps offsets right after a new centre of mass.
            var old = rb.Body;
            rb.RememberVelocities(old.LinearVelocity, old.AngularVelocity);
            // Runs backwards because DetachShape removes the collider from this very list.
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
        // Takes in the colliders below the object, not just those detached above: one that stood
        // as a static body, or hung on a rigid body further up, has to move to this one. Those
        // under a nested rigid body are queued too, but FindRigidbody gives them back to the
        // nearer one.
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++) MarkPending(_scratchColliders[i]);
        _scratchColliders.Clear();
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var jb = _jw.CreateRigidBody();
        var rot = t.Rotation;
        // The offset is rotated but not scaled. An unrotated object at (10, 0, 0) with
        // CenterOfMass (0, 0.5, 0) gets its Jitter body at (10, 0.5, 0).
        jb.Position = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
        jb.Orientation = rot;
        var body = new PhysicsBody(jb, rb.SceneObject, rb) { SyncedVersion = t.Version, MassDirty = true };
        jb.Tag = body;
        rb.Body = body;
        body.ListIndex = _bodies.Count;
        _bodies.Add(body);
        body.ApplySettings();
        body.ApplyMotionType();
        // Has to follow ApplyMotionType, which zeroes both velocities. A kinematic body stays at
        // zero.
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.StoredLinearVelocity;
            jb.AngularVelocity = rb.StoredAngularVelocity;
        }
        // No shape is attached yet, so this sets the shapeless fallback. AttachShape marks the
        // mass dirty again for the real one.
        UpdateMass(body);
    }

    private void ResolveCollider(Collider c)
    {
        // Cleared first because ResolveBody below may queue this collider again, and MarkPending
        // ignores a collider whose flag is still set.
        c.PhysicsPending = false;
        bool alive = c.IsAlive && c.IsActiveAndEnabled;
        bool trigger = alive && c.IsTrigger;
        if (trigger != c.InTriggerList)
        {
            if (trigger) _triggers.Add(c);
            else _triggers.RemoveSame(c);
            c.InTriggerList = trigger;
        }

        // The old shape goes even if just a size changed, since shapes are rebuilt and not edited.
        // A trigger stops after this, as its overlaps are found from boxes after the step.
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

    /// <summary>
    /// Starts at the object itself and climbs, so the nearest enabled rigid body wins. A disabled
    /// one is passed over in favour of one further up; null means the collider becomes static.
    /// </summary>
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

    /// <summary>
    /// Places the collider relative to the centre of mass in the owner's frame. With an unrotated
    /// owner at (10, 0, 0), a centre of mass offset of (0, 0.5, 0) and a collider at (12, 1, 0),
    /// the shape's origin is (2, 0.5, 0).
    /// </summary>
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

    /// <summary>
    /// Undoes AttachShape or CreateStatic; the collider must have a body and a shape. Both are read
    /// into locals before the fields are cleared, and touching bodies are woken while the contacts
    /// that name them still exist.
    /// </summary>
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

    /// <summary>
    /// Fills the gap with the last body, so order is not kept: removing B from A, B, C, D leaves A,
    /// D, C, with D's index now 1. The list is searched only if the stored index does not match.
    /// </summary>
    private static void RemoveFromList(List<PhysicsBody> list, PhysicsBody body)
    {
        int i = body.ListIndex;
        if (i < 0 || i >= list.Count || list[i] != body) i = list.IndexOf(body);
        if (i < 0) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list[i].ListIndex = i;
        list.RemoveAt(last);
        // Written last: if the body was itself the last one, the line that renumbers the moved
        // body has just given it an index again.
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
                // Size uses the absolute scale but the centre keeps the sign, so mirroring moves
                // the box without turning it inside out. Scale (-2, 1, 1), size 1 and centre (1,
                // 0, 0) give a box 2 wide centred at x = -2.
                localCenter = b.Center * scale;
                break;
            }
            case SphereCollider sp:
            {
                // A sphere cannot stretch, so the largest axis counts: radius 0.5 at scale (1, 3,
                // 2) becomes 1.5. The floor keeps a zero radius from making an empty shape.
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

    /// <summary>
    /// Gives the body its component's mass, with inertia spread as its shapes are. If the shapes
    /// come to mass 2 at unit density and the component says 1000, their inertia is multiplied by
    /// 500. The body must have a Rigidbody, which holds for those in _bodies.
    /// </summary>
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
            // Without shapes there is no distribution to scale, so each axis gets 0.4 times the
            // mass: 1000 gives 400.
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * mass);
        }
        jb.SetMassInertia(inertia, mass, false);
    }
}
