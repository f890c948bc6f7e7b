/*
 * Runs two ad networks for the game from one component. On creation it registers with the game
 * session, settles on test or live identifiers, and has the first network create the wanted ads,
 * whose handles it keeps in fields. Banners load hidden and wait for a placement to show them. The
 * rewarded video's handlers pass opening, reward and closing on as events for the rest of the
 * game, and the last two put a fresh video in place first. The identifiers must be settled before
 * the first request, because a request reads them at that moment.
 */
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The game's ad manager: chooses its identifiers, starts both ad networks, requests the banners, the rewarded
/// video and the interstitial its flags ask for, logs every network event, and serves the placements the rest
/// of the game calls (in AdsScript.Placements.cs). Lives for the whole run.
/// </summary>
public sealed partial class AdsScript : Behaviour, IGameAds, IRewardedVideos
{
    /// <summary>The registered one's name, set and cleared by the game session; code reads the session.</summary>
    public static AdsScript? instance;

    /// <summary>This world's registered ad manager, if there is one.</summary>
    public static AdsScript? Of(World world) => GameSession.Of(world).Ads as AdsScript is { IsAlive: true } a ? a : null;

    /// <summary>
    /// Picks which identifier set OnCreate copies and is also handed to the second network. It is
    /// read once, in OnCreate, so it has to be set before then.
    /// </summary>
    public bool isTest;
    /// <summary>
    /// The Req_ flags are read by LoadAllAds alone here, first during OnCreate. A flag left off
    /// means its handle stays null unless the matching Request method is called directly.
    /// </summary>
    public bool Req_SmartBanner;
    public bool Req_TopLeftBanner;
    public bool Req_TopRightBanner;
    public bool Req_TopRightLargeBanner;
    public bool Req_TopCenterBanner;
    public bool Req_BottomLeftBanner;
    public bool Req_BottomLeftLargeBanner;
    public bool Req_BottomRightBanner;
    public bool Req_BottomRightLargeBanner;
    public bool Req_BottomCenterBanner;
    public bool Req_TopLeftLargeBanner;
    public bool Req_RewardedVideo;
    /// <summary>
    /// The working identifiers, filled by OnCreate from the test or the Main set. The requests read
    /// these, not the Main ones.
    /// </summary>
    private string AppId = "";
    private string BannerId = "";
    private string InterstitialID = "";
    private string RewardedId = "";
    private string OvrinId = "";
    /// <summary>
    /// The live identifiers. They are copied only when isTest is false, and only in OnCreate, so a
    /// later change does not reach the requests.
    /// </summary>
    public string MainAppId = "";
    public string MainBannerId = "";
    public string MainInterstitialID = "";
    public string MainOvrinId = "";
    public string MainRewardedId = "";
    /// <summary>
    /// Null until the matching Request method has run, so code that uses a banner handle has to
    /// allow for null.
    /// </summary>
    private BannerView? SmartBanner;
    private BannerView? TopLeftBanner;
    private BannerView? TopRightBanner;
    private BannerView? TopRightLargeBanner;
    private BannerView? TopCenterBanner;
    private BannerView? BottomLeftBanner;
    private BannerView? BottomLeftLargeBanner;
    private BannerView? BottomRightBanner;
    private BannerView? BottomRightLargeBanner;
    private BannerView? BottomCenterBanner;
    private BannerView? TopLeftLargeBanner;
    private InterstitialAd? Interstitial;
    /// <summary>
    /// Replaced by a new object after a reward and after closing. Read it afresh rather than
    /// keeping a reference across a showing.
    /// </summary>
    public RewardedAd? rewardedAd;

    /// <summary>The second network's game identifier in test mode.</summary>
    public const string TestOvrinId = "1234567";

    // Made the first time and reused, as the initialisation's completion needs nothing of it.
    private Action<AdInitStatus>? initCallback;

    /// <summary>A rewarded video came on screen (the countdown's offer holds its spinner meanwhile).</summary>
    public event Action? RewardedVideoOpened;

    /// <summary>The player watched a rewarded video to the end: the route to the controller's reward handler.</summary>
    public event Action<Reward>? RewardEarned;

    /// <summary>A rewarded video went off screen, watched or not.</summary>
    public event Action? RewardedVideoClosed;

    /// <summary>
    /// False when no video was ever requested and while the current one is still loading, so it can
    /// drop back to false once a showing has swapped in a new ad.
    /// </summary>
    public bool RewardedVideoReady => rewardedAd != null && rewardedAd.IsLoaded();

