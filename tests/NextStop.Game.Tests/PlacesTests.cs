/*
 * Checks where things may stand in the town and whether the stop cameras have a clear view, using
 * the game's Places class as the judge. The tests go from small to large: first the height of the
 * supporting surface at single points, then a few hand-placed props with known mistakes, then the
 * whole gameplay scene. The middle test matters to the last one, since an empty problem list from
 * the built town means something only if the same check does report bad props. The fields give the
 * tests their shared coordinates around the first bridge.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>Nothing stands in the river or off a bridge's deck, and every stop camera sees the bus's door.</summary>
public sealed class PlacesTests
{
    private const float H = CityPlan.BridgeHeight;
    /// <summary>
    /// The z of the first bridge's centre line: the rows are grid indices, so the pitch turns them
    /// into metres.
    /// </summary>
    private static readonly float Bridge = CityPlan.BridgeRows[0] * CityPlan.Pitch;
    private static readonly float River = CityPlan.RiverCentreX;

    /// <summary>
    /// Columns are a label, x, z and the expected height, where null means nothing to stand on. The
    /// bridge rows pin the deck's edge between 7 m and 7.9 m from its centre line, and the ramp row
    /// expects a linear rise: half its length gives half the deck's height.
    /// </summary>
    public static TheoryData<string, float, float, float?> Surfaces() => new()
    {
        { "a road", 0f, 55f, 0f },
        { "a pavement", 8f, 55f, CityPlan.KerbHeight },
        { "open land in a block", 55f, 55f, 0f },
        { "the river", River, 55f, null },
        { "a river parapet", CityPlan.RiverMinX - 0.5f, 55f, null },
        { "a bridge's roadway", River, Bridge + 2f, H },
        { "a bridge's walkway", River, Bridge + 7f, H + CityPlan.KerbHeight },
        { "past a bridge's railing", River, Bridge + 7.9f, null },
        { "beside a bridge, over the water", River, Bridge + 9f, null },
        { "half way up a ramp", CityPlan.RiverMinX - CityPlan.RampLength / 2, Bridge, H / 2 },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void What_one_can_stand_on(string what, float x, float z, float? height)
    {
        var got = Places.SupportHeight(x, z);
        if (height == null) Assert.True(got == null, $"{what}: nothing to stand on, got {got}");
        else Assert.True(got != null && MathF.Abs(got.Value - height.Value) < 0.01f, $"{what}: {height}, got {got}");
    }

    [Fact]
    public void The_check_finds_a_shelter_in_the_river_a_lamp_off_a_deck_and_a_post_across_a_view()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject(host.World, "Level");
        var places = new Places();
        // Where the bridge stop's shelter stood: beyond the railing, at the height of the ground, over the water.
        places.AddPropsUnder(Props.BusShelter(parent, new Vector3(River - 6f, CityPlan.KerbHeight, Bridge - 8.2f), 0f));
        // A lamp at the deck's height, a metre past its edge.
        var lamp = PropColliders.Add(parent, PropKind.StreetLamp, new Vector3(River, H + CityPlan.KerbHeight, Bridge + 9f));
        places.AddProp(lamp.GetComponent<StreetProp>()!);
        // A lamp on the walkway is fine.
        places.AddProp(PropColliders.Add(parent, PropKind.StreetLamp, new Vector3(River + 10f, H + CityPlan.KerbHeight, Bridge + 7.4f)).GetComponent<StreetProp>()!);
        // Exactly two, so the lamp on the walkway must not be reported, and the shelter must count
        // as one problem.
        var problems = places.Problems();
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("Shelter", StringComparison.Ordinal) && p.Contains("river", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("StreetLamp", StringComparison.Ordinal) && p.Contains("river", StringComparison.Ordinal));

        // The eye is 9 m from the bridge's centre line and the good lamp 7.4 m, at the same x. The
        // first sight line runs straight at the lamp. The second ends 4 m to the side, so after
        // 1.6 of its 6 m in z it passes the lamp about 1.07 m away.
        var eye = new Vector3(River + 10f, H + 3.2f, Bridge + 9f);
        Assert.NotNull(places.Blocking(eye, new Vector3(River + 10f, H + 1f, Bridge + 3f)));
        Assert.Null(places.Blocking(eye, new Vector3(River + 14f, H + 1f, Bridge + 3f)));
    }

    [Fact]
    public void In_the_built_town_nothing_stands_in_water_or_off_a_deck_and_every_stop_camera_sees_the_door()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.World);
        var op = host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        host.StepUntil(() => op.IsDone, 120, "the gameplay scene to load");
        var places = host.World.Find("Town")!.GetComponent<TownPlaces>()!.Places;
        var problems = places.Problems();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Guards against passing because the props were never collected.
        Assert.True(places.Footings.Count > 1000, "the town's and the routes' props are all checked");

        var gsh = GameplayScript_Handler.Of(host.World)!;
        int cameras = 0;
        foreach (var level in gsh.Levels)
        {
            var info = level.GetComponent<RouteInfo>()!;
            foreach (var stop in info.Stops.Append<StopBehaviour>(info.FinalStop))
            {
                var door = RouteContent.DoorPoint(stop.Transform);
                var look = RouteContent.LookPoint(stop.Transform);
                foreach (var cam in stop.pickcamera)
                {
                    var eye = cam.Transform.Position;
                    // The look point is tried only when the line to the door is clear; the first
                    // obstacle found is the one named.
                    var blocked = places.Blocking(eye, door, level) ?? places.Blocking(eye, look, level);
                    Assert.True(blocked == null, $"{level.Name} {stop.SceneObject.Name}: {blocked} hides the door from {cam.Name}");
                    var near = places.Crowding(eye, cam.Transform.Forward, RouteContent.ViewClearance(eye, door), 30f, level);
                    Assert.True(near == null, $"{level.Name} {stop.SceneObject.Name}: {near} stands right in front of {cam.Name}");
                    // Close enough to see the people walk in: the door a few metres off, not across the street.
                    float toDoor = Vector3.Distance(eye, door);
                    Assert.True(toDoor < 10f, $"{level.Name} {stop.SceneObject.Name}: {cam.Name} stands {toDoor:F1} m from the door");
                    // A shorter clearance over a much wider angle, to catch things beside the lens
                    // that the 30 degree test leaves out.
                    var beside = places.Crowding(eye, cam.Transform.Forward, RouteContent.LensClearance, 180f, level);
                    Assert.True(beside == null, $"{level.Name} {stop.SceneObject.Name}: {beside} is right against {cam.Name}");
                    cameras++;
                }
            }
        }
        // Without this, levels with no stops or cameras would pass the loop unchecked.
        Assert.True(cameras > 100);

        // The stop on level 6's bridge is a pole on the walkway, not a shelter in the river. Both stand in the
        // level beside their stop, not under it (the final stop switches its object off when served).
        var bridgeStop = gsh.Levels[6].GetComponent<RouteInfo>()!.Stops[1];
        // Matches by name and within 15 m of the stop, because other stops in the level may have
        // props of the same name; null when there is none.
        SceneObject? Beside(string name) => gsh.Levels[6].Children.FirstOrDefault(o =>
            o.Name == name && Vector3.Distance(o.Transform.Position, bridgeStop.Transform.Position) < 15f);
        var pole = Beside("Stop pole");
        Assert.NotNull(pole);
        Assert.Null(Beside("Bus shelter"));
        Assert.Equal(H + CityPlan.KerbHeight, pole!.Transform.Position.Y, 2);
    }
}
