using System.Globalization;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The game's own ads: one for every bus of the garage and a few for the routes, each with a picture drawn
/// here (the bus side on in its livery on a street; a route's skyline under its weather).
/// </summary>
public static class HouseAds
{
    /// <summary>
    /// The painters below place much of their scenery at fixed pixel positions, such as the road at
    /// y 201 and the wheels at y 222, so changing this size means revisiting those numbers.
    /// </summary>
    public const int PictureWidth = 512;
    public const int PictureHeight = 256;

    /// <summary>
    /// Only one thread runs Build, and others asking meanwhile wait for its result. If Build
    /// throws, the Lazy keeps the exception and throws it again at every later access.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<HouseAd>> LazyAll = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The creatives, made once per process (the pictures never change); waits for <see cref="PaintAside"/>.</summary>
    public static IReadOnlyList<HouseAd> All => LazyAll.Value;

    /// <summary>
    /// Starts making <see cref="All"/> on the thread pool and returns at once, so the pictures are painted while
    /// the window opens rather than on the first scene's first frame.
    /// </summary>
    public static void PaintAside()
    {
        if (!LazyAll.IsValueCreated && _painting == null) _painting = Task.Run(() => LazyAll.Value);
    }

    private static Task? _painting;

    /// <summary>
    /// False while <see cref="PaintAside"/>'s pictures are still being painted: a scene's builder waits a step
    /// rather than its frame waiting for <see cref="All"/>. True when nothing paints them aside (then
    /// <see cref="All"/> paints them there and then).
    /// </summary>
    public static bool Ready => LazyAll.IsValueCreated || _painting is not { IsCompleted: false };

    /// <summary>
    /// Zero-based indices into Levels.All, so 2 is advertised as "Route 3". Entry i follows bus i
    /// in the list; with fewer buses than entries, the surplus routes would get no ad.
    /// </summary>
    private static readonly int[] FeaturedLevels = { 2, 5, 7, 11, 15 };

    /// <summary>
    /// Jobs and ads must be listed in the same order, because a picture is matched to its ad by
    /// position alone: bus 0, level 2, bus 1, level 5 and so on, with buses alone from bus 5
    /// onwards.
    /// </summary>
    private static HouseAd[] Build()
    {
        var skies = Skies.All();
        // Each picture is its own canvas: they are painted side by side, then the list keeps the garage's order.
        var pictures = new List<Func<Sprite>>();
        for (int i = 0; i < BusCatalog.Count; i++)
        {
            // The jobs run after this loop has ended, so they capture these per-pass locals.
            // Capturing i itself would give every job its final value.
            var bus = BusCatalog.Get(i);
            var sky = skies[i % skies.Length];
            pictures.Add(() => BusPicture(bus, sky));
            if (i < FeaturedLevels.Length)
            {
                // The preset picks both sky and weather: levels 2, 5, 7, 11 and 15 give presets 2,
                // 5, 7, 3 and 7.
                int level = FeaturedLevels[i], preset = level % 8;
                pictures.Add(() => LevelPicture(level, preset, skies[preset % skies.Length]));
            }
        }
        var painted = new Sprite[pictures.Count];
        // Each job writes only its own slot, so no lock is needed and the order survives whichever
        // job ends first. The call returns once all are painted. Painters must not share changing
        // state.
        Parallel.For(0, pictures.Count, k => painted[k] = pictures[k]());

        var list = new List<HouseAd>();
        int next = 0;
        for (int i = 0; i < BusCatalog.Count; i++)
        {
            var bus = BusCatalog.Get(i);
            string price = bus.Price == 0 ? "Free in your garage" : CoinText.Of(bus.Price) + " coins";
            list.Add(new HouseAd
            {
                Headline = $"Drive the {bus.DisplayName}",
                Body = string.Create(CultureInfo.InvariantCulture,
                    $"{bus.Seats} seats · {bus.TopSpeedKmh:0} km/h · {price}"),
                Action = "Open the garage",
                Target = new BusAdTarget(i),
                Picture = painted[next++],
                Accent = bus.Livery.Body,
                BackgroundTop = Color.Lerp(bus.Livery.Body, Color.Black, 0.55f),
                BackgroundBottom = Color.FromHex(0x0B1220),
            });
            // This condition must match the one that queued the route pictures; otherwise next
            // drifts and later ads get the wrong picture.
            if (i < FeaturedLevels.Length) list.Add(LevelAd(FeaturedLevels[i], skies, painted[next++]));
        }
        return list.ToArray();
    }

