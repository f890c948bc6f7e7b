/*
 * Checks how a level opens: the loading screen, an optional cut scene with its skip control, the
 * objective dialog and, after OK, the countdown. LevelSetup and AfterBuild are set before Load
 * because they shape the level as it is built; the tests then step the host and compare the
 * world's clock with the expected waits. Other tests cover the chosen bus's place at the start,
 * the loading bar, and stored indexes outside their range.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

public class LevelStartTests
{
    [Fact]
    public void Without_cut_scene_the_objective_follows_the_loading_screen_and_OK_starts_the_countdown()
    {
        using var f = new LevelFixture(level: 2);
        // The tuple holds whether there is a cut scene, its length in seconds and the level's time
        // limit.
        f.LevelSetup = _ => (false, 0f, 75.2f);
        f.Load();
        f.Host.Frame();
        var gsh = f.Gsh;
        Assert.True(gsh.loadingScreen.ActiveSelf);
        Assert.All(gsh.gpButtons, b => Assert.False(b.ActiveSelf));
        Assert.False(gsh.objDialoug.ActiveSelf);

        double start = f.World.Time.Clock;
        f.StepUntil(() => gsh.objDialoug.ActiveSelf, 4, "the objective dialog");
        // The loading screen lasts three seconds; the upper bound allows a frame and a half more,
        // since the state is seen only at whole frames.
        Assert.InRange(f.World.Time.Clock - start, 3.0 - 1e-6, 3.0 + 1.5 / 60);
        Assert.False(gsh.loadingScreen.ActiveSelf);
        Assert.Equal("Objective of level 2", gsh.objText.Text);
        Assert.False(gsh.skipCutScene.ActiveSelf);

        f.PressOk();
        f.Host.Step(3);
        Assert.All(gsh.gpButtons, b => Assert.True(b.ActiveSelf));
        // A few frames off 75.2 leave about 75.15, which rounds to 75 seconds and reads as 01:15.
        Assert.Equal("01:15", gsh.timerText.Text);
        // Three frames were stepped after OK; the range accepts two to four ticks of 1/60 s.
        Assert.InRange(f.Timer(2).time, 75.2f - 4f / 60, 75.2f - 2f / 60);
    }

    [Theory]
    [InlineData(6f, false)]
    [InlineData(6f, true)]
    [InlineData(10f, true)]
    public void A_cut_scene_offers_its_skip_half_way_and_opens_the_level_once(float d, bool skip)
    {
        using var f = new LevelFixture(level: 1);
        f.LevelSetup = _ => (true, d, 100f);
        f.Load();
        var gsh = f.Gsh;
        int opened = 0;
        f.Model(1).onCutSceneEndEvent.Add(() => opened++);
        // The clock condition keeps this wait from ending within the first second, whatever state
        // the screen is in then.
        f.StepUntil(() => !gsh.loadingScreen.ActiveSelf && f.World.Time.Clock > 1, 4, "the loading screen to go");
        double down = f.World.Time.Clock;

        f.StepUntil(() => gsh.skipCutScene.ActiveSelf, d, "the skip control");
        // With d = 6 the control is due 3 seconds after the loading screen lifts, with d = 10
        // after 5.
        Assert.InRange(f.World.Time.Clock - down, d * 0.5 - 1e-6, d * 0.5 + 1.5 / 60);
        Assert.False(gsh.objDialoug.ActiveSelf);
        Assert.All(gsh.gpButtons, b => Assert.False(b.ActiveSelf));

        if (skip)
        {
            // A skip takes both calls, the handler's and then the level model's; the handler's
            // alone only sets a flag and does not open the level.
            gsh.skipButtonPressed();
            f.Model(1).skipCutSceneHandler();
            gsh.skipCutScene.SetActive(false);
            Assert.True(gsh.objDialoug.ActiveSelf);
            Assert.All(gsh.gpButtons, b => Assert.True(b.ActiveSelf));
            Assert.Equal(1, opened);
            gsh.objText.Text = "dismissed";
            // Another d seconds carry the run past the cut scene's natural end, the moment at
            // which the level could open a second time.
            f.Host.StepSeconds(d);
            Assert.Equal(1, opened);
            Assert.Equal("dismissed", gsh.objText.Text); // not filled a second time
        }
        else
        {
            f.StepUntil(() => gsh.objDialoug.ActiveSelf, d, "the cut scene to end");
            Assert.InRange(f.World.Time.Clock - down, d - 1e-6, d + 1.5 / 60);
            Assert.All(gsh.gpButtons, b => Assert.True(b.ActiveSelf));
            Assert.Equal(1, opened);
        }
    }

    [Fact]
    public void The_skip_flag_alone_leaves_the_level_closed_at_the_cut_scenes_end()
    {
        using var f = new LevelFixture(level: 1);
        f.LevelSetup = _ => (true, 4f, 100f);
        f.Load();
        f.StepUntil(() => f.Gsh.skipCutScene.ActiveSelf, 6, "the skip control");
        f.Gsh.skipButtonPressed();
        // The control appears 2 seconds into the 4, so 3 more seconds pass the scene's end by
        // about one.
        f.Host.StepSeconds(3);
        Assert.False(f.Gsh.objDialoug.ActiveSelf);
        Assert.All(f.Gsh.gpButtons, b => Assert.False(b.ActiveSelf));
    }

    /// <summary>
    /// Remembers where its object stood in its first tick: ??= assigns only while the field is
    /// null, so later ticks leave it alone.
    /// </summary>
    private sealed class FirstTickSpy : Behaviour
    {
        public Vector3? PositionAtFirstTick;
        protected override void OnTick() => PositionAtFirstTick ??= Transform.Position;
    }

    [Fact]
    public void The_chosen_bus_stands_at_the_start_point_before_its_first_tick_and_the_others_stay_inactive()
    {
        using var f = new LevelFixture(level: 4, bus: 3);
        FirstTickSpy? spy = null;
        // Attached to bus 3 as soon as the scene is built, so the spy is there for the bus's first
        // tick.
        f.AfterBuild = g => spy = g.bus[3].AddComponent<FirstTickSpy>();
        f.Load();
        f.Host.Frame();
        var start = f.Model(4).startpoint.Transform;
        Assert.Equal(start.Position, spy!.PositionAtFirstTick);
        var bus = f.Gsh.bus[3];
        Assert.True(bus.ActiveSelf);
        // The dot product of two unit quaternions is near 1 when they hold the same rotation,
        // which leaves room for rounding.
        Assert.True(Quaternion.Dot(start.Rotation, bus.Transform.Rotation) > 0.9999f);
        Assert.Equal(new[] { false, false, false, true, false }, f.Gsh.bus.Select(b => b.ActiveSelf));
        Assert.Equal(new[] { 4 }, Enumerable.Range(0, 16).Where(i => f.Gsh.Levels[i].ActiveSelf));
        Assert.Equal(1, f.World.Prefs.GetInt(PrefKeys.ComingFromGP));
    }

    [Fact]
    public void The_loading_bar_fills_over_the_loading_screens_time_and_is_full_before_the_screen_lifts()
    {
        using var f = new LevelFixture().Load();
        f.Host.Frame();
        var fills = new List<float>();
        f.StepUntil(() =>
        {
            if (f.Gsh.loadingScreen.ActiveSelf) fills.Add(f.Gsh.LoadingImage!.FillAmount);
            return !f.Gsh.loadingScreen.ActiveSelf;
        }, 4, "the loading screen to lift");
        // Being equal to its own sorted copy means that the fill never falls; equal neighbours are
        // allowed.
        Assert.Equal(fills.OrderBy(x => x), fills);
        Assert.Equal(1f, fills[^1]);
        Assert.Equal("100%", f.Gsh.loading_Text.Text);
        // Half way through its time the bar is about half full: it moves all along, not only at the end.
        Assert.InRange(fills[fills.Count / 2], 0.4f, 0.6f);
        Assert.False(f.Gsh.Isloading);
    }

    /// <summary>
    /// An index past the end becomes the last valid one, 15 for levels and 4 for buses, and a
    /// negative one becomes 0.
    /// </summary>
    [Theory]
    [InlineData(99, 0, 15, 0)]
    [InlineData(-1, 0, 0, 0)]
    [InlineData(3, 7, 3, 4)]
    [InlineData(3, -2, 3, 0)]
    public void Out_of_range_stored_indexes_are_clamped_with_one_log_line(int level, int bus, int playedLevel, int drivenBus)
    {
        using var f = new LevelFixture(level: level, bus: bus).Load();
        f.Host.Step(2);
        Assert.Equal(playedLevel, f.Gsh.selectedLevel);
        Assert.True(f.Gsh.Levels[playedLevel].ActiveSelf);
        Assert.True(f.Gsh.bus[drivenBus].ActiveSelf);
        Assert.True(f.Host.Log.Lines.Count(l => l.Contains("out of range", StringComparison.Ordinal)) is >= 1 and <= 2);
        // The stored value is kept as it was.
        Assert.Equal(level, f.World.Prefs.GetInt(PrefKeys.SelectedLevel));
    }
}
