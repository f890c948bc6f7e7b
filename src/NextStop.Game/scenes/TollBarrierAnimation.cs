using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The toll barrier's animator: disabled until the bus arrives, then the arm rises and stays up.</summary>
public static class TollBarrierAnimation
{
    public static Animator Attach(SceneObject barrier, SceneObject arm)
    {
        var animator = barrier.AddComponent<Animator>();
        animator.Enabled = false;
        return animator;
    }
}
