using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A small yes-or-no question over the menu: what a purchase costs before the coins go, whether to quit before the
/// window closes. The yes button has the focus for keys and pad (Enter or A answers yes); Escape, B and the
/// other button answer no. One question at a time; asking again replaces it.
/// </summary>
public sealed class QuestionDialog : Behaviour
{
    public TextElement Title = null!;
    public FillImage TitleIcon = null!;
    public TextElement Message = null!;
    public Button YesButton = null!;
    public TextElement YesLabel = null!;
    public Button NoButton = null!;

    private Action? _yes;

    public bool IsOpen => SceneObject.ActiveSelf;

    public void Ask(Icon icon, string title, string message, string yes, Action onYes)
    {
        TitleIcon.Sprite = Icons.For(World, icon);
        Title.Text = title;
        Message.Text = message;
        YesLabel.Text = yes;
        _yes = onYes;
        SceneObject.SetActive(true);
    }

    /// <summary>The yes button.</summary>
    public void Yes()
    {
        var act = _yes;
        _yes = null;
        SceneObject.SetActive(false);
        act?.Invoke();
    }

    /// <summary>The no button, Escape and B.</summary>
    public void No()
    {
        _yes = null;
        SceneObject.SetActive(false);
    }

    /// <summary>The dialog on its own overlay canvas, above the menu's panels and dialogs.</summary>
    public static QuestionDialog Build(SceneObject parent, string name, Func<Action, Action> click)
    {
        var root = UiKit.Node(parent, name, UiRect.Stretch(), active: false);
        root.AddComponent(new Canvas { SortOrder = 40 });
        var q = root.AddComponent<QuestionDialog>();
        var dim = UiKit.Dimmer(root, "Dim", active: true);
        var panel = UiKit.Panel(dim, "Panel", 940, 500, "", Icon.Coin, UiKit.Accent.Scaled(0.8f));
        MainMenuUi.BelowBanner(panel, 60);
        q.Title = panel.FindPath("TitleBand/Title")!.GetComponent<TextElement>()!;
        q.TitleIcon = panel.FindPath("TitleBand/Icon")!.GetComponent<FillImage>()!;
        q.Message = UiKit.Label(panel, "Message", UiKit.At(0.5f, 0, 840, 150, 0, 150), "", 46, UiKit.TextLight, wrap: true);
        q.YesButton = UiKit.Button(panel, "YesButton", UiKit.At(0.5f, 1, 340, 110, -190, -50), "Yes", Icon.Check, UiKit.Green, click(q.Yes));
        q.YesLabel = q.YesButton.SceneObject.FindChild("Label")!.GetComponent<TextElement>()!;
        q.NoButton = UiKit.Button(panel, "NoButton", UiKit.At(0.5f, 1, 340, 110, 190, -50), "Cancel", Icon.Cross, UiKit.Grey, click(q.No));
        return q;
    }
}
