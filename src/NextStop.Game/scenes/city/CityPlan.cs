using System.Numerics;

namespace NextStop.Game;

/// <summary>
/// The town as data: a grid of two-lane roads, a river crossed by two bridges, and the blocks between. The
/// layout is fixed (seeded), so every run, test and screenshot sees the same town. X runs east, Z south.
/// </summary>
public sealed class CityPlan
{
    public const int Columns = 8;
    public const int Rows = 8;
    public const float Pitch = 110f;
    public const float RoadWidth = 12f;
    public const float LaneOffset = 2.6f;
    public const float PavementWidth = 4f;
    public const float KerbHeight = 0.15f;

    /// <summary>The river runs north-south between node columns 4 and 5.</summary>
    public const int RiverAfterColumn = 4;
    public const float RiverWidth = 36f;

    /// <summary>The rows whose east-west road crosses the river on a bridge.</summary>
    public static readonly int[] BridgeRows = { 2, 5 };
    public const float BridgeHeight = 2.6f;
    public const float RampLength = 30f;

    public static CityPlan Instance { get; } = new();

    public static Vector3 Node(int col, int row) => new(col * Pitch, 0f, row * Pitch);

    public static Vector3 Node((int Col, int Row) n) => Node(n.Col, n.Row);

    public static float RiverCentreX => (RiverAfterColumn + 0.5f) * Pitch;

    public static float RiverMinX => RiverCentreX - RiverWidth / 2;

    public static float RiverMaxX => RiverCentreX + RiverWidth / 2;

    /// <summary>Whether two neighbouring nodes are joined by a road.</summary>
    public static bool HasRoad((int Col, int Row) a, (int Col, int Row) b)
    {
        if (!InGrid(a) || !InGrid(b)) return false;
        int dc = Math.Abs(a.Col - b.Col), dr = Math.Abs(a.Row - b.Row);
        if (dc + dr != 1) return false;
        if (dr == 0 && Math.Min(a.Col, b.Col) == RiverAfterColumn) return Array.IndexOf(BridgeRows, a.Row) >= 0;
        return true;
    }

    public static bool InGrid((int Col, int Row) n) => n.Col >= 0 && n.Col < Columns && n.Row >= 0 && n.Row < Rows;

    /// <summary>The road's surface height at a point (bridges rise over the river on ramps).</summary>
    public static float GroundHeight(float x, float z)
    {
        foreach (var row in BridgeRows)
        {
            if (MathF.Abs(z - row * Pitch) > RoadWidth / 2) continue;
            float d = MathF.Max(RiverMinX - x, x - RiverMaxX);
            if (d <= 0) return BridgeHeight;
            if (d < RampLength) return BridgeHeight * (1 - d / RampLength);
        }
        return 0f;
    }

    /// <summary>Axis-aligned rectangle of a block (between roads), inside the pavements.</summary>
    public static (Vector2 Min, Vector2 Max) BlockArea(int col, int row)
    {
        float inset = RoadWidth / 2 + PavementWidth;
        var min = new Vector2(col * Pitch + inset, row * Pitch + inset);
        var max = new Vector2((col + 1) * Pitch - inset, (row + 1) * Pitch - inset);
        return (min, max);
    }

    /// <summary>What a block holds.</summary>
    public enum BlockKind
    {
        Buildings,
        Park,
        Terminal,
        BuildingSite,
        River,
    }

    public static BlockKind KindOf(int col, int row)
    {
        if (col == RiverAfterColumn) return BlockKind.River;
        if (col == 0 && row == 0) return BlockKind.Terminal;
        int h = Hash(col, row);
        if (h % 7 == 0) return BlockKind.Park;
        if (h % 11 == 3) return BlockKind.BuildingSite;
        return BlockKind.Buildings;
    }

    /// <summary>A small deterministic hash for the layout.</summary>
    public static int Hash(int a, int b, int c = 0)
    {
        unchecked
        {
            uint h = 2166136261;
            h = (h ^ (uint)a) * 16777619;
            h = (h ^ (uint)b) * 16777619;
            h = (h ^ (uint)c) * 16777619;
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (int)(h & 0x7fffffff);
        }
    }
}
