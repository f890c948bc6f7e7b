using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The settings dialog: four pages (game, audio, display, controls) under tabs.</summary>
public static class SettingsUi
{
    public static readonly string[] PageNames = ["Game", "Audio", "Display", "Controls"];

    public static SceneObject Build(SceneObject dialogs, MainMenu_Manager mmsh, Func<Action, Action> click, out SettingsDialog dialog)
    {
        var root = UiKit.Dimmer(dialogs, "SettingsDialog");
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
            int page = i;
            d.Tabs[i] = UiKit.Button(panel, PageNames[i] + "Tab", UiKit.At(0, 0, 340, 90, 60 + i * 380, 145), PageNames[i],
                TabIcon(i), UiKit.Grey, click(() => d.ShowPage(page)));
            d.Pages[i] = UiKit.Node(panel, PageNames[i] + "Page", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), Pivot = new(0.5f, 0), AnchoredPosition = new(0, 260), SizeDelta = new(-120, -290) });
        }
        BuildGame(d.Pages[0], d, click);
        BuildAudio(d.Pages[1], d, click);
        BuildDisplay(d.Pages[2], d, click);
        BuildControls(d.Pages[3], d, click);
        BuildCapture(root, d, click);
        return root;
    }

    private static Icon TabIcon(int i) => i switch
    {
        0 => Icon.Bus,
        1 => Icon.SoundOn,
        2 => Icon.Display,
        _ => Icon.Keyboard,
    };

    private static void Heading(SceneObject page, string name, float y, string text) =>
        UiKit.Label(page, name, UiKit.At(0, 0, 1400, 56, 0, y), text, 40, UiKit.TextLight, bold: true, align: HorizontalAlign.Left);

    private static void Note(SceneObject page, string name, float y, string text) =>
        UiKit.Label(page, name, UiKit.At(0, 0, 1400, 46, 0, y), text, 32, UiKit.TextDim, align: HorizontalAlign.Left);

    /// <summary>A row of buttons of which one is marked chosen.</summary>
    private static Button[] Choices(SceneObject page, string name, float y, string[] labels, float width, Action<int> choose, Func<Action, Action> click)
    {
        var buttons = new Button[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            int value = i;
            buttons[i] = ChoiceButton(page, $"{name}{i}", UiKit.At(0, 0, width, 90, i * (width + 24), y), labels[i], click(() => choose(value)));
        }
        return buttons;
    }

    /// <summary>A plain text button (no icon) whose colour the dialog sets.</summary>
    private static Button ChoiceButton(SceneObject parent, string name, UiRect rect, string label, Action onClick)
    {
        var o = UiKit.Node(parent, name, rect);
        var img = UiKit.Image(o, UiKit.Grey, Sprite.RoundedGradient(26, Color.White, new Color(0.82f, 0.84f, 0.9f)), takesPointer: true);
        var b = o.AddComponent(new Button { TargetImage = img });
        b.OnClick.Add(onClick);
        UiKit.Label(o, "Label", UiRect.Stretch(10), label, rect.SizeDelta.Y * 0.4f, UiKit.TextLight, bold: true);
        return b;
    }

    private static void BuildGame(SceneObject page, SettingsDialog d, Func<Action, Action> click)
    {
        Heading(page, "SteeringHeading", 0, "Steering with the on-screen controls");
        d.InputModeButtons = Choices(page, "InputMode", 56, SettingsDialog.InputModeNames, 352, d.ChooseInputMode, click);
        Note(page, "SteeringNote", 152, "Keyboard and gamepad always steer as well. Tilt follows the mouse across the screen.");
        Heading(page, "QualityHeading", 214, "Graphics quality");
        d.QualityButtons = Choices(page, "Quality", 270, ["Low", "Medium", "High", "Ultra"], 352, d.ChooseQuality, click);
        Note(page, "QualityNote", 366, "Lower quality draws less of the town and fewer raindrops; Ultra adds smoothing on the next start.");
        Heading(page, "FocusHeading", 436, "Pause when the window loses focus");
        d.PauseOnFocusButton = ChoiceButton(page, "PauseOnFocus", UiKit.At(1, 0, 220, 80, 0, 424), "", click(d.TogglePauseOnFocusLoss));
        d.PauseOnFocusText = d.PauseOnFocusButton.SceneObject.FindChild("Label")!.GetComponent<TextElement>()!;
        Heading(page, "TrafficHeading", 536, "Traffic (from the next level)");
        var names = TrafficDensityInfo.Names;
        d.TrafficButtons = new Button[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            int value = i;
            d.TrafficButtons[i] = ChoiceButton(page, $"Traffic{i}", UiKit.At(1, 0, 180, 80, -(names.Count - 1 - i) * 196, 524), names[i],
                click(() => d.ChooseTraffic((TrafficDensity)value)));
        }
    }

    private static void BuildAudio(SceneObject page, SettingsDialog d, Func<Action, Action> click)
    {
        d.Master = Slider(page, "Master", 20, "Master volume", d.SetMasterVolume, click);
        d.Music = Slider(page, "Music", 180, "Music", d.SetMusicVolume, click);
        d.Effects = Slider(page, "Effects", 340, "Effects (bus, weather, clicks)", d.SetEffectsVolume, click);
        Note(page, "MuteNote", 510, "The sound and music buttons of the main menu mute everything at once.");
    }

    private static MenuSlider Slider(SceneObject page, string name, float y, string label, Action<float> changed, Func<Action, Action> click)
    {
        var row = UiKit.Node(page, name + "Slider", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), AnchoredPosition = new(0, y), SizeDelta = new(0, 150) });
        UiKit.Label(row, "Label", UiKit.At(0, 0, 600, 56, 0, 0), label, 40, UiKit.TextLight, bold: true, align: HorizontalAlign.Left);
        var slider = row.AddComponent<MenuSlider>();
        slider.Changed = changed;
        ChoiceButton(row, "Down", UiKit.At(0, 0, 100, 80, 0, 66), "−", click(() => slider.Nudge(-1)));
        var track = UiKit.Node(row, "Track", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0, 0), AnchoredPosition = new(130, 84), SizeDelta = new(-130 - 360, 44) });
        UiKit.Image(track, new Color(1, 1, 1, 0.14f), Sprite.RoundedRect(22), takesPointer: true);
        var fill = UiKit.Node(track, "Fill", UiRect.Stretch());
        slider.Fill = UiKit.Image(fill, UiKit.Accent, Sprite.RoundedRect(22), takesPointer: true);
        slider.Fill.FillMethod = FillMethod.Horizontal;
        slider.Track = track;
        ChoiceButton(row, "Up", UiKit.At(1, 0, 100, 80, -200, 66), "+", click(() => slider.Nudge(1)));
        slider.ValueText = UiKit.Label(row, "Value", UiKit.At(1, 0, 170, 80, 0, 66), "100%", 40, UiKit.TextLight, bold: true, align: HorizontalAlign.Right);
        return slider;
    }

    private static void BuildDisplay(SceneObject page, SettingsDialog d, Func<Action, Action> click)
    {
        Heading(page, "WindowHeading", 0, "Window");
        d.WindowButtons = Choices(page, "Window", 66, ["Windowed", "Full screen"], 420, i => d.ChooseFullscreen(i == 1), click);
        Note(page, "WindowNote", 172, "Full screen is borderless on the current monitor. F11 or Alt+Enter switches at any time.");
        Heading(page, "FpsHeading", 262, "Frame rate cap");
        d.FrameCapButtons = Choices(page, "FrameCap", 328, ["30", "60", "120", "144", "No cap"], 276,
            i => d.ChooseFrameCap(SettingsDialog.FrameCaps[i]), click);
        Note(page, "FpsNote", 434, "60 is smooth on most screens; a cap saves power and keeps the fans quiet.");
    }

    private static void BuildControls(SceneObject page, SettingsDialog d, Func<Action, Action> click)
    {
        UiKit.Label(page, "ActionHeader", UiKit.At(0, 0, 380, 50, 0, 0), "Action", 34, UiKit.TextDim, bold: true, align: HorizontalAlign.Left);
        UiKit.Label(page, "KeyHeader", UiKit.At(0, 0, 420, 50, 400, 0), "Keyboard", 34, UiKit.TextDim, bold: true, align: HorizontalAlign.Left);
        UiKit.Label(page, "PadHeader", UiKit.At(0, 0, 380, 50, 1010, 0), "Gamepad", 34, UiKit.TextDim, bold: true, align: HorizontalAlign.Left);
        var rows = SettingsDialog.Rows;
        d.KeyTexts = new TextElement[rows.Length];
        d.PadTexts = new TextElement[rows.Length];
        for (int r = 0; r < rows.Length; r++)
        {
            int row = r;
            float y = 54 + r * 58;
            var line = UiKit.Node(page, "Row" + r, new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), AnchoredPosition = new(0, y), SizeDelta = new(0, 54) });
            if (r % 2 == 0) UiKit.Image(line, new Color(1, 1, 1, 0.05f), Sprite.RoundedRect(12));
            UiKit.Label(line, "Action", UiKit.At(0, 0.5f, 380, 54, 14, 0), rows[r].Label, 32, UiKit.TextLight, align: HorizontalAlign.Left);
            d.KeyTexts[r] = UiKit.Label(line, "Keys", UiKit.At(0, 0.5f, 400, 54, 400, 0), "", 32, UiKit.TextLight, align: HorizontalAlign.Left);
            ChoiceButton(line, "ChangeKey", UiKit.At(0, 0.5f, 170, 48, 820, 0), "Change", click(() => d.BeginCapture(row, pad: false)));
            d.PadTexts[r] = UiKit.Label(line, "Pad", UiKit.At(0, 0.5f, 300, 54, 1010, 0), "", 32, UiKit.TextLight, align: HorizontalAlign.Left);
            ChoiceButton(line, "ChangePad", UiKit.At(1, 0.5f, 170, 48, -10, 0), "Change", click(() => d.BeginCapture(row, pad: true)));
        }
        UiKit.Button(page, "ResetBindings", UiKit.At(0.5f, 1, 420, 84, 0, 6), "Reset to defaults", Icon.Restart, UiKit.Blue, click(d.ResetBindings));
    }

    private static void BuildCapture(SceneObject root, SettingsDialog d, Func<Action, Action> click)
    {
        d.CaptureNotice = UiKit.Node(root, "CaptureNotice", UiRect.Stretch(), active: false);
        d.CaptureNotice.AddComponent(new Canvas { SortOrder = 60, Navigation = false });
        var dim = UiKit.Dimmer(d.CaptureNotice, "Dim", active: true);
        var panel = UiKit.Panel(dim, "Panel", 900, 440, "Change binding", Icon.Keyboard, UiKit.Blue);
        d.CaptureText = UiKit.Label(panel, "Text", UiKit.At(0.5f, 0, 800, 150, 0, 150), "", 44, UiKit.TextLight, wrap: true);
        UiKit.Button(panel, "CancelButton", UiKit.At(0.5f, 1, 300, 90, 0, -40), "Cancel", Icon.Cross, UiKit.Grey, click(d.EndCapture));
    }
}
