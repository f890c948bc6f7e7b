using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Where the town's solid things stand, for the checks made while the gameplay scene is built: every prop stands
/// on something (land, a pavement, a bridge's deck or walkway; never the river, never in the air past a deck's
/// edge), and a stop's camera sees the bus's door past every post, tree, shelter and building.
/// </summary>
public sealed class Places
{
    /// <summary>How far a prop's foot may sit above the surface under it (it would float) or below it (sunk in).</summary>
    public const float MaxFloat = 0.06f;
    public const float MaxSink = 0.35f;

    private readonly List<Solid> _solids = new();
    private readonly List<Footing> _footings = new();
    private readonly List<(Vector2 Min, Vector2 Max, float Height)> _raised = new();

    /// <summary>A shape as a box in its own frame.</summary>
    private readonly record struct Solid(string Name, Matrix4x4 ToLocal, Vector3 Min, Vector3 Max, SceneObject? Level);

    /// <summary>A point a prop stands on, and the height its foot is at.</summary>
    public readonly record struct Footing(string Name, Vector3 Point);

    public IReadOnlyList<Footing> Footings => _footings;

    /// <summary>The town's buildings and street furniture.</summary>
    public static Places Of(CityBuilder town)
    {
        var p = new Places();
        foreach (var c in town.Buildings) p.AddCollider("Building", c, footing: false, level: null);
        foreach (var prop in town.StreetProps) p.AddProp(prop);
        foreach (var (min, max) in town.Awnings) p._solids.Add(new Solid($"Awning at {Describe((min + max) / 2)}", Matrix4x4.Identity, min, max, null));
        p._raised.AddRange(town.RaisedAreas);
        return p;
    }

    /// <summary>
    /// The solid shapes of a prop's collider object; the base of each shape that starts at the foot is a footing.
    /// A prop of a level (a shelter, a booth) only stands in the views of that level's cameras.
    /// </summary>
    public void AddProp(StreetProp prop, SceneObject? level = null)
    {
        var owner = prop.SceneObject;
        foreach (var c in owner.Components)
            if (c is Collider col) AddCollider($"{prop.Kind} at {Describe(owner.Transform.Position)}", col, footing: true, level);
    }

    /// <summary>Every street prop under an object (a shelter's or a booth's root).</summary>
    public void AddPropsUnder(SceneObject root, SceneObject? level = null)
    {
        var props = new List<StreetProp>();
        root.GetComponentsInChildren(props);
        foreach (var p in props) AddProp(p, level);
    }

    /// <summary>Something standing at a point without a shape of its own worth blocking a view (a waiting passenger).</summary>
    public void AddFooting(string name, Vector3 foot) => _footings.Add(new Footing(name, foot));

    private void AddCollider(string name, Collider c, bool footing, SceneObject? level)
    {
        Vector3 min, max;
        switch (c)
        {
            case BoxCollider b:
                min = b.Center - b.Size / 2;
                max = b.Center + b.Size / 2;
                break;
            case CylinderCollider y:
                min = y.Center - new Vector3(y.Radius, y.Height / 2, y.Radius);
                max = y.Center + new Vector3(y.Radius, y.Height / 2, y.Radius);
                break;
            default:
                return;
        }
        var toWorld = c.SceneObject.Transform.LocalToWorld;
        Matrix4x4.Invert(toWorld, out var toLocal);
        _solids.Add(new Solid(name, toLocal, min, max, level));
        if (!footing || MathF.Abs(min.Y) > 0.05f) return;
        // The corners and the middle of the shape's base.
        foreach (var (x, z) in new[] { (min.X, min.Z), (max.X, min.Z), (max.X, max.Z), (min.X, max.Z), ((min.X + max.X) / 2, (min.Z + max.Z) / 2) })
            _footings.Add(new Footing(name, Vector3.Transform(new Vector3(x, min.Y, z), toWorld)));
    }

