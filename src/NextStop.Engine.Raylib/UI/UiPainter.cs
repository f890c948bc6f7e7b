using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Draws sprites (nine-sliced, filled horizontally, vertically or radially) and text with raylib. Sprites are
/// uploaded once; text goes through a reused UTF-8 buffer, so drawing allocates nothing per frame.
/// </summary>
internal sealed unsafe partial class UiPainter : IDisposable
{
    // Quads, as raylib's own shapes use: a triangle is a quad with its last corner repeated.
    private const int RlQuads = 0x0007;

    private const int SpareUnloads = 2;

    private readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Texture2D Texture, int Unloads)> _spares = new();
    // Textures drawn as turned windows, pinned to the one mip level their on-screen size wants.
    private readonly Dictionary<uint, int> _pinnedLevel = new();
    // Large pictures on their way up a band at a time (the minimap's town and route).
    private readonly Dictionary<Sprite, BandedTexture> _banded = new(ReferenceEqualityComparer.Instance);

    // What the current element covers on screen, for the panel cache's textures.
    private float _bx0, _by0, _bx1, _by1;
    // Drawing into a panel's texture: its top-left on screen and its height (scissor rectangles are set in
    // the texture's own pixels).
    private bool _intoTexture;
    private int _originX, _originY, _targetHeight;

    public UiPainter(Log log) => Fonts = new FontCache(log);

    public void BeginBounds()
    {
        _bx0 = _by0 = float.MaxValue;
        _bx1 = _by1 = float.MinValue;
    }

    /// <summary>The screen rectangle drawn into since <see cref="BeginBounds"/>; empty when nothing was.</summary>
    public Rect EndBounds() => _bx1 > _bx0 && _by1 > _by0 ? new Rect(_bx0, _by0, _bx1 - _bx0, _by1 - _by0) : default;

    private void Touch(float x0, float y0, float x1, float y1)
    {
        _bx0 = MathF.Min(_bx0, x0);
        _by0 = MathF.Min(_by0, y0);
        _bx1 = MathF.Max(_bx1, x1);
        _by1 = MathF.Max(_by1, y1);
    }

    private void Touch(Rect r) => Touch(r.X, r.Y, r.Right, r.Bottom);

    /// <summary>Drawing goes into a texture whose top-left corner lies at a screen point (the caller binds it).</summary>
    public void IntoTexture(int originX, int originY, int height)
    {
        _intoTexture = true;
        _originX = originX;
        _originY = originY;
        _targetHeight = height;
    }

    public void IntoScreen() => _intoTexture = false;

    public FontCache Fonts { get; }

    public int TextureCount => _textures.Count;

    public static RColor ToRaylib(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Pictures at least this large (RGBA bytes) are prepared in bands over several frames.</summary>
    public const int BandedBytes = 2 * BandedTexture.BandBytes;

    public bool HasTexture(Sprite sprite) => _textures.ContainsKey(sprite);

    /// <summary>
    /// Uploads the sprite's texture ahead of its first drawing: a large mipmapped one a few bands at a time while
    /// <paramref name="hasTime"/> says so, anything else at once. True when it is ready.
    /// </summary>
    public bool Prepare(Sprite sprite, Func<bool> hasTime)
    {
        if (_textures.ContainsKey(sprite)) return true;
        if (!Mipmapped(sprite) || sprite.Width * sprite.Height * 4 < BandedBytes || !Gl.CanUploadInParts)
        {
            TextureOf(sprite);
            return true;
        }
        if (!_banded.TryGetValue(sprite, out var banded))
        {
            TakeSpare(sprite, out var spare);
            _banded[sprite] = banded = new BandedTexture(sprite.Pixels, sprite.Width, sprite.Height, spare);
        }
        if (!banded.Advance(hasTime)) return false;
        Finish(sprite, banded);
        return true;
    }

    private static bool Mipmapped(Sprite sprite) => sprite.Border == 0 && sprite.Kind != SpriteKind.Gradient;

    private Texture2D Finish(Sprite sprite, BandedTexture banded)
    {
        _banded.Remove(sprite);
        var tex = banded.Texture;
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures[sprite] = tex;
        return tex;
    }

    // Pictures first drawn mid-level (a banner's next house ad, an ad's ring) are uploaded in a frame of play:
    // their mip chains are built in this one buffer, sized from the start for any picture under the banding line,
    // so that frame makes no garbage.
    private byte[] _mipScratch = new byte[BandedBytes * 3 / 2];

    private Span<byte> MipScratch(Sprite sprite)
    {
        int bytes = MipChain.ChainBytes(sprite.Width, sprite.Height);
        if (_mipScratch.Length < bytes) _mipScratch = new byte[bytes];
        return _mipScratch.AsSpan(0, bytes);
    }

    /// <summary>The sprite's texture, uploaded on first use (a picture still on its way up is finished now).</summary>
    public Texture2D TextureOf(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var tex)) return tex;
        if (_banded.TryGetValue(sprite, out var banded))
        {
            banded.Advance(null);
            return Finish(sprite, banded);
        }
        if (TakeSpare(sprite, out tex))
        {
            if (tex.Mipmaps > 1)
            {
                var chain = MipScratch(sprite);
                MipChain.BuildInto(sprite.Pixels, sprite.Width, sprite.Height, chain);
                Gl.Rewrite(tex.Id, sprite.Width, sprite.Height, tex.Mipmaps, chain);
            }
            else Gl.Rewrite(tex.Id, sprite.Width, sprite.Height, 1, sprite.Pixels);
            _textures[sprite] = tex;
            return tex;
        }
        if (Mipmapped(sprite))
        {
            // Icons are often drawn smaller than their image: mipmaps keep them smooth.
            tex = MipChain.Upload(sprite.Pixels, sprite.Width, sprite.Height, MipScratch(sprite));
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            fixed (byte* p = sprite.Pixels)
            {
                var image = new Image
                {
                    Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = RL.LoadTextureFromImage(image);
            }
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures[sprite] = tex;
        return tex;
    }

    /// <summary>Textures kept from a scene's own pictures when it unloaded, waiting for pictures of their size.</summary>
    public int SpareCount => _spares.Count;

    /// <summary>A spare for a picture of the scene's own (same size, same levels), taken off the list; false when none fits.</summary>
    private bool TakeSpare(Sprite sprite, out Texture2D tex)
    {
        tex = default;
        if (sprite.Kind != SpriteKind.Custom || !Gl.CanRewrite) return false;
        int levels = Mipmapped(sprite) ? MipChain.LevelCount(sprite.Width, sprite.Height) : 1;
        for (int i = 0; i < _spares.Count; i++)
        {
            var t = _spares[i].Texture;
            if (t.Width != sprite.Width || t.Height != sprite.Height || t.Mipmaps != levels) continue;
            tex = t;
            _spares.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>A sprite over a rectangle; null draws a plain rectangle. Nine-sliced sprites keep their corners.</summary>
    public void DrawSprite(Sprite? sprite, Rect r, Color color, float scale)
    {
        if (r.IsEmpty || color.A <= 0f) return;
        Touch(r);
        var c = ToRaylib(color);
        if (sprite == null)
        {
            RL.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), c);
            return;
        }
        var tex = TextureOf(sprite);
        if (sprite.Border <= 0)
        {
            RL.DrawTexturePro(tex, new Rectangle(0, 0, sprite.Width, sprite.Height), new Rectangle(r.X, r.Y, r.Width, r.Height),
                Vector2.Zero, 0f, c);
            return;
        }
        float b = sprite.Border;
        float d = MathF.Min(sprite.BorderSize * scale, MathF.Min(r.Width, r.Height) * 0.5f);
        float sw = sprite.Width, sh = sprite.Height;
        if (sprite.HasVerticalGradient)
        {
            DrawSlicedGradient(tex, sprite, r, color, d);
            return;
        }
        // Columns and rows of the source and destination grids.
        Span<float> sx = stackalloc float[] { 0, b, sw - b, sw };
        Span<float> sy = stackalloc float[] { 0, b, sh - b, sh };
        Span<float> dx = stackalloc float[] { r.X, r.X + d, r.Right - d, r.Right };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + d, r.Bottom - d, r.Bottom };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                if (w <= 0.01f || h <= 0.01f) continue;
                RL.DrawTexturePro(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rectangle(dx[i], dy[j], w, h), Vector2.Zero, 0f, c);
            }
    }

    /// <summary>A nine-slice whose colour runs from the sprite's top colour to its bottom colour over the rectangle.</summary>
    private static void DrawSlicedGradient(Texture2D tex, Sprite sprite, Rect r, Color tint, float d)
    {
        float b = sprite.Border, sw = sprite.Width, sh = sprite.Height;
        Span<float> sx = stackalloc float[] { 0, b / sw, (sw - b) / sw, 1 };
        Span<float> sy = stackalloc float[] { 0, b / sh, (sh - b) / sh, 1 };
        Span<float> dx = stackalloc float[] { r.X, r.X + d, r.Right - d, r.Right };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + d, r.Bottom - d, r.Bottom };
        Span<RColor> rows = stackalloc RColor[4];
        for (int j = 0; j < 4; j++)
            rows[j] = ToRaylib(Multiply(tint, Color.Lerp(sprite.GradientTop, sprite.GradientBottom, (dy[j] - r.Y) / r.Height)));
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (dx[i + 1] - dx[i] <= 0.01f || dy[j + 1] - dy[j] <= 0.01f) continue;
                // Same corner order as raylib's textured quads: top-left, bottom-left, bottom-right, top-right.
                Corner(rows[j], sx[i], sy[j], dx[i], dy[j]);
                Corner(rows[j + 1], sx[i], sy[j + 1], dx[i], dy[j + 1]);
                Corner(rows[j + 1], sx[i + 1], sy[j + 1], dx[i + 1], dy[j + 1]);
                Corner(rows[j], sx[i + 1], sy[j], dx[i + 1], dy[j]);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(RColor c, float u, float v, float x, float y)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(x, y);
        }
    }

    /// <summary>An image with its fill: horizontal and vertical fills clip, radial fills draw a textured pie.</summary>
    public void DrawImage(FillImage image, Rect r, Color color, float scale)
    {
        var sprite = image.Sprite;
        if (image.PreserveAspect && sprite != null) r = r.Fit(sprite.Aspect);
        float fill = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.None when image.View is { } view && sprite != null:
                DrawView(sprite, r, color, view);
                break;
            case FillMethod.None:
                DrawSprite(sprite, r, color, scale);
                break;
            case FillMethod.Horizontal or FillMethod.Vertical:
            {
                if (fill <= 0f) return;
                if (fill >= 1f) { DrawSprite(sprite, r, color, scale); return; }
                Rect clip = image.FillMethod == FillMethod.Horizontal
                    ? image.FillOrigin == FillOrigin.Right
                        ? new Rect(r.Right - r.Width * fill, r.Y, r.Width * fill, r.Height)
                        : new Rect(r.X, r.Y, r.Width * fill, r.Height)
                    : image.FillOrigin == FillOrigin.Top
                        ? new Rect(r.X, r.Y, r.Width, r.Height * fill)
                        : new Rect(r.X, r.Bottom - r.Height * fill, r.Width, r.Height * fill);
                int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
                int x1 = (int)MathF.Ceiling(clip.Right), y1 = (int)MathF.Ceiling(clip.Bottom);
                BeginScissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                DrawSprite(sprite, r, color, scale);
                RL.EndScissorMode();
                break;
            }
            default:
                DrawRadial(sprite, r, color, fill, image.FillOrigin, image.Clockwise);
                break;
        }
    }

    private void BeginScissor(int x, int y, int w, int h)
    {
        if (!_intoTexture)
        {
            RL.BeginScissorMode(x, y, w, h);
            return;
        }
        // GL counts rows from the bottom of the target.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x - _originX, _targetHeight - (y - _originY + h), w, h);
    }

    /// <summary>A turned window of the sprite over the rectangle: one quad whose corners read turned coordinates.</summary>
    private void DrawView(Sprite sprite, Rect r, Color color, SpriteView view)
    {
        if (r.IsEmpty || color.A <= 0f) return;
        Touch(r);
        var tex = TextureOf(sprite);
        PinLevel(tex, 2f * view.HalfSize * sprite.Width / r.Width);
        var c = ToRaylib(color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Top-left, bottom-left, bottom-right, top-right, as raylib's textured quads go.
        Corner(-1, -1, r.X, r.Y);
        Corner(-1, 1, r.X, r.Bottom);
        Corner(1, 1, r.Right, r.Bottom);
        Corner(1, -1, r.Right, r.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(float ix, float iy, float x, float y)
        {
            var uv = view.ToSprite(new Vector2(ix, iy));
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(x, y);
        }
    }

    /// <summary>
    /// The minimap's window reads a 1024² picture over a few hundred pixels every frame: sampled trilinearly that
    /// is most of the HUD's pixel cost on a software renderer. A window keeps its size on screen, so the level of
    /// detail is the same everywhere in it and over time: the nearest level, bilinear, looks the same.
    /// </summary>
    private void PinLevel(Texture2D tex, float texelsPerPixel)
    {
        if (tex.Mipmaps <= 1 || !Gl.CanPinLevel || !(texelsPerPixel > 0)) return;
        int level = Math.Clamp((int)MathF.Floor(MathF.Log2(texelsPerPixel) + 0.5f), 0, tex.Mipmaps - 1);
        if (_pinnedLevel.TryGetValue(tex.Id, out int was) && was == level) return;
        // What is batched so far was meant with the old sampling.
        Rlgl.DrawRenderBatchActive();
        Gl.SampleLevel(tex.Id, level);
        _pinnedLevel[tex.Id] = level;
    }

    /// <summary>
    /// A pie of the sprite: from the origin edge's middle direction, sweeping fill × 360°. The pie is clipped to the
    /// rectangle (its corners are exact), so a ring sprite shows a ring sector and a square shows a square sector.
    /// </summary>
    public void DrawRadial(Sprite? sprite, Rect r, Color color, float fill, FillOrigin origin, bool clockwise)
    {
        if (fill <= 0f || r.IsEmpty || color.A <= 0f) return;
        Touch(r);
        float start = origin switch
        {
            FillOrigin.Top => -90f,
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            _ => 180f,
        };
        float sweep = 360f * fill * (clockwise ? 1f : -1f);
        // Angles of the pie's edge: even steps plus the rectangle's corners, so the outline follows the edges.
        Span<float> angles = stackalloc float[80];
        int n = 0;
        const int Steps = 64;
        int steps = Math.Max(2, (int)MathF.Ceiling(Steps * fill));
        for (int i = 0; i <= steps; i++) angles[n++] = start + sweep * i / steps;
        float cornerA = MathF.Atan2(r.Height, r.Width) * 180f / MathF.PI;
        Span<float> corners = stackalloc float[] { cornerA, 180f - cornerA, 180f + cornerA, 360f - cornerA };
        float lo = MathF.Min(start, start + sweep), hi = MathF.Max(start, start + sweep);
        foreach (float c0 in corners)
            for (float c = c0 - 720f; c <= hi; c += 360f)
                if (c > lo && c < hi && n < angles.Length) angles[n++] = c;
        angles[..n].Sort();

        var tex = sprite != null ? TextureOf(sprite) : default;
        var col = ToRaylib(color);
        var centre = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;

        // Either winding may come out of the sweep direction: draw without culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.SetTexture(sprite != null ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var prev = EdgePoint(angles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = EdgePoint(angles[i]);
            Vertex(centre);
            Vertex(prev);
            Vertex(next);
            Vertex(next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        Vector2 EdgePoint(float deg)
        {
            float a = deg * MathF.PI / 180f;
            float cx = MathF.Cos(a), cy = MathF.Sin(a);
            float t = MathF.Min(MathF.Abs(cx) > 1e-6f ? hw / MathF.Abs(cx) : float.MaxValue,
                MathF.Abs(cy) > 1e-6f ? hh / MathF.Abs(cy) : float.MaxValue);
            return new Vector2(centre.X + cx * t, centre.Y + cy * t);
        }

        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>
    /// Lets go of the textures of sprites made from pixels (a scene's own images) but those in <paramref name="keep"/>
    /// (the next scene's: a restart keeps its minimap); the shared shapes and icons stay for the whole run. A
    /// freed sprite that is drawn again is uploaded again. The textures themselves are kept as spares for the next
    /// scene's pictures of the same size (every level's map is the same size), which are written into them: Mesa's
    /// software driver keeps a deleted texture that has been drawn until later drawing lets go of it, so deleting a
    /// level's two 5.6 MB maps and making the next level's anew held the old pair on top of the new one. Spares
    /// that no scene took over two unloads are deleted.
    /// </summary>
    public int ReleaseCustomSprites(IReadOnlySet<Sprite>? keep = null)
    {
        for (int i = _spares.Count - 1; i >= 0; i--)
        {
            if (_spares[i].Unloads < SpareUnloads)
            {
                _spares[i] = (_spares[i].Texture, _spares[i].Unloads + 1);
                continue;
            }
            RL.UnloadTexture(_spares[i].Texture);
            _spares.RemoveAt(i);
        }
        int freed = 0;
        foreach (var (sprite, tex) in _textures)
        {
            if (sprite.Kind != SpriteKind.Custom || keep?.Contains(sprite) == true) continue;
            Spare(tex);
            _textures.Remove(sprite);
            freed++;
        }
        foreach (var (sprite, banded) in _banded)
        {
            if (sprite.Kind != SpriteKind.Custom || keep?.Contains(sprite) == true) continue;
            // A spare half written over is still a texture of that size.
            if (banded.Texture.Id != 0) Spare(banded.Texture);
            else banded.Dispose();
            _banded.Remove(sprite);
        }
        return freed;
    }

    private void Spare(Texture2D tex)
    {
        // The next picture written into it is sampled as uploaded.
        if (_pinnedLevel.Remove(tex.Id)) Gl.SampleLevel(tex.Id, -1);
        if (Gl.CanRewrite) _spares.Add((tex, 1));
        else RL.UnloadTexture(tex);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) RL.UnloadTexture(t);
        _textures.Clear();
        _pinnedLevel.Clear();
        foreach (var b in _banded.Values) b.Dispose();
        _banded.Clear();
        foreach (var (t, _) in _spares) RL.UnloadTexture(t);
        _spares.Clear();
        Fonts.Dispose();
    }

}
