using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The game's look for UI, reference size 1920×1080: canvases, panels and dialogs with titles, buttons with icons
/// and labels, texts, bars and radial fills. Everything it makes is plain scene objects with the engine's UI
/// components, which scripts then show, hide and fill.
/// </summary>
public static class UiKit
{
    // One palette for the whole game: the engine's theme, under the names the game's screens use.
    public static readonly Color PanelTop = UiTheme.PanelTop.WithAlpha(0.97f);
    public static readonly Color PanelBottom = UiTheme.PanelBottom.WithAlpha(0.97f);
    public static readonly Color Accent = UiTheme.Gold;
    public static readonly Color Green = UiTheme.Primary;
    public static readonly Color Blue = UiTheme.Secondary;
    public static readonly Color Red = UiTheme.Danger;
    public static readonly Color Grey = UiTheme.Neutral;
    public static readonly Color TextLight = UiTheme.Text;
    public static readonly Color TextDim = UiTheme.TextDim;
    public static readonly Color Dim = UiTheme.Backdrop;

    public static SceneObject Canvas(World w, string name, int sort = 0)
    {
        var o = new SceneObject(w, name);
        o.AddComponent(new Canvas { SortOrder = sort });
        return o;
    }

    public static SceneObject Node(SceneObject parent, string name, UiRect rect, bool active = true)
    {
        var o = new SceneObject(parent.World, name, parent);
        o.AddComponent(rect);
        if (!active) o.SetActive(false);
        return o;
    }

    public static UiRect At(float ax, float ay, float w, float h, float x = 0, float y = 0) =>
        UiRect.At(new Vector2(ax, ay), new Vector2(w, h), new Vector2(x, y));

    public static FillImage Image(SceneObject o, Color color, Sprite? sprite = null, bool takesPointer = false) =>
        o.AddComponent(new FillImage { Color = color, Sprite = sprite, RaycastTarget = takesPointer });

    /// <summary>One of the game's icons, tinted.</summary>
    public static FillImage IconImage(SceneObject o, Color color, Icon icon) => Image(o, color, Icons.For(o.World, icon));

    /// <summary>A full-screen dimmer that also keeps clicks off what lies beneath.</summary>
    public static SceneObject Dimmer(SceneObject parent, string name, bool active = false)
    {
        var o = Node(parent, name, UiRect.Stretch(), active);
        Image(o, Dim, null, takesPointer: true);
        return o;
    }

