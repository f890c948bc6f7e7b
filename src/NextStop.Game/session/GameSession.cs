using NextStop.Engine;

// The session is the one place that sets and clears the scene singletons' static names.
#pragma warning disable RS0030

namespace NextStop.Game;

/// <summary>
/// The game's part of one world: it makes the managers that outlive every scene load (sound, wallet, ads), keeps
/// the one registered instance of each scene singleton for this world, and clears the static names of those
/// singletons when the world ends, so two worlds never reach each other's objects.
/// </summary>
public sealed class GameSession : WorldSystem
{
    public GameSession(World world) : base(world) { }

    /// <summary>The session of a world; installed on first use when the scene table did not install it.</summary>
    public static GameSession Of(World world) => world.GetSystem<GameSession>() ?? world.AddSystem(new GameSession(world));

    public SoundManager? Sounds { get; private set; }

    public StoreScriptHandler? Wallet { get; private set; }

    /// <summary>The ad manager once one exists; the gameplay scene's ad calls are skipped without one.</summary>
    public IGameAds? Ads { get; set; }

    /// <summary>The controller of the loaded gameplay scene.</summary>
    public GameplayScript_Handler? Controller { get; private set; }

    /// <summary>The manager of the loaded main menu.</summary>
    public MainMenu_Manager? Menu { get; private set; }

    /// <summary>
    /// Makes the lasting managers this world lacks: called by the scenes that may start a run (the first scene
    /// and the gameplay scene when it is opened directly). A manager that already lives is kept.
    /// </summary>
    public void EnsureLastingManagers()
    {
        if (!Component.Alive(Sounds)) SoundManager.Create(World);
        if (!Component.Alive(Wallet)) StoreScriptHandler.Create(World);
        if (!AdsAlive) AdsSetup.Create(World);
    }

    private bool AdsAlive => Ads != null && (Ads is not Component c || c.IsAlive);

    /// <summary>
    /// <see cref="EnsureLastingManagers"/> a manager a step: the first scene of a run makes them behind its
    /// first frames, each a builder step of its own.
    /// </summary>
    public IEnumerable<int> MakeLastingManagers()
    {
        if (!Component.Alive(Sounds)) SoundManager.Create(World);
        yield return 0;
        if (!Component.Alive(Wallet)) StoreScriptHandler.Create(World);
        yield return 1;
        // The house ads' pictures are painted on workers while the window opens; the ad manager takes them.
        while (!HouseAds.Ready) yield return 2;
        if (!AdsAlive) AdsSetup.Create(World);
    }

    /// <summary>The bus to drive: the stored "currentSelectedPlayer" kept inside the catalogue.</summary>
    public int SelectedBus => PrefKeys.ReadIndex(World, PrefKeys.CurrentSelectedPlayer, BusCatalog.Count);

    /// <summary>
    /// The menu's sound and music switches as the last menu left them: the master volume they set outlives the
    /// menu, so the next menu shows the same faces instead of a switch that reads on over a silent game.
    /// </summary>
    public MenuSwitches Switches { get; set; } = MenuSwitches.AllOn;

    /// <summary>The stored switches of the last run have been taken up (once a run, at the first menu).</summary>
    public bool SwitchesRestored { get; set; }

    private FillImage? _incomingBar;
    private TextElement? _incomingPercent;

    /// <summary>
    /// The loading screen of a scene being built behind another's: the scene being left writes its load's
    /// progress into it too, so that when the new scene comes in its bar stands where the old one was and carries
    /// on from there. A load shows one bar from 0 to 100 %. Null once that screen has taken over.
    /// </summary>
    public void ExpectLoadingBar(FillImage? bar, TextElement? percent)
    {
        _incomingBar = bar;
        _incomingPercent = percent;
    }

    /// <summary>The scene being left shows its load's progress: on its own bar and on the incoming one.</summary>
    public void CarryLoadingBar(float progress, string percent)
    {
        if (Component.Alive(_incomingBar)) _incomingBar!.FillAmount = progress;
        if (Component.Alive(_incomingPercent)) _incomingPercent!.Text = percent;
    }

    /// <summary>A house ad followed during a level: the menu opens on what it advertised when the player comes home.</summary>
    public HouseAd? PendingHouseAd { get; set; }

    /// <summary>The menu has told the player about a damaged save found at start (once a run).</summary>
    public bool DamageTold { get; set; }

    /// <summary>The stored "SelectedLevel" kept inside the level table.</summary>
    public int SelectedLevel => PrefKeys.ReadIndex(World, PrefKeys.SelectedLevel, Levels.Count);

    // Registration: the first live instance of a world wins; a later one is refused and destroys itself.

    internal bool Register(SoundManager m)
    {
        if (Component.Alive(Sounds) && Sounds != m) return false;
        Sounds = m;
        SoundManager._SoundManager = m;
        return true;
    }

    internal void Unregister(SoundManager m)
    {
        if (Sounds == m) Sounds = null;
        if (SoundManager._SoundManager == m) SoundManager._SoundManager = null;
    }

    internal void Unregister(StoreScriptHandler wallet)
    {
        if (Wallet == wallet) Wallet = null;
        if (StoreScriptHandler.storeScript == wallet) StoreScriptHandler.storeScript = null;
    }

    internal bool Register(StoreScriptHandler wallet)
    {
        if (Component.Alive(Wallet) && Wallet != wallet) return false;
        Wallet = wallet;
        StoreScriptHandler.storeScript = wallet;
        return true;
    }

    /// <summary>The ad manager created last is the registered one, as its creation step says.</summary>
    internal void Register(AdsScript ads)
    {
        Ads = ads;
        AdsScript.instance = ads;
    }

    internal void Unregister(AdsScript ads)
    {
        if (ReferenceEquals(Ads, ads)) Ads = null;
        if (AdsScript.instance == ads) AdsScript.instance = null;
    }

    /// <summary>A controller takes over when none is live (the last scene's has been unloaded); false when refused.</summary>
    internal bool Register(GameplayScript_Handler controller)
    {
        if (Component.Alive(Controller)) return Controller == controller;
        Controller = controller;
        GameplayScript_Handler.gsh = controller;
        return true;
    }

    /// <summary>A menu manager takes over when none is live.</summary>
    internal void Register(MainMenu_Manager menu)
    {
        if (Component.Alive(Menu)) return;
        Menu = menu;
        MainMenu_Manager.mmsh = menu;
    }

    internal void Unregister(MainMenu_Manager menu)
    {
        if (Menu != menu) return;
        Menu = null;
        if (MainMenu_Manager.mmsh == menu) MainMenu_Manager.mmsh = null;
    }

    protected override void OnShutdown()
    {
        // Survivors are destroyed before the systems shut down; the names must not outlive their world.
        if (SoundManager._SoundManager?.World == World) SoundManager._SoundManager = null;
        if (StoreScriptHandler.storeScript?.World == World) StoreScriptHandler.storeScript = null;
        if (GameplayScript_Handler.gsh?.World == World) GameplayScript_Handler.gsh = null;
        if (AdsScript.instance?.World == World) AdsScript.instance = null;
        if (MainMenu_Manager.mmsh?.World == World) MainMenu_Manager.mmsh = null;
        Sounds = null;
        Menu = null;
        Wallet = null;
        Controller = null;
        Ads = null;
    }
}

/// <summary>The two menu switches and the faces their buttons show (the music switch can flip without its face).</summary>
public readonly record struct MenuSwitches(bool Sound, bool Music, bool SoundFaceOn, bool MusicFaceOn)
{
    public static readonly MenuSwitches AllOn = new(true, true, true, true);
}
