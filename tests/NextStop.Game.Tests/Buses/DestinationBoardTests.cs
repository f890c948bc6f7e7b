/*
 * Checks the route text on the destination board in two ways. The first test builds the mesh for a
 * level's route directly and compares it with the glyph bitmaps; the second loads the gameplay
 * scene and reads the boards of the driven bus and of another one.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

public sealed class DestinationBoardTests
{
    [Theory]
    [MemberData(nameof(LevelCases.All), MemberType = typeof(LevelCases))]
    public void Every_route_is_spelled_in_glyphs_the_board_has_and_each_letter_lights_dots(int level)
    {
        string text = DestinationBoard.RouteText(Levels.All[level]).ToUpperInvariant();
        Assert.StartsWith($"{Levels.All[level].RouteNumber}  ", text, StringComparison.Ordinal);
        foreach (char c in text)
            if (c != ' ') Assert.True(DestinationBoard.Chars.Contains(c), $"no glyph for '{c}' in \"{text}\"");

        var mesh = DestinationBoard.Build(text, 1.8f, 0.3f);
        Assert.Null(mesh.Validate());
        int lit = 0;
        // Each set bit in a glyph row is one lit dot, drawn with four vertices: ten set bits must
        // give 40.
        foreach (char c in text)
            foreach (byte row in DestinationBoard.Glyph(c)) lit += System.Numerics.BitOperations.PopCount(row);
        Assert.Equal(lit * 4, mesh.VertexCount);
        // The text fits the board.
        Assert.True(mesh.Bounds.Size.X <= 1.8f + 1e-4f && mesh.Bounds.Size.Y <= 0.3f + 1e-4f, $"{mesh.Bounds.Size}");
    }

    [Fact]
    public void The_driven_bus_shows_its_levels_route_and_a_bus_off_the_road_keeps_its_default()
    {
        using var host = new HeadlessHost();
        // Both choices are stored before the scene loads, so that loading sees level index 6 and
        // bus 1.
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 6);
        host.World.Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, 1);
        GameScenes.RegisterAll(host.World);
        var op = host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        host.StepUntil(() => op.IsDone, 120, "the gameplay scene to load");
        host.Step(2);
        var gsh = GameplayScript_Handler.Of(host.World)!;
        DestinationBoard? Board(int bus) => gsh.bus[bus].GetComponentInChildren<DestinationBoard>();
        Assert.Equal("7  TOWN HALL", Board(1)!.Text);
        Assert.Equal(DestinationBoard.DefaultText, Board(0)!.Text);
    }
}
