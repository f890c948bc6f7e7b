namespace NextStop.Engine;

/// <summary>
/// The world's audio: the master volume, the buses' levels, the pause of the world's sounds, the live sources
/// and a record of what played. Playback positions
/// advance in unscaled time once per frame, after the late ticks, so a clip started during a frame begins
/// counting on the next one. The output (a sound device) is optional; without it everything still works and
/// simply makes no sound.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    /// <summary>History keeps at most this many entries (oldest dropped).</summary>
    public const int HistoryLimit = 1024;

    // Sized up front: the first sounds of a level are heard in play, not while it loads.
    private readonly List<AudioSource> _sources = new(64);
    private readonly List<AudioPlayRecord> _history = new(HistoryLimit);
    private readonly float[] _busVolumes = [1f, 1f, 1f];
    private float _masterVolume = 1f;
    private bool _paused;
    private IAudioOutput? _output;

    internal AudioSystem(World world) : base(world) { }

    /// <summary>
    /// The game's global output level, 0 to 1, applied to every source; 0 silences everything. It belongs to the
    /// world, so it lasts across scene loads and ends with the run.
    /// </summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            float v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (v == _masterVolume) return;
            _masterVolume = v;
            _output?.SetMasterVolume(v);
        }
    }

    /// <summary>The level of a bus, 0 to 1 (1 until set); <see cref="AudioBus.Direct"/> is always 1.</summary>
    public float BusVolume(AudioBus bus) => (uint)bus < (uint)_busVolumes.Length ? _busVolumes[(int)bus] : 1f;

    /// <summary>
    /// Sets a bus's level for every source on it: those sounding now at once, those that play later when they
    /// start. It belongs to the world, so it lasts across scene loads.
    /// </summary>
    public void SetBusVolume(AudioBus bus, float volume)
    {
        if (bus is not (AudioBus.Effects or AudioBus.Music)) return;
        float v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        if (v == _busVolumes[(int)bus]) return;
        _busVolumes[(int)bus] = v;
        for (int i = 0; i < _sources.Count; i++)
            if (_sources[i].Bus == bus) _sources[i].PushVolume();
    }

    /// <summary>
    /// Holds the world's sounds where they are (a paused game): every source that does not
    /// <see cref="AudioSource.IgnorePause"/> stops advancing and is not heard, one-shots included, and a source
    /// started meanwhile waits at its beginning. Clearing it lets them all go on where they were.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            for (int i = 0; i < _sources.Count; i++) _sources[i].FollowPause(value);
        }
    }

    /// <summary>The device that makes the sound; set once by the backend before anything plays.</summary>
    public IAudioOutput? Output
    {
        get => _output;
        set
        {
            _output = value;
            _output?.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>Every start of a clip (plays and one-shots), oldest first.</summary>
    public IReadOnlyList<AudioPlayRecord> History => _history;

    /// <summary>Sources that have played since they were created and are not destroyed.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>True when some live source plays a clip of this name (its main clip, not one-shots).</summary>
    public bool IsClipPlaying(string clipName)
    {
        foreach (var s in _sources)
            if (s.IsPlaying && s.Clip != null && s.Clip.Name == clipName) return true;
        return false;
    }

    /// <summary>How many times a clip of this name was started (history entries).</summary>
    public int PlayCount(string clipName)
    {
        int n = 0;
        foreach (var r in _history)
            if (r.Clip == clipName) n++;
        return n;
    }

    public void ClearHistory() => _history.Clear();

    /// <summary>Stops every source that uses the clip and frees its uploaded samples.</summary>
    public void Unload(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        foreach (var s in _sources)
            if (ReferenceEquals(s.Clip, clip) && s.IsSounding) s.Stop();
        _output?.ReleaseClip(clip);
    }

    internal void Track(AudioSource source)
    {
        if (!_sources.ContainsSame(source)) _sources.Add(source);
    }

    internal void Untrack(AudioSource source)
    {
        if (_sources.RemoveSame(source)) _output?.ReleaseSource(source);
    }

    internal void Record(AudioClip clip, AudioSource source, float volume, bool oneShot)
    {
        if (_history.Count >= HistoryLimit) _history.RemoveRange(0, HistoryLimit / 4);
        _history.Add(new AudioPlayRecord(clip.Name, source.SceneObject.Name, World.Time.UnscaledClock, volume,
            volume * source.Gain * BusVolume(source.Bus) * _masterVolume, oneShot, source.Bus));
    }

    protected internal override void OnLateUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        long frame = World.Time.FrameCount;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(dt, frame);
    }

    protected internal override void OnShutdown()
    {
        for (int i = 0; i < _sources.Count; i++)
            if (_sources[i].IsSounding) _sources[i].Stop();
    }
}
