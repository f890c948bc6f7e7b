namespace NextStop.Engine;

/// <summary>
/// The lasting line "Progress is not being saved: ..." over every scene while the store cannot write, drawn after
/// the scenes' own GUI so no panel covers it; it goes as soon as a write succeeds. It never takes the pointer.
/// </summary>
public sealed class SavingNotice : WorldSystem
{
    public const string Prefix = "Progress is not being saved: ";

    private string? _reason;
    private string? _text;

    public SavingNotice(World world) : base(world) => _ = world.Gui;

    /// <summary>Before the renderers draw the GUI's commands.</summary>
    public override int Order => 900;

    /// <summary>What the notice says now, or null when progress is being saved.</summary>
    public string? Text
    {
        get
        {
            var reason = World.Prefs.NotSavingReason;
            if (!ReferenceEquals(reason, _reason))
            {
                _reason = reason;
                _text = reason == null ? null : Prefix + reason + ".";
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
        float scale = MathF.Max(0.5f, h / 1080f);
        float font = 28 * scale;
        float height = 50 * scale;
        // About half an em a character: wide enough for the sentence, no wider than the screen.
        float width = MathF.Min(w - 24 * scale, text.Length * font * 0.52f + 48 * scale);
        // High and central, under the countdown, clear of the corner buttons, the dashboard and the dialogs' buttons.
        var rect = new Rect((w - width) / 2, 222 * scale, width, height);
        World.Gui.Box(rect, takesPointer: false, color: new Color(0.35f, 0.05f, 0.04f, 0.88f));
        World.Gui.Label(rect.Inset(8 * scale), text, font, HorizontalAlign.Center, Color.White);
    }
}
