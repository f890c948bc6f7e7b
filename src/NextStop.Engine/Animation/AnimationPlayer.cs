namespace NextStop.Engine;

/// <summary>
/// Plays named clips on its scene object, one at a time. <see cref="Play"/> starts a clip from its beginning
/// and applies its first frame at once; the clip then advances each frame in scaled time times
/// <see cref="Speed"/>, and a clip that does not loop holds its last frame when it ends. Asking for a clip the
/// player does not hold changes nothing and is logged once per name.
/// </summary>
public sealed class AnimationPlayer : Component, IAnimated
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);
    private readonly ClipPlayback _playback = new();
    private float _speed = 1f;

    /// <summary>The clip asked for last (held or not), for tests and the renderer.</summary>
    public string? CurrentClip { get; private set; }

    /// <summary>Every name asked for with <see cref="Play"/>, in order, held or not.</summary>
    public List<string> PlayedClips { get; } = new(32);

    /// <summary>The clip that runs or ran last; null before any held clip was played.</summary>
    public AnimationClip? Playing => _playback.Clip;

    /// <summary>True while a clip advances (a looping one until stopped).</summary>
    public bool IsPlaying => _playback.IsPlaying;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => _playback.Time;

    /// <summary>Rate of play, 0 or more (1 as authored); NaN is taken as 1.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 100f);
    }

    public IReadOnlyCollection<AnimationClip> Clips => _clips.Values;

    bool IAnimated.Listed { get; set; }

    /// <summary>Adds a clip (one of the same name is replaced).</summary>
    public AnimationPlayer AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
        _playback.Reserve(clip.Tracks.Count);
        return this;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    public void Play(string clip)
    {
        CurrentClip = clip;
        PlayedClips.Add(clip);
        if (clip == null || !_clips.TryGetValue(clip, out var found))
        {
            if (_logged.Add(clip ?? "")) World.Log.Info($"AnimationPlayer on '{SceneObject}' has no clip '{clip}'; nothing plays.");
            return;
        }
        _playback.Start(SceneObject, found, _logged);
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => _playback.Stop();

    void IAnimated.Advance(float dt, long frame)
    {
        if (!IsActiveAndEnabled) return;
        _playback.Advance(dt * _speed, frame);
    }

    protected internal override void OnActivate() => World.Animation.Add(this);

    protected internal override void OnDeactivate() => World.Animation.Remove(this);
}
