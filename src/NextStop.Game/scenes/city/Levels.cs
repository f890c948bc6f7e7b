/*
 * Holds the game's levels as fixed data: each record joins a route over the junction grid to its
 * stop and toll segments, time limit, reward and dialog text. The records are built once, when the
 * type is initialised, and later reads share the same objects. The geometry is not stored here;
 * LevelPlan works out positions, directions and lengths from Path on request, so moving a node
 * also moves what is placed by segment index. RewardTable is projected from the same records on
 * each read, which gives the caller a fresh array whose order follows the list.
 */
namespace NextStop.Game;

/// <summary>
/// The sixteen levels, one record each, from one short stop to a long run through tolls and over both bridges.
/// The countdowns are generous at first and tight at the end (the autopilot test checks they can be met); the
/// rewards rise with the level.
/// </summary>
public static class Levels
{
    /// <summary>
    /// Written by hand rather than taken from the list, so adding or removing a record means
    /// changing this number too; the records below run from Index 0 to 15, which makes 16. Being a
    /// constant, it can be used where the language demands a compile-time value, and reading it
    /// does not build the list.
    /// </summary>
    public const int Count = 16;

    /// <summary>
    /// Each record's Index equals its place in the list and RouteNumber is one more, so inserting a
    /// level in the middle means renumbering those after it. Neighbouring Path nodes differ by one
    /// step in a single column or row; a repeated node would give a zero-length segment, which
    /// LevelPlan cannot normalise into a direction. With n nodes the segments run from 0 to n - 2,
    /// and the last one carries no stop or toll in these records. Stops and tolls never share a
    /// segment, and both arrays are in ascending, thus driving, order. CutSceneDuration is left at
    /// its default of 6 throughout.
    /// </summary>
    public static IReadOnlyList<LevelPlan> All { get; } =
    [
        new()
        {
            // Three nodes make two segments: 0 from (1, 1) to (2, 1), and 1 from (2, 1) to (3, 1).
            // The single stop is on segment 0, which leaves segment 1 free for the end of the
            // route. The counts given to ObjectiveFor are typed separately from the arrays, so
            // they must be kept equal to the lengths of StopSegments and TollSegments or the
            // dialog will misstate the task. Here 1 and 0 give "Pick up passengers at 1 stop and
            // reach the final stop before the time runs out.", with the toll clause empty.
            Index = 0, DisplayName = "First Day", RouteNumber = 1, Destination = "Market Square",
            Path = [(1, 1), (2, 1), (3, 1)],
            StopSegments = [0], TollSegments = [],
            CutScene = false, TimeLimit = 150, Reward = 250,
            Objective = LevelPlan.ObjectiveFor(stops: 1, tolls: 0),
        },
        new()
        {
            Index = 1, DisplayName = "Corner Shop Run", RouteNumber = 2, Destination = "Riverside",
            Path = [(1, 2), (2, 2), (3, 2), (3, 3)],
            StopSegments = [1], TollSegments = [],
            CutScene = false, TimeLimit = 150, Reward = 300,
            Objective = LevelPlan.ObjectiveFor(stops: 1, tolls: 0),
        },
        new()
        {
            Index = 2, DisplayName = "School Run", RouteNumber = 3, Destination = "Park Gate",
            Path = [(0, 3), (1, 3), (2, 3), (2, 4), (3, 4)],
            StopSegments = [1, 2], TollSegments = [],
            CutScene = true, TimeLimit = 190, Reward = 350,
            Objective = LevelPlan.ObjectiveFor(stops: 2, tolls: 0),
        },
        new()
        {
            Index = 3, DisplayName = "East Side", RouteNumber = 4, Destination = "Harbour Road",
            Path = [(3, 1), (4, 1), (4, 2), (5, 2), (6, 2)],
            StopSegments = [0, 2], TollSegments = [],
            CutScene = false, TimeLimit = 190, Reward = 400,
            Objective = LevelPlan.ObjectiveFor(stops: 2, tolls: 0),
        },
        new()
        {
            Index = 4, DisplayName = "Toll Road", RouteNumber = 5, Destination = "Old Town",
            Path = [(6, 6), (6, 5), (5, 5), (4, 5), (3, 5)],
            StopSegments = [0, 2], TollSegments = [1],
            CutScene = false, TimeLimit = 180, Reward = 450,
            Objective = LevelPlan.ObjectiveFor(stops: 2, tolls: 1),
        },
        new()
        {
            Index = 5, DisplayName = "Hill Streets", RouteNumber = 6, Destination = "Station",
            Path = [(2, 6), (2, 5), (2, 4), (3, 4), (4, 4), (4, 3)],
            StopSegments = [1, 3], TollSegments = [],
            CutScene = false, TimeLimit = 190, Reward = 500,
            Objective = LevelPlan.ObjectiveFor(stops: 2, tolls: 0),
        },
        new()
        {
            Index = 6, DisplayName = "Over the River", RouteNumber = 7, Destination = "Town Hall",
            Path = [(7, 1), (6, 1), (5, 1), (5, 2), (4, 2), (3, 2), (3, 3)],
            StopSegments = [1, 3, 4], TollSegments = [2],
            CutScene = true, TimeLimit = 240, Reward = 550,
            Objective = LevelPlan.ObjectiveFor(stops: 3, tolls: 1),
        },
        new()
        {
            Index = 7, DisplayName = "Market Day", RouteNumber = 8, Destination = "North Park",
            Path = [(1, 7), (1, 6), (2, 6), (3, 6), (3, 5), (4, 5), (5, 5), (5, 4)],
            StopSegments = [1, 3, 5], TollSegments = [2],
            CutScene = false, TimeLimit = 260, Reward = 600,
            Objective = LevelPlan.ObjectiveFor(stops: 3, tolls: 1),
        },
        new()
        {
            Index = 8, DisplayName = "Cross Town", RouteNumber = 9, Destination = "Eastgate",
            Path = [(0, 1), (1, 1), (1, 2), (1, 3), (2, 3), (3, 3), (3, 2), (4, 2), (5, 2)],
            StopSegments = [1, 3, 6], TollSegments = [4],
            CutScene = false, TimeLimit = 280, Reward = 700,
            Objective = LevelPlan.ObjectiveFor(stops: 3, tolls: 1),
        },
        new()
        {
            Index = 9, DisplayName = "Morning Rush", RouteNumber = 10, Destination = "Bridge Street",
            Path = [(7, 7), (7, 6), (6, 6), (5, 6), (5, 5), (4, 5), (3, 5), (2, 5), (2, 4)],
            StopSegments = [1, 4, 6], TollSegments = [3],
            CutScene = false, TimeLimit = 270, Reward = 750,
            Objective = LevelPlan.ObjectiveFor(stops: 3, tolls: 1),
        },
        new()
        {
            Index = 10, DisplayName = "Two Tolls", RouteNumber = 11, Destination = "Depot",
            Path = [(2, 0), (3, 0), (4, 0), (4, 1), (4, 2), (5, 2), (6, 2), (6, 3), (6, 4), (7, 4)],
            StopSegments = [1, 4, 7], TollSegments = [2, 5],
            CutScene = true, TimeLimit = 270, Reward = 800,
            Objective = LevelPlan.ObjectiveFor(stops: 3, tolls: 2),
        },
        new()
        {
            Index = 11, DisplayName = "Long Way Round", RouteNumber = 12, Destination = "Hospital",
            Path = [(0, 6), (1, 6), (1, 5), (2, 5), (3, 5), (4, 5), (5, 5), (6, 5), (6, 4), (6, 3)],
            StopSegments = [1, 3, 5, 7], TollSegments = [4],
            CutScene = false, TimeLimit = 280, Reward = 850,
            Objective = LevelPlan.ObjectiveFor(stops: 4, tolls: 1),
        },
        new()
        {
            Index = 12, DisplayName = "City Loop", RouteNumber = 13, Destination = "Lakeside",
            Path = [(3, 7), (3, 6), (4, 6), (4, 5), (5, 5), (6, 5), (6, 6), (7, 6), (7, 5), (7, 4), (7, 3)],
            StopSegments = [1, 3, 6, 8], TollSegments = [2, 5],
            CutScene = false, TimeLimit = 310, Reward = 900,
            Objective = LevelPlan.ObjectiveFor(stops: 4, tolls: 2),
        },
        new()
        {
            Index = 13, DisplayName = "Evening Rush", RouteNumber = 14, Destination = "West End",
            Path = [(5, 0), (5, 1), (5, 2), (4, 2), (3, 2), (2, 2), (2, 3), (1, 3), (1, 4), (1, 5), (0, 5)],
            // No toll on the bridge: its walkways have no room for a booth.
            StopSegments = [0, 3, 6, 8], TollSegments = [1, 5],
            CutScene = false, TimeLimit = 290, Reward = 1000,
            Objective = LevelPlan.ObjectiveFor(stops: 4, tolls: 2),
        },
        new()
        {
            Index = 14, DisplayName = "Both Bridges", RouteNumber = 15, Destination = "University",
            Path = [(6, 7), (5, 7), (5, 6), (5, 5), (4, 5), (3, 5), (3, 4), (3, 3), (2, 3), (2, 2), (2, 1), (1, 1)],
            StopSegments = [1, 3, 6, 9], TollSegments = [2, 7],
            CutScene = true, TimeLimit = 300, Reward = 1100,
            Objective = LevelPlan.ObjectiveFor(stops: 4, tolls: 2),
        },
        new()
        {
            Index = 15, DisplayName = "Grand Tour", RouteNumber = 16, Destination = "Central Station",
            Path = [(7, 0), (6, 0), (6, 1), (6, 2), (5, 2), (4, 2), (3, 2), (3, 3), (3, 4), (3, 5), (4, 5), (5, 5), (5, 6), (5, 7), (6, 7)],
            StopSegments = [1, 4, 7, 9, 12], TollSegments = [3, 8],
            CutScene = false, TimeLimit = 350, Reward = 1200,
            Objective = LevelPlan.ObjectiveFor(stops: 5, tolls: 2),
        },
    ];

    /// <summary>Each level's reward in level order, as the wallet keeps it.</summary>
    public static int[] RewardTable => All.Select(l => l.Reward).ToArray();
}
