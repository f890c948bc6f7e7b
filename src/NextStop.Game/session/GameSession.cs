using NextStop.Engine;

namespace NextStop.Game;

// Stand-in for the session being built on its own branch; replaced by it on merge.
public sealed class GameSession : WorldSystem
{
    public GameSession(World world) : base(world) { }

    public static GameSession Of(World world) => world.GetSystem<GameSession>() ?? world.AddSystem(new GameSession(world));

    public SoundManager? Sounds => Component.Alive(SoundManager._SoundManager) && SoundManager._SoundManager!.World == World ? SoundManager._SoundManager : null;

    public StoreScriptHandler? Wallet => Component.Alive(StoreScriptHandler.storeScript) && StoreScriptHandler.storeScript!.World == World ? StoreScriptHandler.storeScript : null;

    public void EnsureLastingManagers()
    {
        if (Sounds == null) SoundManager.Create(World);
        if (Wallet == null)
        {
            var w = new SceneObject(World, "Wallet").AddComponent<StoreScriptHandler>();
            w.rewardPerLevels = Enumerable.Range(0, Levels.Count).Select(i => 100 + 50 * i).ToArray();
            w.costOfProduct = BusCatalog.Prices();
        }
    }

    public int SelectedBus => PrefKeys.ReadIndex(World, PrefKeys.CurrentSelectedPlayer, BusCatalog.Count);

    protected override void OnShutdown()
    {
        if (SoundManager._SoundManager?.World == World) SoundManager._SoundManager = null;
        if (StoreScriptHandler.storeScript?.World == World) StoreScriptHandler.storeScript = null;
    }
}
