/*
 * Shows, hides and destroys ads through the handles that the Request methods store, so a placement
 * can only show what was asked for earlier. Banners are loaded ahead and merely toggled, whereas
 * showing an interstitial is followed by a request that puts a new object in the field for the
 * next time. Level events fall back on the second network when the first has nothing loaded.
 */
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The placements: what the rest of the game calls to put ads on screen. Nearly all are off when the saved
/// "RemoveAds" is exactly 1, read at every call. Each returns at once; none reports what it showed.
/// </summary>
public sealed partial class AdsScript
{
    /// <summary>
    /// A missing key reads as 0, so ads stay on by default. Nothing is cached, which lets a
    /// purchase take effect at the next placement without a restart.
    /// </summary>
    private bool AdsRemoved() => World.Prefs.GetInt(PrefKeys.RemoveAds, 0) == 1;

    public void LevelComplete() => LevelEventInterstitial();

    public void LevelFail() => LevelEventInterstitial();

    /// <summary>
    /// Tries the first network, then the second, and with neither ready only requests an
    /// interstitial, so this event shows nothing and a later one may. The replacement is requested
    /// after Show, because RequestInterstitial overwrites the field that Show is called on.
    /// </summary>
    private void LevelEventInterstitial()
    {
        if (AdsRemoved()) return;
        if (Interstitial != null && Interstitial.IsLoaded())
        {
            Interstitial.Show();
            RequestInterstitial();
            return;
        }
        if (World.SecondAdNetwork.IsReady())
        {
            World.SecondAdNetwork.Show();
            return;
        }
        RequestInterstitial();
    }

    /// <summary>
    /// Uses the second network alone; the loaded interstitial is left for the level events.
    /// </summary>
    public void LevelPause()
    {
        if (AdsRemoved()) return;
        if (World.SecondAdNetwork.IsReady()) World.SecondAdNetwork.Show();
    }

    public void ShowInterstitial()
    {
        if (AdsRemoved()) return;
        if (Interstitial != null && Interstitial.IsLoaded()) Interstitial.Show();
        RequestInterstitial();
    }

    public void DestroyInterstitial()
    {
        if (World.Prefs.GetInt(PrefKeys.RemoveAD, 0) != 0) return;
        Interstitial?.Destroy();
    }

    /// <summary>
    /// Does not read RemoveAds, so rewarded videos remain available to players without other ads.
    /// When none is loaded this call only starts a request, and the player has to ask again.
    /// </summary>
    public void ShowRewardedVideo()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else RequestRewardedVideo();
    }

    /// <summary>
    /// The handle is null when that banner was never requested, and the call then does nothing.
    /// </summary>
    private void ShowBanner(BannerView? banner)
    {
        if (AdsRemoved()) return;
        banner?.Show();
    }

    public void ShowSmartBanner() => ShowBanner(SmartBanner);

    public void ShowTopLeftBanner() => ShowBanner(TopLeftBanner);

    public void ShowTopRighttBanner() => ShowBanner(TopRightBanner);

    public void ShowTopCentertBanner() => ShowBanner(TopCenterBanner);

    public void ShowBottomLeftBanner() => ShowBanner(BottomLeftBanner);

    public void ShowBottomRighttBanner() => ShowBanner(BottomRightBanner);

    public void ShowBottomCentertBanner() => ShowBanner(BottomCenterBanner);

    public void ShowTopLeftLargeBanner() => ShowBanner(TopLeftLargeBanner);

    public void ShowTopRightLargeBanner() => ShowBanner(TopRightLargeBanner);

    public void ShowBottomLeftLargeBanner() => ShowBanner(BottomLeftLargeBanner);

    public void ShowBottomRightLargeBanner() => ShowBanner(BottomRightLargeBanner);

    /// <summary>
    /// The Hide methods skip the RemoveAds check, so a banner already on screen can still be taken
    /// down after that setting changes.
    /// </summary>
    public void HideSmartBanner() => SmartBanner?.Hide();

    public void HideTopLeftBanner() => TopLeftBanner?.Hide();

    public void HideTopRightBanner() => TopRightBanner?.Hide();

    public void HideTopCenterBanner() => TopCenterBanner?.Hide();

    public void HideBottomLeftBanner() => BottomLeftBanner?.Hide();

    public void HideBottomRightBanner() => BottomRightBanner?.Hide();

    public void HideBottomCenterBanner() => BottomCenterBanner?.Hide();

    public void HideTopLeftLargeBanner() => TopLeftLargeBanner?.Hide();

    public void HideTopRightLargeBanner() => TopRightLargeBanner?.Hide();

    public void HideBottomLeftLargeBanner() => BottomLeftLargeBanner?.Hide();

    public void HideBottomRightLargeBanner() => BottomRightLargeBanner?.Hide();
}
