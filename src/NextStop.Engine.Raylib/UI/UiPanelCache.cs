using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Keeps the UI's panels that stay the same in textures of their own and draws each such panel as one quad.
/// A panel is a child of a canvas's root with everything under it (a button, the timer, the gauges). Every frame
/// each element's look is compared with the last frame's; the leading elements of a panel that have not changed
/// for <see cref="SettleFrames"/> frames are drawn once into the panel's texture, and that texture stands in for
/// them from the next frame on (a texture drawn in this frame would make the software rasteriser finish the whole
/// frame before it could be read). Whatever follows the first element that changes is drawn as before, and a
/// change in a cached element drops the texture at once: a panel never shows an old value.
/// The texture holds premultiplied colour, so one quad over the frame mixes exactly as its layers would.
/// </summary>
internal sealed unsafe class UiPanelCache : IDisposable
{
    /// <summary>Frames an element must look the same before it goes into its panel's texture.</summary>
    public const int SettleFrames = 20;

    /// <summary>Panels not drawn for this many frames give their texture back.</summary>
    public const int IdleFrames = 600;

    // Fewer elements than this are as cheap drawn as a cached quad.
    private const int MinCachedItems = 2;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly UiPainter _painter;
    private readonly Dictionary<SceneObject, Panel> _panels = new(64, ReferenceEqualityComparer.Instance);
    private readonly List<(Panel Panel, int Start, int Count)> _pending = new(32);
    private readonly List<Panel> _toCopy = new(32);
    private long _frame;
    private bool _premultiplied;

    public UiPanelCache(UiPainter painter) => _painter = painter;

    /// <summary>Panels drawn from their texture in the last frame (for tests and the benchmark).</summary>
    public int CachedPanels { get; private set; }

    /// <summary>Textures drawn into in the last frame.</summary>
    public int Rendered { get; private set; }

    /// <summary>Textures drawn into since the cache was made.</summary>
    public long RenderedTotal { get; private set; }

    public int TextureCount
    {
        get
        {
            int n = 0;
            foreach (var p in _panels.Values)
                if (p.Texture.Id != 0) n++;
            return n;
        }
    }

    private struct ItemState : IEquatable<ItemState>
    {
        public SceneObject Object;
        public Rect Rect;
        public float Scale;
        public Color Tint;
        public Sprite? Sprite;
        public Color ImageColor;
        public FillMethod FillMethod;
        public FillOrigin FillOrigin;
        public bool Clockwise;
        public bool PreserveAspect;
        public bool HasImage;
        public float FillAmount;
        public SpriteView? View;
        public string? Text;
        public Color TextColor;
        public float FontSize;
        public bool Bold;
        public bool Wrap;
        public bool AutoShrink;
        public HorizontalAlign HAlign;
        public VerticalAlign VAlign;
        public float LineSpacing;
        public Color ShadowColor;
        public Vector2 ShadowOffset;
        public bool Disabled;
        public Color DisabledColor;
        public bool Focus;
        public Color FocusColor;

        public static ItemState Of(in UiDrawItem it, Color focusColor)
        {
            var s = new ItemState { Object = it.Object, Rect = it.Rect, Scale = it.Scale, Tint = it.Tint };
            if (it.Image is { } i)
            {
                s.HasImage = true;
                s.Sprite = i.Sprite;
                s.ImageColor = i.Color;
                s.FillMethod = i.FillMethod;
                s.FillOrigin = i.FillOrigin;
                s.Clockwise = i.Clockwise;
                s.FillAmount = i.FillAmount;
                s.View = i.View;
                s.PreserveAspect = i.PreserveAspect;
            }
            if (it.Text is { } t)
            {
                s.Text = t.Text;
                s.TextColor = t.Color;
                // The player's text size is part of how the panel looks.
                s.FontSize = t.FontSize * t.World.Ui.TextScale;
                s.Bold = t.Bold;
                s.Wrap = t.Wrap;
                s.AutoShrink = t.AutoShrink;
                s.HAlign = t.HorizontalAlign;
                s.VAlign = t.VerticalAlign;
                s.LineSpacing = t.LineSpacing;
                s.ShadowColor = t.ShadowColor;
                s.ShadowOffset = t.ShadowOffset;
            }
            if (it.Owner is { Interactable: false } owner)
            {
                s.Disabled = true;
                s.DisabledColor = owner.DisabledColor;
            }
            if (it.Button is { HasFocus: true })
            {
                s.Focus = true;
                s.FocusColor = focusColor;
            }
            return s;
        }

