/*
 * Steps through the main menu's screens in one window by calling the menu's own methods instead of
 * clicking, with a picture after each change. The order matters: each screen is opened from the
 * state the last one left, so notices and dialogs are closed before moving on. A few frames are
 * stepped before each picture so that the change is drawn.
 */
using NextStop.Game;

/// <summary>The main menu's screens: the menu, the garage on every bus, the not-enough-coins notice, every settings page, a rebind and the shop.</summary>
internal static class MenuTour
{
    public static int Run(string outDir, int width, int height, string? only)
    {
        using var w = TourWindow.Open(outDir, width, height);
        if (w == null) return 1;
        var world = w.World;
        world.Scenes.LoadScene(GameScenes.MainMenu);

        void Step(int n) => w.Step(n);
        void Shot(string name) => w.Shot(name);

        Step(30);
        var mmsh = MainMenu_Manager.Of(world)!;
        Shot("01-main-menu");
        // Stops after the first picture; the using declaration still disposes of the window.
        if (only == "main") return 0;
        mmsh.showSelectionScene();
        var garage = mmsh.selectionScene.GetComponent<SelectionStoreHandler>()!;
        for (int i = 0; i < garage.objectSelected.Length; i++)
        {
            // The first bus is photographed as found, so the selection moves one time fewer than
            // there are buses.
            if (i > 0) garage.leftRightState(true);
            Step(20);
            Shot($"02-garage-bus{i}");
        }
        // Acts on the last bus, where the loop stopped.
        garage.buyProduct();
        Step(2);
        Shot("03-not-enough-coins");
        garage.notEnoughCoins.SetActive(false);
        mmsh.backFromLevelSelection();
        mmsh.settingsDialougStatus(true);
        var settings = mmsh.settingsDialoug.GetComponent<SettingsDialog>()!;
        for (int p = 0; p < SettingsUi.PageNames.Length; p++)
        {
            settings.ShowPage(p);
            Step(2);
            Shot($"04-settings-{SettingsUi.PageNames[p].ToLowerInvariant()}");
        }
        settings.BeginCapture(5, pad: false);
        Step(2);
        Shot("05-rebind");
        settings.EndCapture();
        mmsh.settingsDialougStatus(false);
        mmsh.GotoShop();
        Step(2);
        Shot("06-shop");
        world.Shutdown();
        return 0;
    }
}
