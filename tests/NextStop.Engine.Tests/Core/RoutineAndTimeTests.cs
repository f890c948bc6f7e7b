/*
 * Checks how routines, the scaled and unscaled clocks and the physics steps advance together, by
 * driving a HeadlessHost frame by frame. A test usually loads a small scene, starts an iterator as
 * a routine on one of its behaviours, advances with Frame, StepSeconds or StepUntil, and then
 * reads flags, a journal or the clocks. Time is simulated, so hundreds of seconds pass without
 * waiting. Bounds on times leave room for about a frame, because things can only happen on a
 * frame.
 */
namespace NextStop.Engine.Tests.Core;

public class RoutineAndTimeTests
{
    private sealed class Holder : Behaviour
    {
    }

    /// <summary>
    /// The builder assigns both holders, so Load has to run it before returning for the null
    /// placeholders to be replaced. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Holder A, Holder B) TwoHolders()
    {
        var host = new HeadlessHost();
        Holder a = null!, b = null!;
        Scenes.Load(host, "S", w =>
        {
            a = new SceneObject(w, "A").AddComponent<Holder>();
            b = new SceneObject(w, "B").AddComponent<Holder>();
        });
        return (host, a, b);
    }

    /// <summary>
    /// The callback runs only if the routine is resumed after its wait; a routine stopped earlier
    /// never reaches it.
    /// </summary>
    private static IEnumerator<Wait> WaitThen(float seconds, Action done)
    {
        yield return Wait.ForSeconds(seconds);
        done();
    }

    /// <summary>
    /// Real time is 2 divided by the scale: 2 / 0.5 = 4 s, and 2 / 0.01 = 200 s, which is 12,000
    /// frames at 60 a second.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.0)]
    [InlineData(0.5f, 4.0)]
    [InlineData(0.01f, 200.0)]
    public void A_two_second_wait_lasts_two_seconds_of_scaled_time(float scale, double realSeconds)
    {
        var (host, a, _) = TwoHolders();
        // A deconstructed variable cannot be declared with using, so this alias disposes the host.
        using var _h = host;
        host.World.Time.TimeScale = scale;
        double? resumedAt = null;
        a.StartRoutine(WaitThen(2f, () => resumedAt = host.World.Time.UnscaledClock));
        double startedAt = host.World.Time.UnscaledClock;
        host.StepUntil(() => resumedAt != null, (int)(realSeconds * 60) + 5, "the wait to end");

        // The wait can end only on a frame, so it may run up to a frame and a half over; the tiny
        // lower margin is for rounding.
        Assert.InRange(resumedAt!.Value - startedAt, realSeconds - 1e-6, realSeconds + 1.5 / 60);
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_a_zero_wait_still_yields_the_frame()
    {
        var (host, a, _) = TwoHolders();
        using var _h = host;
        var log = new List<string>();
        a.StartRoutine(Steps(log));
        Assert.Equal(new[] { "step 1" }, log);
        host.Frame();
        Assert.Equal(new[] { "step 1", "step 2" }, log);
        host.Frame();
        Assert.Equal(new[] { "step 1", "step 2", "step 3" }, log);

        static IEnumerator<Wait> Steps(List<string> log)
        {
            log.Add("step 1");
            yield return Wait.ForSeconds(0);
            log.Add("step 2");
            yield return Wait.Frame;
            log.Add("step 3");
        }
    }

    [Fact]
    public void A_routine_owned_by_A_running_code_of_B_stops_with_A_not_B()
    {
        var (host, a, b) = TwoHolders();
        using var _h = host;
        bool ranByA = false, ranByB = false;
        a.StartRoutine(WaitThen(1f, () => ranByA = true));
        a.StartRoutine(WaitThen(1f, () => ranByB = true)); // B's work, but A owns it
        var ownedByB = b.StartRoutine(WaitThen(1f, () => { }));

        a.SceneObject.SetActive(false);
        // Longer than the one-second waits, so a routine still alive would certainly have finished
        // by now.
        host.StepSeconds(1.5);

        Assert.False(ranByA);
        Assert.False(ranByB);
        Assert.False(ownedByB.IsRunning); // finished normally
        a.SceneObject.SetActive(true);
        host.StepSeconds(1.5);
        Assert.False(ranByA); // deactivation stopped it for good
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (host, a, _) = TwoHolders();
        using var _h = host;
        a.SceneObject.SetActive(false);
        // A refused start still returns a handle, one that is not running, and the refusal goes to
        // the log.
        Assert.False(a.StartRoutine(WaitThen(0, () => { })).IsRunning);
        Assert.True(host.Log.Contains("Routine not started"));
    }

    [Fact]
    public void Routines_resume_after_the_frame_ticks_and_before_the_late_ticks()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Probe p = null!;
        Scenes.Load(host, "S", w => p = new SceneObject(w, "o").AddComponent(new Probe { Journal = journal }));
        host.Frame();
        // The routine runs to its first yield inside this call, so the next frame is the one that
        // resumes it. Clearing the journal after it leaves just that frame's entries to compare.
        p.StartRoutine(Mark(journal));
        journal.Clear();
        host.Frame();
        // Physics entries are filtered out because the number of steps in a frame is not what is
        // tested.
        Assert.Equal(new[] { "tick o", "routine", "late o" }, journal.Where(l => !l.StartsWith("physics", StringComparison.Ordinal)));

        static IEnumerator<Wait> Mark(List<string> j)
        {
            yield return Wait.Frame;
            j.Add("routine");
        }
    }

