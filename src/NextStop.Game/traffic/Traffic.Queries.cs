using System.Numerics;

namespace NextStop.Game;

// Vehicles near a point, and the flat geometry that tells which turns of a junction conflict.
public sealed partial class Traffic
{
    // ---- queries ------------------------------------------------------------------------------------------

    /// <summary>Vehicles whose middle lies within a radius of a point (flat distance); fills the span, returns how many.</summary>
    public int VehiclesNear(Vector3 point, float radius, Span<int> found)
    {
        int n = 0;
        float r2 = radius * radius;
        for (int v = 0; v < _count && n < found.Length; v++)
            if (Flat(_pos[v] - point) <= r2) found[n++] = v;
        return n;
    }

    /// <summary>Whether a moving vehicle is within a radius of a point, or will be within a few seconds.</summary>
    public bool AnyVehicleNear(Vector3 point, float radius, float seconds = 0f)
    {
        float r2 = radius * radius;
        for (int v = 0; v < _count; v++)
        {
            if (_parked[v]) continue;
            if (Flat(_pos[v] - point) <= r2) return true;
            if (seconds > 0 && Flat(_pos[v] + _fwd[v] * (_v[v] * seconds) - point) <= r2) return true;
        }
        return false;
    }

    private static float Flat(Vector3 d) => d.X * d.X + d.Z * d.Z;

    // Two turns of a junction conflict when they lead into one lane or their paths cross.
    private static bool Conflict(LaneEdge a, LaneEdge b)
    {
        if (a.InLane == b.InLane) return false; // one behind the other: the queue handles it
        if (a.OutLane == b.OutLane) return true;
        for (int i = 0; i + 1 < a.Points.Length; i++)
            for (int k = 0; k + 1 < b.Points.Length; k++)
                if (SegmentsCross(a.Points[i], a.Points[i + 1], b.Points[k], b.Points[k + 1], 3.2f)) return true;
        return false;
    }

    // Whether two flat segments pass within a clearance of each other.
    private static bool SegmentsCross(Vector3 p, Vector3 q, Vector3 r, Vector3 s, float clearance)
    {
        var a = new Vector2(p.X, p.Z);
        var b = new Vector2(q.X, q.Z);
        var c = new Vector2(r.X, r.Z);
        var d = new Vector2(s.X, s.Z);
        float c2 = clearance * clearance;
        return SegDist2(a, b, c, d) < c2;
    }

    private static float SegDist2(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (Intersect(a, b, c, d)) return 0;
        return MathF.Min(MathF.Min(PointSeg2(a, c, d), PointSeg2(b, c, d)), MathF.Min(PointSeg2(c, a, b), PointSeg2(d, a, b)));
    }

    private static bool Intersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static float PointSeg2(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
