namespace NextStop.Engine;

/// <summary>
/// A colour treatment of the whole 3D view (the UI over it is left alone): saturation (0 grey, 1 as drawn,
/// above 1 richer), contrast about mid-grey, a tint the colours are multiplied by, and a vignette darkening the
/// corners (0 none to 1 strong). <see cref="None"/> costs nothing: the renderer adds its pass only for a grade.
/// </summary>
public readonly record struct ColorGrade(float Saturation, float Contrast, Color Tint, float Vignette)
{
    public static ColorGrade None => new(1f, 1f, Color.White, 0f);

    public bool IsNone => this == None;
}
