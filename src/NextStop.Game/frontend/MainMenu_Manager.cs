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
/// quit and the loading bar; and the level start: the level buttons' locks, the ads panel around the
/// interstitial and the gameplay scene's load with its percentage. Other scripts reach it through the session (<see cref="GameSession.Menu"/>).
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

    /// <summary>The level selection's two pages.</summary>
    public LEVELBUTTON? levelPages;

    /// <summary>Names the level being loaded on the loading screen.</summary>
    public TextElement? loadingLevelText;

    /// <summary>The registered one's name, set and cleared by the game session; code reads the session.</summary>
    public static MainMenu_Manager? mmsh;

    /// <summary>The manager of this world's main menu, if one is loaded.</summary>
    public static MainMenu_Manager? Of(World world) => GameSession.Of(world).Menu is { IsAlive: true } m ? m : null;

    /// <summary>The three web pages the menu opens.</summary>
    public WebLinks Links = WebLinks.Default;

    /// <summary>Says where a page is when no browser could show it.</summary>
    public SceneObject linkNotice = null!;
    public TextElement linkNoticeAddress = null!;

    /// <summary>Says, once a run, that a damaged save was kept aside and the game started afresh.</summary>
    public SceneObject damageNotice = null!;
    public TextElement damageNoticeText = null!, damageNoticePath = null!;

    public bool SoundState => soundState;

    public bool MusicState => musicState;

    public bool InSelectionScene => inSelectionScene;

    public bool InLevelSelection => inLevelSelection;

    private SelectionStoreHandler? Garage => SceneObject.Alive(selectionScene) ? selectionScene.GetComponent<SelectionStoreHandler>() : null;

    public int TotalLevelsUnlocked => totalLevelsUnlocked;

    /// <summary>The gameplay scene's load once a level start has reached it, or null.</summary>
    public SceneLoadOperation? LevelLoad { get; private set; }

    protected override void SceneStart()
    {
        GameSession.Of(World).Register(this);
        OnStart();
    }

    /// <summary>Where the menu wants the "not being saved" notice: between the subtitle and the buttons.</summary>
    public const float SavingNoticeTop = 270f;

    protected override void OnDestroy()
    {
        GameSession.Of(World).Unregister(this);
        if (World.SavingNotice.Top == SavingNoticeTop) World.SavingNotice.Top = SavingNotice.DefaultTop;
    }

    /// <summary>The start-up sequence.</summary>
    public new void OnStart()
    {
        World.Time.TimeScale = 1f;
        World.SavingNotice.Top = SavingNoticeTop;
        int n = levelsParent.ChildCount;
        Levels = new SceneObject[n];
        for (int i = 0; i < n; i++) Levels[i] = levelsParent.GetChild(i);
        var session = GameSession.Of(World);
        // The first menu of a run shows the switches as the last run left them.
        if (!session.SwitchesRestored)
        {
            session.SwitchesRestored = true;
            if (GameSettings.Of(World).StoredSwitches is { } stored) session.Switches = stored.Switches;
        }
        RestoreSwitches(session.Switches);
        session.Sounds!.playMainMenuSounds(1f);
        GameSettings.Of(World).ApplyMusicVolume();
        if (World.Prefs.GetInt(PrefKeys.ComingFromGP, 0) == 1) World.Prefs.SetInt(PrefKeys.ComingFromGP, 0);
        session.Wallet!.firstTimeComing(500);
        updateCoins();
        ShowContinueLevel();
        TellOfDamage(session);
        if (arrivalCover) StartRoutine(LiftArrivalCover());
        else FollowPendingAd();
    }

    // An ad followed during the level just left leads here now that the level is over.
    private void FollowPendingAd()
    {
        var session = GameSession.Of(World);
        if (session.PendingHouseAd is not { } ad) return;
        session.PendingHouseAd = null;
        HouseAdRoute.Follow(World, ad);
    }

    /// <summary>
    /// Progress that reset without a word looks like a bug: the first menu of a run says which file could not be
    /// read and where it was kept, so nothing is lost from the player's view.
    /// </summary>
    private void TellOfDamage(GameSession session)
    {
        if (session.DamageTold || !SceneObject.Alive(damageNotice)) return;
        var save = World.Prefs.DamagedKeptAs;
        var settings = GameSettings.Of(World).Store.DamagedKeptAs;
        if (save == null && settings == null) return;
        session.DamageTold = true;
        var store = save != null ? World.Prefs : GameSettings.Of(World).Store;
        damageNoticeText.Text = (save != null, store.DamagedPartly) switch
        {
            (true, false) => "Your saved progress could not be read, so the game starts afresh. The damaged file is kept as:",
            (true, true) => "Some of your saved progress could not be read; the rest is kept. The file as it was is kept as:",
            (false, false) => "Your settings and level results could not be read, so the defaults are used. The damaged file is kept as:",
            (false, true) => "Some of your settings could not be read; the rest are kept. The file as it was is kept as:",
        };
        // The title says what happened: a whole file lost, or some values reset.
        if (damageNotice.FindPath("Dim/Panel/TitleBand/Title")?.GetComponent<TextElement>() is { } title)
            title.Text = (save != null, store.DamagedPartly) switch
            {
                (true, false) => "Save could not be read",
                (true, true) => "Part of the save was reset",
                (false, false) => "Settings could not be read",
                (false, true) => "Some settings were reset",
            };
        damageNoticePath.Text = save ?? settings!;
        damageNotice.SetActive(true);
    }

    /// <summary>The loading screen the menu opened behind (come from a level) is up until it was built.</summary>
    public bool arrivalCover;

    private IEnumerator<Wait> LiftArrivalCover()
    {
        for (float waited = 0; World.Rendering.Preparing && waited < GameplayScene.ReadyWaitSeconds; waited += World.Time.UnscaledDeltaTime)
            yield return Wait.Frame;
        arrivalCover = false;
        // A level start begun meanwhile keeps the screen.
        if (LevelLoad == null && !levelStarting)
        {
            loadingPanel.SetActive(false);
            FollowPendingAd();
        }
    }

    /// <summary>Writes the balance into every coin label.</summary>
    public void updateCoins()
    {
        var wallet = GameSession.Of(World).Wallet!;
        for (int i = 0; i < UserCoins.Length; i++)
            UserCoins[i].Text = CoinText.Of(wallet.getTotalEarnedCoins());
    }

    public void showSelectionScene()
    {
        // The garage opens on the bus the player drives, not on the one last looked at.
        Garage?.ShowDrivenBus();
        inSelectionScene = true;
        inLevelSelection = false;
        mainMenu.SetActive(false);
        selectionScene.SetActive(true);
        levelSelection.SetActive(false);
    }

    public void showLevelSelection()
    {
        initLevelSelection();
        inSelectionScene = false;
        inLevelSelection = true;
        mainMenu.SetActive(false);
        selectionScene.SetActive(false);
        levelSelection.SetActive(true);
    }

    /// <summary>Prepares the level buttons: the locks of the unlocked levels go, each shows its best result.</summary>
    private void initLevelSelection()
    {
        totalLevelsUnlocked = World.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked, 0);
        // Read in range, as the gameplay scene reads it: an edited -3 must not lock level 0 for good, nor a 99
        // reach past the last button.
        int last = Levels.Length == 0 ? -1 : PrefKeys.ReadIndex(World, PrefKeys.TotalLevelsUnlocked, Levels.Length);
        for (int i = 0; i <= last; i++) Levels[i].GetChild(0).SetActive(false);

        var records = LevelRecords.Of(World);
        for (int i = 0; i < Levels.Length; i++)
        {
            if (Levels[i].GetComponent<LevelButtonView>() is not { } view) continue;
            view.Show(records.Get(i));
            view.ShowNext(i == last);
        }
        // Open on the page of the next level to drive.
        if (levelPages != null)
        {
            if (last >= LevelSelectionUi.PerPage) levelPages.right();
            else levelPages.left();
        }
    }

    /// <summary>Says on the Continue button which level it starts.</summary>
    public TextElement? continueLevelText;

    /// <summary>
    /// The level Continue starts: the highest unlocked one (every level below it was finished to unlock it) while
    /// it is unfinished; once it is finished too (the last level), the first unlocked one without a result, or
    /// else the highest again.
    /// </summary>
    public int ContinueLevel
    {
        get
        {
            if (Levels.Length == 0) return -1;
            int last = PrefKeys.ReadIndex(World, PrefKeys.TotalLevelsUnlocked, Levels.Length);
            var records = LevelRecords.Of(World);
            if (!records.Get(last).Completed) return last;
            for (int i = 0; i < last; i++)
                if (!records.Get(i).Completed) return i;
            return last;
        }
    }

    /// <summary>
    /// The main menu's Continue: the next level to drive with the chosen bus, in one press, started as its card
    /// in the level selection starts it (the same ads panel, interstitial and loading percentage).
    /// </summary>
    public void ContinueGame()
    {
        if (levelStarting || Levels.Length == 0) return;
        initLevelSelection();
        selectLevel(ContinueLevel);
    }

    private void ShowContinueLevel()
    {
        if (continueLevelText == null || Levels.Length == 0) return;
        int level = ContinueLevel;
        continueLevelText.Text = $"Level {level + 1}";
    }

    /// <summary>The button of the level a player would drive next: the highest unlocked one.</summary>
    public SceneObject? NextLevelButton => Levels.Length == 0 ? null : Levels[Math.Clamp(totalLevelsUnlocked, 0, Levels.Length - 1)];

    /// <summary>
    /// A level button was pressed: a locked level is ignored; otherwise the level is stored and the level start
    /// begins. Once one has begun, further presses are ignored: a second start would load the scene twice.
    /// </summary>
    public void selectLevel(int temp)
    {
        if (temp < 0 || temp >= Levels.Length)
        {
            World.Log.Once($"select-level:{temp}", $"Level {temp} has no button; the press is ignored.");
            return;
        }
        if (Levels[temp].GetChild(0).ActiveSelf) return;
        if (levelStarting) return;
        levelStarting = true;
        World.Prefs.SetInt(PrefKeys.SelectedLevel, temp);
        StartRoutine(LoadlevelsadsScene(++levelStartCount));
    }

    /// <summary>
    /// Calls off a level start whose load has not begun (the player followed the ad shown during it); false
    /// once the gameplay scene is loading.
    /// </summary>
    public bool CancelLevelStart()
    {
        if (!levelStarting) return true;
        if (LevelLoad != null) return false;
        levelStarting = false;
        levelStartCount++;
        adspanel.SetActive(false);
        return true;
    }

    private int levelStartCount;

    /// <summary>True from an accepted level press until the menu is left (or the load fails).</summary>
    public bool LevelStarting => levelStarting;

    private bool levelStarting;

    private IEnumerator<Wait> LoadlevelsadsScene(int start)
    {
        adspanel.SetActive(true);
        yield return Wait.ForSeconds(0.3f);
        if (start != levelStartCount) yield break;
        // Without an ad manager, or with ads off, nothing shows and the start keeps its timing.
        GameSession.Of(World).Ads?.ShowInterstitial();
        yield return Wait.ForSeconds(0.7f);
        if (start != levelStartCount) yield break;
        adspanel.SetActive(false);
        StartRoutine(LoadScene());
    }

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
            // The turntable behind the main menu shows the bus the player drives.
            Garage?.ShowDrivenBus();
            mainMenu.SetActive(true);
            selectionScene.SetActive(false);
        }
    }

    public void settingsDialougStatus(bool temp) => settingsDialoug.SetActive(temp);

    public void GotoShop() => Shop.SetActive(true);

    public void CoinsInApp() => updateCoins();

    public void PlayButtonClickSound() => GameSession.Of(World).Sounds!.playButtonClickSound();

    private void RestoreSwitches(MenuSwitches s)
    {
        soundState = s.Sound;
        musicState = s.Music;
        if (!s.SoundFaceOn) soundButton.Sprite = SoundOff;
        if (!s.MusicFaceOn) musicButton.Sprite = musicOff;
    }

    private void RememberSwitches()
    {
        var s = new MenuSwitches(soundState, musicState, soundButton.Sprite != SoundOff, musicButton.Sprite != musicOff);
        GameSession.Of(World).Switches = s;
        // Across starts too, with whether they leave the game muted.
        GameSettings.Of(World).RememberSwitches(s, World.Audio.MasterVolume == 0f);
    }

    public void SoundToggle()
    {
        Toggle();
        RememberSwitches();
    }

    public void musicToggle()
    {
        ToggleMusic();
        RememberSwitches();
    }

    private void Toggle()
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

    private void ToggleMusic()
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

    /// <summary>The yes-or-no question of purchases and of Quit.</summary>
    public QuestionDialog? question;

    /// <summary>The Quit button: a question first (Enter confirms); the system's close needs none.</summary>
    public void AskToQuit()
    {
        if (question == null)
        {
            Exitbtn();
            return;
        }
        question.Ask(Icon.Exit, "Quit", "Quit Next Stop?", "Quit", Exitbtn);
    }

    public void OpenPrivacyLink() => OpenLink(Links.PrivacyPolicy);

    public void OpenMoreapps() => OpenLink(Links.DeveloperPage);

    public void rateUsApp() => OpenLink(Links.DetailsPage);

    private void OpenLink(string url)
    {
        if (!World.App.OpenUrl(url) && AppServices.IsWebAddress(url)) ShowLinkNotice(url);
    }

    /// <summary>A press that opened nothing is not left unanswered: the notice gives the address.</summary>
    private void ShowLinkNotice(string url)
    {
        if (!SceneObject.Alive(linkNotice) || levelStarting || loadingPanel.ActiveSelf) return;
        linkNoticeAddress.Text = url;
        linkNotice.SetActive(true);
    }

    protected override void OnLateTick()
    {
        // The desktop's opener answers after a moment when it finds no browser.
        if (World.App.TakeUrlFailure() is { } failed) ShowLinkNotice(failed);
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

    /// <summary>Loads the gameplay scene, the loading screen showing its progress from the first frame.</summary>
    private IEnumerator<Wait> LoadScene()
    {
        World.Time.TimeScale = 1f;
        isLoading = false;
        loadingPanel.SetActive(true);
        if (loadingLevelText != null)
        {
            int level = GameSession.Of(World).SelectedLevel;
            loadingLevelText.Text = "Level " + (level + 1).ToString(CultureInfo.InvariantCulture) + " · " + global::NextStop.Game.Levels.All[level].DisplayName;
        }
        var load = World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        LevelLoad = load;
        var session = GameSession.Of(World);
        while (!load.IsDone && !load.Failed)
        {
            loading_Text.Text = ((int)(load.Progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
            if (LoadingBar != null) LoadingBar.FillAmount = load.Progress;
            session.CarryLoadingBar(load.Progress, loading_Text.Text);
            yield return Wait.Frame;
        }
        if (load.Failed)
        {
            // The player stays in the menu rather than behind a loading screen that never ends.
            loadingPanel.SetActive(false);
            LevelLoad = null;
            levelStarting = false;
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
