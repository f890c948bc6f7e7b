using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Builds the buses of <see cref="BusCatalog"/> from primitives, in two layers. <see cref="BuildModel"/> makes
/// what a garage turntable or a showroom shows: the body, the front door ("FrontDoor", with its
/// <see cref="AnimationPlayer"/>), the wheels, the lights and the destination board, described by a
/// <see cref="BusVisual"/> on the root, with no physics, input, camera or sound. <see cref="AttachRig"/> makes
/// that model drivable: the vehicle and its body, colliders tagged "Player", the player's input, the wheels
/// following the suspension, the cockpit, the camera rig, the weather effects "Rain" and "DustStorm" (both
/// inactive) and the bus's sounds. Each bus faces +Z with its origin on the road under the middle of its length.
/// Whether the bus itself starts active is the caller's choice.
/// </summary>
public static partial class BusFactory
{
    public const string PlayerTag = GameNames.PlayerTag;
    public const string FrontDoorName = GameNames.FrontDoor;
    public const string CameraRigName = "CameraRig";
    public const string BodyName = "Body";
    public const string CockpitName = "Cockpit";

    // The saloon is lit after dark: its windows glow warm once the lamps are on.
    private static readonly Material Glass = new("BusGlass", new Color(0.1f, 0.13f, 0.17f)) { NightEmissive = new Color(0.4f, 0.36f, 0.25f) };
    private static readonly Material WindscreenGlass = new("BusWindscreen", new Color(0.15f, 0.21f, 0.27f)) { NightEmissive = new Color(0.16f, 0.15f, 0.12f) };
    private static readonly Material Trim = new("BusTrim", new Color(0.07f, 0.07f, 0.08f));
    private static readonly Material Interior = new("BusInterior", new Color(0.03f, 0.03f, 0.035f));
    private static readonly Material Tyre = new("BusTyre", new Color(0.06f, 0.06f, 0.065f));
    private static readonly Material Chrome = new("BusChrome", new Color(0.78f, 0.8f, 0.83f));
    private static readonly Material HubDark = new("BusHubDark", new Color(0.25f, 0.26f, 0.28f));
    private static readonly Material Headlight = new("BusHeadlight", new Color(1f, 0.98f, 0.9f))
    {
        Emissive = new Color(0.95f, 0.92f, 0.8f),
    };
    private static readonly Material TailLight = new("BusTailLight", new Color(0.75f, 0.04f, 0.04f))
    {
        Emissive = new Color(0.85f, 0.05f, 0.03f),
    };
    private static readonly Material Indicator = new("BusIndicator", new Color(1f, 0.55f, 0.05f))
    {
        Emissive = new Color(0.8f, 0.4f, 0.02f),
    };
    private static readonly Material IndicatorLens = new("BusIndicatorLens", new Color(0.55f, 0.3f, 0.05f));
    private static readonly Material IndicatorLit = new("BusIndicatorLit", new Color(1f, 0.62f, 0.08f))
    {
        Emissive = new Color(1f, 0.55f, 0.05f),
    };
    private static readonly Material MirrorGlass = new("BusMirrorGlass", new Color(0.66f, 0.74f, 0.82f))
    {
        Emissive = new Color(0.2f, 0.23f, 0.27f),
    };
    private static readonly Material SignText = new("BusSignText", new Color(1f, 0.65f, 0.1f))
    {
        Emissive = new Color(1f, 0.6f, 0.05f),
    };

    /// <summary>
    /// The visual model of bus <paramref name="busIndex"/> (clamped to the catalogue) under an optional parent:
    /// nothing on it moves the bus, takes input, looks through it or sounds. Its wheels turn through
    /// <see cref="BusVisual.SpinWheels"/>.
    /// </summary>
    public static SceneObject BuildModel(World world, int busIndex, SceneObject? parent = null) =>
        new Builder(world, BusCatalog.Get(busIndex)).Build(parent);

