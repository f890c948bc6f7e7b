using System.Numerics;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Draws the canvases after the 3D scene (render stage, order 1000) and the immediate-mode GUI after the GUI
/// pass, before the frame is presented.
/// </summary>
internal sealed class UiRenderer : WorldSystem, IDisposable
{
    public const int RenderOrder = 1000;

    private readonly UiPainter _painter;
    private readonly Dictionary<float, Sprite> _focusRings = new();

    public UiRenderer(World world) : base(world) => _painter = new UiPainter(world.Log);

    public override int Order => RenderOrder;

    internal UiPainter Painter => _painter;

    protected override void OnRender()
    {
        var ui = World.Ui;
        ui.Layout();
        var items = ui.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Image != null)
                _painter.DrawImage(it.Image, it.Rect, UiPainter.Multiply(it.Image.Color, it.Tint), it.Scale);
            if (it.Button is { HasFocus: true } b) DrawFocus(b, it.Rect, it.Scale);
            if (it.Text is { } t)
            {
                var color = t.Color;
                if (it.Owner is { Interactable: false } owner) color = UiPainter.Multiply(color, owner.DisabledColor);
                _painter.DrawText(t.Text, it.Rect, t.FontSize * it.Scale, color, t.Bold, t.HorizontalAlign, t.VerticalAlign,
                    t.Wrap, t.AutoShrink, t.LineSpacing, t.ShadowColor, t.ShadowOffset * it.Scale);
            }
        }
    }

    protected override void OnAfterGui()
    {
        var gui = World.Gui;
        var commands = gui.Commands;
        float scale = MathF.Max(0.5f, World.Backend.ScreenHeight / 1080f);
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case GuiCommandKind.Box:
                    _painter.DrawSprite(gui.ShadowSprite, Grow(c.Rect, 14 * scale), gui.ShadowColor, scale);
                    _painter.DrawSprite(gui.BoxSprite, c.Rect, c.Color, scale);
                    if (c.Text.Length > 0)
                        _painter.DrawText(c.Text, new Rect(c.Rect.X, c.Rect.Y + 8 * scale, c.Rect.Width, 56 * scale), 40 * scale,
                            gui.TitleColor, true, HorizontalAlign.Center, VerticalAlign.Middle, false, true, 1.2f, Color.Clear, default);
                    break;
                case GuiCommandKind.Button:
                {
                    var tint = c.State switch
                    {
                        ButtonVisualState.Pressed => new Color(0.78f, 0.78f, 0.78f),
                        ButtonVisualState.Hover => new Color(1.12f, 1.12f, 1.12f),
                        _ => Color.White,
                    };
                    _painter.DrawSprite(gui.ButtonSprite, c.Rect, UiPainter.Multiply(c.Color, tint), scale);
                    _painter.DrawText(c.Text, c.Rect.Inset(4 * scale), c.Rect.Height * 0.46f, gui.TitleColor, true,
                        HorizontalAlign.Center, VerticalAlign.Middle, false, true, 1.2f, gui.TextShadowColor, new Vector2(0, 2 * scale));
                    break;
                }
                default:
                    _painter.DrawText(c.Text, c.Rect, c.FontSize > 0 ? c.FontSize : c.Rect.Height * 0.6f, c.Color, false, c.Align,
                        VerticalAlign.Middle, false, false, 1.2f, gui.TextShadowColor, new Vector2(0, 2 * scale));
                    break;
            }
        }
    }

    protected override void OnSceneUnloaded(Scene scene) => _painter.ReleaseCustomSprites();

    /// <summary>
    /// Loads the font sizes the scene's texts ask for at the current window size while the scene loads, so that
    /// a panel shown later in play does not build a font atlas in the middle of a frame.
    /// </summary>
    protected override void OnSceneLoaded(Scene scene)
    {
        var texts = new List<TextElement>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(texts);
        float w = World.Backend.ScreenWidth, h = World.Backend.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        foreach (var t in texts)
        {
            var canvas = UiSystem.RootCanvasOf(t.SceneObject);
            if (canvas != null && t.FontSize > 0) _painter.Fonts.Get(t.Bold, t.FontSize * canvas.ScaleFor(w, h));
        }
        var images = new List<FillImage>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(images);
        // The survivors' pictures too (a banner up across the load): the unload released them with the old scene.
        foreach (var root in World.PersistentScene.RootObjects) root.GetComponentsInChildren(images);
        foreach (var i in images)
            if (i.Sprite != null) _painter.TextureOf(i.Sprite);
        // The ring a focused button wears, made before any button takes the focus in play.
        var buttons = new List<Button>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(buttons);
        foreach (var b in buttons) _painter.TextureOf(FocusRing(b));
    }

    protected override void OnShutdown() => Dispose();

    public void Dispose() => _painter.Dispose();

    private void DrawFocus(Button b, Rect r, float scale)
    {
        float pad = 7f * scale;
        _painter.DrawSprite(FocusRing(b), Grow(r, pad), World.Ui.FocusColor, scale);
    }

    private Sprite FocusRing(Button b)
    {
        float radius = b.Image?.Sprite is { Border: > 0 } s ? s.BorderSize + 7f : 14f;
        if (!_focusRings.TryGetValue(radius, out var ring)) _focusRings[radius] = ring = Sprite.RoundedOutline(radius, 5f);
        return ring;
    }

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
