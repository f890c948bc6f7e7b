/*
 * Runs the town's traffic without a scene and checks each vehicle after each step. Town builds
 * lights and vehicles from one seed, and Advance moves both by a fixed 0.02 s, so a run depends on
 * the seed and the vehicle counts alone. Overlap tests two vehicles as flat rectangles, and
 * Describe puts a vehicle's state into the failure messages.
 */
using System.Numerics;

namespace NextStop.Game.Tests;

/// <summary>The town's traffic stepped on its own, as the gameplay scene steps it.</summary>
public sealed class TrafficTests
{
    private const float Step = 0.02f;

    private static Traffic Town(int seed, int moving, int parked)
    {
        var lights = new JunctionLights(LaneGraph.Town, seed);
        var t = new Traffic(LaneGraph.Town, lights, seed);
        t.Populate(moving, parked);
        return t;
    }

    private static void Advance(Traffic t)
    {
        // The lights go first, so the vehicles react to the lights of the same step.
        t.Lights.Advance(Step);
        t.Step(Step);
    }

    // Two vehicles' footprints overlap (boxes on the ground, shrunk a little for the corners of turns).
    internal static bool Overlap(Traffic t, int a, int b)
    {
        var d = t.PositionOf(b) - t.PositionOf(a);
        float reach = (t.LengthOf(a) + t.LengthOf(b)) / 2;
        // Centres farther apart than the two half lengths count as clear without the axis test,
        // which spares most pairs the work. Height plays no part.
        if (d.X * d.X + d.Z * d.Z > reach * reach) return false;
        // Two rectangles are apart if a gap shows along one of their four side directions, so one
        // such axis settles it and overlap needs all four to fail.
        Span<Vector2> axes = stackalloc Vector2[4];
        var fa = Flat(t.ForwardOf(a));
        var fb = Flat(t.ForwardOf(b));
        axes[0] = fa;
        axes[1] = new Vector2(-fa.Y, fa.X);
        axes[2] = fb;
        axes[3] = new Vector2(-fb.Y, fb.X);
        var dd = new Vector2(d.X, d.Z);
        foreach (var axis in axes)
        {
            // Each half size loses 0.1 m, so a slight graze is let through: two cars 2 m wide,
            // side by side, reach 0.9 + 0.9 = 1.8 and count as touching from 1.8 m between
            // centres, not from 2.
            float ra = Extent(fa, t.LengthOf(a) / 2 - 0.1f, t.WidthOf(a) / 2 - 0.1f, axis);
            float rb = Extent(fb, t.LengthOf(b) / 2 - 0.1f, t.WidthOf(b) / 2 - 0.1f, axis);
            if (MathF.Abs(Vector2.Dot(dd, axis)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the length of the rectangle's shadow on a unit axis. Half sizes of 2 and 1 give 2 along
    /// the vehicle, 1 across it and 2.12 at 45 degrees.
    /// </summary>
    private static float Extent(Vector2 fwd, float halfLength, float halfWidth, Vector2 axis) =>
        MathF.Abs(Vector2.Dot(fwd, axis)) * halfLength + MathF.Abs(Vector2.Dot(new Vector2(-fwd.Y, fwd.X), axis)) * halfWidth;

    private static string Describe(Traffic t, int v)
    {
        var e = t.Graph.Edges[t.EdgeOf(v)];
        // Lights are asked for by the arm a vehicle comes from. A link's Arm is already that; a
        // lane's Arm is its direction of travel and has to be turned round.
        return $"{(e.IsLink ? $"link {e.Turn} arm {e.Arm}->{e.OutArm} in {e.InLane} out {e.OutLane}" : $"lane {e.Arm}")} s={t.AlongOf(v):F2}/{e.Length:F1} v={t.SpeedOf(v):F1} at {t.PositionOf(v)} len {t.LengthOf(v)} waits for {t.WaitingFor(v)} next {t.NextLinkOf(v)} behind {t.AheadOf(v)} light {t.Lights.AspectFor(e.To, e.IsLink ? e.Arm : LaneGraph.Opposite(e.Arm))}";
    }

    /// <summary>
    /// Needs a vector with some horizontal part; a vertical one would normalise to NaN.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));

    [Fact]
    public void Ten_minutes_of_busy_traffic_keep_to_the_lanes_never_touch_never_run_a_red_and_never_lock_up()
    {
        var t = Town(seed: 3, moving: TrafficDensityInfo.Moving(TrafficDensity.Busy), parked: TrafficDensityInfo.Parked(TrafficDensity.Busy));
        Assert.Equal(120, t.Count);
        var lastMoved = new float[t.Count];
        var lastPos = new Vector3[t.Count];
        for (int v = 0; v < t.Count; v++) lastPos[v] = t.PositionOf(v);
        int steps = (int)(600 / Step);
        var visited = new HashSet<int>();
        for (int step = 1; step <= steps; step++)
        {
            Advance(t);
            float now = step * Step;
            for (int v = 0; v < t.Count; v++)
            {
                int e = t.EdgeOf(v);
                Assert.InRange(e, 0, t.Graph.Edges.Count - 1);
                var edge = t.Graph.Edges[e];
                Assert.InRange(t.AlongOf(v), 0, edge.Length);
                visited.Add(e);
                if (t.IsParked(v)) continue;
                // The reference position moves up just when the vehicle is over 0.5 m from it.
                // Slow creeping therefore adds up to movement, while trembling on the spot doesn't
                // reset the 60 s limit.
                if (Vector3.DistanceSquared(t.PositionOf(v), lastPos[v]) > 0.25f)
                {
                    lastPos[v] = t.PositionOf(v);
                    lastMoved[v] = now;
                }
                Assert.True(now - lastMoved[v] <= 60f, $"vehicle {v} ({t.KindOf(v)}) stood still from {lastMoved[v]:F0} s to {now:F0} s: {Describe(t, v)}");
            }
            // 120 vehicles make 7140 pairs, so overlaps are looked for every fifth step, once per
            // 0.1 s.
            if (step % 5 != 0) continue;
            for (int a = 0; a < t.Count; a++)
                for (int b = a + 1; b < t.Count; b++)
                    Assert.False(Overlap(t, a, b), $"vehicles {a} ({t.KindOf(a)}, edge {t.EdgeOf(a)}) and {b} ({t.KindOf(b)}, edge {t.EdgeOf(b)}) overlap at {now:F2} s: {Describe(t, a)} / {Describe(t, b)}");
        }
        Assert.Equal(0, t.RedLightsRun);
        // A town that flows: most streets and turns were driven, and hardly a car had to be taken away.
        Assert.True(visited.Count > t.Graph.Edges.Count / 2, $"only {visited.Count} of {t.Graph.Edges.Count} edges driven");
        Assert.True(t.Respawns <= 3, $"{t.Respawns} vehicles were taken away stuck");
    }

    [Fact]
    public void A_seed_repeats_the_same_town_frame_for_frame_and_another_seed_makes_another()
    {
        var a = Town(seed: 11, moving: 40, parked: 20);
        var b = Town(seed: 11, moving: 40, parked: 20);
        var c = Town(seed: 12, moving: 40, parked: 20);
        bool differs = false;
        for (int step = 0; step < 3000; step++)
        {
            Advance(a);
            Advance(b);
            Advance(c);
            for (int v = 0; v < a.Count; v++)
            {
                // Compared exactly, without tolerance: the same seed has to give the same bits.
                // For the other seed, one vehicle in another place at one step is enough.
                Assert.Equal(a.PositionOf(v), b.PositionOf(v));
                Assert.Equal(a.LampsOf(v), b.LampsOf(v));
                differs |= a.PositionOf(v) != c.PositionOf(v);
            }
        }
        Assert.True(differs);
    }
}
