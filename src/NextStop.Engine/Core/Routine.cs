namespace NextStop.Engine;

/// <summary>
/// A handle to a timed routine: an iterator that yields <see cref="Wait"/>s. A routine belongs to the behaviour
/// that started it (its owner), whatever object's code it runs, and stops when the owner's scene object is
/// deactivated or destroyed. The default handle names no routine.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineState? _state;
    private readonly int _generation;

    internal Routine(RoutineState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    /// <summary>The behaviour that owns the routine, or null for a routine that never started.</summary>
    public Behaviour? Owner => _state != null && _state.Generation == _generation ? _state.Owner : null;

    /// <summary>False once the routine finished or was stopped (or never started).</summary>
    public bool IsRunning => _state != null && _state.Generation == _generation && _state.Body != null;

    internal void Stop()
    {
        if (IsRunning) _state!.Stop();
    }
}

/// <summary>The scheduler's record of one routine; reused for later routines once this one ends.</summary>
internal sealed class RoutineState
{
    internal IEnumerator<Wait>? Body;
    internal Behaviour Owner = null!;
    internal double ResumeAt;
    internal long YieldedInFrame;
    internal bool WaitsForFrame;

    /// <summary>Bumped each time the record is reused, so old handles read as finished.</summary>
    internal int Generation;

    internal void Stop()
    {
        var body = Body;
        Body = null;
        body?.Dispose();
    }
}
