using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The shop's "remove ads" item, bought through its button with the wallet's coins.</summary>
public sealed class RemoveAdsShopTests
{
    private const string Slot = MenuFixture.Shop + "/" + ShopUi.RemoveAdsSlotName;

    [Fact]
    public void Too_few_coins_take_nothing_and_say_so_and_enough_buy_it_once()
    {
        using var f = new MenuFixture(p =>
        {
            p.SetInt(PrefKeys.FirstTimeComing, 1);
            p.SetInt(PrefKeys.TotalCoinsEarned, RemoveAdsOffer.Price - 1);
        }).Open();
        f.Click(MenuFixture.Main + "/Buttons/ShopButton");
        var status = f.World.Find(Slot + "/Status")!.GetComponent<TextElement>()!;
        Assert.Equal(RemoveAdsItem.OfferText, status.Text);

        f.Click(Slot + "/BuyRemoveAds");
        Assert.Equal(RemoveAdsItem.ShortText, status.Text);
        Assert.Equal(RemoveAdsOffer.Price - 1, f.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.RemoveAds));

        GameSession.Of(f.World).Wallet!.setTotalEarnedCoins(RemoveAdsOffer.Price + 40);
        f.Click(Slot + "/BuyRemoveAds");
        // Asked first: Escape keeps the coins, yes spends them.
        Assert.Equal($"Remove the ads for {CoinText.Of(RemoveAdsOffer.Price)} coins?", f.Menu.question!.Message.Text);
        f.Back();
        Assert.False(f.Menu.question.IsOpen);
        Assert.True(f.Menu.Shop.ActiveSelf);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.RemoveAds));
        f.Click(Slot + "/BuyRemoveAds");
        f.Click(MenuFixture.Question + "/YesButton");
        Assert.Equal(1, f.World.Audio.PlayCount(CoinSound.Name));
        f.Host.StepSeconds(CoinCounter.Seconds);
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.RemoveAds));
        Assert.Equal(40, f.Prefs.GetInt(PrefKeys.TotalCoinsEarned));
        Assert.Equal(RemoveAdsItem.OwnedText, status.Text);
        Assert.False(f.World.Find(Slot + "/BuyRemoveAds")!.GetComponent<Button>()!.Interactable);
        // Bought: the button no longer shows a price, then or on a later visit.
        Assert.Equal(RemoveAdsItem.OwnedLabel, f.World.Find(Slot + "/BuyRemoveAds/Label")!.GetComponent<TextElement>()!.Text);
        f.Back();
        f.Click(MenuFixture.Main + "/Buttons/ShopButton");
        Assert.Equal(RemoveAdsItem.OwnedLabel, f.World.Find(Slot + "/BuyRemoveAds/Label")!.GetComponent<TextElement>()!.Text);
        // The balance on screen follows.
        Assert.Contains(f.Menu.UserCoins, t => t.Text == "40");
        // From now on the gated placements are silent; the banner already up went with the purchase.
        var ads = (AdsScript)GameSession.Of(f.World).Ads!;
        Assert.All(f.World.Ads.Banners, b => Assert.False(b.Visible));
        ads.ShowInterstitial();
        ads.ShowTopCentertBanner();
        f.Host.StepSeconds(2);
        Assert.Null(f.World.FullScreenAd);
        Assert.All(f.World.Ads.Banners, b => Assert.False(b.Visible));
    }
}