    private static HouseAd LevelAd(int level, SkyMaterial[] skies, Sprite picture)
    {
        var plan = Levels.All[level];
        int preset = level % 8;
        var sky = skies[preset % skies.Length];
        int stops = plan.StopSegments.Length, tolls = plan.TollSegments.Length;
        string tollText = tolls == 0 ? "" : tolls == 1 ? " · 1 toll" : $" · {tolls} tolls";
        return new HouseAd
        {
            // Named as its card in the level selection names it.
            Headline = $"Level {level + 1}: {plan.DisplayName}",
            Body = string.Create(CultureInfo.InvariantCulture,
                $"{stops} {(stops == 1 ? "stop" : "stops")}{tollText} · {plan.TimeLimit:0} s on the clock · {CoinText.Of(plan.Reward)} coins"),
            Action = "Play this level",
            Target = new RouteAdTarget(level),
            Picture = picture,
            Accent = UiTheme.Gold,
            BackgroundTop = Color.Lerp(sky.Zenith, Color.Black, 0.35f),
            BackgroundBottom = Color.FromHex(0x0B1220),
        };
    }

    /// <summary>A street under a sky: gradient, a skyline, pavement and road.</summary>
    private static void Street(AdPainter p, SkyMaterial sky, int seed, bool night)
    {
        p.VerticalGradient(0, 190, sky.Zenith, sky.Horizon);
        var rng = new Random(seed);
        var far = Color.Lerp(sky.Horizon, sky.Zenith, 0.45f).Scaled(0.8f);
        var near = Color.Lerp(sky.Ground, Color.Black, 0.25f);
        for (int layer = 0; layer < 2; layer++)
        {
            float x = -10;
            while (x < p.Width)
            {
                float w = 30 + (float)rng.NextDouble() * 50, h = (layer == 0 ? 60 : 35) + (float)rng.NextDouble() * (layer == 0 ? 70 : 60);
                var c = layer == 0 ? far : near;
                p.Box(x, 190 - h, x + w - 3, 192, c);
                if (night || layer == 1)
                {
                    // Rows of windows, lit at night.
                    var lit = night ? new Color(1f, 0.85f, 0.45f, 0.9f) : new Color(0.75f, 0.85f, 0.95f, 0.35f);
                    for (float wy = 190 - h + 8; wy < 184; wy += 12)
                        for (float wx = x + 5; wx < x + w - 10; wx += 10)
                            if (!night || rng.NextDouble() < 0.55) p.Box(wx, wy, wx + 5, wy + 6, lit);
                }
                x += w;
            }
        }
        p.Box(0, 188, p.Width, 200, Color.FromHex(0x9A9A94));
        p.Box(0, 198, p.Width, 201, Color.FromHex(0x6D6D68));
        p.VerticalGradient(201, p.Height, Color.FromHex(0x3A3D42), Color.FromHex(0x26282C));
        for (float x = 10; x < p.Width; x += 64) p.Box(x, 232, x + 34, 237, new Color(0.95f, 0.95f, 0.9f, 0.85f));
    }

    private static Sprite BusPicture(BusModel bus, SkyMaterial sky)
    {
        var p = new AdPainter(PictureWidth, PictureHeight);
        Street(p, sky, 11 + bus.Index, night: false);
        // Centred in the picture at full scale, 30 pixels a metre, so a 12 m bus covers 360 of the
        // 512 pixels.
        DrawBus(p, bus, 256, 222, 1f);
        return p.ToSprite("house-ad-bus-" + bus.Index.ToString(CultureInfo.InvariantCulture));
    }

