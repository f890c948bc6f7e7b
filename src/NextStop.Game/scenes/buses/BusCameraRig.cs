using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The views of the bus camera.</summary>
public enum BusCameraMode
{
    /// <summary>Behind and above the bus, following smoothly.</summary>
    Chase,
    /// <summary>From the driver's seat.</summary>
    Cockpit,
    /// <summary>High above and behind, looking down on the bus and the streets ahead.</summary>
    HighFollow,
}

/// <summary>
/// The bus's own camera: a chase view that follows with damping and pulls back with speed, a cockpit view at the
/// driver's seat, and a high follow view. The chase views never end inside a wall (a sphere is swept from the bus
/// to the camera, and the camera stays in front of what it meets) nor inside the bus (a camera pulled in that
/// close rises over the roof). Dragging the pointer where no control is, or the right stick, looks around; the
/// view springs back a moment after. The "Camera" action or <see cref="NextCamera"/> cycles the views; a hit
/// shakes them. Stop cameras outrank it by a higher priority.
/// </summary>
public sealed class BusCameraRig : Behaviour
{
    public const int DefaultPriority = 0;

    /// <summary>The bus followed; its rigid body is left out of the camera's ray casts.</summary>
    public SceneObject? Target;

    /// <summary>Driver's eye point in the bus's space.</summary>
    public Vector3 SeatPosition = new(0.6f, 2f, 5f);

    /// <summary>Distance behind the bus's middle at a standstill, metres.</summary>
    public float ChaseDistance = 13f;

    /// <summary>How far ahead of the bus's middle the chase view aims, and how high, metres.</summary>
    public float AimAhead = 14f;

    public float AimHeight = 2f;

    /// <summary>The high follow view: height over the road and distance behind the bus's middle, metres.</summary>
    public float HighHeight = 22f;

    public float HighDistance = 18f;

    /// <summary>The bus's body in its own space, for keeping the camera out of it.</summary>
    public Vector3 BodyCentre = new(0f, 1.7f, 0f);

    public Vector3 BodyHalfSize = new(1.3f, 1.6f, 6f);

    /// <summary>Radius of the sphere swept from the bus to the camera: the camera keeps this far off walls.</summary>
    public float ProbeRadius = 0.45f;

    /// <summary>How far the cockpit view looks down, degrees, so the dashboard and the wheel are in view.</summary>
    public float CockpitPitch = 15f;

    /// <summary>How far ahead in a turn the chase views look: the heading this many seconds on, at most <see cref="MaxTurnLook"/> degrees.</summary>
    public float TurnLookAheadSeconds = 1.2f;

    public float MaxTurnLook = 35f;

    /// <summary>Extra distance per metre per second of speed.</summary>
    public float DistancePerSpeed = 0.12f;

    public float ChaseHeight = 4.6f;

    /// <summary>How quickly the position and the aim catch up, per second (higher is stiffer).</summary>
    public float PositionDamping = 5f;

    public float LookDamping = 9f;

    /// <summary>Degrees of look-around per pixel of drag.</summary>
    public float DragDegreesPerPixel = 0.25f;

    /// <summary>Degrees per second at full right-stick deflection.</summary>
    public float StickDegreesPerSecond = 140f;

    /// <summary>Seconds without look input before the view springs back.</summary>
    public float SpringBackDelay = 1.5f;

    /// <summary>Parts of the bus drawn in every view but the cockpit (the windscreen, seen from inside).</summary>
    public MeshRenderer[] HiddenInCockpit = Array.Empty<MeshRenderer>();

    /// <summary>Parts drawn only in the cockpit view (the dashboard and the wheel, hidden behind glass otherwise).</summary>
    public MeshRenderer[] ShownInCockpit = Array.Empty<MeshRenderer>();

    private Vector3 _pos;
    private Vector3 _look;
    private float _turnLook;
    private bool _placed;
    private float _yaw, _pitch;
    private float _idle;
    private bool _dragging;
    private float _shake;
    private float _shakeTime;

    public BusCameraMode Mode { get; private set; } = BusCameraMode.Chase;

    /// <summary>Look-around angles, degrees (yaw positive to the right of the view, pitch positive up).</summary>
    public Vector2 LookOffset => new(_yaw, _pitch);

    /// <summary>The chase camera was pulled in by an obstacle this frame.</summary>
    public bool PulledIn { get; private set; }

    public Camera? Camera => GetComponent<Camera>();

    /// <summary>Switches to the next view: chase, cockpit, high follow, chase again (for the key and a HUD button).</summary>
    public void NextCamera() => SetMode(Mode switch
    {
        BusCameraMode.Chase => BusCameraMode.Cockpit,
        BusCameraMode.Cockpit => BusCameraMode.HighFollow,
        _ => BusCameraMode.Chase,
    });

