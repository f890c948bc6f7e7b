using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// The player's hands on the bus: every physics step it maps this frame's input to the
/// <see cref="CarController.Input"/> of its object. Keyboard and gamepad come through the named actions (so an
/// autopilot that overrides the actions drives the same way), and the on-screen controls of the world's
/// <see cref="VehicleSettings.InputMode"/> add to them: arrow buttons and pedals, tilt (the pointer's horizontal
/// position on the desktop), a draggable steering wheel, or a virtual stick. The on-screen controls show, and
/// take the pointer, only while the world allows them, this component wants them and the car's control switch
/// is on. One pointer drives them (the mouse, or the first finger).
/// </summary>
public sealed class PlayerVehicleInput : Behaviour
{
    /// <summary>Wheel turn (degrees either way) that gives full steering lock.</summary>
    public const float WheelLockDegrees = 135f;

    private const float StickDeadZone = 0.12f;
    private const float TiltDeadZone = 0.04f;
    private const float WheelReturnDegreesPerSecond = 540f;

    private DrivingControlsView? _view;
    private CarController? _car;
    private long _lastFrame = -1;
    private DrivingControl? _grabbed;
    private float _wheelAngle;
    private float _lastGrabAngle;
    private Vector2 _stick;
    private float _tilt;
    private VehicleInput _onScreen;

    /// <summary>This bus shows on-screen controls when the world allows them (off for a bus nobody drives).</summary>
    public bool ShowOnScreenControls { get; set; } = true;

    /// <summary>How far the pointer must be from the screen's middle for full tilt, as a share of the width.</summary>
    public float TiltRange { get; set; } = 0.35f;

    /// <summary>The controls are on screen this frame.</summary>
    public bool ControlsVisible { get; private set; }

    /// <summary>The pointer is held on one of the controls (camera drags should leave it alone).</summary>
    public bool PointerOnControls => _grabbed != null;

    /// <summary>What the on-screen controls ask for this frame.</summary>
    public VehicleInput OnScreenInput => _onScreen;

    /// <summary>What went to the car last.</summary>
    public VehicleInput LastInput { get; private set; }

    /// <summary>The on-screen wheel's turn, degrees, positive clockwise (right).</summary>
    public float WheelAngle => _wheelAngle;

    /// <summary>The virtual stick, -1..1 on each axis, Y down on screen.</summary>
    public Vector2 Stick => _stick;

    /// <summary>The tilt read this frame, -1 (left) to 1 (right).</summary>
    public float Tilt => _tilt;

    /// <summary>The root of the on-screen controls (a canvas), once built.</summary>
    public SceneObject? ControlsRoot => _view?.Root;

    /// <summary>Where a control is on screen at the current window size; empty before the controls exist.</summary>
    public Rect ScreenRectOf(DrivingControl control)
    {
        EnsureView();
        return _view == null ? default : World.Ui.ScreenRectOf(_view[control]);
    }

    protected internal override void OnStart() => EnsureView();

    /// <summary>Makes the on-screen controls' pictures ahead of a scene's first frame (a builder step); once a process.</summary>
    public static void PrepareControls() => DrivingControlsView.PrepareSprites();

    protected internal override void OnDeactivate()
    {
        _grabbed = null;
        _onScreen = default;
        _wheelAngle = 0f;
        _stick = Vector2.Zero;
        if (_view != null && _view.Root.ActiveSelf) _view.Root.SetActive(false);
        ControlsVisible = false;
    }

    /// <summary>
    /// What the bus gets while the player's hands are withheld: the brakes on, so that it stands still or comes
    /// to a stop, and drive selected, so that the brake pedal cannot select reverse at a standstill.
    /// </summary>
    public static readonly VehicleInput Withheld = new() { Brake = 0.5f, GearRequest = VehicleGear.Drive };

