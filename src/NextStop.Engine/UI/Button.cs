namespace NextStop.Engine;

public enum ButtonVisualState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// A UI button bound to operations by the scene. Its rectangle is its object's; its look is the tint of its image
/// (the <see cref="FillImage"/> on the same object unless <see cref="TargetImage"/> names another). A click is a
/// press and a release over the same button, or Submit while it has the keyboard focus.
/// </summary>
public sealed class Button : Component
{
    public SceneEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The image tinted by the state colours; null uses the image on the button's object.</summary>
    public FillImage? TargetImage { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HoverColor { get; set; } = new(1.1f, 1.1f, 1.1f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>What the pointer and focus make of the button this frame.</summary>
    public ButtonVisualState VisualState { get; internal set; }

    /// <summary>The keyboard or gamepad focus is on this button (shown with an outline).</summary>
    public bool HasFocus { get; internal set; }

    /// <summary>Clicks delivered so far, by pointer, focus or <see cref="Click"/>.</summary>
    public int ClickCount { get; private set; }

    // When the button was last laid out (a frame number) and when it came on screen after being away.
    internal long LaidOutFrame = long.MinValue;
    internal double ShownAt;

    public FillImage? Image => Alive(TargetImage) ? TargetImage : GetComponent<FillImage>();

    /// <summary>The tint for the current state.</summary>
    public Color StateColor => VisualState switch
    {
        ButtonVisualState.Hover => HoverColor,
        ButtonVisualState.Pressed => PressedColor,
        ButtonVisualState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>True while the button can be clicked: alive, active, enabled and interactable.</summary>
    public bool CanClick => Interactable && IsActiveAndEnabled;

    /// <summary>Invokes the bound operations, as a click does.</summary>
    public void Click()
    {
        if (!CanClick) return;
        ClickCount++;
        OnClick.Invoke();
    }
}