    /// <summary>The drivable bus <paramref name="busIndex"/>: its model with the driving rig attached.</summary>
    public static SceneObject Build(World world, int busIndex, SceneObject? parent = null)
    {
        var bus = BuildModel(world, busIndex, parent);
        AttachRig(bus);
        return bus;
    }

    /// <summary>Every drivable bus in catalogue order, all under one parent.</summary>
    public static SceneObject[] BuildAll(World world, SceneObject? parent = null)
    {
        var all = new SceneObject[BusCatalog.Count];
        for (int i = 0; i < all.Length; i++) all[i] = Build(world, i, parent);
        return all;
    }

    /// <summary>
    /// The indicators: a lit lamp laid just over each lens of the body, drawn only while it blinks on, and the
    /// dashboard's arrows.
    /// </summary>
    private static void AttachIndicators(SceneObject model, BusVisual visual)
    {
        var world = model.World;
        var ind = model.AddComponent<BusIndicators>();
        var left = new List<MeshRenderer>();
        var right = new List<MeshRenderer>();
        // On the body, so that they lean with it when the bus kneels.
        var lamps = new SceneObject(world, "Indicators", visual.Body);
        foreach (var (name, at, size) in visual.IndicatorLamps)
        {
            var o = new SceneObject(world, name + (at.X > 0 ? "Left" : "Right") + "Lit", lamps);
            o.Transform.LocalPosition = at;
            var r = o.AddComponent(new MeshRenderer { Mesh = Mesh.Box(size * 1.08f), Material = IndicatorLit, Enabled = false });
            (at.X > 0 ? left : right).Add(r);
        }
        ind.LeftLamps = left.ToArray();
        ind.RightLamps = right.ToArray();
        var dash = model.FindChild(CockpitName)?.GetComponent<BusDashboard>();
        ind.DashLeft = dash?.IndicatorArrows.Left;
        ind.DashRight = dash?.IndicatorArrows.Right;
        ind.DashDark = dash?.IndicatorArrows.Dark;
        ind.DashLit = dash?.IndicatorArrows.Lit;
    }

    /// <summary>Most figures a saloon holds: enough to read as full through the windows, few enough to draw.</summary>
    public const int MostFigures = 40;

    // Seen through the tinted glass: shapes a little lighter than the glass, in the colours of their clothes.
    private static readonly Material ThroughGlass = new("BusPassengerThroughGlass", new Color(1f, 1f, 1f, 0.55f)) { Transparent = true };

    private static readonly Color[] Clothes =
    [
        Color.FromHex(0xC0504D), Color.FromHex(0x4F81BD), Color.FromHex(0x9BBB59), Color.FromHex(0xE6B84A),
        Color.FromHex(0x8064A2), Color.FromHex(0xD9D9D9), Color.FromHex(0x4BACC6), Color.FromHex(0x3A3A3A),
    ];

    private static readonly Color[] Skin = [Color.FromHex(0xF1C8A5), Color.FromHex(0xC68C5F), Color.FromHex(0x8D5A3B)];

