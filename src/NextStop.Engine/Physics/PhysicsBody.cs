using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NextStop.Engine;

/// <summary>
/// One simulated body: a <see cref="Rigidbody"/> with the colliders under it, or one static collider.
/// The Jitter body's position is the centre of mass; the owner's transform origin sits at -CenterOfMass from it.
/// </summary>
internal sealed class PhysicsBody
{
    // Bodies never sleep: a sleeping bus stops being tested against triggers and walls.
    private static readonly TimeSpan NeverSleep = TimeSpan.MaxValue;

    public PhysicsBody(JBody body, SceneObject owner, Rigidbody? rigidbody)
    {
        Body = body;
        Owner = owner;
        Rigidbody = rigidbody;
    }

    public JBody Body { get; }

    public SceneObject Owner { get; }

    /// <summary>Null for a static collider's body.</summary>
    public Rigidbody? Rigidbody { get; }

    public List<Collider> Colliders { get; } = new();

    /// <summary>The owner's transform version when the body and the transform last agreed.</summary>
    public int SyncedVersion;

    /// <summary>Lossy scale the shapes were built with (static bodies rebuild when it changes).</summary>
    public Vector3 BuiltScale;

    public bool MassDirty;

    /// <summary>Velocities before the last step, for the approach speed of new contacts.</summary>
    public Vector3 VelocityBeforeStep, AngularVelocityBeforeStep;

    /// <summary>Index in the physics world's list of its kind, for quick removal.</summary>
    public int ListIndex;

    public Vector3 ComOffset => Rigidbody?.CenterOfMass ?? Vector3.Zero;

    public Vector3 CenterPosition => Body.Position;

    public Vector3 LinearVelocity
    {
        get => Body.Velocity;
        set { if (Body.MotionType == MotionType.Dynamic) { Body.Velocity = value; Body.SetActivationState(true); } }
    }

    public Vector3 AngularVelocity
    {
        get => Body.AngularVelocity;
        set { if (Body.MotionType == MotionType.Dynamic) { Body.AngularVelocity = value; Body.SetActivationState(true); } }
    }

    // Jitter refits a CCD body in the broadphase on every impulse (a tree remove and insert per shape); a wheeled
    // vehicle applies a dozen a step, so between BeginImpulses and EndImpulses the velocities change exactly as
    // Body.ApplyImpulse changes them and the body is refitted once at the end.
    private bool _deferRefit, _refitDue;

    public void BeginImpulses() => _deferRefit = true;

    public void EndImpulses(PhysicsWorld physics)
    {
        _deferRefit = false;
        if (!_refitDue) return;
        _refitDue = false;
        physics.Refit(Body);
    }

    public void ApplyImpulse(Vector3 impulse)
    {
        JVector j = impulse;
        if (!_deferRefit)
        {
            Body.ApplyImpulse(j, true);
            return;
        }
        if (Body.MotionType != MotionType.Dynamic || MathHelper.CloseToZero(j)) return;
        Body.SetActivationState(true);
        ref var data = ref Body.Data;
        var v = data.Velocity;
        data.Velocity += JVector.Multiply(j, data.InverseMassVector);
        if (Body.EnableCcd && v != data.Velocity) _refitDue = true;
    }

    public void ApplyImpulse(Vector3 impulse, Vector3 point)
    {
        JVector j = impulse, p = point;
        if (!_deferRefit)
        {
            Body.ApplyImpulse(j, p, true);
            return;
        }
        if (Body.MotionType != MotionType.Dynamic || MathHelper.CloseToZero(j)) return;
        Body.SetActivationState(true);
        ref var data = ref Body.Data;
        JVector.Subtract(p, data.Position, out var r);
        JVector.Cross(r, j, out r);
        var v = data.Velocity;
        var w = data.AngularVelocity;
        data.Velocity += JVector.Multiply(j, data.InverseMassVector);
        data.AngularVelocity += JVector.Transform(r, data.InverseInertiaWorld);
        if (Body.EnableCcd && (v != data.Velocity || w != data.AngularVelocity)) _refitDue = true;
    }

    public float EffectiveMass(Vector3 point, Vector3 direction)
    {
        if (Body.MotionType != MotionType.Dynamic) return float.PositiveInfinity;
        Vector3 r = point - (Vector3)Body.Position;
        Vector3 rn = Vector3.Cross(r, direction);
        var q = (Quaternion)Body.Orientation;
        // Inverse inertia is in body space: rotate the axis in, apply, dot.
        Vector3 local = Vector3.Transform(rn, Quaternion.Conjugate(q));
        var inv = Body.InverseInertia;
        JVector jl = local;
        Vector3 il = JVector.Transform(jl, inv);
        float k = 1f / Body.Mass + Vector3.Dot(local, il);
        return k > 0f ? 1f / k : 0f;
    }

    /// <summary>Sets motion type and settings from the component.</summary>
    public void ApplyMotionType()
    {
        if (Rigidbody == null) return;
        var wanted = Rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.MotionType != wanted) Body.MotionType = wanted;
        // Kinematic bodies keep their velocity in Jitter and would drift off their transform.
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(true);
    }

    public void ApplySettings()
    {
        if (Rigidbody == null) return;
        Body.EnableCcd = Rigidbody.EnableCcd;
        Body.AffectedByGravity = Rigidbody.UseGravity;
        Body.Friction = Rigidbody.Friction;
        Body.Damping = (0f, 0.0005f);
        Body.DeactivationTime = Rigidbody.KeepAwake ? NeverSleep : TimeSpan.FromSeconds(1);
        Body.SetActivationState(true);
    }
}
