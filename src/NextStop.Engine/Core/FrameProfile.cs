namespace NextStop.Engine;

/// <summary>The parts of a frame a <see cref="FrameProfile"/> times.</summary>
public enum FramePhase
{
    /// <summary>Input, physics steps, ticks, routines and late ticks; the queued starts among them too (<see cref="Starts"/> is their share).</summary>
    Update,

    /// <summary>Queued <c>OnStart</c> calls.</summary>
    Starts,

    /// <summary>Within <see cref="Update"/>: the fixed steps (physics ticks, the simulation, triggers).</summary>
    Physics,

    /// <summary>Builder steps of an asynchronous or plain scene load.</summary>
    LoadSteps,

    /// <summary>The old scene's objects destroyed and what the systems held for it freed.</summary>
    SwapUnload,

    /// <summary>The systems taking the new scene in (the renderer's uploads and sky domes).</summary>
    SwapSystems,

    /// <summary>Creation and activation calls of the new scene's objects.</summary>
    SwapInstall,

    /// <summary>The systems' render stage (the 3D pass, the static join).</summary>
    Render,

    /// <summary>The GUI pass and what follows it (the UI's drawing and the present).</summary>
    Gui,

    /// <summary>End-of-frame destruction.</summary>
    Destroys,

    /// <summary>Within <see cref="Render"/> or <see cref="SwapSystems"/>: joining static meshes into batches.</summary>
    StaticJoin,

    /// <summary>Within <see cref="Render"/> or <see cref="SwapSystems"/>: meshes and textures sent to the GPU.</summary>
    Uploads,

    /// <summary>Within <see cref="SwapSystems"/> or <see cref="Render"/>: sky domes built and uploaded.</summary>
    SkyDomes,

    /// <summary>Within <see cref="Render"/>: the live mirrors' pictures drawn.</summary>
    Mirrors,
}

/// <summary>
/// Where each frame's time goes, phase by phase: a benchmark hands one to the world and reads it after a frame.
/// Without one (play, tests) nothing is timed. The host owns real time and hands in its clock.
/// </summary>
public sealed class FrameProfile
{
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly Func<long> _timestamp;
    private readonly double _msPerTick;
    private readonly long[] _ticks = new long[PhaseCount];

    public FrameProfile(Func<long> timestamp, long ticksPerSecond)
    {
        ArgumentNullException.ThrowIfNull(timestamp);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(ticksPerSecond);
        _timestamp = timestamp;
        _msPerTick = 1000.0 / ticksPerSecond;
    }

    public long Now() => _timestamp();

    /// <summary>Adds the time since <paramref name="since"/> (a <see cref="Now"/>) to the phase.</summary>
    public void Add(FramePhase phase, long since) => _ticks[(int)phase] += _timestamp() - since;

    public double Milliseconds(FramePhase phase) => _ticks[(int)phase] * _msPerTick;

    private long _longestStep;

    /// <summary>The frame's longest builder step: its scene, its number in the builder (from 1) and the progress it yielded.</summary>
    public (string? Scene, int Step, float Progress, double Ms) LongestLoadStep => (_stepScene, _stepNumber, _stepProgress, _longestStep * _msPerTick);

    private string? _stepScene;
    private int _stepNumber;
    private float _stepProgress;

    internal void LoadStep(string scene, int number, float progress, long since)
    {
        long ticks = _timestamp() - since;
        if (ticks <= _longestStep) return;
        _longestStep = ticks;
        _stepScene = scene;
        _stepNumber = number;
        _stepProgress = progress;
    }

    internal void Clear()
    {
        Array.Clear(_ticks);
        _longestStep = 0;
        _stepScene = null;
    }
}
