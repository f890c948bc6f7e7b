using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// What a hit does to the bus: a thud as loud as the hit was fast, a shake of the camera, and a push back off
/// whatever it struck, so the bus rebounds a little instead of stopping dead. Hits over
/// <see cref="DrivingRecord.CountedHitKmh"/> count for the rating.
/// </summary>
public sealed class BusImpacts : Behaviour
{
    /// <summary>Slower touches are neither heard nor felt, km/h.</summary>
    public const float FeltKmh = 3f;

    /// <summary>Share of the approach speed the bus rebounds with.</summary>
    public float Rebound = 0.22f;

    /// <summary>One crash makes several contacts as the bus settles: they are one hit within this time, seconds.</summary>
    public float SameHitSeconds = 0.6f;

    private Rigidbody? _body;
    private DrivingRecord? _record;
    private BusAudio? _audio;
    private BusCameraRig? _rig;
    private double _lastHitAt = double.NegativeInfinity;
    private Vector3 _reboundNormal;
    private float _reboundLeft;

    /// <summary>The rebound dies away within this time, as the tyres scrub it off, seconds.</summary>
    public float ReboundSeconds = 1f;

    /// <summary>How fast the rebound is taken away, metres per second per second.</summary>
    public float ReboundDeceleration = 4f;

    /// <summary>Speed of the last hit felt, km/h.</summary>
    public float LastHitKmh { get; private set; }

    /// <summary>Every hit felt, counted or not.</summary>
    public int HitsFelt { get; private set; }

    protected override void OnCreate()
    {
        _body = GetComponent<Rigidbody>();
        _record = GetComponent<DrivingRecord>();
        _audio = GetComponent<BusAudio>();
        _rig = SceneObject.FindChild(BusFactory.CameraRigName)?.GetComponent<BusCameraRig>();
    }

    // A rebound is a short jolt back, not a roll down the street.
    protected override void OnPhysicsTick()
    {
        if (_reboundLeft <= 0f) return;
        _reboundLeft -= GameTime.FixedStep;
        var body = _body;
        if (body == null || body.IsKinematic) return;
        var v = body.LinearVelocity;
        float away = Vector3.Dot(v, _reboundNormal);
        if (away <= 0f) return;
        body.LinearVelocity = v - _reboundNormal * MathF.Min(away, ReboundDeceleration * GameTime.FixedStep);
    }

    protected override void OnCollisionEnter(in Collision collision)
    {
        var c = collision;
        // The body settling on something under it (a ramp's edge, a kerb under the skirt) is no hit.
        if (c.Normal.Y > 0.6f) return;
        float kmh = c.ApproachSpeed * 3.6f;
        if (!(kmh >= FeltKmh)) return;
        var body = _body;
        if (body != null && !body.IsKinematic)
        {
            // The contact takes the approach away over a step or two; send the bus back off the struck surface
            // along the level normal instead, at a share of the speed it came in at.
            var n = new Vector3(c.Normal.X, 0f, c.Normal.Z);
            if (n.LengthSquared() > 1e-6f)
            {
                n = Vector3.Normalize(n);
                var v = body.LinearVelocity;
                float away = Vector3.Dot(v, n), wanted = Rebound * c.ApproachSpeed;
                if (away < wanted) body.LinearVelocity = v + n * (wanted - away);
                _reboundNormal = n;
                _reboundLeft = ReboundSeconds;
            }
        }
        double now = World.Time.PhysicsClock;
        bool same = now - _lastHitAt < SameHitSeconds;
        _lastHitAt = now;
        if (same && kmh <= LastHitKmh) return;
        LastHitKmh = kmh;
        if (same) return;
        HitsFelt++;
        _audio?.Impact(kmh);
        _rig?.Shake(Math.Clamp(kmh / 40f, 0.1f, 1f));
        _record?.RecordHit(kmh);
    }
}
