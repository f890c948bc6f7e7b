using System.Numerics;

namespace NextStop.Engine.Tests.Rendering;

/// <summary>
/// Which boxes fall on a moving shadow map's square: those that do are drawn reading it, the rest without, so a
/// box wrongly left off would lose the bus's shadow on it.
/// </summary>
public sealed class ShadowProjectionTests
{
    public static TheoryData<string, Vector3, Bounds, bool> Boxes => new()
    {
        // Sun straight overhead: the square is the ground's 20 m each way round the centre.
        { "inside, overhead sun", Vector3.UnitY, new(new(-1, 0, -1), new(1, 1, 1)), true },
        { "just reaching in, overhead sun", Vector3.UnitY, new(new(19, 0, 0), new(25, 1, 1)), true },
        { "beside it, overhead sun", Vector3.UnitY, new(new(21, 0, 0), new(25, 1, 1)), false },
        { "far along the other axis, overhead sun", Vector3.UnitY, new(new(0, 0, -60), new(1, 1, -40)), false },
        { "tall but beside it, overhead sun", Vector3.UnitY, new(new(30, 0, 30), new(32, 80, 32)), false },
        // Sun 45 degrees up in the east: the square spans 28 m of ground each way east and west, and a tower
        // east of that reaches into it along the light where a low box there does not.
        { "a tower east of it, sun up in the east", new(1, 1, 0), new(new(30, 0, -1), new(32, 60, 1)), true },
        { "a low box east of it, sun up in the east", new(1, 1, 0), new(new(30, 0, -1), new(32, 1, 1)), false },
        { "a low box west of it, sun up in the east", new(1, 1, 0), new(new(-40, 0, -1), new(-38, 1, 1)), false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_is_on_the_maps_square_when_any_of_it_projects_there(string what, Vector3 towardsSun, Bounds box, bool covered)
    {
        var map = ShadowProjection.Around(towardsSun, Vector3.Zero, halfSize: 20, depth: 120, size: 512);
        Assert.True(map.Covers(box) == covered, $"{what}: expected {(covered ? "on" : "off")} the map");
    }
}
