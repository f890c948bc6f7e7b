using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// A colour treatment of the whole 3D view, applied in the frame's last pass over it (the UI is drawn after and
/// keeps its colours): a tint multiplied in, the saturation (1 unchanged, 0 grey) and a darkening towards the
/// corners (0 none, 1 black corners). The identity costs nothing: the view is then not passed over at all
/// unless edges are smoothed.
/// </summary>
public readonly record struct ScreenGrade(Vector3 Tint, float Saturation, float Vignette)
{
    public static readonly ScreenGrade Identity = new(Vector3.One, 1f, 0f);

    public bool IsIdentity => this == Identity;

    /// <summary>The values the final pass can draw: saturation 0 to 2, vignette 0 to 1, a tint of 0 to 4 a channel.</summary>
    public ScreenGrade Clamped() => new(Vector3.Clamp(Finite(Tint, Vector3.One), Vector3.Zero, new Vector3(4f)),
        Math.Clamp(float.IsFinite(Saturation) ? Saturation : 1f, 0f, 2f), Math.Clamp(float.IsFinite(Vignette) ? Vignette : 0f, 0f, 1f));

    private static Vector3 Finite(Vector3 v, Vector3 fallback) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : fallback;
}
