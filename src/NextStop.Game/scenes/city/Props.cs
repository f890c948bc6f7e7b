using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Route furniture that level content places and switches: shelters, passengers, toll booths and barriers,
/// fail-zone barriers, direction arrows, the terminal sign. Each returns its root object, placed at the
/// position and turned by the yaw in degrees (yaw 0 faces +Z; a heading is atan2(dx, dz)). None of them is
/// static: they are shown and hidden while a level runs.
/// </summary>
public static class Props
{
    /// <summary>The glowing yellow of direction arrows.</summary>
    public static readonly Material ArrowMaterial = new("Direction arrow", Color.FromHex(0xFFD21A))
    {
        Emissive = new Color(0.55f, 0.42f, 0.02f),
        Unlit = true,
    };

    /// <summary>Lights of booths and warning lamps.</summary>
    public static readonly Material LightMaterial = new("Prop light", Color.FromHex(0x404040)) { Emissive = new Color(0.7f, 0.7f, 0.6f) };

    private static readonly Material RedLamp = new("Toll lamp red", Color.FromHex(0x601010)) { Emissive = new Color(0.8f, 0.08f, 0.05f) };
    private static readonly Material GreenLamp = new("Toll lamp green", Color.FromHex(0x106010)) { Emissive = new Color(0.05f, 0.75f, 0.15f) };
    private static readonly Material WarningLamp = new("Warning lamp", Color.FromHex(0x603000)) { Emissive = new Color(0.9f, 0.45f, 0.02f) };

    private static readonly Color Red = Color.FromHex(0xD02020);
    private static readonly Color White = Color.FromHex(0xF2F2F2);
    private static readonly Color Metal = Color.FromHex(0x5A6068);
    private static readonly Color Dark = Color.FromHex(0x2A2E33);

    private static readonly Color[] Shirts =
    {
        Color.FromHex(0xC83030), Color.FromHex(0x3060C0), Color.FromHex(0x30A050), Color.FromHex(0xE0B020),
        Color.FromHex(0x8040A0), Color.FromHex(0xE07020), Color.FromHex(0x20A0A0), Color.FromHex(0xF0F0F0),
    };

    private static readonly Color[] Trousers =
    {
        Color.FromHex(0x283848), Color.FromHex(0x303030), Color.FromHex(0x5A4A38), Color.FromHex(0x404860),
    };

    private static readonly Color[] Skins =
    {
        Color.FromHex(0xF0C8A0), Color.FromHex(0xC89068), Color.FromHex(0x8A5A3A), Color.FromHex(0xE8B890),
    };

    private static readonly Dictionary<string, Mesh> Cache = new();

