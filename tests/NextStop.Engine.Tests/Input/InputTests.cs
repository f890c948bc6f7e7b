/*
 * Plays device events into a HeadlessHost and checks what the world's input model reports for
 * keys, pad, actions and touches. Events given to host.Input() are collected until a frame or step
 * runs, and the model is read after that, so each test goes events, frame, read. Down and up are
 * edges that last one frame, while held is the state at the frame's end. Further tests cover how
 * bindings turn keys and axes into action values and how they pass through a preference store by
 * name or by number.
 */
namespace NextStop.Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void KeyDown_is_true_for_exactly_one_frame_however_long_the_key_is_held()
    {
        using var host = new HeadlessHost();
        var input = host.Input();
        var model = host.World.Input;
        var downs = new List<bool>();
        var held = new List<bool>();
        var ups = new List<bool>();
        // Pressed once and not repeated, so the three later frames see a key that is merely still
        // down.
        input.Hold(Key.Escape);
        for (int i = 0; i < 4; i++)
        {
            host.Frame();
            downs.Add(model.KeyDown(Key.Escape));
            held.Add(model.KeyHeld(Key.Escape));
            ups.Add(model.KeyUp(Key.Escape));
        }
        // Released between the fourth and fifth frames, so up is true at index 4 alone and held
        // turns false at that same index.
        input.Release(Key.Escape);
        for (int i = 0; i < 2; i++)
        {
            host.Frame();
            downs.Add(model.KeyDown(Key.Escape));
            held.Add(model.KeyHeld(Key.Escape));
            ups.Add(model.KeyUp(Key.Escape));
        }
        Assert.Equal([true, false, false, false, false, false], downs);
        Assert.Equal([true, true, true, true, false, false], held);
        Assert.Equal([false, false, false, false, true, false], ups);
    }

    [Fact]
    public void A_tap_inside_one_frame_still_reads_down_once()
    {
        using var host = new HeadlessHost();
        // Down and up both arrive before the frame. The press must still show as an edge, though
        // the key is already up when held is read.
        host.Input().Tap(Key.Escape);
        host.Frame();
        Assert.True(host.World.Input.KeyDown(Key.Escape));
        Assert.False(host.World.Input.KeyHeld(Key.Escape));
        host.Frame();
        Assert.False(host.World.Input.KeyDown(Key.Escape));
    }

    // Events between two frames, as a device delivers them: D a key (or the pad's Start) goes down, U it goes up,
    // F a frame runs. The last frame reads: down, held, up, and the action it drives (Pause) went down.
    [Theory]
    [InlineData("key", "D U F", true, false, true, true)]
    [InlineData("key", "D F U D F", true, true, true, true)]
    [InlineData("key", "D F F", false, true, false, false)]
    [InlineData("key", "D F U F", false, false, true, false)]
    [InlineData("key", "D F U D U F", true, false, true, true)]
    [InlineData("pad", "D U F", true, false, true, true)]
    [InlineData("pad", "D F U D F", true, true, true, true)]
    [InlineData("pad", "D F F", false, true, false, false)]
    [InlineData("pad", "D F U F", false, false, true, false)]
    [InlineData("pad", "D F U D U F", true, false, true, true)]
    public void Key_and_button_events_between_two_frames_are_latched_for_the_next(string device, string script, bool down, bool held, bool up, bool actionDown)
    {
        using var host = new HeadlessHost();
        var input = host.Input();
        input.GamepadConnected = true;
        // One frame runs before the script, for the key rows too, so connecting the pad is not
        // mixed up with the events under test.
        host.Frame();
        // In "D F U D F" the last frame gets a release and a new press, so down, held and up are
        // all true; in "D F U D U F" the key ends released, so held is false while both edges stay
        // true.
        foreach (var step in script.Split(' '))
        {
            if (step == "D" && device == "key") input.Hold(Key.Escape);
            else if (step == "D") input.Hold(GamepadButton.Start);
            else if (step == "U" && device == "key") input.Release(Key.Escape);
            else if (step == "U") input.Release(GamepadButton.Start);
            else host.Frame();
        }
        var model = host.World.Input;
        var pad = model.Gamepad;
        (bool, bool, bool) Read() => device == "key"
            ? (model.KeyDown(Key.Escape), model.KeyHeld(Key.Escape), model.KeyUp(Key.Escape))
            : (pad.ButtonDown(GamepadButton.Start), pad.ButtonHeld(GamepadButton.Start), pad.ButtonUp(GamepadButton.Start));
        Assert.Equal((down, held, up, actionDown), (Read().Item1, Read().Item2, Read().Item3, model.ActionDown(InputBindings.Pause)));
        // A frame with no new events clears the down edges of the device and the action but leaves
        // held as it was.
        host.Frame();
        Assert.False(Read().Item1 || model.ActionDown(InputBindings.Pause));
        Assert.Equal(held, Read().Item2);
    }

    [Fact]
    public void A_behaviour_sees_PressKey_in_its_tick_once()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject(host.World, "Pauser");
        var p = o.AddComponent(new EscapeCounter());
        // Runs the behaviour before the press, so the count starts from ticks in which nothing was
        // pressed.
        host.Step(1);
        host.PressKey(Key.Escape);
        // This covers many ticks, so a count of 1 means that the press was seen in a single one of
        // them.
        host.Step(3);
        Assert.Equal(1, p.Count);
    }

    private sealed class EscapeCounter : Behaviour
    {
        public int Count;

        protected internal override void OnLateTick()
        {
            if (World.Input.KeyDown(Key.Escape)) Count++;
        }
    }

    [Fact]
    public void Rebinding_changes_which_key_drives_an_action()
    {
        using var host = new HeadlessHost();
        var input = host.Input();
        var model = host.World.Input;
        input.Hold(Key.W);
        host.Frame();
        Assert.Equal(1f, model.ActionValue(InputBindings.Throttle));
        Assert.True(model.ActionDown(InputBindings.Throttle));

        // Set replaces the action's bindings, so W, which stays held throughout, no longer counts.
        model.Bindings.Set(InputBindings.Throttle, InputBinding.OfKey(Key.I));
        host.Frame();
        Assert.Equal(0f, model.ActionValue(InputBindings.Throttle));
        // No key was released: an action's edges follow the action's own value, which fell from 1
        // to 0 through the rebinding.
        Assert.True(model.ActionUp(InputBindings.Throttle));
        input.Hold(Key.I);
        host.Frame();
        Assert.Equal(1f, model.ActionValue(InputBindings.Throttle));
        Assert.True(model.ActionDown(InputBindings.Throttle));
    }

    /// <summary>
    /// The rescaled row is (0.575 - 0.15) / (1 - 0.15) = 0.425 / 0.85 = 0.5, so the value starts
    /// from 0 at the edge of the dead zone and still reaches 1 at full tilt. Keys are summed first
    /// and clamped; the stick takes over only when it is farther from zero than they are.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.A }, 0f, -1f)]
    [InlineData(new[] { Key.D }, 0f, 1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)] // both cancel
    [InlineData(new[] { Key.A, Key.Left }, 0f, -1f)] // clamped, not -2
    [InlineData(new Key[0], 0.575f, 0.5f)] // past the 0.15 dead zone, rescaled
    [InlineData(new Key[0], 0.1f, 0f)] // inside the dead zone
    [InlineData(new[] { Key.D }, -1f, 1f)] // as far from zero as the keys: the keys keep it
    [InlineData(new[] { Key.D }, -0.2f, 1f)]
    public void Steer_combines_keys_and_the_stick(Key[] keys, float stick, float expected)
    {
        using var host = new HeadlessHost();
        var input = host.Input();
        foreach (var k in keys) input.Hold(k);
        if (stick != 0f) input.SetAxis(GamepadAxis.LeftX, stick);
        host.Frame();
        // Compared to three decimals, as the rescaling leaves float rounding behind.
        Assert.Equal(expected, host.World.Input.ActionValue(InputBindings.Steer), 3);
    }

    [Fact]
    public void HoldAction_holds_the_value_for_its_duration_then_lets_go()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject(host.World, "Driver");
        var d = o.AddComponent(new ThrottleRecorder());
        host.HoldAction(InputBindings.Throttle, 0.4f, 0.5);
        host.Step(2);
        // Half a second gives 30 ticks at 60 a second, so a tick too many or too few fails.
        Assert.Equal(30, d.Values.Count(v => Math.Abs(v - 0.4f) < 1e-6));
        Assert.Equal(0f, d.Values[^1]);
        // An action name that is not known throws, so a typing error in a test script can't pass
        // as a hold without effect.
        Assert.Throws<ArgumentException>(() => host.HoldAction("Nitro", 1f, 0.1));
    }

    private sealed class ThrottleRecorder : Behaviour
    {
        public readonly List<float> Values = new();

        /// <summary>
        /// Records one value a tick, so counting values measures the length of the hold in ticks.
        /// </summary>
        protected internal override void OnTick() => Values.Add(World.Input.ActionValue(InputBindings.Throttle));
    }

    // The settings file keeps a binding by its name; a name that means nothing reads as nothing.
    [Theory]
    [InlineData("key W", "W")]
    [InlineData("key A -1", "A * -1")]
    [InlineData("key LeftShift", "LeftShift")]
    [InlineData("button South", "Pad A")]
    [InlineData("button East -1", "Pad B * -1")]
    [InlineData("button Start", "Pad Start")]
    [InlineData("button LeftTrigger", "Pad LT")]
    [InlineData("axis LeftX", "Pad LeftX dead 0.15")]
    [InlineData("axis RightTrigger 1 0.05", "Pad RightTrigger dead 0.05")]
    [InlineData("axis RightY -0.5 0.2", "Pad RightY * -0.5 dead 0.2")]
    public void A_binding_is_stored_by_a_name_that_reads_back_as_the_same_binding(string binding, string name)
    {
        // A row reads as kind, name, then scale and dead zone if given; the scale is 1 when left
        // out. "axis RightY -0.5 0.2" makes an axis with scale -0.5 and dead zone 0.2.
        var w = binding.Split(' ');
        float scale = w.Length > 2 ? float.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture) : 1f;
        var b = w[0] switch
        {
            "key" => InputBinding.OfKey(Enum.Parse<Key>(w[1]), scale),
            "button" => InputBinding.OfButton(Enum.Parse<GamepadButton>(w[1]), scale),
            _ => w.Length > 3
                ? InputBinding.OfAxis(Enum.Parse<GamepadAxis>(w[1]), scale, float.Parse(w[3], System.Globalization.CultureInfo.InvariantCulture))
                : InputBinding.OfAxis(Enum.Parse<GamepadAxis>(w[1]), scale),
        };
        // A scale of 1 is left out of the name, but an axis names its dead zone even when it is
        // the default 0.15. The next line reads the name back, so changing the wording on one side
        // alone breaks the pair.
        Assert.Equal(name, b.ToName());
        Assert.Equal(b, InputBinding.FromName(name));
    }

    /// <summary>
    /// "3" and "Pad 3" matter because .NET's enum parsing accepts digits as a value. "Pad South" is
    /// refused as the stored name of that button is "Pad A", and "W * 50" and "dead 1.5" are well
    /// formed but out of range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Pad")]
    [InlineData("None")]
    [InlineData("3")]
    [InlineData("Q * x")]
    [InlineData("W * 50")]
    [InlineData("W dead")]
    [InlineData("Pad South")]
    [InlineData("Pad 3")]
    [InlineData("Pad LeftX dead 1.5")]
    [InlineData("Pad Nothing")]
    public void A_stored_name_that_names_nothing_reads_as_no_binding(string name) => Assert.Null(InputBinding.FromName(name));

    [Fact]
    public void Bindings_stored_by_number_as_older_files_have_them_still_read_and_are_written_back_by_name()
    {
        var prefs = new MemoryPreferenceStore();
        // An action is stored as a count and one entry per index; here the entries are encoded
        // whole numbers.
        prefs.SetInt("input.Steer.count", 2);
        prefs.SetInt("input.Steer.0", InputBinding.OfKey(Key.Q, -1).Encode());
        prefs.SetInt("input.Steer.1", InputBinding.OfAxis(GamepadAxis.RightX, 1f, 0.3f).Encode());
        var b = new InputBindings();
        // Load returns how many entries it skipped, so 0 means that both numbers were understood.
        Assert.Equal(0, b.Load(prefs));
        Assert.Equal([InputBinding.OfKey(Key.Q, -1), InputBinding.OfAxis(GamepadAxis.RightX, 1f, 0.3f)], b.Get(InputBindings.Steer));
        b.Save(prefs);
        Assert.Equal(("Q * -1", "Pad RightX dead 0.3"), (prefs.GetString("input.Steer.0"), prefs.GetString("input.Steer.1")));
    }

    [Fact]
    public void Bindings_survive_the_preference_store_and_bad_values_are_skipped()
    {
        var prefs = new MemoryPreferenceStore();
        var a = new InputBindings();
        // One binding of each kind, the axis with its own scale and dead zone, so the round trip
        // covers each part that is stored.
        a.Set(InputBindings.Horn, InputBinding.OfKey(Key.J), InputBinding.OfButton(GamepadButton.North),
            InputBinding.OfAxis(GamepadAxis.RightY, -0.5f, 0.2f));
        a.Save(prefs);
        prefs.SetInt("input.Camera.count", 2);
        prefs.SetInt("input.Camera.0", InputBinding.OfKey(Key.V).Encode());
        // The count says two but -5 decodes to no binding. It has to cost just its own place: the
        // V key before it is kept and the skip is counted.
        prefs.SetInt("input.Camera.1", -5);

        var b = new InputBindings();
        using var log = Log.Memory();
        int skipped = b.Load(prefs, log);
        Assert.Equal(1, skipped);
        Assert.Equal(a.Get(InputBindings.Horn), b.Get(InputBindings.Horn));
        Assert.Equal(new[] { InputBinding.OfKey(Key.V) }, b.Get(InputBindings.Camera));
    }

    [Fact]
    public void Gamepad_buttons_read_only_while_a_pad_is_connected()
    {
        using var host = new HeadlessHost();
        var input = host.Input();
        input.Hold(GamepadButton.South);
        host.Frame();
        Assert.True(host.World.Input.Gamepad.ButtonDown(GamepadButton.South));
        Assert.True(host.World.Input.ActionDown(InputBindings.Submit));
        // South is never released. Losing the pad alone has to end the action, or it would stay
        // held with nothing left to let it go.
        input.GamepadConnected = false;
        host.Frame();
        Assert.False(host.World.Input.ActionHeld(InputBindings.Submit));
    }
}

