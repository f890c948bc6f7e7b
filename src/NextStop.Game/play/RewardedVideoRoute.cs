using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Joins the countdown's offer to the ad manager while the offer is up: "Watch video" asks for the rewarded
/// video; while it plays the spinner holds; a video watched to the end reaches the controller's reward
/// handler (more time, offer hidden); one closed early grants nothing and the spinner goes on.
/// </summary>
public sealed class RewardedVideoRoute : Behaviour
{
    public const string WatchLabel = "Watch video";
    public const string LoadingLabel = "Loading video…";

    public GameplayScript_Handler Gsh = null!;

    /// <summary>The watch button's label: it says so while no video is ready yet.</summary>
    public TextElement? ButtonLabel;

    private IRewardedVideos? _ads;
    private readonly Action _opened;
    private readonly Action<Reward> _earned;
    private readonly Action _closed;

    public RewardedVideoRoute()
    {
        _opened = Opened;
        _earned = Earned;
        _closed = Closed;
    }

    /// <summary>The offer's watch control.</summary>
    public void Watch()
    {
        // A failed level is over: the offer stays on screen until its dialog comes, but takes no more presses.
        if (!Alive(Gsh) || Gsh.LevelEnded) return;
        Gsh.playButtonSound();
        GameSession.Of(World).Ads?.ShowRewardedVideo();
        // The level stops from this frame on, not the next.
        Gsh.HoldUnderVideo();
    }

    /// <summary>The watch button, which stops taking presses the moment the level ends.</summary>
    public Button? WatchButton;

    protected override void OnActivate()
    {
        _ads = GameSession.Of(World).Ads as IRewardedVideos;
        if (_ads == null) return;
        _ads.RewardedVideoOpened += _opened;
        _ads.RewardEarned += _earned;
        _ads.RewardedVideoClosed += _closed;
    }

    protected override void OnDeactivate()
    {
        if (_ads == null) return;
        _ads.RewardedVideoOpened -= _opened;
        _ads.RewardEarned -= _earned;
        _ads.RewardedVideoClosed -= _closed;
        _ads = null;
    }

    protected override void OnLateTick()
    {
        if (WatchButton != null) WatchButton.Interactable = Alive(Gsh) && !Gsh.LevelEnded;
        if (ButtonLabel == null) return;
        ButtonLabel.Text = GameSession.Of(World).Ads is IRewardedVideos { RewardedVideoReady: true } ? WatchLabel : LoadingLabel;
    }

    private TimerScript? Timer => Alive(Gsh) ? Gsh.CurrentLevelModel?.timerScript : null;

    private void Opened()
    {
        if (Timer is { } t && !Gsh.LevelEnded) t.stopSpinner = true;
    }

    private void Earned(Reward reward)
    {
        if (!Alive(Gsh) || !SceneObject.ActiveInHierarchy) return;
        Gsh.RewardedVideoRewarded();
    }

    private void Closed()
    {
        // Closed without the reward: the offer is still up and its spinner fills on.
        if (Timer is { } t && !Gsh.LevelEnded && SceneObject.ActiveInHierarchy) t.stopSpinner = false;
    }
}