    internal string WorkingAppId => AppId;
    internal string WorkingBannerId => BannerId;
    internal string WorkingInterstitialId => InterstitialID;
    internal string WorkingRewardedId => RewardedId;
    internal string WorkingOvrinId => OvrinId;
    internal InterstitialAd? CurrentInterstitial => Interstitial;

    /// <summary>The banner handles in the order of the requests.</summary>
    internal BannerView?[] BannerHandles => new[]
    {
        SmartBanner, TopLeftBanner, TopRightBanner, TopCenterBanner, BottomLeftBanner, BottomRightBanner,
        BottomCenterBanner, TopLeftLargeBanner, TopRightLargeBanner, BottomLeftLargeBanner, BottomRightLargeBanner,
    };

    /// <summary>
    /// The order matters: the identifiers are copied first, since Initialize for the second network
    /// and the requests in LoadAllAds take them as they stand at the call.
    /// </summary>
    protected override void OnCreate()
    {
        GameSession.Of(World).Register(this);
        SceneObject.MarkSurvivesSceneLoad();
        if (isTest)
        {
            AppId = AdSdk.TestAppId;
            BannerId = AdSdk.TestBannerUnit;
            InterstitialID = AdSdk.TestInterstitialUnit;
            RewardedId = AdSdk.TestRewardedUnit;
            OvrinId = TestOvrinId;
        }
        else
        {
            AppId = MainAppId;
            BannerId = MainBannerId;
            InterstitialID = MainInterstitialID;
            RewardedId = MainRewardedId;
            OvrinId = MainOvrinId;
        }
        initCallback ??= static _ => { };
        World.Ads.Initialize(initCallback);
        // Requests go out as soon as Initialize returns. They do not wait for its callback, which
        // does nothing.
        LoadAllAds();
        World.SecondAdNetwork.Initialize(OvrinId, isTest);
    }

    /// <summary>Set when the game has no splash: the manager then shows the splash's banner itself.</summary>
    internal bool showSplashBannerAtStart;

    /// <summary>
    /// Reads showSplashBannerAtStart once, so the flag must be set before this runs. The banner
    /// itself is requested in OnCreate, and only if Req_TopCenterBanner is set.
    /// </summary>
    protected override void OnStart()
    {
        if (showSplashBannerAtStart) ShowTopCentertBanner();
    }

    protected override void OnDestroy()
    {
        GameSession.Of(World).Unregister(this);
    }

    /// <summary>
    /// With only Req_TopLeftBanner and Req_RewardedVideo set, the first call requests one banner,
    /// the rewarded video and the interstitial, and leaves the other ten banner handles null. The
    /// interstitial has no flag and is requested on every call.
    /// </summary>
    public void LoadAllAds()
    {
        if (Req_SmartBanner) RequestSmartBanner();
        if (Req_TopLeftBanner) RequestTopLeftBanner();
        if (Req_TopRightBanner) RequestTopRightBanner();
        if (Req_TopCenterBanner) RequestTopCenterBanner();
        if (Req_BottomLeftBanner) RequestBottomLeftBanner();
        if (Req_BottomRightBanner) RequestBottomRightBanner();
        if (Req_BottomCenterBanner) RequestBottomCenterBanner();
        if (Req_TopLeftLargeBanner) RequestTopLeftLargeBanner();
        if (Req_TopRightLargeBanner) RequestTopRightLargeBanner();
        if (Req_BottomLeftLargeBanner) RequestBottomLeftLargeBanner();
        if (Req_BottomRightLargeBanner) RequestBottomRightLargeBanner();
        if (Req_RewardedVideo) RequestRewardedVideo();
        RequestInterstitial();
    }

    /// <summary>
    /// All banners share the one unit in BannerId and differ only in size and position. The caller
    /// must store the returned handle, as nothing here keeps it.
    /// </summary>
    private BannerView RequestBanner(AdSize size, AdPosition position)
    {
        var banner = World.Ads.CreateBanner(BannerId, size, position);
        banner.LoadAd(new AdRequest.Builder().Build());
        // Hidden until a placement shows it, however soon it loads.
        banner.Hide();
        return banner;
    }

    /// <summary>
    /// Takes the same AdPosition.Top as RequestTopCenterBanner, and only the size differs.
    /// </summary>
    public void RequestSmartBanner() => SmartBanner = RequestBanner(AdSize.SmartBanner, AdPosition.Top);

    public void RequestTopLeftBanner() => TopLeftBanner = RequestBanner(AdSize.Banner, AdPosition.TopLeft);

    public void RequestTopRightBanner() => TopRightBanner = RequestBanner(AdSize.Banner, AdPosition.TopRight);

