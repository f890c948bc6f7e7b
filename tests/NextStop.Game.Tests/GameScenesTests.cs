using NextStop.Engine;

namespace NextStop.Game.Tests;

public class GameScenesTests
{
    [Fact]
    public void Registering_the_scenes_does_not_load_one()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.World);
        Assert.Equal("Empty", host.World.Scenes.ActiveSceneName);
        Assert.Equal("Gameplay", host.World.Scenes.NameOf(GameScenes.Gameplay));
    }
}
