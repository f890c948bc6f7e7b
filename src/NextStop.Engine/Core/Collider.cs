namespace NextStop.Engine;

/// <summary>
/// Base of every collider. The physics world gives it a body; a trigger reports entries instead of pushing.
/// A collider under a <see cref="Rigidbody"/> (on its object or a parent) is part of that body; any other
/// collider is a static body that follows its transform.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    // Book-keeping of the physics world; only it touches these.
    internal PhysicsBody? Body;
    internal object? Shape;
    internal bool PhysicsPending;
    internal bool InTriggerList;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; OnShapeChanged(); } }
    }

    /// <summary>The rigid body this collider moves with (its own object's or a parent's), or null when static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Body != null) return Body.Rigidbody;
            if (SceneObject == null) return null;
            for (var o = SceneObject; o != null; o = o.Parent)
            {
                var rb = o.GetComponent<Rigidbody>();
                if (rb != null && rb.IsActiveAndEnabled) return rb;
            }
            return null;
        }
    }

    /// <summary>Called when a property that the physics world mirrors changes.</summary>
    protected virtual void OnShapeChanged()
    {
        if (SceneObject != null && State != LifeState.Uncreated) World.Physics.MarkPending(this);
    }

    protected internal override void OnActivate() => World.Physics.MarkPending(this);

    protected internal override void OnDeactivate() => World.Physics.MarkPending(this);
}
