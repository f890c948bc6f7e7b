using NextStop.Engine;

namespace NextStop.Game;

/// <summary>What a bus's house ad advertises: that bus in the garage.</summary>
public sealed record BusAdTarget(int Bus);

/// <summary>What a route's house ad advertises: that level on the level selection.</summary>
public sealed record RouteAdTarget(int Level);

/// <summary>
/// Where a house ad's call to action leads. In the main menu: the garage on the advertised bus, or the level
/// selection on the advertised route's page (a level start not yet loading is called off for it). Anywhere
/// else (the splash, a level) the ad has just closed and the player carries on.
/// </summary>
public static class HouseAdRoute
{
    public static void Follow(World world, HouseAd ad)
    {
        var keys = world.FindComponents<MenuKeys>();
        if (keys.Count == 0) return;
        var menuKeys = keys[0];
        var menu = menuKeys.Menu;
        if (!Component.Alive(menu) || menu.loadingPanel.ActiveSelf || menuKeys.Settings.Capturing) return;
        if (ad.Target is not (BusAdTarget or RouteAdTarget)) return;
        if (!menu.CancelLevelStart()) return;
        menuKeys.Garage.notEnoughCoins.SetActive(false);
        menu.linkNotice.SetActive(false);
        menu.damageNotice.SetActive(false);
        menu.settingsDialougStatus(false);
        menu.Shop.SetActive(false);
        switch (ad.Target)
        {
            case BusAdTarget bus:
                menu.showSelectionScene();
                menuKeys.Garage.ShowBus(bus.Bus);
                break;
            case RouteAdTarget route:
                menu.showLevelSelection();
                if (route.Level >= LevelSelectionUi.PerPage) menu.levelPages?.right();
                else menu.levelPages?.left();
                break;
        }
    }
}
