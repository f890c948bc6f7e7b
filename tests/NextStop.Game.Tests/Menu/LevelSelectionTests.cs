/*
 * Checks how the level selection is filled and how a press on a card or on Continue becomes one
 * load of the gameplay scene. ToLevels walks a MenuFixture through Play and Select; three tests
 * open a fixture of their own instead. A StubGameplay has to be registered before the level is
 * pressed, because the load then runs its steps in place of the real scene. Time moves as the host
 * steps frames, so durations are read from the world's clock and given one frame of slack.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The level selection and the level start, through the menu's real controls.</summary>
public class LevelSelectionTests
{
    /// <summary>A stand-in gameplay scene that counts its loads and yields the given progress steps.</summary>
    private sealed class StubGameplay
    {
        /// <summary>
        /// Counts loads that have begun running, since the increment sits in an iterator body:
        /// registering the stub leaves it at 0.
        /// </summary>
        public int Builds;

        /// <summary>
        /// Takes the key and name of the real gameplay scene, so a level start through the menu
        /// ends up here. Each value in steps is one progress report.
        /// </summary>
        public StubGameplay(World w, params float[] steps)
        {
            w.Scenes.Register(GameScenes.Gameplay, GameplayScene.Name, world => Build(world, steps));
        }

        private IEnumerable<float> Build(World w, float[] steps)
        {
            Builds++;
            _ = new SceneObject(w, "StubLevel");
            foreach (var s in steps) yield return s;
        }
    }

    /// <summary>The menu with a recording ad manager, opened on the level selection through Play and Select.</summary>
    private static (MenuFixture F, RecordingAds Ads) ToLevels(Action<MemoryPreferenceStore>? prefs = null, MemoryPreferenceStore? store = null,
        IPreferenceStore? settings = null)
    {
        var f = new MenuFixture(prefs, settings, store: store);
        // Installed before the menu opens, so the recorded calls cover the opening too. The
        // locked-level test relies on this when it expects no call at all.
        var ads = RecordingAds.Install(f.World);
        f.Open();
        f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        Assert.True(f.Menu.levelSelection.ActiveSelf);
        return (f, ads);
    }

    /// <summary>
    /// The lock is found by position and has to stay the first child of its card. ActiveSelf is
    /// read because the cards of the hidden page are inactive in the hierarchy whatever their lock
    /// says.
    /// </summary>
    private static bool Locked(MenuFixture f, int level) => f.Menu.Levels[level].GetChild(0).ActiveSelf;

    /// <summary>
    /// A stored value is held to the range of the cards: -3 acts as 0 and 99 as 15. The page comes
    /// from whole division by eight cards a page: 3 / 8 = 0 is the first, 8 / 8 = 1 the second.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(3, 3, false)]
    [InlineData(8, 8, true)]
    [InlineData(15, 15, true)]
    // Damaged or edited stores: level 0 stays playable, and no press reaches past the last button.
    [InlineData(-3, 0, false)]
    [InlineData(99, 15, true)]
    public void The_locks_lift_from_level_0_up_to_TotalLevelsUnlocked_and_the_selection_opens_on_that_levels_page(
        int? stored, int lastUnlocked, bool secondPage)
    {
        var (f, _) = ToLevels(p =>
        {
            if (stored is { } v) p.SetInt(PrefKeys.TotalLevelsUnlocked, v);
        });
        // A tuple taken apart cannot be declared with using, so this second name disposes the
        // fixture when the test ends.
        using var _f = f;
        Assert.Equal(Levels.Count, f.Menu.Levels.Length);
        for (int i = 0; i < Levels.Count; i++)
        {
            // The stored number is itself playable: with 3, levels 0 to 3 are open and 4 is the
            // first locked one.
            Assert.Equal(i > lastUnlocked, Locked(f, i));
            Assert.Equal(i == lastUnlocked, f.Menu.Levels[i].FindChild("Highlight")!.ActiveSelf);
            // Only the cards of the page shown are there to press.
            Assert.Equal(i / LevelSelectionUi.PerPage == (secondPage ? 1 : 0), f.Menu.Levels[i].ActiveInHierarchy);
        }
        Assert.Equal(secondPage, f.Menu.levelPages!.OnRightPage);
    }

    [Fact]
    public void Each_card_shows_its_levels_number_name_countdown_and_reward()
    {
        var (f, _) = ToLevels();
        using var _f = f;
        for (int i = 0; i < Levels.Count; i++)
        {
            var card = f.Menu.Levels[i];
            Assert.Equal((i + 1).ToString(), card.FindPath("Badge/Number")!.GetComponent<TextElement>()!.Text);
            Assert.Equal(Levels.All[i].DisplayName, card.FindChild("Name")!.GetComponent<TextElement>()!.Text);
            Assert.Equal(TimeText.Clock(Levels.All[i].TimeLimit), card.FindPath("Details/Time")!.GetComponent<TextElement>()!.Text);
            Assert.Equal(Levels.All[i].Reward.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), card.FindPath("Details/Reward")!.GetComponent<TextElement>()!.Text);
        }
        // 150 s are 2 * 60 + 30. 59.6 is rounded to 60 before it is split into minutes and
        // seconds, which gives 1:00 and not 0:60.
        Assert.Equal("2:30", TimeText.Clock(150f));
        Assert.Equal("1:00", TimeText.Clock(59.6f));
    }

    [Fact]
    public void A_press_on_a_locked_level_writes_nothing_shows_no_panel_and_loads_nothing()
    {
        var store = new WatchedStore();
        var writes = new List<string>();
        var (f, ads) = ToLevels(store: store);
        using var _f = f;
        var stub = new StubGameplay(f.World, 0.5f);
        // Hooked up only after the menu has opened, because opening over an empty store writes the
        // first-run coins and marker, which would fill the list.
        store.OnSetInt = (k, _) => writes.Add(k);
        f.Click(MenuFixture.LevelButton(1));
        // Two seconds outlast the one-second ads panel, so a start begun by mistake would have
        // reached its load and shown in Builds.
        f.Host.StepSeconds(2);
        Assert.Empty(writes);
        Assert.False(f.Prefs.HasKey(PrefKeys.SelectedLevel));
        Assert.False(f.Menu.adspanel.ActiveSelf);
        Assert.False(f.Menu.loadingPanel.ActiveSelf);
        Assert.False(f.Menu.LevelStarting);
        Assert.Equal(0, stub.Builds);
        Assert.Empty(ads.Calls);
        Assert.Equal(MainMenuScene.Name, f.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_press_stores_the_level_at_once_then_the_ads_panel_stands_1_s_around_the_interstitial_before_the_loading_panel()
    {
        var store = new WatchedStore();
        var (f, ads) = ToLevels(p => p.SetInt(PrefKeys.TotalLevelsUnlocked, 2), store);
        using var _f = f;
        var stub = new StubGameplay(f.World, 0.5f);
        // Null until the level is written. Assert.False fails on null as well as on true, so it
        // also proves that the write happened.
        bool? panelAtWrite = null;
        store.OnSetInt = (k, _) =>
        {
            if (k == PrefKeys.SelectedLevel) panelAtWrite = f.Menu.adspanel.ActiveSelf;
        };
        f.Click(MenuFixture.LevelButton(2));
        // The release frame of the click ran the press.
        double pressed = f.World.Time.Clock;
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.SelectedLevel));
        Assert.False(panelAtWrite);
        Assert.True(f.Menu.adspanel.ActiveSelf);
        Assert.False(f.Menu.loadingPanel.ActiveSelf);

        double frame = f.Host.FrameDuration;
        // Stops at whichever change comes first. The two checks that follow then prove that both
        // fell in the same frame, with neither a gap nor an overlap between the panels.
        int steps = f.Host.StepUntil(() => f.Menu.loadingPanel.ActiveSelf || !f.Menu.adspanel.ActiveSelf, 120, "the ads panel to go");
        double shown = f.World.Time.Clock - pressed;
        Assert.True(f.Menu.loadingPanel.ActiveSelf, "the loading panel follows in the frame the ads panel goes");
        Assert.False(f.Menu.adspanel.ActiveSelf);
        // The panel can go only on a frame, so the second may run over by up to one frame; 1e-4
        // takes up rounding.
        Assert.InRange(shown, 1.0 - 1e-4, 1.0 + frame + 1e-4);
        Assert.True(steps > 50, $"{steps} frames");

        Assert.Equal(1, ads.Count(nameof(IGameAds.ShowInterstitial)));
        // Single fails unless the call was made exactly once. Its time is on the same clock as the
        // press, so the difference is the delay: 0.3 s, inside the panel's one second.
        double interstitial = ads.Calls.Single(c => c.Call == nameof(IGameAds.ShowInterstitial)).At - pressed;
        Assert.InRange(interstitial, 0.3 - 1e-4, 0.3 + frame + 1e-4);

        f.Host.StepUntil(() => f.World.Scenes.ActiveSceneName == GameplayScene.Name, 30, "the gameplay scene");
        Assert.Equal(1, stub.Builds);
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.SelectedLevel));
    }

    // The unlocked levels and those with a result; Continue starts the highest unlocked level while it is
    // unfinished, else the first unfinished one, else the highest again.
    [Theory]
    [InlineData(null, "", 0)]
    [InlineData(3, "0 1 2", 3)]
    [InlineData(3, "3", 0)]
    [InlineData(15, "0 1 2 3 5 6 7 8 9 10 11 12 13 14 15", 4)]
    [InlineData(15, "0 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15", 15)]
    [InlineData(-3, "", 0)]
    public void Continue_starts_the_next_unfinished_level_with_the_chosen_bus_as_its_card_would(int? unlocked, string finished, int level)
    {
        // Finished levels go into the settings, the unlocked number and the bus into the
        // preferences. Both are filled before the menu opens, since the Continue label is read
        // straight after.
        var settings = new MemoryPreferenceStore();
        foreach (var l in finished.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            new LevelRecords(settings).RecordCompletion(int.Parse(l, System.Globalization.CultureInfo.InvariantCulture), 30f);
        using var f = new MenuFixture(p =>
        {
            if (unlocked is { } u) p.SetInt(PrefKeys.TotalLevelsUnlocked, u);
            p.SetInt(PrefKeys.CurrentSelectedPlayer, 2);
        }, settings).Open();
        var ads = RecordingAds.Install(f.World);
        var stub = new StubGameplay(f.World, 0.5f);
        // The label counts from 1 and the stored level from 0. With 15 unlocked and only 4
        // unfinished, the highest level is done, so the choice falls on 4: the label reads Level 5
        // and the press stores 4.
        Assert.Equal($"Level {level + 1}", f.Menu.continueLevelText!.Text);

        f.Click(MenuFixture.Main + "/Buttons/ContinueButton");
        double pressed = f.World.Time.Clock;
        Assert.Equal(level, f.Prefs.GetInt(PrefKeys.SelectedLevel));
        Assert.True(f.Menu.adspanel.ActiveSelf);
        // The ads panel covers the menu; a second Continue (from the keys) while the start runs starts nothing more.
        f.Menu.ContinueGame();
        f.Host.StepUntil(() => f.Menu.loadingPanel.ActiveSelf, 120, "the loading panel");
        Assert.InRange(f.World.Time.Clock - pressed, 1.0 - 1e-4, 1.0 + f.Host.FrameDuration + 1e-4);
        Assert.Equal($"Level {level + 1} · " + Levels.All[level].DisplayName, f.Menu.loadingLevelText!.Text);
        f.Host.StepUntil(() => f.World.Scenes.ActiveSceneName == GameplayScene.Name, 30, "the gameplay scene");
        // One build and one interstitial show that the second Continue was refused. Bus 2 was put
        // into the preferences above and is now carried by the session.
        Assert.Equal((1, 1, 2), (stub.Builds, ads.Count(nameof(IGameAds.ShowInterstitial)), GameSession.Of(f.World).SelectedBus));
    }

    [Fact]
    public void Without_an_ad_manager_the_level_start_keeps_its_timing()
    {
        using var f = new MenuFixture().Open();
        // Cleared after the menu has opened, so the level start meets null whatever the opening
        // has set.
        GameSession.Of(f.World).Ads = null;
        var stub = new StubGameplay(f.World, 0.5f);
        f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        f.Click(MenuFixture.LevelButton(0));
        double pressed = f.World.Time.Clock;
        f.Host.StepUntil(() => f.Menu.loadingPanel.ActiveSelf, 120, "the loading panel");
        Assert.InRange(f.World.Time.Clock - pressed, 1.0 - 1e-4, 1.0 + f.Host.FrameDuration + 1e-4);
        f.Host.StepUntil(() => stub.Builds == 1 && f.World.Scenes.ActiveSceneName == GameplayScene.Name, 30, "the gameplay scene");
    }

    [Fact]
    public void The_percentage_is_the_progress_cut_to_a_whole_number_from_the_first_frame_and_never_100_before_the_scene_changes()
    {
        var (f, _) = ToLevels();
        using var _f = f;
        // 0.456 tells cutting (45) from rounding (46), and 0.999 is so close to 1 that rounding
        // would show 100.
        _ = new StubGameplay(f.World, 0.2f, 0.456f, 0.999f, 0.999f);
        f.Click(MenuFixture.LevelButton(0));
        f.Host.StepUntil(() => f.Menu.loadingPanel.ActiveSelf, 120, "the loading panel");
        Assert.Equal("Level 1 · " + Levels.All[0].DisplayName, f.Menu.loadingLevelText!.Text);
        // What each frame drew: the label and the bar as they stood at the end of the frame.
        var labels = new List<string>();
        var bars = new List<float>();
        var menu = f.Menu;
        // Reads before it steps, so the first entry belongs to the frame in which the loading
        // panel appeared, and nothing is read once the menu scene has gone.
        while (f.World.Scenes.ActiveSceneName == MainMenuScene.Name)
        {
            labels.Add(menu.loading_Text.Text);
            bars.Add(menu.LoadingBar.FillAmount);
            f.Host.Frame();
        }
        // The label shows from the frame the load begins; 0.999 is held below 1 until the scene is in place,
        // and cutting the fraction makes 99%, never 100%.
        Assert.Equal(["0%", "20%", "45%", "99%"], labels);
        // The bar keeps the fraction that the label cuts, 0.456 beside 45%, but 0.999 is held to
        // 0.99 here as well.
        Assert.Equal([0f, 0.2f, 0.456f, 0.99f], bars);
        Assert.Equal(GameplayScene.Name, f.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Fast_second_presses_during_a_level_start_are_ignored_the_scene_loads_once()
    {
        // Levels 0 to 5 are open, so the presses on 1 and 3 below are refused because a start is
        // running and not because of a lock.
        var (f, ads) = ToLevels(p => p.SetInt(PrefKeys.TotalLevelsUnlocked, 5));
        using var _f = f;
        var stub = new StubGameplay(f.World, 0.3f, 0.6f);
        var second = f.World.Ui.ScreenRectOf(f.Menu.Levels[1]).Center;
        f.Click(MenuFixture.LevelButton(0));
        // A click on another level in the next frame lands on the ads panel; one that reaches the menu anyway
        // (a key, a second click in the same frame) is refused by the menu.
        f.Host.ClickAt(second);
        f.Menu.selectLevel(1);
        f.Menu.selectLevel(0);
        f.Back();
        // By now the interstitial, due at 0.3 s, has been shown and the ads panel still stands, so
        // the press on 3 tries a later part of the start.
        f.Host.StepSeconds(0.5);
        f.Menu.selectLevel(3);
        Assert.True(f.Menu.levelSelection.ActiveSelf, "Escape during a level start goes nowhere");
        f.Host.StepUntil(() => f.World.Scenes.ActiveSceneName == GameplayScene.Name, 200, "the gameplay scene");
        // A second load waiting behind the first could begin in these frames and raise Builds to
        // 2.
        f.Host.Step(5);
        Assert.Equal(1, stub.Builds);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.SelectedLevel));
        Assert.Equal(1, ads.Count(nameof(IGameAds.ShowInterstitial)));
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.Contains("abandoned"));
    }

    [Fact]
    public void The_arrows_the_page_keys_and_left_right_switch_the_pages()
    {
        // Level 9 lies on the second page, as 9 / 8 = 1, so the test begins there and its first
        // press is the way back.
        var (f, _) = ToLevels(p => p.SetInt(PrefKeys.TotalLevelsUnlocked, 9));
        using var _f = f;
        var pages = f.Menu.levelPages!;
        Assert.True(pages.OnRightPage);
        f.Click(MenuFixture.LevelSelection + "/Pages/Page2/PreviousPage");
        // LEFTBUTTON is active while the first page shows and RIGHTBUTTON while the second does,
        // so the pair changes over at each turn.
        Assert.True(pages.LEFTBUTTON.ActiveSelf);
        Assert.False(pages.RIGHTBUTTON.ActiveSelf);
        Assert.True(f.Menu.Levels[0].ActiveInHierarchy);
        Assert.False(f.Menu.Levels[8].ActiveInHierarchy);
        f.Click(MenuFixture.LevelSelection + "/Pages/Page1/NextPage");
        Assert.True(f.Menu.Levels[9].ActiveInHierarchy);
        f.Press(Key.PageUp);
        Assert.False(pages.OnRightPage);
        f.Press(Key.PageDown);
        Assert.True(pages.OnRightPage);

        pages.left();
        pages.right();
        Assert.False(pages.LEFTBUTTON.ActiveSelf);
        Assert.True(pages.RIGHTBUTTON.ActiveSelf);
        // On the last page another right() has to change nothing and must not wrap round to the
        // first. The two left() calls below ask the same at the other end.
        pages.right();
        Assert.False(pages.LEFTBUTTON.ActiveSelf);
        Assert.True(pages.RIGHTBUTTON.ActiveSelf);
        pages.left();
        pages.left();
        Assert.True(pages.LEFTBUTTON.ActiveSelf);
        Assert.False(pages.RIGHTBUTTON.ActiveSelf);

        // A level on the second page starts from its own card.
        var stub = new StubGameplay(f.World, 0.5f);
        // The first page is showing after the left() calls, and a card can be clicked only while
        // its page is active.
        f.Click(MenuFixture.LevelSelection + "/Pages/Page1/NextPage");
        f.Click(MenuFixture.LevelButton(9));
        f.Host.StepUntil(() => f.World.Scenes.ActiveSceneName == GameplayScene.Name, 200, "the gameplay scene");
        Assert.Equal(9, f.Prefs.GetInt(PrefKeys.SelectedLevel));
    }

    [Fact]
    public void Keys_alone_choose_and_start_a_level_and_the_focus_starts_on_the_next_level()
    {
        using var f = new MenuFixture(p => p.SetInt(PrefKeys.TotalLevelsUnlocked, 2)).Open();
        var stub = new StubGameplay(f.World, 0.5f);
        var ui = f.World.Ui;
        // The focus starts on Continue; Play is the next one down.
        f.Press(Key.Down);
        Assert.Same(f.World.Find(MenuFixture.Main + "/Buttons/ContinueButton")!.GetComponent<Button>(), ui.Focused);
        f.Press(Key.Down);
        Assert.Same(f.World.Find(MenuFixture.Main + "/Buttons/PlayButton")!.GetComponent<Button>(), ui.Focused);
        f.Press(Key.Enter);
        Assert.Same(f.Store.selectPlayer.GetComponent<Button>(), ui.Focused);
        f.Press(Key.Enter);
        Assert.True(f.Menu.levelSelection.ActiveSelf);
        // With 2 stored, level 2 is the highest open level, and the focus waits there and not on
        // level 0.
        Assert.Same(f.Menu.Levels[2].GetComponent<Button>(), ui.Focused);
        f.Press(Key.Left);
        Assert.Same(f.Menu.Levels[1].GetComponent<Button>(), ui.Focused);
        // Pages turn under the focus: it lands on the arrow back.
        f.Press(Key.PageDown);
        Assert.Same(f.World.Find(MenuFixture.LevelSelection + "/Pages/Page2/PreviousPage")!.GetComponent<Button>(), ui.Focused);
        f.Press(Key.Enter);
        Assert.False(f.Menu.levelPages!.OnRightPage);
        f.Press(Key.Up);
        f.Press(Key.Left);
        f.Press(Key.Left);
        var focused = ui.Focused!.SceneObject;
        // The test leaves open which card the focus reaches, as long as it is an unlocked one.
        // IndexOf gives -1 if the focus is not on a card, which the range check refuses.
        int level = Array.IndexOf(f.Menu.Levels, focused);
        Assert.InRange(level, 0, 2);
        f.Press(Key.Enter);
        Assert.Equal(level, f.Prefs.GetInt(PrefKeys.SelectedLevel));
        f.Host.StepUntil(() => f.World.Scenes.ActiveSceneName == GameplayScene.Name, 200, "the gameplay scene");
        Assert.Equal(1, stub.Builds);
    }

    [Fact]
    public void Each_card_shows_the_best_result_kept_in_the_settings_file_and_damaged_values_show_none()
    {
        var settings = new MemoryPreferenceStore();
        var records = new LevelRecords(settings);
        // The best time keeps the most time left and the last one follows each run: 40, 72.4, 10
        // leave 72.4 as best and 10 as last. Stars keep their best too, so 1 after 3 changes
        // nothing.
        records.RecordCompletion(0, 40f);
        records.RecordCompletion(0, 72.4f);
        records.RecordCompletion(0, 10f);
        records.RecordStars(0, 3);
        records.RecordStars(0, 1);
        // Finished but without stars, which the card shows by CompletedMark and not by the row of
        // stars.
        records.RecordCompletion(1, 31f);
        // Written under the raw keys, past RecordCompletion and RecordStars, so that values those
        // calls were not given reach the card: a time that is no number, 7 stars, a negative time.
        settings.SetFloat(LevelRecords.BestTimeLeftKey(2), float.NaN);
        settings.SetInt(LevelRecords.StarsKey(2), 7);
        settings.SetFloat(LevelRecords.BestTimeLeftKey(3), -5f);
        var (f, _) = ToLevels(p => p.SetInt(PrefKeys.TotalLevelsUnlocked, 4), settings: settings);
        using var _f = f;

        Assert.Equal(new LevelRecord(72.4f, 10f, 3), records.Get(0));
        string Best(int i) => f.Menu.Levels[i].FindChild("Best")!.GetComponent<TextElement>()!.Text;
        var view0 = f.Menu.Levels[0].GetComponent<LevelButtonView>()!;
        Assert.Equal("Best: 1:12 left", Best(0));
        Assert.True(view0.StarsRow.ActiveSelf);
        Assert.All(view0.Stars, s => Assert.Equal(LevelButtonView.StarEarned, s.Color));
        Assert.False(view0.CompletedMark.ActiveSelf);

        var view1 = f.Menu.Levels[1].GetComponent<LevelButtonView>()!;
        Assert.Equal("Best: 0:31 left", Best(1));
        Assert.False(view1.StarsRow.ActiveSelf);
        Assert.True(view1.CompletedMark.ActiveSelf);

        // Levels 2 and 3 hold the damaged values and level 4 none at all; the three have to look
        // alike. Level 2 hides its stars although 7 are stored.
        foreach (int i in new[] { 2, 3, 4 })
        {
            Assert.Equal(LevelButtonView.NotCompleted, Best(i));
            Assert.False(f.Menu.Levels[i].GetComponent<LevelButtonView>()!.StarsRow.ActiveSelf);
        }
        // The results live beside the settings; the preference store holds none of them.
        Assert.DoesNotContain(f.Prefs.IntValues.Keys.Concat(f.Prefs.FloatValues.Keys), k => k.StartsWith("levels.", StringComparison.Ordinal));
    }
}
