/*
 * Drives the real gameplay scene on a headless host and measures who answers to input: how far the
 * bus moves, which camera mode is set and how often the horn has played. Load starts the scene and
 * finds its controller, and Open waits for the objective dialog and clicks its button, after which
 * the player has control. HoldDriving and GameplayKeysDoNothing then probe that state, the first
 * with throttle and steering, the second with camera and horn presses. The tests share one host
 * and one controller field per instance, so Load has to run before anything that reads the bus.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>
/// Who owns the input in the real gameplay scene: while a loading screen, a dialog or a panel is up, or before
/// Drive, the driving keys do not reach the bus (it stands on its brakes) and neither do the camera and horn keys.
/// Played through keys, pad buttons and clicks.
/// </summary>
public sealed class InputOwnershipTests : IDisposable
{
    /// <summary>
    /// Scene path of the objective dialog's button, used both for clicking and for finding its
    /// rectangle on screen. The player gets control by pressing it.
    /// </summary>
    private const string Drive = "DialogCanvas/ObjectiveDialog/Panel/OkButton";
    private readonly HeadlessHost _host;
    /// <summary>
    /// Set by Load, and set again by hand after a restart, because the reload builds a new
    /// controller. The bus, car, controls and camera are all reached through it, so a stale value
    /// would have a test measure the level that is gone.
    /// </summary>
    private GameplayScript_Handler _gsh = null!;

    public InputOwnershipTests()
    {
        _host = new HeadlessHost();
        // Ads removed: the full-screen ads hold the input themselves and have their own tests.
        _host.World.Prefs.SetInt(PrefKeys.RemoveAds, 1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The level is chosen before the scene loads, since the scene is built for the selected level.
    /// It returns with the loading screen still up, which the "loading" case relies on.
    /// </summary>
    private void Load(int level = 0)
    {
        _host.World.Prefs.SetInt(PrefKeys.SelectedLevel, level);
        GameScenes.RegisterAll(_host.World);
        _host.World.Scenes.LoadScene(GameScenes.Gameplay);
        _host.Step(2);
        _gsh = GameplayScript_Handler.Of(_host.World)!;
    }

    /// <summary>
    /// Looked up on each read, as are the components below, so they follow the controller when a
    /// restart replaces it.
    /// </summary>
    private SceneObject Bus => _gsh.bus[0];

    private CarController Car => Bus.GetComponent<CarController>()!;

    private PlayerVehicleInput Hands => Bus.GetComponent<PlayerVehicleInput>()!;

    private BusCameraRig Rig => Bus.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;

    /// <summary>
    /// A running total of plays, so a test compares it before and after a press; only where no horn
    /// may have sounded at all is it compared with zero.
    /// </summary>
    private int Horns => _host.World.Audio.PlayCount(GameSounds.BusHorn);

    /// <summary>
    /// The keys of driving besides the pedals, each through every device (camera and horn), pressed one at a time
    /// while a screen is up: none changes the view or sounds the horn.
    /// </summary>
    private void GameplayKeysDoNothing(string screen)
    {
        var input = _host.Input();
        var presses = new (string What, Action Press)[]
        {
            ("C", () => _host.PressKey(Key.C)),
            ("H", () => _host.PressKey(Key.H)),
            ("pad North", () => TapButton(GamepadButton.North)),
            ("pad West", () => TapButton(GamepadButton.West)),
            ("the camera action", () => TapAction(InputBindings.Camera)),
            ("the horn action", () => TapAction(InputBindings.Horn)),
        };
        foreach (var (what, press) in presses)
        {
            // Read afresh for each press, so a failure names the one input that got through.
            var mode = Rig.Mode;
            int horns = Horns;
            press();
            Assert.True(mode == Rig.Mode, $"{what} changed the camera under the {screen}");
            Assert.True(horns == Horns, $"{what} sounded the horn under the {screen}");
        }

        // A frame runs while the button is down so that the press is seen, and another after the
        // release so that the next tap counts as a new press.
        void TapButton(GamepadButton b)
        {
            input.Hold(b);
            _host.Frame();
            input.Release(b);
            _host.Frame();
        }

        void TapAction(string a)
        {
            input.SetAction(a, 1f);
            _host.Frame();
            input.ClearAction(a);
            _host.Frame();
        }
    }

    private void UntilObjective() => _host.StepUntil(() => _gsh.objDialoug.ActiveSelf, 4 * 60, "the objective dialog");

    private void Open()
    {
        UntilObjective();
        _host.ClickButton(Drive);
    }

    /// <summary>Throttle and steering held through the given device for a while; how far the bus went.</summary>
    private float HoldDriving(string device, double seconds)
    {
        // The result is the straight line from start to end, not the length of the path, which is
        // curved because full steering is held too. Each device is let go before returning, so
        // nothing held here leaks into the checks that follow.
        var start = Bus.Transform.Position;
        var input = _host.Input();
        switch (device)
        {
            case "keys":
                input.Hold(Key.W);
                input.Hold(Key.D);
                _host.StepSeconds(seconds);
                input.Release(Key.W);
                input.Release(Key.D);
                break;
            case "pad":
                input.SetAxis(GamepadAxis.RightTrigger, 1f);
                input.SetAxis(GamepadAxis.LeftX, 1f);
                _host.StepSeconds(seconds);
                input.SetAxis(GamepadAxis.RightTrigger, 0f);
                input.SetAxis(GamepadAxis.LeftX, 0f);
                break;
            default: // the autopilot's way: the driving actions set directly
                input.SetAction(InputBindings.Throttle, 1f);
                input.SetAction(InputBindings.Steer, 1f);
                _host.StepSeconds(seconds);
                input.ClearAction(InputBindings.Throttle);
                input.ClearAction(InputBindings.Steer);
                break;
        }
        return Vector3.Distance(start, Bus.Transform.Position);
    }

    [Theory]
    [InlineData("loading", "keys")]
    [InlineData("objective", "keys")]
    [InlineData("objective", "pad")]
    [InlineData("objective", "actions")]
    [InlineData("ads panel", "keys")]
    [InlineData("pause", "keys")]
    [InlineData("pause", "pad")]
    [InlineData("offer", "keys")]
    [InlineData("full-screen ad", "pad")]
    [InlineData("complete", "keys")]
    [InlineData("failed", "actions")]
    public void Driving_input_does_not_reach_the_bus_while_a_screen_owns_the_input_and_does_once_it_is_gone(string screen, string device)
    {
        Load();
        Func<bool> up;
        // Takes the screen away and returns control. It stays null for three cases: "loading" gets
        // an empty one further down, and the two level endings return before it would be called.
        Action? giveBack = null;
        switch (screen)
        {
            case "loading":
                up = () => _gsh.loadingScreen.ActiveSelf;
                break;
            case "objective":
                UntilObjective();
                up = () => _gsh.objDialoug.ActiveSelf;
                giveBack = () => _host.ClickButton(Drive);
                break;
            case "ads panel":
                Open();
                _host.PressKey(Key.Escape);
                // The ads panel gives way to the pause dialog while the driving keys are being
                // held, so either one counts as the screen being up.
                up = () => _gsh.adsloadingpanel.ActiveSelf || _gsh.pauseScreen.ActiveSelf;
                giveBack = () =>
                {
                    _host.StepUntil(() => _gsh.pauseScreen.ActiveSelf, 70, "the pause dialog");
                    _host.ClickButton("DialogCanvas/PauseDialog/Panel/ResumeButton");
                };
                break;
            case "pause":
                Open();
                _host.PressKey(Key.Escape);
                _host.StepUntil(() => _gsh.pauseScreen.ActiveSelf, 70, "the pause dialog");
                up = () => _gsh.pauseScreen.ActiveSelf;
                giveBack = () => _host.ClickButton("DialogCanvas/PauseDialog/Panel/ResumeButton");
                break;
            case "offer":
                Open();
                // Leaves the countdown just over half a second, so the offer comes almost at once
                // instead of after the whole level time.
                _gsh.CurrentLevelModel!.timerScript.time = 0.6f;
                _host.StepUntil(() => _gsh.rewardedAd.ActiveSelf, 30, "the offer");
                up = () => _gsh.rewardedAd.ActiveSelf;
                giveBack = () => _gsh.GrantRewardedTime();
                break;
            case "full-screen ad":
                Open();
                _host.World.Ads.Settings.LoadDelaySeconds = 0.1f;
                var ad = _host.World.Ads.CreateInterstitial(AdSdk.TestInterstitialUnit);
                ad.LoadAd(new AdRequest.Builder().Build());
                _host.StepUntil(ad.IsLoaded, 60, "the interstitial to load");
                ad.Show();
                up = () => _host.World.FullScreenAd != null;
                giveBack = () =>
                {
                    // The ad can't be closed from the start, so this waits until closing is
                    // offered; the frames after the press let it go before control is checked.
                    _host.StepUntil(() => _host.World.FullScreenAd!.CloseOffered, 6 * 60, "the close control");
                    _host.World.FullScreenAd!.PressClose();
                    _host.Step(2);
                };
                break;
            default:
                Open();
                _gsh.levelFail_CompleteStatusEvent(screen == "complete");
                // The end dialog opens some time after the level ends, and the bus must be held
                // during that gap as well, so there is no screen to look for yet.
                up = () => true;
                break;
        }
        Assert.True(up(), $"the {screen} is up");
        _host.Step(1);
        Assert.False(Hands.ControlsVisible, "the on-screen controls are hidden");

        // The limit for a held bus, 0.2 m, lies below the 0.5 m that a driven bus must exceed in
        // the same two seconds, so a result of 0.3 m would fail both checks.
        Assert.InRange(HoldDriving(device, 2), 0f, 0.2f);
        GameplayKeysDoNothing(screen);
        Assert.True(up(), $"the {screen} is still up");

        if (screen == "loading")
        {
            // The loading screen goes by itself, so Open waits for the objective dialog and
            // presses its button; nothing is left to give back.
            Open();
            giveBack = () => { };
        }
        // Second round for a finished level, now with the dialog showing. Control does not return
        // after an ending, so the test stops here.
        if (screen is "complete" or "failed")
        {
            _host.StepUntil(() => _gsh.completeScreen.ActiveSelf || _gsh.failedScreen.ActiveSelf, 4 * 60, "the end dialog");
            Assert.InRange(HoldDriving(device, 2), 0f, 0.2f);
            GameplayKeysDoNothing(screen + " dialog");
            return;
        }
        // The same inputs must work once the screen is gone; without this half, the checks above
        // would also pass if the inputs were dead throughout.
        giveBack!();
        Assert.True(_gsh.PlayerHasControl);
        Assert.InRange(HoldDriving(device, 2), 0.5f, 100f);
        var before = Rig.Mode;
        int horns = Horns;
        _host.PressKey(Key.C);
        _host.PressKey(Key.H);
        Assert.NotEqual(before, Rig.Mode);
        Assert.Equal(horns + 1, Horns);
    }

    [Fact]
    public void After_the_level_ends_the_bus_comes_to_a_stop_under_its_brakes_whatever_the_keys_do()
    {
        Load();
        Open();
        var input = _host.Input();
        input.Hold(Key.W);
        _host.StepUntil(() => Car.SpeedKmh > 25f, 20 * 60, "25 km/h");

        _gsh.levelFail_CompleteStatusEvent(false);
        var speeds = new List<float>();
        for (int i = 0; i < 8 * 60; i++)
        {
            _host.Frame();
            speeds.Add(Car.SpeedKmh);
        }
        input.Release(Key.W);

        // Pairs each frame's speed with the next and allows a rise of 0.05 km/h for jitter: 20.00
        // followed by 20.04 passes, 20.06 does not.
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second <= p.First + 0.05f), "the speed only falls");
        Assert.True(speeds[60] > 5f, "it coasts rather than stopping dead");
        Assert.True(speeds[^1] < 0.5f, $"stopped ({speeds[^1]:F2} km/h)");
        // W was held all through the braking, and coming to rest must not have shifted the gear.
        Assert.Equal(VehicleGear.Drive, Car.Gear);
    }

    [Fact]
    public void Leaving_the_level_hands_the_vehicles_back_to_whatever_scene_comes_next()
    {
        Load();
        // The level installs this check on the world's vehicles, which outlast the scene. Left
        // behind, it would let a level that is gone decide over the next scene's vehicles.
        Assert.NotNull(_host.World.Vehicles.DriverInputAllowed);
        _host.World.Scenes.LoadScene(GameScenes.MainMenu);
        _host.Step(3);
        Assert.Null(_host.World.Vehicles.DriverInputAllowed);
        Assert.True(_host.World.Vehicles.PlayerDrives);
    }

    [Fact]
    public void After_a_restart_the_new_level_holds_the_bus_until_its_own_Drive()
    {
        Load();
        Open();
        _host.PressKey(Key.Escape);
        _host.StepUntil(() => _gsh.pauseScreen.ActiveSelf, 70, "the pause dialog");
        _host.ClickButton("DialogCanvas/PauseDialog/Panel/RestartButton");
        // Kept so the wait can watch the old controller die; looking one up too early could find
        // the level being left.
        var old = _gsh;
        _host.StepUntil(() => !old.IsAlive, 300, "the reload");
        _host.Step(2);
        _gsh = GameplayScript_Handler.Of(_host.World)!;
        Assert.NotSame(old, _gsh);
        // The old level clears this check as it goes, and that must not remove the one the new
        // level has installed.
        Assert.NotNull(_host.World.Vehicles.DriverInputAllowed);
        UntilObjective();
        Assert.InRange(HoldDriving("keys", 2), 0f, 0.2f);
        _host.ClickButton(Drive);
        Assert.InRange(HoldDriving("keys", 2), 0.5f, 100f);
    }

    [Fact]
    public void Before_Drive_the_bus_stands_on_its_brakes_without_creeping_and_the_horn_is_silent()
    {
        Load();
        UntilObjective();
        var start = Bus.Transform.Position;
        _host.PressKey(Key.H);
        _host.StepSeconds(10);
        // Far tighter than the limit under held keys: with no pedal pressed, ten seconds may bring
        // no more than a centimetre of creep.
        Assert.InRange(Vector3.Distance(start, Bus.Transform.Position), 0f, 0.01f);
        Assert.Equal(0, _host.World.Audio.PlayCount(GameSounds.BusHorn));
        Assert.Equal(VehicleGear.Drive, Car.Gear);
    }

    [Fact]
    public void Arrow_keys_on_a_dialog_move_its_focus_and_not_the_bus_and_a_tap_of_Enter_presses_Drive_once()
    {
        Load();
        UntilObjective();
        var start = Bus.Transform.Position;
        _host.PressKey(Key.Down);
        _host.PressKey(Key.Up);
        Assert.Equal("OkButton", _host.World.Ui.Focused?.SceneObject.Name);

        // Enter down and up again between two frames: one press of Drive.
        var input = _host.Input();
        input.Hold(Key.Enter);
        input.Release(Key.Enter);
        _host.Frame();

        Assert.False(_gsh.objDialoug.ActiveSelf);
        // The running countdown object shows that the press started the level and did not merely
        // close the dialog.
        Assert.True(_gsh.CurrentLevelModel!.timerScript.SceneObject.ActiveSelf);
        Assert.InRange(Vector3.Distance(start, Bus.Transform.Position), 0f, 0.05f);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_presses_Drive_and_a_tapped_Escape_pauses_once_however_often_pressed()
    {
        Load();
        UntilObjective();
        var input = _host.Input();
        // Brings the layout up to date before the button's rectangle is read, and the frame after
        // the move puts the pointer over the button before it is pressed.
        _host.World.Ui.Layout();
        input.MovePointer(_host.World.Ui.ScreenRectOf(_host.World.Find(Drive)!).Center);
        _host.Frame();
        input.PointerHeld = true;
        input.PointerHeld = false;
        _host.Frame();
        Assert.False(_gsh.objDialoug.ActiveSelf);
        Assert.True(_gsh.PlayerHasControl);

        int adCalls = 0;
        GameSession.Of(_host.World).Ads = new CountingAds(() => adCalls++);
        try
        {
            input.Hold(Key.Escape);
            input.Release(Key.Escape);
            _host.StepSeconds(0.3);
            // An impatient second press while the panel is up changes nothing.
            _host.PressKey(Key.Escape);
            _host.StepSeconds(1.2);
            Assert.True(_gsh.pauseScreen.ActiveSelf);
            Assert.Equal(1, adCalls);
            // A long wait while paused, to show that the ad call is not repeated later on.
            _host.StepSeconds(40);
            Assert.Equal(1, adCalls);
            Assert.Equal(0.01f, _host.World.Time.TimeScale);
        }
        finally
        {
            GameSession.Of(_host.World).Ads = null;
        }
    }

    /// <summary>
    /// Counts the level-complete and level-fail calls together, so the test holds whichever of the
    /// two a pause makes. The other calls do nothing and leave the count alone.
    /// </summary>
    private sealed class CountingAds(Action onCall) : IGameAds
    {
        public void LevelComplete() => onCall();
        public void LevelFail() => onCall();
        public void ShowRewardedVideo() { }
        public void ShowInterstitial() { }
        public void ShowTopCentertBanner() { }
    }
}
