using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The settings dialog and the settings store behind it.</summary>
public class SettingsTests
{
    private static MenuFixture InSettings(int page, IPreferenceStore? settings = null)
    {
        var f = new MenuFixture(settings: settings).Open();
        f.Click(MenuFixture.Main + "/Buttons/SettingsButton");
        f.Click(MenuFixture.Settings + "/" + SettingsUi.PageNames[page] + "Tab");
        return f;
    }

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
            if (index == 0) f.Click(MenuFixture.Settings + "/GamePage/InputMode1");
            f.Click(MenuFixture.Settings + $"/GamePage/InputMode{index}");
            Assert.Equal(mode, f.World.Vehicles.InputMode);
            Assert.Equal(index, store.GetInt(GameSettings.InputModeKey, -1));
            Assert.DoesNotContain(f.Prefs.IntValues.Keys, k => k.Contains("mode", StringComparison.OrdinalIgnoreCase));
        }
        using var next = new MenuFixture(settings: store).Open();
        Assert.Equal(mode, next.World.Vehicles.InputMode);
    }

    [Theory]
    [InlineData(0, QualityLevel.Low)]
    [InlineData(1, QualityLevel.Medium)]
    [InlineData(3, QualityLevel.Ultra)]
    public void A_quality_level_chosen_changes_what_the_renderer_draws(int index, QualityLevel level)
    {
        var store = new MemoryPreferenceStore();
        using var f = InSettings(0, store);
        float before = QualityProfile.For(f.World.App.Quality).DrawDistance;
        f.Click(MenuFixture.Settings + $"/GamePage/Quality{index}");
        Assert.Equal(level, f.World.App.Quality);
        Assert.NotEqual(before, QualityProfile.For(f.World.App.Quality).DrawDistance);
        Assert.Equal(index, store.GetInt(GameSettings.QualityKey, -1));
    }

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
                Assert.Equal(1f, f.Sounds.musicSource.Volume);
                Assert.False(f.Prefs.FloatValues.ContainsKey(GameSettings.MusicVolumeKey));
                break;
        }
    }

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
        f.Click(MenuFixture.Main + "/Extras/SoundButton");
        f.World.Scenes.LoadScene(GameScenes.MainMenu);
        f.Host.Step(2);
        Assert.Equal(0f, f.World.Audio.MasterVolume);
    }

    [Fact]
    public void Window_mode_and_frame_cap_are_applied_for_the_host()
    {
        using var f = InSettings(2);
        f.Click(MenuFixture.Settings + "/DisplayPage/Window1");
        Assert.True(f.World.App.Window.Fullscreen);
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
        int horn = Array.FindIndex(SettingsDialog.Rows, r => r.Action == InputBindings.Horn);
        using (var f = InSettings(3, store))
        {
            f.Click(MenuFixture.Settings + $"/ControlsPage/Row{horn}/ChangeKey");
            Assert.True(f.Dialog.Capturing);
            f.Press(Key.J);
            Assert.False(f.Dialog.Capturing);
            var bindings = f.World.Input.Bindings.Get(InputBindings.Horn);
            Assert.Contains(InputBinding.OfKey(Key.J), bindings);
            Assert.DoesNotContain(InputBinding.OfKey(Key.H), bindings);
            Assert.Equal("J", f.Dialog.KeyTexts[horn].Text);
            Assert.DoesNotContain(f.Prefs.IntValues.Keys, k => k.StartsWith("input.", StringComparison.Ordinal));
        }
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

    [Fact]
    public void A_key_taken_from_another_action_leaves_it_and_steering_keeps_its_other_direction()
    {
        using var f = InSettings(3);
        int left = 0;
        f.Click(MenuFixture.Settings + $"/ControlsPage/Row{left}/ChangeKey");
        f.Press(Key.H);
        var steer = f.World.Input.Bindings.Get(InputBindings.Steer);
        Assert.Contains(InputBinding.OfKey(Key.H, -1), steer);
        Assert.Contains(InputBinding.OfKey(Key.Left, -1), steer);
        Assert.Contains(InputBinding.OfKey(Key.D), steer);
        Assert.DoesNotContain(InputBinding.OfKey(Key.A, -1), steer);
        Assert.DoesNotContain(f.World.Input.Bindings.Get(InputBindings.Horn), b => b.Kind == InputBindingKind.Key && b.Key == Key.H);
    }

    [Fact]
    public void A_pad_button_is_rebound_and_Escape_or_waiting_cancels_a_rebind()
    {
        using var f = InSettings(3);
        int horn = Array.FindIndex(SettingsDialog.Rows, r => r.Action == InputBindings.Horn);
        var pad = f.Host.Input();
        pad.GamepadConnected = true;
        f.Click(MenuFixture.Settings + $"/ControlsPage/Row{horn}/ChangePad");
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
        f.Host.StepSeconds(SettingsDialog.CaptureSeconds + 0.1);
        Assert.False(f.Dialog.Capturing);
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
        Assert.Equal(0, store.GetInt(GameSettings.PauseOnFocusLossKey, -1));
        Assert.Equal("Off", f.Dialog.PauseOnFocusText.Text);
    }

    [Fact]
    public void A_damaged_settings_file_starts_the_menu_with_defaults_and_one_log_line_and_is_kept()
    {
        string dir = Path.Combine(Path.GetTempPath(), "nextstop-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, GameSettings.FileName);
            File.WriteAllText(path, "{\"int\": {\"controls.mode\": 3,");
            var log = Log.Memory();
            var store = new FilePreferenceStore(path, log, "Settings");
            using var f = new MenuFixture(settings: store, log: log).Open();
            Assert.NotNull(MainMenu_Manager.mmsh);
            Assert.Equal(VehicleInputMode.TouchButtons, f.World.Vehicles.InputMode);
            Assert.Equal(QualityLevel.High, f.World.App.Quality);
            Assert.Single(log.Lines, l => l.Contains("could not be read", StringComparison.Ordinal));
            Assert.Equal("{\"int\": {\"controls.mode\": 3,", File.ReadAllText(path + ".damaged"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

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
        Assert.Equal(QualityLevel.High, f.World.App.Quality);
        Assert.Single(log.Lines, l => l.Contains(key, StringComparison.Ordinal));
    }
}