    protected internal override void OnPhysicsTick()
    {
        UpdateFrame();
        var car = Car;
        if (car == null) return;
        if (!World.Vehicles.PlayerDrives)
        {
            car.Input = Withheld;
            LastInput = Withheld;
            return;
        }
        var input = World.Input;
        float steer = KeyboardSteer(input);
        var v = new VehicleInput
        {
            // Keys and pads win over the screen when both steer; the player's sensitivity scales either.
            Steer = Math.Clamp((MathF.Abs(steer) > 0.01f ? steer : _onScreen.Steer) * World.Vehicles.SteerSensitivity, -1f, 1f),
            Throttle = MathF.Max(MathF.Max(0f, input.ActionValue(InputBindings.Throttle)), _onScreen.Throttle),
            Brake = MathF.Max(MathF.Max(0f, input.ActionValue(InputBindings.Brake)), _onScreen.Brake),
            Handbrake = input.ActionHeld(InputBindings.Handbrake) || _onScreen.Handbrake,
        };
        car.Input = v;
        LastInput = v;
    }

    protected internal override void OnTick()
    {
        UpdateFrame();
        var car = Car;
        if (car != null && car.ControlEnabled && World.Vehicles.PlayerDrives && World.Input.ActionDown(InputBindings.ParkingBrake))
            car.ParkingBrake = !car.ParkingBrake;
    }

    private float _keySteer;

    /// <summary>
    /// The steering of keys and pads: a key's full step eases in at the player's keyboard steering speed (a stick
    /// gives its own position at once).
    /// </summary>
    private float KeyboardSteer(InputSystem input)
    {
        float target = input.ActionValue(InputBindings.Steer);
        float rate = World.Vehicles.KeySteerRate;
        bool keys = false;
        var bindings = input.Bindings.Get(InputBindings.Steer);
        for (int i = 0; i < bindings.Count; i++)
            if (bindings[i].Kind == InputBindingKind.Key && input.KeyHeld(bindings[i].Key)) keys = true;
        if (!keys || float.IsPositiveInfinity(rate))
        {
            _keySteer = target;
            return target;
        }
        float step = rate * World.Time.FixedDeltaTime;
        _keySteer = MathF.Abs(target - _keySteer) <= step ? target : _keySteer + MathF.Sign(target - _keySteer) * step;
        return _keySteer;
    }

    private CarController? Car
    {
        get
        {
            if (_car == null || !_car.IsAlive) _car = GetComponent<CarController>();
            return _car;
        }
    }

    private void EnsureView()
    {
        if (_view != null || SceneObject == null || !SceneObject.Scene.IsLoaded) return;
        _view = DrivingControlsView.Build(World, SceneObject);
    }

