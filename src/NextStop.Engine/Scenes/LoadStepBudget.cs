namespace NextStop.Engine;

/// <summary>
/// How much of a frame a load's work may take: an asynchronous scene load runs further builder steps in the same
/// frame (and the renderer further uploads) while less than <see cref="Milliseconds"/> have passed since
/// <see cref="Begin"/>. The host owns real time and hands in its clock; without a budget a load runs one step a
/// frame (headless runs stay deterministic).
/// </summary>
public sealed class LoadStepBudget
{
    private readonly Func<long> _timestamp;
    private readonly long _ticks;
    private long _began;

    /// <param name="timestamp">The host's clock, in ticks of <paramref name="ticksPerSecond"/>.</param>
    public LoadStepBudget(Func<long> timestamp, long ticksPerSecond, double milliseconds)
    {
        ArgumentNullException.ThrowIfNull(timestamp);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(ticksPerSecond);
        _timestamp = timestamp;
        Milliseconds = Math.Max(0, milliseconds);
        _ticks = (long)(Milliseconds / 1000.0 * ticksPerSecond);
    }

    public double Milliseconds { get; }

    public void Begin() => _began = _timestamp();

    public bool HasTimeLeft => _timestamp() - _began < _ticks;

    /// <summary>The host's clock now, in its ticks.</summary>
    public long Now => _timestamp();

    /// <summary>Time is left for a piece of work as long as one that took <paramref name="ticks"/>.</summary>
    public bool HasTimeFor(long ticks) => _timestamp() - _began + ticks <= _ticks;
}
