namespace NextStop.Game.Tests;

/// <summary>A car comes up behind the bus standing at a stop on a long lane; the bus then pulls out, signalling or not.</summary>
public sealed class PullOutTests
{
    private const float Step = 0.02f;
    private const float BusLength = 12f, BusWidth = 2.55f;

    public static TheoryData<bool, bool, float, float> Cases => new()
    {
        // indicating, the bus moves off, the least room the car leaves behind the bus (at least, at most)
        { true, true, Traffic.PullOutRoom - 1.5f, 40f },
        { false, true, 0.3f, 6f },
        // Signalling but staying: the car holds back a few seconds, then closes up as before.
        { true, false, 0.3f, 6f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_car_coming_up_behind_holds_back_only_while_the_bus_signals_out_of_its_stop(bool indicating, bool busMoves, float leastRoom, float mostRoom)
    {
        var graph = LaneGraph.Town;
        var lane = Enumerable.Range(0, graph.LaneCount).MaxBy(i => graph.Edges[i].Length);
        var edge = graph.Edges[lane];
        Assert.True(edge.Length > 90f, $"the longest lane is only {edge.Length:F0} m");
        var traffic = new Traffic(graph, new JunctionLights(graph, 1), seed: 5);
        traffic.Populate(0, 0);
        int car = traffic.Place(VehicleKind.Saloon, lane, front: 25f, speed: 8f);

        float busAlong = 68f, busSpeed = 0f, least = float.MaxValue;
        for (float t = 0f; t < 16f; t += Step)
        {
            // Stood at the stop for four seconds, then off up the lane.
            if (busMoves && t > 4f) busSpeed = MathF.Min(busSpeed + 1.2f * Step, 9f);
            busAlong += busSpeed * Step;
            var at = edge.Pose(MathF.Min(busAlong, edge.Length), out var fwd);
            traffic.SetObstacle(at, fwd, BusLength, BusWidth, busSpeed);
            traffic.SetBusPullingOut(indicating && busSpeed < TownTraffic.PullOutSpeed);
            traffic.Lights.Advance(Step);
            traffic.Step(Step);
            if (busAlong > edge.Length - 5f || traffic.EdgeOf(car) != lane) break;
            float room = busAlong - BusLength / 2 - traffic.AlongOf(car);
            Assert.True(room > 0f, $"the car ran into the bus at {t:F2} s");
            // What counts is the room while the bus is still at its stop or pulling out of it.
            if (busSpeed < TownTraffic.PullOutSpeed && t > 2.5f) least = MathF.Min(least, room);
        }
        Assert.InRange(least, leastRoom, mostRoom);
        // It was let out, not stopped for good: once the bus is away the car is moving again.
        if (busMoves) Assert.True(traffic.SpeedOf(car) > 2f, $"the car stands at {traffic.SpeedOf(car):F1} m/s at the end");
    }
}
