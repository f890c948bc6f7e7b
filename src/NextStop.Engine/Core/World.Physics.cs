namespace NextStop.Engine;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>Rigid bodies, colliders, trigger volumes and ray casts of this world.</summary>
    public PhysicsWorld Physics => _physics ??= AddSystem(new PhysicsWorld(this));
}
