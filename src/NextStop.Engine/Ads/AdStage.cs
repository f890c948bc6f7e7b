namespace NextStop.Engine;

public enum FullScreenKind
{
    Interstitial,
    Rewarded,
    SecondNetwork,
}

/// <summary>
/// The full-screen ad on screen: what it is, how long it has been up (real time, so a paused game does not
/// hold it), whether its close control is offered and, for a rewarded video, how far it has played.
/// </summary>
public sealed class FullScreenAd
{
    private readonly AdStage _stage;

    internal FullScreenAd(AdStage stage, object source, FullScreenKind kind, HouseAd? creative, bool test)
    {
        _stage = stage;
        Source = source;
        Kind = kind;
        Creative = creative;
        IsTest = test;
    }

    internal object Source { get; }

    internal long ShownAtFrame { get; init; }

    /// <summary>The primary SDK's ad, or null for the second network's.</summary>
    public AdUnitAd? Ad => Source as AdUnitAd;

    public FullScreenKind Kind { get; }

    public HouseAd? Creative { get; }

    public bool IsTest { get; }

    /// <summary>Real seconds since it came up.</summary>
    public double SecondsUp { get; internal set; }

    /// <summary>Real seconds of the video played (the close question pauses it).</summary>
    public double SecondsWatched { get; internal set; }

    /// <summary>0 to 1 over the video's length (rewarded videos and the second network's ads).</summary>
    public float Progress => Length <= 0 ? 1f : (float)Math.Clamp(SecondsWatched / Length, 0, 1);

    public float Length => Kind switch
    {
        FullScreenKind.Rewarded => _stage.Settings.RewardedVideoSeconds,
        FullScreenKind.SecondNetwork => _stage.Settings.SecondNetworkSkipDelaySeconds,
        _ => _stage.Settings.InterstitialCloseDelaySeconds,
    };

    public bool RewardGranted { get; internal set; }

    /// <summary>A rewarded video asks before it closes early: the reward would be lost.</summary>
    public bool AskingToClose { get; internal set; }

    /// <summary>The close (or skip) control can be used now.</summary>
    public bool CloseOffered => Kind switch
    {
        FullScreenKind.Rewarded => true,
        _ => SecondsWatched >= Length,
    };

    /// <summary>The close control: closes when offered; a rewarded video not yet played out asks first.</summary>
    public void PressClose() => _stage.PressClose(this);

    /// <summary>"Close video" on the rewarded video's question: closes without the reward.</summary>
    public void ConfirmClose() => _stage.ConfirmClose(this);

    /// <summary>"Resume" on the question: the video plays on.</summary>
    public void Resume()
    {
        if (_stage.Current == this) AskingToClose = false;
    }

    /// <summary>The ad's call to action was used: the player leaves for the advertised thing.</summary>
    public void PressAction() => _stage.PressAction(this);
}

/// <summary>
/// What the two ad stand-ins share: the clock they count in (real time), their event queue, the fill
/// decisions, the one full-screen slot with its hold on the input, and what they draw.
/// Order of a frame: right after the input poll the stage reads the keys a full-screen ad answers to; after
/// the late ticks it finishes loads, advances the full-screen ad and delivers the queued events (those raised
/// while delivering wait for the next frame), then lays out what it shows.
/// </summary>
internal sealed class AdStage : WorldSystem
{
    private List<Action> _events = new(16);
    private List<Action> _delivering = new(16);
    private Random? _rng;
    private int _rngSeed;
    private int _creativeCursor = -1;
    private bool _releaseInput;
    private AdOverlay? _overlay;

    public AdStage(World world) : base(world)
    {
        Primary = new AdSdk(this);
        Second = new SecondAdNetwork(this);
    }

    public override int Order => InputSystem.InputOrder + 10;

    /// <summary>The most one frame advances a full-screen ad's clock.</summary>
    public const float MaxAdFrameSeconds = 0.1f;

    public AdSettings Settings { get; } = new();

    public AdSdk Primary { get; }

    public SecondAdNetwork Second { get; }

    public FullScreenAd? Current { get; private set; }

    public double Now => World.Time.UnscaledClock;

    internal AdOverlay Overlay => _overlay ??= new AdOverlay(this);

    internal bool HasOverlay => _overlay != null;

    public void Post(Action e) => _events.Add(e);

    public bool Fills()
    {
        if (Settings.FillRate >= 1f) return true;
        if (Settings.FillRate <= 0f) return false;
        if (_rng == null || _rngSeed != Settings.Seed)
        {
            _rngSeed = Settings.Seed;
            _rng = new Random(_rngSeed);
        }
        return _rng.NextDouble() < Settings.FillRate;
    }

    public int NextCreativeIndex()
    {
        int n = Settings.HouseAds.Count;
        if (n == 0) return -1;
        var applies = Settings.HouseAdApplies;
        for (int i = 1; applies != null && i <= n; i++)
        {
            int at = (_creativeCursor + i) % n;
            if (!applies(Settings.HouseAds[at])) continue;
            _creativeCursor = at;
            return at;
        }
        _creativeCursor = (_creativeCursor + 1) % n;
        return _creativeCursor;
    }

    /// <summary>What a network serves when it has no house ads: a plain card.</summary>
    public static readonly HouseAd PlainCreative = new() { Headline = "Advertisement", Body = "Your game's ads appear here", Action = "Learn more" };

    public HouseAd CreativeAt(int index) =>
        index >= 0 && index < Settings.HouseAds.Count ? Settings.HouseAds[index] : PlainCreative;

