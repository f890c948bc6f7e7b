using System.Globalization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Lets a script name its public start-up operation <c>OnStart</c> while the engine's scene-start call still
/// reaches it: the engine calls <see cref="SceneStart"/>.
/// </summary>
public abstract class SceneStartBehaviour : Behaviour
{
    protected sealed override void OnStart() => SceneStart();

    protected abstract void SceneStart();
}

/// <summary>
/// Runs the main-menu scene: the start-up (time scale, level list, music, first-run grant, coins), the panel
/// switches between the main menu, the garage and the level selection, the two mute switches, the web links,
/// quit and the loading bar. Other scripts reach it through <see cref="mmsh"/>.
/// </summary>
public sealed class MainMenu_Manager : SceneStartBehaviour
{
    public bool isLoading;
    public FillImage LoadingBar = null!;
    public TextElement loading_Text = null!;
    public SceneObject loadingPanel = null!;
    public float loadingDelayTime = 1f;
    public SceneObject mainMenu = null!;
    public SceneObject settingsDialoug = null!;
    public SceneObject Shop = null!;
    public FillImage soundButton = null!;
    public Sprite? soundOn, SoundOff;
    private bool soundState = true;
    public FillImage musicButton = null!;
    public Sprite? musicOn, musicOff;
    private bool musicState = true;
    public SceneObject levelSelection = null!;
    private bool inLevelSelection;
    public SceneObject levelsParent = null!;
    public SceneObject[] Levels = Array.Empty<SceneObject>();
    private int totalLevelsUnlocked;
    public SceneObject selectionScene = null!;
    private bool inSelectionScene;
    public TextElement[] UserCoins = Array.Empty<TextElement>();
    public SceneObject adspanel = null!;

    /// <summary>The live main menu.</summary>
    public static MainMenu_Manager? mmsh;

    /// <summary>The three web pages the menu opens.</summary>
    public WebLinks Links = WebLinks.Default;

    public bool SoundState => soundState;

    public bool MusicState => musicState;

    public bool InSelectionScene => inSelectionScene;

    public bool InLevelSelection => inLevelSelection;

    public int TotalLevelsUnlocked => totalLevelsUnlocked;

    /// <summary>The level start in progress (until the level selection takes this over), or null.</summary>
    public SceneLoadOperation? LevelLoad { get; private set; }

    protected override void SceneStart()
    {
        if (!Alive(mmsh)) mmsh = this;
        OnStart();
    }

    protected override void OnDestroy()
    {
        if (mmsh == this) mmsh = null;
    }

    /// <summary>The start-up sequence.</summary>
    public new void OnStart()
    {
        World.Time.TimeScale = 1f;
        int n = levelsParent.ChildCount;
        Levels = new SceneObject[n];
        for (int i = 0; i < n; i++) Levels[i] = levelsParent.GetChild(i);
        var session = GameSession.Of(World);
        session.Sounds!.playMainMenuSounds(1f);
        GameSettings.Of(World).ApplyMusicVolume();
        if (World.Prefs.GetInt(PrefKeys.ComingFromGP, 0) == 1) World.Prefs.SetInt(PrefKeys.ComingFromGP, 0);
        session.Wallet!.firstTimeComing(500);
        updateCoins();
    }

    /// <summary>Writes the balance into every coin label.</summary>
    public void updateCoins()
    {
        var wallet = GameSession.Of(World).Wallet!;
        for (int i = 0; i < UserCoins.Length; i++)
            UserCoins[i].Text = wallet.getTotalEarnedCoins().ToString(CultureInfo.InvariantCulture);
    }

    public void showSelectionScene()
    {
        inSelectionScene = true;
        inLevelSelection = false;
        mainMenu.SetActive(false);
        selectionScene.SetActive(true);
        levelSelection.SetActive(false);
    }

    /// <summary>
    /// The level selection once it has level buttons; while it has none, the stored level starts straight away.
    /// </summary>
    public void showLevelSelection()
    {
        if (Levels.Length == 0)
        {
            StartStoredLevel();
            return;
        }
        initLevelSelection();
        inSelectionScene = false;
        inLevelSelection = true;
        mainMenu.SetActive(false);
        selectionScene.SetActive(false);
        levelSelection.SetActive(true);
    }

