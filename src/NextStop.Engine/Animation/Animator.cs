namespace NextStop.Engine;

/// <summary>A state-machine animator: enabling it starts its authored animation.</summary>
public sealed class Animator : Component
{
}
