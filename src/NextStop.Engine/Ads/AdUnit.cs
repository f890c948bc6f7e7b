namespace NextStop.Engine;

/// <summary>Where an ad object of the primary SDK stands.</summary>
public enum AdLoadState
{
    /// <summary>Made, never loaded.</summary>
    Empty,
    Loading,
    Loaded,
    Failed,
    /// <summary>On screen now (full-screen ads).</summary>
    Showing,
    /// <summary>Shown and closed: a full-screen ad shows once; load a new one.</summary>
    Used,
    Destroyed,
}

/// <summary>What banners, interstitials and rewarded videos share: an ad unit, a load and its result.</summary>
public abstract class AdUnitAd
{
    private protected AdUnitAd(AdSdk sdk, string adUnitId, AdFormat format)
    {
        Sdk = sdk;
        AdUnitId = adUnitId ?? "";
        Format = format;
    }

    public AdSdk Sdk { get; }

    public string AdUnitId { get; }

    public AdFormat Format { get; }

    public AdLoadState State { get; internal set; }

    /// <summary>The creative of the last load that filled.</summary>
    public HouseAd? Creative { get; internal set; }

    /// <summary>The message of the last failed load or show.</summary>
    public string? LastError { get; internal set; }

    /// <summary>Loads made with this object.</summary>
    public int LoadCount { get; internal set; }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>Starts a load; its result arrives as an event in a later frame, never inside this call.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Sdk.BeginLoad(this);
    }

    internal double DueAt;
    internal string? PendingError;

    internal void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    internal void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
}

/// <summary>A banner of the primary SDK: anchored on the screen, shown once it has loaded unless hidden.</summary>
public sealed class BannerView : AdUnitAd
{
    internal BannerView(AdSdk sdk, string adUnitId, AdSize size, AdPosition position) : base(sdk, adUnitId, AdFormat.Banner)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool Hidden { get; private set; }

    /// <summary>On screen: loaded, not hidden, not destroyed.</summary>
    public bool Visible => !Hidden && State == AdLoadState.Loaded;

    internal double NextRefreshAt;
    internal int CreativeIndex = -1;
    internal AdOverlay.BannerSlot? Slot;

    public void Show()
    {
        if (State == AdLoadState.Destroyed) return;
        Hidden = false;
    }

    public void Hide()
    {
        if (State == AdLoadState.Destroyed) return;
        Hidden = true;
    }

    public void Destroy() => Sdk.DestroyBanner(this);

    /// <summary>Where the banner sits on a screen of this size, in pixels.</summary>
    public Rect ScreenRect(float screenWidth, float screenHeight)
    {
        float k = AdSdk.PixelsPerPoint(screenWidth, screenHeight);
        float w = Size.FullWidth ? screenWidth : Size.Width * k;
        float h = (Size.FullWidth ? AdSize.SmartHeightFor(screenHeight / k) : Size.Height) * k;
        float x = Position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0f,
            AdPosition.TopRight or AdPosition.BottomRight => screenWidth - w,
            _ => (screenWidth - w) * 0.5f,
        };
        float y = Position switch
        {
            AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0f,
            AdPosition.Center => (screenHeight - h) * 0.5f,
            _ => screenHeight - h,
        };
        return new Rect(MathF.Round(x), MathF.Round(y), MathF.Round(w), MathF.Round(h));
    }
}

/// <summary>A full-screen ad of the primary SDK, shown once per load.</summary>
public sealed class InterstitialAd : AdUnitAd
{
    internal InterstitialAd(AdSdk sdk, string adUnitId) : base(sdk, adUnitId, AdFormat.Interstitial) { }

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public bool IsLoaded() => State == AdLoadState.Loaded;

    /// <summary>Puts the ad on screen when it is loaded and no other full-screen ad is up; otherwise nothing.</summary>
    public void Show() => Sdk.ShowInterstitial(this);

    /// <summary>Frees the ad; one on screen is taken down without a closed event.</summary>
    public void Destroy() => Sdk.DestroyFullScreen(this);

    internal void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    internal void RaiseLeaving() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

/// <summary>A rewarded video of the primary SDK: it grants its reward only when watched to the end.</summary>
public sealed class RewardedAd : AdUnitAd
{
    internal RewardedAd(AdSdk sdk, string adUnitId) : base(sdk, adUnitId, AdFormat.Rewarded) { }

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<Reward>? OnUserEarnedReward;

    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => State == AdLoadState.Loaded;

    /// <summary>Shows the video; when it cannot be shown the failed-to-show event follows.</summary>
    public void Show() => Sdk.ShowRewarded(this);

    public void Destroy() => Sdk.DestroyFullScreen(this);

    internal void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    internal void RaiseFailedToShow(string message) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message));

    internal void RaiseReward(Reward reward) => OnUserEarnedReward?.Invoke(this, reward);

    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
