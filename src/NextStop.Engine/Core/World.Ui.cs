namespace NextStop.Engine;

public sealed partial class World
{
    private UiSystem? _ui;
    private ImmediateGui? _gui;

    /// <summary>Canvases, layout, pointer hit tests, buttons and focus.</summary>
    public UiSystem Ui
    {
        get
        {
            if (_ui != null) return _ui;
            _ = Input; // the UI reads the pointer the input system polls
            _ = Gui;
            return _ui = AddSystem(new UiSystem(this));
        }
    }

    /// <summary>Immediate-mode buttons and labels for <see cref="Behaviour.OnGui"/>.</summary>
    public ImmediateGui Gui
    {
        get
        {
            if (_gui != null) return _gui;
            _ = Input;
            return _gui = AddSystem(new ImmediateGui(this));
        }
    }
}