    /// <summary>Prepares the level buttons: reads how far the player has come.</summary>
    public void initLevelSelection() => totalLevelsUnlocked = World.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked, 0);

    public void backFromLevelSelection()
    {
        if (inLevelSelection)
        {
            inLevelSelection = false;
            showSelectionScene();
            return;
        }
        if (inSelectionScene)
        {
            inSelectionScene = false;
            mainMenu.SetActive(true);
            selectionScene.SetActive(false);
        }
    }

    public void settingsDialougStatus(bool temp) => settingsDialoug.SetActive(temp);

    public void GotoShop() => Shop.SetActive(true);

    public void CoinsInApp() => updateCoins();

    public void PlayButtonClickSound() => GameSession.Of(World).Sounds!.playButtonClickSound();

    public void SoundToggle()
    {
        bool was = soundState;
        soundState = !was;
        if (was)
        {
            soundButton.Sprite = SoundOff;
            World.Audio.MasterVolume = 0f;
        }
        else
        {
            soundButton.Sprite = soundOn;
            World.Audio.MasterVolume = 1f;
        }
    }

    public void musicToggle()
    {
        bool was = musicState;
        musicState = !was;
        if (was)
        {
            // With the sound on, the first press only flips the switch.
            if (soundState) return;
            musicButton.Sprite = musicOff;
            World.Audio.MasterVolume = 0f;
        }
        else
        {
            musicButton.Sprite = musicOn;
            World.Audio.MasterVolume = 1f;
        }
    }

    public void Exitbtn() => World.App.Quit();

    public void OpenPrivacyLink() => World.App.OpenUrl(Links.PrivacyPolicy);

    public void OpenMoreapps() => World.App.OpenUrl(Links.DeveloperPage);

    public void rateUsApp() => World.App.OpenUrl(Links.DetailsPage);

    protected override void OnLateTick()
    {
        if (!isLoading) return;
        LoadingBar.FillAmount += 0.006f;
        if (LoadingBar.FillAmount == 1f) isLoading = false;
    }

    private IEnumerator<Wait> showLoadingImage()
    {
        loadingPanel.SetActive(true);
        isLoading = true;
        LoadingBar.FillAmount = 0f;
        yield return Wait.ForSeconds(loadingDelayTime);
        loadingPanel.SetActive(false);
    }

    /// <summary>Shows the loading screen for <see cref="loadingDelayTime"/> with the bar filling.</summary>
    public void ShowLoadingImage() => StartRoutine(showLoadingImage());

    /// <summary>Loads the gameplay scene on the stored level, with the loading screen showing its progress.</summary>
    public void StartStoredLevel()
    {
        if (LevelLoad != null) return;
        StartRoutine(LoadGameplay());
    }

    private IEnumerator<Wait> LoadGameplay()
    {
        World.Time.TimeScale = 1f;
        isLoading = false;
        loadingPanel.SetActive(true);
        LoadingBar.FillAmount = 0f;
        loading_Text.Text = "0%";
        var load = World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        LevelLoad = load;
        while (!load.IsDone && !load.Failed)
        {
            LoadingBar.FillAmount = load.Progress;
            loading_Text.Text = ((int)(load.Progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
            yield return Wait.Frame;
        }
        if (load.Failed)
        {
            // The player stays in the menu rather than behind a loading screen that never ends.
            loadingPanel.SetActive(false);
            LevelLoad = null;
        }
    }
}

/// <summary>The web pages of the menu: one place for the addresses, set per release.</summary>
public sealed record WebLinks(string PrivacyPolicy, string DeveloperPage, string DetailsPage)
{
    public const string PublisherId = "Next+Stop+Games";
    public const string ApplicationId = "com.nextstop.busdriving";

    public static WebLinks Default { get; } = new(
        "https://nextstop-game.github.io/privacy",
        "https://play.google.com/store/apps/developer?id=" + PublisherId,
        "https://play.google.com/store/apps/details?id=" + ApplicationId);
}
