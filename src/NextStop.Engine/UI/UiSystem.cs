using System.Numerics;
using System.Runtime.InteropServices;

namespace NextStop.Engine;

/// <summary>One element to draw, in draw order (later items are on top).</summary>
public readonly record struct UiDrawItem(
    SceneObject Object, Rect Rect, Canvas Canvas, float Scale, FillImage? Image, TextElement? Text, Button? Button,
    Button? Owner, Color Tint);

/// <summary>What the pointer is over: the topmost element that takes it, and the button that would take a click.</summary>
public readonly record struct UiHit(SceneObject? Over, Button? Button);

/// <summary>
/// Lays out the canvases, hit-tests the pointer and runs the buttons. Canvases draw in ascending sort order
/// (camera-bound ones first, beneath every overlay); inside a canvas parents draw before their children and
/// siblings in child order, so the last element drawn at a point is the one the pointer reaches. Only active
/// objects take part. A click is a press and a release over the same button, delivered in the input stage. The
/// second press of a double click does not reach a button that came on screen since the first (the one that
/// replaced the button clicked first, as Select replaces Buy): it acts on nothing.
/// </summary>
public sealed partial class UiSystem : WorldSystem
{
    /// <summary>After the input poll and the immediate-mode GUI's bookkeeping.</summary>
    public const int UiOrder = InputSystem.InputOrder + 100;

    // Sized for a full game screen up front: a panel shown mid-play must not grow them in the middle of a frame.
    private readonly List<Canvas> _canvases = new(16);
    private readonly List<Canvas> _sorted = new(16);
    private readonly List<UiDrawItem> _items = new(512);
    private readonly List<Button> _candidates = new(64);
    private Button? _hover;
    private Button? _pressed;
    private bool _stickWasDeflected;
    private double _lastPressAt = double.NegativeInfinity;
    private Vector2 _lastPressPosition;
    private Vector2 _repeatDir;
    private float _repeatTimer;

    /// <summary>Holding a direction moves the focus again after this delay, then at <see cref="RepeatInterval"/>.</summary>
    public const float RepeatDelay = 0.45f;

    public const float RepeatInterval = 0.11f;

    /// <summary>A second press this soon after the first, and this close to it, is the second click of a double click.</summary>
    public const float DoubleClickSeconds = 0.4f;

    public const float DoubleClickPixels = 40f;

    public UiSystem(World world) : base(world) => Icons = new IconRegistry(world.Log);

    /// <summary>
    /// Tells the renderer of a picture made after its scene was loaded, so that it is uploaded ahead of its first
    /// drawing (under the loading screen, within the frame's budget) rather than in the frame that first shows it.
    /// </summary>
    public void Preload(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        PictureMade?.Invoke(sprite);
    }

    /// <summary>Raised by <see cref="Preload"/>; the renderer listens (nothing does headless).</summary>
    public event Action<Sprite>? PictureMade;

    public override int Order => UiOrder;

    /// <summary>The icons this world's UI can show, registered by the game.</summary>
    public IconRegistry Icons { get; }

    /// <summary>Colour of the outline a focused button wears.</summary>
    public Color FocusColor { get; set; } = Color.FromHex(0xFFD23F);

    /// <summary>The button that has the keyboard and gamepad focus, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Whether the focus outline is shown (after arrow or d-pad use, until the pointer is used).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The button the pointer went down on and is still held over, or null.</summary>
    public Button? PressedButton => _pressed;

    /// <summary>Screen size the layout used, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The elements of the last layout, in draw order.</summary>
    public ReadOnlySpan<UiDrawItem> Items => CollectionsMarshal.AsSpan(_items);

    /// <summary>Shown canvases of the last layout, in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases => _sorted;

    /// <summary>
    /// While set, this canvas alone (with the canvases under it) is laid out, drawn and reached by the pointer and
    /// the keys, and the immediate-mode GUI is not drawn: a view of the scene with one panel over it. Nothing
    /// else is deactivated, so what the other canvases show comes back exactly as it was when it is cleared. A
    /// solo canvas that is hidden leaves the screen bare.
    /// </summary>
    public Canvas? Solo { get; set; }

