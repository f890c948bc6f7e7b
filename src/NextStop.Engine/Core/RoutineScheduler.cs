namespace NextStop.Engine;

/// <summary>Runs timed routines: first step inside the start call, the rest after the frame ticks.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    // Sized for a busy level, so that routines ending in play do not grow the lists.
    private readonly List<RoutineState> _routines = new(256);
    private readonly Stack<RoutineState> _free = new(256);
    private bool _dirty;

    public RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            _world.Log.Info($"Routine not started: '{owner.SceneObject}' is inactive.");
            body.Dispose();
            return default;
        }
        // Records are reused so that a routine started every frame (the countdown) allocates nothing here.
        var r = _free.Count > 0 ? _free.Pop() : new RoutineState();
        r.Owner = owner;
        r.Body = body;
        _routines.Add(r);
        var handle = new Routine(r);
        Step(r);
        return handle;
    }

    private void Step(RoutineState r)
    {
        var body = r.Body;
        if (body == null) return;
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception e)
        {
            _world.ReportError(r.Owner, e);
            more = false;
        }
        if (!more || !r.Owner.IsAlive || !r.Owner.SceneObject.ActiveInHierarchy)
        {
            if (r.Body == body) r.Stop();
            _dirty = true;
            return;
        }
        if (r.Body != body) return; // stopped from inside its own step
        var wait = body.Current;
        r.YieldedInFrame = _world.Time.FrameCount;
        r.WaitsForFrame = wait.IsFrame;
        r.ResumeAt = _world.Time.Clock + wait.Seconds;
    }

    /// <summary>Resumes every routine whose wait has passed; routines started now wait for a later frame.</summary>
    public void ResumeDue()
    {
        long frame = _world.Time.FrameCount;
        double clock = _world.Time.Clock;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Body == null) { _dirty = true; continue; }
            if (r.YieldedInFrame >= frame) continue;
            if (r.WaitsForFrame || clock + 1e-6 >= r.ResumeAt) Step(r);
        }
        Compact();
    }

    public void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Body != null) { r.Stop(); _dirty = true; }
    }

    public void StopForObject(SceneObject o)
    {
        foreach (var r in _routines)
            if (r.Body != null && r.Owner.SceneObject == o) { r.Stop(); _dirty = true; }
    }

    public void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Body != null)
            {
                _routines[kept++] = r;
                continue;
            }
            r.Generation++;
            r.Owner = null!;
            _free.Push(r);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }
}
