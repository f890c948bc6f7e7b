using System.Numerics;

namespace NextStop.Engine.Tests.Ads;

/// <summary>The two ad stand-ins: loads in real time, fill, events in later frames, what the full-screen ads allow.</summary>
[Collection(QuietCollection.Name)]
public sealed class AdStandInTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private World World => _host.World;

    private AdSdk Sdk => World.Ads;

    public AdStandInTests()
    {
        // The waits of 1.1 s in the tests below depend on this delay of one second; raise it and
        // those loads would still be pending when checked.
        Sdk.Settings.LoadDelaySeconds = 1f;
        Sdk.Settings.HouseAds.Add(new HouseAd { Headline = "Drive the School Bus", Body = "48 seats", Action = "Open garage" });
        Sdk.Initialize(null);
    }

    public void Dispose() => _host.Dispose();

    private static AdRequest Request() => new AdRequest.Builder().Build();

    [Fact]
    public void A_load_finishes_after_its_real_time_delay_even_when_the_game_is_stopped()
    {
        // With game time stopped, only a delay counted in real time can run out.
        World.Time.TimeScale = 0f;
        var ad = Sdk.CreateInterstitial(AdSdk.TestInterstitialUnit);
        int loaded = 0;
        ad.OnAdLoaded += (_, _) => loaded++;
        ad.LoadAd(Request());
        Assert.Equal(0, loaded); // never inside the call
        Assert.False(ad.IsLoaded());
        // 0.9 s is short of the 1 s delay, and 0.2 s more makes 1.1 s, so the load has to complete
        // between the two checks.
        _host.StepSeconds(0.9);
        Assert.Equal(0, loaded);
        _host.StepSeconds(0.2);
        Assert.Equal(1, loaded);
        Assert.True(ad.IsLoaded());
        Assert.Equal("Drive the School Bus", ad.Creative?.Headline);
    }

    /// <summary>
    /// A bad unit is refused without waiting for the one-second load delay, so a single frame is
    /// enough. The last case is a known unit of the wrong format: a banner unit handed to a
    /// rewarded ad.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("ca-app-pub-123/456", "unknown ad unit")]
    [InlineData(AdSdk.TestBannerUnit, "serves Banner ads")]
    public void A_bad_ad_unit_fails_at_the_next_frame_with_a_message(string unit, string fragment)
    {
        var ad = Sdk.CreateRewardedAd(unit);
        string? message = null;
        ad.OnAdFailedToLoad += (_, e) => message = e.Message;
        ad.LoadAd(Request());
        Assert.Null(message);
        _host.Frame();
        Assert.Contains(fragment, message);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void Without_fill_a_load_fails_with_No_fill_and_a_configured_production_unit_serves()
    {
        // A fill rate of 0 makes the load fail however good the unit is. The rate is put back to 1
        // below, so the second half depends only on the unit.
        Sdk.Settings.FillRate = 0f;
        var ad = Sdk.CreateInterstitial(AdSdk.TestInterstitialUnit);
        string? message = null;
        ad.OnAdFailedToLoad += (_, e) => message = e.Message;
        ad.LoadAd(Request());
        _host.StepSeconds(1.1);
        Assert.Equal("No fill", message);

        Sdk.Settings.FillRate = 1f;
        // An identifier that is not a test unit has to be listed here with its format; an unlisted
        // one fails as an unknown ad unit, as in the test above.
        Sdk.Settings.ProductionUnits["prod-interstitial-1"] = AdFormat.Interstitial;
        var prod = Sdk.CreateInterstitial("prod-interstitial-1");
        prod.LoadAd(Request());
        _host.StepSeconds(1.1);
        Assert.True(prod.IsLoaded());
    }

    [Fact]
    public void A_loaded_banner_stays_hidden_until_shown_and_sits_at_its_anchor()
    {
        var top = Sdk.CreateBanner(AdSdk.TestBannerUnit, AdSize.Banner, AdPosition.Top);
        var rect = Sdk.CreateBanner(AdSdk.TestBannerUnit, AdSize.MediumRectangle, AdPosition.BottomRight);
        var smart = Sdk.CreateBanner(AdSdk.TestBannerUnit, AdSize.SmartBanner, AdPosition.Top);
        foreach (var b in new[] { top, rect, smart })
        {
            b.LoadAd(Request());
            // Hide comes while the load is still pending, so this also proves that a load
            // completing later does not bring the banner back.
            b.Hide();
        }
        _host.StepSeconds(1.2);
        Assert.All(new[] { top, rect, smart }, b => Assert.False(b.Visible));
        top.Show();
        rect.Show();
        smart.Show();
        _host.Frame();
        Assert.True(top.Visible);

        // 1280×720: 1.33 pixels a point.
        var t = top.ScreenRect(1280, 720);
        // The banner is 320×50 points: 320 × 1.333 gives 427 wide and 50 × 1.333 gives 67 high.
        // Centred, its left edge is at (1280 − 426.7) / 2, which rounds to 427 as well.
        Assert.Equal(new Rect(427, 0, 427, 67), t);
        var r = rect.ScreenRect(1280, 720);
        // The bottom-right anchor is checked by the edges it must touch; 400 pixels of width are
        // 300 points.
        Assert.Equal(1280, r.Right);
        Assert.Equal(720, r.Bottom);
        Assert.Equal(400, r.Width);
        Assert.Equal(new Rect(0, 0, 1280, 67), smart.ScreenRect(1280, 720));
        // Both banners at the top are 67 pixels high, so the space they take from the game ends at
        // 67.
        Assert.Equal(67, Sdk.TopBannerBottom(1280, 720));

        // What the player sees: the banner's objects over every game canvas, at the same place.
        var ui = World.Ui;
        ui.Layout();
        // This point lies inside both top banners: the narrow one spans x from 427 to 854 and the
        // smart one the full width.
        var hit = ui.HitTest(new Vector2(640, 30));
        Assert.NotNull(hit.Over);
        Assert.StartsWith("AdBanners", hit.Over!.ToString(), StringComparison.Ordinal);
        // Both have to be hidden before the point is free, since either one alone would still be
        // hit.
        top.Hide();
        smart.Hide();
        _host.Frame();
        ui.Layout();
        Assert.Null(ui.HitTest(new Vector2(640, 30)).Over);
    }

    /// <summary>
    /// Gives an interstitial that is loaded but not yet shown. It moves the shared host on by 1.1
    /// s, so other loads started earlier in the test advance too.
    /// </summary>
    private InterstitialAd LoadedInterstitial()
    {
        var ad = Sdk.CreateInterstitial(AdSdk.TestInterstitialUnit);
        ad.LoadAd(Request());
        _host.StepSeconds(1.1);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    /// <summary>
    /// An opaque backdrop (alpha 1) marks the scene as covered. At 0.6 the game still shows
    /// through, so the scene must not count as covered.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.6f, false)]
    public void A_full_screen_ad_hides_the_game_beneath_it_unless_its_backdrop_is_see_through(float alpha, bool covers)
    {
        // The constructor's house ad is removed so that the load can only pick the one whose
        // backdrop alpha is under test.
        Sdk.Settings.HouseAds.Clear();
        Sdk.Settings.HouseAds.Add(new HouseAd { Headline = "Glass", BackgroundTop = new Color(0.1f, 0.2f, 0.4f, alpha) });
        var ad = LoadedInterstitial();
        // Loading alone must not cover the scene; only a shown ad may.
        Assert.False(World.Rendering.SceneCovered);
        ad.Show();
        _host.Frame();
        Assert.NotNull(World.FullScreenAd);
        Assert.Equal(covers, World.Rendering.SceneCovered);
        // The close control appears after three seconds, so the click has to wait a little longer
        // than that.
        _host.StepSeconds(3.1);
        _host.ClickButton("AdFullScreen/Ad/Close");
        _host.Frame();
        Assert.Null(World.FullScreenAd);
        Assert.False(World.Rendering.SceneCovered);
    }

    [Fact]
    public void An_interstitial_takes_all_input_and_offers_its_close_control_after_three_real_seconds()
    {
        var ad = LoadedInterstitial();
        var events = new List<string>();
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        // A game button under the ad.
        var canvas = new SceneObject(World, "Game");
        canvas.AddComponent(new Canvas());
        var under = new SceneObject(World, "Under", canvas);
        // The button fills the canvas, so the click at the screen centre further down would land
        // on it if the ad let input through.
        under.AddComponent(UiRect.Stretch());
        under.AddComponent(new FillImage());
        var button = under.AddComponent(new Button());

        World.Time.TimeScale = 0f; // the pause dialog's ad must still close
        ad.Show();
        // Show uses up the load at once, so IsLoaded is already false here, while the opening
        // event waits for the next frame.
        Assert.Empty(events);
        Assert.False(ad.IsLoaded());
        _host.Frame();
        Assert.Equal(new[] { "opening" }, events);
        var show = World.FullScreenAd!;
        Assert.Equal(FullScreenKind.Interstitial, show.Kind);
        Assert.True(show.IsTest);
        Assert.True(World.Find("AdFullScreen/Ad/TestAd")!.ActiveInHierarchy);

        // Keys and clicks do not reach the game.
        _host.PressKey(Key.Escape);
        Assert.False(World.Input.ActionDown(InputBindings.Pause));
        _host.ClickAt(new Vector2(640, 360));
        Assert.Equal(0, button.ClickCount);

        // 2.5 s plus the short input steps above stays under three seconds. The next 0.5 s takes
        // the total past it, because the frame stepped right after Show counts too.
        _host.StepSeconds(2.5);
        Assert.False(show.CloseOffered);
        Assert.False(World.Find("AdFullScreen/Ad/Close")!.ActiveInHierarchy);
        _host.StepSeconds(0.5);
        Assert.True(show.CloseOffered);
        _host.ClickButton("AdFullScreen/Ad/Close");
        // The ad is gone as soon as the click is handled, but the closed event and the release of
        // input are checked one frame later.
        Assert.Null(World.FullScreenAd);
        _host.Frame();
        Assert.Equal(new[] { "opening", "closed" }, events);
        Assert.False(World.Input.Blocked);
        Assert.Equal(AdLoadState.Used, ad.State);
        ad.Show(); // shown once per load
        Assert.Null(World.FullScreenAd);
    }

    [Fact]
    public void The_Escape_that_closes_an_ad_does_not_reach_the_game()
    {
        var ad = LoadedInterstitial();
        ad.Show();
        // Past three seconds the ad accepts Escape as a way to close; earlier the key would leave
        // it up.
        _host.StepSeconds(3.2);
        var input = _host.Input();
        // The key stays down over two frames. The first closes the ad; in the second the ad is
        // gone, and a key still held must not count there as a new press for the game.
        input.Hold(Key.Escape);
        bool pausedSameFrame = false, pausedLater = false;
        _host.Frame();
        pausedSameFrame = World.Input.ActionDown(InputBindings.Pause);
        Assert.Null(World.FullScreenAd);
        _host.Frame();
        pausedLater = World.Input.ActionDown(InputBindings.Pause);
        input.Release(Key.Escape);
        Assert.False(pausedSameFrame);
        Assert.False(pausedLater);
    }

    /// <summary>
    /// Gives a rewarded ad after its load delay, with its show events written to the caller's list
    /// in order of arrival. A failed show is recorded too, so a test comparing the whole list would
    /// notice it.
    /// </summary>
    private RewardedAd LoadedRewarded(List<string> events)
    {
        var ad = Sdk.CreateRewardedAd(AdSdk.TestRewardedUnit);
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnAdFailedToShow += (_, e) => events.Add("failed to show: " + e.Message);
        ad.OnUserEarnedReward += (_, r) => events.Add($"reward {r.Amount} {r.Type}");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        ad.LoadAd(Request());
        _host.StepSeconds(1.1);
        return ad;
    }

    [Fact]
    public void The_full_screen_ad_is_drawn_in_the_theme_the_game_gave_before_initialising()
    {
        // Uses a host of its own, because the theme has to be set before Initialize and the
        // constructor has already initialised the shared one.
        using var host = new HeadlessHost();
        var sdk = host.World.Ads;
        var theme = new AdTheme
        {
            Text = Color.FromHex(0x102030), TextDim = Color.FromHex(0x405060), Accent = Color.FromHex(0x708090), Go = Color.FromHex(0xA0B0C0),
        };
        sdk.Settings.Theme = theme;
        // Without a delay the load is complete after the single frame stepped below.
        sdk.Settings.LoadDelaySeconds = 0;
        sdk.Initialize(null);
        var ad = sdk.CreateRewardedAd(AdSdk.TestRewardedUnit);
        ad.LoadAd(Request());
        host.Frame();
        ad.Show();
        // One second in, the video is still running, so the progress bar has the accent colour.
        // The texts of the close question are read although nobody has asked to close.
        host.StepSeconds(1);
        Color Fill(string path) => host.World.Find("AdFullScreen/Ad/" + path)!.GetComponent<FillImage>()!.Color;
        Color Ink(string path) => host.World.Find("AdFullScreen/Ad/" + path)!.GetComponent<TextElement>()!.Color;
        Assert.Equal(theme.Accent, Fill("Progress/Track/Fill"));
        Assert.Equal(theme.Text, Ink("CloseQuestion/Panel/Title"));
        Assert.Equal(theme.TextDim, Ink("CloseQuestion/Panel/Text"));
        // Six seconds in all is more than the five-second video, so the reward is granted and the
        // bar changes from Accent to Go.
        host.StepSeconds(5);
        Assert.True(host.World.FullScreenAd!.RewardGranted);
        Assert.Equal(theme.Go, Fill("Progress/Track/Fill"));
    }

    [Fact]
    public void A_rewarded_video_grants_its_reward_only_when_watched_to_the_end()
    {
        var events = new List<string>();
        var ad = LoadedRewarded(events);
        // The video has to run on real time, as it may be shown while the game is paused.
        World.Time.TimeScale = 0f;
        ad.Show();
        _host.StepSeconds(2.5);
        var show = World.FullScreenAd!;
        // 2.5 s of a five-second video is half. The range leaves room for whole frames, and the
        // roughly 2.5 s left appear on the label as 3.
        Assert.InRange(show.Progress, 0.45f, 0.55f);
        Assert.Equal("Reward in 3 s", World.Find("AdFullScreen/Ad/Progress/Label")!.GetComponent<TextElement>()!.Text);
        Assert.Equal(new[] { "opening" }, events);
        // 2.5 + 2.6 = 5.1 s, just past the end. The reward arrives while the ad is still up,
        // before it is closed.
        _host.StepSeconds(2.6);
        Assert.Equal(new[] { "opening", "reward 10 Reward" }, events);
        Assert.True(show.RewardGranted);
        _host.ClickButton("AdFullScreen/Ad/Close");
        _host.Frame();
        Assert.Equal(new[] { "opening", "reward 10 Reward", "closed" }, events);
    }

    [Fact]
    public void A_rewarded_video_closed_early_asks_first_and_grants_nothing()
    {
        var events = new List<string>();
        var ad = LoadedRewarded(events);
        ad.Show();
        _host.StepSeconds(1);
        // The close control of a rewarded video already works after one second, but before the end
        // it opens a question instead of closing.
        _host.ClickButton("AdFullScreen/Ad/Close");
        var show = World.FullScreenAd!;
        Assert.True(show.AskingToClose);
        double watched = show.SecondsWatched;
        _host.StepSeconds(2); // the question holds the video
        // Equal to six decimals, so not even one frame of video may pass while the question is
        // open.
        Assert.Equal(watched, show.SecondsWatched, 6);
        _host.ClickButton("Resume");
        Assert.False(show.AskingToClose);
        // Escape takes the same way as the close control and brings the question up again.
        _host.PressKey(Key.Escape);
        Assert.True(show.AskingToClose);
        _host.ClickButton("CloseVideo");
        _host.Frame();
        Assert.Null(World.FullScreenAd);
        Assert.Equal(new[] { "opening", "closed" }, events);
        // Waits longer than the whole video, so a reward still counting down after the close would
        // show up in the list.
        _host.StepSeconds(6);
        Assert.DoesNotContain(events, e => e.StartsWith("reward", StringComparison.Ordinal));
    }

    [Fact]
    public void Showing_a_rewarded_video_that_is_not_loaded_fails_in_a_later_frame()
    {
        // LoadAd is left out on purpose. Show does not throw; it reports the failure through an
        // event in the next frame and puts no ad on screen.
        var events = new List<string>();
        var ad = Sdk.CreateRewardedAd(AdSdk.TestRewardedUnit);
        ad.OnAdFailedToShow += (_, e) => events.Add(e.Message);
        ad.Show();
        Assert.Empty(events);
        _host.Frame();
        Assert.Equal(new[] { "The ad is not loaded" }, events);
        Assert.Null(World.FullScreenAd);
    }

    [Fact]
    public void The_second_network_readies_its_default_placement_and_shows_it_full_screen()
    {
        var net = World.SecondAdNetwork;
        Assert.False(net.IsReady());
        // Initialize starts the first load itself, so the placement becomes ready with no load
        // call from the game.
        net.Initialize("1234567", testMode: true);
        Assert.False(net.IsReady());
        _host.StepSeconds(1.1);
        Assert.True(net.IsReady());
        var finished = new List<bool>();
        net.OnShowFinished += (_, skipped) => finished.Add(skipped);
        net.Show();
        var show = World.FullScreenAd!;
        Assert.Equal(FullScreenKind.SecondNetwork, show.Kind);
        // Showing uses up the placement at once; it is ready again only after the next load.
        Assert.False(net.IsReady());
        _host.StepSeconds(3);
        Assert.False(show.CloseOffered);
        // 3 + 2.1 = 5.1 s. The control was not offered at 3 s but can be clicked now, and leaving
        // this late reports false to the handler.
        _host.StepSeconds(2.1);
        _host.ClickButton("AdFullScreen/Ad/Skip");
        _host.Frame();
        Assert.Equal(new[] { false }, finished);
        // It loads the next one by itself.
        _host.StepSeconds(1.1);
        Assert.True(net.IsReady());
    }

    /// <summary>
    /// Both conditions must hold: an empty identifier fails even in test mode, and a good one
    /// without test mode does not serve.
    /// </summary>
    [Theory]
    [InlineData("", true, false)]
    [InlineData("7654321", false, false)]
    [InlineData("7654321", true, true)]
    public void The_second_network_serves_only_a_good_game_identifier(string gameId, bool test, bool ready)
    {
        World.SecondAdNetwork.Initialize(gameId, test);
        // Longer than the 1.1 s in which a good identifier becomes ready above, so a false result
        // means refused and not merely slow.
        _host.StepSeconds(1.5);
        Assert.Equal(ready, World.SecondAdNetwork.IsReady());
    }

    [Fact]
    public void An_event_handler_that_throws_is_reported_and_the_rest_still_arrive()
    {
        // This test causes an error on purpose and wants to find it in World.Errors instead of
        // being stopped by it.
        _host.ThrowOnErrors = false;
        var a = Sdk.CreateInterstitial(AdSdk.TestInterstitialUnit);
        var b = Sdk.CreateInterstitial(AdSdk.TestInterstitialUnit);
        a.OnAdLoaded += (_, _) => throw new InvalidOperationException("handler broke");
        bool bLoaded = false;
        b.OnAdLoaded += (_, _) => bLoaded = true;
        // The ad with the broken handler is loaded first, so the other's event is the one at risk
        // of being lost.
        a.LoadAd(Request());
        b.LoadAd(Request());
        _host.StepSeconds(1.1);
        Assert.True(bLoaded);
        Assert.Contains(World.Errors, e => e.Message == "handler broke");
    }

    [Fact]
    public void The_primary_SDK_reports_its_initialisation_in_a_later_frame()
    {
        // Needs a fresh host, since the constructor has already initialised the shared one without
        // a callback.
        using var host = new HeadlessHost();
        AdInitStatus? status = null;
        host.World.Ads.Initialize(s => status = s);
        Assert.Null(status);
        host.StepSeconds(0.5);
        Assert.True(status?.Ready);
    }

    [Fact]
    public void Frames_allocate_nothing_with_a_banner_up_and_a_full_screen_ad_counting_down()
    {
        var banner = Sdk.CreateBanner(AdSdk.TestBannerUnit, AdSize.Banner, AdPosition.Top);
        banner.LoadAd(Request());
        var ad = LoadedInterstitial();
        World.SecondAdNetwork.Initialize("1234567", true);
        // The banner's load has finished during the interstitial's 1.1 s. These frames are a
        // warm-up, so that one-time work stays out of the measurement.
        _host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(120);
        AssertNoPerFrameAllocation(GC.GetAllocatedBytesForCurrentThread() - before, 120);
        ad.Show();
        // Two frames for the ad to open before the second measurement, which should cover only the
        // countdown.
        _host.Step(2);
        before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(120);
        AssertNoPerFrameAllocation(GC.GetAllocatedBytesForCurrentThread() - before, 120);
    }

    // One stray allocation in a run has been seen on a loaded machine; what this guards against is an
    // allocation every frame, which over 120 frames comes to kilobytes.
    private static void AssertNoPerFrameAllocation(long bytes, int frames)
    {
        // For 120 frames the limit is 480 bytes. The smallest object on 64-bit .NET takes 24
        // bytes, so one per frame makes 2,880 and fails, while a single small stray passes.
        Assert.True(bytes < frames * 4, $"{bytes} B allocated over {frames} frames");
    }
}
