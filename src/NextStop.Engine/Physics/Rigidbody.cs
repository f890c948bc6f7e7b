using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// A rigid body; the colliders on its object and children form its shape. Kinematic bodies are not moved by
/// physics but follow their transform. Forces are applied as impulses at once (a force sent to the solver
/// would act one step late, which made resting vehicles jitter and creep).
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _isKinematic;
    private bool _enableCcd;
    private bool _keepAwake;
    private bool _useGravity = true;
    private float _friction = 0.8f;
    private Vector3 _linearVelocity;
    private Vector3 _angularVelocity;

    internal PhysicsBody? Body;
    internal bool PhysicsPending;

    /// <summary>Mass in kilograms; values that are not positive and finite are refused.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                SceneObject?.World.Log.Info($"Rigidbody on '{SceneObject}': mass {value} refused, kept {_mass}.");
                return;
            }
            _mass = value;
            if (Body != null) Body.MassDirty = true;
        }
    }

    /// <summary>Centre of mass relative to the object's origin, along its own axes, in metres.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            if (Body != null) World.Physics.MarkPending(this);
        }
    }

    /// <summary>Kinematic: physics no longer moves it (velocities are zeroed); it follows its transform.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _linearVelocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            Body?.ApplyMotionType();
        }
    }

    /// <summary>Continuous collision detection for fast bodies (no tunnelling through thin walls).</summary>
    public bool EnableCcd
    {
        get => _enableCcd;
        set { _enableCcd = value; Body?.ApplySettings(); }
    }

    /// <summary>Never put to sleep; a sleeping body would stop seeing trigger volumes and resting contacts.</summary>
    public bool KeepAwake
    {
        get => _keepAwake;
        set { _keepAwake = value; Body?.ApplySettings(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Body?.ApplySettings(); }
    }

    /// <summary>Contact friction coefficient of the body's colliders.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) return;
            _friction = value;
            Body?.ApplySettings();
        }
    }

    /// <summary>World-space velocity of the centre of mass, metres per second.</summary>
    public Vector3 LinearVelocity
    {
        get => Body != null ? Body.LinearVelocity : _linearVelocity;
        set
        {
            if (_isKinematic || !IsFinite(value)) return;
            _linearVelocity = value;
            if (Body != null) Body.LinearVelocity = value;
        }
    }

    /// <summary>World-space angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : _angularVelocity;
        set
        {
            if (_isKinematic || !IsFinite(value)) return;
            _angularVelocity = value;
            if (Body != null) Body.AngularVelocity = value;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? Body.CenterPosition : Transform.TransformPoint(_centerOfMass);

    /// <summary>True while the physics world simulates this body.</summary>
    public bool IsSimulated => Body != null;

    /// <summary>Velocity of a world-space point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        LinearVelocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>A force (newtons) for one physics step at the centre of mass.</summary>
    public void AddForce(Vector3 force) => ApplyImpulse(force * GameTime.FixedStep);

    /// <summary>A force (newtons) for one physics step at a world-space point.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) =>
        ApplyImpulse(force * GameTime.FixedStep, worldPoint);

    public void ApplyImpulse(Vector3 impulse)
    {
        if (Body == null || _isKinematic || !IsFinite(impulse)) return;
        Body.ApplyImpulse(impulse);
    }

    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (Body == null || _isKinematic || !IsFinite(impulse) || !IsFinite(worldPoint)) return;
        Body.ApplyImpulse(impulse, worldPoint);
    }

    /// <summary>
    /// Impulses up to <see cref="EndImpulses"/> act at once as always; the body's broadphase bounds are brought up
    /// to date once, at the end, instead of after each.
    /// </summary>
    internal void BeginImpulses() => Body?.BeginImpulses();

    internal void EndImpulses() => Body?.EndImpulses(World.Physics);

    /// <summary>Effective mass of the body at a world point along a unit direction (for contact-style solvers).</summary>
    public float EffectiveMass(Vector3 worldPoint, Vector3 direction) =>
        Body?.EffectiveMass(worldPoint, direction) ?? _mass;

    internal Vector3 StoredLinearVelocity => _linearVelocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>Keeps the velocities across a rebuild of the body.</summary>
    internal void RememberVelocities(Vector3 linear, Vector3 angular)
    {
        _linearVelocity = linear;
        _angularVelocity = angular;
    }

    protected internal override void OnActivate() => World.Physics.MarkPending(this);

    protected internal override void OnDeactivate() => World.Physics.MarkPending(this);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