    internal void Register(Canvas c)
    {
        if (!_canvases.ContainsSame(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.RemoveSame(c);

    internal void Made(Canvas c) => CanvasMade?.Invoke(c);

    /// <summary>A canvas was created (shown or not), so that a backend can make room for drawing it ahead of time.</summary>
    public event Action<Canvas>? CanvasMade;

    /// <summary>Gives the focus to a button (or takes it away), with the outline shown.</summary>
    public void SetFocus(Button? button) => SetFocus(button, visible: true);

    /// <summary>
    /// Gives the focus to a button, its outline shown or not: a view opened with the pointer keeps no outline, but
    /// the first key then shows the focus on its main button rather than on whichever comes first.
    /// </summary>
    public void SetFocus(Button? button, bool visible)
    {
        Focused = button != null && button.CanClick ? button : null;
        FocusVisible = visible && Focused != null;
    }

    protected internal override void OnInput()
    {
        Layout();
        var input = World.Input;
        var pointer = input.Pointer;
        bool overGui = pointer.Present && World.Gui.TookPointerLastFrame(pointer.Position);
        var hit = pointer.Present && !overGui ? HitTest(pointer.Position) : default;
        pointer.Over = hit.Over;
        pointer.OverButton = hit.Button;
        pointer.OverUi = overGui || hit.Over != null;
        _hover = hit.Button != null && hit.Button.CanClick ? hit.Button : null;

        // Presses and releases since the last frame, in the order they came: a press held from before ends
        // first; a press that began since may have ended too (a quick tap), which is a click all the same.
        bool earlierPressEnds = pointer.Released && pointer.HeldBefore;
        if (earlierPressEnds) ReleasePointer();
        if (pointer.Pressed)
        {
            var target = _hover != null && TakesPressAt(_hover, pointer.Position) ? _hover : null;
            _lastPressAt = World.Time.UnscaledClock;
            _lastPressPosition = pointer.Position;
            _pressed = target;
            FocusVisible = false;
            if (target != null) Focused = target;
            if (!pointer.Held) ReleasePointer();
        }
        else if (!earlierPressEnds && !pointer.Held) _pressed = null;

        Navigate(input);
        UpdateStates();
    }

    /// <summary>
    /// Recomputes every shown element's screen rectangle and draw order. The drawer calls it again before
    /// drawing, so what scripts changed during the frame is drawn in the same frame.
    /// </summary>
    public void Layout()
    {
        ScreenSize = new(Math.Max(1, World.Backend.ScreenWidth), Math.Max(1, World.Backend.ScreenHeight));
        _items.Clear();
        _sorted.Clear();
        if (Solo is { IsAlive: false }) Solo = null;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsAlive || !c.IsShown) continue;
            if (Solo != null && !ReferenceEquals(RootCanvas(c), Solo)) continue;
            int at = _sorted.Count;
            while (at > 0 && Before(c, _sorted[at - 1])) at--;
            _sorted.Insert(at, c);
        }
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            var root = RootCanvas(c);
            float scale = ScaleOf(root, ScreenSize);
            var rect = c == root ? new Rect(0, 0, ScreenSize.X, ScreenSize.Y) : ScreenRectOf(c.SceneObject);
            Walk(c.SceneObject, rect, c, scale, null, isCanvas: true);
        }
        UpdateStates();
    }

    /// <summary>
    /// Whether a press now at a point would reach the button: not when it would be the second press of a double
    /// click and the button came on screen after the first press.
    /// </summary>
    public bool TakesPressAt(Button button, Vector2 at) =>
        button.ShownAt < _lastPressAt
        || World.Time.UnscaledClock - _lastPressAt >= DoubleClickSeconds
        || Vector2.Distance(at, _lastPressPosition) > DoubleClickPixels;

