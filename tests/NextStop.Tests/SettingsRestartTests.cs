/*
 * Checks that a changed setting is still there after the game is started again. The theory test
 * makes two runs over one temporary folder: the first reads a setting, changes it and reads it
 * again, then closes its stores; the second opens the same files and must read the changed value.
 * The host, the two preference stores and the log of a run are closed together through one
 * disposable, while the window settings are loaded and saved by the test itself. A row's name
 * picks both the way to read the setting and the way to change it, so the two switches must agree.
 */
using NextStop.Engine;
using NextStop.Engine.Raylib;
using NextStop.Game;

namespace NextStop.Tests;

/// <summary>Every setting the player can change, written by one run and read by the next, through the real files.</summary>
public sealed class SettingsRestartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so rows never share files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nextstop-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>One run of the game's world over the save and settings.json in the folder, as the host makes it.</summary>
    private (HeadlessHost Host, GameSettings Settings, IDisposable Files) Start()
    {
        var log = Log.Memory();
        var prefs = new FilePreferenceStore(Path.Combine(_dir, "prefs.json"), log, isKnownKey: PrefKeys.IsKnown);
        var settingsFile = new FilePreferenceStore(Path.Combine(_dir, GameSettings.FileName), log, "Settings", GameSettings.IsKnownKey);
        var host = new HeadlessHost(prefs, log);
        var settings = GameSettings.Install(host.World, settingsFile);
        // The caller owns the third item and must dispose it before starting another run on the
        // same folder.
        return (host, settings, new Files(host, prefs, settingsFile, log));
    }

    private sealed class Files(HeadlessHost host, FilePreferenceStore prefs, FilePreferenceStore settings, Log log) : IDisposable
    {
        public void Dispose()
        {
            // The host goes first because its world works on both stores, and the log last because
            // the stores were given it.
            host.Dispose();
            settings.Dispose();
            prefs.Dispose();
            log.Dispose();
        }
    }

    [Theory]
    [InlineData("steering mode")]
    [InlineData("graphics quality")]
    [InlineData("master volume")]
    [InlineData("effects volume")]
    [InlineData("music volume")]
    [InlineData("pause on focus loss")]
    [InlineData("ghost")]
    [InlineData("key binding")]
    [InlineData("pad binding")]
    [InlineData("on-screen controls")]
    [InlineData("steering sensitivity")]
    [InlineData("keyboard steering speed")]
    [InlineData("gamepad dead zone")]
    [InlineData("UI scale")]
    [InlineData("larger text")]
    [InlineData("menu switches")]
    [InlineData("window mode")]
    [InlineData("frame cap")]
    [InlineData("VSync")]
    [InlineData("window size")]
    [InlineData("window position")]
    public void Every_setting_survives_a_restart(string setting)
    {
        Directory.CreateDirectory(_dir);
        string windowFile = Path.Combine(_dir, WindowSettings.FileName);
        // Values come back boxed and are compared by value: bindings are joined into text so their
        // content counts, and floats are rounded to three decimals so a tiny difference does not.
        // UI scale and larger text pair the setting with what the UI applies, so restoring only
        // one of them fails. A name without an arm of its own falls through to the window
        // position.
        object? Read(World w, GameSettings s, WindowSettings win) => setting switch
        {
            "steering mode" => w.Vehicles.InputMode,
            "graphics quality" => w.App.Quality,
            "master volume" => w.Prefs.GetFloat(PrefKeys.Volume),
            "effects volume" => w.Prefs.GetFloat(PrefKeys.SfxVolume),
            "music volume" => s.MusicVolume,
            "pause on focus loss" => s.PauseOnFocusLoss,
            "ghost" => s.GhostOn,
            "key binding" => string.Join(",", w.Input.Bindings.Get(InputBindings.Horn)),
            "pad binding" => string.Join(",", w.Input.Bindings.Get(InputBindings.Camera)),
            "on-screen controls" => s.OnScreenControls,
            "steering sensitivity" => MathF.Round(s.SteerSensitivity, 3),
            "keyboard steering speed" => MathF.Round(s.KeySteerSpeed, 3),
            "gamepad dead zone" => MathF.Round(s.PadDeadZone, 3),
            "UI scale" => (s.UiScalePercent, w.Ui.UserScale),
            "larger text" => (s.LargeText, w.Ui.TextScale),
            "menu switches" => s.StoredSwitches,
            "window mode" => win.Fullscreen,
            "frame cap" => win.Fps,
            "VSync" => win.VSync,
            "window size" => (win.Width, win.Height),
            _ => (win.X, win.Y),
        };

        object? before, changed;
        var (host, settings, files) = Start();
        using (files)
        {
            var w = host.World;
            var win = WindowSettings.Load(windowFile, w.Log);
            before = Read(w, settings, win);
            switch (setting)
            {
                // The mode is set on the vehicles first, since the remember call takes no value;
                // graphics quality works likewise.
                case "steering mode": w.Vehicles.SetInputMode(2); settings.RememberInputMode(); break;
                case "graphics quality": w.App.SetQualityLevel(0); settings.RememberQuality(); break;
                case "master volume": w.Prefs.SetFloat(PrefKeys.Volume, 0.4f); break;
                case "effects volume": w.Prefs.SetFloat(PrefKeys.SfxVolume, 0.6f); break;
                case "music volume": settings.SetMusicVolume(0.3f); break;
                case "pause on focus loss": settings.SetPauseOnFocusLoss(false); break;
                case "ghost": settings.SetGhost(false); break;
                // Index 5 has to be the horn's row, as the horn's bindings are what is read back;
                // index 6 below must likewise be the camera's.
                case "key binding": SettingsDialog.Rebind(w.Input.Bindings, 5, InputBinding.OfKey(Key.K)); settings.SaveBindings(); break;
                case "pad binding": SettingsDialog.Rebind(w.Input.Bindings, 6, InputBinding.OfButton(GamepadButton.RightStick)); settings.SaveBindings(); break;
                case "on-screen controls": settings.SetOnScreenControls(OnScreenControlsVisibility.Off); break;
                case "steering sensitivity": settings.SetSteerSensitivity(0.2f); break;
                case "keyboard steering speed": settings.SetKeySteerSpeed(0.3f); break;
                case "gamepad dead zone": settings.SetPadDeadZone(0.6f); break;
                case "UI scale": settings.SetUiScale(130); break;
                case "larger text": settings.SetLargeText(true); break;
                case "menu switches": settings.RememberSwitches(new MenuSwitches(false, true, false, true), muted: true); break;
                case "window mode": win.Fullscreen = true; break;
                case "frame cap": win.Fps = 144; break;
                case "VSync": win.VSync = false; break;
                case "window size": (win.Width, win.Height) = (1600, 900); break;
                default: (win.X, win.Y) = (120, 80); break;
            }
            // Window settings are in neither store, so closing the run would not save them.
            win.Save(windowFile, w.Log);
            changed = Read(w, settings, win);
        }
        // Without this, a change equal to the starting value would pass even if nothing were
        // stored.
        Assert.NotEqual(before, changed);

        (host, settings, files) = Start();
        // The window file is loaded afresh too, so nothing is carried over in memory.
        using (files)
            Assert.Equal(changed, Read(host.World, settings, WindowSettings.Load(windowFile, host.World.Log)));
    }
}
