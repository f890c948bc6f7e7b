using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The game's look: one palette and a few shared sprites, so every dialog and button matches.</summary>
public static class UiTheme
{
    public static readonly Color Text = Color.FromHex(0xF4F7FB);
    public static readonly Color TextDim = Color.FromHex(0xB6C2D3);
    public static readonly Color TextDark = Color.FromHex(0x14202E);
    public static readonly Color TextShadow = new(0, 0, 0, 0.45f);
    public static readonly Color Focus = Color.FromHex(0xFFD23F);
    public static readonly Color ShadowColor = new(0, 0, 0, 0.45f);
    public static readonly Color Backdrop = new(0.02f, 0.04f, 0.08f, 0.6f);

    public static readonly Color PanelTop = Color.FromHex(0x24344C);
    public static readonly Color PanelBottom = Color.FromHex(0x16202F);
    public static readonly Color TitleBar = Color.FromHex(0x2F6FDE);

    public static readonly Color Primary = Color.FromHex(0x2F9E44);
    public static readonly Color Secondary = Color.FromHex(0x2F6FDE);
    public static readonly Color Neutral = Color.FromHex(0x4A5A70);
    public static readonly Color Danger = Color.FromHex(0xD9480F);
    public static readonly Color Gold = Color.FromHex(0xF5B700);
    public static readonly Color BarTrack = Color.FromHex(0x0C121B, 0.85f);

    /// <summary>The ad stand-ins in the game's colours.</summary>
    public static AdTheme Ads { get; } = new()
    {
        Text = Text, TextDim = TextDim, TextDark = TextDark, Accent = Gold, Go = Primary, Neutral = Neutral,
        PanelTop = PanelTop, PanelBottom = PanelBottom,
    };

    public const float PanelRadius = 28f;
    public const float ButtonRadius = 20f;

    /// <summary>White rounded rectangle for buttons (tinted by the button's colour).</summary>
    public static Sprite ButtonSprite { get; } = Sprite.RoundedGradient(ButtonRadius, Color.White, new Color(0.82f, 0.82f, 0.82f));

    /// <summary>White rounded rectangle for panels.</summary>
    public static Sprite PanelSprite { get; } = Sprite.RoundedRect(PanelRadius);

    public static Sprite PanelGradientSprite { get; } = Sprite.RoundedGradient(PanelRadius, PanelTop, PanelBottom);

    public static Sprite ShadowSprite { get; } = Sprite.Shadow(PanelRadius, 18f);

    /// <summary>Gives a world's UI this look: the focus outline, the immediate-mode GUI, the icon set and the ad stand-ins.</summary>
    public static void Apply(World world)
    {
        world.Ui.FocusColor = Focus;
        var gui = world.Gui;
        gui.ButtonColor = Secondary;
        gui.TitleColor = Text;
        gui.TextShadowColor = TextShadow;
        gui.ShadowColor = ShadowColor;
        gui.ButtonSprite = ButtonSprite;
        gui.BoxSprite = PanelSprite;
        gui.ShadowSprite = ShadowSprite;
        Icons.Register(world.Ui.Icons);
        world.Ads.Settings.Theme = Ads;
    }
}
