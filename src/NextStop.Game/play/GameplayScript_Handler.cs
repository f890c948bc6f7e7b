using System.Globalization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Runs one level of the gameplay scene: activates the chosen level, the loading screen, the cut scene and
/// objective, the HUD, pause, the level's end and the ways out. Other scripts reach it through the session (<see cref="GameSession.Controller"/>).
/// </summary>
public sealed partial class GameplayScript_Handler : Behaviour
{
    public SceneObject objDialoug = null!;
    public TextElement objText = null!;
    public SceneObject[] gpButtons = Array.Empty<SceneObject>();
    public SceneObject loadingScreen = null!;
    public float loadingScreenDisplayTime = 3f;
    public FillImage? LoadingImage;
    public bool Isloading = true;
    public TextElement loading_Text = null!;
    public SceneObject pauseScreen = null!;
    public SceneObject failedScreen = null!;
    public SceneObject completeScreen = null!;
    public SceneObject[] Levels = Array.Empty<SceneObject>();
    private bool primaryObjectives;
    public int selectedLevel;
    public int unlockedLevel;
    public SceneObject skipCutScene = null!;
    public TextElement timerText = null!;
    private SceneObject? spawnedLevel;
    private LevelModel_Handler? currentLevelModel;
    private int totalCoins;
    public SceneObject rewardedAd = null!;
    public FillImage spinnerImage = null!;
    public float timeToBeAlotedAfterRewardedVideo = 30f;
    public SceneObject[] bus = Array.Empty<SceneObject>();
    public SkyMaterial[] sky = Array.Empty<SkyMaterial>();
    public SceneObject adsloadingpanel = null!;

    /// <summary>The coin text of the complete dialog; the scene shows the reward and balance there.</summary>
    public TextElement? totalCoinsEarned;

    /// <summary>The complete dialog's reward line.</summary>
    public TextElement? rewardText;

    /// <summary>Photo mode, opened from the pause dialog or a replay; null in scenes without it.</summary>
    public PhotoMode? Photo;

    /// <summary>The registered one's name, set and cleared by the game session; code reads the session.</summary>
    public static GameplayScript_Handler? gsh;

    // A level ends once: the first end report is acted on and later ones are ignored.
    private bool levelEnded;

    // Set by restart, next and home: the scene is on its way out and can no longer be paused.
    private bool leaving;

    // From Escape until the pause dialog is up.
    private bool pausing;

    // Set once the countdown has been started from the objective dialog: the level is open for driving.
    private bool opened;

    private Func<bool>? driverGate;

    /// <summary>
    /// The player's hands reach the bus: the level is open (Drive was pressed), has not ended, and neither a
    /// loading screen nor a dialog nor a panel nor a full-screen ad is up. Otherwise the bus stands on its brakes.
    /// </summary>
    public bool PlayerHasControl =>
        opened && !levelEnded && !leaving
        && !Up(loadingScreen) && !Up(objDialoug) && !Up(adsloadingpanel) && !Up(pauseScreen)
        && !Up(rewardedAd) && !Up(completeScreen) && !Up(failedScreen) && World.FullScreenAd == null;

    private static bool Up(SceneObject? o) => o is { ActiveSelf: true };

    /// <summary>True once the level was reported complete or failed.</summary>
    public bool LevelEnded => levelEnded;

    /// <summary>The balance read back after the last reward was paid.</summary>
    public int TotalCoins => totalCoins;

    public LevelModel_Handler? CurrentLevelModel => currentLevelModel;

    protected override void OnCreate()
    {
        World.Time.TimeScale = 1f;
        bool registered = GameSession.Of(World).Register(this);
        hideButtons();
        if (registered)
        {
            driverGate = () => PlayerHasControl;
            World.Vehicles.DriverInputAllowed = driverGate;
        }
    }