    /// <summary>
    /// A physics step is 0.02 s of scaled time: 334 steps take 6.68 s, 50 take 1 s, and one step at
    /// scale 0.01 takes 0.02 / 0.01 = 2 s of real time.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60, 334, 6.68)]
    [InlineData(1f, 1f / 144, 50, 1.0)]
    [InlineData(0.01f, 1f / 60, 1, 2.0)]
    public void Physics_steps_follow_scaled_time(float scale, float frame, int steps, double realSeconds)
    {
        using var host = new HeadlessHost(frameDuration: frame);
        host.World.Time.TimeScale = scale;
        Probe p = null!;
        Scenes.Load(host, "S", w => p = new SceneObject(w, "o").AddComponent(new Probe { Journal = new() }));
        long before = 0;
        double start = 0;
        host.StepUntil(() => host.World.Time.PhysicsStepCount - before >= steps, 100_000, $"{steps} physics steps");

        Assert.InRange(host.World.Time.UnscaledClock - start, realSeconds - 1e-6, realSeconds + frame + 1e-6);
        // No extra step crept in, and the behaviour ticked with every step.
        Assert.Equal(steps, host.World.Time.PhysicsStepCount - before);
        Assert.Equal(steps, p.PhysicsTicks);
    }

    [Fact]
    public void Held_time_stops_waits_physics_and_the_scaled_clock_while_real_time_goes_on_and_resumes_where_it_was()
    {
        var (host, a, _) = TwoHolders();
        using var _h = host;
        var t = host.World.Time;
        bool done = false;
        a.StartRoutine(WaitThen(1f, () => done = true));
        host.StepSeconds(0.5);
        t.Held = true;
        // One held frame passes before the readings are taken, so the comparison covers only time
        // that was held throughout.
        host.Frame();
        double clock = t.Clock, real = t.UnscaledClock;
        long steps = t.PhysicsStepCount;
        host.StepSeconds(10);
        Assert.False(done);
        Assert.Equal(clock, t.Clock);
        Assert.Equal(steps, t.PhysicsStepCount);
        Assert.InRange(t.UnscaledClock - real, 9.99, 10.02);
        // Let go, the wait has its remaining half second left, not less.
        t.Held = false;
        // 0.5 + 0.45 = 0.95 s is still short of the one-second wait; the next 0.1 s brings it to
        // 1.05 s.
        host.StepSeconds(0.45);
        Assert.False(done);
        host.StepSeconds(0.1);
        Assert.True(done);
    }

    /// <summary>
    /// Out-of-range values go to the nearest bound. NaN has no nearest bound and becomes normal
    /// speed, 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(250f, 100f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.01f, 0.01f)]
    public void Time_scale_stays_within_0_and_100(float asked, float expected)
    {
        var t = new GameTime { TimeScale = asked };
        Assert.Equal(expected, t.TimeScale);
    }

    [Fact]
    public void Step_until_reports_the_frame_it_reached_and_what_it_awaited()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 30, "the garage to show"));
        Assert.Contains("30 frames", e.Message, StringComparison.Ordinal);
        Assert.Contains("the garage to show", e.Message, StringComparison.Ordinal);
    }
}
