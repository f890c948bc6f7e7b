using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

// The town's landmarks, each on a block of its own, so that a player can tell where they are: the town hall on
// its square in the centre, the church with its spire, the market hall on the east bank, the office tower.
public sealed partial class CityBuilder
{
    public enum Landmark { None, TownHall, Church, MarketHall, Tower }

    /// <summary>The blocks the landmarks stand on (column, row); each is a building block of the plan.</summary>
    public static Landmark LandmarkOf(int col, int row) => (col, row) switch
    {
        (3, 3) => Landmark.TownHall,
        (2, 4) => Landmark.Church,
        (5, 3) => Landmark.MarketHall,
        (6, 4) => Landmark.Tower,
        _ => Landmark.None,
    };

    /// <summary>Where each landmark stands (its block's centre), for checks and cameras.</summary>
    public Dictionary<Landmark, Vector3> Landmarks { get; } = new();

    private static readonly Color Sandstone = Color.FromHex(0xD2BC94);
    private static readonly Color Slate = Color.FromHex(0x4A5058);
    private static readonly Color Copper = Color.FromHex(0x5E9A84);

    /// <summary>Builds the block's landmark, if it has one; false leaves the block to ordinary buildings.</summary>
    private bool LandmarkBlock(int col, int row)
    {
        var kind = LandmarkOf(col, row);
        if (kind == Landmark.None) return false;
        var (min, max) = CityPlan.BlockArea(col, row);
        var rng = new CityRng(col, row, 61);
        var c = (min + max) / 2;
        Landmarks[kind] = new Vector3(c.X, 0, c.Y);
        switch (kind)
        {
            case Landmark.TownHall: TownHall(min, max, ref rng); break;
            case Landmark.Church: Church(min, max, ref rng); break;
            case Landmark.MarketHall: MarketHall(min, max, ref rng); break;
            default: Tower(min, max, ref rng); break;
        }
        return true;
    }