    /// <summary>Once a frame: show or hide the controls and read the pointer on them.</summary>
    private void UpdateFrame()
    {
        var input = World.Input;
        if (input.Frame == _lastFrame) return;
        _lastFrame = input.Frame;
        EnsureView();
        var car = Car;
        var vehicles = World.Vehicles;
        bool driving = _view != null && ShowOnScreenControls && vehicles.OnScreenControlsEnabled
                       && vehicles.PlayerDrives && car != null && car.ControlEnabled;
        // Automatic: a touch or click on the driving view (not on a button) brings the controls, the next key or pad
        // input takes them away. The press that brings them also works them.
        if (input.KeyOrPadUsed) vehicles.DrivingViewTouched = false;
        else if (driving && input.Pointer is { Present: true, Pressed: true, OverButton: null } && !input.Blocked)
            vehicles.DrivingViewTouched = true;
        bool visible = driving && vehicles.OnScreenControls switch
        {
            OnScreenControlsVisibility.On => true,
            OnScreenControlsVisibility.Off => false,
            _ => vehicles.DrivingViewTouched,
        };
        if (_view != null && _view.Root.ActiveSelf != visible) _view.Root.SetActive(visible);
        ControlsVisible = visible;
        float dt = World.Time.UnscaledDeltaTime;
        if (!visible)
        {
            _grabbed = null;
            _onScreen = default;
            _stick = Vector2.Zero;
            _tilt = 0f;
            _wheelAngle = ReturnToward(_wheelAngle, dt);
            _view?.SetWheelAngle(_wheelAngle);
            _view?.SetKnob(Vector2.Zero);
            ShownSteer = 0f;
            _shownLeft = _shownRight = false;
            return;
        }
        var view = _view!;
        var mode = World.Vehicles.InputMode;
        view.ShowMode(mode);
        var p = input.Pointer;

        // A press starts a grab on the control under it, unless another UI button lies there. While something
        // above the game holds the input (a full-screen ad), the controls take nothing.
        if (p.Present && p.Pressed && p.OverButton == null && !input.Blocked) _grabbed = ControlAt(p.Position, mode);
        if (!p.Held || input.Blocked) _grabbed = null;

        var result = default(VehicleInput);
        bool left = false, right = false, brake = false, throttle = false;
        if (_grabbed is { } g && (g == DrivingControl.SteerLeft || g == DrivingControl.SteerRight || g == DrivingControl.Brake
                                 || g == DrivingControl.Throttle))
        {
            // Buttons: the finger may slide from one to the next.
            var now = ControlAt(p.Position, mode);
            if (now is DrivingControl.SteerLeft or DrivingControl.SteerRight or DrivingControl.Brake or DrivingControl.Throttle)
                _grabbed = now;
            var over = Contains(_grabbed!.Value, p.Position) ? _grabbed : null;
            left = over == DrivingControl.SteerLeft;
            right = over == DrivingControl.SteerRight;
            brake = over == DrivingControl.Brake;
            throttle = over == DrivingControl.Throttle;
        }
        if (throttle) result.Throttle = 1f;
        if (brake) result.Brake = 1f;

        switch (mode)
        {
            case VehicleInputMode.TouchButtons:
                result.Steer = (right ? 1f : 0f) - (left ? 1f : 0f);
                break;
            case VehicleInputMode.Tilt:
                // Holding a pedal keeps the last tilt: the finger is on the pedal, not tilting.
                if (p.Present && !input.Blocked && !(brake || throttle) && _grabbed == null)
                {
                    float w = MathF.Max(1f, World.Ui.ScreenSize.X);
                    float t = (p.Position.X - w * 0.5f) / (w * Math.Clamp(TiltRange, 0.05f, 1f));
                    _tilt = MathF.Abs(t) < TiltDeadZone ? 0f : Math.Clamp(t, -1f, 1f);
                }
                result.Steer = _tilt;
                view.SetTilt(_tilt);
                break;
            case VehicleInputMode.SteeringWheel:
                UpdateWheel(p, dt);
                result.Steer = Math.Clamp(_wheelAngle / WheelLockDegrees, -1f, 1f);
                view.SetWheelAngle(_wheelAngle);
                break;
            case VehicleInputMode.Joystick:
                UpdateStick(p);
                float sx = DeadZone(_stick.X), sy = DeadZone(_stick.Y);
                result.Steer = sx;
                result.Throttle = MathF.Max(0f, -sy);
                result.Brake = MathF.Max(0f, sy);
                view.SetKnob(_stick);
                break;
        }
        _onScreen = result;

        // The controls show what the bus gets, whichever device gives it: keys and pads win over the screen
        // when both steer, so a keyboard's steering turns the wheel, moves the knob or the tilt dot, lights an arrow.
        float keySteer = Math.Clamp(input.ActionValue(InputBindings.Steer), -1f, 1f);
        bool keysSteer = MathF.Abs(keySteer) > 0.01f;
        float shown = keysSteer ? keySteer : result.Steer;
        ShownSteer = shown;
        bool keyThrottle = input.ActionValue(InputBindings.Throttle) > 0.3f, keyBrake = input.ActionValue(InputBindings.Brake) > 0.3f;
        if (keysSteer)
        {
            switch (mode)
            {
                case VehicleInputMode.Tilt: view.SetTilt(shown); break;
                case VehicleInputMode.SteeringWheel: view.SetWheelAngle(shown * WheelLockDegrees); break;
                case VehicleInputMode.Joystick: view.SetKnob(new Vector2(shown, _stick.Y)); break;
            }
        }
        if (keysSteer || keyThrottle || keyBrake)
        {
            left = keysSteer ? shown < -0.3f : left;
            right = keysSteer ? shown > 0.3f : right;
            throttle |= keyThrottle;
            brake |= keyBrake;
        }
        view.ShowPressed(left, right, brake, throttle, _grabbed == DrivingControl.Wheel, _grabbed == DrivingControl.Joystick);
        _shownLeft = left;
        _shownRight = right;
    }

