namespace NextStop.Engine;

/// <summary>
/// How much of a frame an asynchronous scene load may take: further builder steps run in the same frame while
/// less than <see cref="Milliseconds"/> have passed since the frame's first step began. The host owns real time
/// and hands in its clock; without a budget a load runs one step a frame (headless runs stay deterministic).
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

    internal void Begin() => _began = _timestamp();

    internal bool HasTimeLeft => _timestamp() - _began < _ticks;
}