    /// <summary>Current strength of the shake, 0 when still.</summary>
    public float ShakeAmount => _shake;

    /// <summary>Shakes the view, strength 0 to 1 (a crash); it dies away within a second.</summary>
    public void Shake(float strength)
    {
        if (!float.IsFinite(strength)) return;
        _shake = MathF.Max(_shake, Math.Clamp(strength, 0f, 1f));
    }

    public void SetMode(BusCameraMode mode)
    {
        if (!Enum.IsDefined(mode)) return;
        Mode = mode;
        _placed = false;
        _yaw = 0f;
        _pitch = 0f;
        UpdateHiddenParts();
    }

    /// <summary>True while the windscreen is taken away: in the cockpit view, and only while this camera draws.</summary>
    public bool CockpitPartsHidden { get; private set; }

    // Another camera (a stop's) may draw while the rig is in the cockpit: it must see the glass.
    private void UpdateHiddenParts()
    {
        var cam = GetComponent<Camera>();
        bool hide = Mode == BusCameraMode.Cockpit && IsActiveAndEnabled && cam != null && World.MainCamera == cam;
        if (hide == CockpitPartsHidden) return;
        CockpitPartsHidden = hide;
        foreach (var r in HiddenInCockpit)
            if (r != null && r.IsAlive) r.Enabled = !hide;
        foreach (var r in ShownInCockpit)
            if (r != null && r.IsAlive) r.Enabled = hide;
    }

    protected override void OnDeactivate() => UpdateHiddenParts();

    /// <summary>Puts the camera where it belongs at once, without damping (after the bus was placed).</summary>
    public void Snap() => _placed = false;

    protected override void OnActivate() => _placed = false;

    protected override void OnTick()
    {
        var input = World.Input;
        // While a dialog, the loading screen or an ad owns the input, neither the camera key nor a look around acts.
        bool hands = World.Vehicles.PlayerDrives;
        if (hands && input.ActionDown(InputBindings.Camera)) NextCamera();
        float dt = World.Time.UnscaledDeltaTime;

        // Look around: drag where no control takes the pointer, or the right stick.
        var p = input.Pointer;
        var player = Target?.GetComponent<PlayerVehicleInput>();
        if (p.Pressed) _dragging = hands && p.Present && !p.OverUi && (player == null || !player.PointerOnControls);
        if (!p.Held || !hands) _dragging = false;
        var look = Vector2.Zero;
        // The press frame's delta is the jump to where the press landed, not a drag.
        if (_dragging && !p.Pressed) look += new Vector2(p.Delta.X, -p.Delta.Y) * DragDegreesPerPixel;
        if (hands && input.Gamepad.Connected)
        {
            var rs = input.Gamepad.RightStick;
            if (rs.Length() > 0.15f) look += new Vector2(rs.X, -rs.Y) * (StickDegreesPerSecond * dt);
        }
        if (look != Vector2.Zero)
        {
            _yaw = Math.Clamp(_yaw + look.X, -170f, 170f);
            _pitch = Math.Clamp(_pitch + look.Y, -35f, 50f);
            _idle = 0f;
        }
        else if (!_dragging)
        {
            _idle += dt;
            if (_idle > SpringBackDelay)
            {
                float k = 1f - MathF.Exp(-4f * dt);
                _yaw -= _yaw * k;
                _pitch -= _pitch * k;
                if (MathF.Abs(_yaw) < 0.05f) _yaw = 0f;
                if (MathF.Abs(_pitch) < 0.05f) _pitch = 0f;
            }
        }
    }

    protected override void OnLateTick()
    {
        var target = Target;
        if (target == null || !target.IsAlive) return;
        float dt = World.Time.UnscaledDeltaTime;
        var tt = target.Transform;
        if (Mode == BusCameraMode.Cockpit) PlaceCockpit(tt);
        else PlaceChase(tt, target, dt);
        ApplyShake(dt);
        UpdateHiddenParts();
    }

