namespace NextStop.Engine;

/// <summary>
/// The primary advertising SDK, as an in-process stand-in: initialisation with a completion callback, banners,
/// interstitials and rewarded videos addressed by ad-unit identifiers. Loads finish after
/// <see cref="AdSettings.LoadDelaySeconds"/> of real time and fill or fail; every event arrives on the main
/// thread in a later frame than the call that caused it. What it shows is the house ads of
/// <see cref="AdSettings.HouseAds"/>, marked "Test Ad" when they come from a test unit.
/// </summary>
public sealed class AdSdk
{
    /// <summary>The stand-in's own test identifiers: they always serve, marked as test ads.</summary>
    public const string TestAppId = "test-app-00000000";

    public const string TestBannerUnit = "test-banner-320x50";

    public const string TestInterstitialUnit = "test-interstitial";

    public const string TestRewardedUnit = "test-rewarded-video";

    public const string NoFillMessage = "No fill";

    private readonly AdStage _stage;
    private readonly List<AdRequestRecord> _requests = new();
    private readonly List<BannerView> _banners = new();
    private readonly List<AdUnitAd> _loading = new();
    private Action<AdInitStatus>? _initCallback;
    private double _initDueAt;
    private bool _initReported;

    internal AdSdk(AdStage stage) => _stage = stage;

    public AdSettings Settings => _stage.Settings;

    /// <summary>True once <see cref="Initialize"/> was called.</summary>
    public bool Initialized { get; private set; }

    /// <summary>The status handed to the completion callback, once reported.</summary>
    public AdInitStatus? InitStatus { get; private set; }

    /// <summary>Every load request so far, in order.</summary>
    public IReadOnlyList<AdRequestRecord> Requests => _requests;

    /// <summary>The banner views that exist (not destroyed).</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>The interstitial or rewarded video on screen, or null.</summary>
    public AdUnitAd? ShowingAd => _stage.Current?.Ad;

    /// <summary>
    /// Screen pixels per point on a screen of this size (a phone's density for a desktop window): a 960 × 540
    /// point screen fitted inside it, so a banner takes the same share of a 4:3 window as of a 16:9 one rather
    /// than growing with the height into what the game shows beside it.
    /// </summary>
    public static float PixelsPerPoint(float screenWidth, float screenHeight) =>
        MathF.Max(1f, MathF.Min(screenWidth / 960f, screenHeight / 540f));

    /// <summary>
    /// Starts the SDK. The callback runs once, in a later frame, with the status. Ads may be requested at once,
    /// without waiting for it.
    /// </summary>
    public void Initialize(Action<AdInitStatus>? onComplete)
    {
        if (!Initialized)
        {
            Initialized = true;
            _initDueAt = _stage.Now + Settings.InitDelaySeconds;
            _stage.World.Log.Info("Ads: primary SDK initialising.");
            _stage.Overlay.Prepare();
        }
        if (onComplete == null) return;
        if (_initReported) _stage.Post(() => onComplete(InitStatus!));
        else _initCallback += onComplete;
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new BannerView(this, adUnitId, size, position);
        _banners.Add(b);
        return b;
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId);

    public RewardedAd CreateRewardedAd(string adUnitId) => new(this, adUnitId);

    /// <summary>Visible banners anchored along the top edge: how far down the lowest one reaches, in pixels.</summary>
    public float TopBannerBottom(float screenWidth, float screenHeight)
    {
        float bottom = 0f;
        for (int i = 0; i < _banners.Count; i++)
        {
            var b = _banners[i];
            if (!b.Visible || b.Position is not (AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight)) continue;
            bottom = MathF.Max(bottom, b.ScreenRect(screenWidth, screenHeight).Bottom);
        }
        return bottom;
    }

    internal void BeginLoad(AdUnitAd ad)
    {
        if (ad.State is AdLoadState.Destroyed or AdLoadState.Loading or AdLoadState.Showing) return;
        var banner = ad as BannerView;
        _requests.Add(new AdRequestRecord(ad.Format, ad.AdUnitId, banner?.Size ?? default, banner?.Position ?? default));
        ad.State = AdLoadState.Loading;
        ad.LoadCount++;
        string? error = !Initialized ? "The ad SDK was not initialised" : UnitError(ad.AdUnitId, ad.Format);
        // A refused unit is refused at the next frame; a good one waits the network's delay.
        ad.PendingError = error;
        ad.DueAt = _stage.Now + (error != null ? 0f : Settings.LoadDelaySeconds);
        _loading.Add(ad);
    }

