using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The HUD's map, heading-up: a turned window of the town around the bus, with the level's route drawn over the
/// streets, a hollow heading arrow for the bus (the route shows through it), the next stop (held at the rim when
/// it lies beyond the window) and a north mark that circles the rim. The town and route images are drawn once;
/// each frame only the window and the markers move.
/// </summary>
public sealed class Minimap : Behaviour
{
    public const int Size = 1024;
    public const float MinWorld = -45f;
    public const float MaxWorld = (CityPlan.Columns - 1) * CityPlan.Pitch + 45f;

    /// <summary>Metres from the window's centre to its edge.</summary>
    public const float ViewRadius = 190f;

    /// <summary>How far below the window's centre the bus sits, as a share of the half side: more road ahead.</summary>
    public const float BusBelowCentre = 0.3f;

    public FillImage Town = null!;
    public FillImage Route = null!;
    public UiRect BusMarker = null!;
    public UiRect StopMarker = null!;
    public UiRect? NorthMarker;

    /// <summary>The next traffic light on the route, in the colour it shows the bus.</summary>
    public UiRect? LightMarker;
    public FillImage? LightLamp;

    private static readonly Color LampGreen = new(0.2f, 0.9f, 0.4f);
    public GameplayScript_Handler Gsh = null!;
    public float PanelSize = 360f;

    private static Sprite? _town;

    public static Sprite TownSprite() => _town ??= DrawTown();

    /// <summary>The window shown in the last frame.</summary>
    public SpriteView View { get; private set; } = new(new Vector2(0.5f), 0.5f, 0f);

    /// <summary>
    /// Draws the level's route onto a copy of the town; called as the level starts, before the HUD first shows.
    /// The town layer then stands aside: one turned window a frame instead of two, each sampled over the whole
    /// panel by the software rasteriser.
    /// </summary>
    public void PrepareRoute()
    {
        if (Route.Sprite != null) return;
        var info = Gsh.CurrentLevelModel?.GetComponent<RouteInfo>();
        if (info == null) return;
        Route.Sprite = DrawRoute(info.Line);
        World.Ui.Preload(Route.Sprite);
        Town.Enabled = false;
    }

    protected override void OnStart() => PrepareRoute();

    protected override void OnLateTick()
    {
        if (!Alive(Gsh) || Gsh.bus.Length == 0) return;
        var bus = Gsh.SelectedBusObject!;
        var f = bus.Transform.Forward;
        var heading = new Vector2(f.X, f.Z);
        heading = heading.LengthSquared() > 1e-6f ? Vector2.Normalize(heading) : new Vector2(0, 1);
        float half = ViewRadius / (MaxWorld - MinWorld);
        var busUv = ToSprite(bus.Transform.Position);
        View = new SpriteView(busUv + heading * (half * BusBelowCentre), half, MathF.Atan2(heading.X, -heading.Y));
        Town.View = View;
        Route.View = View;
        BusMarker.AnchoredPosition = ToPanel(bus.Transform.Position);

        var next = Gsh.CurrentLevelModel?.GetComponent<RouteInfo>()?.NextStop();
        StopMarker.SceneObject.SetActive(next != null);
        if (next != null) StopMarker.AnchoredPosition = ToPanel(next.Transform.Position, clampToRim: true);
        if (LightMarker != null)
        {
            var traffic = TrafficService.Of(World).Current;
            var aspect = traffic?.NextLightAspect ?? SignalAspect.None;
            if (LightLamp != null)
                LightLamp.Color = aspect switch
                {
                    SignalAspect.Red => DrivingHud.LampRed,
                    SignalAspect.Amber => DrivingHud.LampAmber,
                    SignalAspect.Green => LampGreen,
                    _ => Color.Clear,
                };
            if (aspect != SignalAspect.None && traffic!.Sim != null)
            {
                var j = traffic.Sim.Graph.Junctions[traffic.NextLightJunction];
                LightMarker.AnchoredPosition = ToPanel(j.Position + LaneGraph.ArmDirections[traffic.NextLightArm] * j.StopDistance, clampToRim: true);
            }
        }
        // North lies along −Z: its mark rides the rim.
        if (NorthMarker != null) NorthMarker.AnchoredPosition = PanelAt(ClampToRim(View.ToImage(View.Centre - new Vector2(0, 1)), 0.86f));
    }

    /// <summary>Reference-pixel offset from the panel's top-left corner of a world point, in the current window.</summary>
    public Vector2 ToPanel(Vector3 world, bool clampToRim = false)
    {
        var p = View.ToImage(ToSprite(world));
        if (clampToRim) p = ClampToRim(p, 0.9f);
        return PanelAt(p);
    }

    private Vector2 PanelAt(Vector2 image) => (image + Vector2.One) * (PanelSize / 2);

