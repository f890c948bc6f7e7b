using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The ad manager's configured values, kept out of the code: test mode and the production identifiers of the
/// game's ad account. The desktop build runs in test mode; a file "ads.json" beside the preferences may hold
/// the account's identifiers. Without the file, or with a damaged one, the defaults hold (test mode on).
/// </summary>
public sealed class AdsConfig
{
    public const string FileName = "ads.json";

    private static readonly ConditionalWeakTable<World, AdsConfig> PerWorld = new();

    [JsonPropertyName("isTest")]
    public bool IsTest { get; set; } = true;

    [JsonPropertyName("appId")]
    public string AppId { get; set; } = "";

    [JsonPropertyName("bannerId")]
    public string BannerId { get; set; } = "";

    [JsonPropertyName("interstitialId")]
    public string InterstitialId { get; set; } = "";

    [JsonPropertyName("rewardedId")]
    public string RewardedId { get; set; } = "";

    [JsonPropertyName("secondNetworkGameId")]
    public string SecondNetworkGameId { get; set; } = "";

    /// <summary>The configuration of this world: the one applied to it, else the defaults.</summary>
    public static AdsConfig Of(World world) => PerWorld.TryGetValue(world, out var c) ? c : new AdsConfig();

    public void ApplyTo(World world) => PerWorld.AddOrUpdate(world, this);

    /// <summary>Far above any real file of identifiers.</summary>
    public const long SizeLimit = 64 * 1024;

    /// <summary>
    /// Reads the file the way every stored file is read (a plain file of bounded size, never a device or a pipe);
    /// a value that cannot be read keeps its default and is named in one line, the others hold. The file is never
    /// written.
    /// </summary>
    public static AdsConfig Load(string path, Log log)
    {
        var read = StoredJson.Read(path, SizeLimit);
        var c = new AdsConfig();
        switch (read.State)
        {
            case StoredJsonState.Missing:
                return c;
            case StoredJsonState.Refused or StoredJsonState.Damaged:
                log.Info($"Ad settings '{path}' could not be read: {read.Problem}. The ads run in test mode.");
                return c;
        }
        var bad = new List<(string Key, string Why)>();
        foreach (var p in read.Root.EnumerateObject())
        {
            string? why = null;
            switch (p.Name)
            {
                case "isTest":
                    if (StoredJson.TryBool(p.Value, out bool test, out why)) c.IsTest = test;
                    break;
                case "appId" or "bannerId" or "interstitialId" or "rewardedId" or "secondNetworkGameId":
                    if (StoredJson.TryText(p.Value, MaxIdLength, out string id, out why)) c.Set(p.Name, id);
                    break;
                default:
                    why = "no such setting";
                    break;
            }
            if (why != null) bad.Add((p.Name, why));
        }
        if (read.NotUtf8) bad.Add(("the file", "some of it is not UTF-8 text"));
        if (bad.Count > 0)
            log.Info($"Ad settings '{path}': {StoredJson.NameBadValues(bad)}; {(bad.Count == 1 ? "that value keeps its default" : "those values keep their defaults")}, the others are used.");
        return c;
    }

    /// <summary>An identifier longer than this is no identifier.</summary>
    public const int MaxIdLength = 256;

    private void Set(string name, string id)
    {
        switch (name)
        {
            case "appId": AppId = id; break;
            case "bannerId": BannerId = id; break;
            case "interstitialId": InterstitialId = id; break;
            case "rewardedId": RewardedId = id; break;
            case "secondNetworkGameId": SecondNetworkGameId = id; break;
        }
    }
}

/// <summary>Makes the ad manager as the splash scene holds it, for the game session's lasting managers.</summary>
public static class AdsSetup
{
    public const string ObjectName = "AdsManager";

    /// <summary>
    /// The ad manager of the desktop build: test mode from the settings, the top-centre banner and the rewarded
    /// video requested, the production identifiers from the settings. The networks serve the game's house ads,
    /// and the account's identifiers are the units they know.
    /// </summary>
    public static AdsScript Create(World world)
    {
        var config = AdsConfig.Of(world);
        var settings = world.Ads.Settings;
        if (settings.HouseAds.Count == 0) settings.HouseAds.AddRange(HouseAds.All);
        settings.FollowHouseAd ??= ad => HouseAdRoute.Follow(world, ad);
        settings.HouseAdApplies ??= ad => HouseAdRoute.Applies(world, ad);
        Register(settings, config.BannerId, AdFormat.Banner);
        Register(settings, config.InterstitialId, AdFormat.Interstitial);
        Register(settings, config.RewardedId, AdFormat.Rewarded);
        if (config.SecondNetworkGameId.Length > 0) settings.SecondNetworkGameIds.Add(config.SecondNetworkGameId);

        var o = new SceneObject(world, ObjectName);
        o.SetActive(false);
        var ads = o.AddComponent(new AdsScript
        {
            isTest = config.IsTest,
            Req_TopCenterBanner = true,
            Req_RewardedVideo = true,
            MainAppId = config.AppId,
            MainBannerId = config.BannerId,
            MainInterstitialID = config.InterstitialId,
            MainRewardedId = config.RewardedId,
            MainOvrinId = config.SecondNetworkGameId,
            // The splash shows the top-centre banner for the whole run; without a splash the manager does.
            showSplashBannerAtStart = world.Scenes.NameOf(GameScenes.Splash) == null,
        });
        // Configured first, created second: the creation step reads the fields.
        o.SetActive(true);
        return ads;
    }

    private static void Register(AdSettings settings, string unit, AdFormat format)
    {
        if (!string.IsNullOrWhiteSpace(unit)) settings.ProductionUnits[unit] = format;
    }
}