    private static Sprite LevelPicture(int level, int preset, SkyMaterial sky)
    {
        var p = new AdPainter(PictureWidth, PictureHeight);
        // Must be known before the street is painted, as it decides the windows; the stars are
        // added afterwards.
        bool night = preset == 7 || preset == 4;
        Street(p, sky, 100 + level, night);
        if (night)
        {
            var rng = new Random(level);
            for (int i = 0; i < 40; i++) p.Disc((float)rng.NextDouble() * p.Width, (float)rng.NextDouble() * 90, 1.1f, new Color(1, 1, 1, 0.8f));
        }
        // The stop: a pole with its sign and a shelter.
        p.Box(402, 120, 406, 200, Color.FromHex(0x55595F));
        p.Disc(404, 122, 14, Color.FromHex(0x1D62D0));
        p.Box(397, 118, 411, 126, Color.White);
        p.Box(430, 140, 500, 146, Color.FromHex(0x2A3442));
        p.Box(432, 146, 498, 198, new Color(0.7f, 0.85f, 0.95f, 0.35f));
        // Level 11 gets bus 11 modulo the catalogue's count, so the index stays valid for any
        // level. At this scale a 12 m bus spans x 56 to 344, clear of the stop sign that begins at
        // 390.
        DrawBus(p, BusCatalog.Get(level % BusCatalog.Count), 200, 222, 0.8f);
        // Rain and dust are independent: preset 3 has both, preset 2 rain only, presets 1 and 6
        // dust only.
        var rain = preset is 2 or 3;
        var dust = preset is 1 or 3 or 6;
        if (rain)
        {
            var rng = new Random(level * 7);
            for (int i = 0; i < 160; i++)
            {
                // Starts reach 40 beyond the right edge because the streaks lean left, which keeps
                // that edge from looking thin.
                float x = (float)rng.NextDouble() * (p.Width + 40), y = (float)rng.NextDouble() * p.Height;
                p.Line(x, y, x - 6, y + 16, 1.2f, new Color(0.85f, 0.9f, 1f, 0.45f));
            }
        }
        // A translucent layer over the finished picture, so it has to come after the bus and the
        // rain to tint them as well.
        if (dust) p.VerticalGradient(0, p.Height, new Color(0.85f, 0.68f, 0.42f, 0.25f), new Color(0.75f, 0.55f, 0.3f, 0.35f));
        return p.ToSprite("house-ad-level-" + level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The bus side on, facing right, its wheels standing on <paramref name="groundY"/>.</summary>
    private static void DrawBus(AdPainter p, BusModel bus, float centreX, float groundY, float scale)
    {
        // Everything is measured in metres times k from the body's edges, so one routine serves
        // all models and scales. Later shapes cover earlier ones, so the order of the calls is
        // part of the drawing.
        var l = bus.Livery;
        float k = 30f * scale; // pixels a metre
        float len = bus.Length * k, height = bus.Height * k;
        float x0 = centreX - len * 0.5f, x1 = centreX + len * 0.5f;
        float wheelR = 0.5f * k;
        float bottom = groundY - wheelR * 0.55f, top = groundY - height;
        // A school bus gives up 1.3 m of its length to a low nose; bodyX1 then marks the front of
        // the cabin and x1 the front of the whole bus. For other bodies the two are equal.
        float bonnet = bus.Body == BusBody.School ? 1.3f * k : 0f;
        var glass = Color.FromHex(0x1B2A3A);
        var glassHi = Color.FromHex(0x3C5A78);

        p.Box(x0 + 8, groundY - 4, x1 + 6, groundY + 3, new Color(0, 0, 0, 0.35f), 4); // shadow
        float bodyX1 = x1 - bonnet;
        if (bus.Body == BusBody.Coach)
            p.Polygon(l.Body, new(x0, top + 6), new(bodyX1 - 0.9f * k, top), new(bodyX1, top + 0.9f * k), new(bodyX1, bottom), new(x0, bottom));
        else p.Box(x0, top, bodyX1, bottom, l.Body, 0.35f * k);
        // Begins 10 pixels inside the cabin so that the two rounded boxes join without a gap.
        if (bonnet > 0) p.Box(bodyX1 - 10, bottom - 1.25f * k, x1, bottom, l.Body, 0.25f * k);
        p.Box(x0, top, bodyX1, top + 0.22f * k, l.Roof, 0.2f * k);
        p.Box(x0, bottom - 0.42f * k, x1, bottom, l.Skirt, 4);
        p.Box(x0, bottom - 0.75f * k, bodyX1, bottom - 0.6f * k, l.Stripe);

        // Windows: one row, two on a double-decker; the windscreen at the front.
        int rows = bus.Body == BusBody.DoubleDecker ? 2 : 1;
        float rowH = bus.Body == BusBody.DoubleDecker ? 0.9f * k : 1.05f * k;
        for (int r = 0; r < rows; r++)
        {
            float wy = top + 0.45f * k + r * (rowH + 0.5f * k);
            // The first row stops 2.6 m short of the cabin's front, leaving room for the door and
            // the windscreen.
            float from = x0 + 0.5f * k, to = bodyX1 - (r == 0 ? 2.6f : 1.4f) * k;
            // Aims at panes of about 1.25 m and stretches them to fill the row. A 12 m bus without
            // a nose at full scale has 267 pixels, giving 7 panes of about 38 each. The minimum of
            // 3 also keeps the division below from meeting zero.
            int n = Math.Max(3, (int)((to - from) / (1.25f * k)));
            float step = (to - from) / n;
            for (int i = 0; i < n; i++)
            {
                float wx = from + i * step;
                p.Box(wx, wy, wx + step - 0.16f * k, wy + rowH, glass, 0.12f * k);
                p.Box(wx + 3, wy + 3, wx + step * 0.45f, wy + rowH * 0.35f, new Color(glassHi.R, glassHi.G, glassHi.B, 0.55f), 0.08f * k);
            }
        }
        float screenTop = top + 0.4f * k, screenBottom = bottom - 1.0f * k;
        p.Box(bodyX1 - 1.2f * k, screenTop, bodyX1 - 0.12f * k, screenBottom, glass, 0.15f * k);
        // The front door.
        float doorX = bus.Body == BusBody.Coach ? bodyX1 - 2.6f * k : bodyX1 - 2.4f * k;
        p.Box(doorX, top + 0.5f * k, doorX + 1.0f * k, bottom - 0.1f * k, Color.Lerp(glass, l.Body, 0.25f), 0.1f * k);
        p.Box(doorX + 0.48f * k, top + 0.5f * k, doorX + 0.52f * k, bottom - 0.1f * k, l.Skirt);
        // Lights and destination sign.
        p.Disc(x1 - 0.18f * k, bottom - 0.62f * k, 0.14f * k, Color.FromHex(0xFFF4C8));
        // The bus faces right, so the tail lamp sits at x0 and the headlamp at x1.
        p.Box(x0 + 2, bottom - 0.85f * k, x0 + 0.22f * k, bottom - 0.5f * k, Color.FromHex(0xD22B22), 3);
        if (bus.Body != BusBody.DoubleDecker)
            p.Box(bodyX1 - 1.1f * k, top + 0.08f * k, bodyX1 - 0.2f * k, top + 0.34f * k, Color.FromHex(0xFFB020), 3);
        if (bus.Body == BusBody.Midibus)
            p.Box(x0 + 1.2f * k, top - 0.3f * k, x0 + 3.6f * k, top + 2, Color.FromHex(0x9AA3AE), 0.12f * k);

        // Axles are measured back from the front: with 12 m of length, 2.7 m of overhang and a 6 m
        // wheelbase, they lie 3.3 m and 9.3 m from the rear.
        float rearAxle = x0 + (bus.Length - bus.FrontOverhang - bus.Spec.WheelBase) * k;
        float frontAxle = x0 + (bus.Length - bus.FrontOverhang) * k;
        foreach (float ax in new[] { rearAxle, frontAxle })
        {
            // Discs go from largest to smallest, since each covers the middle of the one before.
            // The tyre's centre is one radius above groundY, so it just touches the ground.
            p.Disc(ax, groundY - wheelR, wheelR + 4, l.Skirt);
            p.Disc(ax, groundY - wheelR, wheelR, Color.FromHex(0x15161A));
            p.Disc(ax, groundY - wheelR, wheelR * 0.5f, Color.FromHex(0xB8BCC2));
            p.Disc(ax, groundY - wheelR, wheelR * 0.18f, Color.FromHex(0x55595F));
        }
    }
}
