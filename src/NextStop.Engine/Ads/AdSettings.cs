namespace NextStop.Engine;

/// <summary>
/// How the ad stand-ins behave: how long a load takes (real time, the time scale does not touch it), how often
/// a request fills, the full-screen timings and which production identifiers the account holds. Tests set the
/// delays and the fill; the game fills the units and the house ads from its settings.
/// </summary>
public sealed class AdSettings
{
    private float _loadDelay = 1.5f;
    private float _fillRate = 1f;

    /// <summary>Seconds of real time from a load request to its result; 0 delivers it at the next frame.</summary>
    public float LoadDelaySeconds
    {
        get => _loadDelay;
        set => _loadDelay = float.IsFinite(value) ? Math.Clamp(value, 0f, 600f) : 1.5f;
    }

    /// <summary>Share of loads that fill, 0 to 1; the rest fail with "No fill".</summary>
    public float FillRate
    {
        get => _fillRate;
        set => _fillRate = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The stand-ins' colours; read when the ads are initialised (<see cref="AdSdk.Initialize"/>).</summary>
    public AdTheme Theme { get; set; } = new();

    /// <summary>Seed of the fill decisions, so that a run with a fill rate below 1 repeats.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Seconds an interstitial is up before its close control is offered.</summary>
    public float InterstitialCloseDelaySeconds { get; set; } = 3f;

    /// <summary>Length of a rewarded video; the reward is granted only when it has played to the end.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;

    /// <summary>Seconds the second network's ad plays before it can be skipped.</summary>
    public float SecondNetworkSkipDelaySeconds { get; set; } = 5f;

    /// <summary>Seconds the second network waits before it tries again after a load that did not fill.</summary>
    public float SecondNetworkRetrySeconds { get; set; } = 20f;

    /// <summary>Seconds between two creatives of a shown banner.</summary>
    public float BannerRefreshSeconds { get; set; } = 30f;

    /// <summary>Seconds the primary SDK takes to report its initialisation.</summary>
    public float InitDelaySeconds { get; set; } = 0.25f;

    /// <summary>What a rewarded unit grants.</summary>
    public string RewardType { get; set; } = "Reward";

    public double RewardAmount { get; set; } = 10;

    /// <summary>Production ad units of the account and the format each serves. Test units are always known.</summary>
    public Dictionary<string, AdFormat> ProductionUnits { get; } = new(StringComparer.Ordinal);

    /// <summary>Production game identifiers the second network knows. In test mode any identifier serves.</summary>
    public HashSet<string> SecondNetworkGameIds { get; } = new(StringComparer.Ordinal);

    /// <summary>The creatives the stand-ins serve, in rotation. Without any they show a plain card.</summary>
    public List<HouseAd> HouseAds { get; } = new();

    /// <summary>
    /// Whether a creative says something true to the player now (a bus not yet owned, a level that can be
    /// played); the rotation passes over the others while any is left. Null: every creative is.
    /// </summary>
    public Func<HouseAd, bool>? HouseAdApplies { get; set; }

    /// <summary>
    /// Where a house ad's call to action leads (the game's own garage or route; nothing leaves the game).
    /// Called after the ad has closed, from the frame's event delivery; null: the click leads nowhere.
    /// </summary>
    public Action<HouseAd>? FollowHouseAd { get; set; }
}

/// <summary>
/// One creative: a picture made by the game, a headline, a line of text and a call to action, in the ad's own
/// colours. The stand-ins lay it out for every size they show.
/// </summary>
public sealed class HouseAd
{
    public required string Headline { get; init; }

    public string Body { get; init; } = "";

    public string Action { get; init; } = "Play now";

    /// <summary>What the ad advertises, for <see cref="AdSettings.FollowHouseAd"/> (the game's own value).</summary>
    public object? Target { get; init; }

    /// <summary>A landscape picture (about 2:1); null draws the card without one.</summary>
    public Sprite? Picture { get; init; }

    public Color Accent { get; init; } = Color.FromHex(0xF5B700);

    public Color BackgroundTop { get; init; } = Color.FromHex(0x1E3A66);

    public Color BackgroundBottom { get; init; } = Color.FromHex(0x0C1628);

    private Sprite? _background;

    /// <summary>The backdrop gradient, made once (a banner turning to this creative in play makes nothing).</summary>
    public Sprite Background => _background ??= Sprite.Gradient(BackgroundTop, BackgroundBottom);
}
