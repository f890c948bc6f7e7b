using System.Numerics;

namespace NextStop.Game;

/// <summary>
/// Ground plans filed by the square their middles fall in, for finding those that may overlap a strip along a
/// pavement. A plan reaches at most half its width plus half its depth from its middle in any direction, so a
/// strip widened by the widest such reach finds every plan whose projections onto the strip's axes meet it.
/// </summary>
internal sealed class FootprintGrid
{
    private const float Cell = 8f;

    // Rounding in the callers' corner sums stays far inside this.
    private const float Slack = 0.25f;

    private readonly Dictionary<(int X, int Y), List<int>> _cells = new();
    private readonly int _count;
    private readonly float _reach;

    public FootprintGrid(IReadOnlyList<(Vector2 Min, Vector2 Max)> footprints)
    {
        _count = footprints.Count;
        for (int i = 0; i < footprints.Count; i++)
        {
            var (min, max) = footprints[i];
            var half = (max - min) / 2;
            _reach = MathF.Max(_reach, MathF.Abs(half.X) + MathF.Abs(half.Y));
            var key = CellOf((min + max) / 2);
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>();
            list.Add(i);
        }
    }

    private static (int, int) CellOf(Vector2 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell));

    /// <summary>
    /// Fills <paramref name="result"/>, in ascending order, with every plan that may meet the strip from
    /// <paramref name="alongMin"/> to <paramref name="alongMax"/> along <paramref name="dir"/> and within
    /// <paramref name="room"/> of its line either side, measured from <paramref name="a"/> (<paramref name="right"/>
    /// at right angles to <paramref name="dir"/>, both of one length); it may hold a few that do not.
    /// </summary>
    public void Near(Vector2 a, Vector2 dir, Vector2 right, float alongMin, float alongMax, float room, List<int> result)
    {
        result.Clear();
        float k2 = dir.LengthSquared();
        if (k2 < 1e-8f || !float.IsFinite(alongMin) || !float.IsFinite(alongMax) || !float.IsFinite(room))
        {
            for (int i = 0; i < _count; i++) result.Add(i);
            return;
        }
        // The strip's corners in the ground plane, widened by the reach on every side (its axes' units are the
        // axes' own length, which may be under 1 on a slope, so the reach is scaled to match).
        float k = MathF.Sqrt(k2);
        float grow = (_reach + Slack) * MathF.Max(1f, k);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int c = 0; c < 4; c++)
        {
            float along = (c & 1) != 0 ? alongMax + grow : alongMin - grow;
            float lateral = (c & 2) != 0 ? room + grow : -room - grow;
            var p = a + (dir * along + right * lateral) / k2;
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        var (x0, y0) = CellOf(lo);
        var (x1, y1) = CellOf(hi);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > _cells.Count)
        {
            foreach (var list in _cells.Values) result.AddRange(list);
        }
        else
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    if (_cells.TryGetValue((x, y), out var list)) result.AddRange(list);
        result.Sort();
    }
}
