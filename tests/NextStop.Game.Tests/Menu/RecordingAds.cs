using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>An ad manager that shows nothing and remembers when each call came (game clock).</summary>
internal sealed class RecordingAds(World world) : IGameAds
{
    public List<(string Call, double At)> Calls { get; } = new();

    public int Count(string call) => Calls.Count(c => c.Call == call);

    private void Add(string call) => Calls.Add((call, world.Time.Clock));

    public void LevelComplete() => Add(nameof(LevelComplete));

    public void LevelFail() => Add(nameof(LevelFail));

    public void ShowRewardedVideo() => Add(nameof(ShowRewardedVideo));

    public void ShowInterstitial() => Add(nameof(ShowInterstitial));

    public void ShowTopCentertBanner() => Add(nameof(ShowTopCentertBanner));

    /// <summary>Installs it as the world's ad manager, before any scene makes a real one.</summary>
    public static RecordingAds Install(World world)
    {
        var ads = new RecordingAds(world);
        GameSession.Of(world).Ads = ads;
        return ads;
    }
}

/// <summary>A store that tells a test about every integer written, as it is written.</summary>
internal sealed class WatchedStore : MemoryPreferenceStore
{
    public Action<string, int>? OnSetInt { get; set; }

    public override void SetInt(string key, int value)
    {
        OnSetInt?.Invoke(key, value);
        base.SetInt(key, value);
    }
}