    /// <summary>A square open to the north street: the town hall across its south side, its clock tower, a fountain.</summary>
    private void TownHall(Vector2 min, Vector2 max, ref CityRng rng)
    {
        var c = (min + max) / 2;
        var paving = G(CityMaterials.Paving, c.X, c.Y);
        var plain = G(CityMaterials.Plain, c.X, c.Y);
        var facade = G(CityMaterials.Facade, c.X, c.Y);
        var glow = G(CityMaterials.Glow, c.X, c.Y);
        paving.Flat(min.X, min.Y, max.X, max.Y, 0.03f, Color.FromHex(0xE4DCCC));

        // The hall: three tall storeys of sandstone, a slate roof, a portico of columns before its door.
        var hMin = new Vector2(min.X + 8, max.Y - 22);
        var hMax = new Vector2(max.X - 8, max.Y - 2);
        const float h = 13f;
        Walls(facade, glow, ref rng, hMin, hMax, -0.3f, h, Sandstone, 4);
        plain.Box(new Vector3(hMin.X - 0.4f, h, hMin.Y - 0.4f), new Vector3(hMax.X + 0.4f, h + 0.8f, hMax.Y + 0.4f), Sandstone.Scaled(0.9f));
        Gable(plain, new Vector3(hMin.X, h + 0.8f, hMin.Y), new Vector3(hMax.X, h + 0.8f, hMax.Y), 5f, alongX: true, Slate);
        for (float x = c.X - 9; x <= c.X + 9.01f; x += 3)
            plain.Prism(new Vector3(x, 0, hMin.Y - 3), 0.45f, 0.4f, 8f, 8, Sandstone);
        plain.Box(new Vector3(c.X - 10.5f, 8f, hMin.Y - 4.5f), new Vector3(c.X + 10.5f, 9.2f, hMin.Y), Sandstone.Scaled(0.95f));
        AddBox(_buildingObject, new Vector3(hMin.X, 0.05f, hMin.Y - 4.5f), new Vector3(hMax.X, h + 6, hMax.Y), _buildings);
        BuildingFootprints.Add((hMin - new Vector2(0, 4.5f), hMax));

        // The clock tower over the middle of the hall: a clock face each side, lit at night, a copper spire.
        var t = new Vector3(c.X, 0, (hMin.Y + hMax.Y) / 2);
        plain.Box(t + new Vector3(-4, 0, -4), t + new Vector3(4, 30, 4), Sandstone.Scaled(0.96f));
        foreach (var (dx, dz) in new[] { (0f, -4.05f), (0f, 4.05f), (-4.05f, 0f), (4.05f, 0f) })
        {
            var face = t + new Vector3(dx, 25, dz);
            var half = dx == 0 ? new Vector3(1.5f, 1.5f, 0.05f) : new Vector3(0.05f, 1.5f, 1.5f);
            glow.Box(face - half, face + half, Color.White);
        }
        plain.Box(t + new Vector3(-4.6f, 30, -4.6f), t + new Vector3(4.6f, 30.8f, 4.6f), Sandstone.Scaled(0.9f));
        plain.Prism(t + new Vector3(0, 30.8f, 0), 4.2f, 0, 11f, 4, Copper);

        // The square: a fountain, benches round it, trees at the corners, a flagpole.
        var f = new Vector3(c.X, 0, c.Y - 8);
        plain.Prism(f, 6f, 6f, 0.7f, 16, Stone);
        G(CityMaterials.Water, f).Prism(f + new Vector3(0, 0.7f, 0), 5.5f, 5.5f, 0.02f, 16, Color.White);
        plain.Prism(f, 0.8f, 0.5f, 3f, 8, Stone);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            Bench(plain, f + new Vector3(MathF.Cos(a) * 9, 0.03f, MathF.Sin(a) * 9), -a * 180f / MathF.PI + 90);
        }
        foreach (var (x, z) in new[] { (min.X + 5, min.Y + 5), (max.X - 5, min.Y + 5), (min.X + 5, c.Y + 6), (max.X - 5, c.Y + 6) })
            Tree(new Vector3(x, 0, z), ref rng);
        plain.Prism(new Vector3(c.X + 14, 0, c.Y - 8), 0.12f, 0.08f, 14f, 4, Metal, cap: false);
        plain.Box(new Vector3(c.X + 14.1f, 12f, c.Y - 8.05f), new Vector3(c.X + 16.8f, 13.6f, c.Y - 7.95f), Color.FromHex(0x2A5CB0));
        AddProp(PropKind.StreetLamp, new Vector3(c.X + 14, 0, c.Y - 8));
        for (int i = -1; i <= 1; i += 2) SmallLamp(new Vector3(c.X + i * 12, 0.03f, min.Y + 3));
    }

    /// <summary>The church: a stone nave under a steep roof, tall lit windows, a west tower and spire, a churchyard.</summary>
    private void Church(Vector2 min, Vector2 max, ref CityRng rng)
    {
        var c = (min + max) / 2;
        var plain = G(CityMaterials.Plain, c.X, c.Y);
        var glow = G(CityMaterials.Glow, c.X, c.Y);
        var paving = G(CityMaterials.Paving, c.X, c.Y);
        var stone = Color.FromHex(0xA89C88);
        var nMin = new Vector2(c.X - 8, c.Y - 20);
        var nMax = new Vector2(c.X + 8, c.Y + 18);
        const float h = 12f;
        plain.Box(new Vector3(nMin.X, -0.3f, nMin.Y), new Vector3(nMax.X, h, nMax.Y), stone);
        Gable(plain, new Vector3(nMin.X - 0.5f, h, nMin.Y), new Vector3(nMax.X + 0.5f, h, nMax.Y), 8f, alongX: false, Slate);
        // Tall windows down both sides, and a round one over the door.
        for (float z = nMin.Y + 4; z < nMax.Y - 2; z += 5)
        {
            glow.Box(new Vector3(nMin.X - 0.06f, 3, z), new Vector3(nMin.X, 9.5f, z + 1.6f), Color.White);
            glow.Box(new Vector3(nMax.X, 3, z), new Vector3(nMax.X + 0.06f, 9.5f, z + 1.6f), Color.White);
        }
        // The tower at the west (north) end, with a spire over the town's roofs.
        var t = new Vector3(c.X, 0, nMin.Y - 4);
        plain.Box(t + new Vector3(-4.5f, -0.3f, -4.5f), t + new Vector3(4.5f, 26, 4.5f), stone.Scaled(0.95f));
        glow.Box(t + new Vector3(-1.2f, 18, -4.56f), t + new Vector3(1.2f, 22, -4.5f), Color.White);
        plain.Prism(t + new Vector3(0, 26, 0), 4.6f, 0, 22f, 4, Slate);
        plain.Prism(t + new Vector3(0, 48, 0), 0.1f, 0.05f, 3f, 3, Metal, cap: false);
        AddBox(_buildingObject, new Vector3(nMin.X, 0.05f, t.Z - 4.5f), new Vector3(nMax.X, h + 8, nMax.Y), _buildings);
        BuildingFootprints.Add((new Vector2(nMin.X, t.Z - 4.5f), nMax));
        // The path to the door, the churchyard's stones in rows, yews.
        paving.Flat(c.X - 1.5f, min.Y, c.X + 1.5f, t.Z - 4.5f, 0.03f, Color.FromHex(0xD0C6B2));
        var grave = Color.FromHex(0x9A968E);
        for (float z = c.Y - 14; z < c.Y + 16; z += 4)
            foreach (float side in new[] { -1f, 1f })
                for (float x = 14; x < 36; x += 3.2f)
                {
                    if (rng.Chance(0.25f)) continue;
                    var p = new Vector3(c.X + side * x, 0, z + rng.Range(-0.3f, 0.3f));
                    plain.Box(p - new Vector3(0.4f, 0, 0.1f), p + new Vector3(0.4f, 0.9f, 0.1f), grave);
                }
        for (int i = 0; i < 6; i++)
            Tree(new Vector3(c.X + (i % 2 == 0 ? -1 : 1) * rng.Range(20f, 38f), 0, rng.Range(min.Y + 6, max.Y - 6)), ref rng);
        var hedge = Color.FromHex(0x3A6428);
        plain.Box(new Vector3(min.X, 0, min.Y), new Vector3(c.X - 3, 1.1f, min.Y + 0.8f), hedge);
        plain.Box(new Vector3(c.X + 3, 0, min.Y), new Vector3(max.X, 1.1f, min.Y + 0.8f), hedge);
    }

    /// <summary>The market hall: an iron-and-glass roof on columns over rows of stalls, on the river's east bank.</summary>
    private void MarketHall(Vector2 min, Vector2 max, ref CityRng rng)
    {
        var c = (min + max) / 2;
        var plain = G(CityMaterials.Plain, c.X, c.Y);
        var paving = G(CityMaterials.Paving, c.X, c.Y);
        var glow = G(CityMaterials.Glow, c.X, c.Y);
        paving.Flat(min.X, min.Y, max.X, max.Y, 0.03f, Color.FromHex(0xC8BCA8));
        var hMin = new Vector2(c.X - 16, min.Y + 8);
        var hMax = new Vector2(c.X + 16, max.Y - 8);
        var iron = Color.FromHex(0x3C5A50);
        const float h = 7f;
        for (float z = hMin.Y; z <= hMax.Y + 0.01f; z += 6)
            foreach (float x in new[] { hMin.X, hMax.X })
                plain.Box(new Vector3(x - 0.3f, 0, z - 0.3f), new Vector3(x + 0.3f, h, z + 0.3f), iron);
        plain.Box(new Vector3(hMin.X - 0.5f, h, hMin.Y - 0.5f), new Vector3(hMax.X + 0.5f, h + 0.6f, hMax.Y + 0.5f), iron);
        Gable(plain, new Vector3(hMin.X - 1.5f, h + 0.6f, hMin.Y - 1), new Vector3(hMax.X + 1.5f, h + 0.6f, hMax.Y + 1), 6f, alongX: false, Color.FromHex(0x7E8C8A));
        // A glazed lantern along the ridge, lit from inside at night.
        glow.Box(new Vector3(c.X - 2.5f, h + 6.4f, hMin.Y + 2), new Vector3(c.X + 2.5f, h + 8f, hMax.Y - 2), Color.White);
        // Stalls in two rows, striped awnings.
        for (float z = hMin.Y + 3; z < hMax.Y - 3; z += 5)
            foreach (float side in new[] { -1f, 1f })
            {
                var p = new Vector3(c.X + side * 7, 0, z);
                plain.Box(p - new Vector3(2.2f, 0, 1.6f), p + new Vector3(2.2f, 1f, 1.6f), Color.FromHex(0x8A6A48));
                plain.Box(p + new Vector3(-2.4f, 2.4f, -1.8f), p + new Vector3(2.4f, 2.6f, 1.8f), rng.Pick(AwningColors));
                plain.Box(p + new Vector3(-1.8f, 1f, -1.2f), p + new Vector3(1.8f, 1.3f, 1.2f), rng.Pick(CarColors));
            }
        AddBox(_buildingObject, new Vector3(hMin.X - 0.5f, 0.05f, hMin.Y - 0.5f), new Vector3(hMax.X + 0.5f, h + 6, hMax.Y + 0.5f), _buildings);
        BuildingFootprints.Add((hMin - new Vector2(0.5f), hMax + new Vector2(0.5f)));
        for (int i = 0; i < 4; i++)
        {
            Bench(plain, new Vector3(min.X + 6, 0.03f, min.Y + 12 + i * 16), 90);
            Tree(new Vector3(max.X - 6, 0, min.Y + 10 + i * 18), ref rng);
        }
    }

    /// <summary>The office tower: the tallest thing in town, on a plaza, with a mast.</summary>
    private void Tower(Vector2 min, Vector2 max, ref CityRng rng)
    {
        var c = (min + max) / 2;
        var paving = G(CityMaterials.Paving, c.X, c.Y);
        var plain = G(CityMaterials.Plain, c.X, c.Y);
        paving.Flat(min.X, min.Y, max.X, max.Y, 0.03f, Color.FromHex(0xD8D8D4));
        var tMin = c - new Vector2(11, 11);
        var tMax = c + new Vector2(11, 11);
        float top = Building(ref rng, tMin, tMax, 26, Side.North);
        plain.Box(new Vector3(c.X - 4, top, c.Y - 4), new Vector3(c.X + 4, top + 3, c.Y + 4), Color.FromHex(0x8A9098));
        plain.Prism(new Vector3(c.X, top + 3, c.Y), 0.35f, 0.1f, 16f, 4, Metal);
        G(CityMaterials.Glow, c.X, c.Y).Box(new Vector3(c.X - 0.3f, top + 19, c.Y - 0.3f), new Vector3(c.X + 0.3f, top + 19.6f, c.Y + 0.3f), Color.White);
        AddBox(_buildingObject, new Vector3(tMin.X, 0.05f, tMin.Y), new Vector3(tMax.X, top, tMax.Y), _buildings);
        // Low buildings along the block's far side keep the street a street.
        Row(ref rng, new Vector2(min.X, max.Y), new Vector2(max.X, max.Y), 14f, Side.South, 3, 5);
        for (int i = 0; i < 4; i++) Tree(new Vector3(min.X + 8 + i * 24, 0, min.Y + 6), ref rng);
    }

    /// <summary>A gable roof over a rectangle: the ridge along X or Z, <paramref name="rise"/> metres over the eaves.</summary>
    private static void Gable(GeometrySink g, Vector3 lo, Vector3 hi, float rise, bool alongX, Color color)
    {
        float y = lo.Y, top = y + rise;
        if (alongX)
        {
            float mz = (lo.Z + hi.Z) / 2;
            g.Quad(new(lo.X, y, lo.Z), new(lo.X, top, mz), new(hi.X, top, mz), new(hi.X, y, lo.Z), color);
            g.Quad(new(hi.X, y, hi.Z), new(hi.X, top, mz), new(lo.X, top, mz), new(lo.X, y, hi.Z), color);
            g.Triangle(new(lo.X, y, hi.Z), new(lo.X, top, mz), new(lo.X, y, lo.Z), color);
            g.Triangle(new(hi.X, y, lo.Z), new(hi.X, top, mz), new(hi.X, y, hi.Z), color);
        }
        else
        {
            float mx = (lo.X + hi.X) / 2;
            g.Quad(new(hi.X, y, lo.Z), new(mx, top, lo.Z), new(mx, top, hi.Z), new(hi.X, y, hi.Z), color);
            g.Quad(new(lo.X, y, hi.Z), new(mx, top, hi.Z), new(mx, top, lo.Z), new(lo.X, y, lo.Z), color);
            g.Triangle(new(lo.X, y, lo.Z), new(mx, top, lo.Z), new(hi.X, y, lo.Z), color);
            g.Triangle(new(hi.X, y, hi.Z), new(mx, top, hi.Z), new(lo.X, y, hi.Z), color);
        }
    }
}
