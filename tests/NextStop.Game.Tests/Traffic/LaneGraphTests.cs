/*
 * Checks the town's road network against the ground under it and against the level routes. The
 * tests share one LaneGraph and one surface raster, both built once and then just read, so their
 * order doesn't matter. An edge is either a lane between two junctions or a link across one, told
 * apart by IsLink. Samples turns the line of an edge or a walk into points, and SurfaceAt gives
 * the kind of ground at each point.
 */
using System.Numerics;

namespace NextStop.Game.Tests;

/// <summary>The road network as content, linted like the level table.</summary>
public sealed class LaneGraphTests
{
    private static readonly LaneGraph G = LaneGraph.Town;
    private static readonly byte[] Surface = CityBuilder.SurfaceRaster();

    // The raster's cells: 0 open land, 1 road, 2 pavement, 3 bridge, 4 river.
    private static byte SurfaceAt(Vector3 p)
    {
        // The raster has one byte per metre cell, row by row along Z, and begins Margin metres
        // before the origin. Were Margin 10, X = -3.5 would fall in column 6.
        int size = (int)(CityBuilder.TownSize + 2 * CityBuilder.Margin);
        int i = (int)MathF.Floor(p.X + CityBuilder.Margin), j = (int)MathF.Floor(p.Z + CityBuilder.Margin);
        // A point off the raster counts as open land, so an edge that leaves the map fails the
        // surface checks instead of throwing.
        if (i < 0 || j < 0 || i >= size || j >= size) return 0;
        byte kind = Surface[j * size + i];
        // The river's cells under a deck are the bridge.
        return kind == 4 && p.Y >= CityPlan.BridgeHeight - 0.01f ? (byte)3 : kind;
    }

