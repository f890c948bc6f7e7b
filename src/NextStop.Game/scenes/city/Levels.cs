namespace NextStop.Game;

/// <summary>The sixteen routes, from one short stop to a long run through tolls and over both bridges.</summary>
public static class Levels
{
    public const int Count = 16;

    private static readonly (int, int)[][] Paths =
    {
        new[] { (1, 1), (2, 1), (3, 1) },
        new[] { (1, 2), (2, 2), (3, 2), (3, 3) },
        new[] { (0, 3), (1, 3), (2, 3), (2, 4), (3, 4) },
        new[] { (3, 1), (4, 1), (4, 2), (5, 2), (6, 2) },
        new[] { (6, 6), (6, 5), (5, 5), (4, 5), (3, 5) },
        new[] { (2, 6), (2, 5), (2, 4), (3, 4), (4, 4), (4, 3) },
        new[] { (7, 1), (6, 1), (5, 1), (5, 2), (4, 2), (3, 2), (3, 3) },
        new[] { (1, 7), (1, 6), (2, 6), (3, 6), (3, 5), (4, 5), (5, 5), (5, 4) },
        new[] { (0, 1), (1, 1), (1, 2), (1, 3), (2, 3), (3, 3), (3, 2), (4, 2), (5, 2) },
        new[] { (7, 7), (7, 6), (6, 6), (5, 6), (5, 5), (4, 5), (3, 5), (2, 5), (2, 4) },
        new[] { (2, 0), (3, 0), (4, 0), (4, 1), (4, 2), (5, 2), (6, 2), (6, 3), (6, 4), (7, 4) },
        new[] { (0, 6), (1, 6), (1, 5), (2, 5), (3, 5), (4, 5), (5, 5), (6, 5), (6, 4), (6, 3) },
        new[] { (3, 7), (3, 6), (4, 6), (4, 5), (5, 5), (6, 5), (6, 6), (7, 6), (7, 5), (7, 4), (7, 3) },
        new[] { (5, 0), (5, 1), (5, 2), (4, 2), (3, 2), (2, 2), (2, 3), (1, 3), (1, 4), (1, 5), (0, 5) },
        new[] { (6, 7), (5, 7), (5, 6), (5, 5), (4, 5), (3, 5), (3, 4), (3, 3), (2, 3), (2, 2), (2, 1), (1, 1) },
        new[] { (7, 0), (6, 0), (6, 1), (6, 2), (5, 2), (4, 2), (3, 2), (3, 3), (3, 4), (3, 5), (4, 5), (5, 5), (5, 6), (5, 7), (6, 7) },
    };

    private static readonly int[][] Stops =
    {
        new[] { 0 },
        new[] { 1 },
        new[] { 1, 2 },
        new[] { 0, 2 },
        new[] { 0, 2 },
        new[] { 1, 3 },
        new[] { 1, 3, 4 },
        new[] { 1, 3, 5 },
        new[] { 1, 3, 6 },
        new[] { 1, 4, 6 },
        new[] { 1, 4, 7 },
        new[] { 1, 3, 5, 7 },
        new[] { 1, 3, 6, 8 },
        new[] { 0, 3, 6, 8 },
        new[] { 1, 3, 6, 9 },
        new[] { 1, 4, 7, 9, 12 },
    };

    private static readonly int[][] Tolls =
    {
        Array.Empty<int>(),
        Array.Empty<int>(),
        Array.Empty<int>(),
        Array.Empty<int>(),
        new[] { 1 },
        Array.Empty<int>(),
        new[] { 2 },
        new[] { 2 },
        new[] { 4 },
        new[] { 3 },
        new[] { 2, 5 },
        new[] { 4 },
        new[] { 2, 5 },
        new[] { 2, 5 },
        new[] { 2, 7 },
        new[] { 3, 8 },
    };

    // The countdown per level: generous at first, tight at the end. Checked by the autopilot test.
    private static readonly float[] TimeLimits =
    {
        150, 150, 190, 190, 180, 190, 240, 260, 280, 270, 270, 280, 310, 290, 300, 350,
    };

    private static readonly int[] Rewards =
    {
        250, 300, 350, 400, 450, 500, 550, 600, 700, 750, 800, 850, 900, 1000, 1100, 1200,
    };

    public static IReadOnlyList<LevelPlan> All { get; } = Enumerable.Range(0, Count).Select(Make).ToArray();

    private static LevelPlan Make(int i) => new()
    {
        Index = i,
        Path = Paths[i],
        StopSegments = Stops[i],
        TollSegments = Tolls[i],
        CutScene = i % 4 == 2,
        CutSceneDuration = 6f,
        TimeLimit = TimeLimits[i],
        Reward = Rewards[i],
    };

    public static int[] RewardTable => All.Select(l => l.Reward).ToArray();
}