public class TouchTests
{
    [Fact]
    public void Fingers_begin_hold_and_end_independently_and_the_mouse_counts_as_one()
    {
        using var host = new HeadlessHost();
        var input = host.Input();
        var touches = host.World.Input.Touches;
        // The number is the finger's id, by which it is found again in later frames whatever other
        // fingers do.
        input.Touch(3, new(100, 600));
        host.Frame();
        Assert.True(touches.TryGet(3, out var t) && t.Began);
        input.Touch(7, new(1100, 600)); // a second finger while the first holds
        host.Frame();
        Assert.Equal(2, touches.Count);
        Assert.True(touches.TryGet(3, out t) && !t.Began && !t.Ended);
        Assert.True(touches.TryGet(7, out t) && t.Began);
        input.Lift(3);
        host.Frame();
        // A lifted finger stays listed for one frame with Ended set, so that readers can see it
        // go; the frame after that it is gone and the count drops to the one left.
        Assert.True(touches.TryGet(3, out t) && t.Ended);
        host.Frame();
        Assert.False(touches.TryGet(3, out _));
        Assert.Equal(1, touches.Count);

        input.Lift(7);
        input.MovePointer(new(640, 360));
        // The mouse counts as a touch while its button is held, listed under MouseId at the
        // pointer's position.
        input.PointerHeld = true;
        host.Step(2);
        Assert.True(touches.TryGet(TouchState.MouseId, out t) && t.Position == new System.Numerics.Vector2(640, 360));
    }
}