    private static IEnumerable<Vector3> Samples(Vector3[] pts, float step)
    {
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            // Rounding down gives pieces at least step long but under twice that: 1.9 m at 0.5
            // makes 3 pieces of 0.63 m. A segment shorter than step stays one piece, and the
            // minimum of 1 keeps k / n defined for coincident points.
            int n = Math.Max(1, (int)(Vector3.Distance(pts[i], pts[i + 1]) / step));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(pts[i], pts[i + 1], k / (float)n);
        }
    }

    [Fact]
    public void Every_lane_reaches_every_other_and_every_link_joins_the_lanes_it_names()
    {
        Assert.True(G.LaneCount > 0);
        for (int e = 0; e < G.Edges.Count; e++)
        {
            var edge = G.Edges[e];
            // Ids must equal list positions, because Next, InLane and OutLane are used as indexes
            // into Edges from here on.
            Assert.Equal(e, edge.Id);
            Assert.True(edge.Length > 1f, $"edge {e} is {edge.Length} m long");
            Assert.NotEmpty(edge.Next);
            if (!edge.IsLink)
            {
                Assert.All(edge.Next, l => Assert.Equal(e, G.Edges[l].InLane));
                continue;
            }
            var inLane = G.Edges[edge.InLane];
            var outLane = G.Edges[edge.OutLane];
            Assert.False(inLane.IsLink || outLane.IsLink);
            // A link's From is the junction it crosses: the lane in ends there and the lane out
            // starts there.
            Assert.Equal(edge.From, inLane.To);
            Assert.Equal(edge.From, outLane.From);
            Assert.True(Vector3.Distance(inLane.Points[^1], edge.Points[0]) < 0.01f, $"link {e} starts off its lane");
            Assert.True(Vector3.Distance(outLane.Points[0], edge.Points[^1]) < 0.01f, $"link {e} ends off its lane");
            Assert.Equal([edge.OutLane], edge.Next);
        }

        // From any lane, every lane: forwards from lane 0 and backwards to it.
        var forward = new bool[G.Edges.Count];
        // Two searches are enough for all pairs: if a leads to 0 and 0 leads to b, then a leads to
        // b.
        var backward = new bool[G.Edges.Count];
        var stack = new Stack<int>([0]);
        forward[0] = true;
        // An edge is marked when pushed, so it goes on the stack once and the search ends despite
        // the loops in the network.
        while (stack.Count > 0)
            foreach (int n in G.Edges[stack.Pop()].Next)
                if (!forward[n]) { forward[n] = true; stack.Push(n); }
        // The links reversed: into[n] lists the edges that have n in their Next, so the second
        // search walks against the traffic.
        var into = new List<int>[G.Edges.Count];
        for (int i = 0; i < into.Length; i++) into[i] = new();
        foreach (var e in G.Edges) foreach (int n in e.Next) into[n].Add(e.Id);
        stack.Push(0);
        backward[0] = true;
        while (stack.Count > 0)
            foreach (int p in into[stack.Pop()])
                if (!backward[p]) { backward[p] = true; stack.Push(p); }
        for (int i = 0; i < G.Edges.Count; i++) Assert.True(forward[i] && backward[i], $"edge {i} is cut off");
    }

    [Fact]
    public void Lanes_and_turns_keep_a_car_on_the_carriageway_and_clear_of_every_building()
    {
        foreach (var e in G.Edges)
            foreach (var p in Samples(e.Points, 0.5f))
            {
                // The centre and a car's width either side, across the direction of travel at that point.
                Vector3 fwd = Vector3.Normalize(new Vector3(e.Points[^1].X - e.Points[0].X, 0, e.Points[^1].Z - e.Points[0].Z));
                // The across direction comes from the chord between the edge's first and last
                // points, with height dropped. Lanes are tested on the centre line and 1.1 m to
                // both sides; links have all three offsets at 0, so just their centre line is
                // tested.
                var side = new Vector3(-fwd.Z, 0, fwd.X);
                foreach (float off in (ReadOnlySpan<float>)[0f, e.IsLink ? 0f : -1.1f, e.IsLink ? 0f : 1.1f])
                {
                    // The offset leaves the height as it is, so a sample up on a deck still reads
                    // as bridge and not as river.
                    byte kind = SurfaceAt(p + side * off);
                    Assert.True(kind is 1 or 3, $"{(e.IsLink ? "link" : "lane")} {e.Id} runs over surface {kind} at {p + side * off}");
                }
            }
        // A turn never cuts its corner over the pavement: its middle stays inside the junction's square.
        foreach (var e in G.Edges)
        {
            if (!e.IsLink) continue;
            var centre = G.Junctions[e.From].Position;
            var mid = e.Pose(e.Length / 2, out _);
            Assert.True(MathF.Abs(mid.X - centre.X) < CityPlan.RoadWidth / 2 && MathF.Abs(mid.Z - centre.Z) < CityPlan.RoadWidth / 2,
                $"link {e.Id} bulges out of its junction at {mid}");
        }
    }

    [Fact]
    public void Lanes_end_at_their_junctions_stop_lines_and_turn_links_follow_the_rule_of_the_road()
    {
        foreach (var e in G.Edges)
        {
            var j = G.Junctions[e.To];
            if (!e.IsLink)
            {
                var end = e.Points[^1];
                // The lane ends StopDistance out from the centre and LaneOffset to the side. With
                // streets along the axes the two differences add up to both, whichever axis the
                // street follows: 9 and 2 with a LaneOffset of 2 leave 9.
                float toCentre = MathF.Abs(end.X - j.Position.X) + MathF.Abs(end.Z - j.Position.Z) - CityPlan.LaneOffset;
                Assert.Equal(j.StopDistance, toCentre, 0.01f);
                // On the right of the street, as the direction of travel sees it.
                var dir = LaneGraph.ArmDirections[e.Arm];
                // Travel along +X gives a right of +Z. The signed dot product below also catches a
                // lane on the wrong side, which would give -LaneOffset.
                var right = new Vector3(-dir.Z, 0, dir.X);
                Assert.Equal(CityPlan.LaneOffset, Vector3.Dot(end - j.Position, right), 0.01f);
                continue;
            }
            // A link's Arm is the side it enters from, so its opposite is the heading on entry.
            // The result is the number of quarter turns from that heading to the way out: heading
            // 3 and OutArm 0 give (0 - 3 + 4) & 3 = 1, a right turn. A 2 would lead back out of
            // the same arm and maps to a value outside the three turns.
            int turnArm = (e.OutArm - LaneGraph.Opposite(e.Arm) + 4) & 3;
            var expected = turnArm switch { 0 => Turn.Straight, 1 => Turn.Right, 3 => Turn.Left, _ => (Turn)255 };
            Assert.Equal(expected, e.Turn);
            Assert.True(e.Turn == Turn.Straight ? e.SpeedLimit == LaneGraph.StreetSpeed : e.SpeedLimit < 7f, $"link {e.Id} at {e.SpeedLimit} m/s");
        }
    }

    [Fact]
    public void The_routes_busiest_junctions_have_lights_and_zebras_and_crossings_join_kerb_to_kerb()
    {
        var signalised = G.Junctions.Where(j => j.Signalised).ToArray();
        Assert.True(signalised.Length >= 12, $"{signalised.Length} junctions with lights");
        Assert.All(signalised, j => Assert.True(j.ArmCount >= 3 && j.HasCrossings, $"junction {j.Col},{j.Row}"));
        var use = LaneGraph.RouteUse();
        // Ties pass: if the least used junction with lights has a use of 3, one without lights may
        // have 3 but not 4. Junctions with fewer than three arms are left out.
        int leastLit = signalised.Min(j => use[j.Id]);
        Assert.All(G.Junctions.Where(j => !j.Signalised && j.ArmCount >= 3), j => Assert.True(use[j.Id] <= leastLit, $"busier junction {j.Col},{j.Row} has no lights"));

        foreach (var c in G.Crossings)
        {
            Assert.Equal(2, SurfaceAt(c.From));
            Assert.Equal(2, SurfaceAt(c.To));
            Assert.Equal(1, SurfaceAt(c.Centre));
            var j = G.Junctions[c.Junction];
            Assert.Equal(c.Id, j.CrossingOn[c.Arm]);
            // Between the stop line and the junction: cars stand before it, not on it.
            float along = Vector3.Dot(c.Centre - j.Position, LaneGraph.ArmDirections[c.Arm]);
            // Half the width is added to reach the crossing's outer edge, the one nearest the stop
            // line. A centre 6 m out and a width of 3 m need a StopDistance of at least 7.5.
            Assert.InRange(along + Crossing.Width / 2, 0, j.StopDistance);
        }
        foreach (var pe in G.PavementEdges)
            foreach (var p in Samples(pe.Points, 0.5f))
            {
                byte kind = SurfaceAt(p);
                // Road is allowed under a walk just where the edge names a crossing; a negative
                // Crossing means it has none.
                Assert.True(kind is 2 or 3 || (pe.Crossing >= 0 && kind == 1), $"walk {pe.Id} crosses surface {kind} at {p}");
            }
    }

    [Fact]
    public void Parking_bays_lie_on_the_road_at_the_kerb_clear_of_junctions_and_the_routes()
    {
        Assert.NotEmpty(G.Bays);
        foreach (var b in G.Bays)
        {
            var lane = G.Edges[b.Lane];
            Assert.False(lane.IsLink || lane.OnBridge);
            Assert.InRange(b.Along, ParkingBay.Length, lane.Length - ParkingBay.Length);
            var side = new Vector3(-b.Forward.Z, 0, b.Forward.X);
            // Four points stand for the parked car: half a metre in from each end of the bay and
            // 0.9 m either side of its middle.
            foreach (float l in (ReadOnlySpan<float>)[-ParkingBay.Length / 2 + 0.5f, ParkingBay.Length / 2 - 0.5f])
                foreach (float w in (ReadOnlySpan<float>)[-0.9f, 0.9f])
                    Assert.Equal(1, SurfaceAt(b.Centre + b.Forward * l + side * w));
            foreach (var level in Levels.All)
                for (int i = 0; i + 1 < level.Path.Length; i++)
                {
                    // Each pair of neighbouring path points is one street of the route. Both
                    // directions are compared, so neither side of that street may hold a bay.
                    int a = LaneGraph.JunctionId(level.Path[i]), c = LaneGraph.JunctionId(level.Path[i + 1]);
                    Assert.False((lane.From == a && lane.To == c) || (lane.From == c && lane.To == a), $"bay {b.Id} on level {level.Index}'s route");
                }
        }
        // No two bays overlap.
        for (int i = 0; i < G.Bays.Count; i++)
            for (int k = i + 1; k < G.Bays.Count; k++)
                Assert.True(Vector3.Distance(G.Bays[i].Centre, G.Bays[k].Centre) >= ParkingBay.Length - 0.01f, $"bays {i} and {k}");
    }
}
