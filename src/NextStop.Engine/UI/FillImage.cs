namespace NextStop.Engine;

public enum FillMethod
{
    /// <summary>Drawn whole; the fill amount is kept but not shown.</summary>
    None,
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>Where a fill starts: for horizontal fills Left or Right, vertical Bottom or Top, radial any of the four.</summary>
public enum FillOrigin
{
    Left,
    Top,
    Right,
    Bottom,
}

/// <summary>
/// A UI image: a sprite (none draws a plain rectangle) tinted by a colour, optionally filled part way. The fill
/// amount never leaves 0..1. Images take the pointer by default, so a panel covers the buttons beneath it.
/// </summary>
public sealed class FillImage : Component
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Direction of a radial fill (as seen on screen).</summary>
    public bool Clockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's aspect, centred in the rectangle, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public bool RaycastTarget { get; set; } = true;
}
