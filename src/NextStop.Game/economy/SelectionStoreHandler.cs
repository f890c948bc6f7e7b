using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The bus garage: one bus on display at a time with its specification panel, arrows to the others, Buy with
/// the price for a bus not owned, Select for one owned. Ownership is "UnlockedPlayer" + index holding exactly 1.
/// </summary>
public sealed class SelectionStoreHandler : Behaviour
{
    /// <summary>
    /// Runs parallel to specificatio: index i in both is the same bus, so they need equal length
    /// and order.
    /// </summary>
    public SceneObject[] objectSelected = Array.Empty<SceneObject>();
    public SceneObject[] specificatio = Array.Empty<SceneObject>();
    public int currentSelected;
    public SceneObject leftButton = null!;
    public SceneObject rightButton = null!;
    public SceneObject selectPlayer = null!;
    public SceneObject buyPlayer = null!;
    public SceneObject costOfPlayer = null!;
    public SceneObject notEnoughCoins = null!;
    public TextElement costOfPlayerText = null!;

    private StoreScriptHandler Wallet => GameSession.Of(World).Wallet!;

    protected override void OnStart()
    {
        // Bus 0 is granted before the refresh below, which reads this flag to offer Select instead
        // of Buy.
        string first = PrefKeys.UnlockedPlayer(0);
        if (World.Prefs.GetInt(first, 0) == 0) World.Prefs.SetInt(first, 1);
        delayedLeftRightState();
    }

    /// <summary>True for the next bus, false for the previous one.</summary>
    public void leftRightState(bool temp)
    {
        objectSelected[currentSelected].SetActive(false);
        specificatio[currentSelected].SetActive(false);
        // The index is not clamped: callers must step only while the matching arrow is shown, as
        // MenuKeys checks.
        currentSelected += temp ? 1 : -1;
        delayedLeftRightState();
        objectSelected[currentSelected].SetActive(true);
        specificatio[currentSelected].SetActive(true);
    }

    /// <summary>Turns the garage to one bus (an ad for it was followed).</summary>
    public void ShowBus(int index)
    {
        if (objectSelected.Length == 0) return;
        objectSelected[currentSelected].SetActive(false);
        specificatio[currentSelected].SetActive(false);
        // With four buses, 9 becomes 3 and -2 becomes 0.
        currentSelected = Math.Clamp(index, 0, objectSelected.Length - 1);
        delayedLeftRightState();
        objectSelected[currentSelected].SetActive(true);
        specificatio[currentSelected].SetActive(true);
    }

    /// <summary>The garage and the menu's turntable come back to the bus the player drives.</summary>
    public void ShowDrivenBus() => ShowBus(GameSession.Of(World).SelectedBus);

    private void delayedLeftRightState()
    {
        int last = objectSelected.Length - 1;
        if (currentSelected < last)
        {
            leftButton.SetActive(true);
            rightButton.SetActive(true);
        }
        // These run after both arrows were turned on, so the ends override that; a single bus
        // hides both.
        if (currentSelected == 0) leftButton.SetActive(false);
        if (currentSelected == last) rightButton.SetActive(false);
        checkUnlockedState();
    }

    private void checkUnlockedState()
    {
        if (World.Prefs.GetInt(PrefKeys.UnlockedPlayer(currentSelected), 0) == 1)
        {
            costOfPlayer.SetActive(false);
            buyPlayer.SetActive(false);
            selectPlayer.SetActive(true);
        }
        else
        {
            costOfPlayer.SetActive(true);
            buyPlayer.SetActive(true);
            selectPlayer.SetActive(false);
            costOfPlayerText.Text = CoinText.Of(Wallet.returnCostOfProduct(currentSelected));
        }
    }

    /// <summary>Asks before the coins go; answered yes, the purchase is made (an unaffordable bus shows the notice).</summary>
    public QuestionDialog? question;

    /// <summary>A purchase went through: the balance before it, for the answer (coins counting down, the badge).</summary>
    public event Action<int>? Purchased;

    /// <summary>The Buy button: an affordable bus is asked about first; one too dear shows the notice at once.</summary>
    public void AskToBuy()
    {
        if (question == null || !Wallet.buyCurrentProduct(currentSelected))
        {
            Buy();
            return;
        }
        int bus = currentSelected;
        string name = bus < BusCatalog.Count ? BusCatalog.All[bus].DisplayName : "bus";
        question.Ask(Icon.Coin, "Buy this bus?", $"Buy the {name} for {CoinText.Of(Wallet.returnCostOfProduct(bus))} coins?", "Buy", () =>
        {
            // The garage turned meanwhile (an ad was followed): the question was about another bus.
            if (currentSelected == bus) Buy();
        });
    }

    private void Buy()
    {
        int before = Wallet.getTotalEarnedCoins();
        bool affordable = Wallet.buyCurrentProduct(currentSelected);
        buyProduct();
        if (affordable) Purchased?.Invoke(before);
    }

    public void buyProduct()
    {
        var wallet = Wallet;
        if (!wallet.buyCurrentProduct(currentSelected))
        {
            notEnoughCoins.SetActive(true);
            return;
        }
        wallet.setTotalEarnedCoins(StoreScriptHandler.Sum(wallet.getTotalEarnedCoins(), -wallet.returnCostOfProduct(currentSelected)));
        costOfPlayer.SetActive(false);
        buyPlayer.SetActive(false);
        selectPlayer.SetActive(true);
        World.Prefs.SetInt(PrefKeys.UnlockedPlayer(currentSelected), 1);
        GameSession.Of(World).Menu!.updateCoins();
    }

    public void selectedPlayer()
    {
        World.Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, currentSelected);
        GameSession.Of(World).Menu!.showLevelSelection();
    }

    /// <summary>Marks every bus as owned; no coins move.</summary>
    public void UnlockAllGuns()
    {
        for (int i = 0; i < objectSelected.Length; i++) World.Prefs.SetInt(PrefKeys.UnlockedPlayer(i), 1);
        // Swaps Buy for Select on the bus now displayed; the others read their flag when browsed
        // to.
        checkUnlockedState();
    }
}
