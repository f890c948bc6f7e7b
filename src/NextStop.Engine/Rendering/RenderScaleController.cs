namespace NextStop.Engine;

/// <summary>
/// The automatic render scale: the share of the window's pixels the 3D view is drawn at, chosen to hold a frame
/// time. On a software rasteriser most of a frame is shading pixels, so the scale is the lever. It moves a step at
/// a time and only after the frame time has stayed off target for a while, with a wide band in between, so the
/// picture does not pump: slower frames step it down at once after half a second, faster ones step it up only
/// after two seconds of room to spare.
/// </summary>
public sealed class RenderScaleController
{
    public const float Step = 0.05f;
    public const float Min = WindowPreferences.MinRenderScale / 100f;

    /// <summary>Seconds of frames over the target before a step down.</summary>
    public const float DownAfter = 0.5f;

    /// <summary>Seconds of frames well under the target before a step up.</summary>
    public const float UpAfter = 2f;

    // Well under: a step up makes the frame about 10 % dearer (more pixels), so it must fit with room to spare.
    private const float UpBelow = 0.8f;
    private const float DownAbove = 1.02f;

    private float _average = -1;
    private float _over, _under;

    public float Scale { get; private set; } = 1f;

    /// <summary>Steps taken since the start (up and down): a steady load makes few.</summary>
    public int Changes { get; private set; }

    public void Reset(float scale = 1f)
    {
        Scale = Math.Clamp(scale, Min, 1f);
        _average = -1;
        _over = _under = 0;
    }

    /// <summary>One frame took <paramref name="frameSeconds"/>; <paramref name="targetSeconds"/> is what a frame may take.</summary>
    public float Update(float frameSeconds, float targetSeconds)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds <= 0 || !(targetSeconds > 0)) return Scale;
        // A hitch (a load, a collection) says nothing about the scale; a tenth of a second is the most one counts.
        frameSeconds = Math.Min(frameSeconds, 0.1f);
        // A first frame (after a start or a step) begins the average at most at the target: it is often a hitch.
        _average = _average < 0 ? Math.Min(frameSeconds, targetSeconds) : _average + (frameSeconds - _average) * 0.1f;
        if (_average > targetSeconds * DownAbove)
        {
            _under = 0;
            _over += frameSeconds;
            if (_over >= DownAfter && Scale > Min)
            {
                Scale = Math.Max(Min, MathF.Round((Scale - Step) / Step) * Step);
                Changes++;
                _over = 0;
                // The new scale's frames decide the next step, not the old ones'.
                _average = -1;
            }
        }
        else if (_average < targetSeconds * UpBelow)
        {
            _over = 0;
            _under += frameSeconds;
            if (_under >= UpAfter && Scale < 1f)
            {
                Scale = Math.Min(1f, MathF.Round((Scale + Step) / Step) * Step);
                Changes++;
                _under = 0;
                _average = -1;
            }
        }
        else _over = _under = 0;
        return Scale;
    }
}