    private static Vector2 ClampToRim(Vector2 p, float rim)
    {
        float m = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        return m > rim ? p * (rim / m) : p;
    }

    /// <summary>A world point in 0..1 of the map images.</summary>
    public static Vector2 ToSprite(Vector3 world) =>
        new((world.X - MinWorld) / (MaxWorld - MinWorld), (world.Z - MinWorld) / (MaxWorld - MinWorld));

    private static (int X, int Y) Pixel(float x, float z)
    {
        float k = Size / (MaxWorld - MinWorld);
        return ((int)((x - MinWorld) * k), (int)((z - MinWorld) * k));
    }

    private static Sprite DrawTown()
    {
        var px = new byte[Size * Size * 4];
        Fill(px, 0, 0, Size, Size, 0x24, 0x2C, 0x3A, 0xF0);
        for (int c = 0; c < CityPlan.Columns - 1; c++)
            for (int r = 0; r < CityPlan.Rows - 1; r++)
            {
                var (min, max) = CityPlan.BlockArea(c, r);
                var (x0, y0) = Pixel(min.X, min.Y);
                var (x1, y1) = Pixel(max.X, max.Y);
                var (rr, gg, bb) = CityPlan.KindOf(c, r) switch
                {
                    CityPlan.BlockKind.Park => (0x3F, 0x7A, 0x45),
                    CityPlan.BlockKind.River => (0x3B, 0x6F, 0x3F),
                    CityPlan.BlockKind.Terminal => (0x5A, 0x5F, 0x72),
                    CityPlan.BlockKind.BuildingSite => (0x7A, 0x68, 0x45),
                    _ => (0x46, 0x4F, 0x62),
                };
                Fill(px, x0, y0, x1, y1, (byte)rr, (byte)gg, (byte)bb, 0xF0);
            }
        var (wx0, _) = Pixel(CityPlan.RiverMinX, 0);
        var (wx1, _) = Pixel(CityPlan.RiverMaxX, 0);
        Fill(px, wx0, 0, wx1, Size, 0x2E, 0x6F, 0xB8, 0xF0);
        for (int c = 0; c < CityPlan.Columns; c++)
            for (int r = 0; r < CityPlan.Rows; r++)
            {
                if (CityPlan.HasRoad((c, r), (c + 1, r))) Road(px, CityPlan.Node(c, r), CityPlan.Node(c + 1, r));
                if (CityPlan.HasRoad((c, r), (c, r + 1))) Road(px, CityPlan.Node(c, r), CityPlan.Node(c, r + 1));
            }
        return Sprite.FromPixels("minimap-town", Size, Size, px);
    }

    private static void Road(byte[] px, Vector3 a, Vector3 b)
    {
        var (x0, y0) = Pixel(MathF.Min(a.X, b.X) - CityPlan.RoadWidth / 2, MathF.Min(a.Z, b.Z) - CityPlan.RoadWidth / 2);
        var (x1, y1) = Pixel(MathF.Max(a.X, b.X) + CityPlan.RoadWidth / 2, MathF.Max(a.Z, b.Z) + CityPlan.RoadWidth / 2);
        Fill(px, x0, y0, x1 + 1, y1 + 1, 0xA9, 0xB0, 0xBD, 0xFF);
    }

    /// <summary>The town with the route over it as a band along the middle of its streets: a dark edge under a bright core.</summary>
    private static Sprite DrawRoute(RouteLine line)
    {
        var px = (byte[])TownSprite().Pixels.Clone();
        var pts = line.Points;
        foreach (var (radius, r, g, b) in new[] { (6, 0x5A, 0x3A, 0x00), (4, 0xFF, 0xC6, 0x29) })
            for (int i = 0; i < pts.Count; i++)
            {
                var (x, y) = Pixel(pts[i].X, pts[i].Z);
                Disc(px, x, y, radius, (byte)r, (byte)g, (byte)b);
            }
        return Sprite.FromPixels($"minimap-route-{line.Plan.Index}", Size, Size, px);
    }

    private static void Disc(byte[] px, int cx, int cy, int radius, byte r, byte g, byte b)
    {
        for (int y = Math.Max(0, cy - radius); y <= Math.Min(Size - 1, cy + radius); y++)
            for (int x = Math.Max(0, cx - radius); x <= Math.Min(Size - 1, cx + radius); x++)
            {
                int dx = x - cx, dy = y - cy;
                if (dx * dx + dy * dy > radius * radius) continue;
                int i = (y * Size + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 0xFF;
            }
    }

    private static void Fill(byte[] px, int x0, int y0, int x1, int y1, byte r, byte g, byte b, byte a)
    {
        x0 = Math.Clamp(x0, 0, Size); x1 = Math.Clamp(x1, 0, Size);
        y0 = Math.Clamp(y0, 0, Size); y1 = Math.Clamp(y1, 0, Size);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * Size + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
    }
}
