/*
 * Drives the real menu and gameplay scenes through a headless fixture to check where a followed
 * house ad leads, and which ads are served at all. In the first class the constructor sets the
 * prefs and ad timings, opens the menu and lets half a second pass; each test then clicks by
 * object path and steps the host until a condition holds. The ad's target decides the expected
 * end: a bus target means the garage with that bus selected, a route target means the level
 * selection. The second class builds its own fixture for each row, because the unlocked levels and
 * owned buses must be in the prefs before the menu opens.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>A house ad's call to action, used as a player uses it: it leads to the advertised bus or route.</summary>
public sealed class HouseAdFollowTests : IDisposable
{
    private const string Action = "AdFullScreen/Ad/Action";
    private const string TopBanner = "AdBanners/BannerTop";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no prefs, ads or scenes carry
    /// over from one row to the next.
    /// </summary>
    private readonly MenuFixture _f;

    public HouseAdFollowTests()
    {
        // The first page open: a route's ad is only served once its level can be played.
        _f = new MenuFixture(p => p.SetInt(PrefKeys.TotalLevelsUnlocked, LevelSelectionUi.PerPage - 1));
        // Quick fills and quick turns, set before the menu makes the ad manager and its requests.
        var ads = _f.World.Ads.Settings;
        ads.LoadDelaySeconds = 0.2f;
        ads.BannerRefreshSeconds = 0.5f;
        _f.Open();
        _f.Host.StepSeconds(0.5);
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    private World World => _f.World;

    /// <summary>
    /// Asks for the top banner, then steps until the creative on show has a target of type T,
    /// letting ads of the other kind turn over meanwhile. The creative is returned so that the
    /// caller can compare its target with where the click led.
    /// </summary>
    private HouseAd ShowBannerOf<T>()
    {
        AdsScript.Of(World)!.ShowTopCentertBanner();
        var banner = World.Ads.Banners.Single(b => b.Position == AdPosition.Top);
        _f.Host.StepUntil(() => banner.Visible && banner.Creative?.Target is T, 60 * 30, "a banner for a " + typeof(T).Name);
        _f.Host.Frame();
        return banner.Creative!;
    }

    /// <summary>
    /// The dialog must close on the click, otherwise it would lie over the garage the ad opens.
    /// Only the shop is opened through its button; the two notices are switched on directly.
    /// </summary>
    [Theory]
    [InlineData("shop")]
    [InlineData("link notice")]
    [InlineData("damage notice")]
    public void A_bus_banner_clicked_over_a_dialog_closes_it_and_opens_the_garage_on_that_bus(string dialog)
    {
        var ad = ShowBannerOf<BusAdTarget>();
        var open = dialog switch
        {
            "shop" => _f.Menu.Shop,
            "link notice" => _f.Menu.linkNotice,
            _ => _f.Menu.damageNotice,
        };
        if (dialog == "shop") _f.Click(MenuFixture.Main + "/Buttons/ShopButton");
        else open.SetActive(true);
        Assert.True(open.ActiveSelf);
        _f.Click(TopBanner);
        _f.Host.Frame();
        Assert.False(open.ActiveSelf);
        Assert.True(_f.Menu.InSelectionScene);
        Assert.Equal(((BusAdTarget)ad.Target!).Bus, _f.Store.currentSelected);
        // Together these two checks say that the selected bus's object is showing and that no
        // other bus's is.
        Assert.True(_f.Store.objectSelected[_f.Store.currentSelected].ActiveSelf);
        Assert.Single(_f.Store.objectSelected, o => o.ActiveSelf);
        // The banner stays: it is a banner, not a full-screen ad.
        Assert.True(World.Ads.Banners.Single(b => b.Position == AdPosition.Top).Visible);
        _f.Back();
        Assert.True(_f.Menu.mainMenu.ActiveSelf);
    }

    [Fact]
    public void A_route_banner_opens_the_level_selection_on_the_routes_page()
    {
        var ad = ShowBannerOf<RouteAdTarget>();
        int level = ((RouteAdTarget)ad.Target!).Level;
        _f.Click(TopBanner);
        _f.Host.Frame();
        Assert.True(_f.Menu.InLevelSelection);
        // Levels count from zero, so the right page begins at level PerPage. The constructor opens
        // levels 0 to PerPage - 1, so an ad for an open level expects the left page here.
        Assert.Equal(level >= LevelSelectionUi.PerPage, _f.Menu.levelPages!.OnRightPage);
    }

    [Fact]
    public void The_level_starts_interstitial_followed_calls_off_the_start_and_leads_to_what_it_advertised()
    {
        _f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        _f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        _f.Click(MenuFixture.LevelButton(0));
        _f.Host.StepUntil(() => World.FullScreenAd != null, 60, "the level start's interstitial");
        var ad = World.FullScreenAd!.Creative!;
        _f.Click(Action);
        _f.Host.Frame();

        Assert.Null(World.FullScreenAd);
        var lines = World.Log.Lines.ToList();
        // IndexOf gives -1 for a line that was not logged. Requiring leaving >= 0 and closed >
        // leaving therefore checks both that the two events came and that they came in this order.
        int leaving = lines.IndexOf("HandleAdLeavingApplication event received"), closed = lines.IndexOf("HandleAdClosed event received");
        Assert.True(leaving >= 0 && closed > leaving, "leaving, then closed");
        Assert.False(_f.Menu.LevelStarting);
        Assert.False(_f.Menu.adspanel.ActiveSelf);
        // Either kind of ad may be served at the level's start, so the expected screen is taken
        // from the one that came up.
        if (ad.Target is BusAdTarget bus)
        {
            Assert.True(_f.Menu.InSelectionScene);
            Assert.Equal(bus.Bus, _f.Store.currentSelected);
        }
        else Assert.True(_f.Menu.InLevelSelection);

        // The start stays called off; the menu is the player's again.
        _f.Host.StepSeconds(2);
        // The two seconds give a start that was only delayed the time to show itself, as a scene
        // change, a load or the loading panel.
        Assert.Equal(MainMenuScene.Name, World.Scenes.ActiveSceneName);
        Assert.Null(_f.Menu.LevelLoad);
        Assert.False(_f.Menu.loadingPanel.ActiveSelf);
        _f.Back();
        // Back has two right answers, since the ad may have led to the garage or to the level
        // selection.
        Assert.True(_f.Menu.mainMenu.ActiveSelf || _f.Menu.InSelectionScene);
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("pause interstitial")]
    public void An_ad_followed_during_a_level_lets_the_level_go_on_and_leads_to_what_it_advertised_when_the_player_comes_home(string how)
    {
        // The scene is loaded directly, without the menu's level buttons, so the level to play has
        // to be in the prefs first.
        World.Prefs.SetInt(PrefKeys.SelectedLevel, 0);
        World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        _f.Host.StepUntil(() => GameplayScript_Handler.Of(World) is { } g && g.objDialoug.ActiveSelf, 60 * 20, "the objective dialog");
        var gsh = GameplayScript_Handler.Of(World)!;
        _f.Click("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        HouseAd ad;
        if (how == "banner")
        {
            ad = ShowBannerOf<BusAdTarget>();
            _f.Click(TopBanner);
        }
        else
        {
            _f.Press(Key.Escape);
            _f.Host.StepUntil(() => World.FullScreenAd != null, 60, "the pause's interstitial");
            ad = World.FullScreenAd!.Creative!;
            _f.Click(Action);
        }
        _f.Host.Frame();
        // The level goes on where it was, and says what will happen.
        Assert.Null(World.FullScreenAd);
        Assert.Equal(GameplayScene.Name, World.Scenes.ActiveSceneName);
        // The same handler instance shows that the scene was not reloaded; the scene name alone
        // would not tell.
        Assert.Same(gsh, GameplayScript_Handler.Of(World));
        Assert.Equal(HouseAdRoute.LaterText, World.FindComponents<HudNotice>().Single().Showing);

        if (how == "banner")
        {
            // Driven to its end: the end's interstitial closed, Home on the complete dialog.
            gsh.levelFail_CompleteStatusEvent(true);
            _f.Host.StepUntil(() =>
            {
                // The condition also acts: on each check it closes an interstitial that already
                // offers its close button, since the wait ends only when the complete dialog is up
                // with no ad over it.
                if (World.FullScreenAd is { CloseOffered: true } up) up.PressClose();
                return gsh.completeScreen.ActiveSelf && World.FullScreenAd == null;
            }, 60 * 12, "the complete dialog");
            _f.Click("DialogCanvas/CompleteDialog/Panel/HomeButton");
        }
        else
        {
            _f.Host.StepUntil(() => gsh.pauseScreen.ActiveSelf, 60 * 2, "the pause dialog");
            _f.Click("DialogCanvas/PauseDialog/Panel/HomeButton");
        }
        // The scene's name is not enough: the menu's manager must exist and its loading panel be
        // gone before the landing screen is checked.
        _f.Host.StepUntil(() => World.Scenes.ActiveSceneName == MainMenuScene.Name && MainMenu_Manager.Of(World) is { } m && !m.loadingPanel.ActiveSelf,
            60 * 30, "the main menu");
        _f.Host.Frame();
        if (ad.Target is BusAdTarget bus)
        {
            Assert.True(_f.Menu.InSelectionScene);
            Assert.Equal(bus.Bus, _f.Store.currentSelected);
        }
        else
        {
            Assert.True(_f.Menu.InLevelSelection);
            Assert.Equal(((RouteAdTarget)ad.Target!).Level >= LevelSelectionUi.PerPage, _f.Menu.levelPages!.OnRightPage);
        }
        // Once: the next visit to the menu opens as usual.
        Assert.Null(GameSession.Of(World).PendingHouseAd);
    }

    [Fact]
    public void A_level_ads_headline_names_the_level_as_its_card_does()
    {
        // Level counts from zero and the headline from one, so the ad for level 0 must begin
        // "Level 1:".
        foreach (var ad in HouseAds.All)
            if (ad.Target is RouteAdTarget r)
                Assert.Equal($"Level {r.Level + 1}: {Levels.All[r.Level].DisplayName}", ad.Headline);
        // Without a route ad in the list the loop above would pass having checked nothing.
        Assert.Contains(HouseAds.All, a => a.Target is RouteAdTarget);
    }

    [Fact]
    public void Once_the_level_is_loading_the_interstitials_action_only_closes_it_and_the_level_comes()
    {
        _f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        _f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        _f.Click(MenuFixture.LevelButton(0));
        // Both must hold at once: the ad still up and the load already begun. That is what sets
        // this case apart from the one where following the ad calls the start off.
        _f.Host.StepUntil(() => World.FullScreenAd != null && _f.Menu.LevelLoad != null, 120, "the load under the interstitial");
        _f.Click(Action);
        Assert.Null(World.FullScreenAd);
        _f.Host.StepUntil(() => World.Scenes.ActiveSceneName == GameplayScene.Name, 60 * 30, "the gameplay scene");
    }
}

/// <summary>The house ads served in turn offer what the player can take: buses not owned, levels open.</summary>
public sealed class HouseAdChoiceTests
{
    [Theory]
    // the highest level open, the buses owned besides the first
    [InlineData(0, new int[0])]
    [InlineData(5, new[] { 1, 2 })]
    [InlineData(15, new[] { 1, 2, 3, 4 })]
    public void Every_ad_served_offers_a_bus_not_owned_or_an_open_level_while_there_is_one(int unlocked, int[] owned)
    {
        using var f = new MenuFixture(p =>
        {
            p.SetInt(PrefKeys.TotalLevelsUnlocked, unlocked);
            // Bus 0 gets no pref here; the checks below count it as owned in every row.
            foreach (int b in owned) p.SetInt(PrefKeys.UnlockedPlayer(b), 1);
        });
        var ads = f.World.Ads.Settings;
        ads.LoadDelaySeconds = 0.2f;
        ads.BannerRefreshSeconds = 0.5f;
        f.Open();
        AdsScript.Of(f.World)!.ShowTopCentertBanner();
        var banner = f.World.Ads.Banners.Single(b => b.Position == AdPosition.Top);
        var seen = new List<HouseAd>();
        f.Host.StepUntil(() =>
        {
            // A creative is added only when it differs from the last one added, so a banner that
            // stays up over many steps counts once, while its return in a later round counts
            // again.
            if (banner.Visible && banner.Creative is { } c && (seen.Count == 0 || !ReferenceEquals(seen[^1], c))) seen.Add(c);
            return seen.Count >= 2 * HouseAds.All.Count;
        }, 60 * 60, "two rounds of banners");
        foreach (var ad in seen)
        {
            switch (ad.Target)
            {
                case BusAdTarget bus:
                    Assert.True(bus.Bus != 0 && !owned.Contains(bus.Bus), $"'{ad.Headline}' for a bus the player owns");
                    break;
                case RouteAdTarget route:
                    // The highest open level is itself included: with 5 unlocked, levels 0 to 5
                    // may be advertised.
                    Assert.True(route.Level <= unlocked, $"'{ad.Headline}' for a level still locked (open up to {unlocked})");
                    break;
            }
        }
        // Whatever is left to offer comes round.
        int buses = BusCatalog.Count - 1 - owned.Length;
        Assert.Equal(buses, seen.Select(a => a.Target).OfType<BusAdTarget>().Distinct().Count());
        // Only the row with 15 unlocked demands a route ad; the others allow one without requiring
        // it.
        if (unlocked == 15) Assert.Contains(seen, a => a.Target is RouteAdTarget);
    }
}
