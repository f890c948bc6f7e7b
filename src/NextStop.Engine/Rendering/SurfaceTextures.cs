namespace NextStop.Engine;

/// <summary>
/// The pixels of the town's surface textures, made from a seed: asphalt, paving, facades, grass, water and road
/// paint. Every one tiles seamlessly (its noise wraps at the tile's edge) and the same pattern always gives the
/// same pixels.
/// </summary>
internal static class SurfaceTextures
{
    /// <summary>Fills <paramref name="px"/> (size × size RGBA) with a pattern of one of the surface kinds.</summary>
    public static void Generate(TexturePattern p, int size, byte[] px)
    {
        var rng = new Rng((uint)p.Seed * 2654435761u + 0x51ED27u);
        var img = new float[size * size * 3];
        switch (p.Kind)
        {
            case TexturePatternKind.Asphalt: Asphalt(p, size, img, ref rng); break;
            case TexturePatternKind.Paving: Paving(p, size, img, ref rng); break;
            case TexturePatternKind.Facade: Facade(p, size, img, ref rng); break;
            case TexturePatternKind.Grass: Grass(p, size, img, ref rng); break;
            case TexturePatternKind.Water: Water(p, size, img, ref rng); break;
            case TexturePatternKind.WornPaint: WornPaint(p, size, img, ref rng); break;
        }
        for (int i = 0; i < size * size; i++)
        {
            px[i * 4] = ToByte(img[i * 3]);
            px[i * 4 + 1] = ToByte(img[i * 3 + 1]);
            px[i * 4 + 2] = ToByte(img[i * 3 + 2]);
            px[i * 4 + 3] = 255;
        }
    }

