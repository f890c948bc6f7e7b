using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

public sealed partial class CityBuilder
{
    private const float DeckThickness = 0.8f;
    private const float RailHeight = 1.05f;

    /// <summary>The railing along a bridge walkway's outer edge, and the parapets along the river's banks.</summary>
    public const float RailingWidth = 0.24f;
    public const float ParapetWidth = 1.2f;

    private void BuildRiverAndBridges()
    {
        float zLo = -Margin - 720, zHi = TownSize + Margin + 720;
        float x0 = CityPlan.RiverMinX, x1 = CityPlan.RiverMaxX;
        var water = G(CityMaterials.Water, CityPlan.RiverCentreX, 0);
        for (float z = zLo; z < zHi; z += 110)
            G(CityMaterials.Water, CityPlan.RiverCentreX, z).Flat(x0, z, x1, MathF.Min(z + 110, zHi), WaterLevel, Color.White);
        _ = water;
        for (float z = zLo; z < zHi; z += 110)
        {
            float z1 = MathF.Min(z + 110, zHi);
            var g = G(CityMaterials.Plain, CityPlan.RiverCentreX, z);
            float top = z > -Margin && z1 < TownSize + Margin ? 0 : 0.3f;
            g.Wall(new(x0, z1), new(x0, z), RiverBed, top, Stone);
            g.Wall(new(x1, z), new(x1, z1), RiverBed, top, Stone);
        }

        // Parapets along both banks inside the town wall: what keeps the bus out of the water.
        float lo = -Margin, hi = TownSize + Margin;
        const float pt = ParapetWidth, ph = 0.9f;
        AddBox(_wallObject, new Vector3(x0 - pt, -3, lo), new Vector3(x0, ph, hi));
        AddBox(_wallObject, new Vector3(x1, -3, lo), new Vector3(x1 + pt, ph, hi));
        for (float z = lo; z < hi; z += 110)
        {
            float z1 = MathF.Min(z + 110, hi);
            var g = G(CityMaterials.Plain, CityPlan.RiverCentreX, z);
            g.Box(new Vector3(x0 - pt, 0, z), new Vector3(x0, ph, z1), Stone);
            g.Box(new Vector3(x1, 0, z), new Vector3(x1 + pt, ph, z1), Stone);
        }

        foreach (int row in CityPlan.BridgeRows) BuildBridge(row * CityPlan.Pitch);
    }

