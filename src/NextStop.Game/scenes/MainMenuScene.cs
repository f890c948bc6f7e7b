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

    /// <summary>The bus the garage opens on each time the menu is entered.</summary>
    public const int InitialBus = 0;

    public static IEnumerable<float> Build(World w)
    {
        // While the player looks at the menu, a worker runs a small physics world once, so that the first
        // level's first steps behind its loading screen do not also pay for the simulation's first use.
        if (w.Backend.HasDisplay) PhysicsWarmup.Begin();
        var session = GameSession.Of(w);
        session.EnsureLastingManagers();
        GameSettings.Of(w);

        var showroom = Showroom.Build(w, InitialBus);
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
