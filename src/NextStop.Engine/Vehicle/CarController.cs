using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// The drivable vehicle on a bus: a raycast-wheel model on the object's <see cref="Rigidbody"/> with
/// suspension, rear-wheel drive, brakes, handbrake, an automatic D/N/R selector, speed-dependent steering,
/// anti-roll bars, rolling resistance, drag and a top-speed governor. The physics world runs it once per fixed
/// step, before the simulation steps; every force goes in as an impulse of that step, and the impulses that
/// hold the bus include the step's gravity, so a parked bus does not creep on a slope.
/// </summary>
public sealed class CarController : Component
{
    /// <summary>Most wheels a vehicle can have: a front axle and two rear axles.</summary>
    public const int MaxWheels = 6;

    // Below this forward speed (m/s) the bus counts as stopped: gear changes, parking hold.
    private const float StoppedSpeed = 0.5f;
    private const float HoldSpeed = 0.3f;

    // Holding the throttle through a reversing bus's stop: after this long standing, it drives forward.
    private const float ThrottleHoldToDriveSeconds = 0.5f;

    // A virtual automatic gearbox, only for the engine sound's revs.
    private static readonly float[] GearboxRatios = { 3.4f, 2.0f, 1.4f, 1.0f, 0.8f };
    private const float FinalDrive = 5.0f;

    private readonly WheelState[] _wheels = new WheelState[MaxWheels];
    private readonly float[] _rayDistance = new float[MaxWheels];
    private readonly Vector3[] _hitPoint = new Vector3[MaxWheels];
    private readonly Vector3[] _hitNormal = new Vector3[MaxWheels];
    private int _wheelCount = 4;
    private VehicleSpec _spec = VehicleSpec.CityBus;
    private Rigidbody? _rb;
    private bool _warnedNoBody;
    private float _steer;
    private float _fuel = float.NaN;
    private bool _brakeLatched;
    private bool _throttleLatched;
    private float _throttleHeldStill;

    public CarController() => LayOutWheels();

    /// <summary>Tuning; bad figures are replaced by the city-bus defaults, with a log line.</summary>
    public VehicleSpec Spec
    {
        get => _spec;
        set
        {
            var problems = new List<string>();
            _spec = (value ?? VehicleSpec.CityBus).Sanitized(problems);
            if (problems.Count > 0 && SceneObject != null)
                World.Log.Info($"CarController on '{SceneObject}': {string.Join("; ", problems)}.");
            if (!float.IsNaN(_fuel)) _fuel = Math.Min(_fuel, _spec.FuelCapacityLitres);
            LayOutWheels();
            ApplySpecToBody();
        }
    }

    /// <summary>The driver's input, read every physics step.</summary>
    public VehicleInput Input { get; set; }

    /// <summary>Off: driving input is ignored and the vehicle brakes to a stop.</summary>
    public bool ControlEnabled { get; set; } = true;

