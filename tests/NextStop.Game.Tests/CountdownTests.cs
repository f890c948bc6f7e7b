/*
 * Tests the level countdown from the formatting of a number up to its effect on a running level.
 * Most tests set a time limit through LevelFixture, load the level, wait for the objective dialog
 * and press OK, which starts the clock; Started wraps these steps. From there they follow
 * TimerScript through the time-out, the rewarded-time offer and the failure, or compare its pace
 * with the host's clock under different frame rates and while paused.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

public class CountdownTests
{
    /// <summary>
    /// Rounding comes before the split into minutes, so 59.5 carries to 01:00 and never reads
    /// 00:60. Halves go up: 0.5 gives 00:01, where rounding to even would give 00:00. Negative and
    /// NaN times read as zero, and minutes may grow to three digits.
    /// </summary>
    [Theory]
    [InlineData(75.2f, "01:15")]
    [InlineData(59.4f, "00:59")]
    [InlineData(59.5f, "01:00")]
    [InlineData(119.5f, "02:00")]
    [InlineData(599.5f, "10:00")]
    [InlineData(60.4f, "01:00")]
    [InlineData(119.49f, "01:59")]
    [InlineData(9.9f, "00:10")]
    [InlineData(0.49f, "00:00")]
    [InlineData(0.5f, "00:01")]
    [InlineData(-0.2f, "00:00")]
    [InlineData(float.NaN, "00:00")]
    [InlineData(600f, "10:00")]
    [InlineData(1799.5f, "30:00")]
    [InlineData(6000f, "100:00")]
    public void The_display_shows_the_time_rounded_to_whole_seconds_as_minutes_and_seconds(float seconds, string shown)
    {
        Assert.Equal(shown, TimerScript.Format(seconds));
    }

    /// <summary>
    /// Returns a level whose countdown has been started by OK. The setup has to be in place before
    /// Load, and the caller disposes the fixture.
    /// </summary>
    private static LevelFixture Started(float limit, bool wallet = false)
    {
        var f = new LevelFixture(level: 0, wallet: wallet);
        f.LevelSetup = _ => (false, 0f, limit);
        f.Load();
        f.StepUntil(() => f.Gsh.objDialoug.ActiveSelf, 4, "the objective dialog");
        f.PressOk();
        return f;
    }

    [Fact]
    public void Before_Drive_the_countdown_text_reads_the_levels_full_time()
    {
        using var f = new LevelFixture(level: 0);
        f.LevelSetup = _ => (false, 0f, 150f);
        f.Load();
        f.Host.Frame();
        Assert.Equal("02:30", f.Gsh.timerText.Text);
        f.StepUntil(() => f.Gsh.objDialoug.ActiveSelf, 4, "the objective dialog");
        // Still the full time when the dialog opens, so the wait for it has cost the player
        // nothing.
        Assert.Equal("02:30", f.Gsh.timerText.Text);
    }

    [Fact]
    public void The_running_countdown_passes_a_whole_minute_without_a_sixtieth_second()
    {
        using var f = Started(121.2f);
        var shown = new List<string>();
        // Four seconds at 60 frames a second: 121.2 s runs down to about 117.2, and 01:57 appears
        // once the time falls below 117.5.
        for (int i = 0; i < 4 * 60; i++)
        {
            f.Host.Frame();
            // Only changes are recorded, so a wrong text shown for a single frame would still turn
            // up in the list.
            if (shown.Count == 0 || shown[^1] != f.Gsh.timerText.Text) shown.Add(f.Gsh.timerText.Text);
        }
        Assert.Equal(new[] { "02:01", "02:00", "01:59", "01:58", "01:57" }, shown.Where(t => t != "").Take(5));
    }

    [Fact]
    public void The_text_turns_red_below_ten_seconds()
    {
        using var f = Started(11f);
        // About 10.5 s are left here, still above the limit for red.
        f.Host.StepSeconds(0.5);
        Assert.Equal(Color.White, f.Gsh.timerText.Color);
        f.StepUntil(() => f.Gsh.timerText.Text == "00:09", 3, "00:09");
        Assert.Equal(TimerScript.Red, f.Gsh.timerText.Color);
    }

    /// <summary>Counts late ticks from the time-out on, to find the frame of the failure report.</summary>
    private sealed class LateTickCounter : Behaviour
    {
        public TimerScript Timer = null!;
        public int SinceTimeout;
        public int? FailedAt;
        protected override void OnLateTick()
        {
            // The frame of the time-out itself counts as 1, because the timer has already ticked
            // when this runs.
            if (Timer.stopTimer) SinceTimeout++;
            // Keeps the first count at which the level had ended; later ticks leave it alone.
            if (FailedAt == null && GameplayScript_Handler.Of(World)!.LevelEnded) FailedAt = SinceTimeout;
        }
    }

    [Fact]
    public void Time_out_shows_the_offer_and_the_level_fails_on_the_248th_late_tick_then_the_dialog_comes_3_s_later()
    {
        using var f = Started(2f);
        var timer = f.Timer(0);
        // Registered after the timer, so it runs after the timer's late tick in the same frame.
        var counter = new SceneObject(f.World, "counter").AddComponent(new LateTickCounter { Timer = timer });

        f.StepUntil(() => timer.stopTimer, 3, "the time-out");
        Assert.True(timer.time <= 0.5f);
        // Allows two frames at 60 a second, so the time must lie between about 0.467 and 0.5.
        Assert.True(timer.time > 0.5f - 2f / 60, $"timed out at {timer.time}, later than the first late tick under 0.5 s");
        Assert.True(f.Gsh.rewardedAd.ActiveSelf);
        // The spinner has already taken its first small step in the time-out frame.
        Assert.Equal(0.004f, f.Gsh.spinnerImage.FillAmount, 5);

        f.StepUntil(() => f.Gsh.LevelEnded, 6, "the spinner to fill");
        Assert.Equal(248, counter.FailedAt);
        Assert.False(timer.SceneObject.ActiveSelf);
        Assert.All(f.Gsh.gpButtons, b => Assert.False(b.ActiveSelf));

        double failedAt = f.World.Time.Clock;
        f.StepUntil(() => f.Gsh.failedScreen.ActiveSelf, 4, "the failed dialog");
        // The lower bound gives way only for floating-point error, the upper one for two frames.
        Assert.InRange(f.World.Time.Clock - failedAt, 3.0 - 1e-6, 3.0 + 2.0 / 60);
        Assert.False(f.Gsh.completeScreen.ActiveSelf);
    }

    [Fact]
    public void A_reward_during_the_offer_hides_it_empties_the_spinner_and_adds_time_to_the_old_time()
    {
        using var f = Started(10.4f);
        var timer = f.Timer(0);
        f.StepUntil(() => timer.stopTimer, 12, "the time-out");
        // Sixty ticks into the offer is well short of the 248 at which the level fails, so the
        // reward still arrives in time.
        f.Host.Step(60);
        float old = timer.time;

        f.Gsh.GrantRewardedTime();

        Assert.False(f.Gsh.rewardedAd.ActiveSelf);
        Assert.Equal(0f, f.Gsh.spinnerImage.FillAmount);
        f.Host.StepSeconds(1);
        // One second has run since the reward, so about 29 s of the added 30 remain on top of the
        // old time.
        Assert.InRange(timer.time, old + 30f - 1.1f, old + 30f - 0.9f);
        Assert.Equal("00:30", f.Gsh.timerText.Text);
        // The red stays although far more than ten seconds are left again.
        Assert.Equal(TimerScript.Red, f.Gsh.timerText.Color);
        Assert.False(f.Gsh.LevelEnded);
    }

    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    [InlineData(1f / 240)]
    public void The_countdown_keeps_real_pace_at_any_frame_rate(float frame)
    {
        using var f = new LevelFixture();
        // Set before loading, so the dialog wait and the countdown both run at the tested rate.
        f.Host.FrameDuration = frame;
        f.LevelSetup = _ => (false, 0f, 100f);
        f.Load();
        f.StepUntil(() => f.Gsh.objDialoug.ActiveSelf, 4, "the objective dialog");
        f.PressOk();
        f.Host.StepSeconds(20);
        Assert.InRange(f.Timer(0).time, 80f - 0.1f, 80f + 0.1f);
    }

    [Fact]
    public void The_countdown_runs_at_a_hundredth_while_paused()
    {
        using var f = Started(100f);
        f.Gsh.pauseGameDialoug();
        f.StepUntil(() => f.Gsh.pauseScreen.ActiveSelf, 2, "the pause dialog");
        float before = f.Timer(0).time;
        f.Host.StepSeconds(10);
        // Ten seconds at a hundredth of the pace take 0.1 s off the timer, give or take 0.01.
        Assert.InRange(before - f.Timer(0).time, 0.09f, 0.11f);
    }
}
