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
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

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
        if (hasLabel)
            Label(o, "Label", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), AnchoredPosition = new(h * 0.35f, 0), SizeDelta = new(-h * 0.9f, 0) },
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

    // Anchor-placed pieces: an anchor point of the parent, a size and an offset from that point.

    /// <summary>An empty element at an anchor point of its parent (see <see cref="UiRect.At"/>).</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var o = new SceneObject(parent.World, name, parent);
        o.AddComponent(UiRect.At(anchor, size, offset));
        return o;
    }

    /// <summary>An element stretched over its parent with a margin.</summary>
    public static SceneObject Stretch(SceneObject parent, string name, float margin = 0f)
    {
        var o = new SceneObject(parent.World, name, parent);
        o.AddComponent(UiRect.Stretch(margin));
        return o;
    }

    public static FillImage Image(SceneObject parent, string name, Sprite? sprite, Color color, Vector2 anchor, Vector2 size,
        Vector2 offset = default, bool takesPointer = false)
    {
        var o = Element(parent, name, anchor, size, offset);
        return o.AddComponent(new FillImage { Sprite = sprite, Color = color, RaycastTarget = takesPointer, PreserveAspect = sprite?.Border == 0 });
    }

    public static TextElement Text(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 size,
        Vector2 offset = default, HorizontalAlign align = HorizontalAlign.Center, bool bold = false, Color? color = null)
    {
        var o = Element(parent, name, anchor, size, offset);
        return o.AddComponent(new TextElement
        {
            Text = text, FontSize = fontSize, HorizontalAlign = align, Bold = bold, Color = color ?? UiTheme.Text,
            ShadowColor = UiTheme.TextShadow,
        });
    }

    /// <summary>
    /// A modal dialog: a dimmed backdrop over the whole canvas that takes the pointer (so nothing beneath can be
    /// clicked), a shadowed panel of the given size in the middle and a title bar. Returns the dialog's root
    /// (show and hide it as a whole); the panel is its child "Panel", with the content area "Panel/Content".
    /// </summary>
    public static SceneObject Dialog(SceneObject parent, string name, string title, Vector2 size, Icon titleIcon = Icon.None)
    {
        var root = Stretch(parent, name);
        root.AddComponent(new FillImage { Color = UiTheme.Backdrop });
        var shadow = Element(root, "Shadow", Middle, size + new Vector2(56, 56), new Vector2(0, 12));
        shadow.AddComponent(new FillImage { Sprite = UiTheme.ShadowSprite, Color = UiTheme.ShadowColor, RaycastTarget = false });
        var panel = Element(root, "Panel", Middle, size);
        panel.AddComponent(new FillImage { Sprite = UiTheme.PanelGradientSprite });
        var bar = new SceneObject(root.World, "TitleBar", panel);
        bar.AddComponent(new UiRect
        {
            AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), AnchoredPosition = Vector2.Zero,
            SizeDelta = new(0, 110),
        });
        var barTop = Color.FromHex(0x3B82F0);
        var barBottom = Color.FromHex(0x2A5FC4);
        bar.AddComponent(new FillImage { Sprite = Sprite.RoundedGradient(UiTheme.PanelRadius, barTop, barBottom) });
        // Square off the title bar's lower corners where it meets the panel, continuing its gradient.
        var seam = new SceneObject(root.World, "Seam", bar);
        seam.AddComponent(new UiRect
        {
            AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, UiTheme.PanelRadius),
        });
        seam.AddComponent(new FillImage
        {
            Sprite = Sprite.Gradient(Color.Lerp(barTop, barBottom, 1f - UiTheme.PanelRadius / 110f), barBottom), RaycastTarget = false,
        });
        var titleText = Stretch(bar, "Title", 0);
        titleText.AddComponent(new TextElement
        {
            Text = title, FontSize = 54, Bold = true, Color = UiTheme.Text, ShadowColor = UiTheme.TextShadow,
        });
        if (titleIcon != Icon.None)
        {
            Image(bar, "TitleIcon", Icons.For(parent.World, titleIcon), UiTheme.Text, Left, new(64, 64), new(30, 0));
        }
        var content = new SceneObject(root.World, "Content", panel);
        content.AddComponent(new UiRect
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 1),
            AnchoredPosition = new(0, -36), SizeDelta = new(-72, -110 - 72),
        });
        return root;
    }

    /// <summary>
    /// A rounded button with an optional icon left of its label (or centred when there is no label).
    /// </summary>
    public static Button Button(SceneObject parent, string name, string label, Icon icon, Vector2 anchor, Vector2 size,
        Vector2 offset = default, Color? color = null)
    {
        var o = Element(parent, name, anchor, size, offset);
        o.AddComponent(new FillImage { Sprite = UiTheme.ButtonSprite, Color = color ?? UiTheme.Secondary });
        var button = o.AddComponent(new Button());
        float iconSize = MathF.Min(size.Y * 0.56f, 72f);
        bool hasLabel = label.Length > 0;
        if (icon != Icon.None)
        {
            var at = hasLabel ? Left : Middle;
            var img = Image(o, "Icon", Icons.For(parent.World, icon), UiTheme.Text, at, new(iconSize, iconSize),
                hasLabel ? new(size.Y * 0.3f, 0) : default);
            img.RaycastTarget = false;
        }
        if (hasLabel)
        {
            var textObject = new SceneObject(o.World, "Label", o);
            float leftPad = icon != Icon.None ? size.Y * 0.3f + iconSize + 12f : 24f;
            textObject.AddComponent(new UiRect
            {
                AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f),
                AnchoredPosition = new((leftPad - 24f) * 0.5f, 0), SizeDelta = new(-leftPad - 24f, -12),
            });
            textObject.AddComponent(new TextElement
            {
                Text = label, FontSize = MathF.Min(size.Y * 0.42f, 48f), Bold = true, Color = UiTheme.Text,
                ShadowColor = UiTheme.TextShadow, ShadowOffset = new(0, 3),
            });
        }
        return button;
    }

    /// <summary>A round icon-only button (HUD controls).</summary>
    public static Button IconButton(SceneObject parent, string name, Icon icon, Vector2 anchor, float diameter,
        Vector2 offset = default, Color? color = null)
    {
        var o = Element(parent, name, anchor, new(diameter, diameter), offset);
        o.AddComponent(new FillImage { Sprite = Sprite.Circle(), Color = color ?? new Color(0.08f, 0.12f, 0.2f, 0.72f) });
        var b = o.AddComponent(new Button());
        var img = Image(o, "Icon", Icons.For(parent.World, icon), UiTheme.Text, Middle, new(diameter * 0.56f, diameter * 0.56f));
        img.RaycastTarget = false;
        return b;
    }

    /// <summary>A horizontal bar: a dark rounded track and a coloured fill (returned) that scripts set 0..1.</summary>
    public static FillImage Bar(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color,
        float fill = 1f)
    {
        var o = Element(parent, name, anchor, size, offset);
        float radius = size.Y * 0.5f;
        o.AddComponent(new FillImage { Sprite = Sprite.RoundedRect(radius), Color = UiTheme.BarTrack, RaycastTarget = false });
        var f = Stretch(o, "Fill", 4);
        return f.AddComponent(new FillImage
        {
            Sprite = Sprite.RoundedGradient(radius - 4, Color.Lerp(color, Color.White, 0.25f), color),
            FillMethod = FillMethod.Horizontal, FillAmount = fill, RaycastTarget = false,
        });
    }

    /// <summary>A ring that fills clockwise from the top (returned), over a faint track of the same ring.</summary>
    public static FillImage RadialFill(SceneObject parent, string name, Vector2 anchor, float diameter, Vector2 offset, Color color,
        float fill = 1f, float thickness = 0.16f)
    {
        var o = Element(parent, name, anchor, new(diameter, diameter), offset);
        o.AddComponent(new FillImage { Sprite = Sprite.Ring(thickness), Color = new Color(1, 1, 1, 0.18f), RaycastTarget = false });
        var f = Stretch(o, "Fill");
        return f.AddComponent(new FillImage
        {
            Sprite = Sprite.Ring(thickness), Color = color, FillMethod = FillMethod.Radial, FillOrigin = FillOrigin.Top,
            Clockwise = true, FillAmount = fill, RaycastTarget = false,
        });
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
