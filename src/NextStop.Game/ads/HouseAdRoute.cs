using NextStop.Engine;

namespace NextStop.Game;

/// <summary>What a bus's house ad advertises: that bus in the garage.</summary>
public sealed record BusAdTarget(int Bus);

/// <summary>What a route's house ad advertises: that level on the level selection.</summary>
public sealed record RouteAdTarget(int Level);

/// <summary>
/// Where a house ad's call to action leads. In the main menu: the garage on the advertised bus, or the level
/// selection on the advertised route's page (a level start not yet loading is called off for it). During a level
/// the ad has just closed and the player drives on; the menu opens there once the level is over and the player
/// goes home. On the splash the ad only closes.
/// </summary>
public static class HouseAdRoute
{
    /// <summary>Said on the HUD when an ad is followed during a level.</summary>
    public const string LaterText = "Opens after this level";

    /// <summary>
    /// An ad is worth its place while what it offers is there to take: a bus the player does not own yet, a level
    /// already open ("Play this level" on a locked card would lead nowhere).
    /// </summary>
    public static bool Applies(World world, HouseAd ad) => ad.Target switch
    {
        // The first bus is everyone's from the start.
        BusAdTarget bus => bus.Bus != 0 && world.Prefs.GetInt(OwnedKey(bus.Bus), 0) != 1,
        RouteAdTarget route => route.Level <= world.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked, 0),
        _ => true,
    };

    // Made once: a banner turns in play, where a frame allocates nothing.
    private static readonly string[] OwnedKeys = Enumerable.Range(0, BusCatalog.Count).Select(PrefKeys.UnlockedPlayer).ToArray();

    private static string OwnedKey(int bus) => bus >= 0 && bus < OwnedKeys.Length ? OwnedKeys[bus] : PrefKeys.UnlockedPlayer(bus);

    public static void Follow(World world, HouseAd ad)
    {
        if (ad.Target is not (BusAdTarget or RouteAdTarget)) return;
        var keys = world.FindComponents<MenuKeys>();
        if (keys.Count == 0)
        {
            var session = GameSession.Of(world);
            if (GameplayScript_Handler.Of(world) == null) return;
            session.PendingHouseAd = ad;
            foreach (var notice in world.FindComponents<HudNotice>()) notice.Show(LaterText, UiKit.Blue);
            return;
        }
        var menuKeys = keys[0];
        var menu = menuKeys.Menu;
        if (!Component.Alive(menu) || menu.loadingPanel.ActiveSelf || menuKeys.Settings.Capturing) return;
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
