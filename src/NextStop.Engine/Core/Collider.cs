namespace NextStop.Engine;

/// <summary>
/// Base of every collider. The physics world gives it a body; a trigger reports entries instead of pushing.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; OnShapeChanged(); } }
    }

    /// <summary>Called when a property that the physics world mirrors changes.</summary>
    protected virtual void OnShapeChanged() { }
}
