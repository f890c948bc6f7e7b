/*
 * Paints simple shapes into an in-memory picture and hands it over as a sprite. Box, disc, line
 * and polygon each describe themselves as a signed distance, negative inside and positive outside,
 * and one shared fill turns that distance into pixel coverage; the gradient writes whole rows
 * directly. Everything ends in the same blend into one float buffer, so call order matters: later
 * shapes cover earlier ones. Converting to a sprite comes last.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A small RGBA canvas for the house ads' pictures: gradients, rounded boxes, discs and polygons, each edge
/// smoothed over a pixel. Coordinates are pixels, Y down. Drawn once when the ads are set up.
/// </summary>
internal sealed class AdPainter
{
    /// <summary>
    /// Four floats per pixel (R, G, B, A), row by row from the top; it starts as transparent black.
    /// </summary>
    private readonly float[] _px;

    public AdPainter(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public void VerticalGradient(float y0, float y1, Color top, Color bottom)
    {
        int a = Math.Clamp((int)y0, 0, Height), b = Math.Clamp((int)MathF.Ceiling(y1), 0, Height);
        for (int y = a; y < b; y++)
        {
            // Sampled at the row's centre: from 0 to 4, row 0 gets 0.125 and row 3 gets 0.875. The
            // floor of 1 avoids dividing by zero.
            var c = Color.Lerp(top, bottom, (y + 0.5f - y0) / MathF.Max(1f, y1 - y0));
            for (int x = 0; x < Width; x++) Blend(x, y, c, 1f);
        }
    }

    public void Box(float x0, float y0, float x1, float y1, Color c, float radius = 0f)
    {
        float hx = (x1 - x0) * 0.5f, hy = (y1 - y0) * 0.5f, cx = x0 + hx, cy = y0 + hy;
        // Capped at half the shorter side, so an oversized radius gives a pill shape.
        float r = MathF.Min(radius, MathF.Min(hx, hy));
        Fill(x0, y0, x1, y1, c, (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx + r, qy = MathF.Abs(py - cy) - hy + r;
            return new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        });
    }

    public void Disc(float cx, float cy, float r, Color c) =>
        Fill(cx - r, cy - r, cx + r, cy + r, c, (px, py) => Vector2.Distance(new(px, py), new(cx, cy)) - r);

    public void Line(float ax, float ay, float bx, float by, float thickness, Color c)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        // The floor keeps a zero-length line from dividing by zero; it becomes a round dot.
        float len2 = MathF.Max(1e-6f, ab.LengthSquared()), h = thickness * 0.5f;
        Fill(MathF.Min(ax, bx) - h, MathF.Min(ay, by) - h, MathF.Max(ax, bx) + h, MathF.Max(ay, by) + h, c, (px, py) =>
        {
            var p = new Vector2(px, py) - a;
            // Clamping to the segment measures distance from the nearer end beyond it, which
            // rounds the caps.
            float t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0f, 1f);
            return (p - ab * t).Length() - h;
        });
    }

    /// <summary>A convex polygon, points in either winding.</summary>
    public void Polygon(Color c, params Vector2[] pts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // The area's sign tells the winding and flips the normals to point outwards.
        float sign = Area(pts) >= 0 ? 1f : -1f;
        Fill(x0, y0, x1, y1, c, (px, py) =>
        {
            float d = float.MinValue;
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                var e = b - a;
                var n = Vector2.Normalize(new Vector2(e.Y, -e.X)) * sign;
                // The farthest edge decides, so a point is inside only when behind every edge;
                // this is why the shape must be convex.
                d = MathF.Max(d, Vector2.Dot(new Vector2(px, py) - a, n));
            }
            return d;
        });
    }

    private static float Area(Vector2[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }

    /// <summary>
    /// Coverage is 1 at half a pixel inside, 0.5 on the edge and 0 at half a pixel outside. The
    /// bounds get a pixel of margin for that, then are clamped to the canvas, as the blend does no
    /// range check.
    /// </summary>
    private void Fill(float x0, float y0, float x1, float y1, Color c, Func<float, float, float> distance)
    {
        int ax = Math.Clamp((int)MathF.Floor(x0) - 1, 0, Width), bx = Math.Clamp((int)MathF.Ceiling(x1) + 1, 0, Width);
        int ay = Math.Clamp((int)MathF.Floor(y0) - 1, 0, Height), by = Math.Clamp((int)MathF.Ceiling(y1) + 1, 0, Height);
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++)
            {
                float cover = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cover > 0f) Blend(x, y, c, cover);
            }
    }

    /// <summary>
    /// Colour ends up multiplied by alpha: white at half cover on an empty pixel leaves 0.5 in all
    /// four channels.
    /// </summary>
    private void Blend(int x, int y, Color c, float cover)
    {
        int i = (y * Width + x) * 4;
        float a = c.A * cover;
        _px[i] += (c.R - _px[i]) * a;
        _px[i + 1] += (c.G - _px[i + 1]) * a;
        _px[i + 2] += (c.B - _px[i + 2]) * a;
        _px[i + 3] += (1f - _px[i + 3]) * a;
    }

    public Sprite ToSprite(string name)
    {
        var bytes = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i++) bytes[i] = (byte)MathF.Round(Math.Clamp(_px[i], 0f, 1f) * 255f);
        return Sprite.FromPixels(name, Width, Height, bytes);
    }
}