    /// <summary>A rounded panel with a drop shadow and a title bar.</summary>
    public static SceneObject Panel(SceneObject parent, string name, float w, float h, string title, Icon icon, Color titleColor)
    {
        var shadow = Node(parent, name + "Shadow", At(0.5f, 0.5f, w + 60, h + 60, 0, 14));
        Image(shadow, new Color(0, 0, 0, 0.55f), Sprite.Shadow(40, 30));
        var panel = Node(parent, name, At(0.5f, 0.5f, w, h));
        Image(panel, Color.White, Sprite.RoundedGradient(34, PanelTop, PanelBottom), takesPointer: true);
        var band = Node(panel, "TitleBand", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = new(0, 120) });
        Image(band, titleColor.WithAlpha(0.9f), Sprite.RoundedRect(34));
        var iconObj = Node(band, "Icon", At(0, 0.5f, 84, 84, 36, 0));
        Image(iconObj, TextLight, Icons.For(panel.World, icon));
        var t = Node(band, "Title", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), SizeDelta = new(-260, 0) });
        Text(t, title, 62, TextLight, bold: true);
        return panel;
    }

    public static TextElement Text(SceneObject o, string text, float size, Color color, bool bold = false,
        HorizontalAlign align = HorizontalAlign.Center, bool wrap = false)
    {
        return o.AddComponent(new TextElement
        {
            Text = text, FontSize = size, Color = color, Bold = bold, HorizontalAlign = align, Wrap = wrap,
            ShadowColor = new Color(0, 0, 0, 0.45f),
        });
    }

    public static TextElement Label(SceneObject parent, string name, UiRect rect, string text, float size, Color color,
        bool bold = false, HorizontalAlign align = HorizontalAlign.Center, bool wrap = false) =>
        Text(Node(parent, name, rect), text, size, color, bold, align, wrap);

    /// <summary>A rounded button with an icon and a label, bound to an operation.</summary>
    public static Button Button(SceneObject parent, string name, UiRect rect, string label, Icon icon, Color color, Action onClick)
    {
        var o = Node(parent, name, rect);
        var img = Image(o, color, Sprite.RoundedGradient(26, Color.White, new Color(0.82f, 0.84f, 0.9f)), takesPointer: true);
        var button = o.AddComponent(new Button { TargetImage = img });
        button.OnClick.Add(onClick);
        bool hasLabel = label.Length > 0;
        float h = rect.SizeDelta.Y;
        var iconObj = Node(o, "Icon", hasLabel ? At(0, 0.5f, h * 0.55f, h * 0.55f, h * 0.3f, 0) : At(0.5f, 0.5f, h * 0.6f, h * 0.6f));
        Image(iconObj, TextLight, Icons.For(o.World, icon));
        // The label starts clear of the icon (0.3 h to 0.85 h), so a long or larger one shrinks before it meets it.
        if (hasLabel)
            Label(o, "Label", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), AnchoredPosition = new(h * 0.45f, 0), SizeDelta = new(-h * 1.1f, 0) },
                label, h * 0.42f, TextLight, bold: true);
        return button;
    }

    /// <summary>A round icon button (HUD).</summary>
    public static Button RoundButton(SceneObject parent, string name, UiRect rect, Icon icon, Color color, Action onClick)
    {
        var o = Node(parent, name, rect);
        var img = Image(o, color.WithAlpha(0.88f), Sprite.Circle(), takesPointer: true);
        var button = o.AddComponent(new Button { TargetImage = img });
        button.OnClick.Add(onClick);
        var ring = Node(o, "Ring", UiRect.Stretch());
        Image(ring, new Color(1, 1, 1, 0.35f), Sprite.Ring(0.08f));
        var iconObj = Node(o, "Icon", At(0.5f, 0.5f, rect.SizeDelta.X * 0.55f, rect.SizeDelta.Y * 0.55f));
        Image(iconObj, TextLight, Icons.For(o.World, icon));
        return button;
    }

    /// <summary>
    /// The game's loading screen, inactive: a gradient that hides the scene, the title, a bar (empty) and its
    /// percentage. Both the menu's level start and the gameplay scene's own loading show it.
    /// </summary>
    public static (SceneObject Screen, FillImage Bar, TextElement Percent) LoadingScreen(SceneObject canvas, string name)
    {
        var screen = Node(canvas, name, UiRect.Stretch(), active: false);
        Image(screen, Color.White, Sprite.Gradient(Color.FromHex(0x1C3B6E), Color.FromHex(0x0B1426)), takesPointer: true);
        screen.AddComponent<SceneCover>();
        var logo = Node(screen, "Logo", At(0.5f, 0.5f, 240, 240, 0, -200));
        IconImage(logo, Accent, Icon.Bus);
        Label(screen, "Title", At(0.5f, 0.5f, 1200, 130, 0, -20), "NEXT STOP", 110, TextLight, bold: true);
        var barBack = Node(screen, "BarBack", At(0.5f, 0.5f, 900, 36, 0, 150));
        Image(barBack, new Color(1, 1, 1, 0.15f), Sprite.RoundedRect(18));
        var fill = Image(Node(barBack, "Bar", UiRect.Stretch()), Accent, Sprite.RoundedRect(18));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var percent = Label(screen, "Percent", At(0.5f, 0.5f, 400, 60, 0, 220), "", 44, TextDim);
        return (screen, fill, percent);
    }
}