    protected override void OnDestroy()
    {
        // Whatever scene comes next starts with its sounds free.
        if (ReferenceEquals(World.GetSystem<GameSession>()?.Controller, this))
        {
            World.Audio.Paused = false;
            World.Time.Held = false;
        }
        if (driverGate != null && World.Vehicles.DriverInputAllowed == driverGate) World.Vehicles.DriverInputAllowed = null;
    }

    protected override void OnStart()
    {
        selectedLevel = PrefKeys.ReadIndex(World, PrefKeys.SelectedLevel, Levels.Length);
        unlockedLevel = PrefKeys.ReadIndex(World, PrefKeys.TotalLevelsUnlocked, Levels.Length);
        SoundManager_playGameplaySounds(0.65f);
        if (World.Prefs.GetInt(PrefKeys.ComingFromGP, 0) == 0) World.Prefs.SetInt(PrefKeys.ComingFromGP, 1);
        spawnLevel(selectedLevel);
        StartRoutine(loadingScreenHandler());
        ApplyWeather();
    }

    private void spawnLevel(int temp)
    {
        spawnedLevel = Levels[temp];
        spawnedLevel.SetActive(true);
        currentLevelModel = spawnedLevel.GetComponent<LevelModel_Handler>();
    }

    private IEnumerator<Wait> loadingScreenHandler()
    {
        loadingScreen.SetActive(true);
        // The bar carries on from where the load that brought this scene left it, and is full as the time ends.
        Session.ExpectLoadingBar(null, null);
        if (LoadingImage != null)
        {
            barFrom = Math.Clamp(LoadingImage.FillAmount, 0f, 1f);
            ShowLoadingPercent(barFrom);
        }
        yield return Wait.ForSeconds(loadingScreenDisplayTime);
        // The town whole and every mesh on the GPU before it lifts: nothing pops in afterwards. (A renderer that
        // never finishes would hold the player for good; past a few seconds the screen lifts anyway, and the
        // renderer then draws what it lacks at once.)
        for (float waited = 0; World.Rendering.Preparing && waited < GameplayScene.ReadyWaitSeconds; waited += World.Time.UnscaledDeltaTime)
            yield return Wait.Frame;
        // Full before it goes, and drawn so for a frame at least.
        if (LoadingImage != null)
        {
            LoadingImage.FillAmount = 1f;
            Isloading = false;
            ShowLoadingPercent(1f);
            yield return Wait.Frame;
        }
        loadingScreen.SetActive(false);
        if (!currentLevelModel!.containsCutScene)
        {
            ObjectiveDialoug();
            yield break;
        }
        hideButtons();
        StartRoutine(currentLevelModel.cutSceneCalled());
        yield return Wait.ForSeconds(currentLevelModel.cutSceneDuration * 0.5f);
        skipCutScene.SetActive(true);
    }

    // Where the loading screen's bar began: the rest of it fills over the screen's time.
    private float barFrom;
    private int shownPercent = -1;

    protected override void OnPhysicsTick()
    {
        if (!Isloading || LoadingImage == null) return;
        float step = loadingScreenDisplayTime > 0f ? (1f - barFrom) * GameTime.FixedStep / loadingScreenDisplayTime : 1f;
        LoadingImage.FillAmount += Math.Max(step, 1e-4f);
        ShowLoadingPercent(LoadingImage.FillAmount);
        if (LoadingImage.FillAmount == 1f) Isloading = false;
    }

