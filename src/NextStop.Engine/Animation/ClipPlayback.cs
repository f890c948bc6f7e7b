namespace NextStop.Engine;

/// <summary>
/// One clip running on an object: its time and the resolved targets of its tracks. Shared by the animation
/// player and the animator.
/// </summary>
internal sealed class ClipPlayback
{
    private SceneObject?[] _targets = Array.Empty<SceneObject?>();
    private const float EndTolerance = 1e-4f;

    private long _startFrame = -1;

    public AnimationClip? Clip { get; private set; }

    public float Time { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Starts the clip at 0 on the object and applies its first frame at once.</summary>
    /// <summary>Room for a clip of this many tracks, made before it first plays.</summary>
    public void Reserve(int tracks)
    {
        if (_targets.Length < tracks) _targets = new SceneObject?[tracks];
    }

    public void Start(SceneObject root, AnimationClip clip, HashSet<string> loggedMissing)
    {
        Clip = clip;
        Time = 0f;
        IsPlaying = true;
        _startFrame = root.World.Time.FrameCount;
        var tracks = clip.Tracks;
        if (_targets.Length < tracks.Count) _targets = new SceneObject?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = Resolve(root, tracks[i].Path);
            _targets[i] = target;
            if (target == null && loggedMissing.Add($"{clip.Name}:{tracks[i].Path}"))
                root.World.Log.Info($"Animation '{clip.Name}' on '{root}': no object '{tracks[i].Path}'; that track is skipped.");
        }
        Apply();
    }

    public void Stop() => IsPlaying = false;

    /// <summary>
    /// Advances by a frame of scaled time (not in the frame the clip started) and applies the pose. Returns
    /// true when a non-looping clip reached its end in this call, or a looping one wrapped.
    /// </summary>
    public bool Advance(float dt, long frame)
    {
        var clip = Clip;
        if (!IsPlaying || clip == null) return false;
        if (frame == _startFrame) return false;
        float length = clip.Length;
        bool ended = false;
        Time += dt;
        // Frame times summed in float fall a hair short of the length; a tenth of a millisecond counts as there.
        if (Time + EndTolerance >= length)
        {
            ended = true;
            if (clip.Loop && length > 0) Time = MathF.Max(0f, Time - length) % length;
            else
            {
                Time = length;
                IsPlaying = false;
            }
        }
        Apply();
        return ended;
    }

    private void Apply()
    {
        var clip = Clip;
        if (clip == null) return;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count && i < _targets.Length; i++)
        {
            var target = _targets[i];
            if (target != null && target.IsAlive) tracks[i].Apply(target, Time);
        }
    }

    /// <summary>Follows a path of names ("" is the object itself) without allocating.</summary>
    internal static SceneObject? Resolve(SceneObject root, string path)
    {
        var o = root;
        int start = 0;
        while (start < path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            SceneObject? next = null;
            if (part.Length > 0)
            {
                var children = o.Children;
                for (int i = 0; i < children.Count; i++)
                    if (part.SequenceEqual(children[i].Name.AsSpan())) { next = children[i]; break; }
                if (next == null) return null;
                o = next;
            }
            start = end + 1;
        }
        return o;
    }
}
