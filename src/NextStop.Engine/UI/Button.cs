namespace NextStop.Engine;

/// <summary>A UI button bound to operations by the scene.</summary>
public sealed class Button : Component
{
    public SceneEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Invokes the bound operations, as a click does.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}
