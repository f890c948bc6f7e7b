using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The bus's own sounds: the engine, whose pitch follows the revs and whose loudness follows the load; the
/// horn; the door's hiss when a door clip plays; rain or wind around the bus while its weather shows.
/// </summary>
public sealed class BusAudio : Behaviour
{
    private CarController? _car;
    private AnimationPlayer? _door;
    private AudioSource _engine = null!;
    private AudioSource _effects = null!;
    private AudioSource _ambience = null!;
    private SceneObject? _rain;
    private SceneObject? _dust;
    private int _doorClips;
    private string? _ambienceClip;

    protected override void OnCreate()
    {
        _car = GetComponent<CarController>();
        _door = SceneObject.GetComponentInChildren<AnimationPlayer>();
        _rain = SceneObject.FindChild(GameNames.Rain);
        _dust = SceneObject.FindChild(GameNames.DustStorm);
        _engine = Source("EngineSound", GameSounds.Get(SoundBank.EngineLoop), loop: true, volume: 0.35f);
        _effects = Source("EffectSound", null, loop: false, volume: 0.9f);
        _ambience = Source("Ambience", null, loop: true, volume: 0.3f);
        // Made now, with the scene, so that the first horn or hiss does not synthesise in the middle of a frame.
        foreach (var name in Prepared) GameSounds.Get(name);
    }

    private static readonly string[] Prepared = { SoundBank.BusHorn, SoundBank.DoorHiss, SoundBank.Rain, SoundBank.Wind };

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
        _doorClips = _door?.PlayedClips.Count ?? 0;
        if (!_engine.IsPlaying) _engine.Play();
    }

    /// <summary>Sounds the horn once.</summary>
    public void Honk() => _effects.PlayOneShot(GameSounds.Get(SoundBank.BusHorn));

    protected override void OnTick()
    {
        if (_car != null)
        {
            _engine.Pitch = SoundBank.EnginePitch(_car.EngineRpm);
            _engine.Volume = 0.22f + 0.3f * Math.Clamp(_car.EngineLoad, 0f, 1f);
            if (_car.ControlEnabled && World.Vehicles.PlayerDrives && World.Input.ActionDown(InputBindings.Horn)) Honk();
        }
        if (_door != null && _door.PlayedClips.Count != _doorClips)
        {
            _doorClips = _door.PlayedClips.Count;
            _effects.PlayOneShot(GameSounds.Get(SoundBank.DoorHiss), 0.8f);
        }
        string? wanted = _rain is { ActiveSelf: true } ? SoundBank.Rain : _dust is { ActiveSelf: true } ? SoundBank.Wind : null;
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
