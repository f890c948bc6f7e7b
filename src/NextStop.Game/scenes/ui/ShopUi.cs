using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The shop panel: coin packs shown for what they would be, with no way to pay for them in this build, and a
/// slot for the offers the ad work adds ("RemoveAdsSlot").
/// </summary>
public static class ShopUi
{
    public const string RemoveAdsSlotName = "RemoveAdsSlot";

    /// <summary>The coin packs on the page: their names and coin amounts.</summary>
    public static readonly (string Name, int Coins)[] Packs = [("Handful of coins", 1000), ("Bag of coins", 5000), ("Chest of coins", 15000)];

    public static SceneObject Build(SceneObject dialogs, MainMenu_Manager mmsh, List<TextElement> coins, Func<Action, Action> click)
    {
        var root = UiKit.Dimmer(dialogs, "Shop");
        var panel = UiKit.Panel(root, "Panel", 1500, 860, "Shop", Icon.Cart, UiKit.Accent.Scaled(0.8f));
        MainMenuUi.BelowBanner(panel, 80);
        UiKit.RoundButton(panel, "CloseButton", UiKit.At(1, 0, 96, 96, -16, 12), Icon.Cross, UiKit.Red, click(() => mmsh.Shop.SetActive(false)));
        MainMenuUi.CoinPill(panel, coins, UiKit.At(0, 0, 280, 84, 40, 150));
        UiKit.Label(panel, "Notice", UiKit.At(0, 0, 1080, 84, 360, 150),
            "There are no payments in this game: packs are not for sale and nothing is charged or granted.", 32, UiKit.TextDim,
            align: HorizontalAlign.Left, wrap: true);

        for (int i = 0; i < Packs.Length; i++)
        {
            var card = UiKit.Node(panel, "Pack" + i, UiKit.At(0, 0, 440, 380, 40 + i * 480, 270));
            UiKit.Image(card, Color.White, Sprite.RoundedGradient(30, UiKit.PanelTop.Scaled(1.25f), UiKit.PanelBottom.Scaled(1.2f)));
            for (int c = 0; c <= i; c++)
            {
                var coin = UiKit.Node(card, "Coin" + c, UiKit.At(0.5f, 0, 110, 110, (c - i * 0.5f) * 64, 26 - c * 6));
                UiKit.IconImage(coin, UiKit.Accent, Icon.Coin);
            }
            // Coins, amount, name and button each in a band of its own, with air between.
            UiKit.Label(card, "Amount", UiKit.At(0.5f, 0, 400, 64, 0, 146), CoinText.Of(Packs[i].Coins) + " coins", 50, UiKit.Accent, bold: true);
            UiKit.Label(card, "Name", UiKit.At(0.5f, 0, 400, 44, 0, 212), Packs[i].Name, 32, UiKit.TextLight);
            var unavailable = UiKit.Button(card, "Unavailable", UiKit.At(0.5f, 1, 320, 72, 0, -22), "Not for sale", Icon.Lock, UiKit.Grey, () => { });
            unavailable.Interactable = false;
        }

        // The "remove ads" item, bought with the coins that levels pay.
        var slot = UiKit.Node(panel, RemoveAdsSlotName, UiKit.At(0.5f, 1, 1420, 150, 0, -40));
        UiKit.Image(slot, new Color(1, 1, 1, 0.05f), Sprite.RoundedRect(24));
        RemoveAdsItem.Build(slot, mmsh, click);
        return root;
    }
}
