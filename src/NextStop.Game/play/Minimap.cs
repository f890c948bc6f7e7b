using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The HUD's map: the town's roads, the level's route, the next stop and the bus. The map and route images are
/// drawn once; each frame only the markers move.
/// </summary>
public sealed class Minimap : Behaviour
{
    public const int Size = 256;
    public const float MinWorld = -45f;
    public const float MaxWorld = (CityPlan.Columns - 1) * CityPlan.Pitch + 45f;

    public FillImage Route = null!;
    public UiRect BusMarker = null!;
    public UiRect StopMarker = null!;
    public GameplayScript_Handler Gsh = null!;
    public float PanelSize = 360f;

    private static Sprite? _town;

    public static Sprite TownSprite() => _town ??= DrawTown();

    /// <summary>Draws the level's route; called as the level starts, before the HUD first shows.</summary>
    public void PrepareRoute()
    {
        if (Route.Sprite != null) return;
        var info = Gsh.CurrentLevelModel?.GetComponent<RouteInfo>();
        if (info != null) Route.Sprite = DrawRoute(info.Line);
    }

    protected override void OnStart() => PrepareRoute();

    protected override void OnLateTick()
    {
        if (!Alive(Gsh) || Gsh.bus.Length == 0) return;
        var bus = Gsh.SelectedBusObject!;
        BusMarker.AnchoredPosition = ToPanel(bus.Transform.Position);
        var next = Gsh.CurrentLevelModel?.GetComponent<RouteInfo>()?.NextStop();
        StopMarker.SceneObject.SetActive(next != null);
        if (next != null) StopMarker.AnchoredPosition = ToPanel(next.Transform.Position);
    }

    /// <summary>Reference-pixel offset from the panel's top-left corner.</summary>
    public Vector2 ToPanel(Vector3 world)
    {
        float k = PanelSize / (MaxWorld - MinWorld);
        return new Vector2((world.X - MinWorld) * k, (world.Z - MinWorld) * k);
    }

    private static (int X, int Y) Pixel(float x, float z)
    {
        float k = Size / (MaxWorld - MinWorld);
        return ((int)((x - MinWorld) * k), (int)((z - MinWorld) * k));
    }

    private static Sprite DrawTown()
    {
        var px = new byte[Size * Size * 4];
        Fill(px, 0, 0, Size, Size, 0x24, 0x2C, 0x3A, 0xE0);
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
        Fill(px, x0, y0, x1 + 1, y1 + 1, 0xC9, 0xCF, 0xDA, 0xFF);
    }

    private static Sprite DrawRoute(RouteLine line)
    {
        var px = new byte[Size * Size * 4];
        var pts = line.Points;
        for (int i = 0; i < pts.Count; i++)
        {
            var (x, y) = Pixel(pts[i].X, pts[i].Z);
            Fill(px, x - 2, y - 2, x + 3, y + 3, 0xFF, 0xC6, 0x29, 0xFF);
        }
        return Sprite.FromPixels($"minimap-route-{line.Plan.Index}", Size, Size, px);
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