    private void ShowLoadingPercent(float fill)
    {
        int percent = (int)(Math.Clamp(fill, 0f, 1f) * 100f);
        if (percent == shownPercent || loading_Text == null) return;
        shownPercent = percent;
        loading_Text.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    protected override void OnLateTick()
    {
        // Over a replay, Escape belongs to the replay (it goes back to the dialog); in photo mode, to photo mode
        // (it goes back to where it was opened); each in the frame it closes too.
        bool replay = GetComponent<ReplayPlayer>() is { Showing: true };
        bool replayHadKeys = replay || replayShownLastFrame;
        replayShownLastFrame = replay;
        if (!replayHadKeys && Photo is not { HasInput: true }) EndOrPauseKeys();
        if (ReferenceEquals(Session.Controller, this))
        {
            HoldUnderVideo();
            World.Audio.Paused = WorldSoundsHeld;
        }
    }

    private bool replayShownLastFrame;

    /// <summary>
    /// Escape (or P, or the pad's Start) closes what is open: on the pause dialog it resumes as its Resume button
    /// does; while the level runs it pauses. Once the level is over there is nothing to pause: on the complete
    /// and failed dialogs Escape (or B) goes back as their Home button does, and before they are up the keys wait.
    /// </summary>
    private void EndOrPauseKeys()
    {
        var input = World.Input;
        if (levelEnded && !pauseScreen.ActiveSelf)
        {
            bool dialog = completeScreen.ActiveSelf || failedScreen.ActiveSelf;
            if (dialog && !leaving && input.ActionDown(InputBindings.Cancel)) home();
            return;
        }
        if (!GameInput.PausePressed(World)) return;
        if (pauseScreen.ActiveSelf && !pausing && !leaving) resumeGameplay();
        else pauseGameDialoug();
    }

    /// <summary>
    /// The level stands still while a rewarded video covers it: the countdown, the traffic, the stops and the
    /// weather wait, so the seconds it grants are all the player's once they are back, and nothing can end the
    /// level behind it. Set again each frame; the frame the video closes in is the last one held. Photo mode holds
    /// it the same way.
    /// </summary>
    public void HoldUnderVideo() => World.Time.Held = World.FullScreenAd is { Kind: FullScreenKind.Rewarded } || Photo is { Showing: true };

    /// <summary>
    /// The world's sounds (engine, weather, horn, door, thunder) wait where they are from the press of pause (the
    /// second of the ad panel before the dialog included), while the game is paused (its time all but stopped
    /// under the pause dialog), while a full-screen ad covers it and in photo mode; the music and the clicks play on.
    /// </summary>
    public bool WorldSoundsHeld => pausing || World.Time.TimeScale < 0.5f || World.FullScreenAd != null || Photo is { Showing: true };

    /// <summary>The pause dialog is up and settled: not on its way, and the level not on its way out.</summary>
    public bool IsPausedStill => pauseScreen.ActiveSelf && !pausing && !leaving;

    /// <summary>Shows the objective dialog, once per scene load.</summary>
    public void ObjectiveDialoug()
    {
        if (primaryObjectives) return;
        primaryObjectives = true;
        objDialoug.SetActive(true);
        objText.Text = currentLevelModel!.primaryObjective;
    }

    public void hideButtons()
    {
        for (int i = 0; i < gpButtons.Length; i++) gpButtons[i].SetActive(false);
    }

    public void showButtons()
    {
        for (int i = 0; i < gpButtons.Length; i++) gpButtons[i].SetActive(true);
    }

    /// <summary>Activating the timer's object starts the countdown.</summary>
    public void displayTimerScript()
    {
        opened = true;
        currentLevelModel!.timerScript.SceneObject.SetActive(true);
    }

    public LevelModel_Handler? returnLevelModelHandler() => currentLevelModel;

    public void playhorn() => SoundManager_playHornSound();

    public void playButtonSound() => SoundManager_playButtonClickSound();

    public void skipButtonPressed()
    {
        SoundManager_playButtonClickSound();
        currentLevelModel!.skipCutScene = true;
    }

    // ---- pause, level end and navigation ----

    public void pauseGameDialoug()
    {
        // A pause behind the loading screen of a restart or of the way home would only hold the load up.
        // A second press while the sequence runs would start another whose waits stretch a hundredfold once
        // the first has paused the game, and whose ad would then come out of nowhere.
        // Under a rewarded video the level stands still already; a pause would only bring another ad after it.
        if (leaving || pausing || World.Time.Held) return;
        pausing = true;
        SoundManager_playButtonClickSound();
        // Paused again from the pause dialog: it gives way to the ad panel and comes back after the ad.
        pauseScreen.SetActive(false);
        StartRoutine(levelpauseads());
    }

    /// <summary>
    /// A pause the player did not ask for (the window lost the focus): the pause dialog at once, with no ad
    /// before it.
    /// </summary>
    public void PauseWithoutAd()
    {
        if (leaving || pausing || World.Time.Held) return;
        ShowPauseScreen();
    }

    public void resumeGameplay()
    {
        SoundManager_playButtonClickSound();
        pauseScreen.SetActive(false);
        World.Time.TimeScale = 1f;
    }

    public void restartGame()
    {
        SoundManager_playButtonClickSound();
        Leave();
        // The reload's bar starts empty, not full from the screen that opened the level.
        Isloading = false;
        if (LoadingImage != null) LoadingImage.FillAmount = 0f;
        ShowLoadingPercent(0f);
        loadingScreen.SetActive(true);
        World.Time.TimeScale = 1f;
        StartRoutine(levelrestartads());
    }

    public void home()
    {
        SoundManager_playButtonClickSound();
        Leave();
        loadingScreen.SetActive(true);
        World.Time.TimeScale = 1f;
        // A refused load (no main menu in this build) must not leave the player behind a loading screen.
        if (World.Scenes.LoadSceneAsync(GameScenes.MainMenu).Failed)
        {
            loadingScreen.SetActive(false);
            leaving = false;
        }
    }

    // The pause dialog draws above the loading screen, so a way out chosen on it closes it.
    private void Leave()
    {
        leaving = true;
        pauseScreen.SetActive(false);
    }

    public void next()
    {
        SoundManager_playButtonClickSound();
        World.Time.TimeScale = 1f;
        int s = PrefKeys.ReadIndex(World, PrefKeys.SelectedLevel, Levels.Length);
        if (s >= Levels.Length - 1)
        {
            home();
            return;
        }
        World.Prefs.SetInt(PrefKeys.SelectedLevel, s + 1);
        Leave();
        World.Scenes.LoadScene(World.Scenes.ActiveSceneName);
    }

    /// <summary>The final stop, a fail zone or the countdown reports the level's end here.</summary>
    public void levelFail_CompleteStatusEvent(bool temp) =>
        levelFail_CompleteStatusEvent(temp, temp ? LevelEndReason.Completed : LevelEndReason.None);

    /// <summary>The level's end with its reason, which the end dialogs show.</summary>
    public void levelFail_CompleteStatusEvent(bool temp, LevelEndReason reason)
    {
        if (levelEnded)
        {
            World.Log.Once("level-end-ignored", $"Level {selectedLevel}: a further end report ({(temp ? "complete" : "fail")}) ignored.");
            return;
        }
        levelEnded = true;
        EndReason = reason;
        var timer = currentLevelModel?.timerScript;
        if (timer != null)
        {
            timer.stopTimer = true;
            timer.stopSpinner = true;
        }
        if (temp) RateDrive(timer);
        StartRoutine(levelFail_CompleteStatus(temp));
    }

    /// <summary>Why the level ended; <see cref="LevelEndReason.None"/> while it runs.</summary>
    public LevelEndReason EndReason { get; private set; }

    /// <summary>The stars of the completed drive, once the level was completed.</summary>
    public DriveRating? Rating { get; private set; }

    // More time after a rewarded video: the drive was not done in the time given.
    private bool extraTimeGranted;

    private void RateDrive(TimerScript? timer)
    {
        var record = SelectedBusObject?.GetComponent<DrivingRecord>();
        var facts = new DriveFacts(
            timer != null ? timer.time : 0f,
            currentLevelModel?.timeAloted ?? 0f,
            extraTimeGranted,
            record?.Hits ?? 0,
            record?.Shakes ?? 0,
            SelectedBusObject?.GetComponent<BusIndicators>() is { Turns: > 0 } ind && ind.SignalledTurns == ind.Turns,
            record?.RedLights ?? 0);
        Rating = DriveRating.Rate(facts);
        if (BestRatings.Record(World, selectedLevel, Rating.Stars))
            World.Log.Info($"Level {selectedLevel}: best rating now {Rating.Stars} stars.");
    }

    private IEnumerator<Wait> levelFail_CompleteStatus(bool temp)
    {
        hideButtons();
        yield return Wait.ForSeconds(2f);
        StartRoutine(temp ? levelcompleteads() : levelfailads());
    }

    private IEnumerator<Wait> levelpauseads() => AdSequence(AdCall.LevelComplete, ShowPauseScreen);

    private void ShowPauseScreen()
    {
        // Above every other dialog, the complete and failed ones included, so that Resume is within reach.
        pauseScreen.SetAsLastSibling();
        if (adsloadingpanel.Parent == pauseScreen.Parent) adsloadingpanel.SetAsLastSibling();
        pauseScreen.SetActive(true);
        pausing = false;
        World.Time.TimeScale = 0.01f;
    }

    private IEnumerator<Wait> levelrestartads() => AdSequence(AdCall.LevelComplete, () => StartRoutine(LoadScene()));

    private IEnumerator<Wait> levelcompleteads() => AdSequence(AdCall.LevelComplete, levelCompleteDialoug);

    private IEnumerator<Wait> levelfailads() => AdSequence(AdCall.LevelFail, levelFailedDialoug);

    private enum AdCall
    {
        LevelComplete,
        LevelFail,
    }

    private IEnumerator<Wait> AdSequence(AdCall call, Action finish)
    {
        World.Time.TimeScale = 1f;
        adsloadingpanel.SetActive(true);
        yield return Wait.ForSeconds(0.3f);
        if (call == AdCall.LevelComplete) Ads_LevelComplete();
        else Ads_LevelFail();
        yield return Wait.ForSeconds(0.7f);
        adsloadingpanel.SetActive(false);
        finish();
    }

    private void levelCompleteDialoug()
    {
        completeScreen.SetActive(true);
        // The level is over: an offer of more time would only sit behind the dialog.
        rewardedAd.SetActive(false);
        // The level selection shows the time left (in the settings file, never under a preference key).
        if (currentLevelModel?.timerScript is { } timer) LevelRecords.Of(World).RecordCompletion(selectedLevel, timer.time);
        // Read as the level start reads them: a stored -3 must not block unlocking for good.
        int s = PrefKeys.ReadIndex(World, PrefKeys.SelectedLevel, Levels.Length);
        int u = PrefKeys.ReadIndex(World, PrefKeys.TotalLevelsUnlocked, Levels.Length);
        int reward = 0;
        if (s == u && u < Levels.Length - 1)
        {
            World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, u + 1);
            unlockedLevel = World.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked, 0);
            var wallet = Session.Wallet;
            if (Alive(wallet))
            {
                reward = wallet!.getRewardOfLevel(selectedLevel);
                wallet.setTotalEarnedCoins(StoreScriptHandler.Sum(reward, wallet.getTotalEarnedCoins()));
                totalCoins = wallet.getTotalEarnedCoins();
            }
        }
        ShowCompleteFigures(reward);
        ShowRating();
    }

    /// <summary>The complete dialog's stars, lit as many as the drive earned.</summary>
    public FillImage[] ratingStars = Array.Empty<FillImage>();

    /// <summary>The complete dialog's lines saying why.</summary>
    public TextElement[] ratingReasons = Array.Empty<TextElement>();

    public static readonly Color StarLit = Color.FromHex(0xF5C542);
    public static readonly Color StarDark = new(1f, 1f, 1f, 0.16f);
    public static readonly Color ReasonGood = Color.FromHex(0x8FE3A2);
    public static readonly Color ReasonBad = Color.FromHex(0xFF9A8A);

    private void ShowRating()
    {
        var r = Rating;
        for (int i = 0; i < ratingStars.Length; i++)
            ratingStars[i].Color = r != null && i < r.Stars ? StarLit : StarDark;
        for (int i = 0; i < ratingReasons.Length; i++)
        {
            var line = ratingReasons[i];
            if (r == null || i >= r.Reasons.Count)
            {
                line.Text = "";
                continue;
            }
            line.Text = r.Reasons[i].Text;
            line.Color = r.Reasons[i].Good ? ReasonGood : ReasonBad;
        }
    }

    /// <summary>The failed dialog's reason and what it means.</summary>
    public TextElement? failReasonText;

    public TextElement? failDetailText;

    public static string FailReasonTitle(LevelEndReason reason) => reason switch
    {
        LevelEndReason.WrongTurn => "Wrong turn",
        LevelEndReason.TimeUp => "Time is up",
        _ => "Level failed",
    };

    public static string FailReasonDetail(LevelEndReason reason) => reason switch
    {
        LevelEndReason.WrongTurn => "That street is not on your route. Follow the arrows.",
        LevelEndReason.TimeUp => "The countdown ran out before the final stop.",
        _ => "The route was not finished. Try again!",
    };

    private void ShowCompleteFigures(int reward)
    {
        var wallet = Session.Wallet;
        if (rewardText != null)
            rewardText.Text = reward > 0 ? "+" + CoinText.Of(reward) + " coins" : "Replay: no new reward";
        if (totalCoinsEarned != null && Alive(wallet))
            totalCoinsEarned.Text = CoinText.Of(wallet!.getTotalEarnedCoins());
    }

    private void levelFailedDialoug()
    {
        if (failReasonText != null) failReasonText.Text = FailReasonTitle(EndReason);
        if (failDetailText != null) failDetailText.Text = FailReasonDetail(EndReason);
        failedScreen.SetActive(true);
        rewardedAd.SetActive(false);
    }

    private IEnumerator<Wait> LoadScene()
    {
        loadingScreen.SetActive(true);
        var load = World.Scenes.LoadSceneAsync(World.Scenes.ActiveSceneName);
        while (!load.IsDone)
        {
            loading_Text.Text = ((int)(load.Progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
            if (LoadingImage != null) LoadingImage.FillAmount = load.Progress;
            Session.CarryLoadingBar(load.Progress, loading_Text.Text);
            yield return Wait.Frame;
        }
    }

    // ---- countdown reward handlers ----

    private void HandleonRewardedVideoViewedSuccessfull() => AddRewardedTime();

    private void HandleRewardBasedVideoRewarded() => AddRewardedTime();

    /// <summary>What a watched rewarded video grants: more time on the countdown.</summary>
    public void GrantRewardedTime() => HandleonRewardedVideoViewedSuccessfull();

    /// <summary>The ad manager's reward event, routed here while the offer is up.</summary>
    public void RewardedVideoRewarded() => HandleRewardBasedVideoRewarded();

    private void AddRewardedTime()
    {
        // A level that already ended stays ended; more time would restart a finished countdown.
        if (levelEnded) return;
        extraTimeGranted = true;
        var timer = currentLevelModel!.timerScript;
        // The time-out comes at half a second, and a long last frame can take the time below zero: the
        // granted seconds come on top of what little was left, never less.
        timer.time = Math.Max(timer.time, 0f) + timeToBeAlotedAfterRewardedVideo;
        timer.stopTimer = false;
        timer.stopSpinner = false;
        // The new time shows at once: under a held level the countdown's first cycle would not write it yet.
        timer.ShowTime();
        StartRoutine(timer.StartCoundownTimer());
        rewardedAd.SetActive(false);
        spinnerImage.FillAmount = 0f;
    }
}

/// <summary>How a level ended.</summary>
public enum LevelEndReason
{
    None,
    Completed,
    /// <summary>The bus entered a fail zone.</summary>
    WrongTurn,
    /// <summary>The countdown ran out and the offer of more time passed.</summary>
    TimeUp,
}
