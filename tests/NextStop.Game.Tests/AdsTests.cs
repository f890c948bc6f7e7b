/*
 * Exercises AdsScript, the ad manager, against the simulated ad networks of a headless world.
 * Manager builds it on an inactive object and activates it once configured, which sends its
 * requests; Loaded also waits out the load delay, so that loads have succeeded or failed. Tests
 * set the fill rate and the preferences, call a placement, then read the outcome from World: the
 * request list, the log, the full-screen ad on show and the second network's counters. Requests
 * pile up from creation on, so several tests note the count first and compare the difference.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>
/// The ad manager: its identifiers, what it requests at creation and in which order, what it logs, and the
/// placements behind the "RemoveAds" gate. The stand-ins' delay and fill are set here.
/// </summary>
public sealed class AdsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private World World => _host.World;

    public AdsTests()
    {
        // Loaded waits 0.6 s, just past this delay, so the two values have to change together.
        World.Ads.Settings.LoadDelaySeconds = 0.5f;
        World.Ads.Settings.RewardType = "coins";
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// The component is added while the object is inactive, so that the manager finds its flags and
    /// identifiers in place when SetActive starts it. configure runs after the defaults and can
    /// override them. With the defaults, creation requests a top banner, a rewarded video and an
    /// interstitial.
    /// </summary>
    private AdsScript Manager(Action<AdsScript>? configure = null)
    {
        var o = new SceneObject(World, "AdsManager");
        o.SetActive(false);
        var ads = o.AddComponent(new AdsScript
        {
            isTest = true, Req_TopCenterBanner = true, Req_RewardedVideo = true,
            MainAppId = "prod-app", MainBannerId = "prod-banner", MainInterstitialID = "prod-interstitial",
            MainRewardedId = "prod-rewarded", MainOvrinId = "7654321",
        });
        configure?.Invoke(ads);
        o.SetActive(true);
        return ads;
    }

    /// <summary>
    /// The outcome depends on the fill rate the test set beforehand: at 0 the manager comes back
    /// with its loads failed, despite the name.
    /// </summary>
    private AdsScript Loaded(Action<AdsScript>? configure = null)
    {
        var ads = Manager(configure);
        _host.StepSeconds(0.6);
        return ads;
    }

    /// <summary>
    /// Counts the requests sent since the world began, whether they loaded, failed or were shown.
    /// </summary>
    private int Count(AdFormat f) => World.Ads.Requests.Count(r => r.Format == f);

    // ---- the manager ----

    [Fact]
    public void Test_mode_uses_the_test_identifiers_whatever_is_configured()
    {
        // Manager fills in prod- identifiers and leaves isTest on, so the checks below would fail
        // if a configured value got through.
        var ads = Manager();
        Assert.Same(ads, AdsScript.Of(World));
        Assert.True(ads.SceneObject.SurvivesSceneLoad);
        Assert.Equal(AdSdk.TestAppId, ads.WorkingAppId);
        Assert.Equal(AdSdk.TestBannerUnit, ads.WorkingBannerId);
        Assert.Equal(AdSdk.TestInterstitialUnit, ads.WorkingInterstitialId);
        Assert.Equal(AdSdk.TestRewardedUnit, ads.WorkingRewardedId);
        Assert.Equal("1234567", World.SecondAdNetwork.GameId);
        Assert.True(World.SecondAdNetwork.TestMode);
        Assert.All(World.Ads.Requests, r => Assert.StartsWith("test-", r.AdUnitId, StringComparison.Ordinal));
    }

    [Fact]
    public void Production_mode_copies_the_configured_identifiers_unchanged()
    {
        var ads = Manager(a => a.isTest = false);
        Assert.Equal("prod-app", ads.WorkingAppId);
        Assert.Equal("prod-banner", ads.WorkingBannerId);
        Assert.Equal("prod-interstitial", ads.WorkingInterstitialId);
        Assert.Equal("prod-rewarded", ads.WorkingRewardedId);
        Assert.Equal("7654321", World.SecondAdNetwork.GameId);
        Assert.False(World.SecondAdNetwork.TestMode);
        // Units the account does not hold fail to load, with the network's message in the log.
        _host.Frame();
        // One frame is enough, well short of the 0.5 s load delay: an unknown unit is refused
        // without waiting for it.
        Assert.Contains(World.Log.Lines, l => l.StartsWith("HandleFailedToReceiveAd event received with message: Invalid request", StringComparison.Ordinal));
    }

    /// <summary>
    /// The interstitial is not tied to any of the request flags, so it is still requested. Banners
    /// that were not requested leave null entries in BannerHandles.
    /// </summary>
    [Fact]
    public void With_every_flag_clear_only_the_interstitial_is_requested()
    {
        var ads = Manager(a => a.Req_TopCenterBanner = a.Req_RewardedVideo = false);
        Assert.Equal(new[] { AdFormat.Interstitial }, World.Ads.Requests.Select(r => r.Format));
        Assert.All(ads.BannerHandles, Assert.Null);
        Assert.Null(ads.rewardedAd);
    }

    /// <summary>
    /// The flags are set in a different order from the expected requests, so the sequence has to
    /// come from the manager: the smart banner, six standard banners, four large ones, the rewarded
    /// video and last the interstitial, thirteen in all.
    /// </summary>
    [Fact]
    public void With_every_flag_set_the_requests_come_in_the_fixed_order()
    {
        Manager(a =>
        {
            a.Req_SmartBanner = a.Req_TopLeftBanner = a.Req_TopRightBanner = a.Req_TopRightLargeBanner = true;
            a.Req_TopCenterBanner = a.Req_BottomLeftBanner = a.Req_BottomLeftLargeBanner = a.Req_BottomRightBanner = true;
            a.Req_BottomRightLargeBanner = a.Req_BottomCenterBanner = a.Req_TopLeftLargeBanner = a.Req_RewardedVideo = true;
        });
        var banner = AdSize.Banner;
        var large = AdSize.MediumRectangle;
        var expected = new (AdFormat, AdSize, AdPosition)[]
        {
            (AdFormat.Banner, AdSize.SmartBanner, AdPosition.Top),
            (AdFormat.Banner, banner, AdPosition.TopLeft),
            (AdFormat.Banner, banner, AdPosition.TopRight),
            (AdFormat.Banner, banner, AdPosition.Top),
            (AdFormat.Banner, banner, AdPosition.BottomLeft),
            (AdFormat.Banner, banner, AdPosition.BottomRight),
            (AdFormat.Banner, banner, AdPosition.Bottom),
            (AdFormat.Banner, large, AdPosition.TopLeft),
            (AdFormat.Banner, large, AdPosition.TopRight),
            (AdFormat.Banner, large, AdPosition.BottomLeft),
            (AdFormat.Banner, large, AdPosition.BottomRight),
            (AdFormat.Rewarded, default, default),
            (AdFormat.Interstitial, default, default),
        };
        Assert.Equal(expected, World.Ads.Requests.Select(r => (r.Format, r.Size, r.Position)));
    }

    [Fact]
    public void A_loaded_banner_stays_hidden_until_a_placement_shows_it()
    {
        var ads = Loaded();
        var banner = World.Ads.Banners.Single();
        Assert.Equal(AdLoadState.Loaded, banner.State);
        Assert.False(banner.Visible);
        ads.ShowTopCentertBanner();
        Assert.True(banner.Visible);
        ads.HideTopCenterBanner();
        Assert.False(banner.Visible);
    }

    /// <summary>
    /// 2 s is four load delays, long enough for an automatic retry to show up in the request count.
    /// The failed ad simply stays the current one.
    /// </summary>
    [Fact]
    public void A_failed_interstitial_load_logs_its_line_and_requests_nothing_more()
    {
        World.Ads.Settings.FillRate = 0f;
        var ads = Manager();
        var first = ads.CurrentInterstitial;
        int requests = World.Ads.Requests.Count;
        _host.StepSeconds(2);
        Assert.Contains("HandleFailedToReceiveAd event received with message: No fill", World.Log.Lines);
        Assert.Same(first, ads.CurrentInterstitial);
        Assert.Equal(requests, World.Ads.Requests.Count);
    }

    /// <summary>
    /// Rewarded requests go from 1 at creation to 2 when the reward is given and 3 when the ad
    /// closes.
    /// </summary>
    [Fact]
    public void A_reward_of_10_logs_the_amount_and_type_and_each_of_reward_and_close_requests_a_new_video()
    {
        var ads = Loaded();
        Assert.Contains("HandleRewardedAdLoaded event received", World.Log.Lines);
        var watched = ads.rewardedAd;
        ads.ShowRewardedVideo();
        _host.StepSeconds(5.1);
        Assert.Contains("HandleRewardedAdRewarded event received for 10 coins", World.Log.Lines);
        // The replacement is in place while the watched video is still on screen, so rewardedAd is
        // no longer the ad being shown.
        Assert.NotSame(watched, ads.rewardedAd);
        Assert.Equal(2, Count(AdFormat.Rewarded));
        World.FullScreenAd!.PressClose();
        _host.Frame();
        Assert.Contains("HandleRewardedAdClosed event received", World.Log.Lines);
        Assert.Equal(3, Count(AdFormat.Rewarded));
        var lines = World.Log.Lines.ToList();
        Assert.True(lines.IndexOf("HandleRewardedAdOpening event received") < lines.IndexOf("HandleRewardedAdRewarded event received for 10 coins"));
    }

    [Fact]
    public void The_interstitial_events_each_log_their_line()
    {
        var ads = Loaded();
        Assert.Contains("HandleAdLoaded event received", World.Log.Lines);
        ads.LevelComplete();
        _host.Frame();
        Assert.Contains("HandleAdOpened event received", World.Log.Lines);
        _host.StepSeconds(3);
        World.FullScreenAd!.PressClose();
        _host.Frame();
        Assert.Contains("HandleAdClosed event received", World.Log.Lines);
        Assert.DoesNotContain("HandleAdLeavingApplication event received", World.Log.Lines);

        // The call to action leaves for the advertised thing: leaving, then closed as the player comes back.
        _host.StepSeconds(1);
        HouseAd? followed = null;
        World.Ads.Settings.FollowHouseAd = ad => followed = ad;
        ads.LevelComplete();
        _host.Frame();
        var shown = World.FullScreenAd!.Creative;
        // The first showing already logged its close, so the second is checked by a rise in the
        // count and by last index.
        int closedBefore = World.Log.Lines.Count(l => l == "HandleAdClosed event received");
        World.FullScreenAd!.PressAction();
        Assert.Null(World.FullScreenAd);
        // The press takes the ad off the screen at once, while FollowHouseAd is called only in the
        // next frame.
        Assert.Null(followed);
        _host.Frame();
        var lines = World.Log.Lines.ToList();
        Assert.True(lines.LastIndexOf("HandleAdLeavingApplication event received") < lines.LastIndexOf("HandleAdClosed event received"));
        Assert.Equal(closedBefore + 1, World.Log.Lines.Count(l => l == "HandleAdClosed event received"));
        Assert.Same(shown, followed);
    }

    // ---- the placements ----

    [Fact]
    public void RemoveAds_1_silences_every_gated_placement_while_the_video_the_hides_and_the_destroy_still_act()
    {
        var ads = Loaded();
        ads.ShowTopCentertBanner();
        World.SecondAdNetwork.Initialize("x", true); // already initialised: ignored
        // Set after the ads have loaded and the banner is up, so that what stays silent below does
        // so because of the flag and not for want of an ad.
        World.Prefs.SetInt(PrefKeys.RemoveAds, 1);
        int requests = World.Ads.Requests.Count, checks = World.SecondAdNetwork.ReadyChecks;
        var interstitial = ads.CurrentInterstitial!;

        ads.LevelComplete();
        ads.LevelFail();
        ads.LevelPause();
        ads.ShowInterstitial();
        ads.HideTopCenterBanner();
        ads.ShowTopCentertBanner();
        ads.ShowSmartBanner();
        _host.Frame();
        Assert.Null(World.FullScreenAd);
        Assert.Equal(requests, World.Ads.Requests.Count);
        // The gate comes before the fallback: the second network is not even asked whether it is
        // ready.
        Assert.Equal(checks, World.SecondAdNetwork.ReadyChecks);
        Assert.False(World.Ads.Banners.Single().Visible); // the hide acted, the show did not

        // This call follows the separate RemoveAD preference, unset here, so RemoveAds does not
        // stop it.
        ads.DestroyInterstitial();
        Assert.Equal(AdLoadState.Destroyed, interstitial.State);
        ads.ShowRewardedVideo();
        Assert.Equal(FullScreenKind.Rewarded, World.FullScreenAd?.Kind);
    }

    /// <summary>
    /// null leaves the preference unwritten, and 2 shows that the gate tests for exactly 1 rather
    /// than for any value but 0.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(2)]
    public void Any_RemoveAds_but_1_leaves_the_ads_on(int? value)
    {
        if (value is { } v) World.Prefs.SetInt(PrefKeys.RemoveAds, v);
        var ads = Loaded();
        ads.ShowTopCentertBanner();
        Assert.True(World.Ads.Banners.Single().Visible);
        ads.LevelComplete();
        Assert.Equal(FullScreenKind.Interstitial, World.FullScreenAd?.Kind);
    }

    /// <summary>
    /// Creation sent the first interstitial request and the showing sends the second, so the next
    /// ad is on its way while this one is still up.
    /// </summary>
    [Fact]
    public void A_level_event_with_a_loaded_interstitial_shows_it_requests_the_next_at_once_and_leaves_the_second_network_alone()
    {
        var ads = Loaded();
        int checks = World.SecondAdNetwork.ReadyChecks;
        var shown = ads.CurrentInterstitial;
        ads.LevelFail();
        Assert.Same(shown, World.FullScreenAd?.Ad);
        Assert.NotSame(shown, ads.CurrentInterstitial);
        Assert.Equal(2, Count(AdFormat.Interstitial));
        Assert.Equal(checks, World.SecondAdNetwork.ReadyChecks);
    }

    /// <summary>
    /// The fill rate is 0 only while the interstitial loads. Raised afterwards, it lets the second
    /// network's own retry succeed, whereas the manager does not retry its interstitial; that
    /// leaves just the fallback ready.
    /// </summary>
    [Fact]
    public void A_level_event_without_an_interstitial_falls_back_to_the_ready_second_network_and_requests_nothing()
    {
        World.Ads.Settings.FillRate = 0f;
        var ads = Loaded();
        World.Ads.Settings.FillRate = 1f;
        // The second network loads on its own schedule; it fills now.
        _host.StepSeconds(World.Ads.Settings.SecondNetworkRetrySeconds + 1);
        Assert.True(World.SecondAdNetwork.IsReady());
        int interstitials = Count(AdFormat.Interstitial);
        ads.LevelComplete();
        Assert.Equal(FullScreenKind.SecondNetwork, World.FullScreenAd?.Kind);
        Assert.Equal(1, World.SecondAdNetwork.ShowCount);
        Assert.Equal(interstitials, Count(AdFormat.Interstitial));
    }

    /// <summary>
    /// With neither network ready, the level event sends a fresh interstitial request, unlike the
    /// fallback case above, where the count stays as it was.
    /// </summary>
    [Fact]
    public void A_level_event_with_nothing_ready_shows_nothing_and_requests_one_interstitial()
    {
        World.Ads.Settings.FillRate = 0f;
        var ads = Loaded();
        Assert.False(World.SecondAdNetwork.IsReady());
        int interstitials = Count(AdFormat.Interstitial);
        ads.LevelComplete();
        Assert.Null(World.FullScreenAd);
        Assert.Equal(interstitials + 1, Count(AdFormat.Interstitial));
    }

    /// <summary>
    /// The setup is that of the fallback test, so the second network has had time to fill, and
    /// still ShowInterstitial shows nothing and only requests an ad. The count rises by one for
    /// each call, whether an ad was loaded or not.
    /// </summary>
    [Fact]
    public void ShowInterstitial_never_asks_the_second_network()
    {
        World.Ads.Settings.FillRate = 0f;
        var ads = Loaded();
        World.Ads.Settings.FillRate = 1f;
        _host.StepSeconds(World.Ads.Settings.SecondNetworkRetrySeconds + 1);
        int checks = World.SecondAdNetwork.ReadyChecks, interstitials = Count(AdFormat.Interstitial);
        ads.ShowInterstitial();
        Assert.Null(World.FullScreenAd);
        Assert.Equal(checks, World.SecondAdNetwork.ReadyChecks);
        Assert.Equal(interstitials + 1, Count(AdFormat.Interstitial));
        // Loaded, it shows and still requests the next.
        _host.StepSeconds(0.6);
        ads.ShowInterstitial();
        Assert.Equal(FullScreenKind.Interstitial, World.FullScreenAd?.Kind);
        Assert.Equal(interstitials + 2, Count(AdFormat.Interstitial));
    }

    /// <summary>
    /// RemoveAds is 1 in all three cases, yet the interstitial is still requested at creation and
    /// the outcome follows RemoveAD alone: unset or 0 destroys it, 1 keeps it.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void DestroyInterstitial_reads_RemoveAD_not_RemoveAds(int? removeAD, bool destroyed)
    {
        World.Prefs.SetInt(PrefKeys.RemoveAds, 1);
        if (removeAD is { } v) World.Prefs.SetInt(PrefKeys.RemoveAD, v);
        var ads = Loaded();
        ads.DestroyInterstitial();
        Assert.Equal(destroyed, ads.CurrentInterstitial!.State == AdLoadState.Destroyed);
    }

    /// <summary>
    /// The first call finds only a failed video, so it sends one request and returns with nothing
    /// on screen. The 0.6 s wait lets that request load before the second call.
    /// </summary>
    [Fact]
    public void ShowRewardedVideo_without_a_loaded_video_starts_a_load_and_a_later_call_shows_it()
    {
        World.Ads.Settings.FillRate = 0f;
        var ads = Loaded();
        World.Ads.Settings.FillRate = 1f;
        int before = Count(AdFormat.Rewarded);
        ads.ShowRewardedVideo();
        Assert.Null(World.FullScreenAd);
        Assert.Equal(before + 1, Count(AdFormat.Rewarded));
        _host.StepSeconds(0.6);
        ads.ShowRewardedVideo();
        Assert.Equal(FullScreenKind.Rewarded, World.FullScreenAd?.Kind);
    }

    [Fact]
    public void Buying_the_remove_ads_item_takes_its_price_once_stores_the_flag_and_takes_the_banner_down()
    {
        var ads = Loaded();
        ads.ShowTopCentertBanner();
        var wallet = new SceneObject(World, "Wallet").AddComponent<StoreScriptHandler>();
        // One coin short of the price: the purchase is refused and the flag stays unset.
        wallet.setTotalEarnedCoins(RemoveAdsOffer.Price - 1);
        Assert.False(RemoveAdsOffer.Buy(World, wallet));
        Assert.Equal(0, World.Prefs.GetInt(PrefKeys.RemoveAds, 0));
        wallet.setTotalEarnedCoins(RemoveAdsOffer.Price + 100);
        Assert.True(RemoveAdsOffer.Buy(World, wallet));
        Assert.Equal(1, World.Prefs.GetInt(PrefKeys.RemoveAds, 0));
        Assert.Equal(100, wallet.getTotalEarnedCoins());
        Assert.False(World.Ads.Banners.Single().Visible);
        // The first purchase took Price from Price + 100 and left 100; a repeated one returns
        // false and takes nothing more.
        Assert.False(RemoveAdsOffer.Buy(World, wallet));
        Assert.Equal(100, wallet.getTotalEarnedCoins());
        // The interstitial has loaded by now, so it is the stored flag that keeps it off the
        // screen.
        ads.LevelComplete();
        Assert.Null(World.FullScreenAd);
    }
}