        public readonly bool Equals(ItemState o) =>
            ReferenceEquals(Object, o.Object) && Rect == o.Rect && Scale == o.Scale && Tint == o.Tint
            && HasImage == o.HasImage && ReferenceEquals(Sprite, o.Sprite) && ImageColor == o.ImageColor
            && FillMethod == o.FillMethod && FillOrigin == o.FillOrigin && Clockwise == o.Clockwise
            && FillAmount == o.FillAmount && View == o.View && PreserveAspect == o.PreserveAspect
            && string.Equals(Text, o.Text, StringComparison.Ordinal) && TextColor == o.TextColor && FontSize == o.FontSize
            && Bold == o.Bold && Wrap == o.Wrap && AutoShrink == o.AutoShrink && HAlign == o.HAlign && VAlign == o.VAlign
            && LineSpacing == o.LineSpacing && ShadowColor == o.ShadowColor && ShadowOffset == o.ShadowOffset
            && Disabled == o.Disabled && DisabledColor == o.DisabledColor && Focus == o.Focus && FocusColor == o.FocusColor;

        public override readonly bool Equals(object? obj) => obj is ItemState o && Equals(o);

        public override readonly int GetHashCode() => HashCode.Combine(Object, Rect, Text);
    }

    private sealed class Panel
    {
        public ItemState[] States;
        public int[] Unchanged;
        public Rect[] Bounds;
        public int Count;
        // Elements the texture holds, and the frame from which it may be read.
        public int Cached;
        public long ReadyFrom = long.MaxValue;
        public RenderTexture2D Texture;
        // What the panel's texture holds, copied into a plain texture: llvmpipe finishes every queued draw
        // before it lets a frame read a texture that is drawn into, but not for a plain one.
        public Texture2D Copy;
        public int X, Y, W, H;
        public long LastDrawn;

        public Panel(int capacity)
        {
            capacity = Math.Max(4, capacity);
            States = new ItemState[capacity];
            Unchanged = new int[capacity];
            Bounds = new Rect[capacity];
        }

        public void Ensure(int n)
        {
            if (n <= States.Length) return;
            int size = Math.Max(n, States.Length * 2);
            Array.Resize(ref States, size);
            Array.Resize(ref Unchanged, size);
            Array.Resize(ref Bounds, size);
        }
    }

    /// <summary>
    /// Makes room for the panels of the canvases under a scene's roots, sized for what they hold, so that a panel
    /// first shown in play (a notice, a dialog) finds its bookkeeping ready.
    /// </summary>
    public void Prepare(Scene scene)
    {
        var canvases = new List<Canvas>();
        var objects = new List<SceneObject>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(canvases, includeInactive: true);
        foreach (var c in canvases) Prepare(c, objects);
    }

    /// <summary>The same for one canvas made after its scene loaded (the driving controls, built when the bus first runs).</summary>
    public void Prepare(Canvas canvas)
    {
        if (canvas.IsAlive) Prepare(canvas, new List<SceneObject>());
    }

