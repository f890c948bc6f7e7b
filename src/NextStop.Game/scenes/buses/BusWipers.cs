using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The windscreen wipers and the rain on the glass. Two arms at the foot of the windscreen sweep together while
/// they run; they start by themselves when the rain comes and the "Wipers" key switches them on or off. While it
/// rains, drops gather on the glass (some run down as streaks; faster in a storm) and a blade passing over a drop
/// wipes it away. The drops are drawn only from the driver's seat.
/// </summary>
public sealed class BusWipers : Behaviour
{
    /// <summary>Seconds of one sweep out and back, and its angle, degrees.</summary>
    public const float SweepSeconds = 1.4f;

    public const float SweepDegrees = 110f;

    /// <summary>Drops gathering a second in rain, and in a storm.</summary>
    public const float DropsPerSecond = 14f, StormDropsPerSecond = 30f;

    /// <summary>The arms: each turns about its local Z (the windscreen's normal) from parked (0) through the sweep.</summary>
    public SceneObject[] Arms = Array.Empty<SceneObject>();

    /// <summary>Where each arm's pivot is on the glass (bus space X, Y) and how far its blade reaches.</summary>
    public Vector2[] Pivots = Array.Empty<Vector2>();

    public float Reach = 0.9f;

    /// <summary>The drops on the glass, each with where it is (bus space X, Y); a streak runs down.</summary>
    public MeshRenderer[] Drops = Array.Empty<MeshRenderer>();

    public bool[] IsStreak = Array.Empty<bool>();

    /// <summary>The glass: lower-left and upper-right corners, bus space X and Y, and its Z.</summary>
    public Vector2 GlassMin, GlassMax;

    public float GlassZ;

    /// <summary>The bus's rain switch (its "Rain" child), and its storm look.</summary>
    public SceneObject? Rain;

    /// <summary>The camera rig, whose cockpit view shows the drops.</summary>
    public BusCameraRig? Rig;

    private readonly List<int> _free = new();
    private Vector2[] _at = Array.Empty<Vector2>();
    private bool _wasRaining;
    private float _phase;
    private float _spawn;
    private uint _rand = 0x2545F491u;
    private bool _cockpit;

    /// <summary>The wipers are running (by themselves in rain, or switched on).</summary>
    public bool Running { get; private set; }

    /// <summary>The blades' angle now, degrees from parked.</summary>
    public float Angle { get; private set; }

    /// <summary>Drops on the glass now.</summary>
    public int DropCount => Drops.Length - _free.Count;

    /// <summary>Shown from the driver's seat only (the camera rig says when).</summary>
    public void ShowDrops(bool cockpit)
    {
        if (cockpit == _cockpit) return;
        _cockpit = cockpit;
        for (int i = 0; i < Drops.Length; i++) Drops[i].Enabled = cockpit && !_free.Contains(i);
    }

    public void Switch(bool on)
    {
        if (on == Running) return;
        Running = on;
    }

    protected override void OnStart()
    {
        _at = new Vector2[Drops.Length];
        _free.Clear();
        for (int i = Drops.Length - 1; i >= 0; i--)
        {
            _free.Add(i);
            Drops[i].Enabled = false;
        }
    }

    protected override void OnTick()
    {
        float dt = World.Time.DeltaTime;
        ShowDrops(Rig != null && Rig.CockpitPartsHidden);
        bool raining = Rain != null && Rain.ActiveInHierarchy;
        // They come on with the rain; once it has stopped they finish clearing the glass and park.
        if (raining && !_wasRaining) Switch(true);
        _wasRaining = raining;
        if (World.Vehicles.PlayerDrives && World.Input.ActionDown(InputBindings.Wipers)) Switch(!Running);

        float before = Angle;
        if (Running || _phase > 0f)
        {
            _phase += dt / SweepSeconds;
            if (_phase >= 1f) _phase = Running ? _phase - MathF.Floor(_phase) : 0f;
        }
        // Out and back, slowing at each end as the linkage does.
        Angle = SweepDegrees * 0.5f * (1f - MathF.Cos(_phase * MathF.Tau));
        for (int i = 0; i < Arms.Length; i++)
            Arms[i].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle * MathF.PI / 180f);

        if (raining) Gather(dt);
        Run(dt);
        if (Angle != before) Wipe(MathF.Min(before, Angle), MathF.Max(before, Angle));
    }

    private void Gather(float dt)
    {
        bool storm = Rain?.GetComponent<ParticleEmitter>() is { Count: > 2500 };
        _spawn += dt * (storm ? StormDropsPerSecond : DropsPerSecond);
        while (_spawn >= 1f && _free.Count > 0)
        {
            _spawn -= 1f;
            int i = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            _at[i] = new Vector2(GlassMin.X + (GlassMax.X - GlassMin.X) * Rand(), GlassMin.Y + (GlassMax.Y - GlassMin.Y) * Rand());
            Place(i);
            Drops[i].Enabled = _cockpit;
        }
        if (_free.Count == 0) _spawn = 0f;
    }

    // Streaks run down the glass and leave it at the bottom.
    private void Run(float dt)
    {
        for (int i = 0; i < Drops.Length; i++)
        {
            if (!IsStreak[i] || _free.Contains(i)) continue;
            _at[i].Y -= 0.06f * dt;
            if (_at[i].Y < GlassMin.Y) Clear(i);
            else Place(i);
        }
    }

    /// <summary>Every drop within a blade's reach whose angle the blade passed between two frames goes.</summary>
    private void Wipe(float from, float to)
    {
        for (int i = 0; i < Drops.Length; i++)
        {
            if (_free.Contains(i)) continue;
            foreach (var p in Pivots)
            {
                var d = _at[i] - p;
                if (d.LengthSquared() > Reach * Reach || d.Y < -0.05f) continue;
                // Parked the blades lie towards the bus's left (+X); they sweep up and over towards the right.
                float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
                if (a >= from - 2f && a <= to + 2f)
                {
                    Clear(i);
                    break;
                }
            }
        }
    }

    private void Clear(int i)
    {
        Drops[i].Enabled = false;
        _free.Add(i);
    }

    private void Place(int i) => Drops[i].Transform.LocalPosition = new Vector3(_at[i].X, _at[i].Y, GlassZ);

    private float Rand()
    {
        _rand ^= _rand << 13;
        _rand ^= _rand >> 17;
        _rand ^= _rand << 5;
        return (_rand & 0xFFFFFF) / 16777216f;
    }
}
