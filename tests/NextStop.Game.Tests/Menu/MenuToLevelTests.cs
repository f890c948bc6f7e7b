/*
 * Drives the headless game from the menu into level 1 and checks what carries over: the chosen
 * steering mode, the pause and the way home. Drive clicks through the menu, waits for the gameplay
 * scene and its objective dialog, and hands back the fixture with the level's handler. Each test
 * then steers, pauses or leaves from there, stepping the host so that the game can react.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>From the menu into a level of the real gameplay scene and back, as a player goes.</summary>
public class MenuToLevelTests
{
    /// <summary>Settings as given, Play, Select, level 1, the level loads, Drive.</summary>
    private static (MenuFixture F, GameplayScript_Handler Gsh) Drive(Action<MenuFixture>? inSettings = null)
    {
        // The fixture leaves this method undisposed, and the test that receives it takes over the
        // disposal with its own using.
        var f = new MenuFixture().Open();
        if (inSettings != null)
        {
            f.Click(MenuFixture.Main + "/Buttons/SettingsButton");
            inSettings(f);
            f.Click(MenuFixture.Settings + "/CloseButton");
        }
        f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        f.Click(MenuFixture.LevelButton(0));
        // The handler belongs to the gameplay scene, so it is fetched only once that scene is the
        // active one. The objective dialog comes up later still, which is why there is a second
        // wait before its button is clicked.
        f.Host.StepUntil(() => f.World.Scenes.ActiveSceneName == GameplayScene.Name, 600, "the gameplay scene");
        var gsh = GameplayScript_Handler.Of(f.World)!;
        f.Host.StepUntil(() => gsh.objDialoug.ActiveSelf, 6 * 60, "the objective dialog");
        f.Click("DialogCanvas/ObjectiveDialog/Panel/OkButton");
        f.Host.Frame();
        return (f, gsh);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_steering_mode_chosen_in_the_menu_steers_the_bus_with_its_own_on_screen_control(int mode)
    {
        // The mode number is both the button's suffix and the enum's value, so the cast further
        // down compares the click with the mode in force.
        var (f, gsh) = Drive(m =>
        {
            m.Click(MenuFixture.Settings + "/GameTab");
            m.Click(MenuFixture.Settings + $"/GamePage/InputMode{mode}");
            // Shown all along: the keyboard's throttle below would hide them in Automatic.
            m.Click(MenuFixture.Settings + "/DrivingTab");
            m.Click(MenuFixture.Settings + "/DrivingPage/OnScreen1");
        });
        using var _ = f;
        var bus = gsh.bus[0];
        var player = bus.GetComponent<PlayerVehicleInput>()!;
        Assert.True(player.ControlsVisible);
        Assert.Equal((VehicleInputMode)mode, f.World.Vehicles.InputMode);
        var input = f.Host.Input();
        var start = bus.Transform.Position;
        // Kept from before the drive: the last assertion measures the new heading against the
        // direction that was right at the start, not against the bus's present right.
        var right = bus.Transform.Right;

        // Throttle from the keyboard (it always works besides); the steering from the mode's own control.
        if (mode != 3) input.Hold(Key.W);
        switch ((VehicleInputMode)mode)
        {
            case VehicleInputMode.TouchButtons:
                input.MovePointer(player.ScreenRectOf(DrivingControl.SteerRight).Center);
                input.PointerHeld = true;
                break;
            case VehicleInputMode.Tilt:
                // Tilt takes the pointer's place on the screen with no button held, here 80% of
                // the way across.
                input.MovePointer(new Vector2(f.World.Ui.ScreenSize.X * 0.8f, f.World.Ui.ScreenSize.Y * 0.45f));
                break;
            case VehicleInputMode.SteeringWheel:
            {
                var r = player.ScreenRectOf(DrivingControl.Wheel);
                float rad = r.Width * 0.4f;
                // The wheel is gripped at the top of its rim and given a frame to register the
                // grip before it is turned.
                input.MovePointer(r.Center + new Vector2(0, -rad));
                input.PointerHeld = true;
                f.Host.Frame();
                for (int i = 1; i <= 10; i++)
                {
                    // Ten steps make a quarter turn clockwise from the top. At i = 5 the angle is
                    // 45 degrees and the offset about (0.71, -0.71) times rad; at i = 10 it is
                    // (rad, 0), the rim's right side.
                    float a = i / 10f * MathF.PI / 2f;
                    input.MovePointer(r.Center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * rad);
                    f.Host.Frame();
                }
                break;
            }
            default:
            {
                var r = player.ScreenRectOf(DrivingControl.Joystick);
                input.MovePointer(r.Center);
                input.PointerHeld = true;
                f.Host.Frame();
                // Eight even steps take the stick from its centre to 35% of its width to the right
                // and 45% up, screen Y growing downwards.
                for (int i = 1; i <= 8; i++)
                {
                    input.MovePointer(r.Center + new Vector2(0.35f, -0.45f) * r.Width * i / 8f);
                    f.Host.Frame();
                }
                break;
            }
        }
        f.Host.StepSeconds(3);
        Assert.True(player.OnScreenInput.Steer > 0.3f, $"the on-screen control steers ({player.OnScreenInput.Steer:0.00})");
        var moved = bus.Transform.Position - start;
        Assert.True(moved.Length() > 2f, $"the bus drives ({moved.Length():0.0} m)");
        // The dot product of the new forward and the old right is the sine of the turn, so 0.05
        // asks for about 3 degrees to the right; a turn to the left gives a negative value.
        Assert.True(Vector3.Dot(bus.Transform.Forward, right) > 0.05f, "the bus turns right");
        input.ReleaseAll();
        input.PointerHeld = false;
    }

    [Fact]
    public void Home_from_a_paused_level_comes_back_to_the_menu_at_full_speed_with_its_music()
    {
        var (f, gsh) = Drive();
        using var _ = f;
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.ComingFromGP));
        Assert.True(f.World.Audio.IsClipPlaying(GameSounds.GameplayMusic));
        f.Press(Key.Escape);
        f.Host.StepUntil(() => gsh.pauseScreen.ActiveSelf, 120, "the pause dialog");
        Assert.Equal(0.01f, f.World.Time.TimeScale);
        // The pause brings an interstitial over the dialog; the player closes it once it lets them.
        f.Host.StepUntil(() => f.World.FullScreenAd is not { CloseOffered: false }, 5 * 60, "the interstitial's close control");
        if (f.World.FullScreenAd != null) f.Click("AdFullScreen/Ad/Close");
        f.Click("DialogCanvas/PauseDialog/Panel/HomeButton");
        f.Host.StepUntil(() => MainMenu_Manager.Of(f.World) != null, 600, "the main menu");
        f.Host.Frame();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.ComingFromGP));
        Assert.True(f.World.Audio.IsClipPlaying(GameSounds.MenuMusic));
        Assert.Equal(1f, f.Sounds.musicSource.Volume);
        Assert.True(f.Menu.mainMenu.ActiveSelf);
        // The menu has now been loaded twice in this world, and the second load must not leave a
        // second sound manager or store handler beside the first.
        Assert.Single(f.World.FindComponents<SoundManager>());
        Assert.Single(f.World.FindComponents<StoreScriptHandler>());
    }

    // How the pause came: the window losing the focus (with the setting on or off), or the player's Escape.
    // Only the player's own pause brings the interstitial before the dialog.
    [Theory]
    [InlineData("focus", true, true, false)]
    [InlineData("focus", false, false, false)]
    [InlineData("escape", true, true, true)]
    public void A_pause_brings_an_ad_only_when_the_player_asked_for_it(string how, bool wanted, bool paused, bool ad)
    {
        var (f, gsh) = Drive(m =>
        {
            // The switch starts on, so a single click turns it off.
            if (!wanted) m.Click(MenuFixture.Settings + "/GamePage/PauseOnFocus");
        });
        using var _ = f;
        if (how == "focus")
        {
            f.World.App.HasFocus = false;
            f.Host.Frame();
        }
        else f.Host.PressKey(Key.Escape);
        // The dialog the focus brought is up in that frame, not after an ad's wait.
        bool atOnce = gsh.pauseScreen.ActiveSelf;
        // Gathered over 90 frames, because an ad or its loading panel that came and went would not
        // show in the state at the end.
        bool adSeen = false;
        for (int i = 0; i < 90; i++)
        {
            adSeen |= f.World.FullScreenAd != null || gsh.adsloadingpanel.ActiveSelf;
            f.Host.Frame();
        }
        // The dialog is expected at once only for a pause without an ad. In the Escape row the ad
        // comes first, so atOnce must be false although the game ends up paused.
        Assert.Equal((paused, ad, paused && !ad), (gsh.pauseScreen.ActiveSelf, adSeen, atOnce));
        if (paused) Assert.Equal(0.01f, f.World.Time.TimeScale);
    }
}
