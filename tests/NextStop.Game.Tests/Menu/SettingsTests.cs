/*
 * Works the settings dialog by its buttons, sliders and keys, and checks what reaches the world,
 * the screen and the stores. Two stores are in play: the game's preferences, and a separate
 * settings store that a test passes in when it wants to read or damage it. Opening a second
 * fixture over the same settings store plays the part of the next run. Other tests write bad
 * values first and expect defaults with a single log line, and the last two measure the layout of
 * each page.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The settings dialog and the settings store behind it.</summary>
public class SettingsTests
{
    /// <summary>
    /// The page is an index into SettingsUi.PageNames; the tests here use 0 for Game, 1 for Audio,
    /// 2 for Display and 3 for Controls. With no settings store given, the fixture installs none.
    /// The caller disposes the result.
    /// </summary>
    private static MenuFixture InSettings(int page, IPreferenceStore? settings = null)
    {
        var f = new MenuFixture(settings: settings).Open();
        f.Click(MenuFixture.Main + "/Buttons/SettingsButton");
        f.Click(MenuFixture.Settings + "/" + SettingsUi.PageNames[page] + "Tab");
        return f;
    }

    /// <summary>
    /// Covers the first index past each end and the largest int. The mode is first set to
    /// SteeringWheel, which is not the default, so a bad index that fell back to the default would
    /// be caught as well as one that was cast and stored.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void SetMobileController_outside_0_to_3_changes_nothing(int index)
    {
        using var host = new HeadlessHost();
        var s = new SceneObject(host.World, "Settings").AddComponent<setting>();
        host.World.Vehicles.InputMode = VehicleInputMode.SteeringWheel;
        s.SetMobileController(index);
        Assert.Equal(VehicleInputMode.SteeringWheel, host.World.Vehicles.InputMode);
    }

    [Theory]
    [InlineData(0, VehicleInputMode.TouchButtons)]
    [InlineData(1, VehicleInputMode.Tilt)]
    [InlineData(2, VehicleInputMode.SteeringWheel)]
    [InlineData(3, VehicleInputMode.Joystick)]
    public void A_steering_mode_chosen_in_the_dialog_is_used_and_remembered_outside_the_preferences(int index, VehicleInputMode mode)
    {
        var store = new MemoryPreferenceStore();
        using (var f = InSettings(0, store))
        {
            // TouchButtons is the mode at the start, so for index 0 another mode is chosen first;
            // otherwise the click under test would change nothing.
            if (index == 0) f.Click(MenuFixture.Settings + "/GamePage/InputMode1");
            f.Click(MenuFixture.Settings + $"/GamePage/InputMode{index}");
            Assert.Equal(mode, f.World.Vehicles.InputMode);
            // The fallback of -1 keeps a missing key from passing for index 0.
            Assert.Equal(index, store.GetInt(GameSettings.InputModeKey, -1));
            Assert.DoesNotContain(f.Prefs.IntValues.Keys, k => k.Contains("mode", StringComparison.OrdinalIgnoreCase));
        }
        // Only the settings store is shared with the first fixture. The preferences are new, so
        // the mode can come from nowhere but that store.
        using var next = new MenuFixture(settings: store).Open();
        Assert.Equal(mode, next.World.Vehicles.InputMode);
    }

    [Theory]
    // Each a level other than the default (Medium): the click must change what is drawn.
    [InlineData(0, QualityLevel.Low)]
    [InlineData(2, QualityLevel.High)]
    [InlineData(3, QualityLevel.Ultra)]
    public void A_quality_level_chosen_changes_what_the_renderer_draws(int index, QualityLevel level)
    {
        var store = new MemoryPreferenceStore();
        using var f = InSettings(0, store);
        float before = QualityProfile.For(f.World.App.Quality).DrawDistance;
        f.Click(MenuFixture.Settings + $"/GamePage/Quality{index}");
        Assert.Equal(level, f.World.App.Quality);
        // The level alone would not show that drawing changes, so the draw distance of the profile
        // before the click is compared with the one after it.
        Assert.NotEqual(before, QualityProfile.For(f.World.App.Quality).DrawDistance);
        Assert.Equal(index, store.GetInt(GameSettings.QualityKey, -1));
    }

    /// <summary>
    /// A button moves its slider by 0.1 from a start of 1. Master Up is the edge case: the value is
    /// already at the top and stays at 1.
    /// </summary>
    public static TheoryData<string, string, float> Sliders() => new()
    {
        // slider, button, value after
        { "Master", "Down", 0.9f },
        { "Master", "Up", 1f },
        { "Music", "Down", 0.9f },
        { "Effects", "Down", 0.9f },
    };

    [Theory]
    [MemberData(nameof(Sliders))]
    public void The_volume_sliders_write_their_keys_and_reach_the_sound(string slider, string button, float after)
    {
        var store = new MemoryPreferenceStore();
        using var f = InSettings(1, store);
        f.Click(MenuFixture.Settings + $"/AudioPage/{slider}Slider/{button}");
        // Each slider has its own place to write: Master and Effects go to the preferences, Music
        // to the settings store. The volumes are compared to three decimals because they are
        // floats.
        switch (slider)
        {
            case "Master":
                Assert.Equal(after, f.Prefs.GetFloat(PrefKeys.Volume), 3);
                Assert.Equal(after, f.World.Audio.MasterVolume, 3);
                break;
            case "Effects":
                Assert.Equal(after, f.Prefs.GetFloat(PrefKeys.SfxVolume), 3);
                Assert.Equal(after, f.Sounds.sfxSource.Volume, 3);
                Assert.Equal(after, f.World.Audio.BusVolume(AudioBus.Effects), 3);
                break;
            default:
                Assert.Equal(after, store.GetFloat(GameSettings.MusicVolumeKey), 3);
                Assert.Equal(after, f.World.Audio.BusVolume(AudioBus.Music), 3);
                Assert.Equal(after, f.Sounds.musicSource.EffectiveVolume, 3);
                // The music slider works through the bus and leaves the source's own volume at 1;
                // the 0.9 shows only in its effective volume.
                Assert.Equal(1f, f.Sounds.musicSource.Volume);
                Assert.False(f.Prefs.FloatValues.ContainsKey(GameSettings.MusicVolumeKey));
                break;
        }
    }

    /// <summary>
    /// The slider still moves and stores 0.9, but the volume heard stays at 0 while the sound
    /// switch is off.
    /// </summary>
    [Fact]
    public void The_master_slider_does_not_unmute_a_game_muted_by_the_sound_switch()
    {
        using var f = new MenuFixture().Open();
        f.Click(MenuFixture.Main + "/Extras/SoundButton");
        f.Click(MenuFixture.Main + "/Buttons/SettingsButton");
        f.Click(MenuFixture.Settings + "/AudioTab");
        f.Click(MenuFixture.Settings + "/AudioPage/MasterSlider/Down");
        Assert.Equal(0.9f, f.Prefs.GetFloat(PrefKeys.Volume), 3);
        Assert.Equal(0f, f.World.Audio.MasterVolume);
    }

    [Fact]
    public void Dragging_a_slider_track_sets_its_value_where_the_pointer_is()
    {
        using var f = InSettings(1);
        var track = f.World.Find(MenuFixture.Settings + "/AudioPage/MasterSlider/Track")!;
        var r = f.World.Ui.ScreenRectOf(track);
        var input = f.Host.Input();
        // The press lands at 90% and the drag ends at 30%, with a frame after each, so a slider
        // that only took the first press would end at 0.9 and fail.
        input.MovePointer(new(r.X + r.Width * 0.9f, r.Center.Y));
        input.PointerHeld = true;
        f.Host.Frame();
        input.MovePointer(new(r.X + r.Width * 0.3f, r.Center.Y));
        f.Host.Frame();
        input.PointerHeld = false;
        f.Host.Frame();
        Assert.Equal(0.3f, f.Prefs.GetFloat(PrefKeys.Volume), 2);
        Assert.Equal("30%", f.World.Find(MenuFixture.Settings + "/AudioPage/MasterSlider/Value")!.GetComponent<TextElement>()!.Text);
    }

    /// <summary>
    /// The three volumes come from two stores: master and effects from the preferences, music from
    /// the settings. All must be in force as soon as the menu is open, without a visit to the
    /// dialog.
    /// </summary>
    [Fact]
    public void The_stored_volumes_reach_the_sound_once_a_run_and_the_mute_switch_keeps_its_say()
    {
        var settings = new MemoryPreferenceStore();
        settings.SetFloat(GameSettings.MusicVolumeKey, 0.5f);
        using var f = new MenuFixture(p =>
        {
            p.SetFloat(PrefKeys.Volume, 0.7f);
            p.SetFloat(PrefKeys.SfxVolume, 0.6f);
        }, settings).Open();
        Assert.Equal(0.7f, f.World.Audio.MasterVolume, 3);
        Assert.Equal(0.6f, f.Sounds.sfxSource.Volume, 3);
        Assert.Equal(0.6f, f.World.Audio.BusVolume(AudioBus.Effects), 3);
        Assert.Equal(0.5f, f.World.Audio.BusVolume(AudioBus.Music), 3);
        // After muting, the menu is loaded again in the same run. Applying the stored 0.7 a second
        // time would undo the mute, so the master volume must still be 0.
        f.Click(MenuFixture.Main + "/Extras/SoundButton");
        f.World.Scenes.LoadScene(GameScenes.MainMenu);
        f.Host.Step(2);
        Assert.Equal(0f, f.World.Audio.MasterVolume);
    }

    /// <summary>
    /// Covers values that are not finite and finite ones on either side of the range from 0 to 1.
    /// Each counts as unusable and gives 1; 7 is not cut down to the maximum, nor -1 raised to 0,
    /// which the effects volume of 1 shows.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    [InlineData(7f, -1f)]
    public void Stored_volumes_that_are_not_volumes_read_as_the_default_with_one_line_each(float master, float effects)
    {
        using var f = new MenuFixture(p =>
        {
            p.SetFloat(PrefKeys.Volume, master);
            p.SetFloat(PrefKeys.SfxVolume, effects);
        }).Open();
        // The dialog is opened before the log is read, so a warning repeated on opening would
        // break the count of one line for each key.
        f.Click(MenuFixture.Main + "/Buttons/SettingsButton");
        Assert.Equal(1f, f.World.Audio.MasterVolume);
        Assert.Equal(1f, f.Sounds.sfxSource.Volume);
        Assert.Equal(1f, f.World.Audio.BusVolume(AudioBus.Effects));
        Assert.Single(f.World.Log.Lines, l => l.StartsWith("Stored \"Vol\"", StringComparison.Ordinal));
        Assert.Single(f.World.Log.Lines, l => l.StartsWith("Stored \"SFXVol\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Window_mode_and_frame_cap_are_applied_for_the_host()
    {
        using var f = InSettings(2);
        f.Click(MenuFixture.Settings + "/DisplayPage/Window1");
        Assert.True(f.World.App.Window.Fullscreen);
        // The number on a button is its position, not its value: FrameCap4 sets 0 and FrameCap2
        // sets 120.
        f.Click(MenuFixture.Settings + "/DisplayPage/FrameCap4");
        Assert.Equal(0, f.World.App.Window.FrameCap);
        f.Click(MenuFixture.Settings + "/DisplayPage/FrameCap2");
        Assert.Equal(120, f.World.App.Window.FrameCap);
        f.Click(MenuFixture.Settings + "/DisplayPage/Window0");
        Assert.False(f.World.App.Window.Fullscreen);
    }

    [Fact]
    public void A_key_is_rebound_by_pressing_it_kept_for_the_next_run_and_reset_to_the_defaults()
    {
        var store = new MemoryPreferenceStore();
        // The row buttons are named by index, so the horn's row is looked up by its action and the
        // test survives a change in the order of the rows.
        int horn = Array.FindIndex(SettingsDialog.Rows, r => r.Action == InputBindings.Horn);
        using (var f = InSettings(3, store))
        {
            f.Click(MenuFixture.Settings + $"/ControlsPage/Row{horn}/ChangeKey");
            Assert.True(f.Dialog.Capturing);
            f.Press(Key.J);
            Assert.False(f.Dialog.Capturing);
            var bindings = f.World.Input.Bindings.Get(InputBindings.Horn);
            // The new key replaces the old one rather than joining it: J is in and H is out.
            Assert.Contains(InputBinding.OfKey(Key.J), bindings);
            Assert.DoesNotContain(InputBinding.OfKey(Key.H), bindings);
            Assert.Equal("J", f.Dialog.KeyTexts[horn].Text);
            Assert.DoesNotContain(f.Prefs.IntValues.Keys, k => k.StartsWith("input.", StringComparison.Ordinal));
        }
        // The second run reads J from the store and then resets. The third is needed to show that
        // the reset was stored too, and did not only change the bindings in memory.
        using (var next = new MenuFixture(settings: store).Open())
        {
            Assert.Contains(InputBinding.OfKey(Key.J), next.World.Input.Bindings.Get(InputBindings.Horn));
            next.Click(MenuFixture.Main + "/Buttons/SettingsButton");
            next.Click(MenuFixture.Settings + "/ControlsTab");
            next.Click(MenuFixture.Settings + "/ControlsPage/ResetBindings");
            Assert.Contains(InputBinding.OfKey(Key.H), next.World.Input.Bindings.Get(InputBindings.Horn));
        }
        using var third = new MenuFixture(settings: store).Open();
        Assert.DoesNotContain(InputBinding.OfKey(Key.J), third.World.Input.Bindings.Get(InputBindings.Horn));
    }

    /// <summary>Row label, key pressed, then "Row=keys" for every row the press must leave as written.</summary>
    public static TheoryData<string, Key, string[]> Rebinds => new()
    {
        // Taken from another action: the two trade, so neither is left without a key.
        { "Horn", Key.C, ["Horn=C", "Camera=H"] },
        { "Steer left", Key.H, ["Steer left=H  /  ←", "Horn=A", "Steer right=D  /  →"] },
        // Taken from the other steering direction, which keeps its second key and needs no trade.
        { "Steer right", Key.A, ["Steer right=A  /  →", "Steer left=←"] },
        { "Steer left", Key.Right, ["Steer left=→  /  ←", "Steer right=D"] },
        // Escape always pauses: the pause row's own key changes beside it.
        { "Pause", Key.K, ["Pause=Esc  /  K"] },
        { "Accelerate", Key.P, ["Accelerate=P  /  ↑", "Pause=Esc"] },
        // F11 is the full-screen key, so the rebind goes on waiting.
        { "Horn", Key.F11, ["Horn=H", "Camera=C"] },
    };

    /// <summary>
    /// In the second row, Steer left is given H, which is the horn's. The horn gets Steer left's A
    /// in exchange, the left arrow stays as the second key, and Steer right is untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_rebind_never_leaves_an_action_without_a_key_and_Escape_keeps_pausing(string label, Key key, string[] expected)
    {
        using var f = InSettings(3);
        int row = Array.FindIndex(SettingsDialog.Rows, r => r.Label == label);
        f.Click(MenuFixture.Settings + $"/ControlsPage/Row{row}/ChangeKey");
        f.Press(key);
        // Capture ends with the accepted key; F11 is the one key in the table that is refused and
        // leaves the dialog waiting.
        Assert.Equal(key == Key.F11, f.Dialog.Capturing);
        foreach (var e in expected)
        {
            // Splits at the first equals sign: "Horn=C" gives the row label "Horn" and the key
            // text "C".
            var (name, keys) = (e[..e.IndexOf('=')], e[(e.IndexOf('=') + 1)..]);
            int r = Array.FindIndex(SettingsDialog.Rows, x => x.Label == name);
            Assert.True(keys == f.Dialog.KeyTexts[r].Text, $"after {key} for {label}, {name} reads '{f.Dialog.KeyTexts[r].Text}', not '{keys}'");
        }
        // Goes over the whole table, so a row that lost its key is found even when the test data
        // does not name it.
        for (int r = 0; r < SettingsDialog.Rows.Length; r++)
            Assert.NotEqual("—", f.Dialog.KeyTexts[r].Text);
        Assert.Contains(InputBinding.OfKey(Key.Escape), f.World.Input.Bindings.Get(InputBindings.Pause));
    }

    [Fact]
    public void A_stored_table_that_leaves_a_control_without_keys_or_Escape_gets_its_defaults_back_and_says_so()
    {
        var store = new MemoryPreferenceStore();
        // What a damaged file, or a build before Escape was fixed to the pause, leaves behind.
        store.SetInt("input.Steer.count", 0);
        // Pause is stored with K alone, so Escape is missing, and the horn is stored on A, which
        // is one of the steering's own defaults.
        store.SetInt("input.Pause.count", 1);
        store.SetInt("input.Pause.0", InputBinding.OfKey(Key.K).Encode());
        store.SetInt("input.Horn.count", 1);
        store.SetInt("input.Horn.0", InputBinding.OfKey(Key.A).Encode());
        var log = Log.Memory();
        using var f = new MenuFixture(settings: store, log: log).Open();
        // The bindings are compared as sets, so their order does not matter but an extra or a
        // missing one fails.
        var b = f.World.Input.Bindings;
        // A stays the horn's: the steering takes back the defaults nobody else holds.
        Assert.Equal(new HashSet<InputBinding> { InputBinding.OfKey(Key.D), InputBinding.OfKey(Key.Left, -1),
            InputBinding.OfKey(Key.Right), InputBinding.OfAxis(GamepadAxis.LeftX) }, b.Get(InputBindings.Steer).ToHashSet());
        // The pause gets its defaults back and keeps the stored K beside them; the repair adds and
        // does not replace.
        Assert.Equal(new HashSet<InputBinding> { InputBinding.OfKey(Key.Escape), InputBinding.OfKey(Key.Back),
            InputBinding.OfKey(Key.K), InputBinding.OfButton(GamepadButton.Start) }, b.Get(InputBindings.Pause).ToHashSet());
        // The stored horn had only a key. Its default pad button is there again beside A, while
        // its default key H is not.
        Assert.Equal(new HashSet<InputBinding> { InputBinding.OfKey(Key.A), InputBinding.OfButton(GamepadButton.West) },
            b.Get(InputBindings.Horn).ToHashSet());
        // Steering and pause are both repaired, yet the log holds one line for the two.
        Assert.Single(log.Lines, l => l.Contains("their defaults are back", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pad_button_is_rebound_and_Escape_or_waiting_cancels_a_rebind()
    {
        using var f = InSettings(3);
        int horn = Array.FindIndex(SettingsDialog.Rows, r => r.Action == InputBindings.Horn);
        var pad = f.Host.Input();
        // Without a pad the wait says so rather than seeming to hang.
        f.Click(MenuFixture.Settings + $"/ControlsPage/Row{horn}/ChangePad");
        Assert.StartsWith("No gamepad is connected", f.Dialog.CaptureText.Text, StringComparison.Ordinal);
        // Escape ends the wait for a pad button, so the next click starts a new capture, this time
        // with the pad connected.
        f.Back();
        pad.GamepadConnected = true;
        f.Host.Frame();
        f.Click(MenuFixture.Settings + $"/ControlsPage/Row{horn}/ChangePad");
        Assert.StartsWith("Press a gamepad button", f.Dialog.CaptureText.Text, StringComparison.Ordinal);
        // The button is held over one frame, since the dialog sees it only when a frame runs, and
        // then released so that it does not stay down for the captures that follow.
        pad.Hold(GamepadButton.RightShoulder);
        f.Host.Frame();
        pad.Release(GamepadButton.RightShoulder);
        Assert.Contains(InputBinding.OfButton(GamepadButton.RightShoulder), f.World.Input.Bindings.Get(InputBindings.Horn));
        Assert.DoesNotContain(InputBinding.OfButton(GamepadButton.West), f.World.Input.Bindings.Get(InputBindings.Horn));

        f.Click(MenuFixture.Settings + $"/ControlsPage/Row{horn}/ChangeKey");
        f.Back();
        Assert.False(f.Dialog.Capturing);
        Assert.True(f.Menu.settingsDialoug.ActiveSelf, "Escape cancels the rebind, not the dialog");
        f.Click(MenuFixture.Settings + $"/ControlsPage/Row{horn}/ChangeKey");
        // A tenth of a second past the limit, so that rounding in the frame steps cannot leave the
        // capture just short of its end.
        f.Host.StepSeconds(SettingsDialog.CaptureSeconds + 0.1);
        Assert.False(f.Dialog.Capturing);
        // With no capture running, the same key now closes the dialog.
        f.Back();
        Assert.False(f.Menu.settingsDialoug.ActiveSelf);
    }

    [Fact]
    public void Pause_on_focus_loss_is_a_remembered_switch()
    {
        var store = new MemoryPreferenceStore();
        using var f = InSettings(0, store);
        Assert.True(GameSettings.Of(f.World).PauseOnFocusLoss);
        f.Click(MenuFixture.Settings + "/GamePage/PauseOnFocus");
        Assert.False(GameSettings.Of(f.World).PauseOnFocusLoss);
        // Off is stored as 0, and the fallback of -1 tells that apart from a key that was never
        // written.
        Assert.Equal(0, store.GetInt(GameSettings.PauseOnFocusLossKey, -1));
        Assert.Equal("Off", f.Dialog.PauseOnFocusText.Text);
    }

    [Fact]
    public void The_traffic_density_is_chosen_remembered_for_the_next_run_and_read_safely()
    {
        var store = new MemoryPreferenceStore();
        using (var f = InSettings(0, store))
        {
            Assert.Equal(TrafficDensity.Normal, GameSettings.Of(f.World).TrafficDensity);
            f.Click(MenuFixture.Settings + "/GamePage/Traffic3");
            // The service follows the setting as soon as the button is clicked, with no new scene
            // or restart.
            Assert.Equal(TrafficDensity.Busy, TrafficService.Of(f.World).Density);
            Assert.Equal(3, store.GetInt(GameSettings.TrafficKey, -1));
            // The run's own choice outranks the setting without changing it.
            TrafficService.Of(f.World).Override = TrafficDensity.Off;
            Assert.Equal(TrafficDensity.Off, TrafficService.Of(f.World).Density);
            Assert.Equal(TrafficDensity.Busy, GameSettings.Of(f.World).TrafficDensity);
        }
        // The override of the first run was not stored, so the next run reads Busy again.
        using (var next = new MenuFixture(settings: store).Open())
            Assert.Equal(TrafficDensity.Busy, GameSettings.Of(next.World).TrafficDensity);
        // 9 is no density, so the setting falls back to Normal, and the one log line names the
        // key.
        store.SetInt(GameSettings.TrafficKey, 9);
        var log = Log.Memory();
        using var damaged = new MenuFixture(settings: store, log: log).Open();
        Assert.Equal(TrafficDensity.Normal, GameSettings.Of(damaged.World).TrafficDensity);
        Assert.Single(log.Lines, l => l.Contains(GameSettings.TrafficKey, StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_settings_file_starts_the_menu_with_defaults_and_one_log_line_and_is_kept()
    {
        // A folder with a random name keeps runs side by side from touching each other's file.
        string dir = Path.Combine(Path.GetTempPath(), "nextstop-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, GameSettings.FileName);
            // The text breaks off after the comma but already holds mode 3. A reader that kept the
            // part it understood would start with the joystick, so the check for TouchButtons
            // below proves that the whole file was dropped.
            File.WriteAllText(path, "{\"int\": {\"controls.mode\": 3,");
            var log = Log.Memory();
            // The store and the game share one log, so the count below covers both reading the
            // file and starting the menu.
            var store = new FilePreferenceStore(path, log, "Settings");
            using var f = new MenuFixture(settings: store, log: log).Open();
            Assert.NotNull(MainMenu_Manager.Of(f.World));
            Assert.Equal(VehicleInputMode.TouchButtons, f.World.Vehicles.InputMode);
            Assert.Equal((QualityLevel)GameSettings.DefaultQuality, f.World.App.Quality);
            Assert.Single(log.Lines, l => l.Contains("could not be read", StringComparison.Ordinal));
            // The damaged text is kept unchanged under the file's name with ".damaged" added, so
            // the player's settings can still be looked at.
            Assert.Equal("{\"int\": {\"controls.mode\": 3,", File.ReadAllText(path + ".damaged"));
        }
        finally
        {
            // Runs even when an assertion fails. The fixture is declared inside the try, so it is
            // disposed before the folder goes.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// One value lies above its range and one below. Only one key is written in each case, so both
    /// settings must read as their defaults, and the log line must name the bad key.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.InputModeKey, 9)]
    [InlineData(GameSettings.QualityKey, -2)]
    public void A_stored_setting_out_of_range_gives_the_default_and_says_so(string key, int value)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(key, value);
        var log = Log.Memory();
        using var f = new MenuFixture(settings: store, log: log).Open();
        Assert.Equal(VehicleInputMode.TouchButtons, f.World.Vehicles.InputMode);
        Assert.Equal((QualityLevel)GameSettings.DefaultQuality, f.World.App.Quality);
        Assert.Single(log.Lines, l => l.Contains(key, StringComparison.Ordinal));
    }
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_page_keeps_its_texts_inside_the_panel_and_big_enough_to_read(int width, int height)
    {
        using var f = new MenuFixture(width: width, height: height).Open();
        f.Click(MenuFixture.Main + "/Buttons/SettingsButton");
        var panel = f.World.Find(MenuFixture.Settings)!;
        for (int page = 0; page < SettingsUi.PageNames.Length; page++)
        {
            f.Click(MenuFixture.Settings + "/" + SettingsUi.PageNames[page] + "Tab");
            // The tab click changes which texts are shown, so the layout is brought up to date
            // before any rectangle is read.
            f.World.Ui.Layout();
            var box = f.World.Ui.ScreenRectOf(panel);
            var texts = new List<TextElement>();
            panel.FindChild(SettingsUi.PageNames[page] + "Page")!.GetComponentsInChildren(texts, includeInactive: false);
            foreach (var t in texts)
            {
                var r = f.World.Ui.ScreenRectOf(t.SceneObject);
                string where = $"{SettingsUi.PageNames[page]}: '{t.Text}' at {r}";
                // The right and bottom edges may pass the panel's by half a pixel, which allows
                // for rounding; the left and top edges may not.
                Assert.True(r.X >= box.X && r.Right <= box.Right + 0.5f && r.Y >= box.Y && r.Bottom <= box.Bottom + 0.5f, $"{where} is outside the panel at {box}");
                // Reference pixels: a label smaller than this is a smudge on a 720p screen.
                Assert.True(t.FontSize >= 16f, $"{where} is set in {t.FontSize} px");
            }
        }
    }

    // A heading's or a note's box that reaches into a button crowds it: the text is centred in its box and, with
    // larger text, fills it.
    [Fact]
    public void No_heading_or_note_reaches_into_a_button_or_another_text()
    {
        using var f = new MenuFixture().Open();
        f.Click(MenuFixture.Main + "/Buttons/SettingsButton");
        var panel = f.World.Find(MenuFixture.Settings)!;
        var ui = f.World.Ui;
        // An overlap of up to half a pixel does not count. If a ends at 100.4 and b starts at 100,
        // then 100 < 99.9 is false and the two are apart.
        static bool Overlap(Rect a, Rect b) => a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;
        foreach (var name in SettingsUi.PageNames)
        {
            f.Click(MenuFixture.Settings + "/" + name + "Tab");
            ui.Layout();
            var page = panel.FindChild(name + "Page")!;
            var texts = new List<TextElement>();
            var buttons = new List<Button>();
            page.GetComponentsInChildren(texts, includeInactive: false);
            page.GetComponentsInChildren(buttons, includeInactive: false);
            // The texts that stand alone, not a button's own label or value.
            var free = texts.Where(t => t.SceneObject.Parent?.GetComponent<Button>() == null && t.Text.Length > 0).ToList();
            // Each free text is held against the page's shown buttons and then against the other
            // free texts, leaving itself out by reference.
            foreach (var t in free)
            {
                var r = ui.ScreenRectOf(t.SceneObject);
                foreach (var b in buttons)
                    Assert.False(Overlap(r, ui.ScreenRectOf(b.SceneObject)), $"{name}: '{t.Text}' at {r} reaches into {b.SceneObject.Name} at {ui.ScreenRectOf(b.SceneObject)}");
                foreach (var o in free)
                    if (o != t) Assert.False(Overlap(r, ui.ScreenRectOf(o.SceneObject)), $"{name}: '{t.Text}' at {r} runs into '{o.Text}'");
            }
        }
    }
}