    private void BuildBridge(float zc)
    {
        float x0 = CityPlan.RiverMinX, x1 = CityPlan.RiverMaxX, h = CityPlan.BridgeHeight;
        float w = BridgeHalfWidth;
        var g = G(CityMaterials.Plain, CityPlan.RiverCentreX, zc);
        var deckColor = Color.FromHex(0xA09A90);

        // The deck: a slab between the banks, resting on a pier in mid-river.
        var deckMin = new Vector3(x0, h - DeckThickness, zc - w);
        var deckMax = new Vector3(x1, h, zc + w);
        // The slab's top stays a little under the road surface drawn on it, so the two never fight.
        var slabMax = deckMax - new Vector3(0, 0.02f, 0);
        g.Box(Matrix4x4.CreateScale(slabMax - deckMin) * Matrix4x4.CreateTranslation((deckMin + slabMax) / 2), deckColor, bottom: true);
        var deck = new SceneObject(_world, "Bridge deck", _colliderRoot);
        AddBox(deck, deckMin, deckMax, _drivingSurfaces);
        g.Box(new Vector3(CityPlan.RiverCentreX - 1.2f, RiverBed, zc - w + 1), new Vector3(CityPlan.RiverCentreX + 1.2f, h - DeckThickness, zc + w - 1), Stone);

        // Ramps: embankments between walls, from the junction's edge up to the deck.
        float[] rampStarts = { x0 - CityPlan.RampLength, x1 + CityPlan.RampLength };
        float[] rampEnds = { x0, x1 };
        for (int k = 0; k < 2; k++)
        {
            float xs = rampStarts[k], xe = rampEnds[k];
            var low = new Vector3(xs, 0, zc);
            var high = new Vector3(xe, h, zc);
            TurnedSlab("Ramp", low, high, 2 * w, 1.2f, 0, _drivingSurfaces);
            // Embankment walls.
            for (int sgn = -1; sgn <= 1; sgn += 2)
            {
                float z = zc + sgn * w;
                var a = new Vector2(xs, z);
                var b = new Vector2(xe, z);
                // Facing outwards: the north wall faces −Z, the south one +Z.
                var (p, q) = sgn < 0 ? (b, a) : (a, b);
                if (xs > xe) (p, q) = (q, p);
                float hp = CityPlan.GroundHeight(p.X, zc), hq = CityPlan.GroundHeight(q.X, zc);
                g.Quad(new(p.X, -0.05f, p.Y), new(q.X, -0.05f, q.Y), new(q.X, hq + Kerb, q.Y), new(p.X, hp + Kerb, p.Y), Stone);
            }
        }

        // Walkways and railings from one ramp's foot to the other's.
        float xa = x0 - CityPlan.RampLength, xb = x1 + CityPlan.RampLength;
        float[] cuts = { xa, x0, x1, xb };
        for (int sgn = -1; sgn <= 1; sgn += 2)
        {
            float zIn = zc + sgn * HalfRoad, zOut = zc + sgn * w, zMid = (zIn + zOut) / 2;
            for (int i = 0; i + 1 < cuts.Length; i++)
            {
                float s0 = cuts[i], s1 = cuts[i + 1];
                float h0 = CityPlan.GroundHeight(s0, zc), h1 = CityPlan.GroundHeight(s1, zc);
                var pave = G(CityMaterials.Paving, (s0 + s1) / 2, zc);
                QuadUp(pave, new(s0, h0 + Kerb, zIn), new(s1, h1 + Kerb, zIn), new(s1, h1 + Kerb, zOut), new(s0, h0 + Kerb, zOut), Color.White);
                // Kerb face towards the road.
                var (p, q) = sgn < 0 ? (s0, s1) : (s1, s0);
                float hp = CityPlan.GroundHeight(p, zc), hq = CityPlan.GroundHeight(q, zc);
                g.Quad(new(p, hp, zIn), new(q, hq, zIn), new(q, hq + Kerb, zIn), new(p, hp + Kerb, zIn), KerbStone);
                TurnedSlab("Bridge walkway", new Vector3(s0, h0 + Kerb, zMid), new Vector3(s1, h1 + Kerb, zMid), zOut - zIn, 0.5f, 0, _kerbs);
                // Railing: a top rail and posts, on the outer edge.
                float zr = zc + sgn * (w - RailingWidth / 2);
                TurnedSlab("Railing", new Vector3(s0, h0 + Kerb + RailHeight, zr), new Vector3(s1, h1 + Kerb + RailHeight, zr), RailingWidth, RailHeight, 0, _buildings);
                RailVisual(g, new Vector3(s0, h0 + Kerb, zr), new Vector3(s1, h1 + Kerb, zr));
            }
        }

        // Lamps on the deck, over the walkways.
        for (int sgn = -1; sgn <= 1; sgn += 2)
            for (float x = x0 + 4; x < x1; x += 14)
                Lamp(new Vector3(x, h + Kerb, zc + sgn * (w - 0.6f)), new Vector3(0, 0, -sgn));
    }

    private static void RailVisual(GeometrySink g, Vector3 a, Vector3 b)
    {
        var rail = Color.FromHex(0x3E6E8A);
        var d = b - a;
        float len = d.Length();
        float ang = MathF.Atan2(d.Y, d.X);
        var rot = Matrix4x4.CreateRotationZ(ang);
        var up = new Vector3(0, RailHeight, 0);
        g.Box(Matrix4x4.CreateScale(len, 0.1f, 0.1f) * rot * Matrix4x4.CreateTranslation((a + b) / 2 + up), rail);
        g.Box(Matrix4x4.CreateScale(len, 0.06f, 0.06f) * rot * Matrix4x4.CreateTranslation((a + b) / 2 + up * 0.5f), rail);
        int posts = Math.Max(1, (int)(len / 4f));
        for (int i = 0; i <= posts; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)posts);
            g.Box(new Vector3(p.X - 0.05f, p.Y, p.Z - 0.05f), new Vector3(p.X + 0.05f, p.Y + RailHeight, p.Z + 0.05f), rail);
        }
    }

    /// <summary>
    /// A box collider whose top face runs from one point to another (both on the centre line of the top), tilted
    /// about the Z axis: a ramp's surface matches the height profile exactly between the points.
    /// </summary>
    private BoxCollider TurnedSlab(string name, Vector3 from, Vector3 to, float width, float thickness, float _, List<Collider>? kind)
    {
        if (to.X < from.X) (from, to) = (to, from);
        var d = to - from;
        float ang = MathF.Atan2(d.Y, d.X);
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        var normal = new Vector3(-MathF.Sin(ang), MathF.Cos(ang), 0);
        var centre = (from + to) / 2 - normal * (thickness / 2);
        return AddTurnedBox(name, centre, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ang), new Vector3(len, thickness, width), kind);
    }
}
