/*
 * Tests the town's crowd on a headless host, without the gameplay scene. Town builds a world,
 * attaches the crowd and, when cars are asked for, adds a Traffic that TrafficStepper moves ahead
 * of the crowd. Tests that need time to pass advance the host and read people by slot index (role,
 * edge, position), sometimes comparing a slot with its state one step earlier. Faults are gathered
 * as messages in a list, and counters beside some lists show that the situation under test came up
 * at all. The walkway and mesh tests need no host: they examine Walkways.Town and a CrowdMesh
 * directly.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The town's walkers on their own: a headless world with the crowd and, where asked, the traffic.</summary>
public sealed class CrowdTests
{
    /// <summary>A world holding only the crowd (and the traffic, stepped before it on each physics step).</summary>
    private sealed class Town : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Crowd Crowd;
        public readonly Traffic? Traffic;

        public Town(int seed, int walkers, Vector3 around, int cars = 0)
        {
            Crowd = Crowd.Of(Host.World);
            // The seed is set before Attach and Populate, so that anything they draw at random can
            // depend on it.
            Crowd.Seed = seed;
            Crowd.Attach(new SceneObject(Host.World, "Town"), walkers);
            // With no cars asked for, Traffic stays null and the crowd is given none, so a test
            // that reads Traffic must pass a count above zero.
            if (cars > 0)
            {
                // Lights and cars take the same seed as the crowd, so one number fixes the whole
                // town.
                Traffic = new Traffic(LaneGraph.Town, new JunctionLights(LaneGraph.Town, seed), seed);
                Traffic.Populate(cars, 0);
                Host.World.AddSystem(new TrafficStepper(Host.World, Traffic));
                Crowd.UseTraffic(Traffic);
            }
            Crowd.Populate(3, around);
        }

        public void Dispose() => Host.Dispose();
    }

    private sealed class TrafficStepper(World world, Traffic traffic) : WorldSystem(world)
    {
        public override int Order => -10;

        protected override void OnPhysicsStep(float dt)
        {
            // The lights move on first, so the cars in this step, and the crowd after them, all go
            // by the same phase.
            traffic.Lights.Advance(dt);
            traffic.Step(dt);
        }
    }

    private static readonly Vector3 Middle = CityPlan.Node(2, 3);

    [Fact]
    public void Every_walkway_lies_on_a_pavement_a_bridge_walkway_or_a_zebra_and_joins_the_corners_it_names()
    {
        var ways = Walkways.Town;
        var problems = new List<string>();
        for (int e = 0; e < ways.Edges.Count; e++)
        {
            var edge = ways.Edges[e];
            // The ends may differ from the corners by a millimetre, which leaves room for float
            // rounding but not for a wrong corner.
            if (Vector3.Distance(edge.A, ways.Corners[edge.From]) > 1e-3f || Vector3.Distance(edge.B, ways.Corners[edge.To]) > 1e-3f)
                problems.Add($"edge {e} does not start and end at its corners");
            // Both edges of the width a walker may use, every metre.
            for (float s = 0; s <= edge.Length; s += 1f)
                foreach (float lateral in (ReadOnlySpan<float>)[edge.LateralMin, edge.LateralMax])
                {
                    var p = ways.PointOn(e, s, lateral);
                    float? h = Places.SupportHeight(p.X, p.Z);
                    // Ground more than 1 cm below the kerb counts as road, unless it is on a
                    // bridge. A null height never counts as road, so a spot excused by RailingEnd
                    // falls through both branches without a message.
                    bool road = h is { } g && g < CityPlan.KerbHeight - 0.01f && !Places.OnBridge(p.X, p.Z);
                    // Off the kerb only over a zebra (and the step down to it at its ends).
                    if (h == null && !RailingEnd(p)) problems.Add($"edge {e} leaves the ground at {p}");
                    else if (road && edge.Kind != WalkKind.Crossing && s > 1.5f && s < edge.Length - 1.5f)
                        problems.Add($"pavement edge {e} runs on the road at {p}");
                }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(10)));
        // Every zebra of the lane graph can be walked.
        var crossed = ways.Edges.Where(e => e.Kind == WalkKind.Crossing).Select(e => e.Crossing).ToHashSet();
        // The set holds each crossing once, however many edges share it, so equal counts mean that
        // no zebra is left without a walkway.
        Assert.Equal(LaneGraph.Town.Crossings.Count, crossed.Count);
    }

    // The bridges' railings begin at the feet of their ramps, which lie on the corner pavements of the streets
    // beside the river: a walker there brushes the end of a railing that the town puts across the pavement.
    private static bool RailingEnd(Vector3 p)
    {
        foreach (int row in CityPlan.BridgeRows)
        {
            // The distance from the middle line of the bridge's street. A point is excused only if
            // it is within 4 m of a ramp's foot along X, on either bank, and within 0.5 m of the
            // railing's line across it: 0.3 m outside BridgeHalfWidth passes, 0.6 m does not.
            float dz = MathF.Abs(p.Z - row * CityPlan.Pitch);
            bool foot = MathF.Abs(p.X - (CityPlan.RiverMinX - CityPlan.RampLength)) < 4 || MathF.Abs(p.X - (CityPlan.RiverMaxX + CityPlan.RampLength)) < 4;
            if (foot && MathF.Abs(dz - CityBuilder.BridgeHalfWidth) < 0.5f) return true;
        }
        return false;
    }

    [Fact]
    public void Walkers_spread_round_the_bus_keep_off_the_road_but_for_the_zebras_and_repeat_for_a_seed()
    {
        // Each run builds and disposes its own world, so nothing carries over from one to the next
        // and equal fingerprints can only come from the seed.
        static long Run(int seed, out int walkers, out List<string> onRoad)
        {
            using var town = new Town(seed, 80, Middle);
            onRoad = new List<string>();
            for (int f = 0; f < 60 * 60; f++)
            {
                town.Host.Frame();
                if (f % 30 != 0) continue;
                for (int i = 0; i < town.Crowd.Capacity; i++)
                {
                    // Slots in other roles are passed over before EdgeOf is asked, since only
                    // these two are known here to be on a walkway.
                    if (town.Crowd.RoleOf(i) is not (Crowd.Role.Walking or Crowd.Role.WaitingToCross)) continue;
                    var p = town.Crowd.PositionOf(i);
                    bool zebra = Walkways.Town.Edges[town.Crowd.EdgeOf(i)].Kind == WalkKind.Crossing;
                    if (!zebra && p.Y < CityPlan.KerbHeight - 0.01f && onRoad.Count < 5) onRoad.Add($"walker {i} at {p} in frame {f}");
                }
            }
            // Someone waiting at a kerb is still one of the town's walkers, so both roles are
            // added to reach the 80 asked for.
            walkers = town.Crowd.Count(Crowd.Role.Walking) + town.Crowd.Count(Crowd.Role.WaitingToCross);
            return town.Crowd.Fingerprint();
        }

        long a = Run(7, out int walkersA, out var roadA);
        long b = Run(7, out _, out _);
        long c = Run(8, out _, out _);
        Assert.Equal(80, walkersA);
        Assert.Empty(roadA);
        Assert.Equal(a, b);
        // A different seed must change the fingerprint; otherwise the equality above would also
        // hold for a constant.
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Walkers_step_onto_a_zebra_only_in_its_walk_phase_at_lights_and_with_no_car_near_elsewhere()
    {
        using var town = new Town(11, 160, CityPlan.Node(3, 3), cars: 80);
        var traffic = town.Traffic!;
        var ways = Walkways.Town;
        // Starts out all false, so a walker already on a zebra after the first frame is checked as
        // if they had just stepped onto it.
        var wasOn = new bool[town.Crowd.Capacity];
        int signalled = 0, plain = 0;
        var wrong = new List<string>();
        for (int step = 0; step < 50 * 240; step++)
        {
            // One physics step a frame: every step's walkers are seen.
            town.Host.FrameDuration = GameTime.FixedStep;
            town.Host.Frame();
            for (int i = 0; i < town.Crowd.Capacity; i++)
            {
                bool on = town.Crowd.RoleOf(i) == Crowd.Role.Walking && ways.Edges[town.Crowd.EdgeOf(i)].Kind == WalkKind.Crossing;
                // Only the change from off to on is judged. A walker still on the zebra when the
                // walk phase ends, or when a car draws near later, is not at fault.
                if (on && !wasOn[i])
                {
                    var crossing = LaneGraph.Town.Crossings[ways.Edges[town.Crowd.EdgeOf(i)].Crossing];
                    if (LaneGraph.Town.Junctions[crossing.Junction].Signalised)
                    {
                        signalled++;
                        // The walk phase was on in the step they stepped out (the lights have moved on one since).
                        if (!traffic.Lights.WalkOn(crossing.Id) && !WalkOnAStepAgo(traffic.Lights, crossing))
                            wrong.Add($"walker {i} stepped onto crossing {crossing.Id} against the lights at step {step}");
                    }
                    else
                    {
                        plain++;
                        if (traffic.AnyVehicleNear(crossing.Centre, 4f))
                            wrong.Add($"walker {i} stepped onto crossing {crossing.Id} with a car on it at step {step}");
                    }
                }
                wasOn[i] = on;
            }
        }
        Assert.Empty(wrong.Take(5));
        // Both kinds of crossing must have been used, or the empty list of faults would prove
        // nothing about one of them.
        Assert.True(signalled > 0 && plain > 0, $"walkers crossed at lights {signalled} and elsewhere {plain} times");
    }

    private static bool WalkOnAStepAgo(JunctionLights lights, Crossing c)
    {
        // These are the very lights the running traffic uses, so the time is put back after the
        // look into the past; leaving it changed would shift the phases for the steps that follow.
        double t = lights.Time;
        lights.SetTime(t - GameTime.FixedStep);
        bool on = lights.WalkOn(c.Id);
        lights.SetTime(t);
        return on;
    }

    [Fact]
    public void Walkers_who_stray_far_from_the_camera_come_back_where_it_does_not_see_them_appear()
    {
        using var town = new Town(9, 80, Middle);
        var cam = new SceneObject(town.Host.World, "Camera");
        cam.AddComponent(new Camera());
        // Looking east along a street, then turning: walkers keep straying past the far radius.
        cam.Transform.Position = Middle + new Vector3(0, 3, 8);
        var last = new Vector3[town.Crowd.Capacity];
        var popped = new List<string>();
        int moved = 0;
        for (int step = 0; step < 50 * 240; step++)
        {
            // Over the 12,000 steps the yaw grows from 0, which looks along +X, to 4.8 radians,
            // about three quarters of a turn. The sideways swing below runs at three times that
            // angle and reaches 200 m either way.
            float yaw = step * 0.0004f;
            var look = new Vector3(MathF.Cos(yaw), -0.05f, MathF.Sin(yaw));
            cam.Transform.Rotation = SkyLight.LookRotation(look);
            cam.Transform.Position = Middle + new Vector3(0, 3, 8) + new Vector3(MathF.Sin(yaw * 3) * 200, 0, 0);
            town.Host.FrameDuration = GameTime.FixedStep;
            town.Host.Frame();
            var eye = cam.Transform.Position;
            for (int i = 0; i < town.Crowd.Capacity; i++)
            {
                var p = town.Crowd.PositionOf(i);
                bool walking = town.Crowd.RoleOf(i) is Crowd.Role.Walking or Crowd.Role.WaitingToCross;
                // Nobody walks 3 m in one step, so a longer jump means the walker was set down
                // elsewhere. Step 0 is left out because the last positions are still zero then.
                if (walking && step > 0 && Vector3.Distance(p, last[i]) > 3f)
                {
                    moved++;
                    // A dot product above 0.5 is within 60 degrees of the camera's forward
                    // direction. A walker who appears in that cone nearer than 100 m would be seen
                    // to pop up.
                    if (Vector3.Dot(Vector3.Normalize(p - eye), cam.Transform.Forward) > 0.5f && Vector3.Distance(p, eye) < 100f && popped.Count < 5)
                        popped.Add($"walker {i} appeared at {p}, {Vector3.Distance(p, eye):F0} m in front of the camera, step {step}");
                }
                // Stored for every slot whatever its role, so the next comparison spans exactly
                // one step.
                last[i] = p;
            }
        }
        Assert.True(moved > 20, $"{moved} walkers were brought back nearer");
        Assert.True(popped.Count == 0, string.Join("\n", popped));
    }

    [Fact]
    public void A_steady_second_of_walking_and_drawing_allocates_nothing()
    {
        using var town = new Town(5, 160, Middle);
        // The first 600 frames let one-time work such as compiling methods and growing lists
        // happen before the count starts. The counter covers this thread alone.
        town.Host.Step(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        town.Host.Step(60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.True(town.Crowd.Mesh!.Count > 0, "someone was drawn");
    }

    [Fact]
    public void The_mesh_draws_only_the_people_written_and_each_stands_on_its_feet()
    {
        var mesh = new CrowdMesh(4);
        var look = PersonLook.Make(1);
        mesh.Begin();
        mesh.Add(look, new Vector3(10, 0.15f, 20), 0.7f, 0f);
        mesh.Add(look, new Vector3(-5, 0f, 3), 2f, 0.4f);
        mesh.End();
        // A box takes 24 vertices, four for each of its six faces so that each face has its own
        // normals, and 36 indices, two triangles a face.
        Assert.Equal(2 * PersonLook.Parts * 24, mesh.Data.LiveVertexCount);
        Assert.Equal(2 * PersonLook.Parts * 36, mesh.Data.LiveIndexCount);
        // Standing or in mid-stride, the lowest point is the feet, the highest the head.
        for (int person = 0; person < 2; person++)
        {
            // People lie one after another in the order they were added, so the second person's
            // vertices begin at PersonLook.Parts * 24.
            var verts = mesh.Data.Positions.AsSpan(person * PersonLook.Parts * 24, PersonLook.Parts * 24).ToArray();
            float feet = person == 0 ? 0.15f : 0f;
            Assert.Equal(feet, verts.Min(v => v.Y), 2);
            // The head may sit up to 8 cm under the look's height but hardly above it.
            Assert.InRange(verts.Max(v => v.Y) - feet, look.Height - 0.08f, look.Height + 0.01f);
        }
        // The expected box is worked out from the live vertices alone, so positions beyond them in
        // the array must not widen the mesh's bounds.
        Assert.Equal(new Bounds(mesh.Data.Positions.Take(mesh.Data.LiveVertexCount).Aggregate(Vector3.Min),
            mesh.Data.Positions.Take(mesh.Data.LiveVertexCount).Aggregate(Vector3.Max)), mesh.Data.Bounds);
        // Every face points out of its box: the normals agree with the winding.
        var d = mesh.Data;
        for (int t = 0; t < d.LiveIndexCount; t += 3)
        {
            // The cross product of two sides gives the direction the winding faces. Its dot
            // product with the stored normal is positive when they agree; a triangle with no area
            // gives zero and fails as well.
            var (a, b, c) = (d.Positions[d.Indices[t]], d.Positions[d.Indices[t + 1]], d.Positions[d.Indices[t + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), d.Normals[d.Indices[t]]) > 0, $"triangle {t / 3} faces in");
        }
    }
}
