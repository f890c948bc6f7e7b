/*
 * Checks the main menu from its opening through its panels, sound switches, links, dialogs and
 * shop to the focus of keys and pad. Apart from the check of the store addresses, each test builds
 * a MenuFixture, opens it and then clicks by path, presses keys or holds pad buttons. Stored
 * values go in before Open(), because the menu reads and changes them while opening. Where a
 * change needs a frame to arrive, the test steps the host before it looks. A settings store handed
 * to a second fixture stands for a restart.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The main menu, driven through its buttons and keys.</summary>
public class MainMenuTests
{
    /// <summary>
    /// The marker decides about the grant, not the balance: without it 500 is written over whatever
    /// is stored, even 900, and with it a balance of 0 stays 0.
    /// </summary>
    public static TheoryData<string, int?, int?, string, int> Starts() => new()
    {
        // case, stored balance, stored first-run marker, coins shown, marker after
        { "first start", null, null, "500", 1 },
        { "later start with nothing left", 0, 1, "0", 1 },
        { "later start", 730, 1, "730", 1 },
        { "balance without the marker", 900, null, "500", 1 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_coin_labels_show_the_balance_after_the_first_run_grant(string what, int? balance, int? marker, string shown, int markerAfter)
    {
        using var f = new MenuFixture(p =>
        {
            if (balance is { } b) p.SetInt(PrefKeys.TotalCoinsEarned, b);
            if (marker is { } m) p.SetInt(PrefKeys.FirstTimeComing, m);
        }).Open();

        // Assert.All holds for an empty list, so the menu first has to prove that it has labels;
        // the text in what names the failing case.
        Assert.True(f.Menu.UserCoins.Length >= 3, what);
        Assert.All(f.CoinTexts, t => Assert.Equal(shown, t));
        Assert.Equal(markerAfter, f.Prefs.GetInt(PrefKeys.FirstTimeComing));
        // The amount shown has to be the amount stored, so the grant is written and not just
        // drawn.
        Assert.Equal(int.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), f.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
    }

    /// <summary>
    /// The 2 has to survive the opening, so the clearing must test for 1 and not for anything but
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void Coming_from_the_gameplay_scene_is_cleared_only_from_1(int before, int after)
    {
        using var f = new MenuFixture(p => p.SetInt(PrefKeys.ComingFromGP, before));
        // Set before Open() to stand for a slowed scene left behind; opening the menu has to bring
        // it back to 1.
        f.World.Time.TimeScale = 0.01f;
        f.Open();
        Assert.Equal(after, f.Prefs.GetInt(PrefKeys.ComingFromGP));
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(f.World.Audio.IsClipPlaying(GameSounds.MenuMusic));
        Assert.Equal(1f, f.Sounds.musicSource.Volume);
    }

    // Steps: "Play" and "Back" are the buttons, "Esc" the key, "Select" the garage's Select.
    [Theory]
    [InlineData("", "main", false, false)]
    [InlineData("Esc", "main", false, false)]
    [InlineData("Play", "garage", true, false)]
    [InlineData("Play Back", "main", false, false)]
    [InlineData("Play Esc", "main", false, false)]
    [InlineData("Play Back Esc", "main", false, false)]
    [InlineData("Play Back Play", "garage", true, false)]
    [InlineData("Play Select", "levels", false, true)]
    [InlineData("Play Select Esc", "garage", true, false)]
    [InlineData("Play Select Esc Back", "main", false, false)]
    public void Panels_switch_and_Back_goes_one_panel_back(string steps, string shown, bool inGarage, bool inLevels)
    {
        using var f = new MenuFixture().Open();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A word without a case does nothing, so a new step in the table needs its own case
            // here.
            switch (step)
            {
                case "Play": f.Click(MenuFixture.Main + "/Buttons/PlayButton"); break;
                case "Back": f.Click(MenuFixture.Garage + "/TopBar/BackButton"); break;
                case "Esc": f.Back(); break;
                case "Select": f.Click(MenuFixture.Garage + "/Actions/SelectButton"); break;
            }
        }
        // Each panel is compared both ways, so the one shown must be the only one of the three.
        Assert.Equal(shown == "main", f.Menu.mainMenu.ActiveSelf);
        Assert.Equal(shown == "garage", f.Menu.selectionScene.ActiveSelf);
        Assert.Equal(shown == "levels", f.Menu.levelSelection.ActiveSelf);
        // The flags follow the panel in front and not the path taken: after Play Select the garage
        // flag is down again, and Escape raises it once more.
        Assert.Equal(inGarage, f.Menu.InSelectionScene);
        Assert.Equal(inLevels, f.Menu.InLevelSelection);
    }

    // Steps: S the sound button, M the music button. Master volume starts at 0.4 so "unchanged" shows.
    [Theory]
    [InlineData("M", 0.4f, true, true)]
    [InlineData("M M", 1f, true, true)]
    [InlineData("S", 0f, false, true)]
    [InlineData("S S", 1f, true, true)]
    [InlineData("S M", 0f, false, false)]
    [InlineData("S M M", 1f, false, true)]
    [InlineData("M S M", 1f, false, true)]
    public void The_mute_switches_set_the_master_volume_and_their_faces(string steps, float volume, bool soundFace, bool musicFace)
    {
        using var f = new MenuFixture().Open();
        // Set after Open(), so that nothing the opening writes can replace it before the first
        // press.
        f.World.Audio.MasterVolume = 0.4f;
        foreach (var step in steps.Split(' '))
            f.Click(MenuFixture.Main + (step == "S" ? "/Extras/SoundButton" : "/Extras/MusicButton"));
        // Both switches act on the one master volume. In S M M the second music press brings it to
        // 1 while the sound face still shows off, so the faces are checked apart from the volume.
        Assert.Equal(volume, f.World.Audio.MasterVolume, 3);
        Assert.Same(soundFace ? f.Menu.soundOn : f.Menu.SoundOff, f.Menu.soundButton.Sprite);
        Assert.Same(musicFace ? f.Menu.musicOn : f.Menu.musicOff, f.Menu.musicButton.Sprite);
    }

    // A new menu in the same run, or (restart) the first menu of the next start over the same settings file.
    [Theory]
    [InlineData("", 1f, false)]
    [InlineData("S", 0f, false)]
    [InlineData("S S", 1f, false)]
    [InlineData("M", 1f, false)]
    [InlineData("S M", 0f, false)]
    [InlineData("M S", 0f, false)]
    [InlineData("S", 0f, true)]
    [InlineData("S S", 1f, true)]
    [InlineData("M", 1f, true)]
    [InlineData("M S", 0f, true)]
    [InlineData("S M M", 1f, true)]
    public void A_new_menu_shows_the_switches_and_keeps_the_master_volume_the_last_one_left(string steps, float volume, bool restart)
    {
        // The restart cases hand only this store to the second fixture, so what the new menu
        // remembers has to come through it.
        var settings = new MemoryPreferenceStore();
        var first = new MenuFixture(settings: settings).Open();
        var f = first;
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            f.Click(MenuFixture.Main + (step == "S" ? "/Extras/SoundButton" : "/Extras/MusicButton"));
        // Read before the first menu goes away. The faces are kept as true for off and not as
        // sprites, because the new menu is compared with sprites of its own.
        var before = (f.Menu.SoundState, f.Menu.MusicState, f.Menu.soundButton.Sprite == f.Menu.SoundOff, f.Menu.musicButton.Sprite == f.Menu.musicOff);
        if (restart)
        {
            first.Dispose();
            f = new MenuFixture(settings: settings).Open();
        }
        else f.World.Scenes.LoadScene(GameScenes.MainMenu);
        // Declared only now, because f may have changed to the second fixture; in a restart the
        // first is already disposed.
        using var _ = f;
        f.Host.Step(2);
        Assert.Equal(volume, f.World.Audio.MasterVolume);
        Assert.Equal(before.SoundState, f.Menu.SoundState);
        Assert.Equal(before.MusicState, f.Menu.MusicState);
        Assert.Same(before.Item3 ? f.Menu.SoundOff : f.Menu.soundOn, f.Menu.soundButton.Sprite);
        Assert.Same(before.Item4 ? f.Menu.musicOff : f.Menu.musicOn, f.Menu.musicButton.Sprite);
        // A second menu in the same world must not bring a second sound manager with it.
        Assert.Single(f.World.FindComponents<SoundManager>());

        // A press on the new menu acts as the face promises: muted shows off, and the next press brings sound back.
        if (volume == 0f && f.Menu.soundButton.Sprite == f.Menu.SoundOff)
        {
            f.Click(MenuFixture.Main + "/Extras/SoundButton");
            Assert.Equal(1f, f.World.Audio.MasterVolume);
        }
    }

    /// <summary>
    /// Holds functions and not addresses, so the expected address is looked up in WebLinks.Default
    /// when the test runs.
    /// </summary>
    public static TheoryData<string, Func<WebLinks, string>> Links() => new()
    {
        { "PrivacyButton", l => l.PrivacyPolicy },
        { "MoreGamesButton", l => l.DeveloperPage },
        { "RateButton", l => l.DetailsPage },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Each_web_link_goes_to_its_configured_https_address(string button, Func<WebLinks, string> address)
    {
        using var f = new MenuFixture().Open();
        f.Click(MenuFixture.Main + "/Extras/" + button);
        // Assert.Single fails on no page as well as on two, and hands back the one address opened.
        var url = Assert.Single(f.Opener.Opened);
        Assert.Equal(address(WebLinks.Default), url);
        var uri = new Uri(url);
        Assert.Equal("https", uri.Scheme);
    }

    [Theory]
    [InlineData(UrlOpenerFailure.None, "escape")]
    [InlineData(UrlOpenerFailure.AtOnce, "escape")]
    [InlineData(UrlOpenerFailure.Later, "ok")]
    [InlineData(UrlOpenerFailure.Later, "escape")]
    public void A_page_no_browser_could_show_is_named_on_screen_until_closed(UrlOpenerFailure failure, string close)
    {
        using var f = new MenuFixture().Open();
        f.Opener.Failure = failure;
        f.Click(MenuFixture.Main + "/Extras/PrivacyButton");
        // Gives a failure of the kind Later a frame to arrive before the notice is looked at.
        f.Host.Frame();
        // The notice exists from the start and is only hidden, so it is found even when no failure
        // shows it.
        var notice = f.World.Find(MainMenuUi.DialogCanvasName + "/LinkNotice")!;
        Assert.Equal(failure != UrlOpenerFailure.None, notice.ActiveInHierarchy);
        // Without a failure there is nothing to close, so the close argument plays no part in that
        // case.
        if (failure == UrlOpenerFailure.None) return;
        Assert.Equal(WebLinks.Default.PrivacyPolicy, f.Menu.linkNoticeAddress.Text);
        // The notice owns the input: the buttons beneath it take no click, and Escape closes only the notice.
        Assert.Throws<InvalidOperationException>(() => f.Click(MenuFixture.Main + "/Buttons/SettingsButton"));
        if (close == "ok") f.Click(MainMenuUi.DialogCanvasName + "/LinkNotice/Dim/Panel/CloseButton");
        else f.Back();
        Assert.False(notice.ActiveSelf);
        Assert.True(f.Menu.mainMenu.ActiveSelf);
        // The button that refused the click above now opens its dialog, which shows that the
        // notice was what stood in the way.
        f.Click(MenuFixture.Main + "/Buttons/SettingsButton");
        Assert.True(f.Menu.settingsDialoug.ActiveSelf);
    }

    [Fact]
    public void The_store_pages_have_the_store_paths_and_an_id()
    {
        foreach (var (url, path) in new[] { (WebLinks.Default.DeveloperPage, "store/apps/developer"), (WebLinks.Default.DetailsPage, "store/apps/details") })
        {
            var uri = new Uri(url);
            Assert.EndsWith(path, uri.AbsolutePath, StringComparison.Ordinal);
            Assert.StartsWith("?id=", uri.Query, StringComparison.Ordinal);
            // The text ?id= is itself four characters long, so more than four means that at least
            // one character of the id is there.
            Assert.True(uri.Query.Length > 4);
        }
    }

    [Theory]
    // the answer to "Quit Next Stop?", and whether the game quits
    [InlineData("Enter", true)]
    [InlineData("Yes", true)]
    [InlineData("Escape", false)]
    [InlineData("Cancel", false)]
    public void Quit_asks_first_and_quits_only_on_yes(string answer, bool quits)
    {
        using var f = new MenuFixture().Open();
        f.Click(MenuFixture.Main + "/Buttons/QuitButton");
        // The press on Quit may only ask. QuitRequested is a flag, which is why the test can go on
        // reading the menu after a yes.
        Assert.False(f.World.App.QuitRequested);
        Assert.Equal("Quit Next Stop?", f.Menu.question!.Message.Text);
        switch (answer)
        {
            // No arrow key comes first, so the question has to open with Enter meaning yes.
            case "Enter": f.Press(Key.Enter); break;
            case "Yes": f.Click(MenuFixture.Question + "/YesButton"); break;
            case "Escape": f.Back(); break;
            default: f.Click(MenuFixture.Question + "/NoButton"); break;
        }
        Assert.Equal(quits, f.World.App.QuitRequested);
        Assert.False(f.Menu.question.IsOpen);
        Assert.True(f.Menu.mainMenu.ActiveSelf);
    }

    [Fact]
    public void The_loading_bar_fills_by_its_late_tick_in_167_frames_and_stops()
    {
        using var f = new MenuFixture().Open();
        f.Menu.ShowLoadingImage();
        Assert.True(f.Menu.loadingPanel.ActiveSelf);
        // The two checks pin the length to the frame: still loading after 166, done after one
        // more. The bar must then stand at exactly 1 and the panel must have gone without a
        // further call.
        f.Host.Step(166);
        Assert.True(f.Menu.isLoading);
        f.Host.Frame();
        Assert.False(f.Menu.isLoading);
        Assert.Equal(1f, f.Menu.LoadingBar.FillAmount);
        Assert.False(f.Menu.loadingPanel.ActiveSelf);
    }

    [Fact]
    public void Every_button_of_the_menu_plays_the_click()
    {
        using var f = new MenuFixture().Open();
        f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        f.Back();
        // The menu's own buttons: the ad networks' controls above it are theirs and play no game sound.
        var buttons = f.World.FindComponents<Button>(includeInactive: true)
            .Where(b => b.Interactable && b.SceneObject.Scene == f.World.Scenes.ActiveScene).ToList();
        // Guards the filter: if it let nothing through, the loop below would pass without pressing
        // a button.
        Assert.True(buttons.Count > 40);
        // Runs over a list made beforehand, since a click may change the objects of the menu while
        // the loop is under way; IsAlive skips those that have gone.
        foreach (var b in buttons)
        {
            // Buttons the garage hides (the arrow at an end, Buy for an owned bus) stay hidden.
            if (!b.IsAlive || !b.SceneObject.ActiveSelf) continue;
            // The button may sit in a panel that is closed or that an earlier click has closed, so
            // its ancestors are switched on first. Its own state is left alone.
            for (var p = b.SceneObject.Parent; p != null; p = p.Parent) p.SetActive(true);
            int before = f.Clicks;
            b.Click();
            Assert.True(f.Clicks > before, $"{b.SceneObject} plays no click ({f.Clicks})");
            // Ends a capture that the click may have begun in the dialog, so that it does not
            // reach into the next press.
            f.Dialog.EndCapture();
        }
    }

    [Fact]
    public void Keyboard_alone_reaches_the_garage_and_back_with_the_focus_on_the_main_buttons()
    {
        using var f = new MenuFixture().Open();
        // With no focus showing, the first arrow key only brings it up on Continue; the second one
        // moves it.
        f.Press(Key.Down);
        Assert.Equal("ContinueButton", f.World.Ui.Focused?.SceneObject.Name);
        f.Press(Key.Down);
        Assert.Equal("PlayButton", f.World.Ui.Focused?.SceneObject.Name);
        f.Press(Key.Enter);
        Assert.True(f.Menu.selectionScene.ActiveSelf);
        f.Host.Frame();
        Assert.Equal("SelectButton", f.World.Ui.Focused?.SceneObject.Name);
        // Left and Right browse the buses; the focus stays on the main button.
        f.Press(Key.Right);
        Assert.Equal(1, f.Store.currentSelected);
        // The main button changes with the bus, Select for bus 0 and Buy for bus 1, and the focus
        // follows it.
        Assert.Equal("BuyButton", f.World.Ui.Focused?.SceneObject.Name);
        f.Press(Key.D);
        Assert.Equal(2, f.Store.currentSelected);
        // A and D act as Left and Right: D went from 1 to 2, A goes back to 1 and Left to 0.
        f.Press(Key.A);
        f.Press(Key.Left);
        Assert.Equal(0, f.Store.currentSelected);
        Assert.Equal("SelectButton", f.World.Ui.Focused?.SceneObject.Name);
        // At the first bus there is nothing further left.
        f.Press(Key.Left);
        Assert.Equal(0, f.Store.currentSelected);
        f.Press(Key.Right);
        // One Right from the end has to reach 1. Had the extra Left been counted as -1, this press
        // would only come back to 0.
        Assert.Equal(1, f.Store.currentSelected);
        f.Press(Key.Escape);
        Assert.True(f.Menu.mainMenu.ActiveSelf);
        f.Host.Frame();
        Assert.Equal("ContinueButton", f.World.Ui.Focused?.SceneObject.Name);
    }

    // A player who clicked their way into a panel and goes on with the keys starts on its main button, not on
    // Back: Enter shows the focus there, and Enter again presses it.
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Down)]
    public void After_the_pointer_the_first_key_shows_the_focus_on_the_panels_main_button(Key first)
    {
        using var f = new MenuFixture().Open();
        f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        Assert.True(f.Menu.selectionScene.ActiveSelf);
        Assert.False(f.World.Ui.FocusVisible);
        // The pointer has hidden the focus, so this key is spent on showing it: even Enter must
        // not press Select yet.
        f.Press(first);
        Assert.True(f.World.Ui.FocusVisible);
        Assert.Equal("SelectButton", f.World.Ui.Focused?.SceneObject.Name);
        f.Press(Key.Enter);
        Assert.True(f.Menu.levelSelection.ActiveSelf);
    }

    // The hints name the keys of the device used last: a pad's buttons once the pad is used, the keyboard's again
    // after a key (the mouse keeps the keyboard's).
    [Fact]
    public void The_garage_and_level_hints_name_the_keys_of_the_device_used_last()
    {
        using var f = new MenuFixture().Open();
        var input = f.Host.Input();
        input.GamepadConnected = true;
        f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        var hint = f.World.Find(MenuFixture.Garage + "/Hint")!.GetComponent<TextElement>()!;
        // The pad is connected but has not been used, so the hint still has to name the keyboard.
        var seen = new List<string> { hint.Text };
        input.Tap(GamepadButton.Guide);
        f.Host.Frame();
        seen.Add(hint.Text);
        f.Press(Key.F2);
        seen.Add(hint.Text);
        // Takes the second line of each hint and cuts it at the first dot, which leaves only the
        // name of the key that presses.
        Assert.Equal(["Enter: press", "A: press", "Enter: press"], seen.Select(t => t.Split('\n')[1].Split(" · ")[0]));
        f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        input.Tap(GamepadButton.Guide);
        f.Host.Frame();
        // A missing hint turns into a question mark, which fails the comparison instead of
        // throwing on null.
        Assert.StartsWith("D-pad: choose", f.World.Find(MenuFixture.LevelSelection + "/Hint")?.GetComponent<TextElement>()?.Text ?? "?", StringComparison.Ordinal);
    }

    [Fact]
    public void A_gamepad_alone_opens_the_settings_changes_a_page_and_closes_them()
    {
        using var f = new MenuFixture().Open();
        var pad = f.Host.Input();
        pad.GamepadConnected = true;
        // Holds for one frame and releases for another, so that two taps in a row count as two
        // presses and not as one long hold.
        void Tap(GamepadButton b)
        {
            pad.Hold(b);
            f.Host.Frame();
            pad.Release(b);
            f.Host.Frame();
        }
        Tap(GamepadButton.DpadDown);
        Tap(GamepadButton.DpadDown);
        // The first tap shows the focus on Continue, the second moves it to Play and this one to
        // Settings.
        Tap(GamepadButton.DpadDown);
        Assert.Equal("SettingsButton", f.World.Ui.Focused?.SceneObject.Name);
        Tap(GamepadButton.South);
        Assert.True(f.Menu.settingsDialoug.ActiveSelf);
        f.Host.Frame();
        Assert.Equal("GameTab", f.World.Ui.Focused?.SceneObject.Name);
        Tap(GamepadButton.DpadRight);
        Assert.Equal("AudioTab", f.World.Ui.Focused?.SceneObject.Name);
        Tap(GamepadButton.South);
        Assert.Equal(1, f.Dialog.Page);
        Tap(GamepadButton.East);
        Assert.False(f.Menu.settingsDialoug.ActiveSelf);
    }

    [Fact]
    public void The_shop_says_nothing_is_sold_grants_nothing_and_has_the_remove_ads_slot()
    {
        using var f = new MenuFixture().Open();
        f.Click(MenuFixture.Main + "/Buttons/ShopButton");
        Assert.True(f.Menu.Shop.ActiveSelf);
        // A copy, because live values compared with themselves would hold whatever happened. It is
        // taken once the menu is open, so the first-run coins are in it already.
        var before = f.Prefs.IntValues.ToDictionary();
        foreach (var b in f.Menu.Shop.FindChild("Panel")!.Children.Where(c => c.Name.StartsWith("Pack", StringComparison.Ordinal)))
            Assert.False(b.FindChild("Unavailable")!.GetComponent<Button>()!.Interactable);
        Assert.Equal(before, f.Prefs.IntValues.ToDictionary());
        Assert.NotNull(f.World.Find(MenuFixture.Shop + "/" + ShopUi.RemoveAdsSlotName));
        Assert.Contains("no payments", f.World.Find(MenuFixture.Shop + "/Notice")!.GetComponent<TextElement>()!.Text, StringComparison.Ordinal);
        f.Click(MenuFixture.Shop + "/CloseButton");
        Assert.False(f.Menu.Shop.ActiveSelf);
        // Opened a second time to try the other way out, Escape, after the close button.
        f.Click(MenuFixture.Main + "/Buttons/ShopButton");
        f.Back();
        Assert.False(f.Menu.Shop.ActiveSelf);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Every_main_button_is_on_screen_and_clickable_at_common_window_sizes(int width, int height)
    {
        using var f = new MenuFixture(width: width, height: height).Open();
        foreach (var name in new[] { "Buttons/PlayButton", "Buttons/SettingsButton", "Buttons/ShopButton", "Buttons/QuitButton", "Extras/SoundButton", "Extras/PrivacyButton" })
        {
            var r = f.World.Ui.ScreenRectOf(f.World.Find(MenuFixture.Main + "/" + name)!);
            // The whole rectangle has to lie inside the window, since a button cut off at one side
            // could still be hit at its centre.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{name} at {r}");
            // Asks which button a click at the centre would reach, so anything lying over it that
            // takes the click fails the test even though the button is on screen.
            Assert.Equal(f.World.Find(MenuFixture.Main + "/" + name)!.GetComponent<Button>(), f.World.Ui.HitTest(r.Center).Button);
        }
    }
}
