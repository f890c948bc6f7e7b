namespace NextStop.Engine;

/// <summary>
/// A small state machine of clips. Each state may run a clip; transitions leave a state when a trigger is set
/// or when its clip ends (a state without a clip ends at once). Enabling the animator (or activating its
/// object) starts it again from <see cref="DefaultState"/>; while disabled nothing moves. A state without a
/// clip and without a way out holds the pose it was entered with, so a barrier arm that rises stays up:
/// <code>
///   animator.ConfigureOneShot(AnimationClip.Swing("Raise", "Arm", Vector3.UnitZ, 0, 85, 1.5f));
///   // Closed --(at once)--> Opening (the clip) --(at its end)--> Open (holds)
/// </code>
/// </summary>
public sealed class Animator : Component, IAnimated
{
    private const int MaxHopsPerFrame = 16;

    private readonly List<AnimState> _states = new();
    private readonly List<Transition> _transitions = new();
    private readonly List<string> _pendingTriggers = new();
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);
    private readonly ClipPlayback _playback = new();
    private AnimState? _current;
    private float _speed = 1f;

    private sealed record AnimState(string Name, AnimationClip? Clip);

    /// <summary>A way from one state (null: from any) to another, on a trigger or (trigger null) at the end.</summary>
    private sealed record Transition(string? From, string To, string? Trigger);

    /// <summary>The state entered when the animator starts; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The state it is in; null while it has not started.</summary>
    public string? CurrentState => _current?.Name;

    /// <summary>Every state entered, in order (for tests).</summary>
    public List<string> EnteredStates { get; } = new();

    /// <summary>True while the current state's clip advances.</summary>
    public bool IsPlaying => _playback.IsPlaying;

    public float Speed
    {
        get => _speed;
        set => _speed = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 100f);
    }

    public IReadOnlyList<string> States
    {
        get
        {
            var names = new List<string>(_states.Count);
            foreach (var s in _states) names.Add(s.Name);
            return names;
        }
    }

    bool IAnimated.Listed { get; set; }

    public Animator AddState(string name, AnimationClip? clip = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Find(name) != null) throw new InvalidOperationException($"Animator already has a state '{name}'.");
        _states.Add(new AnimState(name, clip));
        DefaultState ??= name;
        return this;
    }

    /// <summary>Leaves <paramref name="from"/> (null: any state) for <paramref name="to"/> when the trigger is set.</summary>
    public Animator AddTransition(string? from, string to, string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        _transitions.Add(new Transition(from, to, trigger));
        return this;
    }

    /// <summary>Leaves <paramref name="from"/> for <paramref name="to"/> when its clip ends (at once without a clip).</summary>
    public Animator AddTransitionAtEnd(string from, string to)
    {
        ArgumentNullException.ThrowIfNull(from);
        _transitions.Add(new Transition(from, to, null));
        return this;
    }

    /// <summary>
    /// Three states for something that moves once and stays: <paramref name="idle"/> (the authored pose), then
    /// <paramref name="moving"/> with the clip, then <paramref name="done"/> holding the clip's last frame.
    /// </summary>
    public Animator ConfigureOneShot(AnimationClip clip, string idle = "Closed", string moving = "Opening", string done = "Open")
    {
        ArgumentNullException.ThrowIfNull(clip);
        AddState(idle).AddState(moving, clip).AddState(done);
        AddTransitionAtEnd(idle, moving).AddTransitionAtEnd(moving, done);
        DefaultState = idle;
        return this;
    }

    /// <summary>Sets a trigger; it stays set until a transition of the current state uses it.</summary>
    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_pendingTriggers.Contains(name)) _pendingTriggers.Add(name);
        if (IsActiveAndEnabled && _current != null) FollowTransitions(clipEnded: false);
    }

    public void ResetTrigger(string name) => _pendingTriggers.Remove(name);

    /// <summary>Goes to a state at once, starting its clip from the beginning.</summary>
    public void Play(string state)
    {
        var s = Find(state);
        if (s == null)
        {
            if (_logged.Add(state)) World.Log.Info($"Animator on '{SceneObject}' has no state '{state}'.");
            return;
        }
        Enter(s);
        FollowTransitions(clipEnded: false);
    }

    private AnimState? Find(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    private void Enter(AnimState s)
    {
        _current = s;
        EnteredStates.Add(s.Name);
        if (s.Clip != null) _playback.Start(SceneObject, s.Clip, _logged);
        else _playback.Stop();
    }

    /// <summary>Takes transitions out of the current state until none applies (bounded against cycles).</summary>
    private void FollowTransitions(bool clipEnded)
    {
        for (int hop = 0; hop < MaxHopsPerFrame && _current != null; hop++)
        {
            bool ended = clipEnded || _current.Clip == null;
            Transition? take = null;
            foreach (var t in _transitions)
            {
                if (t.From != null && t.From != _current.Name) continue;
                if (t.Trigger == null ? ended && t.From != null : _pendingTriggers.Contains(t.Trigger))
                {
                    take = t;
                    break;
                }
            }
            if (take == null) return;
            if (take.Trigger != null) _pendingTriggers.Remove(take.Trigger);
            var next = Find(take.To);
            if (next == null)
            {
                if (_logged.Add(take.To)) World.Log.Info($"Animator on '{SceneObject}' has no state '{take.To}'.");
                return;
            }
            Enter(next);
            clipEnded = false;
        }
    }

    void IAnimated.Advance(float dt, long frame)
    {
        if (!IsActiveAndEnabled) return;
        if (_current == null)
        {
            // States added after the animator became active (objects made at run time) start it now.
            Begin();
            return;
        }
        bool ended = _playback.Advance(dt * _speed, frame);
        if (ended || _pendingTriggers.Count > 0) FollowTransitions(ended);
    }

    protected internal override void OnActivate()
    {
        World.Animation.Add(this);
        _pendingTriggers.Clear();
        _current = null;
        Begin();
    }

    private void Begin()
    {
        if (_states.Count == 0) return;
        var start = DefaultState == null ? null : Find(DefaultState);
        if (start == null)
        {
            if (_logged.Add("default"))
                World.Log.Info($"Animator on '{SceneObject}' has no default state '{DefaultState}'.");
            return;
        }
        Enter(start);
        FollowTransitions(clipEnded: false);
    }

    protected internal override void OnDeactivate()
    {
        World.Animation.Remove(this);
        _playback.Stop();
    }
}
