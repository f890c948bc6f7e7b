using System.Numerics;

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
/// A turned window onto a sprite: its centre and half its side in 0..1 of the sprite (Y down), and the angle in
/// radians by which the window is turned (the sprite direction (sin a, −cos a) shows as up). What lies outside
/// the sprite shows its edge pixels.
/// </summary>
public readonly record struct SpriteView(Vector2 Centre, float HalfSize, float Angle)
{
    /// <summary>Where a point of the sprite (0..1) appears in the image, from −1 (left, top) to 1 (right, bottom).</summary>
    public Vector2 ToImage(Vector2 uv)
    {
        var d = (uv - Centre) / MathF.Max(HalfSize, 1e-6f);
        float c = MathF.Cos(Angle), s = MathF.Sin(Angle);
        return new Vector2(d.X * c + d.Y * s, -d.X * s + d.Y * c);
    }

    /// <summary>The sprite point (0..1) shown at an image position (−1..1).</summary>
    public Vector2 ToSprite(Vector2 image)
    {
        float c = MathF.Cos(Angle), s = MathF.Sin(Angle);
        return Centre + new Vector2(image.X * c - image.Y * s, image.X * s + image.Y * c) * HalfSize;
    }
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

    /// <summary>Shows a turned window of the sprite instead of all of it (unfilled images only).</summary>
    public SpriteView? View { get; set; }

    /// <summary>Keeps the sprite's aspect, centred in the rectangle, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public bool RaycastTarget { get; set; } = true;
}
