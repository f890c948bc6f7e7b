namespace NextStop.Engine;

/// <summary>
/// The lasting line "Progress is not being saved: ..." over every scene while the store cannot write, drawn after
/// the scenes' own GUI so no panel covers it; it goes as soon as a write succeeds. It never takes the pointer.
/// </summary>
public sealed class SavingNotice : WorldSystem
{
    public const string Prefix = "Progress is not being saved: ";

    /// <summary>Where the notice's top edge goes unless a scene says otherwise, in 1920 × 1080 reference pixels.</summary>
    public const float DefaultTop = 222f;

    private string? _reason;
    private string? _text;
    private readonly List<(IPreferenceStore Store, string Name)> _others = new();

    public SavingNotice(World world) : base(world) => _ = world.Gui;

    /// <summary>
    /// The notice's top edge in reference pixels (scaled as the UI is): high and central by default, under the
    /// countdown, clear of the corner buttons, the dashboard and the dialogs' buttons. A scene whose own text is
    /// there moves it to a free band of its layout and puts it back when it goes.
    /// </summary>
    public float Top { get; set; } = DefaultTop;

    /// <summary>Where the notice is drawn on a screen of this size (its text decides the width).</summary>
    public Rect RectFor(string text, float w, float h)
    {
        // The UI's own scale: a 1920 × 1080 layout fitted inside the screen.
        float scale = MathF.Max(0.5f, MathF.Min(w / 1920f, h / 1080f));
        float font = 28 * scale;
        float height = 50 * scale;
        // About half an em a character: wide enough for the sentence, no wider than the screen.
        float width = MathF.Min(w - 24 * scale, text.Length * font * 0.52f + 48 * scale);
        return new Rect((w - width) / 2, Top * scale, width, height);
    }

    /// <summary>Before the renderers draw the GUI's commands.</summary>
    public override int Order => 900;

    /// <summary>
    /// Another store whose writes the player counts on (the settings, the level results): when it cannot save,
    /// the notice says so, naming it, unless the preferences themselves cannot.
    /// </summary>
    public void Watch(IPreferenceStore store, string name) => _others.Add((store, name));

    /// <summary>What the notice says now, or null when progress is being saved.</summary>
    public string? Text
    {
        get
        {
            var reason = World.Prefs.NotSavingReason;
            string? name = null;
            for (int i = 0; reason == null && i < _others.Count; i++)
                (reason, name) = (_others[i].Store.NotSavingReason, _others[i].Name);
            if (!ReferenceEquals(reason, _reason))
            {
                _reason = reason;
                _text = reason == null ? null : Prefix + (name == null ? "" : name + ": ") + reason + ".";
            }
            return _text;
        }
    }

    protected internal override void OnAfterGui()
    {
        var text = Text;
        if (text == null) return;
        float w = World.Backend.ScreenWidth, h = World.Backend.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        var rect = RectFor(text, w, h);
        float scale = rect.Height / 50f;
        World.Gui.Box(rect, takesPointer: false, color: new Color(0.35f, 0.05f, 0.04f, 0.88f));
        World.Gui.Label(rect.Inset(8 * scale), text, 28 * scale, HorizontalAlign.Center, Color.White);
    }
}
