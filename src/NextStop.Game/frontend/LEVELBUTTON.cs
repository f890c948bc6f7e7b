using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The level selection's two pages: <c>left</c> shows the first, <c>right</c> the second.</summary>
public sealed class LEVELBUTTON : Behaviour
{
    public SceneObject LEFTBUTTON = null!;
    public SceneObject RIGHTBUTTON = null!;

    public void left()
    {
        LEFTBUTTON.SetActive(true);
        RIGHTBUTTON.SetActive(false);
    }

    public void right()
    {
        LEFTBUTTON.SetActive(false);
        RIGHTBUTTON.SetActive(true);
    }

    /// <summary>True while the second page is the one shown.</summary>
    public bool OnRightPage => RIGHTBUTTON.ActiveSelf;
}

/// <summary>
/// One page of the level selection. The level buttons all sit under one parent, in level order, so the page
/// shows its own buttons when it is shown and hides the other page's; hidden, it hides its own.
/// </summary>
public sealed class LevelPage : Behaviour
{
    public SceneObject[] Buttons = Array.Empty<SceneObject>();
    public LevelPage? Other;

    protected override void OnActivate()
    {
        Other?.Show(false);
        Show(true);
    }

    protected override void OnDeactivate() => Show(false);

    private void Show(bool on)
    {
        foreach (var b in Buttons)
            if (b.IsAlive) b.SetActive(on);
    }
}
