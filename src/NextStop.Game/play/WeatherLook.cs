using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Turns the weather switches into what the screen shows. The selected bus's "Rain" and "DustStorm" children
/// stay the switches the timelines set; this reads them each frame and sets how the effects look: rain alone is a
/// shower that wets the road, dust alone a brown storm of blown haze, and both at once a rain storm (heavy slanted
/// rain in gusts, grey spray instead of dust, a dimmed sun, lightning now and then, each strike followed by its
/// thunder). It also switches the street lamps on under dark skies and in bad weather.
/// </summary>
public sealed class WeatherLook : Behaviour
{
    public GameplayScript_Handler? Gsh;
    public DirectionalLight? Sun;

    /// <summary>Seconds between two lightning strikes in a storm, at least and at most.</summary>
    public float FlashEveryMin = 5f;
    public float FlashEveryMax = 11f;

    /// <summary>
    /// Seconds from a flash to its thunder, at least and at most: sound covers about a third of a kilometre a
    /// second, so these are strikes some 200 m to 1.2 km away. Nearer ones are louder.
    /// </summary>
    public float ThunderDelayMin = 0.6f;
    public float ThunderDelayMax = 3.5f;

    /// <summary>Plays the thunder; made with the look, on the effects bus, so it follows the effects volume and the pause.</summary>
    public AudioSource? ThunderSource { get; private set; }

    private enum Look { None, Shower, Dust, Storm }

    private SceneObject? _bus;
    private CarController? _car;
    private ParticleEmitter? _rain, _dust;
    private Look _look = Look.None;
    private bool _configured;
    private float _time;
    private float _nextFlash = 4f;
    private float _flashAge = -1f;
    private uint _rand = 0x9E3779B9u;
    private float _thunderIn = -1f;
    private float _thunderLoudness;

    public bool IsStorm => _look == Look.Storm;

    /// <summary>A replay sets the lamps and the road's wetness as they were at its time; meanwhile they are left alone here.</summary>
    public bool Held { get; set; }

    /// <summary>Share of the dry road's grip left on a fully wet one.</summary>
    public const float WetGrip = 0.5f;

    /// <summary>The tyres' grip share on a road this wet (0 dry to 1 soaked).</summary>
    public static float RoadGrip(float wetness) => 1f - (1f - WetGrip) * Math.Clamp(float.IsFinite(wetness) ? wetness : 0f, 0f, 1f);

    protected override void OnCreate()
    {
        var o = new SceneObject(World, "Thunder", SceneObject);
        ThunderSource = o.AddComponent<AudioSource>();
        // Made with the scene, so that the first strike does not synthesise in the middle of a frame.
        ThunderSource.Clip = GameSounds.Get(GameSounds.Thunder);
    }

    protected override void OnLateTick()
    {
        float dt = World.Time.DeltaTime;
        _time += dt;
        FindEffects();
        bool rain = _rain != null && _rain.SceneObject.ActiveInHierarchy;
        bool dust = _dust != null && _dust.SceneObject.ActiveInHierarchy;
        var look = rain && dust ? Look.Storm : rain ? Look.Shower : dust ? Look.Dust : Look.None;
        if (look != _look || !_configured) Configure(look);
        _look = look;
        _configured = true;

        var settings = World.RenderSettings;
        var sky = settings.EffectiveSky;
        float lamps = MathF.Max(sky.LampLight, look switch { Look.Storm => 0.75f, Look.Shower => 0.3f, Look.Dust => 0.35f, _ => 0f });
        if (!Held)
        {
            // Lamps come on over a second or two, as photocells would.
            settings.LampLight = Toward(settings.LampLight, lamps, dt * 0.8f);
            // Rain soaks the road in a few seconds; it dries far more slowly.
            settings.Wetness = Toward(settings.Wetness, rain ? 1f : 0f, dt * (rain ? 0.2f : 0.03f));
        }
        // The tyres feel the same water the road shows.
        if (_car != null && _car.IsAlive) _car.GripScale = RoadGrip(settings.Wetness);
        if (Sun != null) Sun.Intensity = sky.SunIntensity * look switch { Look.Storm => 0.4f, Look.Shower => 0.7f, Look.Dust => 0.75f, _ => 1f };

        Gusts(look);
        if (_rain != null && _bus != null) _rain.SplashHeight = _bus.Transform.Position.Y + 0.03f;
        settings.Flash = look == Look.Storm ? Lightning(dt) : 0f;
        Thunder(dt);
    }

