/*
 * Builds the scene objects of the settings dialog; the behaviour lives in the SettingsDialog
 * component added to the root. Build makes the panel, then a tab and a page for each entry of
 * PageNames, and passes each page to its own builder. The builders store the buttons, sliders and
 * texts they make in fields of the dialog, which can then update them. A press runs the other way:
 * the button's action, wrapped by the caller's click function, calls a method of the dialog. The
 * page index ties names, icons, tabs and builders together, so their orders must agree.
 */
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The settings dialog: five pages (game, audio, display, driving, controls) under tabs.</summary>
public static class SettingsUi
{
    /// <summary>
    /// The order sets each tab's place and page index, and must match TabIcon and the builder calls
    /// in Build. The names also go into object names such as "GameTab" and "GamePage". Tabs step by
    /// 300 from 60, so the fifth ends at 1540 in a panel 1600 wide; a sixth would end at 1840,
    /// outside it.
    /// </summary>
    public static readonly string[] PageNames = ["Game", "Audio", "Display", "Controls", "Driving"];

    /// <summary>
    /// The returned root is inactive, since Dimmer makes it so by default; showing it is left to
    /// others. The click argument takes a button's action and returns the one actually bound to the
    /// button.
    /// </summary>
    public static SceneObject Build(SceneObject dialogs, MainMenu_Manager mmsh, Func<Action, Action> click, out SettingsDialog dialog)
    {
        var root = UiKit.Dimmer(dialogs, "SettingsDialog");
        // The local d is needed beside the out parameter because C# does not let a lambda capture
        // an out parameter, and the handlers below capture the dialog.
        var d = dialog = root.AddComponent<SettingsDialog>();
        d.Setting = root.AddComponent<setting>();
        d.Menu = mmsh;
        var panel = UiKit.Panel(root, "Panel", 1600, 900, "Settings", Icon.Settings, UiKit.Blue);
        MainMenuUi.BelowBanner(panel, 66);
        UiKit.RoundButton(panel, "CloseButton", UiKit.At(1, 0, 96, 96, -16, 12), Icon.Cross, UiKit.Red, click(() => mmsh.settingsDialougStatus(false)));

        d.Tabs = new Button[PageNames.Length];
        d.Pages = new SceneObject[PageNames.Length];
        for (int i = 0; i < PageNames.Length; i++)
        {
            // A copy for each pass: a for loop has one variable shared by its lambdas, so
            // capturing i would make every tab ask for page 5, one past the last.
            int page = i;
            d.Tabs[i] = UiKit.Button(panel, PageNames[i] + "Tab", UiKit.At(0, 0, 280, 90, 60 + i * 300, 145), PageNames[i],
                TabIcon(i), UiKit.Grey, click(() => d.ShowPage(page)));
            // The page shown is marked by a bar under its tab as well as by the tab's colour.
            var bar = UiKit.Node(d.Tabs[i].SceneObject, SettingsDialog.ChosenMark, UiKit.At(0.5f, 1, 200, 8, 0, 16), active: false);
            UiKit.Image(bar, UiKit.TextLight, Sprite.RoundedRect(4));
            // The page stretches with the panel less these margins: in the 1600 by 900 panel it is
            // 1480 wide and 610 high, from 260 below the top to 30 above the foot. The page
            // builders' fixed positions rely on that size. Pages are created active, all in the
            // same place, so one must be chosen before the dialog reads properly.
            d.Pages[i] = UiKit.Node(panel, PageNames[i] + "Page", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), Pivot = new(0.5f, 0), AnchoredPosition = new(0, 260), SizeDelta = new(-120, -290) });
        }
        // These indices follow PageNames: controls is page 3 and driving page 4. Swapping names
        // without swapping these calls would put a page under the wrong tab.
        BuildGame(d.Pages[0], d, click);
        BuildAudio(d.Pages[1], d, click);
        BuildDisplay(d.Pages[2], d, click);
        BuildControls(d.Pages[3], d, click);
        BuildDriving(d.Pages[4], d, click);
        // The capture notice hangs from the root, not from the controls page, so it covers the
        // whole dialog, tabs included.
        BuildCapture(root, d, click);
        return root;
    }

    /// <summary>
    /// Index 4, driving, takes the default arm and shares the bus with the game page. A page added
    /// later would get the bus too until it has an arm of its own.
    /// </summary>
    private static Icon TabIcon(int i) => i switch
    {
        0 => Icon.Bus,
        1 => Icon.SoundOn,
        2 => Icon.Display,
        3 => Icon.Keyboard,
        _ => Icon.Bus,
    };

    // A heading's box ends clear above what it heads: its text is centred in the box and shrinks to it, so larger
    // text never reaches the buttons below.
    private const float HeadingHeight = 48f;

    /// <summary>
    /// The x and width arguments let several headings share one line, as on the game page; the
    /// defaults suit a heading alone on its line.
    /// </summary>
    private static void Heading(SceneObject page, string name, float y, string text, float x = 0, float width = 1400, float size = 40) =>
        UiKit.Label(page, name, UiKit.At(0, 0, width, HeadingHeight, x, y), text, size, UiKit.TextLight, bold: true, align: HorizontalAlign.Left);

    private static void Note(SceneObject page, string name, float y, string text, float height = 46) =>
        UiKit.Label(page, name, UiKit.At(0, 0, 1400, height, 0, y), text, 32, UiKit.TextDim, align: HorizontalAlign.Left);

    /// <summary>A row of buttons of which one is marked chosen.</summary>
    private static Button[] Choices(SceneObject page, string name, float y, string[] labels, float width, Action<int> choose, Func<Action, Action> click,
        float height = 90)
    {
        // The array keeps the order of the labels, so the index given to choose is also the index
        // of the button to mark.
        var buttons = new Button[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            int value = i;
            buttons[i] = ChoiceButton(page, $"{name}{i}", UiKit.At(0, 0, width, height, i * (width + 24), y), labels[i], click(() => choose(value)));
        }
        return buttons;
    }

    /// <summary>
    /// A plain text button (no icon) whose colour the dialog sets; an option (<paramref name="tick"/>) keeps its
    /// label clear of the tick that marks it chosen.
    /// </summary>
    private static Button ChoiceButton(SceneObject parent, string name, UiRect rect, string label, Action onClick, bool tick = true, float fontSize = 0f)
    {
        // The button starts grey with its tick hidden, so nothing looks chosen until the dialog
        // marks it.
        var o = UiKit.Node(parent, name, rect);
        var img = UiKit.Image(o, UiKit.Grey, Sprite.RoundedGradient(26, Color.White, new Color(0.82f, 0.84f, 0.9f)), takesPointer: true);
        var b = o.AddComponent(new Button { TargetImage = img });
        b.OnClick.Add(onClick);
        // Here m is the margin and t the tick's size, both limited for tall buttons. A height of
        // 72 gives m = 5.76 and t = 36, so the label is 83.52 narrower than the button; at 90 they
        // are 7.2 and 40.
        float h = rect.SizeDelta.Y, m = MathF.Min(10f, h * 0.08f);
        float t = tick ? MathF.Min(40f, h * 0.5f) : 0f;
        // Clear of the tick on both sides, so the label stays centred and shrinks rather than run under it.
        var text = new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), Pivot = new(0.5f, 0.5f), SizeDelta = new(-2 * (m + t), -2 * m) };
        // A fontSize of 0 means 0.4 of the height, for example 28.8 on a button 72 high.
        UiKit.Label(o, "Label", text, label, fontSize > 0 ? fontSize : h * 0.4f, UiKit.TextLight, bold: true);
        // Buttons without a tick get no ChosenMark child, so code that switches marks must not
        // expect one on them.
        if (!tick) return b;
        // The chosen option carries a tick in its corner besides its colour.
        var mark = UiKit.Node(o, SettingsDialog.ChosenMark, UiKit.At(1, 0, t, t, -6, 6), active: false);
        UiKit.Image(mark, UiKit.Green.Scaled(0.55f), Sprite.Circle());
        UiKit.IconImage(UiKit.Node(mark, "Check", UiRect.Stretch(t * 0.18f)), UiKit.TextLight, Icon.Check);
        return b;
    }

    /// <summary>A setting as one row: its name on the left, its choices on the right.</summary>
    private static Button[] ChoiceRow(SceneObject page, string name, float y, string label, string[] labels, float width, Action<int> choose,
        Func<Action, Action> click, float height = 80)
    {
        // The label takes the first 440 and the buttons start at 460, which leaves 1020 on a page
        // 1480 wide. Five buttons of 180 with gaps of 20 need 980; check this sum before adding a
        // choice.
        UiKit.Label(page, name + "Label", UiKit.At(0, 0, 440, height, 0, y), label, 38, UiKit.TextLight, bold: true, align: HorizontalAlign.Left);
        var buttons = new Button[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            int value = i;
            buttons[i] = ChoiceButton(page, $"{name}{i}", UiKit.At(0, 0, width, height, 460 + i * (width + 20), y), labels[i], click(() => choose(value)));
        }
        return buttons;
    }

    /// <summary>
    /// The first three bands start 178 apart: heading at 0, buttons at 54, note at 130 to 168. The
    /// traffic row runs from 530 to 602, just inside the page's 610, so a taller band means moving
    /// everything below it.
    /// </summary>
    private static void BuildGame(SceneObject page, SettingsDialog d, Func<Action, Action> click)
    {
        // Five bands down the page, each a heading, its buttons and a note; the traffic row at the foot.
        const float rowH = 72, noteH = 38;
        Heading(page, "SteeringHeading", 0, "Steering with the on-screen controls");
        d.InputModeButtons = Choices(page, "InputMode", 54, SettingsDialog.InputModeNames, 352, d.ChooseInputMode, click, rowH);
        Note(page, "SteeringNote", 130, "Keyboard and gamepad always steer as well. Tilt follows the mouse across the screen.", noteH);
        Heading(page, "QualityHeading", 178, "Graphics quality");
        // Four buttons of 352 with three gaps of 24 come to exactly 1480, the page's width; a
        // fifth would need narrower buttons.
        d.QualityButtons = Choices(page, "Quality", 232, ["Low", "Medium", "High", "Ultra"], 352, d.ChooseQuality, click, rowH);
        Note(page, "QualityNote", 308, "Higher levels add shadows, surface detail and distance; High and Ultra smooth edges.", noteH);
        // Side by side: how stops work, the focus pause and the ghost.
        Heading(page, "StopsHeading", 356, "Stops", width: 540, size: 36);
        d.StopsButtons = Choices(page, "Stops", 410, ["Automatic", "By hand"], 250, d.ChooseStops, click, rowH);
        Heading(page, "FocusHeading", 356, "Pause when the window loses focus", x: 580, width: 560, size: 36);
        // A single button that toggles. Its label is created empty, and the dialog writes the
        // state through PauseOnFocusText.
        d.PauseOnFocusButton = ChoiceButton(page, "PauseOnFocus", UiKit.At(0, 0, 220, rowH, 580, 410), "", click(d.TogglePauseOnFocusLoss));
        // Relies on ChoiceButton naming its text child "Label"; renaming it there makes this
        // lookup fail while the dialog is being built.
        d.PauseOnFocusText = d.PauseOnFocusButton.SceneObject.FindChild("Label")!.GetComponent<TextElement>()!;
        Heading(page, "GhostHeading", 356, "Race your ghost", x: 1180, width: 300, size: 36);
        d.GhostButton = ChoiceButton(page, "Ghost", UiKit.At(0, 0, 220, rowH, 1180, 410), "", click(d.ToggleGhost));
        d.GhostText = d.GhostButton.SceneObject.FindChild("Label")!.GetComponent<TextElement>()!;
        Note(page, "StopsNote", 486, "By hand: brake to a stand at the line in the bay, then open the doors. The ghost is your best run.", noteH);
        // Cars, vans, taxis, trucks and buses in the town, and people on its pavements, from the next level on.
        d.TrafficButtons = ChoiceRow(page, "Traffic", 530, "Traffic in the town", [.. TrafficDensityInfo.Names], 220,
            i => d.ChooseTraffic((TrafficDensity)i), click, rowH);
    }

    /// <summary>
    /// Sliders are 150 high and 160 apart, so the last ends at 490, above the note at 510.
    /// </summary>
    private static void BuildAudio(SceneObject page, SettingsDialog d, Func<Action, Action> click)
    {
        d.Master = Slider(page, "Master", 20, "Master volume", d.SetMasterVolume, click);
        d.Music = Slider(page, "Music", 180, "Music", d.SetMusicVolume, click);
        d.Effects = Slider(page, "Effects", 340, "Effects (bus, weather, clicks)", d.SetEffectsVolume, click);
        Note(page, "MuteNote", 510, "The sound and music buttons of the main menu mute everything at once.");
    }

    /// <summary>
    /// Returns the slider with its callback, track, fill and value text connected, so a caller can
    /// still set Format, as the driving page does.
    /// </summary>
    private static MenuSlider Slider(SceneObject page, string name, float y, string label, Action<float> changed, Func<Action, Action> click)
    {
        var row = UiKit.Node(page, name + "Slider", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), AnchoredPosition = new(0, y), SizeDelta = new(0, 150) });
        UiKit.Label(row, "Label", UiKit.At(0, 0, 600, 56, 0, 0), label, 40, UiKit.TextLight, bold: true, align: HorizontalAlign.Left);
        var slider = row.AddComponent<MenuSlider>();
        slider.Changed = changed;
        // The component must exist before this button, because the handler captures it. Both end
        // buttons move the value through Nudge, one step down or up.
        ChoiceButton(row, "Down", UiKit.At(0, 0, 100, 80, 0, 66), "−", click(() => slider.Nudge(-1)), tick: false);
        // Starts right of the minus button and gives up 360 on the right for the plus button and
        // the value: 990 wide on a 1480 page. At 84 with a height of 44 it is centred on the
        // buttons, which run from 66 to 146.
        var track = UiKit.Node(row, "Track", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0, 0), AnchoredPosition = new(130, 84), SizeDelta = new(-130 - 360, 44) });
        UiKit.Image(track, new Color(1, 1, 1, 0.14f), Sprite.RoundedRect(22), takesPointer: true);
        var fill = UiKit.Node(track, "Fill", UiRect.Stretch());
        slider.Fill = UiKit.Image(fill, UiKit.Accent, Sprite.RoundedRect(22), takesPointer: true);
        // The fill object always spans the whole track; how much of it shows depends on the fill
        // amount, not on its size.
        slider.Fill.FillMethod = FillMethod.Horizontal;
        slider.Track = track;
        ChoiceButton(row, "Up", UiKit.At(1, 0, 100, 80, -200, 66), "+", click(() => slider.Nudge(1)), tick: false);
        slider.ValueText = UiKit.Label(row, "Value", UiKit.At(1, 0, 170, 80, 0, 66), "100%", 40, UiKit.TextLight, bold: true, align: HorizontalAlign.Right);
        return slider;
    }

    /// <summary>
    /// Rows are 80 high and 88 apart, so the sixth ends at 520; the notes at 526 and 568 then end
    /// exactly at the page's 610. Another row needs a smaller pitch.
    /// </summary>
    private static void BuildDisplay(SceneObject page, SettingsDialog d, Func<Action, Action> click)
    {
        // Six rows and two notes fill the page to its foot.
        d.WindowButtons = ChoiceRow(page, "Window", 0, "Window", ["Windowed", "Full screen"], 300, i => d.ChooseFullscreen(i == 1), click);
        // The labels run parallel to SettingsDialog.FrameCaps: the pressed index looks up the
        // value there. Change both together, or a button sets a cap other than the one it names.
        d.FrameCapButtons = ChoiceRow(page, "FrameCap", 88, "Frame rate cap", ["30", "60", "120", "144", "No cap"], 180,
            i => d.ChooseFrameCap(SettingsDialog.FrameCaps[i]), click);
        // "On" comes first here, so index 0 means on; in the larger text row "Off" comes first and
        // index 1 means on. Reordering the labels means changing the comparison.
        d.VSyncButtons = ChoiceRow(page, "VSync", 176, "VSync", ["On", "Off"], 300, i => d.ChooseVSync(i == 0), click);
        // Built by hand because it steps a value instead of offering choices, but it keeps
        // ChoiceRow's columns: label 440 wide, controls from 460.
        UiKit.Label(page, "UiScaleLabel", UiKit.At(0, 0, 440, 80, 0, 264), "UI scale", 38, UiKit.TextLight, bold: true, align: HorizontalAlign.Left);
        ChoiceButton(page, "UiScaleDown", UiKit.At(0, 0, 100, 80, 460, 264), "−", click(() => d.NudgeUiScale(-1)), tick: false);
        d.UiScaleText = UiKit.Label(page, "UiScaleValue", UiKit.At(0, 0, 200, 80, 580, 264), "100%", 40, UiKit.TextLight, bold: true);
        ChoiceButton(page, "UiScaleUp", UiKit.At(0, 0, 100, 80, 800, 264), "+", click(() => d.NudgeUiScale(1)), tick: false);
        d.LargeTextButtons = ChoiceRow(page, "LargeText", 352, "Larger text", ["Off", "On"], 300, i => d.ChooseLargeText(i == 1), click);
        // Paired by index with SettingsDialog.RenderScales, "Auto" included, so both lists need
        // the same order and length.
        d.RenderScaleButtons = ChoiceRow(page, "RenderScale", 440, "Render scale", ["Auto", "50%", "67%", "75%", "85%", "100%"], 145,
            i => d.ChooseRenderScale(SettingsDialog.RenderScales[i]), click);
        Note(page, "WindowNote", 526, "F11 or Alt+Enter: borderless full screen at any time. The UI scale adds to the automatic one.", 42);
        Note(page, "RenderScaleNote", 568, "Render scale draws the 3D view at fewer pixels, scaled up; menus stay sharp. Auto holds the frame rate.", 42);
    }

    /// <summary>How the bus answers the player's hands: on-screen controls, steering, the gamepad's sticks.</summary>
    private static void BuildDriving(SceneObject page, SettingsDialog d, Func<Action, Action> click)
    {
        // The index is cast straight to OnScreenControlsVisibility, so the labels must follow the
        // order of the enum's values.
        d.OnScreenButtons = ChoiceRow(page, "OnScreen", 0, "On-screen controls", ["Automatic", "On", "Off"], 300,
            i => d.ChooseOnScreenControls((OnScreenControlsVisibility)i), click);
        Note(page, "OnScreenNote", 90, "Automatic shows them after a touch or a click on the road and hides them at the next key or pad input.");
        d.SteerSensitivity = Slider(page, "SteerSensitivity", 150, "Steering sensitivity", d.SetSteerSensitivity, click);
        // The slider position v is an offset above the minimum: 0 shows the minimum sensitivity
        // and 1 shows 100 points more.
        d.SteerSensitivity.Format = v => $"{(int)MathF.Round((VehicleSettings.MinSteerSensitivity + v) * 100f)}%";
        d.KeySteerSpeed = Slider(page, "KeySteerSpeed", 300, "Keyboard steering speed", d.SetKeySteerSpeed, click);
        // Only the full position reads "At once"; 0.5 shows 50%.
        d.KeySteerSpeed.Format = v => v >= 1f ? "At once" : $"{(int)MathF.Round(v * 100f)}%";
        d.PadDeadZone = Slider(page, "PadDeadZone", 450, "Gamepad dead zone", d.SetPadDeadZone, click);
        // Shows the resulting dead zone, not the slider's position: the far end reads as
        // MaxStickDeadZone in percent, and the middle as half of that.
        d.PadDeadZone.Format = v => $"{(int)MathF.Round(v * InputSystem.MaxStickDeadZone * 100f)}%";
    }

    /// <summary>
    /// One row for each entry of SettingsDialog.Rows. KeyTexts, PadTexts and the row passed to
    /// BeginCapture all use that array's index.
    /// </summary>
    private static void BuildControls(SceneObject page, SettingsDialog d, Func<Action, Action> click)
    {
        UiKit.Label(page, "ActionHeader", UiKit.At(0, 0, 380, 50, 0, 0), "Action", 34, UiKit.TextDim, bold: true, align: HorizontalAlign.Left);
        UiKit.Label(page, "KeyHeader", UiKit.At(0, 0, 420, 50, 400, 0), "Keyboard", 34, UiKit.TextDim, bold: true, align: HorizontalAlign.Left);
        UiKit.Label(page, "PadHeader", UiKit.At(0, 0, 380, 50, 1010, 0), "Gamepad", 34, UiKit.TextDim, bold: true, align: HorizontalAlign.Left);
        var rows = SettingsDialog.Rows;
        d.KeyTexts = new TextElement[rows.Length];
        d.PadTexts = new TextElement[rows.Length];
        // Every row fits between the header and the reset button: more actions, closer rows.
        float pitch = MathF.Min(58f, 460f / rows.Length), rowH = pitch - 4f, font = MathF.Min(32f, rowH * 0.66f);
        for (int r = 0; r < rows.Length; r++)
        {
            int row = r;
            // Up to seven rows keep the full pitch of 58. Ten rows get 46, with a row height of 42
            // and a font of 27.72. The rows never pass 54 + 460 = 514, which keeps them off the
            // reset button.
            float y = 54 + r * pitch;
            var line = UiKit.Node(page, "Row" + r, new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), AnchoredPosition = new(0, y), SizeDelta = new(0, rowH) });
            if (r % 2 == 0) UiKit.Image(line, new Color(1, 1, 1, 0.05f), Sprite.RoundedRect(12));
            UiKit.Label(line, "Action", UiKit.At(0, 0.5f, 380, rowH, 14, 0), rows[r].Label, font, UiKit.TextLight, align: HorizontalAlign.Left);
            // Starts empty; the dialog writes the bound keys here, and the gamepad's into
            // PadTexts.
            d.KeyTexts[r] = UiKit.Label(line, "Keys", UiKit.At(0, 0.5f, 400, rowH, 400, 0), "", font, UiKit.TextLight, align: HorizontalAlign.Left);
            // The row's font is passed in because the default of 0.4 of the height would be
            // smaller than the text beside it: 20.8 against 32 at full pitch.
            ChoiceButton(line, "ChangeKey", UiKit.At(0, 0.5f, 170, rowH - 2f, 820, 0), "Change", click(() => d.BeginCapture(row, pad: false)), tick: false, fontSize: font);
            d.PadTexts[r] = UiKit.Label(line, "Pad", UiKit.At(0, 0.5f, 280, rowH, 1010, 0), "", font, UiKit.TextLight, align: HorizontalAlign.Left);
            ChoiceButton(line, "ChangePad", UiKit.At(1, 0.5f, 170, rowH - 2f, -10, 0), "Change", click(() => d.BeginCapture(row, pad: true)), tick: false, fontSize: font);
        }
        UiKit.Button(page, "ResetBindings", UiKit.At(0.5f, 1, 420, 84, 0, 6), "Reset to defaults", Icon.Restart, UiKit.Blue, click(d.ResetBindings));
    }

    private static void BuildCapture(SceneObject root, SettingsDialog d, Func<Action, Action> click)
    {
        d.CaptureNotice = UiKit.Node(root, "CaptureNotice", UiRect.Stretch(), active: false);
        // The notice has a canvas of its own so that its sort order can lift it above the dialog
        // it belongs to.
        d.CaptureNotice.AddComponent(new Canvas { SortOrder = 60, Navigation = false });
        // Made active, unlike Dimmer's default, because only CaptureNotice is meant to be
        // switched. Left inactive, the dimmer and the panel inside it would stay hidden when the
        // notice is shown.
        var dim = UiKit.Dimmer(d.CaptureNotice, "Dim", active: true);
        var panel = UiKit.Panel(dim, "Panel", 900, 440, "Change binding", Icon.Keyboard, UiKit.Blue);
        // Wraps, unlike the other labels of this dialog, since the dialog supplies the prompt and
        // it may need more than one line.
        d.CaptureText = UiKit.Label(panel, "Text", UiKit.At(0.5f, 0, 800, 150, 0, 150), "", 44, UiKit.TextLight, wrap: true);
        UiKit.Button(panel, "CancelButton", UiKit.At(0.5f, 1, 300, 90, 0, -40), "Cancel", Icon.Cross, UiKit.Grey, click(d.EndCapture));
    }
}
