using NextStop.Engine;

namespace NextStop.Game;

/// <summary>Registers the game's scenes with a world, by build index and name.</summary>
public static class GameScenes
{
    public const int Splash = 0;
    public const int MainMenu = 1;
    public const int Gameplay = 2;
    public const int Showcase = 3;

    public static void RegisterAll(World world)
    {
        UiTheme.Apply(world);
        world.Scenes.Register(Gameplay, GameplayScene.Name, GameplayScene.Build);
    }
}
