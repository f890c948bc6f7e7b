namespace NextStop.Engine;

/// <summary>
/// The second ad network, as an in-process stand-in: initialised with a game identifier and a test flag, it
/// loads its default placement by itself (and again after every show, or a while after a load that did not
/// fill), reports whether it is ready and shows it as a full-screen ad that can be skipped after a few seconds.
/// </summary>
public sealed class SecondAdNetwork
{
    public const string DefaultPlacement = "defaultVideo";

    private readonly AdStage _stage;
    private double _dueAt;
    private bool _loading;

    internal SecondAdNetwork(AdStage stage) => _stage = stage;

    public AdSettings Settings => _stage.Settings;

    public bool Initialized { get; private set; }

    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    /// <summary>Why the network serves nothing (a bad game identifier), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Ads of the default placement shown so far.</summary>
    public int ShowCount { get; private set; }

    /// <summary>Readiness tests so far (tests count them).</summary>
    public int ReadyChecks { get; private set; }

    public HouseAd? Creative { get; private set; }

    private bool _ready;

    /// <summary>A shown ad ended: the placement and whether the player skipped it. Raised in a later frame.</summary>
    public event Action<string, bool>? OnShowFinished;

    /// <summary>Starts the network once; later calls are ignored, as the real one ignores them.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (Initialized) return;
        Initialized = true;
        GameId = gameId ?? "";
        TestMode = testMode;
        if (string.IsNullOrWhiteSpace(GameId)) Error = "the game identifier is empty";
        else if (!testMode && !Settings.SecondNetworkGameIds.Contains(GameId)) Error = $"unknown game identifier '{GameId}'";
        _stage.World.Log.Info(Error == null
            ? $"Ads: second network initialising with game {GameId}{(testMode ? " in test mode" : "")}."
            : $"Ads: second network serves nothing: {Error}.");
        if (Error == null) StartLoad(Settings.LoadDelaySeconds);
    }

    public bool IsReady() => IsReady(DefaultPlacement);

    public bool IsReady(string placementId)
    {
        ReadyChecks++;
        return placementId == DefaultPlacement && _ready && _stage.Current == null;
    }

    public void Show() => Show(DefaultPlacement);

    /// <summary>Shows the placement when it is ready; otherwise nothing happens.</summary>
    public void Show(string placementId)
    {
        if (!IsReadyQuiet(placementId))
        {
            _stage.World.Log.Info($"Ads: second network placement '{placementId}' is not ready; nothing shown.");
            return;
        }
        _ready = false;
        ShowCount++;
        _stage.ShowFullScreen(this, FullScreenKind.SecondNetwork, Creative, TestMode);
    }

    private bool IsReadyQuiet(string placementId) => placementId == DefaultPlacement && _ready && _stage.Current == null;

    private void StartLoad(float delay)
    {
        _loading = true;
        _dueAt = _stage.Now + delay;
    }

    internal void Advance(double now)
    {
        if (!_loading || now < _dueAt) return;
        _loading = false;
        if (!_stage.Fills())
        {
            StartLoad(Settings.SecondNetworkRetrySeconds);
            return;
        }
        Creative = _stage.CreativeAt(_stage.NextCreativeIndex());
        _ready = true;
    }

    internal void Finished(bool skipped)
    {
        _stage.Post(() => OnShowFinished?.Invoke(DefaultPlacement, skipped));
        StartLoad(Settings.LoadDelaySeconds);
    }
}
