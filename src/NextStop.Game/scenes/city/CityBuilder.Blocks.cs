/*
 * Fills the blocks of the city grid with static geometry, colliders and footprint records.
 * BuildBlock looks up a block's kind in CityPlan and BuildBlockOf hands it to one builder, which
 * takes its area from CityPlan.BlockArea and starts its own CityRng from the block's column and
 * row. Ordinary blocks go from BuildingBlock through Row to Building and Walls; parks, the
 * terminal, building sites and river banks are laid out in one method each. Shapes are written to
 * the sinks that G returns for a material and a position, while AddBox adds the colliders
 * separately, so a changed shape needs its box and its footprint changed too. Random numbers are
 * drawn in sequence, so an added, removed or reordered draw alters what is drawn after it in the
 * same block.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

public sealed partial class CityBuilder
{
    private static readonly Color[] AwningColors =
    {
        Color.FromHex(0xA83030), Color.FromHex(0x2E6A3A), Color.FromHex(0x2A4E8A), Color.FromHex(0xC08A20),
    };

    private static readonly Color[] LeafColors =
    {
        Color.FromHex(0x3F7A2E), Color.FromHex(0x4E8A34), Color.FromHex(0x356A2A), Color.FromHex(0x5A8E3A),
    };

    /// <summary>Platforms raised over the ground around them (the terminal's), for the checks of where props stand.</summary>
    public List<(Vector2 Min, Vector2 Max, float Height)> RaisedAreas { get; } = new();

    /// <summary>Footprints of every building, for checks that nothing stands on a road.</summary>
    public List<(Vector2 Min, Vector2 Max)> BuildingFootprints { get; } = new();

    /// <summary>The shop awnings over the pavements, as boxes: they stand in the way of a stop camera's view.</summary>
    public List<(Vector3 Min, Vector3 Max)> Awnings { get; } = new();

    private void BuildBlock(int col, int row)
    {
        // Taken before the block is written, because the block's cost is found as the difference
        // between two counts of all vertices.
        int before = CountVertices();
        var kind = CityPlan.KindOf(col, row);
        BuildBlockOf(kind, col, row);
        string key = $"blocks: {kind}";
        // Blocks of one kind share a key and add up: a park of 1000 vertices followed by one of
        // 500 leaves 1500. GetValueOrDefault supplies 0 for the first block of a kind.
        VerticesByStep[key] = VerticesByStep.GetValueOrDefault(key) + CountVertices() - before;
    }

    /// <summary>
    /// There is no default case, so a kind missing from this switch leaves its block empty without
    /// an error.
    /// </summary>
    private void BuildBlockOf(CityPlan.BlockKind kind, int col, int row)
    {
        switch (kind)
        {
            case CityPlan.BlockKind.Buildings:
                // LandmarkBlock both tests and decides: when it returns true, the ordinary
                // buildings are left out of this block.
                if (!LandmarkBlock(col, row)) BuildingBlock(col, row);
                break;
            case CityPlan.BlockKind.Park: Park(col, row); break;
            case CityPlan.BlockKind.Terminal: Terminal(col, row); break;
            case CityPlan.BlockKind.BuildingSite: Site(col, row); break;
            case CityPlan.BlockKind.River: Riverside(col, row); break;
        }
    }

    /// <summary>A part of a prop: a box from local min to max corners in a frame (yaw and position).</summary>
    private static void Part(GeometrySink g, in Matrix4x4 frame, Vector3 min, Vector3 max, Color c) =>
        g.Box(Matrix4x4.CreateScale(max - min) * Matrix4x4.CreateTranslation((min + max) / 2) * frame, c);

    /// <summary>
    /// Turns first and moves second, so the yaw is about the prop's own origin. Yaw 0 keeps local
    /// +Z along world +Z, 90 turns it to +X and 180 to -Z.
    /// </summary>
    private static Matrix4x4 Frame(Vector3 at, float yawDeg) =>
        Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);

    // ---- buildings ----------------------------------------------------------------------------------------

    private void BuildingBlock(int col, int row)
    {
        var (min, max) = CityPlan.BlockArea(col, row);
        var rng = new CityRng(col, row, 11);
        // Taller towards the middle of town.
        var centre = new Vector2(TownSize / 2, TownSize / 2);
        // Runs from 1 in the middle of town down to 0 at 0.6 of the town's size away, and is
        // clamped beyond that.
        float central = 1 - Math.Clamp(Vector2.Distance((min + max) / 2, centre) / (TownSize * 0.6f), 0, 1);
        // The casts cut off fractions: with central at 0.5 the range is 2 + 2 = 4 to 5 + 4 = 9
        // floors, at the edge 2 to 5 and in the very middle 6 to 14.
        int lowFloors = 2 + (int)(central * 4), highFloors = 5 + (int)(central * 9);

        // All four depths are needed before the first row is written, as the west and east rows
        // and the courtyard are measured from them.
        float dN = rng.Range(13f, 20f), dS = rng.Range(13f, 20f), dW = rng.Range(12f, 18f), dE = rng.Range(12f, 18f);
        // North and south rows run the whole width; west and east rows fill between them.
        Row(ref rng, new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), dN, Side.North, lowFloors, highFloors);
        Row(ref rng, new Vector2(min.X, max.Y), new Vector2(max.X, max.Y), dS, Side.South, lowFloors, highFloors);
        // Starts and ends one metre clear of the north and south rows. Their buildings are at most
        // dN and dS deep, so the rows cannot overlap at the corners.
        Row(ref rng, new Vector2(min.X, min.Y + dN + 1), new Vector2(min.X, max.Y - dS - 1), dW, Side.West, lowFloors, highFloors);
        Row(ref rng, new Vector2(max.X, min.Y + dN + 1), new Vector2(max.X, max.Y - dS - 1), dE, Side.East, lowFloors, highFloors);

        // The courtyard: a car park or a few trees.
        var cMin = new Vector2(min.X + dW + 3, min.Y + dN + 3);
        var cMax = new Vector2(max.X - dE - 3, max.Y - dS - 3);
        // A courtyard under 10 m either way stays empty. The courtyard is the last thing in the
        // method, so returning here skips nothing else.
        if (cMax.X - cMin.X < 10 || cMax.Y - cMin.Y < 10) return;
        if (rng.Chance(0.3f))
        {
            G(CityMaterials.Asphalt, (cMin.X + cMax.X) / 2, (cMin.Y + cMax.Y) / 2).Flat(cMin.X, cMin.Y, cMax.X, cMax.Y, 0.01f, Color.White);
            var g = G(CityMaterials.Plain, cMin.X, cMin.Y);
            // Bays are 2.8 m apart. A car is 1.8 m wide and centred 1.2 m into its bay, so it
            // covers x + 0.3 to x + 2.1 and stays inside the limit the loop tests.
            for (float x = cMin.X + 2; x + 2.4f < cMax.X; x += 2.8f)
            {
                if (rng.Chance(0.55f)) Car(g, new Vector3(x + 1.2f, 0.01f, cMin.Y + 3), rng.Chance(0.5f) ? 0 : 180, rng.Pick(CarColors));
                if (rng.Chance(0.55f)) Car(g, new Vector3(x + 1.2f, 0.01f, cMax.Y - 3), rng.Chance(0.5f) ? 0 : 180, rng.Pick(CarColors));
            }
        }
        else
        {
            int n = rng.Range(3, 8);
            for (int i = 0; i < n; i++)
                Tree(new Vector3(rng.Range(cMin.X + 2, cMax.X - 2), 0, rng.Range(cMin.Y + 2, cMax.Y - 2)), ref rng);
        }
    }

    /// <summary>
    /// The order differs from that of the walls in Walls (north, south, east, west), so a Side must
    /// be mapped to a wall index and not cast.
    /// </summary>
    private enum Side { North, South, West, East }

    /// <summary>A row of buildings along one side of a block, from a to b on the block's edge, depth inwards.</summary>
    private void Row(ref CityRng rng, Vector2 a, Vector2 b, float depth, Side side, int lowFloors, int highFloors)
    {
        // From here s, start and end are distances along the row, on X for north and south and on
        // Z for west and east; the Y of a Vector2 holds world Z.
        bool alongX = side is Side.North or Side.South;
        float start = alongX ? a.X : a.Y, end = alongX ? b.X : b.Y;
        float s = start;
        // One collider for the whole row: fewer static bodies, and the row never reaches past the block.
        var rowMin = new Vector3(float.MaxValue, 0.05f, float.MaxValue);
        // A top of 0 marks a row without buildings and is tested after the loop. The other
        // extremes start inverted so that the first building replaces them.
        var rowMax = new Vector3(float.MinValue, 0, float.MinValue);
        // A remainder of 6 m or less is left open, and a row no longer than that gets neither
        // building nor collider.
        while (end - s > 6)
        {
            // Widths are whole multiples of a storey, which is also the width of one window cell
            // in Walls, so the windows fit without a cut cell.
            float w = rng.Range(4, 9) * CityMaterials.Storey;
            // A building that would leave under 9 m takes the rest of the row: with 30 m left and
            // a width of 25, it becomes 30. The same test trims one that would run past the end,
            // so the last building may not be a whole number of cells wide.
            if (end - s - w < 9) w = end - s;
            // Only the back of the building varies, by up to 3 m; its street face stays on the
            // block's edge unless SetBack moves it.
            float d = MathF.Min(depth, depth - rng.Range(0f, 3f));
            Vector2 min, max;
            switch (side)
            {
                case Side.North: min = new(s, a.Y); max = new(s + w, a.Y + d); break;
                case Side.South: min = new(s, a.Y - d); max = new(s + w, a.Y); break;
                case Side.West: min = new(a.X, s); max = new(a.X + d, s + w); break;
                default: min = new(a.X - d, s); max = new(a.X, s + w); break;
            }
            // About one building in eight rises above the usual range, by adding to highFloors
            // instead of drawing within it.
            int floors = rng.Chance(0.12f) ? highFloors + rng.Range(2, 6) : rng.Range(lowFloors, highFloors + 1);
            // Corners hold the street with a taller building; now and then one stands back behind a forecourt.
            // (By hash, so that the rest of the town is as it was.)
            bool corner = alongX && (s <= start + 0.01f || s + w >= end - 0.01f);
            // Hashed from the plot's corner before SetBack can move it. The same value picks a
            // corner's extra floors or, for other plots deeper than 10 m, whether the building
            // stands back.
            int h = CityPlan.Hash((int)min.X, (int)min.Y, 29);
            // Only north and south rows can hold corners, as the other two rows begin behind them.
            if (corner) floors += 2 + h % 3;
            else if (h % 6 == 0 && d > 10) min = SetBack(min, ref max, side, 3f);
            // Must follow SetBack, so that the walls, the footprint and the row's box all use the
            // moved street face.
            float top = Building(ref rng, min, max, floors, side);
            rowMin = Vector3.Min(rowMin, new Vector3(min.X, 0.05f, min.Y));
            rowMax = Vector3.Max(rowMax, new Vector3(max.X, top, max.Y));
            // A quarter of the buildings are followed by a 2.5 m gap. After the last one it merely
            // carries s past the end, which stops the loop.
            s += w + (rng.Chance(0.25f) ? 2.5f : 0f);
        }
        // The box reaches from the first building to the last and up to the highest top, so gaps
        // between the buildings lie inside it as well.
        if (rowMax.Y > 0) AddBox(_buildingObject, rowMin, rowMax, _buildings);
    }

    /// <summary>
    /// Moves a building's street face back by <paramref name="by"/> metres and paves the forecourt in front of it,
    /// with a low hedge along the pavement.
    /// </summary>
    private Vector2 SetBack(Vector2 min, ref Vector2 max, Side street, float by)
    {
        // The forecourt begins as a copy of the whole plot and is cut down to a strip, while the
        // building loses that strip. The new min is returned and max is changed through ref, so
        // the caller must take both. No rng is passed in, which leaves the block's sequence of
        // draws untouched.
        var (fMin, fMax) = (min, max);
        switch (street)
        {
            // The strip's edge is set before min moves: with min.Y at 100 and a setback of 3, the
            // forecourt covers 100 to 103 and the building starts at 103. Swapping the two
            // statements would make the strip twice as deep.
            case Side.North: fMax.Y = min.Y + by; min.Y += by; break;
            case Side.South: fMin.Y = max.Y - by; max.Y -= by; break;
            case Side.West: fMax.X = min.X + by; min.X += by; break;
            default: fMin.X = max.X - by; max.X -= by; break;
        }
        var c = (fMin + fMax) / 2;
        G(CityMaterials.Paving, c.X, c.Y).Flat(fMin.X, fMin.Y, fMax.X, fMax.Y, 0.03f, Color.FromHex(0xD4CCBC));
        var hedge = Color.FromHex(0x3E6A2C);
        var plain = G(CityMaterials.Plain, c.X, c.Y);
        // What stands in it goes by the district: planters of box and a bench in the centre, a garden's small
        // trees out in the residential streets.
        bool centre = Vector2.Distance(c, new Vector2(TownSize / 2, TownSize / 2)) < TownSize * 0.3f;
        var along = street is Side.North or Side.South ? Vector2.UnitX : Vector2.UnitY;
        float length = street is Side.North or Side.South ? fMax.X - fMin.X : fMax.Y - fMin.Y;
        // Spacing is fixed and keeps clear of both ends: a 20 m forecourt gets items at 2.5, 7.5,
        // 12.5 and 17.5 m.
        for (float t = 2.5f; t < length - 2; t += 5f)
        {
            var p = (street is Side.North or Side.South ? new Vector2(fMin.X, c.Y) : new Vector2(c.X, fMin.Y)) + along * t;
            var foot = new Vector3(p.X, 0.03f, p.Y);
            if (centre)
            {
                plain.Box(foot + new Vector3(-0.5f, 0, -0.5f), foot + new Vector3(0.5f, 0.6f, 0.5f), Color.FromHex(0x8C8478));
                plain.Blob(foot + new Vector3(0, 0.9f, 0), new Vector3(0.55f, 0.45f, 0.55f), hedge.Scaled(1.15f), (int)(t * 7));
            }
            else
            {
                // The trunk needs no cap because its top, at 1.63 m, is hidden in the crown, which
                // begins at about 1.33 m.
                plain.Prism(foot, 0.08f, 0.06f, 1.6f, 3, Trunk, cap: false);
                plain.Blob(foot + new Vector3(0, 2.1f, 0), new Vector3(0.9f, 0.8f, 0.9f), Color.FromHex(0x5A8E3A), (int)(t * 5));
            }
        }
        switch (street)
        {
            // The hedge takes the outer 0.6 m of the strip, on the pavement side, and stops a
            // metre short of each end.
            case Side.North: plain.Box(new Vector3(fMin.X + 1, 0, fMin.Y), new Vector3(fMax.X - 1, 0.8f, fMin.Y + 0.6f), hedge); break;
            case Side.South: plain.Box(new Vector3(fMin.X + 1, 0, fMax.Y - 0.6f), new Vector3(fMax.X - 1, 0.8f, fMax.Y), hedge); break;
            case Side.West: plain.Box(new Vector3(fMin.X, 0, fMin.Y + 1), new Vector3(fMin.X + 0.6f, 0.8f, fMax.Y - 1), hedge); break;
            default: plain.Box(new Vector3(fMax.X - 0.6f, 0, fMin.Y + 1), new Vector3(fMax.X, 0.8f, fMax.Y - 1), hedge); break;
        }
        return min;
    }

    /// <summary>Writes one building; returns the height of its top.</summary>
    private float Building(ref CityRng rng, Vector2 min, Vector2 max, int floors, Side street)
    {
        // The roof lies 0.6 m above the top storey. Walls, roof, tower and roof clutter are all
        // placed from this height.
        float h = floors * CityMaterials.Storey + 0.6f;
        var wall = rng.Pick(WallColors);
        var roof = rng.Pick(RoofColors);
        var cx = (min.X + max.X) / 2;
        var cz = (min.Y + max.Y) / 2;
        var facade = G(CityMaterials.Facade, cx, cz);
        var plain = G(CityMaterials.Plain, cx, cz);
        var glow = G(CityMaterials.Glow, cx, cz);

        // The walls run on past the roof as a parapet (its inner faces are left out: they cost vertices and
        // are only seen from the air).
        const float ph = 0.5f;
        // Shops on the ground floor of most buildings, facing the street (a hash, so the rest of the town is as it was).
        bool shop = CityPlan.Hash((int)min.X, (int)min.Y, 17) % 100 < 60;
        // The walls start 0.3 m below ground so that no gap shows at their foot. The switch gives
        // the index of the street wall in the order used by Walls, for example 3 for West, whose
        // enum value is 2; -1 means no shopfront.
        Walls(facade, glow, ref rng, min, max, -0.3f, h + ph, wall, floors, !shop ? -1 : street switch { Side.North => 0, Side.South => 1, Side.East => 2, _ => 3 });
        // Flat roofs laid with slabs, in the roof's colour.
        var roofing = G(CityMaterials.Paving, cx, cz);
        roofing.Flat(min.X, min.Y, max.X, max.Y, h, RoofTint(roof));

        // The returned top is the flat roof or the tower's roof. The parapet, mast and roof
        // clutter are not counted, so the row's collider ends below them.
        float top = h;
        // Tall buildings step back into a tower.
        if (floors >= 9 && max.X - min.X > 14 && max.Y - min.Y > 12)
        {
            // The size test before this leaves a tower more than 8 m by 6 m after 3 m is taken
            // from each side.
            var tMin = min + new Vector2(3, 3);
            var tMax = max - new Vector2(3, 3);
            int extra = rng.Range(2, 5);
            float th = h + extra * CityMaterials.Storey;
            // Floors are counted from the ground here too: for 10 floors and 3 extra, Walls gets
            // 13 and starts its lit windows at index 11, the first whole storey above the lower
            // roof.
            Walls(facade, glow, ref rng, tMin, tMax, h, th, wall.Scaled(0.92f), extra + floors);
            roofing.Flat(tMin.X, tMin.Y, tMax.X, tMax.Y, th, RoofTint(roof));
            top = th;
            if (rng.Chance(0.5f)) plain.Prism(new Vector3((tMin.X + tMax.X) / 2, th, (tMin.Y + tMax.Y) / 2), 0.15f, 0.05f, 6, 4, Metal);
        }
        else
        {
            // Roof clutter: a stair hut, air-conditioning boxes, sometimes a water tank.
            var hut = new Vector3(rng.Range(min.X + 2, max.X - 5), h, rng.Range(min.Y + 2, max.Y - 5));
            // The hut's position is drawn before this chance, so it uses up its draws even when no
            // hut is built.
            if (rng.Chance(0.6f)) plain.Box(hut, hut + new Vector3(3, 2.6f, 3), wall.Scaled(0.85f));
            int ac = rng.Range(0, 2);
            for (int i = 0; i < ac; i++)
            {
                var p = new Vector3(rng.Range(min.X + 1.5f, max.X - 2.5f), h, rng.Range(min.Y + 1.5f, max.Y - 2.5f));
                plain.Box(p, p + new Vector3(1.2f, 0.9f, 1.6f), Color.FromHex(0xB8BCC0));
            }
            if (rng.Chance(0.25f))
            {
                var p = new Vector3(rng.Range(min.X + 3, max.X - 3), h, rng.Range(min.Y + 3, max.Y - 3));
                plain.Prism(p, 1.3f, 1.3f, 2.2f, 8, Color.FromHex(0x7A6A5A));
                plain.Prism(p + new Vector3(0, 2.2f, 0), 1.4f, 0, 0.8f, 8, Color.FromHex(0x5A4A3A));
            }
        }

        // A shop awning over the ground floor on the street side.
        if (rng.Chance(0.55f) && shop)
        {
            // The chance is drawn before shop is tested, so buildings without a shop use up that
            // draw too. Swapping the two conditions would change the rest of the block.
            var c = rng.Pick(AwningColors);
            const float ay = 2.7f, ad = 1.3f;
            // The awning hangs 1.3 m out from the street face, outside the building's footprint,
            // with its underside at 2.7 m and a metre left free at each end.
            var (lo, hi) = street switch
            {
                Side.North => (new Vector3(min.X + 1, ay, min.Y - ad), new Vector3(max.X - 1, ay + 0.25f, min.Y)),
                Side.South => (new Vector3(min.X + 1, ay, max.Y), new Vector3(max.X - 1, ay + 0.25f, max.Y + ad)),
                Side.West => (new Vector3(min.X - ad, ay, min.Y + 1), new Vector3(min.X, ay + 0.25f, max.Y - 1)),
                _ => (new Vector3(max.X, ay, min.Y + 1), new Vector3(max.X + ad, ay + 0.25f, max.Y - 1)),
            };
            plain.Box(lo, hi, c);
            Awnings.Add((lo, hi));
        }

        // Recorded after any setback, so it covers the building alone, without its forecourt or
        // awning.
        BuildingFootprints.Add((min, max));
        return top;
    }

    /// <summary>A roof colour over the paving texture, whose own light grey it is multiplied by.</summary>
    private static Color RoofTint(Color roof) => new(Math.Min(1, roof.R * 1.45f), Math.Min(1, roof.G * 1.45f), Math.Min(1, roof.B * 1.45f));

    /// <summary>Four textured walls facing outwards (one of them, by its side, a shopfront), and a few lit windows just in front of them.</summary>
    private static void Walls(GeometrySink facade, GeometrySink glow, ref CityRng rng, Vector2 min, Vector2 max, float y0, float y1, Color color, int floors, int shopSide = -1)
    {
        // Both orders matter. The index of a wall is what shopSide is compared with, and the
        // direction from A to B makes the normal computed below point outwards: the north wall
        // runs towards -X, which gives a normal towards -Z.
        Span<(Vector2 A, Vector2 B)> walls =
        [
            (new(max.X, min.Y), new(min.X, min.Y)),
            (new(min.X, max.Y), new(max.X, max.Y)),
            (new(max.X, max.Y), new(max.X, min.Y)),
            (new(min.X, min.Y), new(min.X, max.Y)),
        ];
        const float s = CityMaterials.Storey;
        for (int w = 0; w < walls.Length; w++)
        {
            var (a, b) = walls[w];
            // North, south, east and west walls, in that order.
            bool shop = w == shopSide;
            facade.FacadeWall(a, b, y0, y1, color, shop);
            float len = Vector2.Distance(a, b);
            var dir = (b - a) / len;
            // Lifts the lit panes 4 cm off the wall, as they would otherwise lie in the same plane
            // as the facade.
            var n = new Vector2(-dir.Y, dir.X) * 0.04f;
            // Rounded down, so a strip narrower than one cell at the end of a wall gets no lit
            // window.
            int cells = (int)(len / s);
            // Skips the shopfront's storey and starts a tower at the first full storey above its
            // base. A y0 below ground counts as 0.
            int firstFloor = Math.Max(shop ? 1 : 0, (int)MathF.Ceiling(MathF.Max(y0, 0) / s));
            for (int f = firstFloor; f < floors && (f + 1) * s <= y1 + 0.01f; f++)
                for (int i = 0; i < cells; i++)
                {
                    // One draw for each pane, so a building's size decides how far the sequence
                    // moves on. A wall of 10 cells and 8 floors makes 80 draws and lights about
                    // three panes.
                    if (!rng.Chance(0.035f)) continue;
                    // Over the texture's pane: 22 % to 78 % of the cell across, 24 % to 78 % of the storey up.
                    var p0 = a + dir * (i * s + 0.70f) + n;
                    var p1 = a + dir * (i * s + 2.50f) + n;
                    glow.Wall(p0, p1, f * s + 0.77f, f * s + 2.50f, Color.White);
                }
        }
    }

    // ---- parks --------------------------------------------------------------------------------------------

    private void Park(int col, int row)
    {
        var (min, max) = CityPlan.BlockArea(col, row);
        var rng = new CityRng(col, row, 23);
        var c = (min + max) / 2;
        var paving = G(CityMaterials.Paving, c.X, c.Y);
        var plain = G(CityMaterials.Plain, c.X, c.Y);
        const float pathHalf = 1.6f, y = 0.03f;
        paving.Flat(min.X, c.Y - pathHalf, max.X, c.Y + pathHalf, y, Color.FromHex(0xD8CCB0));
        // The north and south arms stop at the edge of the east-west path, since overlapping
        // surfaces at one height would flicker.
        paving.Flat(c.X - pathHalf, min.Y, c.X + pathHalf, c.Y - pathHalf, y, Color.FromHex(0xD8CCB0));
        paving.Flat(c.X - pathHalf, c.Y + pathHalf, c.X + pathHalf, max.Y, y, Color.FromHex(0xD8CCB0));

        // A fountain where the paths cross.
        var f = new Vector3(c.X, 0, c.Y);
        // Raised 5 mm above the paths it covers, to keep the two surfaces apart.
        paving.Flat(c.X - 7, c.Y - 7, c.X + 7, c.Y + 7, y + 0.005f, Color.FromHex(0xD8CCB0));
        plain.Prism(f, 5f, 5f, 0.6f, 16, Stone);
        G(CityMaterials.Water, f).Prism(f + new Vector3(0, 0.6f, 0), 4.5f, 4.5f, 0.02f, 16, Color.White);
        plain.Prism(f, 0.6f, 0.4f, 2.2f, 8, Stone);
        plain.Prism(f + new Vector3(0, 2.2f, 0), 1.4f, 1.4f, 0.25f, 10, Stone);

        // Hedges along the edge, open where the paths come in.
        var hedge = Color.FromHex(0x3A6428);
        // The openings are 6 m wide, 3 m to each side of the centre, for a path 3.2 m wide.
        foreach (var (a, b) in new[] { (min.X, c.X - 3), (c.X + 3, max.X) })
        {
            plain.Box(new Vector3(a, 0, min.Y), new Vector3(b, 0.9f, min.Y + 0.8f), hedge);
            plain.Box(new Vector3(a, 0, max.Y - 0.8f), new Vector3(b, 0.9f, max.Y), hedge);
        }
        // Starts 0.8 m in, where the north and south hedges end, so the corners are not built
        // twice.
        foreach (var (a, b) in new[] { (min.Y + 0.8f, c.Y - 3), (c.Y + 3, max.Y - 0.8f) })
        {
            plain.Box(new Vector3(min.X, 0, a), new Vector3(min.X + 0.8f, 0.9f, b), hedge);
            plain.Box(new Vector3(max.X - 0.8f, 0, a), new Vector3(max.X, 0.9f, b), hedge);
        }

        // Trees, clear of the paths and the fountain.
        int placed = 0;
        // Spots are drawn and rejected, so the limit on tries guarantees an end. A park may get
        // fewer than 24 trees, and a rejected spot still uses two draws.
        for (int tries = 0; tries < 120 && placed < 24; tries++)
        {
            var p = new Vector2(rng.Range(min.X + 4, max.X - 4), rng.Range(min.Y + 4, max.Y - 4));
            if (MathF.Abs(p.X - c.X) < 5 || MathF.Abs(p.Y - c.Y) < 5 || Vector2.Distance(p, c) < 12) continue;
            Tree(new Vector3(p.X, 0, p.Y), ref rng);
            placed++;
        }
        // Benches beside the paths, facing them.
        for (int i = 0; i < 2; i++)
        {
            // Benches stand 18 m and 32 m from the centre, beyond the 7 m half-width of the
            // fountain's square. Each yaw turns local +Z towards the path, for example 0 for a
            // bench on its north side.
            float d = 18 + i * 14;
            Bench(plain, new Vector3(c.X + d, y, c.Y - pathHalf - 0.9f), 0);
            Bench(plain, new Vector3(c.X - d, y, c.Y + pathHalf + 0.9f), 180);
            Bench(plain, new Vector3(c.X + pathHalf + 0.9f, y, c.Y + d), -90);
            Bench(plain, new Vector3(c.X - pathHalf - 0.9f, y, c.Y - d), 90);
            Bin(plain, new Vector3(c.X + d + 1.4f, y, c.Y - pathHalf - 0.7f));
            Bin(plain, new Vector3(c.X - d - 1.4f, y, c.Y + pathHalf + 0.7f));
        }
        for (int i = -1; i <= 1; i += 2)
        {
            SmallLamp(new Vector3(c.X + i * 24, y, c.Y + pathHalf + 0.5f));
            SmallLamp(new Vector3(c.X - pathHalf - 0.5f, y, c.Y + i * 24));
        }
    }

    // ---- the bus terminal ---------------------------------------------------------------------------------

    private void Terminal(int col, int row)
    {
        var (min, max) = CityPlan.BlockArea(col, row);
        var c = (min + max) / 2;
        var rng = new CityRng(col, row, 31);
        var plain = G(CityMaterials.Plain, c.X, c.Y);
        var paving = G(CityMaterials.Paving, c.X, c.Y);
        var glow = G(CityMaterials.Glow, c.X, c.Y);
        G(CityMaterials.Asphalt, c.X, c.Y).Flat(min.X, min.Y, max.X, max.Y, 0.01f, Color.FromHex(0xC8C8C8));

        // The station building along the north side, glazed at the front.
        var bMin = new Vector2(min.X + 4, min.Y + 2);
        var bMax = new Vector2(max.X - 4, min.Y + 16);
        var facade = G(CityMaterials.Facade, c.X, c.Y);
        // No shop side is passed, so all four walls get ordinary windows and both storeys may be
        // lit.
        Walls(facade, glow, ref rng, bMin, bMax, -0.3f, 7.0f, Color.FromHex(0xE8E4DC), 2);
        plain.Flat(bMin.X, bMin.Y, bMax.X, bMax.Y, 7.0f, Color.FromHex(0x404850));
        plain.Box(new Vector3(bMin.X - 1, 7, bMin.Y - 1), new Vector3(bMax.X + 1, 7.6f, bMax.Y + 3), Color.FromHex(0x2F5E9E));
        glow.Box(new Vector3(bMin.X + 2, 5.6f, bMax.Y + 0.05f), new Vector3(bMax.X - 2, 6.6f, bMax.Y + 0.3f), Color.White);
        BuildingFootprints.Add((bMin, bMax));
        // As high as the roof slab, but only as wide as the walls, so the 3 m overhang at the
        // front does not block anything beneath it.
        AddBox(_buildingObject, new Vector3(bMin.X, 0.05f, bMin.Y), new Vector3(bMax.X, 7.6f, bMax.Y), _buildings);

        // Three platforms under canopies, a bus standing at each.
        Color[] busColors = { Color.FromHex(0xE0B020), Color.FromHex(0xC03028), Color.FromHex(0x2C64B0), Color.FromHex(0x2E8A4A) };
        for (int i = 0; i < 3; i++)
        {
            float z = min.Y + 30 + i * 19;
            float x0 = min.X + 14, x1 = max.X - 10;
            paving.Flat(x0, z - 1.6f, x1, z + 1.6f, 0.25f, Color.White);
            // Must repeat the rectangle and height of the paving above, since checks on where
            // props stand rely on it.
            RaisedAreas.Add((new Vector2(x0, z - 1.6f), new Vector2(x1, z + 1.6f), 0.25f));
            // The four kerb faces list their ends in the direction that makes them face outwards,
            // as in Walls.
            plain.Wall(new(x0, z + 1.6f), new(x1, z + 1.6f), 0, 0.25f, KerbStone);
            plain.Wall(new(x1, z - 1.6f), new(x0, z - 1.6f), 0, 0.25f, KerbStone);
            plain.Wall(new(x1, z + 1.6f), new(x1, z - 1.6f), 0, 0.25f, KerbStone);
            plain.Wall(new(x0, z - 1.6f), new(x0, z + 1.6f), 0, 0.25f, KerbStone);
            for (float x = x0 + 3; x < x1; x += 8)
                plain.Box(new Vector3(x - 0.12f, 0.25f, z - 0.12f), new Vector3(x + 0.12f, 4.2f, z + 0.12f), Metal);
            // The canopy reaches 2.6 m from the platform's middle, a metre beyond its edge, and
            // rests on posts that end at 4.2 m.
            plain.Box(new Vector3(x0, 4.2f, z - 2.6f), new Vector3(x1, 4.45f, z + 2.6f), Color.FromHex(0xD8DCE0));
            glow.Box(new Vector3(x0 + 1, 4.05f, z - 0.2f), new Vector3(x1 - 1, 4.2f, z + 0.2f), Color.White);
            for (float x = x0 + 7; x < x1 - 4; x += 16) Bench(plain, new Vector3(x, 0.25f, z - 0.6f), 0);
            // Parked along the platform: the bus's middle is 3.6 m out and its half-width 1.25 m,
            // leaving 0.75 m to the platform's edge at 1.6 m.
            ParkedBus(plain, new Vector3(x0 + 18 + i * 6, 0.01f, z + 3.6f), 90, busColors[i]);
            // Only the first two platforms have a second bus, on the north side. The index shift
            // gives it another colour than its neighbour: 3 beside 0, then 0 beside 1.
            if (i < 2) ParkedBus(plain, new Vector3(x0 + 42 - i * 4, 0.01f, z - 3.6f), -90, busColors[(i + 3) % 4]);
        }
        Props.TerminalSignGeometry(plain, glow, new Vector3(max.X - 3, 0, min.Y + 20), 180);
        // Registers the sign drawn just above, so position and yaw must stay the same in both
        // calls.
        AddProp(PropKind.TerminalSign, new Vector3(max.X - 3, 0, min.Y + 20), 180);
    }

    /// <summary>A bus standing still, written into the static geometry (terminal, depots).</summary>
    internal static void ParkedBus(GeometrySink g, Vector3 at, float yaw, Color body)
    {
        var f = Frame(at, yaw);
        var glass = Color.FromHex(0x24303A);
        Part(g, f, new(-1.25f, 0.45f, -5.8f), new(1.25f, 3.1f, 5.8f), body);
        // One box, 3 cm wider than the body on each side, shows as windows along both flanks while
        // its ends stay hidden inside the body. The windscreen, skirt and wheels use the same
        // trick; the wheels reach 1.27 m, just past the skirt at 1.26 m.
        Part(g, f, new(-1.28f, 1.55f, -5.4f), new(1.28f, 2.65f, 5.5f), glass);
        Part(g, f, new(-1.1f, 1.2f, 5.78f), new(1.1f, 2.8f, 5.86f), glass);
        Part(g, f, new(-1.15f, 3.1f, -4f), new(1.15f, 3.35f, 2f), Color.FromHex(0xD0D0D0));
        Part(g, f, new(-1.26f, 0.45f, -5.81f), new(1.26f, 0.75f, 5.81f), Color.FromHex(0x303030));
        foreach (float z in new[] { -3.6f, 3.4f })
            foreach (float x in new[] { -1.1f, 1.1f })
                Part(g, f, new(x - 0.17f, 0, z - 0.5f), new(x + 0.17f, 1f, z + 0.5f), Color.FromHex(0x1C1C1C));
    }

    /// <summary>A parked car (static geometry).</summary>
    internal static void Car(GeometrySink g, Vector3 at, float yaw, Color body)
    {
        var f = Frame(at, yaw);
        Part(g, f, new(-0.9f, 0.3f, -2.1f), new(0.9f, 1.0f, 2.1f), body);
        Part(g, f, new(-0.8f, 1.0f, -1.2f), new(0.8f, 1.5f, 0.9f), Color.FromHex(0x28323C));
        // The wheels are one dark box under the body: at a distance that reads as tyres.
        Part(g, f, new(-0.85f, 0, -1.7f), new(0.85f, 0.3f, 1.7f), Color.FromHex(0x1A1A1A));
    }

    // ---- building sites -----------------------------------------------------------------------------------

    private void Site(int col, int row)
    {
        var (min, max) = CityPlan.BlockArea(col, row);
        var c = (min + max) / 2;
        var rng = new CityRng(col, row, 41);
        var plain = G(CityMaterials.Plain, c.X, c.Y);
        // Bare earth inside.
        plain.Flat(min.X + 1, min.Y + 1, max.X - 1, max.Y - 1, 0.005f, Color.FromHex(0x8A7658));

        // Hoarding round the site, a gate gap on the south side.
        var board = Color.FromHex(0xD8D4C8);
        var stripe = Color.FromHex(0x2E5E9E);
        const float fh = 2.4f, ft = 0.12f;
        float gx0 = c.X - 5, gx1 = c.X + 5;
        // Expects a at ground level and b at the hoarding's full height, as the stripe is placed
        // from fh. Each panel has its own collider, which is what keeps the gate open.
        void Panel(Vector3 a, Vector3 b)
        {
            plain.Box(a, b, board);
            var lift = new Vector3(0, fh - 0.45f, 0);
            plain.Box(a + lift - new Vector3(0.02f, 0, 0.02f), new Vector3(b.X + 0.02f, fh - 0.15f, b.Z + 0.02f), stripe);
            AddBox(_buildingObject, a + new Vector3(0, 0.05f, 0), b, _buildings);
        }
        Panel(new Vector3(min.X, 0, min.Y), new Vector3(max.X, fh, min.Y + ft));
        Panel(new Vector3(min.X, 0, min.Y + ft), new Vector3(min.X + ft, fh, max.Y));
        Panel(new Vector3(max.X - ft, 0, min.Y + ft), new Vector3(max.X, fh, max.Y));
        Panel(new Vector3(min.X + ft, 0, max.Y - ft), new Vector3(gx0, fh, max.Y));
        Panel(new Vector3(gx1, 0, max.Y - ft), new Vector3(max.X - ft, fh, max.Y));
        // Only the strip of the north hoarding is recorded here; the frame and the crane add
        // footprints of their own.
        BuildingFootprints.Add((min, max with { Y = min.Y + ft }));

        // A concrete frame going up: columns and a few floor slabs.
        var fMin = new Vector2(min.X + 12, min.Y + 12);
        // Sides are multiples of the 6 m column spacing, so the last column falls exactly on fMax.
        var fMax = new Vector2(min.X + 12 + rng.Range(5, 8) * 6, min.Y + 12 + rng.Range(3, 5) * 6);
        int levels = rng.Range(2, 5);
        var concrete = Color.FromHex(0xB0ACA4);
        for (int l = 0; l < levels; l++)
        {
            float y = l * 3.4f;
            // The 0.01 allows for rounding in the repeated additions, which could otherwise drop
            // the last column. Lower levels get only their four corner columns; the top level has
            // them all along the west and east edges.
            for (float x = fMin.X; x <= fMax.X + 0.01f; x += 6)
                for (float z = fMin.Y; z <= fMax.Y + 0.01f; z += 6)
                    if ((x < fMin.X + 0.1f || x > fMax.X - 0.1f) && (z < fMin.Y + 0.1f || z > fMax.Y - 0.1f || l == levels - 1))
                        plain.Box(new Vector3(x - 0.25f, y, z - 0.25f), new Vector3(x + 0.25f, y + 3.4f, z + 0.25f), concrete);
            plain.Box(new Vector3(fMin.X - 0.4f, y + 3.4f, fMin.Y - 0.4f), new Vector3(fMax.X + 0.4f, y + 3.7f, fMax.Y + 0.4f), concrete);
        }
        BuildingFootprints.Add((fMin - new Vector2(0.4f), fMax + new Vector2(0.4f)));
        // Ends at the top of the last slab: three levels give 3 × 3.4 + 0.3 = 10.5 m. The open
        // frame is one solid box to the physics.
        AddBox(_buildingObject, new Vector3(fMin.X - 0.4f, 0.05f, fMin.Y - 0.4f), new Vector3(fMax.X + 0.4f, levels * 3.4f + 0.3f, fMax.Y + 0.4f), _buildings);

        // A tower crane beside it.
        var yellow = Color.FromHex(0xE8B818);
        var tb = new Vector3(fMax.X + 6, 0, fMin.Y + 4);
        float th = 34 + rng.Range(0f, 10f);
        plain.Box(tb + new Vector3(-1.5f, 0, -1.5f), tb + new Vector3(1.5f, 1f, 1.5f), concrete);
        plain.Box(tb + new Vector3(-0.8f, 1, -0.8f), tb + new Vector3(0.8f, th, 0.8f), yellow);
        plain.Box(tb + new Vector3(-1.4f, th, -1.4f), tb + new Vector3(1.4f, th + 2.4f, 1.4f), Color.FromHex(0xD0D0C8));
        float jibYaw = rng.Range(0f, 360f);
        // The jib's frame sits on top of the cab, so the parts below turn together with jibYaw and
        // negative heights hang beneath the jib.
        var jf = Frame(tb + new Vector3(0, th + 2.4f, 0), jibYaw);
        Part(plain, jf, new(-0.5f, 0, -10), new(0.5f, 1.2f, 38), yellow);
        Part(plain, jf, new(-1.2f, -1.6f, -10), new(1.2f, 0, -6), concrete);
        Part(plain, jf, new(-0.15f, 1.2f, -0.15f), new(0.15f, 6, 0.15f), yellow);
        float trolley = rng.Range(12f, 32f);
        // The cable is th - 8 long and hangs from th + 2.4, so it ends 10.4 m above the ground
        // whatever the crane's height.
        Part(plain, jf, new(-0.04f, -(th - 8), trolley - 0.04f), new(0.04f, 0, trolley + 0.04f), Metal);
        Part(plain, jf, new(-0.6f, -(th - 8) - 0.6f, trolley - 0.6f), new(0.6f, -(th - 8), trolley + 0.6f), Color.FromHex(0x505050));
        // Only the mast gets a collider; the jib, cable and hook have none.
        AddBox(_buildingObject, tb + new Vector3(-1.5f, 0.05f, -1.5f), tb + new Vector3(1.5f, th, 1.5f), _buildings);
        BuildingFootprints.Add((new Vector2(tb.X - 1.5f, tb.Z - 1.5f), new Vector2(tb.X + 1.5f, tb.Z + 1.5f)));

        // Material lying about: sand heaps, containers, a row of cones at the gate.
        for (int i = 0; i < 3; i++)
        {
            var p = new Vector3(rng.Range(min.X + 8, max.X - 8), 0, rng.Range(max.Y - 26, max.Y - 8));
            plain.Prism(p, rng.Range(2f, 3.5f), 0, rng.Range(1.2f, 2f), 6, Color.FromHex(0xC8A870));
        }
        Color[] containers = { Color.FromHex(0x2A6A9A), Color.FromHex(0xA8402A), Color.FromHex(0x3A7A3A) };
        for (int i = 0; i < 2; i++)
            plain.Box(new Vector3(max.X - 14, i * 2.6f, min.Y + 8 + i * 0.5f), new Vector3(max.X - 8, 2.6f + i * 2.6f, min.Y + 8 + i * 0.5f + 2.4f), containers[i % 3]);
        // Four cones over the 14 m from 2 m before the gate to 2 m after it, standing 1.2 m
        // outside the site at kerb height.
        for (float x = gx0 - 2; x <= gx1 + 2; x += 4.5f)
            Props.ConeGeometry(plain, new Vector3(x, Kerb, max.Y + 1.2f));
        // A car of the site crew.
        Car(plain, new Vector3(c.X + 12, 0.01f, max.Y - 8), 90, rng.Pick(CarColors));
    }

    // ---- the river's banks --------------------------------------------------------------------------------

    private void Riverside(int col, int row)
    {
        var (min, max) = CityPlan.BlockArea(col, row);
        var rng = new CityRng(col, row, 53);
        // Uses the full grid pitch and not the block's area, so the banks of river blocks in
        // neighbouring rows join without a break at the streets.
        float z0 = row * CityPlan.Pitch, z1 = (row + 1) * CityPlan.Pitch;
        var plain = G(CityMaterials.Plain, CityPlan.RiverCentreX, z0);
        var paving = G(CityMaterials.Paving, CityPlan.RiverCentreX, z0);
        foreach (float side in new[] { -1f, 1f })
        {
            float bank = side < 0 ? CityPlan.RiverMinX - 1.2f : CityPlan.RiverMaxX + 1.2f;
            // The path runs along the land side of the parapet.
            float pathIn = bank + side * 6;
            for (float z = z0; z < z1; z += 1)
            {
                // Leave room for the ramps.
                if (NearBridge(z, BridgeHalfWidth + 1)) continue;
                // Joins the free metres up to the next bridge or the block's end, so each stretch
                // becomes one surface instead of a strip for every metre.
                float zEnd = z + 1;
                while (zEnd < z1 && !NearBridge(zEnd, BridgeHalfWidth + 1)) zEnd += 1;
                paving.Flat(MathF.Min(bank, pathIn), z, MathF.Max(bank, pathIn), zEnd, 0.03f, Color.FromHex(0xC8BCA4));
                // Continues after the paved stretch. The loop then adds another metre, which loses
                // nothing, as the stretch ended either at the block's end or at a metre too close
                // to a bridge.
                z = zEnd;
            }
            float treeX = side < 0 ? min.X + 8 : max.X - 8;
            for (float z = z0 + 6; z < z1 - 4; z += 16)
            {
                // Skips the whole place, so no tree, bench or bin is set within 14 m of a bridge's
                // centre line, and none of their draws are made.
                if (NearBridge(z, 14)) continue;
                Tree(new Vector3(treeX + rng.Range(-1.5f, 1.5f), 0, z + rng.Range(-2f, 2f)), ref rng);
                if (rng.Chance(0.5f))
                {
                    // Stands on the land side of the path and faces the water: yaw 90 looks
                    // towards +X from the west bank, -90 towards -X from the east bank.
                    Bench(plain, new Vector3(pathIn + side * 0.8f, 0.03f, z + 5), side < 0 ? 90 : -90);
                    Bin(plain, new Vector3(pathIn + side * 0.7f, 0.03f, z + 6.6f));
                }
            }
            for (float z = z0 + 12; z < z1; z += 30)
                if (!NearBridge(z, 12)) SmallLamp(new Vector3(pathIn + side * 0.5f, 0.03f, z));
        }
    }

    /// <summary>
    /// Measures along Z from the centre line of each bridge row, so within must include half the
    /// bridge's width. A distance exactly equal to it counts as clear.
    /// </summary>
    private static bool NearBridge(float z, float within)
    {
        foreach (int r in CityPlan.BridgeRows)
            if (MathF.Abs(z - r * CityPlan.Pitch) < within) return true;
        return false;
    }

}