    private void Prepare(Canvas c, List<SceneObject> objects)
    {
        foreach (var child in c.SceneObject.Children)
        {
            if (_panels.ContainsKey(child)) continue;
            objects.Clear();
            Collect(child, objects);
            _panels[child] = new Panel(objects.Count + 1);
        }
        if (!_panels.ContainsKey(c.SceneObject)) _panels[c.SceneObject] = new Panel(4);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Children) Collect(c, into);
    }

    /// <summary>Draws the laid-out elements in order, cached panels as single quads.</summary>
    public void Draw(ReadOnlySpan<UiDrawItem> items, UiRenderer drawer, Color focusColor, Vector2 screen)
    {
        _frame++;
        _pending.Clear();
        CachedPanels = 0;
        Rendered = 0;
        float maxArea = screen.X * screen.Y * 0.25f;
        int i = 0;
        while (i < items.Length)
        {
            var key = PanelOf(items[i]);
            int end = i + 1;
            while (end < items.Length && ReferenceEquals(PanelOf(items[end]), key)) end++;
            int n = end - i;
            if (!_panels.TryGetValue(key, out var p)) _panels[key] = p = new Panel(n);
            Compare(p, items.Slice(i, n), focusColor);
            p.LastDrawn = _frame;

            // More of the panel has settled than its texture holds: it is drawn again at the end of the pass. Not
            // read in this frame, then: writing a texture the frame still has to read would make the rasteriser
            // finish everything queued before it.
            int settled = 0;
            while (settled < n && p.Unchanged[settled] >= SettleFrames) settled++;
            bool redraw = settled >= MinCachedItems && settled > p.Cached && Fits(p, settled, screen, maxArea);
            if (redraw) _pending.Add((p, i, settled));
            int cached = !redraw && p.Cached > 0 && _frame >= p.ReadyFrom && p.Copy.Id != 0 ? p.Cached : 0;
            if (cached > 0)
            {
                Blend(premultiplied: true);
                var tex = p.Copy;
                RL.DrawTexturePro(tex, new Rectangle(0, tex.Height - p.H, p.W, -p.H), new Rectangle(p.X, p.Y, p.W, p.H),
                    Vector2.Zero, 0f, Raylib_cs.Color.White);
                CachedPanels++;
            }
            if (cached < n) Blend(premultiplied: false);
            for (int k = cached; k < n; k++)
            {
                _painter.BeginBounds();
                drawer.DrawItem(in items[i + k]);
                p.Bounds[k] = _painter.EndBounds();
            }
            i = end;
        }
        Blend(premultiplied: false);
        foreach (var (p, start, count) in _pending) Render(p, items.Slice(start, count), drawer);
        if ((_frame & 255) == 0) ReleaseIdle();
    }

    /// <summary>A frame drawn without the cache (behind a loading screen's cover, or with it switched off).</summary>
    public void Skipped()
    {
        CachedPanels = 0;
        Rendered = 0;
    }

    private static SceneObject PanelOf(in UiDrawItem it)
    {
        var root = it.Canvas.SceneObject;
        var o = it.Object;
        while (o.Parent != null && !ReferenceEquals(o.Parent, root) && !ReferenceEquals(o, root)) o = o.Parent;
        return o;
    }

    private static void Compare(Panel p, ReadOnlySpan<UiDrawItem> items, Color focusColor)
    {
        int n = items.Length;
        if (n != p.Count)
        {
            p.Ensure(n);
            for (int k = 0; k < n; k++)
            {
                p.States[k] = ItemState.Of(in items[k], focusColor);
                p.Unchanged[k] = 0;
            }
            p.Count = n;
            p.Cached = 0;
            return;
        }
        for (int k = 0; k < n; k++)
        {
            var s = ItemState.Of(in items[k], focusColor);
            if (s.Equals(p.States[k]))
            {
                if (p.Unchanged[k] < int.MaxValue) p.Unchanged[k]++;
                continue;
            }
            p.States[k] = s;
            p.Unchanged[k] = 0;
            if (k < p.Cached) p.Cached = 0;
        }
    }

    // Where the texture of the first elements lies on screen: whole pixels, so that it maps one to one.
    private static bool Fits(Panel p, int count, Vector2 screen, float maxArea)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < count; k++)
        {
            var b = p.Bounds[k];
            if (b.IsEmpty) continue;
            x0 = MathF.Min(x0, b.X); y0 = MathF.Min(y0, b.Y);
            x1 = MathF.Max(x1, b.Right); y1 = MathF.Max(y1, b.Bottom);
        }
        if (x1 <= x0 || y1 <= y0) return false;
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min((int)screen.X, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min((int)screen.Y, (int)MathF.Ceiling(y1) + 1);
        if (ix1 <= ix0 || iy1 <= iy0 || (float)(ix1 - ix0) * (iy1 - iy0) > maxArea) return false;
        p.X = ix0; p.Y = iy0; p.W = ix1 - ix0; p.H = iy1 - iy0;
        return true;
    }

    private void Render(Panel p, ReadOnlySpan<UiDrawItem> items, UiRenderer drawer)
    {
        if (p.Texture.Id == 0 || p.Texture.Texture.Width < p.W || p.Texture.Texture.Height < p.H)
        {
            if (p.Texture.Id != 0) RL.UnloadRenderTexture(p.Texture);
            // Some room to grow: a text a little longer must not make a new texture.
            p.Texture = RL.LoadRenderTexture((p.W + 31) & ~31, (p.H + 15) & ~15);
            if (p.Texture.Id == 0)
            {
                p.Cached = 0;
                return;
            }
            RL.SetTextureFilter(p.Texture.Texture, TextureFilter.Point);
        }
        uint outer = IntoPanelTexture(p.Texture, p.X, p.Y, clear: true);
        for (int k = 0; k < items.Length; k++) drawer.DrawItem(in items[k]);
        Rlgl.DrawRenderBatchActive();
        BackToScreen(outer);
        // Copied at the start of the next frame, when the present has let the rasteriser finish it: read now,
        // the copy would wait for everything the frame has queued.
        p.Cached = items.Length;
        p.ReadyFrom = _frame + 1;
        if (!_toCopy.Contains(p)) _toCopy.Add(p);
        Rendered++;
        RenderedTotal++;
    }

    /// <summary>
    /// Copies the textures drawn in the last frame into the plain ones the frames read; called as a frame
    /// begins, before anything of it is queued.
    /// </summary>
    public void CopyRendered()
    {
        // Nothing should be left to shade after the last present; this makes sure of it.
        if (_toCopy.Count > 0) Gl.Finish();
        for (int i = 0; i < _toCopy.Count; i++)
        {
            var p = _toCopy[i];
            if (p.Texture.Id == 0 || p.Cached == 0) continue;
            var image = RL.LoadImageFromTexture(p.Texture.Texture);
            if (image.Data == null)
            {
                p.Cached = 0;
                continue;
            }
            if (p.Copy.Id == 0 || p.Copy.Width != image.Width || p.Copy.Height != image.Height)
            {
                if (p.Copy.Id != 0) RL.UnloadTexture(p.Copy);
                p.Copy = RL.LoadTextureFromImage(image);
                RL.SetTextureFilter(p.Copy, TextureFilter.Point);
            }
            else RL.UpdateTexture(p.Copy, image.Data);
            RL.UnloadImage(image);
        }
        _toCopy.Clear();
    }

    // llvmpipe compiles a shader's code for each state it is first drawn with: a panel's first texture (drawn
    // into with its own blending, sprites and text) and the first copy drawn (premultiplied) were 25 ms of a
    // frame some seconds into the splash. Under a cover those draws are made once a process, one a frame.
    private int _warmStage;
    private RenderTexture2D _warmTarget;

    /// <summary>The first draws of the panels' kinds have been made (or cannot be).</summary>
    public bool Warmed => _warmStage >= WarmStages;

    private const int WarmStages = 4;

    /// <summary>One stage of the first draws; under a cover, one a frame, before the UI is drawn.</summary>
    public void WarmStep()
    {
        if (Warmed) return;
        switch (_warmStage)
        {
            case 0:
                _warmTarget = RL.LoadRenderTexture(32, 16);
                if (_warmTarget.Id == 0)
                {
                    _warmStage = WarmStages;
                    return;
                }
                RL.SetTextureFilter(_warmTarget.Texture, TextureFilter.Point);
                WarmInto(text: false);
                break;
            case 1:
                WarmInto(text: true);
                break;
            case 2:
                // Drawn as a cached panel is, at the least coverage there is, under the cover.
                Blend(premultiplied: true);
                RL.DrawTexturePro(_warmTarget.Texture, new Rectangle(0, 0, 8, -8), new Rectangle(0, 0, 8, 8), Vector2.Zero, 0f, new Raylib_cs.Color(0, 0, 0, 1));
                Blend(premultiplied: false);
                break;
            default:
                Rlgl.DrawRenderBatchActive();
                RL.UnloadRenderTexture(_warmTarget);
                _warmTarget = default;
                break;
        }
        _warmStage++;
    }

    private void WarmInto(bool text)
    {
        int tw = _warmTarget.Texture.Width, th = _warmTarget.Texture.Height;
        uint outer = IntoPanelTexture(_warmTarget, 0, 0, clear: false);
        if (text)
            _painter.DrawText("Aa", new Rect(0, 0, tw, th), 12f, Color.White, false, HorizontalAlign.Left, VerticalAlign.Top,
                false, false, 1.2f, Color.Clear, default);
        else _painter.DrawSprite(Sprite.RoundedRect(6f), new Rect(0, 0, tw, th), Color.White, 1f);
        Rlgl.DrawRenderBatchActive();
        BackToScreen(outer);
    }

    private void Blend(bool premultiplied)
    {
        if (premultiplied == _premultiplied) return;
        _premultiplied = premultiplied;
        Rlgl.SetBlendMode(premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
    }

    private void ReleaseIdle()
    {
        foreach (var p in _panels.Values)
            if (p.Texture.Id != 0 && _frame - p.LastDrawn > IdleFrames) Free(p);
    }

    private static void Free(Panel p)
    {
        if (p.Texture.Id != 0) RL.UnloadRenderTexture(p.Texture);
        if (p.Copy.Id != 0) RL.UnloadTexture(p.Copy);
        p.Texture = default;
        p.Copy = default;
        p.Cached = 0;
    }

    /// <summary>Forgets the panels of objects that are gone, with their textures.</summary>
    public void ReleaseDead()
    {
        List<SceneObject>? dead = null;
        foreach (var (o, p) in _panels)
        {
            if (o.IsAlive) continue;
            Free(p);
            (dead ??= new List<SceneObject>()).Add(o);
        }
        if (dead != null)
            foreach (var o in dead) _panels.Remove(o);
        _toCopy.RemoveAll(static p => p.Texture.Id == 0);
    }

    /// <summary>Drops every texture; they are drawn again when their panels settle.</summary>
    public void Clear()
    {
        _toCopy.Clear();
        foreach (var p in _panels.Values) Free(p);
    }

    public void Dispose()
    {
        Clear();
        _panels.Clear();
    }

    // Into a panel's texture with the panel's corner at its origin; gives back the frame it interrupted.
    private uint IntoPanelTexture(RenderTexture2D target, int x, int y, bool clear)
    {
        int tw = target.Texture.Width, th = target.Texture.Height;
        uint outer = Rlgl.GetActiveFramebuffer();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport(0, 0, tw, th);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, tw, th, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Translatef(-x, -y, 0);
        if (clear)
        {
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
        }
        // Colour mixed as on screen, coverage accumulated: the texture ends up premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _painter.IntoTexture(x, y, th);
        return outer;
    }

    // Out of a panel's texture and back to the frame it interrupted, with the matrices it pushed.
    private void BackToScreen(uint outer)
    {
        _painter.IntoScreen();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // One stack holds both matrices: the last pushed comes off first.
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        if (outer != 0) Rlgl.EnableFramebuffer(outer);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }
}
