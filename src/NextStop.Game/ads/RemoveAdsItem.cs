using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The shop's "remove ads" item: its price, a Buy button that takes the coins, and what it says once owned or
/// when the balance falls short. Built into the shop's slot for it.
/// </summary>
public sealed class RemoveAdsItem : Behaviour
{
    public const string OwnedText = "Ads removed. Thank you!";
    public const string ShortText = "Not enough coins yet: every level finished for the first time pays its reward.";
    public const string OfferText = "No more banners or interstitials. Rewarded videos stay, for extra time when you want it.";
    public const string OwnedLabel = "Owned";

    public Button BuyButton = null!;
    public TextElement Status = null!;
    public MainMenu_Manager? Menu;

    private bool _short;

    protected override void OnActivate()
    {
        _short = false;
        Refresh();
    }

    /// <summary>The Buy button: with the coins there, a question first; too few, the reason at once.</summary>
    public void Buy()
    {
        var wallet = GameSession.Of(World).Wallet;
        bool affordable = !RemoveAdsOffer.IsOwned(World) && Alive(wallet) && wallet!.getTotalEarnedCoins() >= RemoveAdsOffer.Price;
        if (affordable && Menu?.question is { } q)
            q.Ask(Icon.Coin, "Remove the ads?", $"Remove the ads for {CoinText.Of(RemoveAdsOffer.Price)} coins?", "Buy", BuyNow);
        else BuyNow();
    }

    private void BuyNow()
    {
        var wallet = GameSession.Of(World).Wallet;
        int before = Alive(wallet) ? wallet!.getTotalEarnedCoins() : 0;
        if (RemoveAdsOffer.Buy(World, wallet))
        {
            Menu?.updateCoins();
            GameSession.Of(World).Sounds?.PlayCoinSound();
            Counter?.Run(before, wallet!.getTotalEarnedCoins());
        }
        else if (!RemoveAdsOffer.IsOwned(World)) _short = true;
        Refresh();
    }

    /// <summary>Counts the balance down after the purchase.</summary>
    public CoinCounter? Counter;

    private void Refresh()
    {
        bool owned = RemoveAdsOffer.IsOwned(World);
        BuyButton.Interactable = !owned;
        // An owned item does not go on showing a price, as if it were still to be paid.
        var label = BuyButton.SceneObject.FindChild("Label")?.GetComponent<TextElement>();
        if (label != null) label.Text = owned ? OwnedLabel : CoinText.Of(RemoveAdsOffer.Price);
        var icon = BuyButton.SceneObject.FindChild("Icon")?.GetComponent<FillImage>();
        if (icon != null) icon.Sprite = Icons.For(World, owned ? Icon.Check : Icon.Coin);
        Status.Text = owned ? OwnedText : _short ? ShortText : OfferText;
        Status.Color = _short && !owned ? UiKit.Red.Scaled(1.3f) : UiKit.TextLight;
    }

    /// <summary>Fills the shop's slot: the item's text on the left, the Buy button with its price on the right.</summary>
    public static RemoveAdsItem Build(SceneObject slot, MainMenu_Manager? menu, Func<Action, Action> click)
    {
        var item = slot.AddComponent(new RemoveAdsItem { Menu = menu });
        var icon = UiKit.Node(slot, "Icon", UiKit.At(0, 0.5f, 96, 96, 30, 0));
        UiKit.IconImage(icon, UiKit.Accent, Icon.Shield);
        UiKit.Label(slot, "Title", UiKit.At(0, 0, 800, 60, 150, 16), "Remove ads", 44, UiKit.TextLight, bold: true, align: HorizontalAlign.Left);
        item.Status = UiKit.Label(slot, "Status", UiKit.At(0, 1, 900, 70, 150, -8), OfferText, 30, UiKit.TextLight,
            align: HorizontalAlign.Left, wrap: true);
        string price = CoinText.Of(RemoveAdsOffer.Price);
        item.BuyButton = UiKit.Button(slot, "BuyRemoveAds", UiKit.At(1, 0.5f, 330, 100, -30, 0), price, Icon.Coin, UiKit.Green,
            click(item.Buy));
        return item;
    }
}
