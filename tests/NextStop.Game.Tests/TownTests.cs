/*
 * Builds the whole town in a headless world and checks it by physics raycasts, flat rectangles and
 * mesh data, then does the same for single roadside props. TownFixture loads a scene whose loader
 * is the city builder, and TownTests shares that one result, so its tests only read it.
 * TownDrivingTests builds fresh towns, since a driven bus changes the world and a repeat build
 * needs a second one to compare. PropTests needs no town: it places props in an empty world and
 * measures their vertices in world space, so a pose is judged by where the geometry ends up.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The town built once in a headless world, shared by the checks that only look at it.</summary>
public sealed class TownFixture : IDisposable
{
    public TownFixture()
    {
        Host = new HeadlessHost();
        Host.World.Scenes.Register(2, "Town", Build);
        Host.World.Scenes.LoadScene(2);
        // Build is an iterator and does nothing until the scene loader pulls it, so the world is
        // stepped here to finish the load before a test reads City.
        Host.Step(2);
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Null until the scene loader has started Build, hence the null-forgiving start value; the
    /// constructor steps the world before handing the fixture over.
    /// </summary>
    public CityBuilder City { get; private set; } = null!;

    public PhysicsWorld Physics => Host.World.Physics;

    /// <summary>
    /// Passes the city builder's progress on to the scene loader while checking it. Starting from
    /// -1 lets a first value of 0 through, equal neighbours are allowed, and the last value must be
    /// exactly 1, so a build that yields nothing fails too.
    /// </summary>
    private IEnumerable<float> Build(World w)
    {
        var root = new SceneObject(w, "Level root");
        City = new CityBuilder(w, root);
        float last = -1;
        foreach (var p in City.Build())
        {
            Assert.True(p >= last, "progress went backwards");
            last = p;
            yield return p;
        }
        Assert.Equal(1f, last);
    }

    public void Dispose() => Host.Dispose();
}

public class TownTests : IClassFixture<TownFixture>
{
    private readonly TownFixture _town;

    public TownTests(TownFixture town) => _town = town;

    /// <summary>Road surfaces of every segment and junction, as XZ rectangles.</summary>
    private static List<(Vector2 Min, Vector2 Max)> Roads()
    {
        var list = new List<(Vector2, Vector2)>();
        const float h = CityPlan.RoadWidth / 2;
        // Each node looks only to its next column and next row, so a segment is listed once. On
        // the last column or row the neighbour lies outside the grid, and HasRoad is relied on to
        // answer false for it.
        for (int c = 0; c < CityPlan.Columns; c++)
            for (int r = 0; r < CityPlan.Rows; r++)
                foreach (var other in new[] { (c + 1, r), (c, r + 1) })
                {
                    if (!CityPlan.HasRoad((c, r), other)) continue;
                    var a = CityPlan.Node(c, r);
                    var b = CityPlan.Node(other);
                    // The rectangle grows by half a road width along the segment as well as across
                    // it, so its ends cover the junction squares. A road from x = 0 to x = L on z
                    // = 0 gives x from -h to L + h and z from -h to h.
                    list.Add((new Vector2(Math.Min(a.X, b.X) - h, Math.Min(a.Z, b.Z) - h), new Vector2(Math.Max(a.X, b.X) + h, Math.Max(a.Z, b.Z) + h)));
                }
        return list;
    }

    /// <summary>
    /// Flattens a box to the XZ rectangle round its eight transformed corners. For a box turned off
    /// the axes this is larger than its true footprint, so the road check errs on the strict side.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) FlatBounds(BoxCollider c)
    {
        var m = c.Transform.LocalToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the side on X, Y and Z: i = 5 is binary 101 and gives
            // (+0.5, -0.5, +0.5) of the size.
            var corner = c.Center + c.Size * new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            var w = Vector3.Transform(corner, m);
            min = Vector2.Min(min, new Vector2(w.X, w.Z));
            max = Vector2.Max(max, new Vector2(w.X, w.Z));
        }
        return (min, max);
    }

    /// <summary>
    /// Rectangles that only touch, or cross by less than the slack, do not count. With a ending at
    /// 5.005 and b starting at 5, the test 5 &lt; 4.995 fails, so a kerb flush with the road
    /// passes.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b, float slack = 0.01f) =>
        a.Min.X < b.Max.X - slack && b.Min.X < a.Max.X - slack && a.Min.Y < b.Max.Y - slack && b.Min.Y < a.Max.Y - slack;

    [Fact]
    public void The_town_builds_into_valid_static_meshes_under_its_parent()
    {
        var city = _town.City;
        Assert.NotNull(city.Root);
        Assert.Equal("Level root", city.Root!.Parent!.Name);
        var renderers = new List<MeshRenderer>();
        city.Root.GetComponentsInChildren(renderers);
        Assert.True(renderers.Count > 20);
        Assert.All(renderers, r =>
        {
            Assert.True(r.IsStatic);
            Assert.Null(r.Mesh!.Data.Validate());
        });
        // Colour lives in the vertices: few materials (one per textured surface, and the lamp posts that fade),
        // so the renderer merges into few batches.
        Assert.InRange(renderers.Select(r => r.Material).Distinct().Count(), 3, 10);
        // Holds only if the builder counts vertices once per renderer and leaves no counted mesh
        // outside Root.
        Assert.Equal(city.VertexCount, renderers.Sum(r => r.Mesh!.Data.VertexCount));
    }

    [Theory]
    [MemberData(nameof(LevelCases.All), MemberType = typeof(LevelCases))]
    public void Every_point_of_every_driving_line_lies_on_the_road_surface(int level)
    {
        var line = new RouteLine(Levels.All[level]);
        var surfaces = _town.City.DrivingSurfaces.ToHashSet();
        foreach (var p in line.Points)
        {
            // The ray starts 8 m above the line and reaches 12 m below it. Anything hanging over
            // the lane within those 8 m is hit first and fails the surface check that follows.
            Assert.True(_town.Physics.Raycast(p + new Vector3(0, 8, 0), -Vector3.UnitY, 20, out var hit), $"nothing under {p}");
            Assert.True(surfaces.Contains(hit.Collider), $"level {level}: at {p} the ray hits '{hit.Collider.SceneObject.Name}'");
            Assert.InRange(hit.Point.Y - CityPlan.GroundHeight(p.X, p.Z), -0.05f, 0.05f);
        }
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, -1)]
    [InlineData(5, 1)]
    [InlineData(5, -1)]
    public void Ramps_and_decks_match_the_height_profile_every_half_metre(int row, int lane)
    {
        // Rows lie Pitch apart along Z, and lane, 1 or -1, picks the driving line on either side
        // of the road's middle.
        float z = row * CityPlan.Pitch + lane * CityPlan.LaneOffset;
        var surfaces = _town.City.DrivingSurfaces.ToHashSet();
        float worst = 0;
        for (float x = CityPlan.Node(4, row).X; x <= CityPlan.Node(5, row).X; x += 0.5f)
        {
            Assert.True(_town.Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, 20, out var hit));
            Assert.Contains(hit.Collider, surfaces);
            // Keeps only the largest error, so the failure message reports the worst point of the
            // whole crossing instead of the first one over the limit.
            worst = MathF.Max(worst, MathF.Abs(hit.Point.Y - CityPlan.GroundHeight(x, z)));
        }
        Assert.True(worst <= 0.05f, $"worst height error {worst:F3} m");
    }

    [Fact]
    public void No_building_or_kerb_collider_reaches_onto_a_road()
    {
        var roads = Roads();
        // The cast throws on a collider of another shape, so buildings and kerbs have to stay box
        // colliders for FlatBounds to measure them.
        foreach (var c in _town.City.Buildings.Concat(_town.City.Kerbs).Cast<BoxCollider>())
        {
            var b = FlatBounds(c);
            foreach (var r in roads)
                Assert.False(Overlap(b, r), $"'{c.SceneObject.Name}' {b.Min}..{b.Max} overlaps the road {r.Min}..{r.Max}");
        }
        // Footprints are checked apart from the colliders, as the builder reports them in a
        // separate list.
        foreach (var f in _town.City.BuildingFootprints)
            foreach (var r in roads)
                Assert.False(Overlap(f, r), $"a building {f.Min}..{f.Max} stands on the road {r.Min}..{r.Max}");
    }

    [Fact]
    public void The_static_colliders_stay_within_the_budget()
    {
        // The lower bound catches a town that built few or no colliders; the upper one is the
        // budget itself.
        Assert.InRange(_town.City.Colliders.Count, 100, 2500);
        Assert.InRange(_town.Physics.StaticBodyCount, 100, 2500);
    }

    [Fact]
    public void Pavements_are_raised_by_the_kerb_height_beside_every_road()
    {
        // Just off each road's edge, on both sides of a segment's middle, a ray lands on a kerb's top.
        var kerbs = _town.City.Kerbs.ToHashSet();
        int checkedPoints = 0;
        for (int c = 0; c + 1 < CityPlan.Columns; c++)
            for (int r = 0; r < CityPlan.Rows; r++)
            {
                // The height expected below is KerbHeight above y = 0, so bridge segments are
                // passed over along with missing roads.
                if (!CityPlan.HasRoad((c, r), (c + 1, r)) || CityBuilder.IsBridgeSegment((c, r), (c + 1, r))) continue;
                var mid = (CityPlan.Node(c, r) + CityPlan.Node(c + 1, r)) / 2;
                foreach (float side in new[] { -1f, 1f })
                {
                    // The point lies 1 m outside the road's edge, so the kerb's box must reach at
                    // least that far from the road.
                    var p = mid + new Vector3(0, 5, side * (CityPlan.RoadWidth / 2 + 1));
                    Assert.True(_town.Physics.Raycast(p, -Vector3.UnitY, 10, out var hit));
                    Assert.Contains(hit.Collider, kerbs);
                    Assert.Equal(CityPlan.KerbHeight, hit.Point.Y, 3);
                    checkedPoints++;
                }
            }
        // Without this count the test would pass if HasRoad answered false throughout and no ray
        // was cast.
        Assert.True(checkedPoints > 60);
    }
}

public class TownDrivingTests
{
    [Theory]
    [InlineData(1)] // no bridge on rows 1 and 3: the road ends at the river
    [InlineData(3)]
    public void A_bus_driven_at_the_river_where_there_is_no_bridge_stays_on_the_bank(int row)
    {
        using var town = new TownFixture();
        var w = town.Host.World;
        var bus = new SceneObject(w, "Bus") { Tag = "Player" };
        // Starts 5 m short of the node in the lane at +Z, which is the driver's right when heading
        // along +X; the quarter turn about Y below swings the bus from +Z to +X.
        bus.Transform.Position = CityPlan.Node(4, row) + new Vector3(-5, 0.6f, CityPlan.LaneOffset);
        bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var body = bus.AddComponent<BoxCollider>();
        body.Size = new Vector3(2.5f, 2.9f, 12f);
        // With a height of 2.9 m, a centre at 1.85 m puts the box's underside 0.4 m above the
        // bus's origin.
        body.Center = new Vector3(0f, 1.85f, 0f);
        var rb = bus.AddComponent<Rigidbody>();
        // Continuous collision detection keeps a fast body from passing through a thin collider
        // between two physics steps.
        rb.EnableCcd = true;
        var car = bus.AddComponent<CarController>();
        car.Input = new VehicleInput { Throttle = 1f };
        town.Host.StepSeconds(14);
        var p = bus.Transform.Position;
        // Proves the bus really drove, at least 20 m from its start; a bus that never moved would
        // also stay out of the river.
        Assert.True(p.X > CityPlan.Node(4, row).X + 15, $"the bus only got to x = {p.X:F1}");
        Assert.True(p.X < CityPlan.RiverMinX, $"the bus reached x = {p.X:F1}, over the river");
        Assert.True(p.Y > -0.3f, $"the bus sank to y = {p.Y:F2}");
    }

    [Fact]
    public void The_town_is_the_same_in_every_build()
    {
        using var a = new TownFixture();
        using var b = new TownFixture();
        Assert.Equal(a.City.VertexCount, b.City.VertexCount);
        Assert.Equal(a.City.Colliders.Count, b.City.Colliders.Count);
        // Compares the footprints one by one in order, so the builder must repeat their sequence
        // as well as their values.
        Assert.Equal(a.City.BuildingFootprints, b.City.BuildingFootprints);
    }
}

public class PropTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do through a using
    /// variable.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Parent) Scene()
    {
        var host = new HeadlessHost();
        return (host, new SceneObject(host.World, "Level"));
    }

    /// <summary>
    /// A snapshot taken with the transforms of the moment; call it again after turning or moving a
    /// prop.
    /// </summary>
    private static List<Vector3> WorldVertices(SceneObject root)
    {
        var rs = new List<MeshRenderer>();
        root.GetComponentsInChildren(rs);
        var list = new List<Vector3>();
        foreach (var r in rs)
            foreach (var v in r.Mesh!.Data.Positions) list.Add(Vector3.Transform(v, r.Transform.LocalToWorld));
        return list;
    }

    [Fact]
    public void Every_prop_is_drawn_and_none_is_static()
    {
        var (host, parent) = Scene();
        using var _ = host;
        var at = new Vector3(10, 0, 20);
        // TollBarrierArm returns the pivot that turns, so its parent is taken here as the object
        // expected to stand at the given position.
        var props = new[]
        {
            Props.BusShelter(parent, at, 30), Props.Passenger(parent, at, 0, 3), Props.TollBooth(parent, at, 90),
            Props.TollBarrierArm(parent, at, 90, 5).Parent!, Props.FailZoneMarker(parent, at, 0, 8),
            Props.DirectionArrow(parent, at, 45, 135), Props.TerminalSign(parent, at, 0), Props.TrafficCone(parent, at),
        };
        foreach (var p in props)
        {
            var rs = new List<MeshRenderer>();
            p.GetComponentsInChildren(rs);
            Assert.NotEmpty(rs);
            Assert.All(rs, r => Assert.False(r.IsStatic, $"{p.Name} is static"));
            Assert.All(rs, r => Assert.Null(r.Mesh!.Data.Validate()));
            Assert.Equal(at, p.Transform.Position);
        }
    }

    /// <summary>
    /// Headings are in degrees from +Z towards +X, and the way is the turn from approach to exit.
    /// From 0 to -90 the exit runs along -X, the driver's right. From 180 to -90 the difference is
    /// -270, the same as +90, so left.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "up")]
    [InlineData(0f, -90f, "right")]
    [InlineData(0f, 90f, "left")]
    [InlineData(90f, 0f, "right")]
    [InlineData(-135f, -45f, "left")]
    [InlineData(180f, -90f, "left")]
    public void A_direction_arrow_faces_the_coming_driver_and_points_the_way_on(float approach, float exit, string way)
    {
        var (host, parent) = Scene();
        using var _ = host;
        var at = new Vector3(5, 0, 5);
        var arrow = Props.DirectionArrow(parent, at, approach, exit);
        float rad = approach * MathF.PI / 180f;
        // The driver's view: forward along the approach, right, up.
        var fwd = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        // Forward crossed with up: a driver heading along +Z has -X on the right.
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var (point, across) = way switch
        {
            "up" => (Vector3.UnitY, right),
            "right" => (right, Vector3.UnitY),
            _ => (-right, Vector3.UnitY),
        };
        var pts = WorldVertices(arrow);
        float Span(Vector3 axis) => pts.Max(p => Vector3.Dot(p - at, axis)) - pts.Min(p => Vector3.Dot(p - at, axis));
        // A sign facing the driver: broad across the view, thin along it.
        Assert.True(Span(fwd) < 0.5f, $"{Span(fwd):F2} m deep along the view");
        Assert.True(Span(point) > 2.5f && Span(across) > 2.5f, $"{Span(point):F2} x {Span(across):F2} m across the view");
        float lo = pts.Min(p => Vector3.Dot(p - at, point)), hi = pts.Max(p => Vector3.Dot(p - at, point));
        // A chevron is narrow at its tip and wide at its tail.
        float span = hi - lo;
        float mid = pts.Average(p => Vector3.Dot(p - at, across));
        // Half-width of the sign within a band along its pointing axis. Max throws on an empty
        // band, but the two bands used below contain the extreme vertices at hi and lo.
        float Spread(Func<float, bool> band) =>
            pts.Where(p => band(Vector3.Dot(p - at, point))).Max(p => MathF.Abs(Vector3.Dot(p - at, across) - mid));
        // For a sign 3 m long, the last 0.3 m must be less than 0.6 times as wide as the first
        // 0.75 m. An arrow pointing backwards swaps the two and fails.
        Assert.True(Spread(d => d > hi - span * 0.1f) < 0.6f * Spread(d => d < lo + span * 0.25f),
            $"the narrow end does not point {way}");
        Assert.True(pts.Min(p => p.Y) > at.Y + 2f, "the arrow should float above the road");

        // It bobs.
        var bob = arrow.FindChild("Bob")!;
        var heights = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            heights.Add(bob.Transform.LocalPosition.Y);
        }
        Assert.InRange(heights.Max() - heights.Min(), 0.1f, 1f);
    }

    [Fact]
    public void Turning_the_barrier_pivot_a_quarter_about_its_Z_axis_raises_the_arm()
    {
        var (host, parent) = Scene();
        using var _ = host;
        var pivot = Props.TollBarrierArm(parent, new Vector3(3, 0, 7), -90, 5.5f);
        // Top and Reach gather the vertices afresh at each call, so the same two measures serve
        // before and after the turn.
        float Top() => WorldVertices(pivot).Max(p => p.Y);
        float Reach() => WorldVertices(pivot).Max(p => Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(3, 0, 7)));
        Assert.InRange(Top(), 1f, 1.5f);
        Assert.InRange(Reach(), 5f, 6.5f);
        pivot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // A level arm of 5.5 m, about 1 to 1.5 m up, ends upright with its tip near 6.5 to 7 m and
        // almost no reach from the pivot.
        Assert.InRange(Top(), 6f, 7.5f);
        Assert.InRange(Reach(), 0f, 0.5f);
    }

    [Fact]
    public void Passengers_vary_with_their_seed_and_repeat_with_the_same_one()
    {
        var (host, parent) = Scene();
        using var _ = host;
        Mesh Body(int seed) => Props.Passenger(parent, Vector3.Zero, 0, seed).FindChild("Body")!.GetComponent<MeshRenderer>()!.Mesh!;
        var looks = Enumerable.Range(0, 12).Select(Body).Distinct().Count();
        // Seeds may share a look, so half of the twelve being different is enough.
        Assert.True(looks >= 6, $"only {looks} looks among 12 passengers");
        // Same compares references: two passengers with one seed must share a single Mesh object,
        // not two equal copies.
        Assert.Same(Body(5), Body(5));
    }

    [Fact]
    public void A_fail_zone_is_marked_by_stripes_of_two_colours_and_spans_its_width()
    {
        var (host, parent) = Scene();
        using var _ = host;
        var zone = Props.FailZoneMarker(parent, Vector3.Zero, 0, 10);
        var data = zone.FindChild("Barriers")!.GetComponent<MeshRenderer>()!.Mesh!.Data;
        var colours = data.Colors!.Distinct().ToList();
        Assert.True(colours.Count >= 4, "barriers, stripes, cones and the sign need several colours");
        var pts = WorldVertices(zone);
        // At heading 0 the zone's width runs along X, so the extent can be read straight from the
        // world vertices.
        Assert.True(pts.Max(p => p.X) - pts.Min(p => p.X) >= 10f);
        Assert.True(pts.Max(p => p.Y) > 2.3f, "the warning sign stands above the barriers");
    }
}
