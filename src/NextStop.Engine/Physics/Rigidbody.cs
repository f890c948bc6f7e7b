namespace NextStop.Engine;

/// <summary>A rigid body; kinematic bodies are not moved by physics.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; }
}
