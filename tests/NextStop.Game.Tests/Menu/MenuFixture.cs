/*
 * Runs the main menu without a window and gives the tests short ways to click, press keys and
 * reach its managers. The constructor fills the stores and registers the scenes, and Open then
 * loads the menu; the members that go through Menu or Sounds need that load first. Each test
 * disposes the fixture, which disposes the host and the world with it.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The real main-menu scene on a headless host, with a recording web opener and its own stores.</summary>
internal sealed class MenuFixture : IDisposable
{
    public const string Main = "MenuCanvas/MainMenu";
    public const string Garage = "MenuCanvas/SelectionScene";
    public const string Settings = "MenuDialogCanvas/SettingsDialog/Panel";
    public const string Shop = "MenuDialogCanvas/Shop/Panel";
    public const string Notice = Garage + "/NotEnoughCoins/Dim/Panel";
    public const string LevelSelection = "MenuCanvas/LevelSelection";
    public const string Question = "MenuDialogCanvas/Question/Dim/Panel";

    /// <summary>The path of level <paramref name="i"/>'s button.</summary>
    public static string LevelButton(int i) => LevelSelection + "/Levels/" + LevelSelectionUi.ButtonName(i);

    /// <summary>
    /// A store passed in is used as it is, so a test can watch or share it; prefs then writes into
    /// whichever store was chosen, before the host is made from it. The settings go in before any
    /// scene loads, so the menu starts with them.
    /// </summary>
    public MenuFixture(Action<MemoryPreferenceStore>? prefs = null, IPreferenceStore? settings = null, Log? log = null,
        int width = 1280, int height = 720, MemoryPreferenceStore? store = null, float frameDuration = HeadlessHost.DefaultFrameDuration)
    {
        Prefs = store ?? new MemoryPreferenceStore();
        prefs?.Invoke(Prefs);
        Host = new HeadlessHost(Prefs, log, frameDuration, Opener, width, height);
        if (settings != null) GameSettings.Install(World, settings);
        GameScenes.RegisterAll(World);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public MemoryPreferenceStore Prefs { get; }

    public RecordingUrlOpener Opener { get; } = new();

    /// <summary>
    /// Looked up on every access, so after a scene change it gives the manager of the menu now
    /// loaded.
    /// </summary>
    public MainMenu_Manager Menu => MainMenu_Manager.Of(World)!;

    public SelectionStoreHandler Store => Menu.selectionScene.GetComponent<SelectionStoreHandler>()!;

    public SettingsDialog Dialog => Menu.settingsDialoug.GetComponent<SettingsDialog>()!;

    public SoundManager Sounds => GameSession.Of(World).Sounds!;

    /// <summary>
    /// Returns the fixture itself, so that a test can build and open it in one expression.
    /// </summary>
    public MenuFixture Open()
    {
        World.Scenes.LoadScene(GameScenes.MainMenu);
        Host.Frame();
        Host.Frame();
        return this;
    }

    public void Click(string path) => Host.ClickButton(path);

    public void Press(Key key) => Host.PressKey(key);

    /// <summary>Escape as a player presses it.</summary>
    public void Back() => Host.PressKey(Key.Escape);

    /// <summary>The texts of every coin label of the menu.</summary>
    public IEnumerable<string> CoinTexts => Menu.UserCoins.Select(t => t.Text);

    public int Clicks => World.Audio.PlayCount(GameSounds.ButtonClick);

    public void Dispose() => Host.Dispose();
}
