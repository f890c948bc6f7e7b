using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The bus's own sounds: the engine, whose pitch follows the revs and whose loudness follows the load; the
/// horn; the door's hiss when a door clip plays; rain or wind around the bus while its weather shows; the thud
/// of a hit, as loud and low as the hit was hard; the air brakes' hiss when the bus comes to rest; the bell
/// when passengers have boarded; a knock when a wheel climbs a kerb.
/// </summary>
public sealed class BusAudio : Behaviour
{
    private CarController? _car;
    private AnimationPlayer? _door;
    private AudioSource _engine = null!;
    private AudioSource _effects = null!;
    private AudioSource _ambience = null!;
    private AudioSource _hits = null!;
    private SceneObject? _rain;
    private SceneObject? _dust;
    private int _doorClips;
    private string? _ambienceClip;
    private bool _moving;
    private readonly float[] _compression = new float[CarController.MaxWheels];
    private readonly float[] _bumpQuiet = new float[CarController.MaxWheels];
    private bool _wheelsSeen;

    /// <summary>The bus counts as moving above this speed and as at rest below <see cref="RestKmh"/>, km/h.</summary>
    public const float MovingKmh = 6f;

    public const float RestKmh = 0.6f;

    /// <summary>A wheel pushed up this much within one step has climbed something, metres.</summary>
    public const float BumpRise = 0.06f;

    protected override void OnCreate()
    {
        _car = GetComponent<CarController>();
        _door = SceneObject.GetComponentInChildren<AnimationPlayer>();
        _rain = SceneObject.FindChild(GameNames.Rain);
        _dust = SceneObject.FindChild(GameNames.DustStorm);
        _engine = Source("EngineSound", GameSounds.Get(GameSounds.EngineLoop), loop: true, volume: 0.35f);
        _effects = Source("EffectSound", null, loop: false, volume: 0.9f);
        _ambience = Source("Ambience", null, loop: true, volume: 0.3f);
        _hits = Source("ImpactSound", null, loop: false, volume: 1f);
        // Made now, with the scene, so that the first horn or hiss does not synthesise in the middle of a frame.
        foreach (var name in Prepared) GameSounds.Get(name);
    }

    private static readonly string[] Prepared =
    {
        GameSounds.BusHorn, GameSounds.DoorHiss, GameSounds.Rain, GameSounds.Wind,
        GameSounds.Impact, GameSounds.AirBrake, GameSounds.StopBell, GameSounds.KerbBump, GameSounds.Beep,
    };

    private AudioSource Source(string name, AudioClip? clip, bool loop, float volume)
    {
        var o = new SceneObject(World, name, SceneObject);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        return s;
    }

    protected override void OnActivate()
    {
        _moving = false;
        _wheelsSeen = false;
        _doorClips = _door?.PlayedClips.Count ?? 0;
        if (!_engine.IsPlaying) _engine.Play();
    }

    /// <summary>Sounds the horn once.</summary>
    public void Honk() => _effects.PlayOneShot(GameSounds.Get(GameSounds.BusHorn));

    /// <summary>The thud of a hit at <paramref name="kmh"/>: a tap at walking pace, a crash at 40 and over.</summary>
    public void Impact(float kmh)
    {
        float k = Math.Clamp(kmh / 40f, 0f, 1f);
        _hits.Pitch = 1.25f - 0.4f * k;
        _hits.PlayOneShot(GameSounds.Get(GameSounds.Impact), 0.25f + 0.75f * k);
    }

    /// <summary>The bell that tells the driver everyone is aboard.</summary>
    /// <summary>The cab's buzzer: something the driver asked for is refused.</summary>
    public void Beep() => _effects.PlayOneShot(GameSounds.Get(GameSounds.Beep), 0.8f);

    public void RingBell() => _effects.PlayOneShot(GameSounds.Get(GameSounds.StopBell), 0.7f);

    /// <summary>Air brakes hiss once each time the bus comes to rest after driving.</summary>
    private void AirBrakes(CarController car)
    {
        float kmh = MathF.Abs(car.SpeedKmh);
        if (kmh > MovingKmh) _moving = true;
        else if (_moving && kmh < RestKmh)
        {
            _moving = false;
            _effects.PlayOneShot(GameSounds.Get(GameSounds.AirBrake), 0.6f);
        }
    }

    // Wheels are watched per physics step: a kerb lifts a wheel within one or two steps.
    protected override void OnPhysicsTick()
    {
        var car = _car;
        if (car == null) return;
        int n = Math.Min(car.WheelCount, _compression.Length);
        float dt = GameTime.FixedStep;
        bool fast = MathF.Abs(car.SpeedKmh) > 4f;
        for (int i = 0; i < n; i++)
        {
            var w = car.GetWheel(i);
            float c = w.Grounded ? w.Compression : 0f;
            _bumpQuiet[i] = MathF.Max(0f, _bumpQuiet[i] - dt);
            if (_wheelsSeen && fast && c - _compression[i] > BumpRise && _bumpQuiet[i] <= 0f)
            {
                _bumpQuiet[i] = 0.4f;
                _effects.PlayOneShot(GameSounds.Get(GameSounds.KerbBump), Math.Clamp(0.3f + (c - _compression[i]) * 4f, 0.3f, 0.9f));
            }
            _compression[i] = c;
        }
        _wheelsSeen = true;
    }

    protected override void OnTick()
    {
        if (_car != null)
        {
            _engine.Pitch = GameSounds.EnginePitch(_car.EngineRpm);
            _engine.Volume = 0.22f + 0.3f * Math.Clamp(_car.EngineLoad, 0f, 1f);
            if (_car.ControlEnabled && World.Vehicles.PlayerDrives && World.Input.ActionDown(InputBindings.Horn)) Honk();
            AirBrakes(_car);
        }
        if (_door != null && _door.PlayedClips.Count != _doorClips)
        {
            _doorClips = _door.PlayedClips.Count;
            _effects.PlayOneShot(GameSounds.Get(GameSounds.DoorHiss), 0.8f);
        }
        string? wanted = _rain is { ActiveSelf: true } ? GameSounds.Rain : _dust is { ActiveSelf: true } ? GameSounds.Wind : null;
        if (!ReferenceEquals(wanted, _ambienceClip))
        {
            _ambienceClip = wanted;
            if (wanted == null) _ambience.Stop();
            else
            {
                _ambience.Clip = GameSounds.Get(wanted);
                _ambience.Play();
            }
        }
    }
}
