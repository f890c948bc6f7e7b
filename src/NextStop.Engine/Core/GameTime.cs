namespace NextStop.Engine;

/// <summary>
/// The world's clocks. The host hands in the real duration of each frame; everything else is derived from it,
/// so nothing in the engine or the game reads the wall clock.
/// </summary>
public sealed class GameTime
{
    public const float MaxTimeScale = 100f;

    /// <summary>Scaled seconds per physics step.</summary>
    public const float FixedStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Global time scale, 0 to 100. Waits, physics and the scaled clock follow it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxTimeScale);
    }

    /// <summary>
    /// While held, scaled time stands still whatever the scale: no waits end, no physics steps, the scaled clock
    /// keeps its value (a full-screen video covering the game). Takes effect from the next frame.
    /// </summary>
    public bool Held { get; set; }

    /// <summary>Scaled duration of the current frame (the fixed step while physics ticks run).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world began, kept in double so long sessions do not drift.</summary>
    public double Clock { get; private set; }

    public double UnscaledClock { get; private set; }

    /// <summary>Scaled time of the physics simulation (whole fixed steps).</summary>
    public double PhysicsClock { get; private set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public long PhysicsStepCount { get; private set; }

    internal bool InPhysicsStep { get; private set; }

    private float _frameDelta;
    private double _accumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta)) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        _frameDelta = Held ? 0f : unscaledDelta * _timeScale;
        DeltaTime = _frameDelta;
        Clock += _frameDelta;
        UnscaledClock += unscaledDelta;
        _accumulator += _frameDelta;
    }

    /// <summary>Takes one fixed step from the accumulator if a whole one is there.</summary>
    internal bool TryTakePhysicsStep()
    {
        // A tiny tolerance keeps sums of 1/60 from losing a step to rounding.
        if (_accumulator + 1e-9 < FixedStep) return false;
        _accumulator -= FixedStep;
        if (_accumulator < 0) _accumulator = 0;
        PhysicsStepCount++;
        PhysicsClock += FixedStep;
        return true;
    }

    internal void EnterPhysics()
    {
        InPhysicsStep = true;
        DeltaTime = FixedStep;
    }

    internal void LeavePhysics()
    {
        InPhysicsStep = false;
        DeltaTime = _frameDelta;
    }
}