    /// <summary>
    /// The saloon's passengers as the street sees them through the tinted side windows: a head and shoulders
    /// on the glass of both sides for every seat (window seats first, from the front, the upper deck too) up to
    /// the bus's seat figure, and taller ones for the standing places along the aisle from the door back.
    /// </summary>
    private static void AttachSaloon(SceneObject model, BusVisual visual)
    {
        var world = model.World;
        var m = visual.Model;
        float halfW = m.Width * 0.5f;
        float sill = visual.SideWindowBottom;
        float front = m.FrontAxleZ - 0.9f, rear = -m.Length * 0.5f + 0.9f;
        int most = Math.Min(m.Seats, MostFigures);
        var seats = new List<Vector3>();
        // The same places inside the saloon, for its mirror: where each passenger sits or stands.
        var inside = new List<(Vector3 At, bool Seated)>();
        int decks = m.Body == BusBody.DoubleDecker ? 2 : 1;
        for (int deck = 0; deck < decks && seats.Count < most; deck++)
            for (float z = front; z >= rear && seats.Count < most; z -= 0.85f)
                // Window seats first, then the aisle seats beside them, seen a little further back on the same glass.
                for (int aisle = 0; aisle < 2; aisle++)
                    for (int side = 1; side >= -1 && seats.Count < most; side -= 2)
                    {
                        seats.Add(new Vector3(side * (halfW + 0.032f + aisle * 0.002f), sill - 0.02f + aisle * 0.04f + deck * 1.9f, z - aisle * 0.42f));
                        inside.Add((new Vector3(side * (halfW - 0.34f - aisle * 0.44f), deck, z), true));
                    }
        var stands = new List<Vector3>();
        for (float z = front + 0.3f; z >= rear + 1.5f && stands.Count < 8; z -= 0.65f)
        {
            stands.Add(new Vector3((stands.Count % 2 == 0 ? 1 : -1) * (halfW + 0.034f), sill + 0.22f, z + 0.4f));
            inside.Add((new Vector3((stands.Count % 2 == 0 ? -1 : 1) * 0.12f, 0f, z + 0.4f), false));
        }

        var saloon = model.AddComponent<BusSaloon>();
        var root = new SceneObject(world, "Saloon", visual.Body);
        var figures = new SceneObject[seats.Count + stands.Count];
        for (int i = 0; i < figures.Length; i++)
        {
            bool seated = i < seats.Count;
            var slot = new SceneObject(world, seated ? "Seat" : "Standing", root);
            slot.Transform.LocalPosition = seated ? seats[i] : stands[i - seats.Count];
            int look = CityPlan.Hash(m.Index, i, 41);
            slot.AddComponent(new MeshRenderer
            {
                Mesh = Silhouette(Clothes[(look & 0x7FFFFFFF) % Clothes.Length], Skin[((look >> 8) & 0x7FFFFFFF) % Skin.Length], seated),
                Material = ThroughGlass,
            });
            slot.SetActive(false);
            figures[i] = slot;
        }
        saloon.SeatPlaces = seats.ToArray();
        saloon.StandPlaces = stands.ToArray();
        saloon.Figures = figures;
        if (model.FindChild(CockpitName) is { } cockpit)
            saloon.InsideFigures = BuildSaloonInterior(model, visual, root, inside, cockpit);
    }

    private static readonly Dictionary<(Color, Color, bool), Mesh> Silhouettes = new();

    /// <summary>Head and shoulders, flat against the glass, from the sill up.</summary>
    private static Mesh Silhouette(Color clothes, Color skin, bool seated)
    {
        lock (Silhouettes)
        {
            if (Silhouettes.TryGetValue((clothes, skin, seated), out var made)) return made;
            var b = new MeshBuilder();
            float torso = seated ? 0.3f : 0.5f;
            b.Add(Mesh.Box(0.012f, torso, 0.4f).Data, Matrix4x4.CreateTranslation(0f, torso * 0.5f, 0f), clothes.Scaled(0.8f));
            b.Add(Mesh.Box(0.012f, 0.08f, 0.1f).Data, Matrix4x4.CreateTranslation(0f, torso + 0.04f, 0f), skin.Scaled(0.8f));
            b.Add(Mesh.Box(0.012f, 0.2f, 0.17f).Data, Matrix4x4.CreateTranslation(0f, torso + 0.18f, 0f), skin.Scaled(0.85f));
            made = Mesh.Custom(b.Build()[0], $"Passenger {clothes} {skin} {(seated ? "seated" : "standing")}");
            Silhouettes[(clothes, skin, seated)] = made;
            return made;
        }
    }

