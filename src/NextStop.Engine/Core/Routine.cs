namespace NextStop.Engine;

/// <summary>
/// A timed routine: an iterator that yields <see cref="Wait"/>s. It belongs to the behaviour that started it
/// (its owner), whatever object's code it runs, and stops when the owner's scene object is deactivated or
/// destroyed.
/// </summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? Body;
    internal double ResumeAt;
    internal long YieldedInFrame;
    internal bool WaitsForFrame;

    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    /// <summary>False once the routine finished or was stopped.</summary>
    public bool IsRunning => Body != null;

    internal void Stop()
    {
        var body = Body;
        Body = null;
        body?.Dispose();
    }
}
