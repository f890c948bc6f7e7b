using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The coin wallet: the only reader and writer of the balance, and the price tables. Lives for the whole run.
/// </summary>
public sealed class StoreScriptHandler : Behaviour
{
    /// <summary>Coins paid for completing each level index.</summary>
    public int[] rewardPerLevels = Array.Empty<int>();

    /// <summary>Price in coins of each bus index.</summary>
    public int[] costOfProduct = Array.Empty<int>();

    /// <summary>The registered one's name, set and cleared by the game session; code reads the session.</summary>
    public static StoreScriptHandler? storeScript;

    /// <summary>A wallet with the game's tables: each level's reward and each bus's price.</summary>
    public static SceneObject Create(World w)
    {
        var o = new SceneObject(w, "CoinWallet");
        var wallet = o.AddComponent<StoreScriptHandler>();
        wallet.rewardPerLevels = Levels.RewardTable;
        wallet.costOfProduct = BusCatalog.Prices();
        return o;
    }

    protected override void OnCreate()
    {
        // The first live wallet of this world stays; a later one removes itself.
        if (!GameSession.Of(World).Register(this))
        {
            SceneObject.Destroy();
            return;
        }
        SceneObject.MarkSurvivesSceneLoad();
    }

    protected override void OnDestroy()
    {
        GameSession.Of(World).Unregister(this);
    }

    /// <summary>Pays the first-run grant once per installation; the grant replaces the balance.</summary>
    public void firstTimeComing(int temp)
    {
        if (World.Prefs.GetInt(PrefKeys.FirstTimeComing, 0) != 0) return;
        World.Prefs.SetInt(PrefKeys.FirstTimeComing, 1);
        setTotalEarnedCoins(temp);
    }

    /// <summary>
    /// A sum of coins that stops at the integer limits instead of wrapping: a balance near the top plus a reward
    /// stays at the top rather than turning into a debt of two billion.
    /// </summary>
    public static int Sum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public void setTotalEarnedCoins(int temp) => World.Prefs.SetInt(PrefKeys.TotalCoinsEarned, temp);

    public int getTotalEarnedCoins() => World.Prefs.GetInt(PrefKeys.TotalCoinsEarned, 0);

    public int getRewardOfLevel(int temp) => rewardPerLevels[temp];

    /// <summary>Whether the bus is affordable; takes no coins.</summary>
    public bool buyCurrentProduct(int temp) => getTotalEarnedCoins() >= costOfProduct[temp];

    public int returnCostOfProduct(int temp) => costOfProduct[temp];
}
