/*
 * Loads the ad settings from files written into a temporary folder and follows the values into the
 * ad manager. A missing file and a damaged one both end in test mode but differ in what they log.
 * The last test applies a valid configuration to a headless world before the manager is created,
 * then steps until the ads have loaded.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The ad settings file: test mode without it, the account's identifiers with it, defaults when damaged.</summary>
public sealed class AdsConfigTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives every case a
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nextstop-ads-" + Guid.NewGuid().ToString("N"));

    public AdsConfigTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File(string text)
    {
        string path = Path.Combine(_dir, AdsConfig.FileName);
        // Written out in full because inside this class the plain name File means the helper
        // method.
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Without_a_file_the_ads_run_in_test_mode()
    {
        var log = Log.Memory();
        var c = AdsConfig.Load(Path.Combine(_dir, "none.json"), log);
        Assert.True(c.IsTest);
        Assert.Equal("", c.InterstitialId);
        // A missing file is a normal case and logs nothing, unlike a damaged one.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Three kinds of damage: text that does not parse, valid JSON holding null, and valid JSON of
    /// the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    public void A_damaged_file_gives_test_mode_and_one_line(string text)
    {
        var log = Log.Memory();
        var c = AdsConfig.Load(File(text), log);
        Assert.True(c.IsTest);
        Assert.Single(log.Lines, l => l.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void The_account_identifiers_reach_the_manager_and_the_networks_serve_them()
    {
        // The comment and the trailing comma are deliberate parts of the case: strict JSON refuses
        // both, and the loader has to accept them.
        var c = AdsConfig.Load(File("""
            {
              // the game's account
              "isTest": false, "appId": "acc-app", "bannerId": "acc-banner", "interstitialId": "acc-inter",
              "rewardedId": "acc-reward", "secondNetworkGameId": "5550001",
            }
            """), Log.Memory());
        using var host = new HeadlessHost();
        host.World.Ads.Settings.LoadDelaySeconds = 0.1f;
        // Has to come before Create, which takes its identifiers from what was applied to the
        // world.
        c.ApplyTo(host.World);
        var ads = AdsSetup.Create(host.World);
        Assert.False(ads.isTest);
        Assert.Equal("acc-inter", ads.WorkingInterstitialId);
        host.StepSeconds(0.3);
        Assert.True(ads.CurrentInterstitial!.IsLoaded());
        Assert.True(ads.rewardedAd!.IsLoaded());
        Assert.Equal("5550001", host.World.SecondAdNetwork.GameId);
        Assert.True(host.World.SecondAdNetwork.IsReady());
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Contains("Invalid request", StringComparison.Ordinal));
    }
}