    /// <summary>
    /// Share of the tyres' grip the road gives, 1 on a dry road; a wet one gives less (longer braking, an earlier
    /// slide). Out-of-range values are clamped to 0.05..1.5.
    /// </summary>
    public float GripScale
    {
        get => _gripScale;
        set => _gripScale = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1.5f) : 1f;
    }

    private float _gripScale = 1f;

    /// <summary>
    /// On: the spring brake holds the driven wheels with the handbrake's force and the engine does not drive,
    /// whatever the pedals ask; the bus stands, or drags to a stop if it was moving.
    /// </summary>
    public bool ParkingBrake { get; set; }

    /// <summary>Off: no fuel is used.</summary>
    public bool FuelEnabled { get; set; } = true;

    /// <summary>On: at a standstill a fresh press of the brake selects reverse and of the throttle drive.</summary>
    public bool AutomaticGears { get; set; } = true;

    public VehicleGear Gear { get; set; } = VehicleGear.Drive;

    /// <summary>
    /// Speed along the bus's heading, km/h, never negative (the speedometer's figure). Written every physics
    /// step; a value set from outside lasts until the next one.
    /// </summary>
    public float SpeedKmh { get; set; }

    /// <summary>Speed along the bus's heading, km/h, negative when rolling backwards.</summary>
    public float ForwardSpeedKmh { get; private set; }

    /// <summary>Engine revolutions per minute, for the engine sound.</summary>
    public float EngineRpm { get; private set; }

    /// <summary>Share of the engine's power asked for, 0 to 1.</summary>
    public float EngineLoad { get; private set; }

    /// <summary>The virtual gearbox stage behind <see cref="EngineRpm"/>, 1 upwards.</summary>
    public int GearboxStage { get; private set; } = 1;

    public float FuelCapacityLitres => _spec.FuelCapacityLitres;

    /// <summary>Fuel in the tank; a new vehicle starts full.</summary>
    public float FuelLitres
    {
        get => float.IsNaN(_fuel) ? _spec.FuelCapacityLitres : _fuel;
        set => _fuel = float.IsFinite(value) ? Math.Clamp(value, 0f, _spec.FuelCapacityLitres) : FuelLitres;
    }

    public bool OutOfFuel => FuelLitres <= 0f;

    /// <summary>Front-wheel steering angle in radians (positive right), as the wheels have turned so far.</summary>
    public float SteerAngle => _steer;

    /// <summary>4, or 6 with a second rear axle.</summary>
    public int WheelCount => _wheelCount;

    /// <summary>Left before right, front axle first: 0 front left, 1 front right, 2 rear left, 3 rear right, 4 and 5 the second rear axle.</summary>
    public ReadOnlySpan<WheelState> Wheels => _wheels.AsSpan(0, _wheelCount);

    public WheelState GetWheel(int index) => _wheels[index];

    public Rigidbody? Rigidbody => _rb;

    public void Refuel() => _fuel = _spec.FuelCapacityLitres;

    protected internal override void OnActivate()
    {
        _rb = GetComponent<Rigidbody>();
        if (_rb == null && !_warnedNoBody)
        {
            _warnedNoBody = true;
            World.Log.Info($"CarController on '{SceneObject}' has no Rigidbody on its object; it cannot drive.");
        }
        ApplySpecToBody();
        World.Physics.Register(this);
    }

    protected internal override void OnDeactivate() => World.Physics.Unregister(this);

    private void ApplySpecToBody()
    {
        if (_rb == null) return;
        _rb.Mass = _spec.MassKg;
        _rb.CenterOfMass = _spec.CenterOfMass;
        _rb.EnableCcd = true;
        _rb.KeepAwake = true;
    }

    private void LayOutWheels()
    {
        var s = _spec;
        _wheelCount = s.RearAxles == 2 ? 6 : 4;
        float half = s.Track * 0.5f;
        float y = s.WheelRadius + s.SuspensionTravel - s.SuspensionSag;
        float front = s.AxleCenterZ + s.WheelBase * 0.5f, rear = s.AxleCenterZ - s.WheelBase * 0.5f;
        for (int i = 0; i < MaxWheels; i++)
        {
            int axle = i / 2;
            bool left = (i & 1) == 0;
            float z = axle == 0 ? front : axle == 1 ? rear : rear - s.RearAxleSpacing;
            // +X is the vehicle's left (Y up, Z forward).
            _wheels[i] = new WheelState
            {
                LocalAttachPoint = new Vector3(left ? half : -half, y, z),
                IsFront = axle == 0,
                IsDriven = axle == 1, // the second rear axle is a trailing axle
                Compression = s.SuspensionSag,
            };
        }
    }

    /// <summary>One fixed step of the vehicle, run by the physics world before the simulation steps.</summary>
    internal void PhysicsStep(float dt)
    {
        if (_rb == null || !_rb.IsAlive)
        {
            _rb = GetComponent<Rigidbody>();
            if (_rb == null) return;
            ApplySpecToBody();
        }
        var rb = _rb;
        if (!rb.IsSimulated || !rb.IsActiveAndEnabled) return;
        var s = _spec;
        var t = Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);

        if (rb.IsKinematic)
        {
            // Held in place (at a stop): nothing drives it, wheels stay where they are.
            _steer = 0f;
            SpeedKmh = 0f;
            ForwardSpeedKmh = 0f;
            EngineLoad = 0f;
            UpdateEngine(0f, 0f, dt);
            for (int i = 0; i < _wheelCount; i++) PlaceWheel(i, pos, rot, up, _wheels[i].Compression);
            UseFuel(0f, dt);
            return;
        }

        var v = rb.LinearVelocity;
        var w = rb.AngularVelocity;
        var com = rb.WorldCenterOfMass;
        float vFwd = Vector3.Dot(v, fwd);
        var gravity = World.Physics.Gravity;
        float g = MathF.Max(0.1f, gravity.Length());

        // Driver input.
        var inp = ControlEnabled ? Clean(Input) : default;
        float drive, brake;
        if (ControlEnabled)
        {
            UpdateGear(inp, vFwd, dt);
            if (Gear == VehicleGear.Reverse) { drive = inp.Brake; brake = inp.Throttle; }
            else { drive = inp.Throttle; brake = inp.Brake; }
        }
        else
        {
            // Taken out of the driver's hands: brake to a stop whatever the gear.
            drive = 0f;
            brake = 1f;
        }
        if (Gear == VehicleGear.Neutral || OutOfFuel || ParkingBrake) drive = 0f;
        bool hold = drive < 0.01f && MathF.Abs(vFwd) < HoldSpeed;
        // Off the throttle in gear the engine holds the bus back; it fades out at walking pace.
        float engineBrake = drive < 0.01f && Gear != VehicleGear.Neutral && ControlEnabled
            ? s.EngineBrakeForce * Math.Clamp(MathF.Abs(vFwd) / 2f, 0f, 1f)
            : 0f;

        UpdateSteering(inp.Steer, MathF.Abs(vFwd), dt, out float steerLeftWheel, out float steerRightWheel);

        // Suspension rays.
        int grounded = 0, drivenGrounded = 0;
        float reach = s.SuspensionTravel + s.WheelRadius;
        for (int i = 0; i < _wheelCount; i++)
        {
            ref var wh = ref _wheels[i];
            wh.SteerAngle = wh.IsFront ? ((i & 1) == 0 ? steerLeftWheel : steerRightWheel) : 0f;
            var attach = pos + Vector3.Transform(wh.LocalAttachPoint, rot);
            wh.Grounded = false;
            wh.GroundCollider = null;
            if (World.Physics.Raycast(attach, -up, reach, out var hit, rb) && Vector3.Dot(hit.Normal, up) > 0.3f)
            {
                wh.Grounded = true;
                wh.GroundCollider = hit.Collider;
                _rayDistance[i] = hit.Distance;
                _hitPoint[i] = hit.Point;
                _hitNormal[i] = hit.Normal;
                grounded++;
                if (wh.IsDriven) drivenGrounded++;
            }
            wh.Compression = wh.Grounded ? s.SuspensionTravel - (_rayDistance[i] - s.WheelRadius) : 0f;
        }

        float cornerMass = s.MassKg / _wheelCount;
        float k = cornerMass * g / s.SuspensionSag;
        float c = 2f * s.SuspensionDampingRatio * MathF.Sqrt(k * cornerMass);
        float share = s.MassKg / Math.Max(grounded, 1);

        // Drive force of the whole axle: traction-limited at low speed, power-limited above, governed near top.
        float driveForce = 0f;
        if (drive > 0f && drivenGrounded > 0)
        {
            float dirSign = Gear == VehicleGear.Reverse ? -1f : 1f;
            float along = vFwd * dirSign;
            float top = (Gear == VehicleGear.Reverse ? s.ReverseTopSpeedKmh : s.TopSpeedKmh) / 3.6f;
            float governor = Math.Clamp((top - along) / (0.03f * top + 0.5f), 0f, 1f);
            float f = MathF.Min(s.MaxDriveForce, s.PowerKw * 1000f / MathF.Max(MathF.Abs(along), 0.1f));
            driveForce = dirSign * drive * governor * f;
        }
        EngineLoad = drive;

        // Ended below, or by the physics world if this step throws.
        rb.BeginImpulses();
        for (int i = 0; i < _wheelCount; i++)
        {
            ref var wh = ref _wheels[i];
            wh.Load = 0f;
            // Off the ground a wheel keeps its last angle; good enough for a bus.
            if (!wh.Grounded) continue;
            var contact = _hitPoint[i];
            var n = _hitNormal[i];
            var pv = v + Vector3.Cross(w, contact - com);

            // Spring, damper, bump stop and anti-roll bar.
            float comp = wh.Compression;
            float rate = -Vector3.Dot(pv, up);
            float fs = k * comp + c * rate;
            if (comp > s.SuspensionTravel) fs += 5f * k * (comp - s.SuspensionTravel);
            int mate = i ^ 1;
            float other = _wheels[mate].Grounded ? _wheels[mate].Compression : 0f;
            fs += s.AntiRollStiffness * (comp - other);
            if (fs < 0f) fs = 0f;
            wh.Load = fs;

            // Tyre frame on the ground.
            var wheelFwd = wh.SteerAngle == 0f ? fwd : Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -wh.SteerAngle));
            var fG = wheelFwd - n * Vector3.Dot(wheelFwd, n);
            float fl = fG.Length();
            if (fl < 1e-4f) continue;
            fG /= fl;
            var sG = Vector3.Cross(n, fG);
            float vL = Vector3.Dot(pv, fG), vS = Vector3.Dot(pv, sG);
            float gL = Vector3.Dot(gravity, fG), gS = Vector3.Dot(gravity, sG);

            // The spring pushes along the body's up, which a pitched body tilts along the ground: the tyre
            // must take that share out too, or a parked bus creeps downhill.
            var jSusp = up * (fs * dt);
            float suspL = Vector3.Dot(jSusp, fG), suspS = Vector3.Dot(jSusp, sG);

            // Sideways: cancel this step's slip, gravity included, within grip.
            float jLat = -((vS + gS * dt) * share + suspS);

            // Lengthwise: drive, then brakes and rolling resistance take out what they can, never reversing.
            float jDrive = wh.IsDriven && drivenGrounded > 0 ? driveForce / drivenGrounded * dt : 0f;
            float budget = s.RollingResistance * fs + brake * s.BrakeForce / _wheelCount;
            if ((inp.Handbrake || ParkingBrake) && wh.IsDriven) budget += s.HandbrakeForce * 0.5f;
            if (wh.IsDriven && drivenGrounded > 0) budget += engineBrake / drivenGrounded;
            if (hold) budget += s.BrakeForce / _wheelCount;
            float jStop = -((vL + gL * dt) * share + jDrive + suspL);
            float jRes = Math.Clamp(jStop, -budget * dt, budget * dt);
            float jLong = jDrive + jRes;

            // Friction ellipse.
            float maxL = s.LongitudinalGrip * _gripScale * fs * dt, maxS = s.LateralGrip * _gripScale * fs * dt;
            if (maxL <= 0f || maxS <= 0f) { jLong = 0f; jLat = 0f; }
            else
            {
                float e = (jLong / maxL) * (jLong / maxL) + (jLat / maxS) * (jLat / maxS);
                if (e > 1f)
                {
                    float scale = 1f / MathF.Sqrt(e);
                    jLong *= scale;
                    jLat *= scale;
                }
            }

            rb.ApplyImpulse(jSusp, contact);
            float lift = Vector3.Dot(com - contact, up) * (1f - s.RollInfluence);
            rb.ApplyImpulse(fG * jLong + sG * jLat, contact + up * lift);

            // Rolling wheels turn with the ground; a wheel held by the brakes stands still.
            bool locked = budget * dt >= MathF.Abs(jStop) && MathF.Abs(vL) < HoldSpeed && jDrive == 0f;
            if (!locked) wh.SpinAngle = WrapAngle(wh.SpinAngle + vL / s.WheelRadius * dt);
        }

        // Air drag.
        float speed = v.Length();
        if (speed > 0f) rb.ApplyImpulse(-v * (speed * s.DragFactor * dt));
        rb.EndImpulses();

        for (int i = 0; i < _wheelCount; i++) PlaceWheel(i, pos, rot, up, _wheels[i].Compression);

        ForwardSpeedKmh = vFwd * 3.6f;
        SpeedKmh = MathF.Abs(ForwardSpeedKmh);
        UpdateEngine(MathF.Abs(vFwd), drive, dt);
        UseFuel(drive, dt);
    }

    private static VehicleInput Clean(VehicleInput i)
    {
        static float C(float v, float lo) => float.IsFinite(v) ? Math.Clamp(v, lo, 1f) : 0f;
        i.Steer = C(i.Steer, -1f);
        i.Throttle = C(i.Throttle, 0f);
        i.Brake = C(i.Brake, 0f);
        if (i.GearRequest is { } g && g is not (VehicleGear.Reverse or VehicleGear.Neutral or VehicleGear.Drive))
            i.GearRequest = null;
        return i;
    }

    private void UpdateGear(in VehicleInput inp, float vFwd, float dt)
    {
        bool stopped = MathF.Abs(vFwd) < StoppedSpeed;
        bool brakeOn = inp.Brake > 0.1f, throttleOn = inp.Throttle > 0.1f;
        // A pedal pressed while moving is "latched": holding it through the stop does not change gear at once.
        if (!brakeOn) _brakeLatched = false; else if (!stopped) _brakeLatched = true;
        if (!throttleOn) _throttleLatched = false; else if (!stopped) _throttleLatched = true;
        // The brake stays latched (braking to a stop must not back the bus up), but a driver who keeps the
        // throttle down after it has stopped a reversing bus wants to go forward: a moment later it does.
        _throttleHeldStill = _throttleLatched && stopped && !brakeOn && Gear == VehicleGear.Reverse ? _throttleHeldStill + dt : 0f;
        if (_throttleHeldStill >= ThrottleHoldToDriveSeconds) _throttleLatched = false;

        if (inp.GearRequest is { } wanted)
        {
            Gear = wanted;
            return;
        }
        if (!AutomaticGears || !stopped) return;
        if (Gear != VehicleGear.Reverse && brakeOn && !throttleOn && !_brakeLatched) Gear = VehicleGear.Reverse;
        else if (Gear != VehicleGear.Drive && throttleOn && !brakeOn && !_throttleLatched) Gear = VehicleGear.Drive;
    }

    /// <summary>The front wheels' lock at a speed (m/s), radians: the full lock at junction pace, narrowing above.</summary>
    public float SteeringLockAt(float speed)
    {
        var s = _spec;
        float span = MathF.Max(s.HighSpeedSteeringAt - s.FullLockUpTo, 0.1f);
        float f = Math.Clamp((MathF.Abs(speed) - s.FullLockUpTo) / span, 0f, 1f);
        return (s.SteeringLockDeg + (s.HighSpeedSteeringLockDeg - s.SteeringLockDeg) * f) * (MathF.PI / 180f);
    }

    private void UpdateSteering(float input, float speed, float dt, out float left, out float right)
    {
        var s = _spec;
        float lockRad = SteeringLockAt(speed);
        float target = input * lockRad;
        // Quick hands at junction pace, steady ones on the open road; letting go centres the wheels quicker still.
        float rate = s.SteeringRate * (1f + (s.LowSpeedSteeringBoost - 1f) * (1f - Math.Clamp(speed / s.HighSpeedSteeringAt, 0f, 1f)));
        if (MathF.Abs(target) < MathF.Abs(_steer) || target * _steer < 0f) rate *= s.SteeringReturnBoost;
        float step = rate * dt;
        _steer = target > _steer ? MathF.Min(target, _steer + step) : MathF.Max(target, _steer - step);
        _steer = Math.Clamp(_steer, -lockRad, lockRad);

        // Ackermann: the inner wheel turns further, both pointing at one centre on the rear axle's line.
        float a = MathF.Abs(_steer);
        if (a < 1e-4f) { left = right = _steer; return; }
        float radius = s.WheelBase / MathF.Tan(a);
        float half = s.Track * 0.5f;
        float inner = MathF.Atan(s.WheelBase / MathF.Max(radius - half, 0.1f));
        float outer = MathF.Atan(s.WheelBase / (radius + half));
        if (_steer > 0f) { right = inner; left = outer; } // turning right: the right wheel is inside
        else { left = -inner; right = -outer; }
    }

    private void PlaceWheel(int i, Vector3 pos, Quaternion rot, Vector3 up, float compression)
    {
        ref var wh = ref _wheels[i];
        float drop = _spec.SuspensionTravel - Math.Clamp(compression, 0f, _spec.SuspensionTravel);
        wh.LocalPosition = wh.LocalAttachPoint - Vector3.UnitY * drop;
        wh.WorldPosition = pos + Vector3.Transform(wh.LocalPosition, rot);
    }

    private void UpdateEngine(float speed, float drive, float dt)
    {
        var s = _spec;
        float wheelRpm = speed / (2f * MathF.PI * s.WheelRadius) * 60f;
        int stage = 0;
        while (stage < GearboxRatios.Length - 1 && wheelRpm * GearboxRatios[stage] * FinalDrive > s.MaxRpm * 0.85f)
            stage++;
        float target = MathF.Max(wheelRpm * GearboxRatios[stage] * FinalDrive, s.IdleRpm + drive * (s.MaxRpm - s.IdleRpm) * 0.35f);
        target = Math.Clamp(target, s.IdleRpm, s.MaxRpm);
        float rpm = EngineRpm <= 0f ? s.IdleRpm : EngineRpm;
        EngineRpm = rpm + (target - rpm) * MathF.Min(1f, dt * 6f);
        GearboxStage = stage + 1;
    }

    private void UseFuel(float drive, float dt)
    {
        if (!FuelEnabled) return;
        var s = _spec;
        float litresPerHour = s.IdleFuelLitresPerHour + drive * s.PowerKw * s.FuelLitresPerKwh;
        FuelLitres = FuelLitres - litresPerHour / 3600f * dt;
    }

    private static float WrapAngle(float a)
    {
        const float twoPi = 2f * MathF.PI;
        if (a > twoPi || a < -twoPi) a %= twoPi;
        return a;
    }
}