    /// <summary>
    /// The ground plans of the solids one could walk into (their bottom below head height: not the awnings), as
    /// boxes on the ground in world X and Z.
    /// </summary>
    public List<(Vector2 Min, Vector2 Max)> GroundFootprints()
    {
        var result = new List<(Vector2, Vector2)>(_solids.Count);
        foreach (var s in _solids)
        {
            Matrix4x4.Invert(s.ToLocal, out var toWorld);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            float bottom = float.MaxValue;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) != 0 ? s.Max.X : s.Min.X, (c & 2) != 0 ? s.Max.Y : s.Min.Y, (c & 4) != 0 ? s.Max.Z : s.Min.Z);
                var w = Vector3.Transform(corner, toWorld);
                min = Vector2.Min(min, new Vector2(w.X, w.Z));
                max = Vector2.Max(max, new Vector2(w.X, w.Z));
                bottom = MathF.Min(bottom, w.Y);
            }
            if (bottom < 1.6f) result.Add((min, max));
        }
        return result;
    }

    /// <summary>What is wrong with where things stand: one line per prop that floats, stands in the river or off a deck.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        string? last = null;
        foreach (var f in _footings)
        {
            if (f.Name == last) continue;
            float? ground = SupportAt(f.Point.X, f.Point.Z);
            string? wrong = ground switch
            {
                null => "stands in the river",
                { } g when f.Point.Y - g > MaxFloat => $"floats {f.Point.Y - g:F2} m over the surface",
                { } g when g - f.Point.Y > MaxSink => $"is sunk {g - f.Point.Y:F2} m into the surface",
                _ => null,
            };
            if (wrong == null) continue;
            problems.Add($"{f.Name} {wrong}");
            last = f.Name;
        }
        return problems;
    }

    /// <summary>
    /// The first solid the straight line between two points passes through, of the town or of the given level,
    /// or null when the view is clear.
    /// </summary>
    public string? Blocking(Vector3 from, Vector3 to, SceneObject? level = null)
    {
        foreach (var s in _solids)
        {
            if (s.Level != null && !ReferenceEquals(s.Level, level)) continue;
            var a = Vector3.Transform(from, s.ToLocal);
            var b = Vector3.Transform(to, s.ToLocal);
            if (SegmentHitsBox(a, b, s.Min, s.Max)) return s.Name;
        }
        return null;
    }

    /// <summary>
    /// The first solid standing close in front of a camera, inside the middle of its view: a post a few metres
    /// from the lens cuts the picture in two even when the subject shows beside it.
    /// </summary>
    public string? Crowding(Vector3 eye, Vector3 forward, float range, float halfAngleDeg, SceneObject? level = null)
    {
        forward = Vector3.Normalize(forward);
        float cos = MathF.Cos(halfAngleDeg * MathF.PI / 180f);
        foreach (var s in _solids)
        {
            if (s.Level != null && !ReferenceEquals(s.Level, level)) continue;
            var local = Vector3.Transform(eye, s.ToLocal);
            var nearest = Vector3.Clamp(local, s.Min, s.Max);
            Matrix4x4.Invert(s.ToLocal, out var toWorld);
            var v = Vector3.Transform(nearest, toWorld) - eye;
            float d = v.Length();
            if (d < 1e-3f) return s.Name;
            if (d < range && Vector3.Dot(v / d, forward) > cos) return s.Name;
        }
        return null;
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>What one can stand on at a point, raised platforms included.</summary>
    public float? SupportAt(float x, float z)
    {
        foreach (var (min, max, height) in _raised)
            if (x >= min.X && x <= max.X && z >= min.Y && z <= max.Y) return height;
        return SupportHeight(x, z);
    }

    /// <summary>Whether a point lies on a bridge or its ramps (the roadway and its walkways).</summary>
    public static bool OnBridge(float x, float z)
    {
        foreach (int row in CityPlan.BridgeRows)
            if (MathF.Abs(z - row * CityPlan.Pitch) <= CityBuilder.BridgeHalfWidth
                && x >= CityPlan.RiverMinX - CityPlan.RampLength && x <= CityPlan.RiverMaxX + CityPlan.RampLength) return true;
        return false;
    }

    private static readonly Lazy<byte[]> Raster = new(CityBuilder.SurfaceRaster);

    /// <summary>
    /// The height of what one can stand on at a point: the road, a pavement's top, a bridge's roadway or walkway,
    /// open land; null over the river and on its parapets and a bridge's railings.
    /// </summary>
    public static float? SupportHeight(float x, float z)
    {
        foreach (int row in CityPlan.BridgeRows)
        {
            float dz = MathF.Abs(z - row * CityPlan.Pitch);
            if (dz > CityBuilder.BridgeHalfWidth) continue;
            if (x < CityPlan.RiverMinX - CityPlan.RampLength || x > CityPlan.RiverMaxX + CityPlan.RampLength) continue;
            float road = CityPlan.GroundHeight(x, row * CityPlan.Pitch);
            if (dz <= CityPlan.RoadWidth / 2) return road;
            // The walkway, inside the railing on its outer edge.
            return dz <= CityBuilder.BridgeHalfWidth - CityBuilder.RailingWidth ? road + CityPlan.KerbHeight : null;
        }
        if (x >= CityPlan.RiverMinX - CityBuilder.ParapetWidth && x <= CityPlan.RiverMaxX + CityBuilder.ParapetWidth) return null;
        float lo = -CityBuilder.Margin, size = CityBuilder.TownSize + 2 * CityBuilder.Margin;
        if (x < lo || z < lo || x >= lo + size || z >= lo + size) return CityBuilder.TerrainHeight(x, z);
        int n = (int)size;
        int i = (int)MathF.Floor(x - lo), j = (int)MathF.Floor(z - lo);
        return Raster.Value[j * n + i] == 2 ? CityPlan.KerbHeight : 0f;
    }

    private static string Describe(Vector3 p) => $"({p.X:F1}, {p.Y:F2}, {p.Z:F1})";
}

/// <summary>Keeps the town's <see cref="Places"/> with the town, for whoever checks the scene after its build.</summary>
public sealed class TownPlaces : Component
{
    public Places Places = new();
}
