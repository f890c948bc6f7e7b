namespace NextStop.Engine;

/// <summary>
/// Plays one clip at a time on its scene object; a new <see cref="Play"/> cuts whatever played before.
/// <see cref="PlayOneShot"/> plays extra clips over it (clicks). Playback runs in unscaled time, like real
/// audio. It is heard at its volume times its gain, its <see cref="Bus"/>'s level and the master volume. While
/// <see cref="AudioSystem.Paused"/> holds the world's sounds, the source and its one-shots wait where they are,
/// unless it <see cref="IgnorePause"/> (music, clicks). A source stops when its object is deactivated or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 4f;

    private readonly List<OneShot> _oneShots = new(8);
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _gain = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private AudioBus _bus;
    private bool _ignorePause;
    private bool _held;
    private bool _autoPlayed;
    private long _startFrame = -1;
    private bool _loggedInactive;
    private bool _loggedNoClip;

    private struct OneShot
    {
        public AudioClip Clip;
        public double Time;
        public float Pitch;
        public long StartFrame;
    }

    /// <summary>The clip <see cref="Play"/> starts. Assigning another clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (IsPlaying || IsPaused) StopMain();
            _clip = value;
        }
    }

    /// <summary>When true the clip starts over at its end instead of stopping.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (IsPlaying || IsPaused) Output?.SetLoop(this, value);
        }
    }

    /// <summary>Plays the clip when the source first becomes active (once in its life).</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            PushVolume();
        }
    }

    /// <summary>
    /// A mixing level on top of <see cref="Volume"/>, 0 to 1: the player's setting for a kind of sound (music),
    /// kept apart so that what scripts set as the volume stays as they set it.
    /// </summary>
    public float Gain
    {
        get => _gain;
        set
        {
            float g = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (g == _gain) return;
            _gain = g;
            PushVolume();
        }
    }

    /// <summary>Which of the world's levels this source goes through, besides the master volume.</summary>
    public AudioBus Bus
    {
        get => _bus;
        set
        {
            if (_bus == value) return;
            _bus = value;
            PushVolume();
        }
    }

    /// <summary>
    /// Plays on while <see cref="AudioSystem.Paused"/> holds the world's sounds: for the interface and the music,
    /// not for the sounds of what the paused game shows.
    /// </summary>
    public bool IgnorePause
    {
        get => _ignorePause;
        set
        {
            if (_ignorePause == value) return;
            _ignorePause = value;
            if (SceneObject != null) FollowPause(World.Audio.Paused);
        }
    }

    /// <summary>True while the world's pause holds this source: it keeps its place and is not heard.</summary>
    public bool IsHeld => _held;

    /// <summary>Volume times gain and the bus's level: what goes to the output before the master volume.</summary>
    public float MixVolume => _volume * _gain * BusLevel;

    private float BusLevel => SceneObject == null ? 1f : World.Audio.BusVolume(_bus);

    /// <summary>Playback rate and pitch together (1 = as recorded), 0.05 to 4.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            if (p == _pitch) return;
            _pitch = p;
            if (IsPlaying || IsPaused) Output?.SetPitch(this, p);
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping), a stop or a pause.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip (clip time: pitch 2 advances it twice as fast).</summary>
    public double Time { get; private set; }

    /// <summary>Volume as heard: the source's volume times its gain and the master volume.</summary>
    public float EffectiveVolume => MixVolume * (SceneObject == null ? 1f : World.Audio.MasterVolume);

    /// <summary>One-shots still sounding.</summary>
    public int ActiveOneShots => _oneShots.Count;

    /// <summary>How many times a clip was started with <see cref="Play"/>.</summary>
    public int PlayCount { get; private set; }

    private IAudioOutput? Output => SceneObject == null ? null : World.Audio.Output;

    /// <summary>Starts <see cref="Clip"/> from the beginning, even when it is already playing.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_clip == null)
        {
            if (!_loggedNoClip) World.Log.Info($"AudioSource on '{SceneObject}' has no clip to play.");
            _loggedNoClip = true;
            return;
        }
        var audio = World.Audio;
        audio.Track(this);
        IsPlaying = true;
        IsPaused = false;
        Time = 0;
        _startFrame = World.Time.FrameCount;
        PlayCount++;
        audio.Record(_clip, this, _volume, oneShot: false);
        audio.Output?.Play(this, _clip, _loop, MixVolume, _pitch);
        // Started under the world's pause: it waits at its beginning until the pause ends.
        if (!_held) FollowPause(audio.Paused);
        else audio.Output?.Hold(this, true);
    }

    /// <summary>Plays a clip once over what the source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay("PlayOneShot")) return;
        float scale = float.IsNaN(volumeScale) ? 1f : Math.Clamp(volumeScale, 0f, 1f);
        var audio = World.Audio;
        audio.Track(this);
        _oneShots.Add(new OneShot { Clip = clip, Time = 0, Pitch = _pitch, StartFrame = World.Time.FrameCount });
        audio.Record(clip, this, _volume * scale, oneShot: true);
        audio.Output?.PlayOneShot(this, clip, MixVolume * scale, _pitch);
        if (!_held) FollowPause(audio.Paused);
        else audio.Output?.Hold(this, true);
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        bool any = IsPlaying || IsPaused || _oneShots.Count > 0;
        IsPlaying = false;
        IsPaused = false;
        _held = false;
        Time = 0;
        _oneShots.Clear();
        if (any) Output?.Stop(this);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        Output?.Pause(this);
    }

    /// <summary>Continues a paused clip where it was.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        Output?.Resume(this);
    }

    private void StopMain()
    {
        IsPlaying = false;
        IsPaused = false;
        _held = false;
        Time = 0;
        Output?.Stop(this);
        // Stop on the output also ends the one-shots; keep the model in step with what is heard.
        _oneShots.Clear();
    }

    /// <summary>Sends the level as now mixed to the output, for what is sounding.</summary>
    internal void PushVolume()
    {
        if (IsPlaying || IsPaused || _oneShots.Count > 0) Output?.SetVolume(this, MixVolume);
    }

    /// <summary>Holds or lets go of what this source sounds, as the world's pause asks.</summary>
    internal void FollowPause(bool worldPaused)
    {
        bool hold = worldPaused && !_ignorePause && IsSounding;
        if (hold == _held) return;
        _held = hold;
        Output?.Hold(this, hold);
    }

    private bool CanPlay(string what)
    {
        if (SceneObject == null || !IsAlive) return false;
        if (Enabled && SceneObject.ActiveInHierarchy && SceneObject.Scene.IsLoaded) return true;
        if (!_loggedInactive)
        {
            _loggedInactive = true;
            World.Log.Info($"AudioSource on '{SceneObject}' is not active; {what} ignored.");
        }
        return false;
    }

    /// <summary>Moves playback on by a frame of unscaled time; the frame a clip starts in does not count.</summary>
    internal void Advance(float dt, long frame)
    {
        if (_held) return;
        if (IsPlaying && _clip != null && frame != _startFrame)
        {
            double length = _clip.Length;
            Time += dt * _pitch;
            if (Time + 1e-6 >= length)
            {
                if (_loop && length > 0) Time = Math.Max(0, Time - length) % length;
                else
                {
                    // The device ends the sound by itself; only the model's state changes here.
                    IsPlaying = false;
                    Time = 0;
                }
            }
        }

        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            if (s.StartFrame == frame) continue;
            s.Time += dt * s.Pitch;
            if (s.Time + 1e-6 >= s.Clip.Length) _oneShots.RemoveAt(i);
            else _oneShots[i] = s;
        }
    }

    internal bool IsSounding => IsPlaying || IsPaused || _oneShots.Count > 0;

    protected internal override void OnActivate()
    {
        if (!PlayOnCreate || _autoPlayed) return;
        _autoPlayed = true;
        Play();
    }

    protected internal override void OnDeactivate() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        World.Audio.Untrack(this);
    }
}
