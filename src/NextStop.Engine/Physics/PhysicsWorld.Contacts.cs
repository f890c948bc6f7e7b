/*
 * Finds collider pairs that began to touch or overlap in a step and tells the behaviours
 * concerned. CollectContacts reads Jitter's arbiters and fills _collisions; OnAfterPhysicsStep
 * then delivers those, tests triggers against the boxes of rigid bodies' colliders and delivers
 * the entries. Each half keeps one set of pairs for this step and one for the last and swaps them,
 * so a lasting touch is reported once and counts as new again after a step apart. Pairs are
 * gathered in full before their handlers run, because handlers may change the scene.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace NextStop.Engine;

// New contacts of rigid bodies and trigger entries and exits, gathered after a step and delivered.
public sealed partial class PhysicsWorld
{
    /// <summary>Pairs of a rigid body's collider and another collider that began touching in this step.</summary>
    private void CollectContacts()
    {
        _touchingNext.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.Body;
            if (jb.MotionType != MotionType.Dynamic) continue;
            // An arbiter between two dynamic bodies is met once from each side, with own and
            // theirs exchanged, so both bodies are told.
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
                // Add comes first so that a pair already touching last step is still recorded for
                // this one. Otherwise a resting contact would look new every second step. Add also
                // returns false when the pair was already met in this step.
                if (!_touchingNext.Add(pair) || _touching.Contains(pair)) continue;
                // The normal points from body 1 to body 2; turn it towards this body.
                bool first = arbiter.Body1 == jb;
                Vector3 point = (Vector3)arbiter.Body1.Position + relPos1;
                Vector3 n = first ? -(Vector3)normal : normal;
                // Velocity of the touching point, spin included, taken from before the step
                // because the solver has since changed it. A static body has no velocity to
                // subtract.
                Vector3 v = b.VelocityBeforeStep + Vector3.Cross(b.AngularVelocityBeforeStep, point - (Vector3)jb.Position);
                if (other.Rigidbody != null)
                    v -= other.VelocityBeforeStep + Vector3.Cross(other.AngularVelocityBeforeStep, point - (Vector3)otherJb.Position);
                // The normal points towards this body, so closing gives a negative dot product:
                // moving at (0, 0, 10) into a wall with normal (0, 0, -1) gives a speed of 10.
                // Parting gives 0.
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

    /// <summary>
    /// A lone collider is returned without comparing ids. Otherwise either half of the key may be
    /// this body's shape, so both are tried; null means no current shape matches.
    /// </summary>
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
        // The lowest used contact wins. A mask of 0x20 means contact 1 was only in the last solve;
        // shifted down it becomes 0x02, so contact 1 is taken.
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
            // Checked at delivery because an earlier handler may have destroyed either collider or
            // taken the rigid body away.
            var rb = c.Collider.IsAlive ? c.Collider.AttachedRigidbody : null;
            if (rb == null || !c.Other.IsAlive) continue;
            _scratchBehaviours.Clear();
            // Behaviours on the rigid body's object are told, even if the collider that touched
            // sits on a child.
            rb.SceneObject.GetComponents(_scratchBehaviours);
            for (int k = 0; k < _scratchBehaviours.Count; k++)
            {
                var beh = _scratchBehaviours[k];
                if (!beh.IsActiveAndEnabled) continue;
                // A handler that throws is reported and the remaining ones still run.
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

    protected internal override void OnAfterPhysicsStep()
    {
        if (_disposed) return;
        DeliverCollisions();
        _overlapsNext.Clear();
        _entries.Clear();
        // The bodies' boxes once a step, not once per trigger: nothing moves until the entries are delivered.
        _bodyBoxes.Clear();
        // The boxes lie in one flat list, body by body and collider by collider. The trigger loop
        // below counts through it with its own index, so both must walk in the same order.
        for (int bi = 0; bi < _bodies.Count; bi++)
        {
            var cols = _bodies[bi].Colliders;
            for (int ci = 0; ci < cols.Count; ci++) _bodyBoxes.Add(ShapeBox.Of(cols[ci]));
        }
        for (int ti = 0; ti < _triggers.Count; ti++)
        {
            var trig = _triggers[ti];
            // A disabled trigger adds no pairs, so whatever is inside when it is enabled again
            // counts as entering.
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
                    // A trigger ignores the colliders of its own rigid body, but their boxes must
                    // still be stepped over: if they are boxes 0 to 2, the next body starts at 3.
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
                // A behaviour that is off now misses this entry for good, as the pair is already
                // in _overlaps and is not new next step.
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
}
