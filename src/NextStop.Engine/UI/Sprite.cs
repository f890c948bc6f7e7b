using System.Collections.Concurrent;
using System.Numerics;

namespace NextStop.Engine;

public enum SpriteKind
{
    Solid,
    RoundedRect,
    RoundedOutline,
    Shadow,
    Gradient,
    Circle,
    Ring,
    Icon,
    Custom,
}

/// <summary>
/// An image made in code: RGBA pixels (straight alpha, 8 bits a channel, rows top to bottom) that the backend
/// uploads once and tints with the image colour. Shapes are white so any colour can tint them; gradients carry
/// their colours. A sprite with a <see cref="Border"/> is drawn nine-sliced: its corners keep their size (scaled
/// with the canvas) and only the middle stretches, so a rounded panel of any size keeps round corners.
/// Sprites never change once made; the factories return the same sprite for the same arguments.
/// </summary>
public sealed class Sprite
{
    private const int IconSize = 128;
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new(Environment.ProcessorCount, 4096, StringComparer.Ordinal);

    private Sprite(string name, SpriteKind kind, int width, int height, byte[] pixels, int border, float borderSize)
    {
        Name = name;
        Kind = kind;
        Width = width;
        Height = height;
        Pixels = pixels;
        Border = border;
        BorderSize = borderSize;
    }

    public string Name { get; }

    public SpriteKind Kind { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × Height × 4 bytes.</summary>
    public byte[] Pixels { get; }

    /// <summary>Nine-slice border in texture pixels on every side; 0 stretches the whole image.</summary>
    public int Border { get; }

    /// <summary>How large the border is drawn, in reference pixels (scaled with the canvas).</summary>
    public float BorderSize { get; }

    /// <summary>Colour at the top of the drawn rectangle, multiplied with the image colour (white for plain shapes).</summary>
    public Color GradientTop { get; private init; } = Color.White;

    /// <summary>Colour at the bottom of the drawn rectangle.</summary>
    public Color GradientBottom { get; private init; } = Color.White;

    /// <summary>True when the sprite shades from top to bottom over whatever height it is drawn at.</summary>
    public bool HasVerticalGradient => GradientTop != GradientBottom;

    /// <summary>Width / height of the image.</summary>
    public float Aspect => (float)Width / Height;

    /// <summary>A plain white square, stretched over the rectangle (the same as no sprite).</summary>
    public static Sprite Solid() => Cache.GetOrAdd("solid", k =>
    {
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        return new Sprite(k, SpriteKind.Solid, 4, 4, px, 0, 0f);
    });

    /// <summary>A white rounded rectangle whose corners have this radius (reference pixels).</summary>
    public static Sprite RoundedRect(float radius) => RoundedGradient(radius, Color.White, Color.White);

    /// <summary>A rounded rectangle shading from one colour at the top to another at the bottom.</summary>
    public static Sprite RoundedGradient(float radius, Color top, Color bottom)
    {
        radius = Math.Clamp(float.IsFinite(radius) ? radius : 0f, 0f, 512f);
        string key = $"rr:{radius:0.##}:{top}:{bottom}";
        return Cache.GetOrAdd(key, k =>
        {
            int tr = Math.Clamp((int)MathF.Round(radius * 2f), 2, 64);
            // The image is a white mask; the gradient is applied over the drawn height (a stretched nine-slice
            // would squeeze it into the corners).
            int w = 2 * tr + 4;
            var px = new byte[w * w * 4];
            float r = radius <= 0f ? 0f : tr;
            for (int y = 0; y < w; y++)
                for (int x = 0; x < w; x++)
                    Put(px, w, x, y, Color.White, Coverage(RoundedBoxDistance(x + 0.5f, y + 0.5f, w, w, r)));
            float scale = radius <= 0f ? 2f : tr / radius;
            bool plain = top == Color.White && bottom == Color.White;
            return new Sprite(k, plain ? SpriteKind.RoundedRect : SpriteKind.Gradient, w, w, px, tr + 1, (tr + 1) / scale)
            {
                GradientTop = top, GradientBottom = bottom,
            };
        });
    }

    /// <summary>The outline of a rounded rectangle, a stroke of this thickness inside its edge (reference pixels).</summary>
    public static Sprite RoundedOutline(float radius, float thickness)
    {
        radius = Math.Clamp(float.IsFinite(radius) ? radius : 0f, 1f, 512f);
        thickness = Math.Clamp(float.IsFinite(thickness) ? thickness : 1f, 0.5f, radius);
        string key = $"ro:{radius:0.##}:{thickness:0.##}";
        return Cache.GetOrAdd(key, k =>
        {
            int tr = Math.Clamp((int)MathF.Round(radius * 2f), 4, 64);
            float scale = tr / radius;
            float t = thickness * scale;
            int w = 2 * tr + 4;
            var px = new byte[w * w * 4];
            for (int y = 0; y < w; y++)
                for (int x = 0; x < w; x++)
                {
                    float d = RoundedBoxDistance(x + 0.5f, y + 0.5f, w, w, tr);
                    Put(px, w, x, y, Color.White, MathF.Min(Coverage(d), Coverage(-d - t)));
                }
            return new Sprite(k, SpriteKind.RoundedOutline, w, w, px, tr + 1, (tr + 1) / scale);
        });
    }

    /// <summary>A soft shadow: a rounded rectangle whose edge fades out over <paramref name="blur"/> reference pixels.</summary>
    public static Sprite Shadow(float radius, float blur)
    {
        radius = Math.Clamp(float.IsFinite(radius) ? radius : 0f, 0f, 256f);
        blur = Math.Clamp(float.IsFinite(blur) ? blur : 8f, 1f, 256f);
        string key = $"sh:{radius:0.##}:{blur:0.##}";
        return Cache.GetOrAdd(key, k =>
        {
            float scale = Math.Clamp(64f / (radius + blur), 0.25f, 2f);
            int b = (int)MathF.Ceiling((radius + blur) * scale) + 1;
            int w = 2 * b + 4;
            var px = new byte[w * w * 4];
            float rr = radius * scale, bl = blur * scale;
            for (int y = 0; y < w; y++)
                for (int x = 0; x < w; x++)
                {
                    // The shape's edge sits blur inside the sprite's edge; outside it the alpha falls smoothly to 0.
                    float d = RoundedBoxDistance(x + 0.5f, y + 0.5f, w, w, rr + bl) + bl;
                    float t = Math.Clamp(1f - d / bl, 0f, 1f);
                    Put(px, w, x, y, Color.White, t * t * (3f - 2f * t));
                }
            return new Sprite(k, SpriteKind.Shadow, w, w, px, b, b / scale);
        });
    }

    /// <summary>A plain gradient, top to bottom (or left to right), stretched over the rectangle.</summary>
    public static Sprite Gradient(Color from, Color to, bool horizontal = false)
    {
        string key = $"gr:{from}:{to}:{horizontal}";
        return Cache.GetOrAdd(key, k =>
        {
            const int n = 128;
            int w = horizontal ? n : 2, h = horizontal ? 2 : n;
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float t = ((horizontal ? x : y) + 0.5f) / n;
                    var c = Color.Lerp(from, to, t);
                    Put(px, w, x, y, c with { A = 1f }, c.A);
                }
            return new Sprite(k, SpriteKind.Gradient, w, h, px, 0, 0f);
        });
    }