    public void ShowFullScreen(object source, FullScreenKind kind, HouseAd? creative, bool test)
    {
        Current = new FullScreenAd(this, source, kind, creative, test) { ShownAtFrame = World.Time.FrameCount };
        _releaseInput = false;
        World.Input.Blocked = true;
        Overlay.ShowFullScreen(Current);
    }

    /// <summary>Takes the shown ad down without events (it was destroyed).</summary>
    public void TakeDown(AdUnitAd ad)
    {
        if (Current?.Ad != ad) return;
        EndShow();
    }

    public void PressClose(FullScreenAd show)
    {
        if (Current != show || !show.CloseOffered) return;
        if (show.Kind == FullScreenKind.Rewarded && !show.RewardGranted)
        {
            show.AskingToClose = true;
            return;
        }
        Close(show, skipped: show.Kind == FullScreenKind.SecondNetwork && show.SecondsWatched < show.Length);
    }

    public void ConfirmClose(FullScreenAd show)
    {
        if (Current != show) return;
        if (show.Kind == FullScreenKind.Rewarded && !show.AskingToClose && !show.RewardGranted) return;
        Close(show, skipped: true);
    }

    public void PressAction(FullScreenAd show)
    {
        if (Current != show || show.Ad is not InterstitialAd ad) return;
        // A house ad leads into the game itself, so no browser opens; the network still reports the click as
        // leaving the application, and the ad closes as it does when the player comes back from the advertised
        // page. Then the game takes the player to what was advertised.
        Post(ad.RaiseLeaving);
        Close(show, skipped: false);
        Follow(show.Creative);
    }

    /// <summary>A banner was clicked: the game leads to what it advertises (the banner stays up).</summary>
    public void PressBanner(BannerView banner)
    {
        if (!banner.Visible || Current != null) return;
        Follow(banner.Creative);
    }

    private void Follow(HouseAd? creative)
    {
        var follow = Settings.FollowHouseAd;
        if (creative != null && follow != null) Post(() => follow(creative));
    }

    private void Close(FullScreenAd show, bool skipped)
    {
        EndShow();
        switch (show.Source)
        {
            case InterstitialAd i:
                AdSdk.Closed(i);
                Post(i.RaiseClosed);
                break;
            case RewardedAd r:
                AdSdk.Closed(r);
                Post(r.RaiseClosed);
                break;
            case SecondAdNetwork s:
                s.Finished(skipped);
                break;
        }
    }

    private void EndShow()
    {
        Current = null;
        // The keys stay blocked for the rest of this frame: the Escape that closed the ad must not also pause.
        _releaseInput = true;
        _overlay?.HideFullScreen();
    }

    public void BannerDestroyed(BannerView b) => _overlay?.RemoveBanner(b);

    protected internal override void OnInput()
    {
        var input = World.Input;
        if (_releaseInput && Current == null)
        {
            _releaseInput = false;
            input.Blocked = false;
        }
        var show = Current;
        if (show == null) return;
        input.Blocked = true;
        var pad = input.Gamepad;
        bool back = input.RawKeyDown(Key.Escape) || input.RawKeyDown(Key.Back) || pad.RawDown(GamepadButton.East)
                    || pad.RawDown(GamepadButton.Start);
        bool accept = input.RawKeyDown(Key.Enter) || input.RawKeyDown(Key.KeypadEnter) || input.RawKeyDown(Key.Space)
                      || pad.RawDown(GamepadButton.South);
        if (show.AskingToClose)
        {
            if (back) show.ConfirmClose();
            else if (accept) show.Resume();
        }
        else if (back || accept) show.PressClose();
    }

    protected internal override void OnLateUpdate()
    {
        double now = Now;
        Primary.Advance(now);
        Second.Advance(now);
        AdvanceFullScreen();

        // Events raised while these run wait for the next frame.
        (_events, _delivering) = (_delivering, _events);
        for (int i = 0; i < _delivering.Count; i++)
        {
            try
            {
                _delivering[i]();
            }
            catch (Exception e)
            {
                World.ReportError(null, e);
            }
        }
        _delivering.Clear();

        if (_overlay != null || Primary.Banners.Count > 0) Overlay.Update();
    }

    private void AdvanceFullScreen()
    {
        var show = Current;
        if (show == null) return;
        // The frame that put the ad up does not count towards its time.
        if (show.ShownAtFrame == World.Time.FrameCount) return;
        // A hitch of the game (a scene being built) must not play the video past the player: a frame counts
        // for at most a tenth of a second.
        float dt = MathF.Min(World.Time.UnscaledDeltaTime, MaxAdFrameSeconds);
        show.SecondsUp += dt;
        if (!show.AskingToClose) show.SecondsWatched += dt;
        if (show.Kind == FullScreenKind.Rewarded && !show.RewardGranted && show.SecondsWatched >= show.Length)
        {
            show.RewardGranted = true;
            if (show.Source is RewardedAd r) PostReward(r);
        }
    }

    // Its own method: a lambda capturing a local of the frame's method would allocate in every frame.
    private void PostReward(RewardedAd ad)
    {
        var reward = new Reward(Settings.RewardType, Settings.RewardAmount);
        Post(() => ad.RaiseReward(reward));
    }

    protected internal override void OnShutdown()
    {
        Current = null;
        _events.Clear();
        World.Input.Blocked = false;
        _overlay?.Forget();
    }
}
