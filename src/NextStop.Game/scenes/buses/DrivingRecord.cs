using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// How the bus has been driven since the level began, for its rating: the hits that counted, the speed at which
/// it rolled into each stop's bay, and how comfortable the ride was for the passengers. Comfort (0 to 100) is
/// felt from the bus's own motion every physics step: harsh braking or acceleration, fast cornering, jolts over
/// kerbs and sudden changes of any of these (jerk) drain it, a calm ride lets it recover slowly, and rolling
/// into a bay too fast is a jolt of its own. Each time it falls below <see cref="ShakenBelow"/> the passengers
/// have been shaken once.
/// </summary>
public sealed class DrivingRecord : Behaviour
{
    /// <summary>A hit counts against the driver from this speed on, km/h.</summary>
    public const float CountedHitKmh = 10f;

    /// <summary>Rolling into a bay at or under this speed costs no comfort, km/h.</summary>
    public const float GentleStopKmh = 12f;

    /// <summary>Comfort lost per km/h over <see cref="GentleStopKmh"/> when the stop catches the bus.</summary>
    public const float StopJoltPerKmh = 3.2f;

    /// <summary>Below this comfort the passengers count as shaken; above <see cref="SettledAbove"/> they have settled.</summary>
    public const float ShakenBelow = 60f;

    public const float SettledAbove = 85f;

    /// <summary>What standing passengers take without complaint: horizontal acceleration, m/s², and jerk, m/s³.</summary>
    public const float ComfortableAcceleration = 1.8f;

    public const float ComfortableJerk = 5f;

    /// <summary>Vertical jolts (kerbs, bumps) are felt beyond this, m/s².</summary>
    public const float ComfortableBump = 2.5f;

    /// <summary>Comfort lost per second per m/s² over the comfortable figure, and per m/s³ of jerk.</summary>
    public const float AccelerationCost = 6f;

    public const float JerkCost = 1.5f;

    public const float BumpCost = 25f;

    /// <summary>Comfort regained per second of calm driving.</summary>
    public const float Recovery = 2f;

    // The felt acceleration is smoothed over about a tenth of a second, as a body on a seat feels it; jerk is
    // read from a slower average, so the suspension's quick patter does not count as a jolt.
    private const float FeelSeconds = 0.1f;
    private const float JerkSeconds = 0.3f;

    private readonly List<float> _stopEntries = new(16);
    private Rigidbody? _body;
    private Vector3 _lastVelocity;
    private bool _hasLast;
    private Vector3 _felt;
    private Vector3 _slow;
    private bool _shakenNow;
    private float _settling;

    public int Hits { get; private set; }

    /// <summary>Speed on entering each stop's bay so far, km/h, in the order the stops were reached.</summary>
    public IReadOnlyList<float> StopEntries => _stopEntries;

    /// <summary>The passengers' comfort now, 0 (thrown about) to 100 (at ease).</summary>
    public float Comfort { get; private set; } = 100f;

    /// <summary>The lowest comfort of the drive so far.</summary>
    public float LowestComfort { get; private set; } = 100f;

    /// <summary>Times the passengers have been shaken (comfort fell below <see cref="ShakenBelow"/>).</summary>
    public int Shakes { get; private set; }

    /// <summary>The bus's acceleration as the passengers feel it now, world space, m/s² (smoothed).</summary>
    public Vector3 Felt => _felt;

    /// <summary>Horizontal acceleration the passengers feel now, m/s² (smoothed).</summary>
    public float FeltAcceleration => new Vector2(_felt.X, _felt.Z).Length();

    /// <summary>The jerk felt now, m/s³ (smoothed).</summary>
    public float Jerk { get; private set; }

    /// <summary>Raised for every counted hit with its speed, km/h.</summary>
    public event Action<float>? HitCounted;

    /// <summary>Raised when a stop catches the bus, with the entry speed, km/h.</summary>
    public event Action<float>? StopEntered;

    /// <summary>Raised when the passengers have just been shaken.</summary>
    public event Action? PassengersShaken;

    /// <summary>Red lights run since the level began.</summary>
    public int RedLights { get; private set; }

    /// <summary>Raised for every red light run.</summary>
    public event Action? RedLightRun;

    public void RecordRedLight()
    {
        RedLights++;
        RedLightRun?.Invoke();
    }

    public void RecordHit(float kmh)
    {
        if (!(kmh > CountedHitKmh)) return;
        Hits++;
        HitCounted?.Invoke(kmh);
    }

    public void RecordStopEntry(float kmh)
    {
        if (!float.IsFinite(kmh)) kmh = 0f;
        kmh = MathF.Abs(kmh);
        _stopEntries.Add(kmh);
        // Caught by the stop at speed: the bus comes to rest at once, and everyone standing falls forward.
        Lose(MathF.Max(0f, kmh - GentleStopKmh) * StopJoltPerKmh);
        StopEntered?.Invoke(kmh);
    }

    /// <summary>A new level: nothing driven yet.</summary>
    public void Clear()
    {
        Hits = 0;
        RedLights = 0;
        Shakes = 0;
        Comfort = LowestComfort = 100f;
        _shakenNow = false;
        _hasLast = false;
        _felt = _slow = Vector3.Zero;
        _stopEntries.Clear();
    }

    protected override void OnPhysicsTick()
    {
        float dt = GameTime.FixedStep;
        if (_body == null || !_body.IsAlive) _body = GetComponent<Rigidbody>();
        var body = _body;
        // Held by a stop (or not simulated): nothing is felt, and the next motion starts afresh.
        if (body == null || body.IsKinematic || !body.IsSimulated)
        {
            _hasLast = false;
            _felt = _slow = Vector3.Zero;
            Settle(dt);
            return;
        }
        var v = body.LinearVelocity;
        if (!_hasLast)
        {
            _lastVelocity = v;
            _hasLast = true;
            // Let go by a stop, the springs take the weight again: the body bobs, nobody inside would notice.
            _settling = 0.4f;
            return;
        }
        var a = (v - _lastVelocity) / dt;
        _lastVelocity = v;
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(a.Z)) return;
        _felt += (a - _felt) * MathF.Min(1f, dt / FeelSeconds);
        var slowBefore = _slow;
        _slow += (a - _slow) * MathF.Min(1f, dt / JerkSeconds);
        var jerk = (_slow - slowBefore) / dt;
        Jerk = jerk.Length();
        if (_settling > 0f)
        {
            _settling -= dt;
            Settle(dt);
            return;
        }

        float horizontal = new Vector2(_felt.X, _felt.Z).Length();
        float cost = MathF.Max(0f, horizontal - ComfortableAcceleration) * AccelerationCost
                     + MathF.Max(0f, MathF.Abs(_felt.Y) - ComfortableBump) * BumpCost
                     + MathF.Max(0f, jerk.Length() - ComfortableJerk) * JerkCost;
        if (cost > 0f) Lose(cost * dt);
        else Settle(dt);
    }

    private void Settle(float dt)
    {
        Comfort = MathF.Min(100f, Comfort + Recovery * dt);
        if (_shakenNow && Comfort > SettledAbove) _shakenNow = false;
    }

    private void Lose(float points)
    {
        if (!(points > 0f)) return;
        Comfort = MathF.Max(0f, Comfort - points);
        LowestComfort = MathF.Min(LowestComfort, Comfort);
        if (_shakenNow || Comfort >= ShakenBelow) return;
        _shakenNow = true;
        Shakes++;
        PassengersShaken?.Invoke();
    }
}