    /// <summary>Spray behind the front and the driven axle, in low boxes a little wider than the bus.</summary>
    private static void AttachSpray(SceneObject model, BusVisual visual)
    {
        var m = visual.Model;
        var spray = model.AddComponent<BusSpray>();
        var emitters = new List<ParticleEmitter>();
        foreach (float axle in new[] { m.FrontAxleZ, m.FrontAxleZ - m.Spec.WheelBase })
        {
            var o = new SceneObject(model.World, "Spray", model);
            o.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, axle - 1.6f);
            emitters.Add(o.AddComponent(new ParticleEmitter
            {
                Kind = ParticleKind.Dust,
                Count = 110,
                Area = new System.Numerics.Vector3(m.Width + 0.6f, 0.9f, 2.6f),
                Offset = new System.Numerics.Vector3(0f, 0.45f, 0f),
                Color = new Color(0.85f, 0.88f, 0.92f, 0.24f),
                Speed = 2.5f,
                ParticleSize = 0.35f,
                PuffShare = 0.25f,
                PuffSize = 1.1f,
            }));
            o.SetActive(false);
        }
        spray.Emitters = emitters.ToArray();
    }

    private static readonly Material WiperBlack = new("BusWiper", new Color(0.05f, 0.05f, 0.06f));
    private static readonly Material Drop = new("WindscreenDrop", new Color(0.82f, 0.88f, 0.97f, 0.42f)) { Emissive = new Color(0.12f, 0.13f, 0.15f) };

    /// <summary>
    /// Two wiper arms at the foot of the windscreen, parked towards the left, and the drops that rain leaves on
    /// the glass the blades sweep (seen from the seat).
    /// </summary>
    private static void AttachWipers(SceneObject model, BusVisual visual, BusCameraRig rig)
    {
        var world = model.World;
        var m = visual.Model;
        float halfW = m.Width * 0.5f;
        // The blades park where the driver sees them over the dashboard, which hides the glass's foot.
        float footY = MathF.Max(visual.GlassBottom + 0.06f, visual.SeatPosition.Y - 0.4f);
        float glassH = MathF.Max(0.4f, visual.GlassTop - footY);
        float reach = MathF.Min(glassH * 0.95f, m.Width * 0.45f);
        // Parked along the foot of the glass pointing left, side by side from the right corner until their
        // sweeps cover the glass: two on a tall screen, more on a low wide one.
        var pivotList = new List<Vector2>();
        for (float x = -halfW + 0.15f + 0.3f * reach; pivotList.Count < 4; x += 1.2f * reach)
        {
            pivotList.Add(new Vector2(x, footY));
            if (x + reach >= halfW - 0.15f) break;
        }
        var pivots = pivotList.ToArray();
        var wipers = model.AddComponent<BusWipers>();
        var arms = new SceneObject[pivots.Length];
        for (int i = 0; i < pivots.Length; i++)
        {
            var arm = new SceneObject(world, "WiperArm", visual.Body);
            arm.Transform.LocalPosition = new Vector3(pivots[i].X, pivots[i].Y, visual.GlassZ + 0.05f);
            var blade = new SceneObject(world, "WiperBlade", arm);
            blade.Transform.LocalPosition = new Vector3(reach * 0.5f, 0f, 0f);
            blade.AddComponent(new MeshRenderer { Mesh = Mesh.Box(reach, 0.028f, 0.025f), Material = WiperBlack });
            arms[i] = arm;
        }
        const int drops = 90;
        var dropRenderers = new MeshRenderer[drops];
        var streak = new bool[drops];
        var dropMesh = Mesh.Box(0.028f, 0.026f, 0.004f);
        var streakMesh = Mesh.Box(0.014f, 0.085f, 0.004f);
        var dropsRoot = new SceneObject(world, "WindscreenDrops", visual.Body);
        for (int i = 0; i < drops; i++)
        {
            streak[i] = i % 4 == 0;
            var o = new SceneObject(world, "Drop", dropsRoot);
            o.Transform.LocalPosition = new Vector3(0f, footY, visual.GlassZ - 0.04f);
            dropRenderers[i] = o.AddComponent(new MeshRenderer { Mesh = streak[i] ? streakMesh : dropMesh, Material = Drop, Enabled = false });
        }
        wipers.Arms = arms;
        wipers.Pivots = pivots;
        wipers.Reach = reach;
        wipers.Drops = dropRenderers;
        wipers.IsStreak = streak;
        wipers.GlassMin = new Vector2(-halfW + 0.15f, footY);
        wipers.GlassMax = new Vector2(halfW - 0.15f, MathF.Min(visual.GlassTop - 0.05f, footY + reach + 0.1f));
        wipers.GlassZ = visual.GlassZ - 0.04f;
        wipers.Rain = model.FindChild(GameNames.Rain);
        wipers.Rig = rig;
    }

    /// <summary>
    /// A mirror's pane, facing -Z (back towards whoever looks into it), its texture coordinates running from the
    /// top left to the bottom right as that viewer sees it (+X is their left).
    /// </summary>
    private static MeshData MirrorPane(Vector2 size)
    {
        float x = size.X * 0.5f, y = size.Y * 0.5f;
        var n = -Vector3.UnitZ;
        return new MeshData(
            [new(x, y, 0f), new(-x, y, 0f), new(-x, -y, 0f), new(x, -y, 0f)],
            [n, n, n, n],
            [0, 3, 2, 0, 2, 1],
            texCoords: [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)]);
    }

    /// <summary>The door of a built bus or model.</summary>
    public static BusDoor? DoorOf(SceneObject bus) => bus.FindChild(FrontDoorName)?.GetComponent<BusDoor>();

    /// <summary>
    /// Makes a model from <see cref="BuildModel"/> drivable. A model that already has its rig is left as it is.
    /// </summary>
    public static void AttachRig(SceneObject model)
    {
        var visual = model.GetComponent<BusVisual>()
            ?? throw new ArgumentException($"{model.Name} is not a bus model", nameof(model));
        if (model.GetComponent<CarController>() != null) return;
        var m = visual.Model;
        var world = model.World;
        model.Tag = PlayerTag;

        var rb = model.AddComponent<Rigidbody>();
        rb.Mass = m.Spec.MassKg;
        var car = model.AddComponent<CarController>();
        car.Spec = m.Spec;
        model.AddComponent<PlayerVehicleInput>();

        // One box from the road clearance to the roof, over the bonnet too: every collider of a bus reports its
        // own trigger entry, and route markers expect one entry per bus.
        var box = new SceneObject(world, "Collider", model) { Tag = PlayerTag };
        var c = box.AddComponent<BoxCollider>();
        c.Size = new Vector3(m.Width, m.Height - visual.Clearance, m.Length);
        c.Center = new Vector3(0, visual.Clearance + (m.Height - visual.Clearance) * 0.5f, 0);

        var wheels = model.AddComponent<BusWheels>();
        wheels.Pivots = visual.WheelPivots;
        wheels.Tyres = visual.Tyres;

        var rain = new SceneObject(world, GameNames.Rain, model);
        rain.AddComponent(ParticleEmitter.Rain());
        rain.SetActive(false);
        var dust = new SceneObject(world, GameNames.DustStorm, model);
        dust.AddComponent(ParticleEmitter.DustStorm());
        dust.SetActive(false);

        HeadlightBeam.Attach(model, m.Length * 0.5f, m.Width);
        var rigObj = new SceneObject(world, CameraRigName, model);
        rigObj.AddComponent(new Camera { FieldOfView = 62f, Near = 0.1f, Far = 900f, Priority = BusCameraRig.DefaultPriority });
        var rig = rigObj.AddComponent<BusCameraRig>();
        BuildCockpit(model, visual, rig);
        rig.Target = model;
        rig.SeatPosition = visual.SeatPosition;
        // The glass in front of the driver is opaque from outside; the cockpit view takes it away.
        rig.HiddenInCockpit = visual.Windscreens;
        float bodyHeight = m.Height - visual.Clearance;
        rig.BodyCentre = new Vector3(0f, visual.Clearance + bodyHeight * 0.5f, 0f);
        rig.BodyHalfSize = new Vector3(m.Width * 0.5f, bodyHeight * 0.5f, m.Length * 0.5f);
        // Taller buses need the camera higher and further back to see the road over their roofs.
        float tall = MathF.Max(0f, m.Height - 3f);
        // High and far enough back to see over the roof into a junction and the kerbs on both sides of it.
        rig.ChaseDistance = m.Length * 0.5f + 9f + 1.4f * tall;
        rig.ChaseHeight = m.Height + 3.4f + 0.3f * tall;
        rig.AimAhead = m.Length * 0.5f + 10f;
        rig.AimHeight = m.Height * 0.5f;
        rig.HighHeight = 16f + m.Height;
        rig.HighDistance = m.Length * 0.5f + 9f;

        AttachIndicators(model, visual);
        AttachWipers(model, visual, rig);
        AttachSaloon(model, visual);
        AttachSpray(model, visual);
        var kneel = model.AddComponent<BusKneel>();
        kneel.Door = visual.Door;
        kneel.Parts = visual.Door != null ? [visual.Body, visual.Door.SceneObject] : [visual.Body];
        kneel.Width = m.Width;
        kneel.PivotHeight = visual.Clearance;
        model.AddComponent<BusAudio>();
        model.AddComponent<DrivingRecord>();
        // Last: it finds the sounds and the camera it shakes.
        model.AddComponent<BusImpacts>();
    }

    /// <summary>
    /// Joins the parts directly under a container into one mesh per surface, their colours in the vertices, and
    /// switches the parts off. Parts in <paramref name="keep"/>, parts with children and the destination board's
    /// text (rebuilt when a level sets its route) stay apart; the mirrors join among themselves.
    /// Returns the joined renderers.
    /// </summary>
    private static List<MeshRenderer> MergeParts(World world, SceneObject container, HashSet<MeshRenderer> keep, string label)
    {
        var made = new List<MeshRenderer>();
        Matrix4x4.Invert(container.Transform.LocalToWorld, out var toBody);
        var groups = new Dictionary<(Material Material, bool Mirror), (MeshBuilder Builder, List<MeshRenderer> Parts)>();
        foreach (var part in container.Children)
        {
            var r = part.GetComponent<MeshRenderer>();
            // A live mirror's pane shows its own picture: it joins nothing.
            if (r?.Mesh == null || r.Material == null || r.Material.LiveView != null || keep.Contains(r) || part.ChildCount > 0
                || part.Name == DestinationBoard.TextName) continue;
            // Mirrors reach out past the body: they join each other (both sides, arms and glass), not the body,
            // which keeps its own bounds.
            bool mirror = part.Name.StartsWith("Mirror", StringComparison.Ordinal);
            var key = (SurfaceKey.SharedMaterial(r.Material), mirror);
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = (new MeshBuilder(), new List<MeshRenderer>());
            if (!g.Builder.Add(r.Mesh.Data, part.Transform.LocalToWorld * toBody, r.Material.Color)) continue;
            g.Parts.Add(r);
        }
        foreach (var ((material, mirror), (builder, parts)) in groups)
        {
            if (parts.Count < 2) continue;
            int n = 0;
            string name = mirror ? "Mirrors" : "Merged";
            foreach (var data in builder.Build())
                made.Add(Part(world, container, $"{name} {material.Name} {n++}", Mesh.Custom(data, $"{label} {container.Name} {name} {material.Name}"), material, Vector3.Zero)
                    .GetComponent<MeshRenderer>()!);
            foreach (var r in parts) r.Enabled = false;
        }
        return made;
    }

    private static SceneObject Part(World world, SceneObject parent, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion? rot = null)
    {
        var o = new SceneObject(world, name, parent);
        o.Transform.LocalPosition = pos;
        if (rot is { } q) o.Transform.LocalRotation = q;
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat });
        return o;
    }

}