    /// <summary>
    /// The thunder of the last strike, once its delay has passed in game time (a pause holds it back, and the
    /// world's pause holds a thunder already rolling).
    /// </summary>
    private void Thunder(float dt)
    {
        var source = ThunderSource;
        if (source == null || !source.IsAlive) return;
        if (_thunderIn < 0f) return;
        _thunderIn -= dt;
        if (_thunderIn > 0f) return;
        _thunderIn = -1f;
        source.Volume = _thunderLoudness;
        // Far strikes rumble lower.
        source.Pitch = 0.85f + 0.25f * _thunderLoudness;
        source.Play();
    }

    private void FindEffects()
    {
        if (Gsh == null || Gsh.bus == null || Gsh.bus.Length == 0) return;
        var bus = Gsh.SelectedBusObject!;
        if (ReferenceEquals(bus, _bus)) return;
        _bus = bus;
        _car = bus.GetComponent<CarController>();
        _rain = bus.FindChild("Rain")?.GetComponent<ParticleEmitter>();
        _dust = bus.FindChild("DustStorm")?.GetComponent<ParticleEmitter>();
        _configured = false;
    }

    private void Configure(Look look)
    {
        if (_rain != null)
        {
            bool storm = look == Look.Storm;
            _rain.Count = storm ? 3000 : 2200;
            _rain.Speed = storm ? 21f : 17f;
            _rain.ParticleSize = storm ? 1.1f : 0.75f;
            _rain.Color = storm ? new Color(0.78f, 0.82f, 0.9f, 0.6f) : new Color(0.72f, 0.78f, 0.88f, 0.5f);
        }
        if (_dust != null)
        {
            if (look == Look.Storm)
            {
                // Wind-driven spray and low cloud: grey, not desert brown.
                _dust.Count = 260;
                _dust.Color = new Color(0.5f, 0.54f, 0.6f, 0.3f);
                _dust.PuffShare = 0.16f;
                _dust.PuffSize = 5f;
                _dust.FogDistance = 170f;
            }
            else
            {
                _dust.Count = 600;
                _dust.Color = new Color(0.76f, 0.62f, 0.42f, 0.45f);
                _dust.PuffShare = 0.06f;
                _dust.PuffSize = 4.5f;
                _dust.FogDistance = 120f;
            }
        }
    }

    /// <summary>The wind: a steady breeze with gusts that build and die away over a few seconds.</summary>
    private void Gusts(Look look)
    {
        float t = _time;
        float gust = 0.5f + 0.3f * MathF.Sin(t * 0.9f) + 0.2f * MathF.Sin(t * 2.3f + 1.7f);
        gust = Math.Clamp(gust, 0f, 1f);
        gust *= gust;
        float heading = 0.6f + 0.25f * MathF.Sin(t * 0.11f);
        var dir = new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading));
        if (_rain != null)
        {
            float strength = look == Look.Storm ? 3f + 11f * gust : 0.8f + 1.5f * gust;
            _rain.Wind = dir * strength;
        }
        if (_dust != null)
        {
            float strength = look == Look.Storm ? 6f + 14f * gust : 5f + 8f * gust;
            _dust.Wind = dir * strength;
        }
    }

    /// <summary>A strike: a bright flicker, a second, weaker one, and a fade; then a wait to the next.</summary>
    private float Lightning(float dt)
    {
        if (_flashAge < 0)
        {
            _nextFlash -= dt;
            if (_nextFlash > 0) return 0f;
            _flashAge = 0;
            _nextFlash = FlashEveryMin + (FlashEveryMax - FlashEveryMin) * Rand();
            float near = Rand();
            _thunderIn = ThunderDelayMin + (ThunderDelayMax - ThunderDelayMin) * (1f - near);
            _thunderLoudness = 0.45f + 0.55f * near;
        }
        _flashAge += dt;
        float a = _flashAge;
        float f = a < 0.06f ? 1f : a < 0.14f ? 0.25f : a < 0.2f ? 0.75f : MathF.Max(0f, 0.75f * (1 - (a - 0.2f) / 0.45f));
        if (a > 0.65f) _flashAge = -1f;
        return f;
    }

    private static float Toward(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    private float Rand()
    {
        _rand ^= _rand << 13;
        _rand ^= _rand >> 17;
        _rand ^= _rand << 5;
        return (_rand & 0xFFFFFF) / 16777216f;
    }
}
