using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The menu's keys and pad buttons beyond focus and Enter: Escape (or B) closes the topmost dialog or goes back
/// one panel, the shoulder buttons browse the garage and turn the level selection's pages (Page Up and Page Down
/// too), and the developer chord Ctrl+Shift+U unlocks every bus.
/// When a panel opens after keyboard or pad use, its main button takes the focus.
/// </summary>
public sealed class MenuKeys : Behaviour
{
    public MainMenu_Manager Menu = null!;
    public SelectionStoreHandler Garage = null!;
    public SettingsDialog Settings = null!;

    private SceneObject? _view;

    protected override void OnTick()
    {
        // Once a level start has begun the menu is on its way out: no key goes back a panel behind the ads panel.
        if (Settings.Capturing || Menu.loadingPanel.ActiveSelf || Menu.LevelStarting) return;
        var input = World.Input;
        bool garage = Menu.selectionScene.ActiveSelf && !DialogOpen;
        if (garage && Chord(input)) Garage.UnlockAllGuns();
        if (garage) Browse(input);
        bool levels = Menu.levelSelection.ActiveSelf && !DialogOpen && Menu.levelPages != null;
        if (levels && (input.KeyDown(Key.PageUp) || input.Gamepad.ButtonDown(GamepadButton.LeftShoulder)) && Menu.levelPages!.OnRightPage)
            Press(Menu.levelPages.left);
        if (levels && (input.KeyDown(Key.PageDown) || input.Gamepad.ButtonDown(GamepadButton.RightShoulder)) && !Menu.levelPages!.OnRightPage)
            Press(Menu.levelPages.right);
        if (input.ActionDown(InputBindings.Cancel)) Back();
    }

    // Left and Right (A and D, the d-pad's, LB and RB) turn the garage to the previous or next bus; the focus stays on the
    // main button, where the arrows would otherwise have moved it.
    private void Browse(InputSystem input)
    {
        var pad = input.Gamepad;
        bool previous = input.KeyDown(Key.Left) || input.KeyDown(Key.A) || pad.ButtonDown(GamepadButton.LeftShoulder) || pad.ButtonDown(GamepadButton.DpadLeft);
        bool next = input.KeyDown(Key.Right) || input.KeyDown(Key.D) || pad.ButtonDown(GamepadButton.RightShoulder) || pad.ButtonDown(GamepadButton.DpadRight);
        if (previous == next) return;
        var arrow = previous ? Garage.leftButton : Garage.rightButton;
        if (!arrow.ActiveSelf) return;
        Press(() => Garage.leftRightState(next));
        var ui = World.Ui;
        ui.SetFocus(DefaultButton(Garage.SceneObject), visible: ui.FocusVisible);
    }

    private static bool Chord(InputSystem input) =>
        (input.KeyHeld(Key.LeftControl) || input.KeyHeld(Key.RightControl))
        && (input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift)) && input.KeyDown(Key.U);

    private bool QuestionOpen => Menu.question is { IsOpen: true };

    private bool DialogOpen => QuestionOpen || LinkNoticeOpen || DamageNoticeOpen || Garage.notEnoughCoins.ActiveSelf || Menu.settingsDialoug.ActiveSelf || Menu.Shop.ActiveSelf;

    private bool LinkNoticeOpen => SceneObject.Alive(Menu.linkNotice) && Menu.linkNotice.ActiveSelf;

    private bool DamageNoticeOpen => SceneObject.Alive(Menu.damageNotice) && Menu.damageNotice.ActiveSelf;

    private void Press(Action a)
    {
        Menu.PlayButtonClickSound();
        a();
    }

    /// <summary>Escape as Back: the topmost dialog closes, else the menu goes back one panel.</summary>
    public void Back()
    {
        if (QuestionOpen) Press(Menu.question!.No);
        else if (LinkNoticeOpen) Press(() => Menu.linkNotice.SetActive(false));
        else if (DamageNoticeOpen) Press(() => Menu.damageNotice.SetActive(false));
        else if (Garage.notEnoughCoins.ActiveSelf) Press(() => Garage.notEnoughCoins.SetActive(false));
        else if (Menu.settingsDialoug.ActiveSelf) Press(() => Menu.settingsDialougStatus(false));
        else if (Menu.Shop.ActiveSelf) Press(() => Menu.Shop.SetActive(false));
        else if (Menu.InSelectionScene || Menu.InLevelSelection) Press(Menu.backFromLevelSelection);
        else Menu.backFromLevelSelection();
    }

    /// <summary>The view in front: the topmost dialog or the current panel.</summary>
    public SceneObject CurrentView =>
        QuestionOpen ? Menu.question!.SceneObject
        : LinkNoticeOpen ? Menu.linkNotice
        : DamageNoticeOpen ? Menu.damageNotice
        : Garage.notEnoughCoins.ActiveSelf ? Garage.notEnoughCoins
        : Menu.settingsDialoug.ActiveSelf ? Menu.settingsDialoug
        : Menu.Shop.ActiveSelf ? Menu.Shop
        : Menu.selectionScene.ActiveSelf ? Menu.selectionScene
        : Menu.levelSelection.ActiveSelf ? Menu.levelSelection
        : Menu.mainMenu;

    protected override void OnLateTick()
    {
        var view = CurrentView;
        var ui = World.Ui;
        // A page turned under the focus: it moves to the arrow that leads back, where the hidden one was.
        if (view == _view && ui.FocusVisible && ui.Focused is { } f && !f.SceneObject.ActiveInHierarchy && Menu.levelPages is { } pages)
        {
            var page = pages.OnRightPage ? pages.RIGHTBUTTON : pages.LEFTBUTTON;
            ui.SetFocus((page.FindChild("NextPage") ?? page.FindChild("PreviousPage"))?.GetComponent<Button>());
        }
        if (view == _view) return;
        _view = view;
        // A question takes the focus on its yes button whatever was used to bring it, so Enter answers it.
        if (QuestionOpen)
        {
            ui.SetFocus(Menu.question!.YesButton);
            return;
        }
        // Keyboard and pad users land on the view's main button; pointer users see no outline, but their first key
        // shows it there too.
        ui.SetFocus(DefaultButton(view), visible: ui.FocusVisible);
    }

    private Button? DefaultButton(SceneObject view)
    {
        if (view == Garage.SceneObject)
        {
            var main = Garage.selectPlayer.ActiveSelf ? Garage.selectPlayer : Garage.buyPlayer;
            return main.GetComponent<Button>();
        }
        if (view == Menu.mainMenu) return Menu.mainMenu.FindPath("Buttons/ContinueButton")?.GetComponent<Button>();
        if (view == Menu.levelSelection && Menu.NextLevelButton is { } next && next.ActiveInHierarchy) return next.GetComponent<Button>();
        if (view == Menu.settingsDialoug) return Settings.FirstButton;
        var buttons = new List<Button>();
        view.GetComponentsInChildren(buttons, includeInactive: false);
        foreach (var b in buttons)
            if (b.CanClick) return b;
        return null;
    }
}
