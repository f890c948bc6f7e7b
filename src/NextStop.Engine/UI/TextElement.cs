namespace NextStop.Engine;

/// <summary>A UI text: string, colour, size, alignment.</summary>
public sealed class TextElement : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Font size in reference pixels (1920×1080 reference resolution).</summary>
    public float FontSize { get; set; } = 36f;
}
