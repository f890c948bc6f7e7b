/*
 * Checks the scene table, the loading of its scenes, the handover of render settings between
 * scenes, and the names that scripts look up on the bus. The table tests read GameScenes.Table
 * itself, so a new entry is covered without an edit here. The sky test registers small scenes of
 * its own, built by the Look iterator, to control how many steps a load takes.
 */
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

    [Fact]
    public void The_table_has_one_entry_per_index_name_and_command_name_and_starts_at_a_game_scene()
    {
        var t = GameScenes.Table;
        Assert.Equal(t.Count, t.Select(e => e.BuildIndex).Distinct().Count());
        Assert.Equal(t.Count, t.Select(e => e.Name).Distinct().Count());
        Assert.Equal(t.Count, t.Select(e => e.CliName).Distinct().Count());
        Assert.True(GameScenes.First.BuildIndex < GameScenes.FirstToolIndex);
        // Indices below FirstToolIndex are game scenes and the rest are tools; First has to be the
        // lowest of the game scenes.
        Assert.Equal(t.Where(e => e.BuildIndex < GameScenes.FirstToolIndex).Min(e => e.BuildIndex), GameScenes.First.BuildIndex);
    }

    public static TheoryData<string> SceneNames() => new(GameScenes.Table.Select(e => e.CliName));

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Each_scene_of_the_table_loads_and_runs(string cliName)
    {
        var entry = GameScenes.ByCliName(cliName)!;
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.World);
        var op = host.World.Scenes.LoadSceneAsync(entry.BuildIndex);
        host.StepUntil(() => op.IsDone, 600, $"scene {entry.Name} to load");
        // The extra 30 steps let the scene's scripts run, so errors raised just after the load are
        // caught as well as those raised during it.
        host.Step(30);
        Assert.Equal(entry.Name, host.World.Scenes.ActiveSceneName);
        Assert.Empty(host.World.Errors);
    }

    [Fact]
    public void A_scene_keeps_its_own_sky_while_the_next_one_loads_and_the_next_sets_its_own_when_it_takes_over()
    {
        using var host = new HeadlessHost();
        var first = new SkyMaterial { Name = "first" };
        var second = new SkyMaterial { Name = "second" };
        host.World.Scenes.Register(0, "A", w => Look(w, first, 1));
        host.World.Scenes.Register(1, "B", w => Look(w, second, 8));
        host.World.Scenes.LoadScene(0);
        host.Frame();
        Assert.Same(first, host.World.RenderSettings.Sky);

        var op = host.World.Scenes.LoadSceneAsync(1);
        // Look sets the sky before its first yield, so after four of B's eight steps the new sky
        // has been written but must not show yet.
        host.Step(4);
        Assert.False(op.IsDone);
        Assert.Same(first, host.World.RenderSettings.Sky);
        host.StepUntil(() => op.IsDone, 20, "scene B");
        Assert.Same(second, host.World.RenderSettings.Sky);

        // A scene that sets nothing starts from the default look, not the last scene's.
        host.World.Scenes.Register(2, "Plain", w => Look(w, null, 1));
        host.World.Scenes.LoadScene(2);
        host.Frame();
        Assert.Null(host.World.RenderSettings.Sky);
    }

    /// <summary>
    /// A scene builder that runs only as the loader enumerates it. It yields its progress: 8 steps
    /// give 0.125, 0.25 and so on up to 1, while 1 step gives 1 at once. A null sky leaves the
    /// render settings untouched.
    /// </summary>
    private static IEnumerable<float> Look(World w, SkyMaterial? sky, int steps)
    {
        if (sky != null) w.RenderSettings.Sky = sky;
        _ = new SceneObject(w, "thing");
        for (int i = 0; i < steps; i++) yield return (i + 1f) / steps;
    }

    [Fact]
    public void Tags_and_child_names_the_scripts_look_for_are_the_ones_the_bus_carries()
    {
        using var host = new HeadlessHost();
        var bus = BusFactory.Build(host.World, 0, null);
        // These are looked up as strings at run time, so a rename on one side only would still
        // compile.
        Assert.Equal(GameNames.PlayerTag, bus.Tag);
        Assert.NotNull(bus.FindChild(GameNames.Rain));
        Assert.NotNull(bus.FindChild(GameNames.DustStorm));
        Assert.NotNull(bus.FindChild(GameNames.FrontDoor));
    }
}
