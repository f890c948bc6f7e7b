using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The shop's "remove ads" item: bought once with coins, it stores "RemoveAds" 1, after which the gated
/// placements show nothing. The banners already on screen are hidden at once: the player paid for them to go.
/// </summary>
public static class RemoveAdsOffer
{
    /// <summary>Price in coins.</summary>
    public const int Price = 2500;

    public static bool IsOwned(World world) => world.Prefs.GetInt(PrefKeys.RemoveAds, 0) == 1;

    /// <summary>Takes the price from the wallet and removes the ads; false (nothing taken) when owned or too dear.</summary>
    public static bool Buy(World world, StoreScriptHandler? wallet)
    {
        if (IsOwned(world) || wallet == null || !wallet.IsAlive) return false;
        int balance = wallet.getTotalEarnedCoins();
        if (balance < Price) return false;
        wallet.setTotalEarnedCoins(StoreScriptHandler.Sum(balance, -Price));
        world.Prefs.SetInt(PrefKeys.RemoveAds, 1);
        (GameSession.Of(world).Ads as AdsScript)?.RemoveAllAds();
        world.Log.Info($"Ads removed for {Price} coins.");
        return true;
    }
}
