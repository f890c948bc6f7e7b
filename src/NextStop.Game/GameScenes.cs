using NextStop.Engine;

namespace NextStop.Game;

/// <summary>One scene of the game: its build index, its name, what the command line calls it, and its builder.</summary>
public sealed record SceneEntry(int BuildIndex, string Name, string CliName, SceneBuilder Build);

/// <summary>
/// The one table of the game's scenes, read by the registration and by the command line alike. Tool and preview
/// scenes take build indexes from <see cref="FirstToolIndex"/> up.
/// </summary>
public static class GameScenes
{
    public const int Splash = 0;
    public const int MainMenu = 1;
    public const int Gameplay = 2;
    public const int Showcase = 3;
    public const int FirstToolIndex = 100;

    private static readonly List<SceneEntry> _table =
    [
        new(Splash, SplashScene.Name, "splash", SplashScene.Build),
        new(MainMenu, MainMenuScene.Name, "menu", MainMenuScene.Build),
        new(Gameplay, GameplayScene.Name, "gameplay", GameplayScene.Build),
        new(Showcase, ShowcaseScene.Name, "showcase", ShowcaseScene.Build),
        // A look at the town alone (screenshots, frame times), not a scene of the game.
        new(TownPreview.BuildIndex, TownPreview.SceneName, "town", w => TownPreview.Build(w, TownPreview.Views[0])),
    ];

    /// <summary>The scenes that are built, by build index.</summary>
    public static IReadOnlyList<SceneEntry> Table => _table;

    /// <summary>The scene the game starts in: the lowest build index of a game scene.</summary>
    public static SceneEntry First
    {
        get
        {
            SceneEntry? first = null;
            foreach (var e in _table)
                if (e.BuildIndex < FirstToolIndex && (first == null || e.BuildIndex < first.BuildIndex)) first = e;
            return first ?? _table[0];
        }
    }

    /// <summary>The command-line names of the table, game scenes first.</summary>
    public static IEnumerable<string> CliNames => _table.OrderBy(e => e.BuildIndex).Select(e => e.CliName);

    public static SceneEntry? ByCliName(string cliName)
    {
        foreach (var e in _table) if (e.CliName == cliName) return e;
        return null;
    }

    /// <summary>
    /// Starts making, on other threads, what the first scene needs and takes a while to make (the house ads'
    /// pictures, the simulation's first use), so that it is ready by the time the window is open. Call once, as early as possible.
    /// </summary>
    public static void PrepareAside()
    {
        HouseAds.PaintAside();
        // The simulation's first use (type loads, the pair set's look into Jitter2) on a worker while the window opens.
        PhysicsWarmup.Begin();
    }

    /// <summary>Installs the game's session and registers every scene of the table with the world.</summary>
    public static void RegisterAll(World world)
    {
        GameSession.Of(world);
        UiTheme.Apply(world);
        foreach (var e in _table) world.Scenes.Register(e.BuildIndex, e.Name, e.Build);
    }
}
