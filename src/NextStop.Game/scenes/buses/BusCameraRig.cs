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
}

/// <summary>
/// The bus's own camera: a chase view that follows with damping, pulls back with speed and never ends behind a
/// wall (it is pulled in along a ray from the bus), and a cockpit view at the driver's seat. Dragging the
/// pointer where no control is, or the right stick, looks around; the view springs back a moment after. The
/// "Camera" action or <see cref="NextCamera"/> switches views. Stop cameras outrank it by a higher priority.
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

    /// <summary>Closest the chase camera comes to the bus when pulled in by an obstacle.</summary>
    public float MinDistance = 2.5f;

    /// <summary>Parts of the bus drawn in every view but the cockpit (the windscreen, seen from inside).</summary>
    public MeshRenderer[] HiddenInCockpit = Array.Empty<MeshRenderer>();

    private Vector3 _pos;
    private Vector3 _look;
    private bool _placed;
    private float _yaw, _pitch;
    private float _idle;
    private bool _dragging;

    public BusCameraMode Mode { get; private set; } = BusCameraMode.Chase;

    /// <summary>Look-around angles, degrees (yaw positive to the right of the view, pitch positive up).</summary>
    public Vector2 LookOffset => new(_yaw, _pitch);

    /// <summary>The chase camera was pulled in by an obstacle this frame.</summary>
    public bool PulledIn { get; private set; }

    public Camera? Camera => GetComponent<Camera>();

    /// <summary>Switches to the next view (for a HUD button).</summary>
    public void NextCamera() => SetMode(Mode == BusCameraMode.Chase ? BusCameraMode.Cockpit : BusCameraMode.Chase);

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
    }

    protected override void OnDeactivate() => UpdateHiddenParts();

    /// <summary>Puts the camera where it belongs at once, without damping (after the bus was placed).</summary>
    public void Snap() => _placed = false;

    protected override void OnActivate() => _placed = false;

    protected override void OnTick()
    {
        var input = World.Input;
        if (input.ActionDown(InputBindings.Camera)) NextCamera();
        float dt = World.Time.UnscaledDeltaTime;

        // Look around: drag where no control takes the pointer, or the right stick.
        var p = input.Pointer;
        var player = Target?.GetComponent<PlayerVehicleInput>();
        if (p.Pressed) _dragging = p.Present && !p.OverUi && (player == null || !player.PointerOnControls);
        if (!p.Held) _dragging = false;
        var look = Vector2.Zero;
        // The press frame's delta is the jump to where the press landed, not a drag.
        if (_dragging && !p.Pressed) look += new Vector2(p.Delta.X, -p.Delta.Y) * DragDegreesPerPixel;
        if (input.Gamepad.Connected)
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
        UpdateHiddenParts();
    }

    private void PlaceCockpit(Transform tt)
    {
        PulledIn = false;
        var pos = tt.TransformPoint(SeatPosition);
        var look = Quaternion.CreateFromYawPitchRoll(-_yaw * Deg, -_pitch * Deg, 0f);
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

        // Follow the heading only: the bus's roll and pitch would shake the view.
        var fwd = tt.Forward;
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var origin = tt.Position;
        float dist = ChaseDistance + DistancePerSpeed * speed;
        var offset = -fwd * dist;
        var orbit = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_yaw * Deg);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        offset = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(side, _pitch * Deg) * orbit);
        var desired = origin + offset + Vector3.UnitY * (ChaseHeight + MathF.Max(0f, _pitch) * 0.05f);
        var aim = origin + fwd * 2f + Vector3.UnitY * (ChaseHeight * 0.45f);

        if (!_placed)
        {
            _pos = desired;
            _look = aim;
            _placed = true;
        }
        else
        {
            _pos = Vector3.Lerp(_pos, desired, 1f - MathF.Exp(-PositionDamping * dt));
            _look = Vector3.Lerp(_look, aim, 1f - MathF.Exp(-LookDamping * dt));
        }

        // Keep a clear line from the bus to the camera: pull in in front of whatever is in the way.
        var pivot = origin + Vector3.UnitY * (ChaseHeight * 0.6f);
        var toCam = _pos - pivot;
        float len = toCam.Length();
        PulledIn = false;
        if (len > 1e-3f && World.Physics.Raycast(pivot, toCam / len, len + 0.4f, out var hit, body))
        {
            float keep = MathF.Max(MathF.Min(MinDistance, len), hit.Distance - 0.4f);
            if (keep < len)
            {
                _pos = pivot + toCam / len * keep;
                PulledIn = true;
            }
        }
        Transform.SetPositionAndRotation(_pos, LookRotation(_look - _pos));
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
