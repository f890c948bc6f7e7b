using System.Numerics;

namespace NextStop.Game;

/// <summary>One level's route: the junctions it passes, where its stops and tolls stand, its limits.</summary>
public sealed class LevelPlan
{
    public required int Index { get; init; }

    /// <summary>The level's name on its button and dialogs.</summary>
    public required string DisplayName { get; init; }

    /// <summary>The number on the bus's destination board.</summary>
    public required int RouteNumber { get; init; }

    /// <summary>Where the route ends, as the destination board shows it.</summary>
    public required string Destination { get; init; }

    /// <summary>Grid nodes in driving order.</summary>
    public required (int Col, int Row)[] Path { get; init; }

    /// <summary>Segment index of each passenger stop (segment i joins Path[i] and Path[i + 1]).</summary>
    public required int[] StopSegments { get; init; }

    public required int[] TollSegments { get; init; }

    public required bool CutScene { get; init; }

    public float CutSceneDuration { get; init; } = 6f;

    /// <summary>The countdown's starting value.</summary>
    public required float TimeLimit { get; init; }

    /// <summary>Coins paid for the first completion.</summary>
    public required int Reward { get; init; }

    /// <summary>The objective dialog's text.</summary>
    public required string Objective { get; init; }

    public const float StopAt = 0.55f;
    public const float TollAt = 0.45f;
    public const float FinalAt = 0.6f;

    public int SegmentCount => Path.Length - 1;

    /// <summary>The usual objective: the stops, the tolls and the final stop against the clock.</summary>
    public static string ObjectiveFor(int stops, int tolls)
    {
        string s = stops == 1 ? "1 stop" : $"{stops} stops";
        string t = tolls switch
        {
            0 => "",
            1 => ", pass the toll plaza",
            _ => $", pass {tolls} toll plazas",
        };
        return $"Pick up passengers at {s}{t} and reach the final stop before the time runs out.";
    }

    public Vector3 NodePosition(int i) => CityPlan.Node(Path[i]);

    public Vector3 Direction(int segment) => Vector3.Normalize(NodePosition(segment + 1) - NodePosition(segment));

    /// <summary>The right-hand lane's centre line at a fraction of a segment, on the road surface.</summary>
    public Vector3 LanePoint(int segment, float t)
    {
        var a = NodePosition(segment);
        var b = NodePosition(segment + 1);
        var dir = Vector3.Normalize(b - a);
        var right = new Vector3(-dir.Z, 0, dir.X);
        var p = Vector3.Lerp(a, b, t) + right * CityPlan.LaneOffset;
        p.Y = CityPlan.GroundHeight(p.X, p.Z);
        return p;
    }

    /// <summary>Yaw in degrees that faces along a segment (+Z forward).</summary>
    public float Heading(int segment)
    {
        var d = Direction(segment);
        return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    }

    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 0; i < SegmentCount; i++) sum += Vector3.Distance(NodePosition(i), NodePosition(i + 1));
            return sum;
        }
    }
}
