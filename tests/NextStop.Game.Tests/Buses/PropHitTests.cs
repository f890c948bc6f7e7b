/*
 * Checks that street furniture has solid colliders, by driving into it and by casting rays at it.
 * The driving test puts one prop on a BusTrack; the town test inspects the city shared through
 * TownFixture, which it only reads; the route test builds shelters, booths and signs in an empty
 * world. StreetProp is the tag that tells which kind a piece is.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>Street furniture is solid: the bus strikes every kind of it instead of driving through.</summary>
public sealed class PropHitTests : IClassFixture<TownFixture>
{
    private readonly TownFixture _town;

    public PropHitTests(TownFixture town) => _town = town;

    /// <summary>
    /// One case per kind listed in PropColliders, so a kind added there is driven into without a
    /// change here.
    /// </summary>
    public static TheoryData<PropKind> Kinds()
    {
        var d = new TheoryData<PropKind>();
        foreach (var k in PropColliders.Kinds) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_bus_strikes_every_kind_of_prop_and_stops_short_of_it(PropKind kind)
    {
        using var t = new BusTrack(0, frameDuration: 1f / 60f);
        float front = t.Model.Length * 0.5f;
        // Off the bus's middle, where a kerbside post would meet a bumper's corner.
        var foot = new Vector3(0.6f, 0f, front + 25f);
        var prop = PropColliders.Add(new SceneObject(t.World, "Street"), kind, foot, 90f);
        Assert.Equal(kind, prop.GetComponent<StreetProp>()!.Kind);
        var impacts = t.Bus.GetComponent<BusImpacts>()!;
        t.Seconds(0.3);
        // The second condition ends the run once the bus's origin is 5 m past the prop, so a prop
        // without a body fails the hit count instead of using up the 20 s.
        t.DriveUntil(() => impacts.HitsFelt > 0 || t.Bus.Transform.Position.Z > foot.Z + 5f, 20, throttle: 0.6f);
        Assert.Equal(1, impacts.HitsFelt);
        t.Seconds(1.5);
        // The front may end up to 0.8 m beyond the prop's foot, but no further; the bus has had
        // 1.5 s to come through.
        Assert.True(t.Bus.Transform.Position.Z + front < foot.Z + 0.8f,
            $"the bus's front reached {t.Bus.Transform.Position.Z + front:F2} through a {kind} at {foot.Z}");
    }

    [Fact]
    public void The_town_places_each_kind_of_street_furniture_and_every_piece_is_solid()
    {
        var kinds = _town.City.StreetProps.GroupBy(p => p.Kind).ToDictionary(g => g.Key, g => g.Count());
        foreach (var k in new[] { PropKind.Tree, PropKind.Conifer, PropKind.StreetLamp, PropKind.ParkLamp, PropKind.Bench, PropKind.Bin, PropKind.TerminalSign })
            Assert.True(kinds.GetValueOrDefault(k) > 0, $"no {k} in the town");
        foreach (var p in _town.City.StreetProps)
        {
            var cols = new List<Collider>();
            p.SceneObject.GetComponents(cols);
            Assert.NotEmpty(cols);
            // A trigger would report the bus but let it drive through.
            Assert.All(cols, c => Assert.False(c.IsTrigger));
            // Standing where its geometry stands: a ray down its post finds it.
            var foot = p.Transform.Position;
            // The ray starts 20 m up and is 20 m long, so it ends level with the foot.
            Assert.True(_town.Physics.Raycast(foot + new Vector3(0f, 20f, 0f), -Vector3.UnitY, 20f, out var hit), $"{p.Kind} at {foot}");
            // A hit near the foot would be the ground, so the point must lie more than 0.3 m above
            // it.
            Assert.True(hit.Point.Y > foot.Y + 0.3f, $"{p.Kind} at {foot}: the ray met {hit.Collider.SceneObject.Name} at {hit.Point.Y:F2}");
        }
    }

    [Fact]
    public void Route_furniture_is_solid_too()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject(host.World, "Level");
        // The pieces stand 30 m apart along X, so a ray cast along Z past one cannot meet its
        // neighbour.
        var at = new Vector3(10f, 0f, 20f);
        var expected = new (SceneObject Prop, PropKind Kind)[]
        {
            (Props.BusShelter(parent, at, 30f), PropKind.Shelter),
            (Props.TollBooth(parent, at + new Vector3(30f, 0f, 0f), 90f), PropKind.TollBooth),
            (Props.TerminalSign(parent, at + new Vector3(60f, 0f, 0f), 0f), PropKind.TerminalSign),
            (Props.StopPole(parent, at + new Vector3(90f, 0f, 0f), 0f), PropKind.StopPole),
        };
        host.Frame();
        foreach (var (prop, kind) in expected)
        {
            // The tag may sit on a child of the returned object, and the ray must then hit that
            // same child.
            var tag = prop.GetComponentInChildren<StreetProp>();
            Assert.NotNull(tag);
            Assert.Equal(kind, tag!.Kind);
            var centre = prop.Transform.Position + new Vector3(0f, 1f, 0f);
            // Runs 1 m above the foot, from 8 m before the piece to 8 m behind it.
            Assert.True(host.World.Physics.Raycast(centre + new Vector3(0f, 0f, -8f), Vector3.UnitZ, 16f, out var hit), $"{kind} has no body");
            Assert.Same(tag.SceneObject, hit.Collider.SceneObject);
        }
    }
}
