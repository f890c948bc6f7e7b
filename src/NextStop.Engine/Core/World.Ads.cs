namespace NextStop.Engine;

public sealed partial class World
{
    private AdStage? _adStage;

    private AdStage AdStage => _adStage ??= AddSystem(new AdStage(this));

    /// <summary>The primary advertising SDK's stand-in.</summary>
    public AdSdk Ads => AdStage.Primary;

    /// <summary>The second ad network's stand-in.</summary>
    public SecondAdNetwork SecondAdNetwork => AdStage.Second;

    /// <summary>The full-screen ad on screen, of either network, or null.</summary>
    public FullScreenAd? FullScreenAd => _adStage?.Current;
}