    private static Mesh Cached(string key, Action<GeometrySink> write)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
            var g = new GeometrySink();
            write(g);
            m = Mesh.Custom(g.Build()[0], key);
            Cache[key] = m;
            return m;
        }
    }

    private static SceneObject Root(SceneObject parent, string name, Vector3 position, float yawDeg)
    {
        var o = new SceneObject(parent.World, name, parent);
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        return o;
    }

    private static SceneObject Draw(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(parent.World, name, parent);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        return o;
    }

    private static void Part(GeometrySink g, in Matrix4x4 frame, Vector3 min, Vector3 max, Color c) =>
        g.Box(Matrix4x4.CreateScale(max - min) * Matrix4x4.CreateTranslation((min + max) / 2) * frame, c);

    private static void Box(GeometrySink g, Vector3 min, Vector3 max, Color c) => g.Box(min, max, c);

    // ---- bus shelter --------------------------------------------------------------------------------------

    /// <summary>Where a shelter's litter bin stands, in the shelter's frame.</summary>
    public static readonly Vector3 ShelterBinAt = new(-3.1f, 0f, 0.1f);

    /// <summary>
    /// A bus shelter: back wall of glass, roof, bench, a litter bin and a bus-stop sign on a coloured pole, all
    /// solid. Its open front and the bench face local +Z: give the yaw that points from the pavement towards the
    /// road.
    /// </summary>
    public static SceneObject BusShelter(SceneObject parent, Vector3 position, float yawDeg)
    {
        var root = Root(parent, "Bus shelter", position, yawDeg);
        Draw(root, "Frame", Cached("Shelter frame", g =>
        {
            var frame = Color.FromHex(0x3C4650);
            foreach (float x in new[] { -2.3f, 2.3f })
                foreach (float z in new[] { -0.75f, 0.55f })
                    Box(g, new(x - 0.06f, 0, z - 0.06f), new(x + 0.06f, 2.5f, z + 0.06f), frame);
            Box(g, new(-2.5f, 2.5f, -0.95f), new(2.5f, 2.65f, 0.9f), Color.FromHex(0x2F5E9E));
            Box(g, new(-2.45f, 2.42f, -0.9f), new(2.45f, 2.5f, 0.85f), Color.FromHex(0xD8DCE0));
            // Bench.
            Box(g, new(-1.6f, 0.44f, -0.7f), new(1.6f, 0.5f, -0.3f), Color.FromHex(0x8A5A32));
            foreach (float x in new[] { -1.4f, 1.4f }) Box(g, new(x - 0.04f, 0, -0.65f), new(x + 0.04f, 0.46f, -0.35f), frame);
            // Timetable board at the side.
            Box(g, new(2.28f, 0.9f, -0.6f), new(2.34f, 2.0f, 0.3f), White);
            StopSignGeometry(g, new Vector3(3.2f, 0, 0.5f));
            BinGeometry(g, ShelterBinAt);
        }), CityMaterials.Plain);
        Draw(root, "Glass", Cached("Shelter glass", g =>
        {
            Box(g, new(-2.25f, 0.15f, -0.78f), new(2.25f, 2.4f, -0.72f), Color.White);
            Box(g, new(-2.34f, 0.15f, -0.7f), new(-2.28f, 2.4f, 0.5f), Color.White);
        }), CityMaterials.Glass);
        Draw(root, "Light", Cached("Shelter light", g => Box(g, new(-2f, 2.36f, -0.2f), new(2f, 2.42f, 0.2f), Color.White)), LightMaterial);
        PropColliders.Attach(root, PropKind.Shelter);
        return root;
    }

    /// <summary>A bus-stop sign: a green-and-white pole with a blue board showing a white bus, its foot at a point.</summary>
    private static void StopSignGeometry(GeometrySink g, Vector3 pole)
    {
        for (int i = 0; i < 6; i++)
            Box(g, pole + new Vector3(-0.05f, i * 0.5f, -0.05f), pole + new Vector3(0.05f, i * 0.5f + 0.5f, 0.05f), i % 2 == 0 ? Color.FromHex(0x20A050) : White);
        Box(g, pole + new Vector3(-0.45f, 3.0f, -0.04f), pole + new Vector3(0.45f, 3.8f, 0.04f), Color.FromHex(0x1E56B0));
        Box(g, pole + new Vector3(-0.3f, 3.2f, 0.04f), pole + new Vector3(0.3f, 3.55f, 0.06f), White);
        Box(g, pole + new Vector3(-0.3f, 3.2f, -0.06f), pole + new Vector3(0.3f, 3.55f, -0.04f), White);
        Box(g, pole + new Vector3(-0.22f, 3.12f, -0.07f), pole + new Vector3(-0.12f, 3.22f, 0.07f), Dark);
        Box(g, pole + new Vector3(0.12f, 3.12f, -0.07f), pole + new Vector3(0.22f, 3.22f, 0.07f), Dark);
    }

    /// <summary>
    /// A stop where a shelter has no room (a bridge's walkway): the stop sign on its pole with a timetable
    /// board at eye height, facing local +Z like the shelter.
    /// </summary>
    public static SceneObject StopPole(SceneObject parent, Vector3 position, float yawDeg)
    {
        var root = Root(parent, "Stop pole", position, yawDeg);
        Draw(root, "Sign", Cached("Stop pole", g =>
        {
            StopSignGeometry(g, Vector3.Zero);
            Box(g, new(-0.3f, 1.3f, 0.05f), new(0.3f, 2.0f, 0.09f), White);
        }), CityMaterials.Plain);
        PropColliders.Attach(root, PropKind.StopPole);
        return root;
    }

    /// <summary>A green litter bin on a post, its foot at a point.</summary>
    public static void BinGeometry(GeometrySink g, Vector3 at)
    {
        g.Prism(at, 0.05f, 0.05f, 0.35f, 3, Metal, cap: false);
        g.Prism(at + new Vector3(0, 0.35f, 0), 0.28f, 0.26f, 0.6f, 8, Color.FromHex(0x2E6B3A));
        g.Prism(at + new Vector3(0, 0.95f, 0), 0.29f, 0.29f, 0.05f, 8, Dark);
    }

    // ---- passengers ---------------------------------------------------------------------------------------

    /// <summary>A waiting person facing local +Z; the seed picks shirt, trousers, skin, height and build.</summary>
    public static SceneObject Passenger(SceneObject parent, Vector3 position, float yawDeg, int seed)
    {
        var rng = new CityRng(seed, 77);
        int shirt = rng.Range(0, Shirts.Length), legs = rng.Range(0, Trousers.Length), skin = rng.Range(0, Skins.Length);
        int build = rng.Range(0, 3);
        bool bag = rng.Chance(0.35f);
        var root = Root(parent, "Passenger", position, yawDeg);
        string key = $"Passenger {shirt} {legs} {skin} {build} {bag}";
        Draw(root, "Body", Cached(key, g =>
        {
            float k = 0.92f + build * 0.06f;
            var f = Matrix4x4.CreateScale(1, k, 1);
            Part(g, f, new(-0.19f, 0, -0.1f), new(-0.03f, 0.85f, 0.1f), Trousers[legs]);
            Part(g, f, new(0.03f, 0, -0.1f), new(0.19f, 0.85f, 0.1f), Trousers[legs]);
            Part(g, f, new(-0.24f, 0.85f, -0.13f), new(0.24f, 1.45f, 0.13f), Shirts[shirt]);
            Part(g, f, new(-0.33f, 0.9f, -0.07f), new(-0.24f, 1.42f, 0.07f), Shirts[shirt]);
            Part(g, f, new(0.24f, 0.9f, -0.07f), new(0.33f, 1.42f, 0.07f), Shirts[shirt]);
            Part(g, f, new(-0.06f, 1.45f, -0.06f), new(0.06f, 1.52f, 0.06f), Skins[skin]);
            g.Blob(new Vector3(0, 1.64f * k, 0), new Vector3(0.12f, 0.14f, 0.12f), Skins[skin], seed);
            g.Blob(new Vector3(0, 1.7f * k, -0.02f), new Vector3(0.125f, 0.1f, 0.125f), Color.FromHex(0x2A2018), seed + 1);
            if (bag) Part(g, f, new(0.3f, 0.75f, -0.12f), new(0.38f, 1.05f, 0.12f), Color.FromHex(0x5A3A22));
        }), CityMaterials.Plain);
        return root;
    }

    // ---- toll plaza ---------------------------------------------------------------------------------------

    /// <summary>
    /// Height of the toll canopy's underside over the road, metres: well above every bus's chase camera (the
    /// double-decker's rides at about 8.3 m). At 5.2 m the city bus's camera ran through the canopy.
    /// </summary>
    public const float CanopyHeight = 9.6f;

    /// <summary>
    /// A toll booth on its island, with a canopy reaching over the lane on its local +X side, a light strip
    /// under the canopy and a red and a green lamp facing +Z.
    /// </summary>
    public static SceneObject TollBooth(SceneObject parent, Vector3 position, float yawDeg)
    {
        var root = Root(parent, "Toll booth", position, yawDeg);
        Draw(root, "Booth", Cached("Toll booth", g =>
        {
            Box(g, new(-1.1f, 0, -2.6f), new(1.1f, 0.2f, 2.6f), Color.FromHex(0xE0C020));
            Box(g, new(-0.9f, 0.2f, -1.4f), new(0.9f, 1.1f, 1.4f), Color.FromHex(0xD8D4CC));
            Box(g, new(-0.9f, 2.3f, -1.4f), new(0.9f, 2.6f, 1.4f), Color.FromHex(0xD8D4CC));
            foreach (float x in new[] { -0.85f, 0.85f })
                foreach (float z in new[] { -1.35f, 1.35f })
                    Box(g, new(x - 0.05f, 1.1f, z - 0.05f), new(x + 0.05f, 2.3f, z + 0.05f), Metal);
            Box(g, new(-0.35f, 2.6f, -0.35f), new(0.35f, CanopyHeight, 0.35f), Color.FromHex(0x9EA4AA));
            Box(g, new(-1.6f, CanopyHeight, -2.2f), new(7.2f, CanopyHeight + 0.55f, 2.2f), Color.FromHex(0x2F5E9E));
            Box(g, new(-1.6f, CanopyHeight + 0.55f, -2.2f), new(7.2f, CanopyHeight + 0.65f, 2.2f), White);
            // Warning stripes on the island's nose.
            for (int i = 0; i < 4; i++)
                Box(g, new(-1.12f, 0.2f + i * 0.25f, 2.55f), new(1.12f, 0.32f + i * 0.25f, 2.62f), i % 2 == 0 ? Dark : Color.FromHex(0xE0C020));
            Box(g, new(0.95f, 1.8f, 1.2f), new(1.05f, 2.5f, 1.5f), Dark);
        }), CityMaterials.Plain);
        Draw(root, "Windows", Cached("Toll booth glass", g => Box(g, new(-0.86f, 1.1f, -1.36f), new(0.86f, 2.3f, 1.36f), Color.White)), CityMaterials.Glass);
        Draw(root, "Canopy light", Cached("Toll canopy light", g => Box(g, new(-1.2f, CanopyHeight - 0.1f, -0.4f), new(6.8f, CanopyHeight, 0.4f), Color.White)), LightMaterial);
        Draw(root, "Lamp red", Cached("Toll lamp top", g => Box(g, new(1.05f, 2.27f, 1.28f), new(1.09f, 2.43f, 1.42f), Color.White)), RedLamp);
        Draw(root, "Lamp green", Cached("Toll lamp bottom", g => Box(g, new(1.05f, 1.87f, 1.28f), new(1.09f, 2.03f, 1.42f), Color.White)), GreenLamp);
        PropColliders.Attach(root, PropKind.TollBooth);
        return root;
    }

    /// <summary>
    /// A barrier post with a red-and-white arm reaching along local +X. Returns the arm's pivot (at the top of
    /// the post): turning it about its local Z axis by +90 degrees raises the arm.
    /// </summary>
    public static SceneObject TollBarrierArm(SceneObject parent, Vector3 position, float yawDeg, float length)
    {
        length = float.IsFinite(length) ? Math.Clamp(length, 1f, 20f) : 5f;
        var root = Root(parent, "Toll barrier", position, yawDeg);
        Draw(root, "Post", Cached("Barrier post", g =>
        {
            Box(g, new(-0.25f, 0, -0.25f), new(0.25f, 1.1f, 0.25f), Color.FromHex(0xE0C020));
            Box(g, new(-0.3f, 1.1f, -0.3f), new(0.3f, 1.3f, 0.3f), Dark);
        }), CityMaterials.Plain);
        var pivot = new SceneObject(parent.World, "Pivot", root);
        pivot.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        string key = $"Barrier arm {length:F2}";
        Draw(pivot, "Arm", Cached(key, g =>
        {
            // Stripes half a metre long, ending in red.
            int n = Math.Max(2, (int)MathF.Round(length / 0.5f));
            float step = length / n;
            for (int i = 0; i < n; i++)
                Box(g, new(0.3f + i * step - 0.3f * (i == 0 ? 1 : 0), -0.07f, -0.05f), new(0.3f + (i + 1) * step - 0.3f, 0.07f, 0.05f),
                    (n - i) % 2 == 1 ? Red : White);
        }), CityMaterials.Plain);
        return pivot;
    }

    // ---- fail zone ----------------------------------------------------------------------------------------

    /// <summary>
    /// A road closure across a width (along local X): striped barrier boards on legs, cones in front and a
    /// triangular warning sign with an exclamation mark, on a post at the right-hand end. It faces local +Z.
    /// </summary>
    public static SceneObject FailZoneMarker(SceneObject parent, Vector3 position, float yawDeg, float width)
    {
        width = float.IsFinite(width) ? Math.Clamp(width, 2f, 40f) : 12f;
        var root = Root(parent, "Road closed", position, yawDeg);
        string key = $"Closure {width:F1}";
        Draw(root, "Barriers", Cached(key, g =>
        {
            float half = width / 2;
            int boards = Math.Max(1, (int)MathF.Round(width / 2.4f));
            float bw = width / boards;
            for (int b = 0; b < boards; b++)
            {
                float x0 = -half + b * bw + 0.1f, x1 = x0 + bw - 0.2f;
                foreach (float x in new[] { x0 + 0.1f, x1 - 0.1f })
                {
                    Box(g, new(x - 0.04f, 0, -0.04f), new(x + 0.04f, 1.05f, 0.04f), Metal);
                    Box(g, new(x - 0.25f, 0, -0.3f), new(x + 0.25f, 0.08f, 0.3f), Dark);
                }
                // Diagonal-looking stripes: alternating blocks offset on two boards.
                for (int r = 0; r < 2; r++)
                {
                    float y = 0.55f + r * 0.35f;
                    int n = 6;
                    float s = (x1 - x0) / n;
                    for (int i = 0; i < n; i++)
                        Box(g, new(x0 + i * s, y, 0.04f), new(x0 + (i + 1) * s, y + 0.25f, 0.1f), (i + r + b) % 2 == 0 ? Red : White);
                }
            }
            // Cones a metre in front.
            for (float x = -half + 0.6f; x <= half - 0.5f; x += 1.5f) ConeGeometry(g, new Vector3(x, 0, 1.2f));
            // The warning sign: a red-rimmed white triangle with a black exclamation mark.
            var p = new Vector3(half + 0.6f, 0, 0.2f);
            Box(g, p + new Vector3(-0.05f, 0, -0.05f), p + new Vector3(0.05f, 2.0f, 0.05f), Metal);
            Triangle(g, p + new Vector3(0, 2.0f, 0.07f), 1.1f, Red);
            Triangle(g, p + new Vector3(0, 2.12f, 0.08f), 0.8f, White);
            Box(g, p + new Vector3(-0.045f, 2.3f, 0.09f), p + new Vector3(0.045f, 2.62f, 0.11f), Dark);
            Box(g, p + new Vector3(-0.045f, 2.18f, 0.09f), p + new Vector3(0.045f, 2.25f, 0.11f), Dark);
        }), CityMaterials.Plain);
        Draw(root, "Warning lamps", Cached($"Closure lamps {width:F1}", g =>
        {
            float half = width / 2;
            for (float x = -half + 0.3f; x <= half; x += 2.4f) Box(g, new(x - 0.09f, 1.05f, -0.09f), new(x + 0.09f, 1.25f, 0.09f), Color.White);
        }), WarningLamp);
        return root;
    }

    /// <summary>An upright triangle, point up, its base centred at a point, facing +Z.</summary>
    private static void Triangle(GeometrySink g, Vector3 baseCentre, float side, Color c)
    {
        float h = side * 0.866f;
        var a = baseCentre + new Vector3(-side / 2, 0, 0);
        var b = baseCentre + new Vector3(side / 2, 0, 0);
        var top = baseCentre + new Vector3(0, h, 0);
        g.Quad(a, b, top, top, c, default, default, default, default);
        g.Quad(b, a, top, top, c, default, default, default, default);
    }

    /// <summary>A traffic cone (static geometry).</summary>
    public static void ConeGeometry(GeometrySink g, Vector3 at)
    {
        g.Box(at + new Vector3(-0.22f, 0, -0.22f), at + new Vector3(0.22f, 0.05f, 0.22f), Color.FromHex(0xE05010));
        g.Prism(at + new Vector3(0, 0.05f, 0), 0.17f, 0.09f, 0.34f, 6, Color.FromHex(0xE05010), cap: false);
        g.Prism(at + new Vector3(0, 0.39f, 0), 0.09f, 0.0f, 0.3f, 6, White);
    }

    /// <summary>A single traffic cone as its own object.</summary>
    public static SceneObject TrafficCone(SceneObject parent, Vector3 position)
    {
        var root = Root(parent, "Cone", position, 0);
        Draw(root, "Cone", Cached("Cone", g => ConeGeometry(g, Vector3.Zero)), CityMaterials.Plain);
        return root;
    }

    // ---- direction arrow ----------------------------------------------------------------------------------

    /// <summary>
    /// A direction arrow over a point of the road: two chevrons standing upright, facing a driver who comes along
    /// <paramref name="approachYawDeg"/>, pointing the way to go on: up for straight on, to the driver's right
    /// or left for a turn onto <paramref name="exitYawDeg"/>. Lying flat, as a road sign seen from a bus it was
    /// a thin bar edge-on. It bobs gently.
    /// </summary>
    public static SceneObject DirectionArrow(SceneObject parent, Vector3 position, float approachYawDeg, float exitYawDeg)
    {
        var root = Root(parent, "Direction arrow", position, approachYawDeg);
        // The turn, -180..180 degrees; positive turns towards local +X, the driver's left.
        float turn = exitYawDeg - approachYawDeg;
        turn -= 360f * MathF.Round(turn / 360f);
        int key = (int)MathF.Round(turn);
        var bob = new SceneObject(parent.World, "Bob", root);
        bob.AddComponent<ArrowBob>();
        Draw(bob, "Chevrons", Cached($"Arrow chevrons {key}", g =>
        {
            // Drawn pointing up in the plane facing the driver (local -Z), then turned to point the way.
            var turnTo = Matrix4x4.CreateRotationZ(-key * MathF.PI / 180f);
            for (int k = 0; k < 2; k++)
            {
                float y = k * 1.6f + 0.05f;
                foreach (float sgn in new[] { -1f, 1f })
                {
                    // One arm of the chevron: from the tip back and out at 45 degrees.
                    var m = Matrix4x4.CreateScale(0.6f, 2.4f, 0.3f) * Matrix4x4.CreateTranslation(0, -1.2f + 0.21f, 0)
                            * Matrix4x4.CreateRotationZ(sgn * MathF.PI / 4) * Matrix4x4.CreateTranslation(0, y, 0)
                            * turnTo * Matrix4x4.CreateTranslation(0, ArrowBob.Centre, 0);
                    g.Box(m, Color.White, bottom: true);
                }
            }
        }), ArrowMaterial);
        return root;
    }

    // ---- terminal sign ------------------------------------------------------------------------------------

    /// <summary>The bus terminal's totem: a tall blue board with a white bus pictogram and a glowing band.</summary>
    public static SceneObject TerminalSign(SceneObject parent, Vector3 position, float yawDeg)
    {
        var root = Root(parent, "Terminal sign", position, yawDeg);
        Draw(root, "Sign", Cached("Terminal sign", g => TerminalSignGeometry(g, null, Vector3.Zero, 0)), CityMaterials.Plain);
        Draw(root, "Sign light", Cached("Terminal sign light", g => TerminalSignLight(g, Matrix4x4.Identity)), CityMaterials.Glow);
        PropColliders.Attach(root, PropKind.TerminalSign);
        return root;
    }

    /// <summary>Writes the terminal sign into static geometry (the glowing band into a second sink when given).</summary>
    public static void TerminalSignGeometry(GeometrySink g, GeometrySink? glow, Vector3 at, float yawDeg)
    {
        var f = Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);
        var blue = Color.FromHex(0x1E56B0);
        Part(g, f, new(-0.9f, 0, -0.3f), new(0.9f, 0.4f, 0.3f), Color.FromHex(0x8A8A88));
        Part(g, f, new(-0.7f, 0.4f, -0.2f), new(0.7f, 6.0f, 0.2f), blue);
        // The pictogram on both faces: body, windows band, wheels.
        foreach (float s in new[] { -1f, 1f })
        {
            float z0 = s * 0.2f, z1 = s * 0.24f;
            var lo = MathF.Min(z0, z1);
            var hi = MathF.Max(z0, z1);
            Part(g, f, new(-0.5f, 3.9f, lo), new(0.5f, 4.6f, hi), White);
            Part(g, f, new(-0.42f, 4.3f, lo - s * 0.01f), new(0.42f, 4.5f, hi + s * 0.01f), blue);
            Part(g, f, new(-0.38f, 3.75f, lo), new(-0.22f, 3.9f, hi), White);
            Part(g, f, new(0.22f, 3.75f, lo), new(0.38f, 3.9f, hi), White);
        }
        if (glow != null) TerminalSignLight(glow, f);
    }

    private static void TerminalSignLight(GeometrySink g, in Matrix4x4 f) =>
        Part(g, f, new(-0.72f, 5.2f, -0.22f), new(0.72f, 5.6f, 0.22f), Color.White);
}
