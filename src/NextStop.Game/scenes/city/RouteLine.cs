using System.Numerics;

namespace NextStop.Game;

/// <summary>
/// The driving line of a route: the right-hand lane along each segment, joined by arcs through the
/// junctions, sampled every couple of metres, with the speed a careful driver keeps at each point.
/// </summary>
public sealed class RouteLine
{
    public const float Spacing = 2f;
    public const float CruiseSpeed = 13f;
    public const float LateralAccel = 1.6f;
    public const float Deceleration = 1.4f;

    private readonly List<Vector3> _points = new();
    private readonly List<float> _distance = new();
    private readonly List<float> _speed = new();

    public RouteLine(LevelPlan plan)
    {
        Plan = plan;
        float trim = CityPlan.RoadWidth / 2 + 3f;
        for (int s = 0; s < plan.SegmentCount; s++)
        {
            float len = Vector3.Distance(plan.NodePosition(s), plan.NodePosition(s + 1));
            float t0 = s == 0 ? 0.08f : trim / len;
            float t1 = s == plan.SegmentCount - 1 ? LevelPlan.FinalAt + 0.05f : 1 - trim / len;
            var a = plan.LanePoint(s, t0);
            var b = plan.LanePoint(s, t1);
            int n = Math.Max(1, (int)(Vector3.Distance(a, b) / Spacing));
            for (int i = 0; i <= n; i++)
            {
                float t = t0 + (t1 - t0) * i / n;
                Add(plan.LanePoint(s, t));
            }
            if (s + 1 < plan.SegmentCount) AddTurn(plan, s, trim);
        }
        ComputeSpeeds();
    }

    public LevelPlan Plan { get; }

    public IReadOnlyList<Vector3> Points => _points;

    public float TotalLength => _distance[^1];

    public float DistanceAt(int i) => _distance[i];

    public float SpeedAt(int i) => _speed[i];

    private void Add(Vector3 p)
    {
        if (_points.Count > 0 && Vector3.DistanceSquared(_points[^1], p) < 0.01f) return;
        _distance.Add(_points.Count == 0 ? 0 : _distance[^1] + Vector3.Distance(_points[^1], p));
        _points.Add(p);
    }

    // A quadratic curve from the end of one lane to the start of the next, through the lanes' crossing.
    private void AddTurn(LevelPlan plan, int s, float trim)
    {
        var d0 = plan.Direction(s);
        var d1 = plan.Direction(s + 1);
        var start = _points[^1];
        float len1 = Vector3.Distance(plan.NodePosition(s + 1), plan.NodePosition(s + 2));
        var end = plan.LanePoint(s + 1, trim / len1);
        Vector3 control;
        float cross = d0.X * d1.Z - d0.Z * d1.X;
        if (MathF.Abs(cross) < 1e-3f) control = (start + end) / 2;
        else
        {
            // Lines start + d0 * u and end - d1 * v meet at the control point.
            var diff = end - start;
            float u = (diff.X * d1.Z - diff.Z * d1.X) / cross;
            control = start + d0 * u;
        }
        const int steps = 10;
        for (int i = 1; i < steps; i++)
        {
            float t = i / (float)steps;
            var p = (1 - t) * (1 - t) * start + 2 * (1 - t) * t * control + t * t * end;
            p.Y = CityPlan.GroundHeight(p.X, p.Z);
            Add(p);
        }
    }

    private void ComputeSpeeds()
    {
        int n = _points.Count;
        for (int i = 0; i < n; i++)
        {
            float v = CruiseSpeed;
            if (i > 0 && i < n - 1)
            {
                float k = Curvature(_points[i - 1], _points[i], _points[i + 1]);
                if (k > 1e-4f) v = MathF.Min(v, MathF.Sqrt(LateralAccel / k));
            }
            _speed.Add(MathF.Max(v, 3.5f));
        }
        _speed[^1] = 2.5f;
        // Slow in time for every tight point ahead.
        for (int i = n - 2; i >= 0; i--)
        {
            float ds = _distance[i + 1] - _distance[i];
            _speed[i] = MathF.Min(_speed[i], MathF.Sqrt(_speed[i + 1] * _speed[i + 1] + 2 * Deceleration * ds));
        }
    }

    private static float Curvature(Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var bc = new Vector2(c.X - b.X, c.Z - b.Z);
        var ac = new Vector2(c.X - a.X, c.Z - a.Z);
        float cross = MathF.Abs(ab.X * bc.Y - ab.Y * bc.X);
        float den = ab.Length() * bc.Length() * ac.Length();
        return den < 1e-6f ? 0 : 2 * cross / den;
    }

    /// <summary>The index of the point nearest to a position, searching forward from a hint.</summary>
    public int Nearest(Vector3 p, int hint)
    {
        int best = Math.Clamp(hint, 0, _points.Count - 1);
        float bestD = Flat(_points[best] - p);
        int end = Math.Min(_points.Count, best + 60);
        for (int i = Math.Max(0, best - 5); i < end; i++)
        {
            float d = Flat(_points[i] - p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The point this far along the line from point i.</summary>
    public Vector3 Ahead(int i, float metres)
    {
        float target = _distance[i] + metres;
        while (i < _points.Count - 1 && _distance[i + 1] < target) i++;
        if (i >= _points.Count - 1) return _points[^1];
        float t = (target - _distance[i]) / MathF.Max(1e-4f, _distance[i + 1] - _distance[i]);
        return Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    private static float Flat(Vector3 v) => v.X * v.X + v.Z * v.Z;
}