    private bool _shownLeft, _shownRight;

    /// <summary>The steering the on-screen controls show now, -1 full left to 1 full right, from whichever device.</summary>
    public float ShownSteer { get; private set; }

    /// <summary>Whether the touch buttons' steering arrow is lit now.</summary>
    public bool ArrowLit(bool rightArrow) => rightArrow ? _shownRight : _shownLeft;

    private void UpdateWheel(PointerState p, float dt)
    {
        var rect = ScreenRectOf(DrivingControl.Wheel);
        var c = rect.Center;
        if (_grabbed == DrivingControl.Wheel)
        {
            var d = p.Position - c;
            if (d.LengthSquared() > 16f)
            {
                // Screen Y is down, so this angle grows clockwise: dragging clockwise turns right.
                float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
                if (p.Pressed) _lastGrabAngle = a;
                float delta = a - _lastGrabAngle;
                if (delta > 180f) delta -= 360f;
                else if (delta < -180f) delta += 360f;
                _wheelAngle = Math.Clamp(_wheelAngle + delta, -WheelLockDegrees, WheelLockDegrees);
                _lastGrabAngle = a;
            }
        }
        else _wheelAngle = ReturnToward(_wheelAngle, dt);
    }

    private void UpdateStick(PointerState p)
    {
        if (_grabbed != DrivingControl.Joystick)
        {
            _stick = Vector2.Zero;
            return;
        }
        var rect = ScreenRectOf(DrivingControl.Joystick);
        float reach = MathF.Max(1f, rect.Width * 0.5f * (DrivingControlsView.StickSize - DrivingControlsView.KnobSize)
                                    / DrivingControlsView.StickSize);
        var v = (p.Position - rect.Center) / reach;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        _stick = v;
    }

    private static float DeadZone(float v)
    {
        float m = MathF.Abs(v);
        return m <= StickDeadZone ? 0f : MathF.Sign(v) * (m - StickDeadZone) / (1f - StickDeadZone);
    }

    private static float ReturnToward(float angle, float dt)
    {
        float step = WheelReturnDegreesPerSecond * dt;
        return MathF.Abs(angle) <= step ? 0f : angle - MathF.Sign(angle) * step;
    }

    private DrivingControl? ControlAt(Vector2 p, VehicleInputMode mode)
    {
        if (mode == VehicleInputMode.TouchButtons)
        {
            if (Contains(DrivingControl.SteerLeft, p)) return DrivingControl.SteerLeft;
            if (Contains(DrivingControl.SteerRight, p)) return DrivingControl.SteerRight;
        }
        if (mode != VehicleInputMode.Joystick)
        {
            if (Contains(DrivingControl.Brake, p)) return DrivingControl.Brake;
            if (Contains(DrivingControl.Throttle, p)) return DrivingControl.Throttle;
        }
        if (mode == VehicleInputMode.SteeringWheel && InCircle(DrivingControl.Wheel, p, 1f)) return DrivingControl.Wheel;
        // The stick takes a press a little outside its base, as fingers land loosely.
        if (mode == VehicleInputMode.Joystick && InCircle(DrivingControl.Joystick, p, 1.25f)) return DrivingControl.Joystick;
        return null;
    }

    private bool Contains(DrivingControl c, Vector2 p) => ScreenRectOf(c).Contains(p);

    private bool InCircle(DrivingControl c, Vector2 p, float scale)
    {
        var r = ScreenRectOf(c);
        float radius = r.Width * 0.5f * scale;
        return Vector2.DistanceSquared(p, r.Center) <= radius * radius;
    }
}
