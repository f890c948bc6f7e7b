namespace NextStop.Engine;

/// <summary>Runs timed routines: first step inside the start call, the rest after the frame ticks.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private bool _dirty;

    public RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    public Routine? Start(Behaviour owner, IEnumerator<Wait> body)
    {
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            _world.Log.Info($"Routine not started: '{owner.SceneObject}' is inactive.");
            body.Dispose();
            return null;
        }
        var r = new Routine(owner, body);
        _routines.Add(r);
        Step(r);
        return r;
    }

    private void Step(Routine r)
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
        _routines.RemoveAll(static r => r.Body == null);
    }
}
