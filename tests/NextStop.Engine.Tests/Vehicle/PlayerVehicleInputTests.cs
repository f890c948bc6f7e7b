/*
 * Checks how keys, pad, pointer and on-screen controls become the VehicleInput a bus is driven
 * with, and how the settings shape it. PlayerBus builds the scene, and its ScriptedInput stands
 * for the player's hands: a test sets keys, axes or the pointer, steps the scene so
 * PlayerVehicleInput reads them, and then looks at Car.Input, the controls' state or the bus's
 * motion. Nothing changes until a step has run, so the pointer helpers run their own. Steer is
 * positive to the right, while the yaw rate is negative for a right turn.
 */
using System.Numerics;

namespace NextStop.Engine.Tests;

/// <summary>A bus on flat ground with the player's input mapping, driven by a scripted keyboard, pad and pointer.</summary>
internal sealed class PlayerBus : IDisposable
{
    public PlayerBus(VehicleInputMode mode = VehicleInputMode.TouchButtons, bool controlsShown = true,
        OnScreenControlsVisibility visibility = OnScreenControlsVisibility.On)
    {
        // The scene comes first because World is read through it, and the settings are in place
        // before the first step runs.
        Scene = new PhysicsScene();
        Scene.Ground();
        Car = Scene.Bus(Vector3.Zero, Quaternion.Identity);
        Player = Car.SceneObject.AddComponent<PlayerVehicleInput>();
        World.Vehicles.InputMode = mode;
        World.Vehicles.OnScreenControlsEnabled = controlsShown;
        World.Vehicles.OnScreenControls = visibility;
        Input = Scene.Host.Input();
        // Half a second for the bus to settle and the controls to be laid out before a test
        // measures either.
        Scene.Seconds(0.5);
    }

    public PhysicsScene Scene { get; }

    public World World => Scene.World;

    public CarController Car { get; }

    public PlayerVehicleInput Player { get; }

    public ScriptedInput Input { get; }

    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;

    /// <summary>Yaw rate, rad/s: negative turning right (clockwise from above).</summary>
    public float YawRate => Body.AngularVelocity.Y;

    public void Seconds(double s) => Scene.Seconds(s);

    public Vector2 Centre(DrivingControl c) => Player.ScreenRectOf(c).Center;

    /// <summary>
    /// Puts the pointer down at a point and leaves it down; the single step lets the controls see
    /// the press there. Release ends it.
    /// </summary>
    public void Press(Vector2 at)
    {
        Input.MovePointer(at);
        Input.PointerHeld = true;
        Scene.Steps(1);
    }

    /// <summary>Moves the held pointer to a point over some frames, as a finger drags.</summary>
    public void DragTo(Vector2 to, int frames = 10)
    {
        // Read before the loop, since each move changes the pointer's position.
        var from = Input.PointerPosition;
        // Counts from 1 because the pointer is already at the start. The last frame has the
        // fraction 1 and lands exactly on the target: 5 frames give 0.2, 0.4 up to 1.
        for (int i = 1; i <= frames; i++)
        {
            Input.MovePointer(Vector2.Lerp(from, to, (float)i / frames));
            Scene.Steps(1);
        }
    }

    public void Release()
    {
        Input.PointerHeld = false;
        Scene.Steps(1);
    }

    public void Dispose() => Scene.Dispose();
}

