using System.Numerics;

namespace NextStop.Engine;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A UI text: string, colour, size, alignment inside the element's rectangle.</summary>
public sealed class TextElement : Component
{
    private string _text = "";
    private float _fontSize = 36f;

    /// <summary>Never null; null reads as empty. "\n" breaks lines.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>
    /// Sets the text from characters formatted elsewhere (a stack buffer), making a new string only when they
    /// differ from the current text: a countdown that shows the same second for 60 frames allocates once.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (!text.SequenceEqual(_text)) _text = text.ToString();
    }

    /// <summary>Shows a whole number in plain decimal, allocating only when it changes.</summary>
    public void SetNumber(long value)
    {
        Span<char> buffer = stackalloc char[24];
        value.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(buffer[..n]);
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Font size in reference pixels (1920×1080 reference resolution); at least 1.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsFinite(value) ? Math.Clamp(value, 1f, 1000f) : 36f;
    }

    public HorizontalAlign HorizontalAlign { get; set; } = HorizontalAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    public bool Bold { get; set; }

    /// <summary>Breaks lines at spaces to stay within the element's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Shrinks the font (down to half) when the text would not fit the rectangle.</summary>
    public bool AutoShrink { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>A drop shadow behind the glyphs; transparent (the default) draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in reference pixels.</summary>
    public Vector2 ShadowOffset { get; set; } = new(2, 3);

    /// <summary>Texts let the pointer through unless asked to take it.</summary>
    public bool RaycastTarget { get; set; }
}