    private string? UnitError(string unit, AdFormat format)
    {
        if (string.IsNullOrWhiteSpace(unit)) return "Invalid request: the ad unit is empty";
        var expected = unit switch
        {
            TestBannerUnit => AdFormat.Banner,
            TestInterstitialUnit => AdFormat.Interstitial,
            TestRewardedUnit => AdFormat.Rewarded,
            _ => Settings.ProductionUnits.TryGetValue(unit, out var f) ? f : (AdFormat?)null,
        };
        if (expected == null) return $"Invalid request: unknown ad unit '{unit}'";
        if (expected != format) return $"Invalid request: ad unit '{unit}' serves {expected} ads, not {format} ads";
        return null;
    }

    internal static bool IsTestUnit(string unit) => unit.StartsWith("test-", StringComparison.Ordinal);

    internal void DestroyBanner(BannerView b)
    {
        if (b.State == AdLoadState.Destroyed) return;
        b.State = AdLoadState.Destroyed;
        _banners.Remove(b);
        _loading.Remove(b);
        _stage.BannerDestroyed(b);
    }

    internal void ShowInterstitial(InterstitialAd ad)
    {
        if (ad.State != AdLoadState.Loaded)
        {
            _stage.World.Log.Info($"Ads: interstitial '{ad.AdUnitId}' is not loaded ({ad.State}); nothing shown.");
            return;
        }
        if (_stage.Current != null)
        {
            _stage.World.Log.Info("Ads: another full-screen ad is up; interstitial not shown.");
            return;
        }
        ad.State = AdLoadState.Showing;
        _stage.ShowFullScreen(ad, FullScreenKind.Interstitial, ad.Creative, IsTestUnit(ad.AdUnitId));
        _stage.Post(ad.RaiseOpening);
    }

    internal void ShowRewarded(RewardedAd ad)
    {
        string? error = ad.State switch
        {
            AdLoadState.Loaded => _stage.Current != null ? "Another full-screen ad is showing" : null,
            AdLoadState.Showing => "The ad is already showing",
            AdLoadState.Used => "The ad was already shown; load a new one",
            AdLoadState.Destroyed => "The ad was destroyed",
            _ => "The ad is not loaded",
        };
        if (error != null)
        {
            ad.LastError = error;
            _stage.Post(() => ad.RaiseFailedToShow(error));
            return;
        }
        ad.State = AdLoadState.Showing;
        _stage.ShowFullScreen(ad, FullScreenKind.Rewarded, ad.Creative, IsTestUnit(ad.AdUnitId));
        _stage.Post(ad.RaiseOpening);
    }

    internal void DestroyFullScreen(AdUnitAd ad)
    {
        if (ad.State == AdLoadState.Destroyed) return;
        if (ad.State == AdLoadState.Showing) _stage.TakeDown(ad);
        ad.State = AdLoadState.Destroyed;
        _loading.Remove(ad);
    }

    /// <summary>Once a frame: finished loads, banner refreshes and the initialisation's report.</summary>
    internal void Advance(double now)
    {
        if (Initialized && !_initReported && now >= _initDueAt)
        {
            _initReported = true;
            InitStatus = new AdInitStatus(true, "Initialised");
            ReportInit();
        }
        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            var ad = _loading[i];
            if (now < ad.DueAt) continue;
            _loading.RemoveAt(i);
            Finish(ad);
        }
        for (int i = 0; i < _banners.Count; i++)
        {
            var b = _banners[i];
            if (b.State != AdLoadState.Loaded || b.Hidden || now < b.NextRefreshAt) continue;
            // A shown banner turns to the next creative now and then, as a network's banner refreshes.
            b.NextRefreshAt = now + Settings.BannerRefreshSeconds;
            b.CreativeIndex = _stage.NextCreativeIndex();
            b.Creative = _stage.CreativeAt(b.CreativeIndex);
        }
    }

    private void ReportInit()
    {
        var cb = _initCallback;
        _initCallback = null;
        var status = InitStatus!;
        if (cb != null) _stage.Post(() => cb(status));
    }

    private void Finish(AdUnitAd ad)
    {
        if (ad.State != AdLoadState.Loading) return;
        string? error = ad.PendingError ?? (_stage.Fills() ? null : NoFillMessage);
        if (error != null)
        {
            ad.State = AdLoadState.Failed;
            ad.LastError = error;
            _stage.Post(() => ad.RaiseFailedToLoad(error));
            return;
        }
        ad.State = AdLoadState.Loaded;
        int index = _stage.NextCreativeIndex();
        ad.Creative = _stage.CreativeAt(index);
        if (ad is BannerView b)
        {
            b.CreativeIndex = index;
            b.NextRefreshAt = _stage.Now + Settings.BannerRefreshSeconds;
        }
        _stage.Post(ad.RaiseLoaded);
    }

    /// <summary>A full-screen ad was closed by the player (or played out).</summary>
    internal static void Closed(AdUnitAd ad)
    {
        if (ad.State == AdLoadState.Showing) ad.State = AdLoadState.Used;
    }
}