    public void RequestTopCenterBanner() => TopCenterBanner = RequestBanner(AdSize.Banner, AdPosition.Top);

    public void RequestBottomLeftBanner() => BottomLeftBanner = RequestBanner(AdSize.Banner, AdPosition.BottomLeft);

    public void RequestBottomRightBanner() => BottomRightBanner = RequestBanner(AdSize.Banner, AdPosition.BottomRight);

    public void RequestBottomCenterBanner() => BottomCenterBanner = RequestBanner(AdSize.Banner, AdPosition.Bottom);

    /// <summary>
    /// The four large banners use the same corners as the small ones, with the medium rectangle
    /// size.
    /// </summary>
    public void RequestTopLeftLargeBanner() => TopLeftLargeBanner = RequestBanner(AdSize.MediumRectangle, AdPosition.TopLeft);

    public void RequestTopRightLargeBanner() => TopRightLargeBanner = RequestBanner(AdSize.MediumRectangle, AdPosition.TopRight);

    public void RequestBottomLeftLargeBanner() => BottomLeftLargeBanner = RequestBanner(AdSize.MediumRectangle, AdPosition.BottomLeft);

    public void RequestBottomRightLargeBanner() => BottomRightLargeBanner = RequestBanner(AdSize.MediumRectangle, AdPosition.BottomRight);

    /// <summary>
    /// Handlers are attached before LoadAd so that an early result is not missed. They go on a new
    /// object each time, so repeated calls do not stack them on one ad. These handlers only log, so
    /// another interstitial comes only from calling this again.
    /// </summary>
    public void RequestInterstitial()
    {
        Interstitial = World.Ads.CreateInterstitial(InterstitialID);
        Interstitial.OnAdLoaded += HandleOnAdLoaded;
        Interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        Interstitial.OnAdOpening += HandleOnAdOpened;
        Interstitial.OnAdClosed += HandleOnAdClosed;
        Interstitial.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        Interstitial.LoadAd(new AdRequest.Builder().Build());
    }

    /// <summary>
    /// Besides LoadAllAds, the reward and closing handlers call this to have the next video
    /// loading. A failed load is only logged and does not lead back here.
    /// </summary>
    public void RequestRewardedVideo()
    {
        rewardedAd = World.Ads.CreateRewardedAd(RewardedId);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(new AdRequest.Builder().Build());
    }

    /// <summary>
    /// Hides banners but keeps their handles, so a later Show can bring one back. Handles never
    /// requested are skipped, and the interstitial and rewarded video are untouched.
    /// </summary>
    public void RemoveAllAds()
    {
        SmartBanner?.Hide();
        TopLeftBanner?.Hide();
        TopRightBanner?.Hide();
        TopCenterBanner?.Hide();
        BottomLeftBanner?.Hide();
        BottomRightBanner?.Hide();
        BottomCenterBanner?.Hide();
        TopLeftLargeBanner?.Hide();
        TopRightLargeBanner?.Hide();
        BottomLeftLargeBanner?.Hide();
        BottomRightLargeBanner?.Hide();
    }

    private void DebugLog(string line) => World.Log.Info(line);

    /// <summary>
    /// This and the other HandleOnAd methods belong to the interstitial, though neither their names
    /// nor their log lines say so.
    /// </summary>
    public void HandleOnAdLoaded(object? sender, EventArgs args) => DebugLog("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        DebugLog("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdOpened(object? sender, EventArgs args) => DebugLog("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args) => DebugLog("HandleAdClosed event received");

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => DebugLog("HandleAdLeavingApplication event received");

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => DebugLog("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        DebugLog("HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        DebugLog("HandleRewardedAdOpening event received");
        RewardedVideoOpened?.Invoke();
    }

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        DebugLog("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    /// <summary>
    /// The replacement is requested before RewardEarned is raised, so a subscriber that reads
    /// rewardedAd or RewardedVideoReady sees the new ad, not the one just watched. An amount of 10
    /// and a type of "coins" would log "received for 10 coins".
    /// </summary>
    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        string type = args.Type;
        double amount = args.Amount;
        DebugLog("HandleRewardedAdRewarded event received for " + amount + " " + type);
        RequestRewardedVideo();
        RewardEarned?.Invoke(args);
    }

    /// <summary>
    /// Runs whether or not a reward was earned, so subscribers must not treat closing as a reward.
    /// As with the reward, the next video is requested before they are told.
    /// </summary>
    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        DebugLog("HandleRewardedAdClosed event received");
        RequestRewardedVideo();
        RewardedVideoClosed?.Invoke();
    }
}
