/*
 * Checks the Animator by stepping a HeadlessHost and reading back the state names and the
 * transforms it drives. The one-shot tests share Barrier, which builds a small scene with a toll
 * object and its arm, and ArmDegrees, which turns the arm's rotation into an angle. They switch
 * Enabled and step through the rise to see when the arm moves, stays or starts over. The last two
 * tests build their own state machines from states, triggers and clip-end transitions, and read
 * EnteredStates as the log of what was visited.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The tests step by this length and by its half; at 60 frames a second that is 90 and 45 whole
    /// frames.
    /// </summary>
    private const float RiseSeconds = 1.5f;

    /// <summary>A toll barrier as a scene holds it: the animator on "Toll", disabled, the arm a child.</summary>
    private static (Animator animator, SceneObject arm) Barrier(HeadlessHost host, bool enabled = false)
    {
        // These stay null until the scene is built: Build is an iterator, so its body runs when
        // the scene manager walks it, not when it is registered.
        Animator? animator = null;
        SceneObject? arm = null;
        IEnumerable<float> Build(World w)
        {
            var toll = new SceneObject(w, "Toll");
            arm = new SceneObject(w, "Arm", toll);
            animator = toll.AddComponent<Animator>();
            animator.ConfigureOneShot(AnimationClip.Swing("Raise", "Arm", Vector3.UnitZ, 0, 85, RiseSeconds));
            animator.Enabled = enabled;
            yield break;
        }
        host.World.Scenes.Register(2, "Gameplay", Build);
        host.World.Scenes.LoadScene(2);
        // One frame lets the scene come up before the captured objects are handed out, which is
        // what the null-forgiving return relies on.
        host.Step(1);
        return (animator!, arm!);
    }

    /// <summary>
    /// A turn of a degrees about Z has Z = sin(a/2) and W = cos(a/2), so twice the arc tangent
    /// gives the angle back. It holds for the arm because the clip swings it about UnitZ alone.
    /// </summary>
    private static float ArmDegrees(SceneObject arm)
    {
        var q = arm.Transform.LocalRotation;
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    [Fact]
    public void A_disabled_animator_keeps_the_barrier_down_and_enabling_raises_it_to_stay_up()
    {
        using var host = new HeadlessHost();
        var (animator, arm) = Barrier(host);
        host.StepSeconds(2);
        Assert.Equal(0f, ArmDegrees(arm), 3);
        Assert.Null(animator.CurrentState);

        animator.Enabled = true;
        // Enabling passes through Closed and into Opening within the setter, before a frame is
        // stepped, so Closed shows up in EnteredStates alone.
        Assert.Equal("Opening", animator.CurrentState);
        host.StepSeconds(RiseSeconds / 2);
        // An even swing would be at 42.5 degrees halfway; the wide range leaves room for easing.
        Assert.InRange(ArmDegrees(arm), 30f, 55f);
        host.StepSeconds(RiseSeconds / 2);
        Assert.Equal(85f, ArmDegrees(arm), 2);
        Assert.Equal("Open", animator.CurrentState);

        host.StepSeconds(5);
        Assert.Equal(85f, ArmDegrees(arm), 2);
        Assert.Equal(["Closed", "Opening", "Open"], animator.EnteredStates);
    }

    [Fact]
    public void Enabling_again_when_up_changes_nothing_but_a_new_enable_after_disabling_starts_over()
    {
        using var host = new HeadlessHost();
        var (animator, arm) = Barrier(host);
        animator.Enabled = true;
        // The second assignment must not restart the machine, or the list below would hold more
        // than three states.
        animator.Enabled = true;
        host.StepSeconds(RiseSeconds);
        Assert.Equal(["Closed", "Opening", "Open"], animator.EnteredStates);

        animator.Enabled = false;
        host.StepSeconds(1);
        Assert.Equal(85f, ArmDegrees(arm), 2);
        animator.Enabled = true;
        // Re-enabling puts the arm back to 0 at once, without a frame in between.
        Assert.Equal(0f, ArmDegrees(arm), 2);
        host.StepSeconds(RiseSeconds);
        Assert.Equal(85f, ArmDegrees(arm), 2);
        // Two full runs of Closed, Opening and Open make 3 + 3 entries.
        Assert.Equal(6, animator.EnteredStates.Count);
    }

    [Fact]
    public void An_animator_enabled_in_the_scene_starts_when_the_scene_loads()
    {
        using var host = new HeadlessHost();
        var (animator, arm) = Barrier(host, enabled: true);
        host.StepSeconds(RiseSeconds);
        Assert.Equal("Open", animator.CurrentState);
        Assert.Equal(85f, ArmDegrees(arm), 2);
    }

    [Fact]
    public void Disabling_mid_rise_freezes_the_arm()
    {
        using var host = new HeadlessHost();
        var (animator, arm) = Barrier(host);
        animator.Enabled = true;
        host.StepSeconds(RiseSeconds / 2);
        animator.Enabled = false;
        // Read after disabling, about 0.75 s into the rise, so a later change can only come from
        // frames stepped while disabled.
        float frozen = ArmDegrees(arm);
        host.StepSeconds(2);
        Assert.Equal(frozen, ArmDegrees(arm), 3);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void Triggers_move_between_states_and_clip_ends_return()
    {
        using var host = new HeadlessHost();
        var sign = new SceneObject(host.World, "Sign");
        var animator = new Animator();
        animator.AddState("Idle", AnimationClip.Spin("Turn", "", Vector3.UnitY, 90f))
            .AddState("Pop", AnimationClip.Scale("Pop", "", Vector3.One, new Vector3(2, 2, 2), 0.5f))
            .AddTransition("Idle", "Pop", "poke")
            .AddTransitionAtEnd("Pop", "Idle");
        sign.AddComponent(animator);
        host.Step(10);
        Assert.Equal("Idle", animator.CurrentState);

        // The trigger acts inside the call: the state is Pop before another frame runs.
        animator.SetTrigger("poke");
        Assert.Equal("Pop", animator.CurrentState);
        host.StepSeconds(0.5);
        Assert.Equal("Idle", animator.CurrentState);
        // The scale Pop ended on remains, because Idle's clip only turns the sign and does not
        // write scale.
        Assert.Equal(new Vector3(2, 2, 2), sign.Transform.LocalScale);

        // A trigger the current state cannot use waits for one that can.
        animator.Play("Pop");
        animator.SetTrigger("poke");
        host.StepSeconds(0.5);
        // The first three entries come from the start, the poke and the clip's end. Play adds Pop,
        // its end adds Idle, and the waiting poke then leads straight on to Pop.
        Assert.Equal(["Idle", "Pop", "Idle", "Pop", "Idle", "Pop"], animator.EnteredStates);
    }

    /// <summary>
    /// States without clips are over as soon as they are entered, so A and B could hand over to
    /// each other forever inside one frame. The lower bound shows that transitions do happen, the
    /// upper one that three frames stay bounded.
    /// </summary>
    [Fact]
    public void A_transition_cycle_without_clips_does_not_hang()
    {
        using var host = new HeadlessHost();
        var animator = new Animator().AddState("A").AddState("B").AddTransitionAtEnd("A", "B").AddTransitionAtEnd("B", "A");
        new SceneObject(host.World, "Loop").AddComponent(animator);
        host.Step(3);
        Assert.InRange(animator.EnteredStates.Count, 2, 100);
    }
}