public class VehicleInputModeTests
{
    [Theory]
    [InlineData(0, VehicleInputMode.TouchButtons)]
    [InlineData(1, VehicleInputMode.Tilt)]
    [InlineData(2, VehicleInputMode.SteeringWheel)]
    [InlineData(3, VehicleInputMode.Joystick)]
    public void Modes_0_to_3_are_taken_by_number(int index, VehicleInputMode expected)
    {
        var s = new VehicleSettings { InputMode = VehicleInputMode.Joystick };
        // The start mode must differ from the expected one, or a call that did nothing would pass.
        if (expected == VehicleInputMode.Joystick) s.InputMode = VehicleInputMode.Tilt;
        Assert.True(s.SetInputMode(index));
        Assert.Equal(expected, s.InputMode);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Any_other_number_changes_nothing(int index)
    {
        var s = new VehicleSettings();
        // Wheel mode is set first, so a rejected number can be told from one that resets the mode
        // to another value.
        s.SetInputMode(2);
        Assert.False(s.SetInputMode(index));
        // The property is tried as well, since a cast can put an undefined number into the enum
        // without passing through SetInputMode.
        s.InputMode = (VehicleInputMode)index;
        Assert.Equal(VehicleInputMode.SteeringWheel, s.InputMode);
    }
}

public class PlayerVehicleInputTests
{
    // Steps of a player's input: "view" clicks the driving view away from every control, "key" taps W, "pad"
    // taps the pad's A, "stick" pushes the left stick; after each the controls are shown (1) or not (0).
    [Theory]
    [InlineData(OnScreenControlsVisibility.Automatic, "view key view pad view stick view view", "0 1 0 1 0 1 0 1 1")]
    [InlineData(OnScreenControlsVisibility.On, "view key view pad", "1 1 1 1 1")]
    [InlineData(OnScreenControlsVisibility.Off, "view key view pad", "0 0 0 0 0")]
    public void On_screen_controls_follow_their_setting_and_in_automatic_the_last_device(OnScreenControlsVisibility visibility, string steps, string shown)
    {
        using var b = new PlayerBus(visibility: visibility);
        b.Input.GamepadConnected = true;
        // The state before any step is recorded first, so the expected list has one entry more
        // than there are steps.
        var seen = new List<string> { b.Player.ControlsVisible ? "1" : "0" };
        // Mid-screen and 30 % down, a point clear of the controls, so the click counts as touching
        // the view alone.
        var view = new Vector2(b.World.Ui.ScreenSize.X * 0.5f, b.World.Ui.ScreenSize.Y * 0.3f);
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "view": b.Press(view); b.Release(); break;
                case "key": b.Input.Tap(Key.W); b.Scene.Steps(1); break;
                case "pad": b.Input.Tap(GamepadButton.South); b.Scene.Steps(1); break;
                default:
                    // The stick is pushed and let go, with a step for each; its return to the
                    // middle must not bring the controls back.
                    b.Input.SetAxis(GamepadAxis.LeftX, 0.9f);
                    b.Scene.Steps(1);
                    b.Input.SetAxis(GamepadAxis.LeftX, 0f);
                    b.Scene.Steps(1);
                    break;
            }
            seen.Add(b.Player.ControlsVisible ? "1" : "0");
        }
        Assert.Equal(shown, string.Join(' ', seen));
    }

    // The player's steering settings, on what the bus is given after 0.2 s: the D key or the stick held at a
    // position. Sensitivity scales the steer; a slow keyboard speed eases a key in (1.5 a second at its slowest)
    // while a stick is given at once; the player's dead zone replaces the stick binding's 0.15.
    [Theory]
    [InlineData("key", 1f, 1f, null, 1f)]
    [InlineData("key", 0.5f, 1f, null, 0.5f)]
    [InlineData("key", 1f, 0f, null, 0.3f)]
    [InlineData("key", 0.5f, 0f, null, 0.15f)]
    [InlineData("stick 0.575", 1f, 0f, null, 0.5f)]
    [InlineData("stick 0.575", 1.5f, 1f, null, 0.75f)]
    [InlineData("stick 0.3", 1f, 1f, 0.4f, 0f)]
    [InlineData("stick 0.3", 1f, 1f, 0f, 0.3f)]
    public void Steering_sensitivity_keyboard_speed_and_dead_zone_shape_what_the_bus_is_given(
        string hands, float sensitivity, float keySpeed, float? deadZone, float steer)
    {
        using var b = new PlayerBus();
        b.World.Vehicles.SteerSensitivity = sensitivity;
        b.World.Vehicles.KeySteerSpeed = keySpeed;
        // Null leaves the binding's own 0.15 in force. What lies past the dead zone is stretched
        // to the full range: (0.575 - 0.15) / 0.85 = 0.5, times a sensitivity of 1.5 = 0.75.
        b.World.Input.StickDeadZone = deadZone;
        if (hands == "key") b.Input.Hold(Key.D);
        else
        {
            b.Input.GamepadConnected = true;
            // Skips the six characters of "stick " and parses with the invariant culture, so the
            // decimal point reads the same on any machine.
            b.Input.SetAxis(GamepadAxis.LeftX, float.Parse(hands[6..], System.Globalization.CultureInfo.InvariantCulture));
        }
        b.Seconds(0.2);
        // The slowest key reaches 1.5 × 0.2 s = 0.3. The tolerance of 0.035 is worth about 0.023 s
        // of that ramp, enough for a step more or less.
        Assert.InRange(b.Player.LastInput.Steer, steer - 0.035f, steer + 0.035f);
    }

    [Fact]
    public void In_automatic_the_press_that_brings_the_controls_back_also_works_the_one_under_it()
    {
        using var b = new PlayerBus(visibility: OnScreenControlsVisibility.Automatic);
        var view = new Vector2(b.World.Ui.ScreenSize.X * 0.5f, b.World.Ui.ScreenSize.Y * 0.3f);
        // In automatic the controls start hidden; this click shows them, so the pedal's place is
        // read while it is on screen.
        b.Press(view);
        b.Release();
        var pedal = b.Centre(DrivingControl.Throttle);
        // A key tap hides them again, which sets up the press under test.
        b.Input.Tap(Key.W);
        b.Scene.Steps(1);
        Assert.False(b.Player.ControlsVisible);
        b.Press(pedal);
        Assert.True(b.Player.ControlsVisible);
        // The same press that showed the controls must already work the pedal, without a second
        // touch.
        Assert.Equal(1f, b.Player.OnScreenInput.Throttle);
        b.Release();
    }

    [Fact]
    public void Keys_drive_steer_and_hold_the_bus_through_the_actions()
    {
        using var b = new PlayerBus();
        b.Input.Hold(Key.W);
        b.Input.Hold(Key.D);
        b.Seconds(4);
        Assert.Equal(1f, b.Car.Input.Throttle);
        Assert.Equal(1f, b.Car.Input.Steer);
        Assert.True(b.Car.SpeedKmh > 8f, $"only {b.Car.SpeedKmh:F1} km/h");
        Assert.True(b.YawRate < -0.05f, $"yaw rate {b.YawRate:F2}");
        b.Input.Release(Key.W);
        b.Input.Release(Key.D);
        b.Input.Hold(Key.Space);
        b.Seconds(0.1);
        Assert.True(b.Car.Input.Handbrake);
        // Letting go of W must clear the throttle, not leave the last value standing while the
        // handbrake is on.
        Assert.Equal(0f, b.Car.Input.Throttle);
    }

    [Theory]
    [InlineData(0.1f, 0f)]   // inside the stick's dead zone
    [InlineData(0.8f, 0.76f)]
    [InlineData(-1f, -1f)]
    public void The_left_stick_steers_past_its_dead_zone(float stick, float expected)
    {
        using var b = new PlayerBus();
        b.Input.SetAxis(GamepadAxis.LeftX, stick);
        b.Seconds(0.1);
        // Compared to two decimals: (0.8 - 0.15) / 0.85 = 0.765. A full push to the left still
        // gives the whole -1.
        Assert.Equal(expected, b.Car.Input.Steer, 2);
    }

    [Fact]
    public void Triggers_are_throttle_and_brake()
    {
        using var b = new PlayerBus();
        b.Input.SetAxis(GamepadAxis.RightTrigger, 1f);
        b.Seconds(3);
        Assert.True(b.Car.SpeedKmh > 5f);
        b.Input.SetAxis(GamepadAxis.RightTrigger, 0f);
        b.Input.SetAxis(GamepadAxis.LeftTrigger, 0.5f);
        b.Seconds(0.1);
        // Half a pull must give roughly half the brake, which shows the trigger is read as an
        // analogue value and not as a switch.
        Assert.True(b.Car.Input.Brake > 0.4f);
    }

    [Fact]
    public void Action_overrides_drive_the_bus_as_an_autopilot_would()
    {
        using var b = new PlayerBus();
        // Sets the action itself, with no key or axis behind it, so the value passes through the
        // same mapping as a player's input.
        b.Input.SetAction(InputBindings.Throttle, 0.8f);
        b.Input.SetAction(InputBindings.Steer, -0.5f);
        b.Seconds(5);
        Assert.Equal(0.8f, b.Car.Input.Throttle, 3);
        Assert.True(b.Car.SpeedKmh > 10f);
        Assert.True(b.YawRate > 0.05f, "a left steer turns left");
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_controls_show_only_while_the_game_allows_them_and_the_bus_is_under_control(bool allowed, bool control, bool shown)
    {
        using var b = new PlayerBus(controlsShown: allowed);
        // Control is taken from the bus, not from the settings; either one alone must hide the
        // controls.
        b.Car.ControlEnabled = control;
        b.Seconds(0.1);
        Assert.Equal(shown, b.Player.ControlsVisible);
        Assert.Equal(shown, b.Player.ControlsRoot!.ActiveInHierarchy);
        // A press on the pedal does nothing while they are hidden.
        b.Press(b.Centre(DrivingControl.Throttle));
        b.Seconds(0.2);
        // The pedal's rectangle can still be asked for while hidden, so the press lands on its
        // place and must give 0.
        Assert.Equal(shown ? 1f : 0f, b.Player.OnScreenInput.Throttle);
    }

    [Theory]
    [InlineData(VehicleInputMode.TouchButtons)]
    [InlineData(VehicleInputMode.Tilt)]
    [InlineData(VehicleInputMode.SteeringWheel)]
    [InlineData(VehicleInputMode.Joystick)]
    public void The_on_screen_controls_show_the_keyboards_steering_as_the_bus_gets_it(VehicleInputMode mode)
    {
        using var b = new PlayerBus(mode);
        foreach (float steer in new[] { 1f, -0.5f, 0f })
        {
            // The last pass removes the override instead of setting it to 0, so steering falls
            // back to the untouched devices.
            if (steer == 0f) b.Input.ClearAction(InputBindings.Steer);
            else b.Input.SetAction(InputBindings.Steer, steer);
            b.Seconds(0.1);
            Assert.Equal(steer, b.Car.Input.Steer);
            // The controls show the steer the bus received, although it came from an action and
            // not from a touch on them.
            Assert.Equal(steer, b.Player.ShownSteer);
            if (mode == VehicleInputMode.TouchButtons)
            {
                // An arrow lights past 0.3 to its own side: -0.5 lights the left one, and 0
                // neither.
                Assert.Equal(steer > 0.3f, b.Player.ArrowLit(rightArrow: true));
                Assert.Equal(steer < -0.3f, b.Player.ArrowLit(rightArrow: false));
            }
        }
    }

    [Fact]
    public void Touch_buttons_a_pedal_press_accelerates_and_the_arrows_steer()
    {
        using var b = new PlayerBus(VehicleInputMode.TouchButtons);
        b.Press(b.Centre(DrivingControl.Throttle));
        b.Seconds(4);
        Assert.True(b.Car.SpeedKmh > 8f, $"only {b.Car.SpeedKmh:F1} km/h");
        // Slide the finger from the pedal onto the right arrow: it steers right and no longer drives.
        b.DragTo(b.Centre(DrivingControl.SteerRight), 3);
        b.Seconds(1);
        Assert.Equal(1f, b.Car.Input.Steer);
        // One held pointer works one control at a time, so reaching the arrow must let go of the
        // pedal.
        Assert.Equal(0f, b.Car.Input.Throttle);
        Assert.True(b.YawRate < -0.02f, $"yaw rate {b.YawRate:F2}");
        b.Release();
        // Checked straight after Release, so the arrow's steer has to be gone within that one
        // step.
        Assert.Equal(0f, b.Car.Input.Steer);
        b.Press(b.Centre(DrivingControl.Brake));
        b.Seconds(0.2);
        Assert.Equal(1f, b.Car.Input.Brake);
    }

    [Theory]
    [InlineData(0.9f, 1f)]
    [InlineData(0.1f, -1f)]
    [InlineData(0.5f, 0f)]
    public void Tilt_the_pointers_horizontal_position_steers(float across, float sign)
    {
        using var b = new PlayerBus(VehicleInputMode.Tilt);
        // On the 1280 px wide screen 0.9 is x = 1152, 0.5 the middle and 0.1 x = 128. The pointer
        // is not pressed; its position alone steers.
        b.Input.MovePointer(new Vector2(1280 * across, 200));
        b.Input.SetAction(InputBindings.Throttle, 0.6f);
        b.Seconds(4);
        Assert.Equal(sign, MathF.Sign(b.Car.Input.Steer));
        if (sign > 0) Assert.True(b.YawRate < -0.02f);
        if (sign < 0) Assert.True(b.YawRate > 0.02f);
        // Full tilt is already reached at 10 % from the edge, so the player need not push the
        // pointer to the very border.
        Assert.Equal(sign == 0 ? 0f : 1f, MathF.Abs(b.Player.Tilt), 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dragging_the_wheel_turns_the_bus_the_way_the_wheel_turns(bool clockwise)
    {
        using var b = new PlayerBus(VehicleInputMode.SteeringWheel);
        var rect = b.Player.ScreenRectOf(DrivingControl.Wheel);
        // A grip at 40 % of the width from the centre lies inside the wheel, whose edge is at 50
        // %.
        float r = rect.Width * 0.4f;
        var top = rect.Center - new Vector2(0, r);
        // A quarter turn over the top of the wheel, to the right or the left.
        b.Press(top);
        var side = rect.Center + new Vector2(clockwise ? r : -r, 0);
        // 0.7071 is the sine and cosine of 45°, so this point lies on the same circle, halfway
        // round. Going through it keeps the finger near the rim instead of cutting the corner.
        var mid = rect.Center + new Vector2(clockwise ? r : -r, -r) * 0.7071f;
        b.DragTo(mid, 5);
        b.DragTo(side, 5);
        // Rounded to whole degrees, as the angle is summed or derived from float positions.
        Assert.Equal(clockwise ? 90f : -90f, b.Player.WheelAngle, 0);
        b.Input.SetAction(InputBindings.Throttle, 0.6f);
        b.Seconds(4);
        // The steer is the wheel's angle as a share of its lock, so a quarter turn gives 90 over
        // the lock.
        float expected = 90f / PlayerVehicleInput.WheelLockDegrees;
        Assert.Equal(clockwise ? expected : -expected, b.Car.Input.Steer, 2);
        Assert.True(clockwise ? b.YawRate < -0.02f : b.YawRate > 0.02f, $"yaw rate {b.YawRate:F2}");
        // Let go: the wheel springs back to the middle.
        b.Release();
        b.Seconds(0.5);
        // Exactly 0: the spring has to end at the middle, not merely come close, or the bus would
        // drift.
        Assert.Equal(0f, b.Player.WheelAngle);
        Assert.Equal(0f, b.Car.Input.Steer);
    }

    [Fact]
    public void The_joystick_up_and_right_drives_forwards_turning_right_and_back_brakes()
    {
        using var b = new PlayerBus(VehicleInputMode.Joystick);
        var rect = b.Player.ScreenRectOf(DrivingControl.Joystick);
        b.Press(rect.Center);
        // Up the screen is negative Y, so this pushes fully forwards and slightly right. The steer
        // check asks for just 0.1 for that reason.
        b.DragTo(rect.Center + new Vector2(rect.Width * 0.15f, -rect.Width * 0.5f), 6);
        b.Seconds(4);
        Assert.True(b.Car.Input.Throttle > 0.8f, $"throttle {b.Car.Input.Throttle:F2}");
        Assert.True(b.Car.Input.Steer > 0.1f, $"steer {b.Car.Input.Steer:F2}");
        Assert.True(b.Car.ForwardSpeedKmh > 6f);
        Assert.True(b.YawRate < -0.01f, $"yaw rate {b.YawRate:F2}");
        b.DragTo(rect.Center + new Vector2(0, rect.Width * 0.5f), 4);
        Assert.True(b.Car.Input.Brake > 0.8f);
        Assert.Equal(0f, b.Car.Input.Throttle);
        b.Release();
        // The stick must be back at the middle after the single step of Release.
        Assert.Equal(Vector2.Zero, b.Player.Stick);
    }

    [Fact]
    public void Setting_mode_7_leaves_the_wheel_in_charge()
    {
        using var b = new PlayerBus(VehicleInputMode.SteeringWheel);
        // The refusal is checked together with its effect: the wheel must still be the mode, and
        // must still steer below.
        Assert.False(b.World.Vehicles.SetInputMode(7));
        b.Seconds(0.1);
        Assert.Equal(VehicleInputMode.SteeringWheel, b.World.Vehicles.InputMode);
        var rect = b.Player.ScreenRectOf(DrivingControl.Wheel);
        b.Press(rect.Center - new Vector2(0, rect.Width * 0.4f));
        b.DragTo(rect.Center + new Vector2(rect.Width * 0.4f, 0), 8);
        Assert.True(b.Car.Input.Steer > 0.5f);
        // Where the arrows would be in button mode, nothing answers.
        b.Release();
        b.Press(b.Centre(DrivingControl.SteerRight));
        b.Seconds(0.1);
        // Fails when the pointer is held by the controls and the steer is nearly full right, which
        // is how a pressed arrow would answer.
        Assert.False(b.Player.PointerOnControls && b.Player.OnScreenInput.Steer > 0.9f);
    }

    [Fact]
    public void A_press_on_another_ui_button_is_not_taken_by_the_pedal_beneath()
    {
        using var b = new PlayerBus(VehicleInputMode.TouchButtons);
        var canvasObj = new SceneObject(b.World, "Hud");
        // The order puts this canvas above the driving controls, so the press should reach the
        // button first.
        canvasObj.AddComponent<Canvas>().SortOrder = 5;
        var button = new SceneObject(b.World, "Pause", canvasObj);
        // A screen rectangle; the factor 1.5 below (1920 / 1280) turns it back into reference
        // pixels, so the button covers the pedal exactly.
        var pedal = b.Player.ScreenRectOf(DrivingControl.Throttle);
        // Cover the pedal with a button of the HUD (reference pixels are 1.5 screen pixels at 1280×720).
        button.AddComponent(new UiRect
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero,
            AnchoredPosition = pedal.Position * 1.5f, SizeDelta = pedal.Size * 1.5f
        });
        button.AddComponent<FillImage>();
        button.AddComponent<Button>();
        // The new button needs a layout pass before a press can find it.
        b.Seconds(0.1);
        b.Press(pedal.Center);
        b.Seconds(0.5);
        // The pointer is held on the spot for half a second, so a pedal that took the press late
        // would show here too.
        Assert.Equal(0f, b.Car.Input.Throttle);
    }
}
