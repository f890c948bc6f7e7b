using System.Runtime.InteropServices;

namespace NextStop.Engine;

public enum GuiCommandKind
{
    Box,
    Button,
    Label,
}

/// <summary>One thing the GUI pass asked to draw, in screen pixels. Strings are the caller's; nothing is copied.</summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind, Rect Rect, string Text, ButtonVisualState State, float FontSize, HorizontalAlign Align, Color Color);

/// <summary>
/// Immediate-mode buttons and labels for <see cref="Behaviour.OnGui"/>: each call both records what to draw this
/// frame and reports the pointer. A button reports true in the frame the pointer is released over it after
/// going down over it. Buttons are told apart by call order within the pass, so call them in the same order every
/// frame. Recording reuses one list; nothing is allocated per frame.
/// </summary>
public sealed class ImmediateGui : WorldSystem
{
    private readonly List<GuiCommand> _commands = new();
    private readonly List<Rect> _taken = new();
    private readonly List<Rect> _takenLastFrame = new();
    private int _nextId;
    private int _activeId = -1;

    public ImmediateGui(World world) : base(world) { }

    /// <summary>Before the UI system, which asks whether the GUI took the pointer.</summary>
    public override int Order => InputSystem.InputOrder + 50;

    /// <summary>Colours of the default look.</summary>
    public Color ButtonColor { get; set; } = Color.FromHex(0x2F6FDE);

    public Color TextColor { get; set; } = Color.White;

    public Color BoxColor { get; set; } = Color.FromHex(0x101826, 0.85f);

    /// <summary>Colour of button labels and box titles.</summary>
    public Color TitleColor { get; set; } = Color.FromHex(0xF4F7FB);

    public Color TextShadowColor { get; set; } = new(0, 0, 0, 0.45f);

    /// <summary>Colour of the soft shadow under a box.</summary>
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.45f);

    /// <summary>White shapes tinted by the colours above: a button, a box and the shadow under a box.</summary>
    public Sprite ButtonSprite { get; set; } = Sprite.RoundedGradient(20f, Color.White, new Color(0.82f, 0.82f, 0.82f));

    public Sprite BoxSprite { get; set; } = Sprite.RoundedRect(28f);

    public Sprite ShadowSprite { get; set; } = Sprite.Shadow(28f, 18f);

    /// <summary>What this frame's pass recorded, in call order.</summary>
    public ReadOnlySpan<GuiCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    /// <summary>Draws a button with a centred label; true when it was clicked this frame.</summary>
    public bool Button(Rect rect, string label)
    {
        int id = _nextId++;
        var pointer = World.Input.Pointer;
        bool over = pointer.Present && rect.Contains(pointer.Position);
        if (pointer.Pressed && over) _activeId = id;
        bool clicked = pointer.Released && over && _activeId == id;
        var state = _activeId == id && over && pointer.Held ? ButtonVisualState.Pressed
            : over && !pointer.Held ? ButtonVisualState.Hover : ButtonVisualState.Normal;
        _commands.Add(new GuiCommand(GuiCommandKind.Button, rect, label ?? "", state, 0f, HorizontalAlign.Center, ButtonColor));
        _taken.Add(rect);
        return clicked;
    }

    /// <summary>Draws text; a font size of 0 picks one from the rectangle's height.</summary>
    public void Label(Rect rect, string text, float fontSize = 0f, HorizontalAlign align = HorizontalAlign.Left, Color? color = null) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text ?? "", ButtonVisualState.Normal, fontSize, align,
            color ?? TextColor));

    /// <summary>Draws a panel behind other calls; it takes the pointer like a button does unless told not to.</summary>
    public void Box(Rect rect, string title = "", bool takesPointer = true, Color? color = null)
    {
        _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, title ?? "", ButtonVisualState.Normal, 0f, HorizontalAlign.Center,
            color ?? BoxColor));
        if (takesPointer) _taken.Add(rect);
    }

    /// <summary>True when last frame's GUI had a button or box under this point: it draws over the canvases.</summary>
    public bool TookPointerLastFrame(System.Numerics.Vector2 p)
    {
        for (int i = 0; i < _takenLastFrame.Count; i++)
            if (_takenLastFrame[i].Contains(p)) return true;
        return false;
    }

    protected internal override void OnInput()
    {
        _takenLastFrame.Clear();
        _takenLastFrame.AddRange(_taken);
        _taken.Clear();
        _commands.Clear();
        _nextId = 0;
        var pointer = World.Input.Pointer;
        if (!pointer.Held && !pointer.Released) _activeId = -1;
    }
}
