namespace NextStop.Engine;

public enum FogMode
{
    Off,
    /// <summary>From nothing at <see cref="FogSettings.Start"/> to full at <see cref="FogSettings.End"/>.</summary>
    Linear,
    /// <summary>1 − e^−(density·distance)².</summary>
    Exponential,
}

/// <summary>
/// Distance fog, by depth in front of the camera. Without a colour of its own it takes the sky's horizon colour.
/// </summary>
public sealed class FogSettings
{
    public FogMode Mode { get; set; } = FogMode.Linear;

    public Color? Color { get; set; }

    public float Start { get; set; } = 120f;

    public float End { get; set; } = 600f;

    public float Density { get; set; } = 0.004f;

    /// <summary>How much fog covers a point at this depth in front of the camera, 0 to 1.</summary>
    public float Amount(float distance)
    {
        switch (Mode)
        {
            case FogMode.Linear:
                float span = Math.Max(End - Start, 1e-3f);
                return Math.Clamp((distance - Start) / span, 0f, 1f);
            case FogMode.Exponential:
                float d = Density * distance;
                return 1f - MathF.Exp(-d * d);
            default:
                return 0f;
        }
    }
}