    private static void Asphalt(TexturePattern p, int size, float[] img, ref Rng rng)
    {
        uint seed = rng.Next();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Coarse tone, medium mottling and the grain of the stones.
                float n = 0.5f * Fbm(seed, x, y, size, 4, 3) + 0.3f * Fbm(seed + 1, x, y, size, 16, 2) + 0.2f * Hash01(seed + 2, x, y);
                float k = 0.82f + 0.36f * n;
                // A light chip here and there.
                if (Hash01(seed + 3, x, y) > 0.985f) k += 0.25f;
                Set(img, size, x, y, p.Primary, k);
            }
        // Repairs: patches of fresher, darker or greyer asphalt with straight cut edges.
        int patches = 1 + (int)(rng.Next() % 3);
        for (int i = 0; i < patches; i++)
        {
            int w = size / 6 + (int)(rng.Next() % (uint)(size / 3)), h = size / 8 + (int)(rng.Next() % (uint)(size / 4));
            int x0 = (int)(rng.Next() % (uint)size), y0 = (int)(rng.Next() % (uint)size);
            float tone = 0.85f + 0.3f * rng.Float();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int xx = (x0 + x) % size, yy = (y0 + y) % size;
                    bool edge = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                    Blend(img, size, xx, yy, p.Secondary, edge ? 0.45f : 0.4f, edge ? tone * 0.75f : tone);
                }
        }
        // Cracks: thin dark wandering lines.
        int cracks = 1 + (int)(rng.Next() % 2);
        for (int i = 0; i < cracks; i++)
        {
            float x = rng.Next() % (uint)size, y = rng.Next() % (uint)size, a = rng.Float() * MathF.Tau;
            int len = size / 4 + (int)(rng.Next() % (uint)(size / 2));
            for (int s = 0; s < len; s++)
            {
                a += (rng.Float() - 0.5f) * 0.6f;
                x += MathF.Cos(a);
                y += MathF.Sin(a);
                int xx = Wrap((int)x, size), yy = Wrap((int)y, size);
                Darken(img, size, xx, yy, 0.78f);
            }
        }
    }

    private static void Paving(TexturePattern p, int size, float[] img, ref Rng rng)
    {
        uint seed = rng.Next();
        int cells = Math.Clamp(p.Cells, 1, size / 4);
        int slab = size / cells;
        // Each slab its own tone, rows laid half a slab apart.
        var tones = new float[cells * cells];
        for (int i = 0; i < tones.Length; i++) tones[i] = 0.88f + 0.2f * rng.Float();
        for (int y = 0; y < size; y++)
        {
            int row = y / slab;
            int shift = row % 2 == 1 ? slab / 2 : 0;
            for (int x = 0; x < size; x++)
            {
                int sx = (x + shift) % size;
                int col = sx / slab;
                int lx = sx % slab, ly = y % slab;
                bool joint = lx == 0 || ly == 0;
                bool lip = lx == 1 || ly == 1;
                float k = tones[row * cells + col] * (0.92f + 0.16f * Hash01(seed, x, y)) * (0.95f + 0.1f * Fbm(seed + 5, x, y, size, 8, 2));
                var c = Color.Lerp(p.Primary, p.Secondary, Fbm(seed + 9, x, y, size, 4, 2));
                if (joint) k *= 0.62f;
                else if (lip) k *= 1.06f;
                Set(img, size, x, y, c, k);
            }
        }
    }

    /// <summary>
    /// Four windows a storey across, four storeys down: the top three upper floors (frame, sill, lintel, glass
    /// that catches the sky, a few with curtains or lamps behind), the bottom one a shopfront (a sign band, wide
    /// display windows, a door).
    /// </summary>
    private static void Facade(TexturePattern p, int size, float[] img, ref Rng rng)
    {
        uint seed = rng.Next();
        int cell = size / 4;
        var wall = p.Primary;
        var glass = p.Secondary;
        var frame = Color.FromHex(0xE8E4DA);
        var sill = Color.FromHex(0xCFC8BA);
        var warm = Color.FromHex(0xE8C98A);
        var sign = Color.FromHex(0x2C3A48);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Render plaster: faint mottling, a storey line.
                float k = 0.93f + 0.08f * Fbm(seed, x, y, size, 8, 2) + 0.03f * Hash01(seed + 1, x, y);
                Set(img, size, x, y, wall, k);
            }
        for (int row = 0; row < 4; row++)
        {
            int y0 = row * cell;
            // A thin cornice between storeys.
            for (int x = 0; x < size; x++) Set(img, size, x, y0, wall, 0.82f);
            if (row == 3)
            {
                Shopfront(size, img, y0, cell, glass, frame, sign, ref rng, seed);
                continue;
            }
            for (int c = 0; c < 4; c++)
            {
                int x0 = c * cell;
                int wx0 = x0 + cell * 22 / 100, wx1 = x0 + cell * 78 / 100;
                int wy0 = y0 + cell * 22 / 100, wy1 = y0 + cell * 76 / 100;
                float shade = rng.Float();
                bool lit = shade > 0.86f, curtain = !lit && shade > 0.62f;
                for (int y = wy0 - 2; y <= wy1 + 3; y++)
                    for (int x = wx0 - 2; x <= wx1 + 1; x++)
                    {
                        bool inGlass = x >= wx0 && x < wx1 && y >= wy0 && y < wy1;
                        if (y > wy1)
                        {
                            // The sill, a little wider than the window, with its shadow under it.
                            if (y <= wy1 + 2) Set(img, size, x, y, sill, 1f);
                            else Set(img, size, x, y, wall, 0.7f);
                            continue;
                        }
                        if (y < wy0 - 1) { Set(img, size, x, y, sill, 0.9f); continue; }
                        if (!inGlass) { Set(img, size, x, y, frame, 1f); continue; }
                        float v = (y - wy0) / (float)(wy1 - wy0);
                        // The pane catches the sky above and shows the room's dark below.
                        var g = Color.Lerp(glass.Scaled(1.5f), glass.Scaled(0.7f), v);
                        if (lit) g = Color.Lerp(warm, warm.Scaled(0.75f), v);
                        else if (curtain) g = Color.Lerp(g, Color.FromHex(0xA89078), 0.5f);
                        // The glazing bar down the middle.
                        if (x == (wx0 + wx1) / 2) g = frame;
                        Set(img, size, x, y, g, 1f);
                    }
            }
        }
    }

    private static void Shopfront(int size, float[] img, int y0, int cell, Color glass, Color frame, Color sign, ref Rng rng, uint seed)
    {
        // The sign band over the shop, with blocks of light lettering.
        int sy0 = y0 + cell * 8 / 100, sy1 = y0 + cell * 26 / 100;
        for (int y = sy0; y < sy1; y++)
            for (int x = 0; x < size; x++)
            {
                int lx = x % (size / 2);
                bool letter = lx > size / 12 && lx < size / 2 - size / 12 && y > sy0 + 2 && y < sy1 - 2 && Hash01(seed + 7, x / 3, (y - sy0) / 3) > 0.45f;
                Set(img, size, x, y, letter ? Color.FromHex(0xF0E6C8) : sign, 1f);
            }
        // Display windows on a stall riser; a door in the middle of each half.
        int wy0 = y0 + cell * 32 / 100, wy1 = y0 + cell * 88 / 100;
        for (int half = 0; half < 2; half++)
        {
            int hx0 = half * size / 2;
            int door0 = hx0 + size / 4 - cell / 6, door1 = hx0 + size / 4 + cell / 6;
            for (int y = wy0 - 2; y < y0 + cell; y++)
                for (int x = hx0 + 3; x < hx0 + size / 2 - 3; x++)
                {
                    bool door = x >= door0 && x < door1;
                    bool pane = y >= wy0 && (door ? y < y0 + cell - 1 : y < wy1);
                    bool bar = x == door0 || x == door1 - 1 || y == wy0 - 1 || y == wy0 - 2 || (!door && (x - hx0) % (cell / 2) == 0);
                    if (bar) { Set(img, size, x, y, frame.Scaled(0.55f), 1f); continue; }
                    if (!pane) { Set(img, size, x, y, frame.Scaled(0.75f), 0.9f); continue; }
                    float v = (y - wy0) / (float)(wy1 - wy0);
                    // Goods and lights behind the glass.
                    var g = Color.Lerp(glass.Scaled(1.6f), glass.Scaled(0.8f), v);
                    if (Hash01(seed + 11, x / 7, y / 9) > 0.82f) g = Color.Lerp(g, Color.FromHex(0xD8B07A), 0.45f);
                    Set(img, size, x, y, g, 1f);
                }
        }
        _ = rng;
    }

    private static void Grass(TexturePattern p, int size, float[] img, ref Rng rng)
    {
        uint seed = rng.Next();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float clumps = Fbm(seed, x, y, size, 6, 3);
                // Blades: short streaks, stretched up the texture.
                float blades = Hash01(seed + 1, x, y / 3) * 0.6f + Hash01(seed + 2, x, y) * 0.4f;
                var c = Color.Lerp(p.Primary, p.Secondary, Math.Clamp(clumps * 1.2f - 0.1f, 0f, 1f));
                float k = 0.8f + 0.4f * blades;
                // A dry patch now and then.
                if (Fbm(seed + 3, x, y, size, 3, 2) > 0.72f) c = Color.Lerp(c, Color.FromHex(0x9A9458), 0.35f);
                Set(img, size, x, y, c, k);
            }
    }

    private static void Water(TexturePattern p, int size, float[] img, ref Rng rng)
    {
        uint seed = rng.Next();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                // Ripples across the current, broken up by noise; bright crests catch the sky.
                float w = MathF.Sin((v * 6 + 0.35f * Fbm(seed, x, y, size, 4, 2)) * MathF.Tau)
                          * 0.5f + 0.5f * MathF.Sin((u * 3 + v * 2 + Fbm(seed + 1, x, y, size, 8, 2)) * MathF.Tau);
                float t = Math.Clamp(0.5f + 0.5f * w, 0f, 1f);
                var c = Color.Lerp(p.Primary, p.Secondary, t);
                if (t > 0.93f) c = Color.Lerp(c, Color.FromHex(0xD8E8F0), (t - 0.93f) * 8f);
                Set(img, size, x, y, c, 1f);
            }
    }

    private static void WornPaint(TexturePattern p, int size, float[] img, ref Rng rng)
    {
        uint seed = rng.Next();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Paint worn through by tyres to the asphalt's grey in places.
                float wear = Fbm(seed, x, y, size, 8, 3) * 0.7f + Hash01(seed + 1, x, y) * 0.3f;
                var c = wear > 0.62f ? Color.Lerp(p.Primary, p.Secondary, Math.Clamp((wear - 0.62f) * 4f, 0f, 1f)) : p.Primary;
                Set(img, size, x, y, c, 0.92f + 0.08f * Hash01(seed + 2, x, y));
            }
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    private static void Set(float[] img, int size, int x, int y, Color c, float k)
    {
        x = Wrap(x, size);
        y = Wrap(y, size);
        int o = (y * size + x) * 3;
        img[o] = c.R * k;
        img[o + 1] = c.G * k;
        img[o + 2] = c.B * k;
    }

    private static void Blend(float[] img, int size, int x, int y, Color c, float amount, float k)
    {
        int o = (y * size + x) * 3;
        img[o] += (c.R * k - img[o]) * amount;
        img[o + 1] += (c.G * k - img[o + 1]) * amount;
        img[o + 2] += (c.B * k - img[o + 2]) * amount;
    }

    private static void Darken(float[] img, int size, int x, int y, float k)
    {
        int o = (y * size + x) * 3;
        img[o] *= k;
        img[o + 1] *= k;
        img[o + 2] *= k;
    }

    private static int Wrap(int v, int size) => ((v % size) + size) % size;

    /// <summary>Value noise that wraps at the tile's edge: a lattice of <paramref name="cells"/> across, smoothly joined.</summary>
    private static float ValueNoise(uint seed, int x, int y, int size, int cells)
    {
        float fx = x * cells / (float)size, fy = y * cells / (float)size;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Hash01(seed, Wrap(x0, cells), Wrap(y0, cells)), b = Hash01(seed, Wrap(x0 + 1, cells), Wrap(y0, cells));
        float c = Hash01(seed, Wrap(x0, cells), Wrap(y0 + 1, cells)), d = Hash01(seed, Wrap(x0 + 1, cells), Wrap(y0 + 1, cells));
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>Octaves of wrapping value noise, each twice as fine and half as strong, 0 to 1.</summary>
    private static float Fbm(uint seed, int x, int y, int size, int cells, int octaves)
    {
        float sum = 0, weight = 0, w = 1;
        for (int o = 0; o < octaves && cells <= size; o++, cells *= 2, w *= 0.5f)
        {
            sum += w * ValueNoise(seed + (uint)o * 101u, x, y, size, cells);
            weight += w;
        }
        return weight > 0 ? sum / weight : 0.5f;
    }

    private static float Hash01(uint seed, int x, int y)
    {
        uint h = seed ^ ((uint)x * 374761393u) ^ ((uint)y * 668265263u);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A small xorshift generator: the same seed, the same texture.</summary>
    private struct Rng(uint seed)
    {
        private uint _s = seed == 0 ? 0x9E3779B9u : seed;

        public uint Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s;
        }

        public float Float() => (Next() & 0xFFFFFF) / 16777216f;
    }
}
