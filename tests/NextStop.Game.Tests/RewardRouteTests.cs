using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>
/// The countdown's offer through a real rewarded video: watched to the end it adds the controller's seconds
/// once; closed early it adds nothing and the spinner fills on. The video's length and load delay are the
/// stand-in's, set here.
/// </summary>
public sealed class RewardRouteTests
{
    private static LevelFixture TimedOut(out AdsScript ads)
    {
        var f = new LevelFixture(level: 0);
        f.World.Ads.Settings.LoadDelaySeconds = 0.5f;
        f.World.Ads.Settings.RewardedVideoSeconds = 5f;
        var o = new SceneObject(f.World, "AdsManager");
        o.SetActive(false);
        ads = o.AddComponent(new AdsScript { isTest = true, Req_RewardedVideo = true });
        o.SetActive(true);
        f.AfterBuild = gsh => gsh.rewardedAd.AddComponent(new RewardedVideoRoute { Gsh = gsh });
        f.LevelSetup = _ => (false, 0f, 2f);
        f.Load();
        f.StepUntil(() => f.Gsh.objDialoug.ActiveSelf, 4, "the objective dialog");
        f.PressOk();
        var timer = f.Timer(0);
        f.StepUntil(() => timer.stopTimer, 3, "the time-out");
        Assert.True(f.Gsh.rewardedAd.ActiveSelf);
        Assert.True(ads.RewardedVideoReady);
        return f;
    }

    private static void Cleanup(LevelFixture f)
    {
        f.Dispose();
    }

    [Fact]
    public void A_video_watched_to_the_end_adds_the_seconds_once_and_hides_the_offer()
    {
        var f = TimedOut(out _);
        try
        {
            var timer = f.Timer(0);
            float before = timer.time;
            f.Gsh.rewardedAd.GetComponent<RewardedVideoRoute>()!.Watch();
            // The video is longer than the spinner takes to fill: the spinner holds while it plays.
            f.Host.StepSeconds(5.2);
            Assert.False(f.Gsh.LevelEnded);
            Assert.True(World(f).FullScreenAd!.RewardGranted);
            Assert.False(f.Gsh.rewardedAd.ActiveSelf);
            Assert.Equal(0f, f.Gsh.spinnerImage.FillAmount);
            float granted = timer.time;
            // The video ends after 5 of the 5.2 seconds stepped, so the revived countdown has
            // already lost about 0.2 s. From a timer at 0, anything from 29.6 to 30 passes.
            Assert.InRange(granted, before + 30f - 0.4f, before + 30f);
            World(f).FullScreenAd!.PressClose();
            f.Host.StepSeconds(1);
            // The closed event after the reward grants nothing more.
            Assert.InRange(timer.time, granted - 1.05f, granted - 0.95f);
            Assert.False(timer.stopTimer);
        }
        finally
        {
            Cleanup(f);
        }
    }

    [Theory]
    // seconds the player leaves the video up after its reward
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(90)]
    public void The_level_stands_still_under_the_video_and_its_seconds_are_all_there_when_the_player_is_back(double leftUp)
    {
        var f = TimedOut(out _);
        try
        {
            var timer = f.Timer(0);
            f.Gsh.rewardedAd.GetComponent<RewardedVideoRoute>()!.Watch();
            double clock = f.World.Time.Clock, physics = f.World.Time.PhysicsClock;
            f.StepUntil(() => f.World.FullScreenAd!.RewardGranted && timer.time > 29f, 6, "the reward");
            f.Host.StepSeconds(leftUp);

            Assert.False(f.Gsh.LevelEnded);
            Assert.False(f.Gsh.PlayerHasControl);
            // Nothing of the level moved behind the video: not its clocks, not its physics.
            Assert.Equal(clock, f.World.Time.Clock);
            Assert.Equal(physics, f.World.Time.PhysicsClock);

            f.World.FullScreenAd!.PressClose();
            f.Host.Frame();
            Assert.Null(f.World.FullScreenAd);
            Assert.True(f.Gsh.PlayerHasControl);
            Assert.InRange(timer.time, 30f - 1.5f / 60, 30.5f);
            Assert.Equal("00:30", f.Gsh.timerText.Text);
            // And from then on it counts down as before.
            f.Host.StepSeconds(10);
            Assert.InRange(timer.time, 20f - 2f / 60, 20.5f);
        }
        finally
        {
            Cleanup(f);
        }
    }

    [Fact]
    public void A_video_closed_early_adds_nothing_and_the_spinner_goes_on_to_fail_the_level()
    {
        var f = TimedOut(out _);
        try
        {
            var timer = f.Timer(0);
            float before = timer.time;
            f.Gsh.rewardedAd.GetComponent<RewardedVideoRoute>()!.Watch();
            f.Host.StepSeconds(2);
            float held = f.Gsh.spinnerImage.FillAmount;
            f.Host.Step(30);
            Assert.Equal(held, f.Gsh.spinnerImage.FillAmount);
            var show = World(f).FullScreenAd!;
            show.PressClose();
            show.ConfirmClose();
            f.Host.Step(2);
            Assert.Null(World(f).FullScreenAd);
            Assert.True(f.Gsh.rewardedAd.ActiveSelf);
            Assert.Equal(before, timer.time);
            f.StepUntil(() => f.Gsh.LevelEnded, 6, "the spinner to fill after the early close");
            Assert.Equal(before, timer.time);
            // The offer is still on screen until the failed dialog, but its button no longer brings a video.
            Assert.True(f.Gsh.rewardedAd.ActiveSelf);
            f.Gsh.rewardedAd.GetComponent<RewardedVideoRoute>()!.Watch();
            Assert.Null(World(f).FullScreenAd);
        }
        finally
        {
            Cleanup(f);
        }
    }

    [Fact]
    public void Without_a_loaded_video_the_watch_button_says_so_and_asks_for_one()
    {
        var f = TimedOut(out var ads);
        try
        {
            // The fill rate drops to zero before the loaded ad is destroyed, so that no
            // replacement can arrive and turn the label back.
            f.World.Ads.Settings.FillRate = 0f;
            var label = f.Gsh.rewardedAd.AddComponent<TextElement>();
            var route = f.Gsh.rewardedAd.GetComponent<RewardedVideoRoute>()!;
            route.ButtonLabel = label;
            ads.rewardedAd!.Destroy();
            f.Host.Frame();
            Assert.Equal(RewardedVideoRoute.LoadingLabel, label.Text);
            route.Watch();
            Assert.Null(f.World.FullScreenAd);
            f.World.Ads.Settings.FillRate = 1f;
            // With ads available again, this press requests a video; the 0.6 s stepped next just
            // outlasts the 0.5 s load delay.
            route.Watch();
            f.Host.StepSeconds(0.6);
            Assert.Equal(RewardedVideoRoute.WatchLabel, label.Text);
        }
        finally
        {
            Cleanup(f);
        }
    }

    private static World World(LevelFixture f) => f.World;
}
