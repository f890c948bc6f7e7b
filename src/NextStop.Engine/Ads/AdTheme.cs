namespace NextStop.Engine;

/// <summary>
/// The colours of what the ad stand-ins put on screen; a game gives its own (<see cref="AdSettings.Theme"/>) before
/// the ads are initialised, or the stand-ins keep these.
/// </summary>
public sealed record AdTheme
{
    public Color Text { get; init; } = Color.FromHex(0xF4F7FB);

    public Color TextDim { get; init; } = Color.FromHex(0xB9C4D4);

    public Color TextDark { get; init; } = Color.FromHex(0x14202E);

    /// <summary>The action button and the reward's progress.</summary>
    public Color Accent { get; init; } = Color.FromHex(0xF5B700);

    /// <summary>The reward granted, and the choice that keeps watching.</summary>
    public Color Go { get; init; } = Color.FromHex(0x2F9E44);

    /// <summary>The choice that gives the reward up.</summary>
    public Color Neutral { get; init; } = Color.FromHex(0x4A5A70);

    public Color PanelTop { get; init; } = Color.FromHex(0x24344C);

    public Color PanelBottom { get; init; } = Color.FromHex(0x16202F);

    /// <summary>Dark text on a light accent, light text on a dark one.</summary>
    public Color OnAccent(Color accent) =>
        0.2126f * accent.R + 0.7152f * accent.G + 0.0722f * accent.B > 0.55f ? TextDark : Text;
}
