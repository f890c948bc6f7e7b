namespace NextStop.Engine;

public sealed partial class World
{
    private AnimationSystem? _animation;

    /// <summary>Samples the animation players and animators each frame.</summary>
    public AnimationSystem Animation => _animation ??= AddSystem(new AnimationSystem(this));
}