    /// <summary>A white disc filling the image.</summary>
    public static Sprite Circle() => Cache.GetOrAdd("circle", k =>
    {
        var r = new ShapeRaster(IconSize);
        r.Circle(0.5f, 0.5f, 0.5f - 1f / IconSize);
        return FromMask(k, SpriteKind.Circle, r);
    });

    /// <summary>A white ring touching the image's edge, its thickness a fraction (0..0.5) of the image's side.</summary>
    public static Sprite Ring(float thickness = 0.12f)
    {
        thickness = Math.Clamp(float.IsFinite(thickness) ? thickness : 0.12f, 0.01f, 0.5f);
        return Cache.GetOrAdd($"ring:{thickness:0.###}", k =>
        {
            var r = new ShapeRaster(IconSize);
            float edge = 0.5f - 1f / IconSize;
            r.Ring(0.5f, 0.5f, edge - thickness * 0.5f, thickness);
            return FromMask(k, SpriteKind.Ring, r);
        });
    }

    /// <summary>
    /// A white icon drawn from shapes on a unit square (Y down), readable from 24 px up. Not cached: the
    /// caller keeps it (see <see cref="IconRegistry"/>).
    /// </summary>
    public static Sprite FromShape(string name, Action<ShapeRaster> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var r = new ShapeRaster(IconSize);
        draw(r);
        return FromMask(name, SpriteKind.Icon, r);
    }

    /// <summary>A sprite from pixels made elsewhere (copied); a wrong size gives a clear error.</summary>
    public static Sprite FromPixels(string name, int width, int height, ReadOnlySpan<byte> rgba, int border = 0, float borderSize = 0f)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Sprite '{name}': {rgba.Length} bytes do not make {width}×{height} RGBA pixels.");
        return new Sprite(name, SpriteKind.Custom, width, height, rgba.ToArray(), Math.Clamp(border, 0, Math.Min(width, height) / 2),
            borderSize > 0 ? borderSize : border);
    }

    /// <summary>Alpha (0..1) of a pixel; tests use it to check a shape.</summary>
    public float AlphaAt(int x, int y) =>
        x < 0 || y < 0 || x >= Width || y >= Height ? 0f : Pixels[(y * Width + x) * 4 + 3] / 255f;

    public override string ToString() => Name;

    private static Sprite FromMask(string name, SpriteKind kind, ShapeRaster r)
    {
        int n = r.Size;
        var px = new byte[n * n * 4];
        var mask = r.Mask;
        for (int i = 0; i < n * n; i++)
        {
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255;
            px[i * 4 + 3] = (byte)MathF.Round(Math.Clamp(mask[i], 0f, 1f) * 255f);
        }
        return new Sprite(name, kind, n, n, px, 0, 0f);
    }

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float RoundedBoxDistance(float x, float y, float w, float h, float r)
    {
        float hx = w * 0.5f, hy = h * 0.5f;
        r = MathF.Min(r, MathF.Min(hx, hy));
        float qx = MathF.Abs(x - hx) - hx + r, qy = MathF.Abs(y - hy) - hy + r;
        return new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static void Put(byte[] px, int w, int x, int y, Color c, float alpha)
    {
        int i = (y * w + x) * 4;
        px[i] = ToByte(c.R);
        px[i + 1] = ToByte(c.G);
        px[i + 2] = ToByte(c.B);
        px[i + 3] = ToByte(c.A * alpha);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
