namespace NextStop.Engine;

public enum FillMethod
{
    /// <summary>Drawn whole; the fill amount is kept but not shown.</summary>
    None,
    Horizontal,
    Radial,
}

/// <summary>A UI image with a sprite, a colour and a fill amount that never leaves 0..1.</summary>
public sealed class FillImage : Component
{
    private float _fill = 1f;

    public Color Color { get; set; } = Color.White;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
