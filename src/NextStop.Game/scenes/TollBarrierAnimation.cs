using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The toll barrier's animator: disabled until the bus arrives, then the arm rises and stays up.</summary>
public static class TollBarrierAnimation
{
    public const float RaiseDegrees = 82f;
    public const float RaiseSeconds = 1.6f;

    /// <param name="barrier">The object that carries the animator and the lane-blocking collider.</param>
    /// <param name="arm">The arm's pivot, a descendant of the barrier; the arm reaches out along its +X.</param>
    public static Animator Attach(SceneObject barrier, SceneObject arm)
    {
        var clip = AnimationClip.Swing("BarrierUp", PathFrom(barrier, arm), Vector3.UnitZ, 0f, RaiseDegrees, RaiseSeconds,
            arm.Transform.LocalRotation);
        var animator = barrier.AddComponent<Animator>();
        animator.ConfigureOneShot(clip);
        animator.Enabled = false;
        return animator;
    }

    private static string PathFrom(SceneObject root, SceneObject target)
    {
        var names = new List<string>();
        for (var o = target; o != null && o != root; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
