using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// Where a UI element sits inside its parent's rectangle, in reference pixels (1920×1080) with Y down.
/// The anchors (0..1 of the parent, top-left (0,0), bottom-right (1,1)) pin the element's edges to the parent; when
/// both anchors agree on an axis the element has a fixed size on it. The pivot (0..1 of the element) is the point
/// placed at the anchors plus <see cref="AnchoredPosition"/>; <see cref="SizeDelta"/> is added to the distance
/// between the anchors. An object without a UiRect fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches over the parent, inset by a margin on every side.</summary>
    public static UiRect Stretch(float margin = 0f) => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f),
        AnchoredPosition = Vector2.Zero, SizeDelta = new(-2 * margin, -2 * margin),
    };

    /// <summary>
    /// A fixed-size element pinned to one point of its parent (e.g. (1,0) the top-right corner), with the same
    /// point of the element as its pivot, moved by an offset (positive X right, positive Y down).
    /// </summary>
    public static UiRect At(Vector2 anchor, Vector2 size, Vector2 offset = default) => new()
    {
        AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, AnchoredPosition = offset, SizeDelta = size,
    };

    /// <summary>Screen rectangle inside a parent rectangle, at a scale of screen pixels per reference pixel.</summary>
    public Rect Compute(Rect parent, float scale) => Compute(parent, scale, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);

    public static Rect Compute(Rect parent, float scale, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        float ax0 = parent.X + anchorMin.X * parent.Width, ax1 = parent.X + anchorMax.X * parent.Width;
        float ay0 = parent.Y + anchorMin.Y * parent.Height, ay1 = parent.Y + anchorMax.Y * parent.Height;
        float w = ax1 - ax0 + sizeDelta.X * scale;
        float h = ay1 - ay0 + sizeDelta.Y * scale;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * scale;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * scale;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, MathF.Max(0f, w), MathF.Max(0f, h));
    }
}
