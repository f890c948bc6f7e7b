using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// Draws anti-aliased shapes into a square coverage mask from signed distances. Coordinates are in units of the
/// mask's side (0..1, Y down), so an icon reads the same at any resolution. Shapes add to the mask or cut from it.
/// </summary>
public sealed class ShapeRaster
{
    private readonly float[] _mask;

    public ShapeRaster(int size)
    {
        Size = Math.Clamp(size, 4, 1024);
        _mask = new float[Size * Size];
    }

    public int Size { get; }

    /// <summary>When true, shapes remove coverage instead of adding it.</summary>
    public bool Cutting { get; set; }

    public float this[int x, int y] => _mask[y * Size + x];

    public void Circle(float cx, float cy, float r) =>
        Apply(cx - r, cy - r, cx + r, cy + r, (px, py) => Vector2.Distance(new(px, py), new(cx, cy)) - r);

    public void Ring(float cx, float cy, float r, float thickness) =>
        Apply(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness,
            (px, py) => MathF.Abs(Vector2.Distance(new(px, py), new(cx, cy)) - r) - thickness * 0.5f);

    /// <summary>A stroke along the circle of radius r from one angle to another (degrees, 0 = right, clockwise on screen), round ends.</summary>
    public void Arc(float cx, float cy, float r, float thickness, float fromDeg, float toDeg)
    {
        float a0 = fromDeg * MathF.PI / 180f, a1 = toDeg * MathF.PI / 180f;
        if (a1 < a0) (a0, a1) = (a1, a0);
        var c = new Vector2(cx, cy);
        var e0 = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var e1 = c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        float half = thickness * 0.5f;
        Apply(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness, (px, py) =>
        {
            var p = new Vector2(px, py);
            float ang = MathF.Atan2(py - cy, px - cx);
            while (ang < a0) ang += 2 * MathF.PI;
            if (ang <= a1) return MathF.Abs(Vector2.Distance(p, c) - r) - half;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - half;
        });
    }

    /// <summary>A line from a to b with round ends of the given thickness.</summary>
    public void Line(float ax, float ay, float bx, float by, float thickness)
    {
        float h = thickness * 0.5f;
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        Apply(MathF.Min(ax, bx) - h, MathF.Min(ay, by) - h, MathF.Max(ax, bx) + h, MathF.Max(ay, by) + h,
            (px, py) => SegmentDistance(new(px, py), a, b) - h);
    }

    public void RoundedBox(float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        float hx = (x1 - x0) * 0.5f, hy = (y1 - y0) * 0.5f;
        float r = MathF.Min(radius, MathF.Min(hx, hy));
        Apply(x0, y0, x1, y1, (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx + r, qy = MathF.Abs(py - cy) - hy + r;
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        });
    }

    /// <summary>A filled polygon given as x0, y0, x1, y1, ... (any winding); <paramref name="round"/> rounds its corners.</summary>
    public void Polygon(float round, params float[] xy)
    {
        int n = xy.Length / 2;
        if (n < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, xy[2 * i]); maxX = MathF.Max(maxX, xy[2 * i]);
            minY = MathF.Min(minY, xy[2 * i + 1]); maxY = MathF.Max(maxY, xy[2 * i + 1]);
        }
        Apply(minX - round, minY - round, maxX + round, maxY + round, (px, py) =>
        {
            var p = new Vector2(px, py);
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                var a = new Vector2(xy[2 * i], xy[2 * i + 1]);
                var b = new Vector2(xy[2 * j], xy[2 * j + 1]);
                d = MathF.Min(d, SegmentDistance(p, a, b));
                if ((a.Y > py) != (b.Y > py) && px < (b.X - a.X) * (py - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return (inside ? -d : d) - round;
        });
    }

    /// <summary>Coverage 0..1 of every pixel, row by row.</summary>
    public ReadOnlySpan<float> Mask => _mask;

    private void Apply(float x0, float y0, float x1, float y1, Func<float, float, float> distance)
    {
        float px = 1f / Size;
        int ix0 = Math.Max(0, (int)MathF.Floor((x0 - 2 * px) * Size));
        int iy0 = Math.Max(0, (int)MathF.Floor((y0 - 2 * px) * Size));
        int ix1 = Math.Min(Size - 1, (int)MathF.Ceiling((x1 + 2 * px) * Size));
        int iy1 = Math.Min(Size - 1, (int)MathF.Ceiling((y1 + 2 * px) * Size));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float d = distance((x + 0.5f) * px, (y + 0.5f) * px) * Size;
                float c = Math.Clamp(0.5f - d, 0f, 1f);
                ref float m = ref _mask[y * Size + x];
                m = Cutting ? MathF.Min(m, 1f - c) : MathF.Max(m, c);
            }
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