    /// <summary>The topmost shown element under a screen point that takes the pointer.</summary>
    public UiHit HitTest(Vector2 p)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.Rect.Contains(p)) continue;
            bool target = (it.Image != null && it.Image.RaycastTarget) || (it.Text != null && it.Text.RaycastTarget)
                || it.Button != null;
            if (target) return new UiHit(it.Object, it.Owner);
        }
        return default;
    }

    /// <summary>
    /// The screen rectangle of any object under a canvas (active or not), laid out at the current screen size;
    /// empty when it is under no canvas.
    /// </summary>
    public Rect ScreenRectOf(SceneObject o)
    {
        var size = new Vector2(Math.Max(1, World.Backend.ScreenWidth), Math.Max(1, World.Backend.ScreenHeight));
        var root = RootCanvasOf(o);
        if (root == null) return default;
        return RectRecursive(o, root, ScaleOf(root, size), size);
    }

    public const float MinUserScale = 0.8f, MaxUserScale = 1.5f;

    /// <summary>
    /// The player's UI scale, 0.8 to 1.5, on top of each canvas's automatic one. Canvases laid out to fill the
    /// screen (menus, dialogs) take it only below 1, so that they still fit; those that mark
    /// <see cref="Canvas.FollowsUserScale"/> (a HUD along the edges) take all of it.
    /// </summary>
    public float UserScale
    {
        get => _userScale;
        set => _userScale = float.IsFinite(value) ? Math.Clamp(value, MinUserScale, MaxUserScale) : 1f;
    }

    private float _userScale = 1f;

    /// <summary>Text drawn this much larger than its size (1 to 1.5); a text that would not fit shrinks back to fit.</summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 1.5f) : 1f;
    }

    private float _textScale = 1f;

    /// <summary>
    /// Screen pixels per reference pixel of a root canvas, the player's UI scale included. A canvas that follows
    /// the scale above 1 grows only as far as its elements keep clear of each other at this screen's shape (on a
    /// 16:9 screen a HUD's top row has little room; on a wider one more).
    /// </summary>
    public float ScaleOf(Canvas root, Vector2 screen)
    {
        float auto = root.ScaleFor(screen.X, screen.Y);
        if (_userScale <= 1f || !root.FollowsUserScale) return auto * MathF.Min(_userScale, 1f);
        int shown = 0;
        var o = root.SceneObject;
        for (int i = 0; i < o.ChildCount; i++)
            if (o.GetChild(i).ActiveSelf) shown++;
        if (root.FitScreen != screen || root.FitAsked != _userScale || root.FitShown != shown)
        {
            (root.FitScreen, root.FitAsked, root.FitShown) = (screen, _userScale, shown);
            root.FitScale = LargestClearScale(root, auto, screen);
        }
        return auto * root.FitScale;
    }

    private float LargestClearScale(Canvas root, float auto, Vector2 screen)
    {
        for (float s = _userScale; s > 1f; s -= 0.05f)
            if (!NewOverlap(root, auto, s, screen)) return s;
        return 1f;
    }

    // Two shown elements of the canvas that overlap at this scale and did not at the canvas's own.
    private bool NewOverlap(Canvas root, float auto, float s, Vector2 screen)
    {
        var o = root.SceneObject;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var a = o.GetChild(i);
            if (!a.ActiveSelf || a.GetComponent<UiRect>() is not { } ra) continue;
            var full = new Rect(0, 0, screen.X, screen.Y);
            var ai = ra.Compute(full, auto * s);
            if (ai.Width >= screen.X * 0.9f || ai.Height >= screen.Y * 0.9f) continue; // a backdrop, not an element
            var a1 = ra.Compute(full, auto);
            for (int j = i + 1; j < o.ChildCount; j++)
            {
                var b = o.GetChild(j);
                if (!b.ActiveSelf || b.GetComponent<UiRect>() is not { } rb) continue;
                var bi = rb.Compute(full, auto * s);
                if (bi.Width >= screen.X * 0.9f || bi.Height >= screen.Y * 0.9f) continue;
                if (Overlaps(ai, bi) && !Overlaps(a1, rb.Compute(full, auto))) return true;
            }
        }
        return false;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>The outermost canvas above (or on) an object, or null.</summary>
    public static Canvas? RootCanvasOf(SceneObject o)
    {
        Canvas? found = null;
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    protected internal override void OnSceneUnloaded(Scene scene)
    {
        if (Focused != null && !Focused.IsAlive) Focused = null;
        if (_pressed != null && !_pressed.IsAlive) _pressed = null;
        if (_hover != null && !_hover.IsAlive) _hover = null;
        _canvases.RemoveAll(static c => !c.IsAlive);
        // Last frame's layout holds the old scene's elements: nothing of it may stay reachable until the next one.
        _items.Clear();
        _sorted.Clear();
        _candidates.Clear();
        var pointer = World.Input.Pointer;
        if (pointer.Over is { IsAlive: false }) pointer.Over = null;
        if (pointer.OverButton is { IsAlive: false }) pointer.OverButton = null;
    }

    private static bool Before(Canvas a, Canvas b)
    {
        int ma = a.RenderMode == CanvasRenderMode.ScreenSpaceCamera && a.Camera != null ? 0 : 1;
        int mb = b.RenderMode == CanvasRenderMode.ScreenSpaceCamera && b.Camera != null ? 0 : 1;
        return ma != mb ? ma < mb : a.SortOrder < b.SortOrder;
    }

    private static Canvas RootCanvas(Canvas c) => RootCanvasOf(c.SceneObject) ?? c;

    private Rect RectRecursive(SceneObject o, Canvas root, float scale, Vector2 screen)
    {
        if (o == root.SceneObject || o.Parent == null) return new Rect(0, 0, screen.X, screen.Y);
        var parent = RectRecursive(o.Parent, root, scale, screen);
        var r = o.GetComponent<UiRect>();
        return r == null ? parent : r.Compute(parent, scale);
    }

    private void Walk(SceneObject o, Rect parentRect, Canvas canvas, float scale, Button? owner, bool isCanvas)
    {
        // One pass over the components, each kind's first live one (as GetComponent finds it): this walk
        // runs over the whole UI every frame.
        UiRect? ui = null;
        FillImage? image = null;
        TextElement? text = null;
        Button? button = null;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            switch (c)
            {
                case UiRect r: ui ??= r; break;
                case FillImage f: image ??= f; break;
                case TextElement t: text ??= t; break;
                case Button b: button ??= b; break;
            }
        }
        if (isCanvas) ui = null;
        var rect = ui == null ? parentRect : ui.Compute(parentRect, scale);
        if (image != null && !image.IsActiveAndEnabled) image = null;
        if (text != null && !text.IsActiveAndEnabled) text = null;
        if (button != null && !button.IsActiveAndEnabled) button = null;
        if (button != null)
        {
            owner = button;
            // Laid out in this frame or the last: still on screen. Otherwise it has just come (back).
            long frame = World.Time.FrameCount;
            if (button.LaidOutFrame < frame - 1) button.ShownAt = World.Time.UnscaledClock;
            button.LaidOutFrame = frame;
        }
        if (image != null || text != null || button != null)
        {
            var tint = Color.White;
            if (owner != null && image != null && owner.Image == image) tint = owner.StateColor;
            _items.Add(new UiDrawItem(o, rect, canvas, scale, image, text, button, owner, tint));
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || !child.IsAlive) continue;
            if (NestedCanvas(child)) continue; // drawn in its own order
            Walk(child, rect, canvas, scale, owner, isCanvas: false);
        }
    }

    private static bool NestedCanvas(SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas c && c.IsAlive) return c.IsActiveAndEnabled;
        return false;
    }

    private void UpdateStates()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            var b = it.Button;
            if (b == null) continue;
            b.HasFocus = b == Focused && FocusVisible;
            b.VisualState = !b.Interactable ? ButtonVisualState.Disabled
                : b == _pressed && b == _hover ? ButtonVisualState.Pressed
                : b == _hover && _pressed == null ? ButtonVisualState.Hover
                : b.HasFocus ? ButtonVisualState.Hover
                : ButtonVisualState.Normal;
            if (it.Image != null && b.Image == it.Image) _items[i] = it with { Tint = b.StateColor };
        }
    }

    private void ReleasePointer()
    {
        var b = _pressed;
        _pressed = null;
        if (b != null && b == _hover && b.CanClick) Deliver(b);
    }

    // Made with the system: a static one would be made (allocated) by the first click of the run.
    private readonly Action<Button> _click = static x => x.Click();

    private void Deliver(Button b) => World.Lifecycle.Invoke(b, _click);
}
