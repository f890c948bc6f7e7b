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
    private readonly UiPanelCache _panels;
    private readonly RaylibBackend? _backend;
    private readonly Dictionary<float, Sprite> _focusRings = new();
    // The loaded scene's pictures, uploaded a few a frame: one shown first in play must not be made then.
    private readonly Queue<Sprite> _warmSprites = new();
    // And the font sizes its texts ask for: rasterising one takes milliseconds, and a first level has a dozen.
    private readonly Queue<(bool Bold, float Size)> _warmFonts = new();
    private readonly List<Canvas> _madeCanvases = new(8);

    public UiRenderer(World world, RaylibBackend? backend = null) : base(world)
    {
        _painter = new UiPainter(world.Log);
        _panels = new UiPanelCache(_painter);
        _backend = backend;
        _hasTime = () => _backend?.UploadBudget?.HasTimeLeft ?? true;
    }

    private readonly Func<bool> _hasTime;
    private bool _listening;

    /// <summary>A picture made after the load (the level's route, drawn as it starts) is uploaded before it is shown.</summary>
    private void PictureMade(Sprite sprite)
    {
        if (_painter.HasTexture(sprite)) return;
        _warmSprites.Enqueue(sprite);
        if (World.Backend.HasDisplay) World.Rendering.Preparing = true;
    }

    public override int Order => RenderOrder;

    internal UiPainter Painter => _painter;

    protected override void OnRender()
    {
        // The 3D renderer has said whether it is still busy under the cover; the panels' first draws wait for it.
        bool busy = World.Rendering.Preparing;
        if ((_warmSprites.Count > 0 || _warmFonts.Count > 0) && !(World.Scenes.SwappedThisFrame && World.Rendering.SceneCovered))
        {
            // After the 3D renderer, in what is left of its budget; it has said whether it is done.
            var budget = _backend?.UploadBudget;
            var profile = World.Profile;
            long t = profile?.Now() ?? 0;
            while (_warmFonts.Count > 0 && (budget == null || budget.HasTimeLeft))
            {
                var (bold, size) = _warmFonts.Peek();
                // One still on its worker is taken up in a later frame, not waited for.
                if (_painter.Fonts.Rasterising(bold, size)) break;
                _warmFonts.Dequeue();
                _painter.Fonts.Get(bold, size);
            }
            // A large picture goes up a few bands a frame and holds the queue until it is whole.
            while (_warmSprites.Count > 0 && (budget == null || budget.HasTimeLeft) && _painter.Prepare(_warmSprites.Peek(), _hasTime))
                _warmSprites.Dequeue();
            profile?.Add(FramePhase.Uploads, t);
            if ((_warmSprites.Count > 0 || _warmFonts.Count > 0) && World.Backend.HasDisplay) World.Rendering.Preparing = true;
        }
        // Canvases made since the last frame get their panels' bookkeeping now, whole, before they are first shown.
        if (_madeCanvases.Count > 0)
        {
            for (int i = 0; i < _madeCanvases.Count; i++) _panels.Prepare(_madeCanvases[i]);
            _madeCanvases.Clear();
        }
        if (CachePanels && !_panels.Warmed && !busy && World.Rendering.SceneCovered && !World.Scenes.SwappedThisFrame && World.Backend.HasDisplay)
        {
            _panels.WarmStep();
            World.Rendering.Preparing = true;
        }
        var ui = World.Ui;
        ui.Layout();
        var items = ui.Items;
        int first = CoverIndex(items);
        // Behind a loading screen's cover only its own picture and what lies above it are drawn, as they come.
        if (CachePanels && first == 0)
        {
            _panels.Draw(items, this, ui.FocusColor, ui.ScreenSize);
            return;
        }
        _panels.Skipped();
        for (int i = first; i < items.Length; i++) DrawItem(in items[i]);
    }

    /// <summary>Whether panels that stay the same are drawn from textures of their own (see <see cref="UiPanelCache"/>).</summary>
    public bool CachePanels { get; set; } = true;

    internal UiPanelCache Panels => _panels;

    internal void DrawItem(in UiDrawItem it)
    {
        if (it.Image != null)
            _painter.DrawImage(it.Image, it.Rect, UiPainter.Multiply(it.Image.Color, it.Tint), it.Scale);
        if (it.Button is { HasFocus: true } b) DrawFocus(b, it.Rect, it.Scale);
        if (it.Text is { } t)
        {
            var color = t.Color;
            if (it.Owner is { Interactable: false } owner) color = UiPainter.Multiply(color, owner.DisabledColor);
            _painter.DrawText(t.Text, it.Rect, t.FontSize * it.Scale * World.Ui.TextScale, color, t.Bold, t.HorizontalAlign, t.VerticalAlign,
                t.Wrap, t.AutoShrink, t.LineSpacing, t.ShadowColor, t.ShadowOffset * it.Scale);
        }
    }

    /// <summary>
    /// Where drawing starts: at the topmost cover's own picture while a loading screen is up (what lies under an
    /// opaque full-screen panel is never seen, and a software rasteriser would still blend every pixel of it).
    /// </summary>
    private int CoverIndex(ReadOnlySpan<UiDrawItem> items)
    {
        if (!World.Rendering.SceneCovered) return 0;
        var screen = World.Ui.ScreenSize;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var it = ref items[i];
            if (it.Image == null || it.Object.GetComponent<SceneCover>() == null) continue;
            var r = it.Rect;
            if (r.X <= 0 && r.Y <= 0 && r.X + r.Width >= screen.X && r.Y + r.Height >= screen.Y) return i;
        }
        return 0;
    }

    protected override void OnAfterGui()
    {
        // A solo canvas is all there is over the scene.
        if (World.Ui.Solo != null) return;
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

    protected override void OnSceneUnloaded(Scene scene)
    {
        _warmSprites.Clear();
        _warmFonts.Clear();
        _panels.ReleaseDead();
    }

    /// <summary>
    /// The frame before the scene comes in: its texts' font sizes start rasterising on workers, so that the frame
    /// that first shows them (the swap's) only uploads them.
    /// </summary>
    protected override void OnSceneBuilt(Scene scene)
    {
        float w = World.Backend.ScreenWidth, h = World.Backend.ScreenHeight;
        if (w <= 0 || h <= 0 || !World.Backend.HasDisplay) return;
        var texts = new List<TextElement>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(texts);
        foreach (var t in texts)
        {
            var canvas = UiSystem.RootCanvasOf(t.SceneObject);
            if (canvas == null || t.FontSize <= 0) continue;
            float size = t.FontSize * World.Ui.ScaleOf(canvas, new System.Numerics.Vector2(w, h)) * World.Ui.TextScale;
            if (_painter.Fonts.Has(t.Bold, size)) continue;
            _painter.Fonts.Prepare(t.Bold, size);
            _warmFonts.Enqueue((t.Bold, size));
        }
        // Its pictures go up in the frames before it comes in too: the swap's frame drew them first, 10 ms of it.
        var images = new List<FillImage>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(images);
        foreach (var i in images)
            if (i.Sprite != null && !_painter.HasTexture(i.Sprite)) _warmSprites.Enqueue(i.Sprite);
    }

    /// <summary>The scene waits (a few frames at most) for its fonts and pictures: its first frame then draws them ready.</summary>
    protected override bool ReadyFor(Scene scene) => _painter.Fonts.Idle && _warmFonts.Count == 0 && _warmSprites.Count == 0;

    /// <summary>
    /// Loads the font sizes the scene's texts ask for at the current window size while the scene loads, so that
    /// a panel shown later in play does not build a font atlas in the middle of a frame.
    /// </summary>
    protected override void OnSceneLoaded(Scene scene)
    {
        if (!_listening)
        {
            World.Ui.PictureMade += PictureMade;
            World.Ui.CanvasMade += _madeCanvases.Add;
            _listening = true;
        }
        var images = new List<FillImage>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(images);
        // The survivors' pictures too (a banner up across the load).
        foreach (var root in World.PersistentScene.RootObjects) root.GetComponentsInChildren(images);
        // What the old scene made for itself goes, but for what this one shows too (a restart's minimap).
        var keep = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var i in images)
            if (i.Sprite != null) keep.Add(i.Sprite);
        _painter.ReleaseCustomSprites(keep);
        var texts = new List<TextElement>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(texts);
        float w = World.Backend.ScreenWidth, h = World.Backend.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        _panels.Prepare(scene);
        _warmFonts.Clear();
        foreach (var t in texts)
        {
            var canvas = UiSystem.RootCanvasOf(t.SceneObject);
            float size = canvas == null ? 0f : t.FontSize * World.Ui.ScaleOf(canvas, new System.Numerics.Vector2(w, h)) * World.Ui.TextScale;
            if (canvas == null || t.FontSize <= 0 || _painter.Fonts.Has(t.Bold, size)) continue;
            // Rasterised on workers from here; the frames after this one upload them within their budget.
            _painter.Fonts.Prepare(t.Bold, size);
            _warmFonts.Enqueue((t.Bold, size));
        }
        _warmSprites.Clear();
        foreach (var i in images)
            if (i.Sprite != null && !_painter.HasTexture(i.Sprite)) _warmSprites.Enqueue(i.Sprite);
        // The ring a focused button wears, made before any button takes the focus in play.
        var buttons = new List<Button>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(buttons);
        foreach (var b in buttons) _warmSprites.Enqueue(FocusRing(b));
        if ((_warmSprites.Count > 0 || _warmFonts.Count > 0) && World.Backend.HasDisplay) World.Rendering.Preparing = true;
    }

    protected override void OnShutdown() => Dispose();

    public void Dispose()
    {
        _panels.Dispose();
        _painter.Dispose();
    }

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
