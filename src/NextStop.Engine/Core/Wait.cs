namespace NextStop.Engine;

/// <summary>What a routine yields: wait one frame, or a number of scaled seconds.</summary>
public readonly struct Wait
{
    public float Seconds { get; }
    public bool IsFrame { get; }

    private Wait(float seconds, bool frame)
    {
        Seconds = seconds;
        IsFrame = frame;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => new(0f, true);

    /// <summary>Resume once this many scaled seconds have passed, never in the frame that asked.</summary>
    public static Wait ForSeconds(float seconds) => new(float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds), false);
}
