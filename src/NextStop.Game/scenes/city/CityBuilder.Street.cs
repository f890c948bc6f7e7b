using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

// The street furniture and the outskirts: lamps, trees, benches and bins.
public sealed partial class CityBuilder
{
    private void BuildOutskirts()
    {
        var rng = new CityRng(99, 99);
        float lo = -Margin, hi = TownSize + Margin;
        for (float s = lo + 8; s < hi - 8; s += 19)
        {
            if (MathF.Abs(s - CityPlan.RiverCentreX) < 40) continue;
            foreach (float inset in new[] { 30f })
            {
                Tree(new Vector3(s + rng.Range(-3f, 3f), 0, -inset + rng.Range(-3f, 3f)), ref rng);
                Tree(new Vector3(s + rng.Range(-3f, 3f), 0, TownSize + inset + rng.Range(-3f, 3f)), ref rng);
                Tree(new Vector3(-inset + rng.Range(-3f, 3f), 0, s + rng.Range(-3f, 3f)), ref rng);
                Tree(new Vector3(TownSize + inset + rng.Range(-3f, 3f), 0, s + rng.Range(-3f, 3f)), ref rng);
            }
        }
    }

    private void BuildStreetLamps()
    {
        foreach (var (a, b) in Segments())
        {
            if (IsBridgeSegment(a, b)) continue;
            var pa = CityPlan.Node(a);
            var pb = CityPlan.Node(b);
            var dir = Vector3.Normalize(pb - pa);
            var side = new Vector3(dir.Z, 0, -dir.X);
            float len = Vector3.Distance(pa, pb);
            // Clear of the middle of the block, where stops and toll plazas stand.
            float[] at = { 0.17f, 0.33f, 0.75f, 0.9f };
            for (int i = 0; i < at.Length; i++)
            {
                float sgn = i % 2 == 0 ? 1 : -1;
                var p = pa + dir * (len * at[i]) + side * (sgn * (HalfRoad + 1.1f));
                p.Y = Kerb;
                Lamp(p, -side * sgn);
            }
        }
    }

    /// <summary>A street lamp on a pole, its head reaching out over the road.</summary>
    private void Lamp(Vector3 foot, Vector3 towardsRoad)
    {
        var glow = G(CityMaterials.Glow, foot);
        const float h = 7f;
        G(CityMaterials.Thin, foot).Prism(foot, 0.11f, 0.07f, h, 3, Metal, cap: false);
        var top = foot + new Vector3(0, h, 0);
        // The arm and the lamp at its end are one glowing box: half the vertices of two.
        var end = top + towardsRoad * 1.8f;
        var min = Vector3.Min(top, end) - new Vector3(0.12f, 0.14f, 0.12f);
        var max = Vector3.Max(top, end) + new Vector3(0.12f, 0.02f, 0.12f);
        glow.Box(min, max, Color.White);
        AddProp(PropKind.StreetLamp, foot);
        // The pool lies just over the pavement's height: on the road it floats a hand's width up, unseen.
        var pool = new Vector3(end.X, foot.Y + 0.04f, end.Z);
        G(CityMaterials.LampPool, pool).Pool(pool, 9f, CityMaterials.LampPoolColor);
    }

    private void SmallLamp(Vector3 foot)
    {
        AddProp(PropKind.ParkLamp, foot);
        var plain = G(CityMaterials.Plain, foot);
        G(CityMaterials.Thin, foot).Prism(foot, 0.07f, 0.05f, 3.6f, 3, Metal, cap: false);
        G(CityMaterials.Glow, foot).Box(foot + new Vector3(-0.2f, 3.6f, -0.2f), foot + new Vector3(0.2f, 4.1f, 0.2f), Color.White);
        plain.Box(foot + new Vector3(-0.25f, 4.1f, -0.25f), foot + new Vector3(0.25f, 4.2f, 0.25f), Metal);
        var pool = foot + new Vector3(0, 0.03f, 0);
        G(CityMaterials.LampPool, pool).Pool(pool, 5f, CityMaterials.LampPoolColor.Scaled(0.8f), 10);
    }

    private void Tree(Vector3 at, ref CityRng rng)
    {
        var g = G(CityMaterials.Plain, at);
        float trunk = rng.Range(2.0f, 3.4f);
        var leaf = rng.Pick(LeafColors);
        if (rng.Chance(0.25f))
        {
            // A conifer: stacked cones.
            AddProp(PropKind.Conifer, at);
            g.Prism(at, 0.2f, 0.14f, trunk * 0.6f, 3, Trunk, cap: false);
            float r = rng.Range(1.8f, 2.6f);
            g.Prism(at + new Vector3(0, trunk * 0.5f, 0), r, 0, r * 3.4f, 6, leaf.Scaled(0.85f));
            return;
        }
        AddProp(PropKind.Tree, at);
        g.Prism(at, 0.24f, 0.16f, trunk + 0.6f, 3, Trunk, cap: false);
        float rad = rng.Range(2.0f, 3.2f);
        g.Blob(at + new Vector3(0, trunk + rad * 0.7f, 0), new Vector3(rad, rad * 0.85f, rad), leaf, rng.Range(0, 100));
        if (rng.Chance(0.2f))
            g.Blob(at + new Vector3(rng.Range(-1f, 1f), trunk + rad * 1.2f, rng.Range(-1f, 1f)), new Vector3(rad * 0.7f), leaf.Scaled(1.08f), rng.Range(0, 100));
    }

    /// <summary>A park bench, solid; it faces along +Z turned by the yaw.</summary>
    private void Bench(GeometrySink g, Vector3 at, float yaw)
    {
        BenchGeometry(g, at, yaw);
        AddProp(PropKind.Bench, at, yaw);
    }

    /// <summary>A litter bin, solid.</summary>
    private void Bin(GeometrySink g, Vector3 foot)
    {
        Props.BinGeometry(g, foot);
        AddProp(PropKind.Bin, foot);
    }

    /// <summary>A park bench's geometry; it faces along +Z turned by the yaw.</summary>
    internal static void BenchGeometry(GeometrySink g, Vector3 at, float yaw)
    {
        var f = Frame(at, yaw);
        var wood = Color.FromHex(0x8A5A32);
        Part(g, f, new(-0.9f, 0.42f, -0.22f), new(0.9f, 0.48f, 0.22f), wood);
        Part(g, f, new(-0.9f, 0.55f, -0.26f), new(0.9f, 0.85f, -0.2f), wood);
        Part(g, f, new(-0.75f, 0, -0.05f), new(0.75f, 0.42f, 0.05f), Metal);
    }
}
