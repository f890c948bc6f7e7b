using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Builds the main-menu scene (build index 1): the lasting managers when this is the first scene, the showroom
/// with its turntable and cameras, the menu's panels (main menu, garage, level selection), the settings dialog,
/// the shop and the loading screen.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>
    /// The bus the menu's turntable and the garage open on: the player's chosen one, so that coming back shows
    /// the choice was kept (always the first bus, it looked as if the choice had been lost).
    /// </summary>
    public static int InitialBus(World w) => GameSession.Of(w).SelectedBus;

    public static IEnumerable<float> Build(World w)
    {
        // While the player looks at the menu, a worker runs a small physics world once, so that the first
        // level's first steps behind its loading screen do not also pay for the simulation's first use.
        if (w.Backend.HasDisplay) PhysicsWarmup.Begin();
        var session = GameSession.Of(w);
        session.EnsureLastingManagers();
        GameSettings.Of(w);

        var showroom = Showroom.Build(w, InitialBus(w));
        yield return 0.5f;

        var root = new SceneObject(w, "MainMenuManager");
        var mmsh = root.AddComponent<MainMenu_Manager>();
        mmsh.loadingDelayTime = 1f;
        var keys = root.AddComponent<MenuKeys>();
        keys.Menu = mmsh;
        MainMenuUi.Build(w, mmsh, keys, showroom);
        yield return 1f;
    }
}