    private void ApplyShake(float dt)
    {
        if (_shake <= 0f) return;
        _shakeTime += dt;
        float a = _shake * _shake;
        // Two detuned wobbles on each axis: irregular enough to read as a jolt, and the same on every run.
        float t = _shakeTime;
        var jolt = new Vector3(
            MathF.Sin(t * 47f) + 0.5f * MathF.Sin(t * 83f + 1.3f),
            MathF.Sin(t * 53f + 0.7f) + 0.5f * MathF.Sin(t * 97f),
            MathF.Sin(t * 41f + 2.1f)) * (0.09f * a);
        float roll = MathF.Sin(t * 37f + 0.4f) * 0.025f * a;
        var rot = Transform.Rotation;
        Transform.SetPositionAndRotation(Transform.Position + Vector3.Transform(jolt, rot),
            rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll));
        _shake = MathF.Max(0f, _shake - dt * 1.6f);
        if (_shake == 0f) _shakeTime = 0f;
    }

    private void PlaceCockpit(Transform tt)
    {
        PulledIn = false;
        var pos = tt.TransformPoint(SeatPosition);
        var look = Quaternion.CreateFromYawPitchRoll(-_yaw * Deg, (CockpitPitch - _pitch) * Deg, 0f);
        var rot = tt.Rotation * look;
        Transform.SetPositionAndRotation(pos, rot);
        _pos = pos;
        _look = pos + Vector3.Transform(Vector3.UnitZ, rot) * 10f;
        _placed = true;
    }

    private void PlaceChase(Transform tt, SceneObject target, float dt)
    {
        var car = target.GetComponent<CarController>();
        var body = target.GetComponent<Rigidbody>();
        float speed = car != null ? car.SpeedKmh / 3.6f : 0f;
        bool high = Mode == BusCameraMode.HighFollow;

        // Follow the heading only: the bus's roll and pitch would shake the view.
        var fwd = tt.Forward;
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var origin = tt.Position;
        float dist = (high ? HighDistance : ChaseDistance) + DistancePerSpeed * speed;
        float height = high ? HighHeight : ChaseHeight;
        var offset = -fwd * dist;
        var orbit = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_yaw * Deg);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        offset = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(side, _pitch * Deg) * orbit);
        var desired = origin + offset + Vector3.UnitY * (height + MathF.Max(0f, _pitch) * 0.05f);
        // Aimed ahead of the bus and over its roof, so the road the driver is heading for is in view; in a turn
        // the aim swings to where the bus will be heading a moment later, so the junction's exit is on screen.
        float yawRate = body != null ? body.AngularVelocity.Y : 0f;
        float swing = Math.Clamp(yawRate * TurnLookAheadSeconds, -MaxTurnLook * Deg, MaxTurnLook * Deg);
        _turnLook += (swing - _turnLook) * (1f - MathF.Exp(-3f * dt));
        var aimDir = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _turnLook));
        var aim = high
            ? origin + aimDir * (AimAhead * 0.8f)
            : origin + aimDir * AimAhead + Vector3.UnitY * AimHeight;

        if (!_placed)
        {
            _turnLook = swing;
            _pos = desired;
            _look = aim;
            _placed = true;
        }
        else
        {
            _pos = Vector3.Lerp(_pos, desired, 1f - MathF.Exp(-PositionDamping * dt));
            _look = Vector3.Lerp(_look, aim, 1f - MathF.Exp(-LookDamping * dt));
        }

        // A clear line from over the bus to the camera, wide enough for the camera itself.
        var pivot = tt.TransformPoint(BodyCentre + new Vector3(0f, BodyHalfSize.Y + 0.6f, 0f));
        var placed = KeepClear(pivot, _pos, body, out bool pulled);
        // Pulled in so far that it would end inside the bus: rise over the roof instead, looking ahead.
        if (InsideBody(tt, placed, 0.4f))
        {
            var roof = tt.TransformPoint(BodyCentre + new Vector3(0f, BodyHalfSize.Y + 2.2f, -BodyHalfSize.Z * 0.3f));
            placed = KeepClear(pivot, roof, body, out _);
            pulled = true;
        }
        PulledIn = pulled;
        Transform.SetPositionAndRotation(placed, LookRotation(_look - placed));
    }

    /// <summary>The farthest point towards <paramref name="want"/> that the camera's sphere reaches from the pivot.</summary>
    private Vector3 KeepClear(Vector3 pivot, Vector3 want, Rigidbody? body, out bool pulled)
    {
        pulled = false;
        var toCam = want - pivot;
        float len = toCam.Length();
        if (len < 1e-3f) return want;
        var dir = toCam / len;
        if (!World.Physics.SphereCast(pivot, ProbeRadius, dir, len, out var hit, body)) return want;
        pulled = true;
        return pivot + dir * MathF.Max(0f, hit.Distance - 0.05f);
    }

    private bool InsideBody(Transform tt, Vector3 p, float margin)
    {
        var local = tt.InverseTransformPoint(p) - BodyCentre;
        var h = BodyHalfSize + new Vector3(margin);
        return MathF.Abs(local.X) < h.X && MathF.Abs(local.Y) < h.Y && MathF.Abs(local.Z) < h.Z;
    }

    private const float Deg = MathF.PI / 180f;

    /// <summary>A rotation whose +Z points along <paramref name="forward"/> with Y as near up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-10f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var up = MathF.Abs(z.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
