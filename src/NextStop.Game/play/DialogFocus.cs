using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Gives a dialog's main button the focus whenever the dialog comes up (its outline shown only for a player on
/// the keys), so Enter goes on (Next, Retry) rather than to whichever button comes first on the panel.
/// </summary>
public sealed class DialogFocus : Behaviour
{
    public Button Main = null!;

    private bool _pending;

    // The buttons come up with the dialog; the focus is given in its first frame, once they can take it.
    protected override void OnActivate() => _pending = true;

    protected override void OnTick()
    {
        if (!_pending) return;
        _pending = false;
        var ui = World.Ui;
        ui.SetFocus(Main, visible: ui.FocusVisible);
    }
}
