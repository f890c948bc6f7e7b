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
public static class BusFactory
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
        rig.ChaseDistance = m.Length * 0.5f + 6.5f + 1.4f * tall;
        rig.ChaseHeight = m.Height + 2.2f + 1.3f * tall;
        rig.AimAhead = m.Length * 0.5f + 10f;
        rig.AimHeight = m.Height * 0.5f;
        rig.HighHeight = 16f + m.Height;
        rig.HighDistance = m.Length * 0.5f + 9f;

        model.AddComponent<BusAudio>();
        model.AddComponent<DrivingRecord>();
        // Last: it finds the sounds and the camera it shakes.
        model.AddComponent<BusImpacts>();
    }

    private static readonly Material DashGrey = new("BusDash", new Color(0.15f, 0.16f, 0.17f));
    private static readonly Material CabGrey = new("BusCab", new Color(0.42f, 0.44f, 0.46f));
    private static readonly Material DialFace = new("BusDialFace", new Color(0.93f, 0.93f, 0.88f)) { Emissive = new Color(0.78f, 0.77f, 0.7f) };
    private static readonly Material DialMark = new("BusDialMark", new Color(0.08f, 0.08f, 0.09f));
    private static readonly Material RedZone = new("BusDialRed", new Color(0.85f, 0.12f, 0.08f)) { Emissive = new Color(0.4f, 0.05f, 0.03f) };
    private static readonly Material Needle = new("BusNeedle", new Color(1f, 0.35f, 0.1f)) { Emissive = new Color(0.8f, 0.25f, 0.05f) };
    private static readonly Material WheelRim = new("BusWheelRim", new Color(0.1f, 0.1f, 0.11f));

    /// <summary>Warning lamps: dark, and lit.</summary>
    private static readonly (Material Dark, Material Lit)[] Lamps =
    {
        (new("LampRedOff", new Color(0.22f, 0.05f, 0.05f)), new("LampRedOn", new Color(1f, 0.15f, 0.1f)) { Emissive = new Color(1f, 0.12f, 0.06f) }),
        (new("LampAmberOff", new Color(0.22f, 0.14f, 0.03f)), new("LampAmberOn", new Color(1f, 0.65f, 0.1f)) { Emissive = new Color(1f, 0.55f, 0.05f) }),
        (new("LampAmberOff", new Color(0.22f, 0.14f, 0.03f)), new("LampAmberOn", new Color(1f, 0.65f, 0.1f)) { Emissive = new Color(1f, 0.55f, 0.05f) }),
        (new("LampGreenOff", new Color(0.04f, 0.18f, 0.07f)), new("LampGreenOn", new Color(0.2f, 1f, 0.35f)) { Emissive = new Color(0.1f, 0.85f, 0.25f) }),
    };

    /// <summary>
    /// The driver's cab, seen only from the driver's seat: a dashboard under the windscreen with an instrument
    /// hood in front of the driver (speedometer and rev counter whose needles move, a fuel gauge, warning lamps),
    /// a steering wheel that turns with the steering, the windscreen pillars and the cab roof.
    /// </summary>
    private static void BuildCockpit(SceneObject model, BusVisual visual, BusCameraRig rig)
    {
        var world = model.World;
        var m = visual.Model;
        var eye = visual.SeatPosition;
        float halfW = m.Width * 0.5f;
        var cockpit = new SceneObject(world, CockpitName, model);
        var dash = cockpit.AddComponent<BusDashboard>();

        // The dashboard's top runs from the glass back towards the driver, under the line of sight.
        float glass = visual.GlassZ - 0.03f;
        float dashTop = eye.Y - 0.46f;
        float dashBack = eye.Z + 0.62f;
        Part(world, cockpit, "Dash", Mesh.Box(m.Width - 0.2f, 0.36f, glass - dashBack), DashGrey,
            new Vector3(0f, dashTop - 0.18f, (glass + dashBack) * 0.5f));
        // The instrument hood in front of the driver, its face towards the seat.
        float faceZ = eye.Z + 0.78f;
        float hoodTop = eye.Y - 0.25f;
        Part(world, cockpit, "Hood", Mesh.Box(0.74f, hoodTop - dashTop + 0.05f, 0.2f), DashGrey,
            new Vector3(eye.X, (hoodTop + dashTop) * 0.5f - 0.02f, faceZ + 0.1f));
        Part(world, cockpit, "HoodLip", Mesh.Box(0.8f, 0.035f, 0.16f), DashGrey, new Vector3(eye.X, hoodTop + 0.01f, faceZ + 0.02f));
        // Windscreen pillars and the cab roof frame the view.
        float pillarH = visual.GlassTop - visual.GlassBottom + 0.2f;
        for (int side = -1; side <= 1; side += 2)
            Part(world, cockpit, "Pillar", Mesh.Box(0.14f, pillarH, 0.12f), CabGrey,
                new Vector3(side * (halfW - 0.1f), (visual.GlassTop + visual.GlassBottom) * 0.5f, glass - 0.06f));
        Part(world, cockpit, "CabRoof", Mesh.Box(m.Width - 0.1f, 0.06f, 1.4f), CabGrey,
            new Vector3(0f, visual.GlassTop + 0.06f, glass - 0.7f));
        // Inside walls under the side windows: from the seat the body's own panels face away and do not draw.
        for (int side = -1; side <= 1; side += 2)
            Part(world, cockpit, "CabWall", Mesh.Box(0.04f, visual.SideWindowBottom - visual.Clearance, 2.6f), CabGrey,
                new Vector3(side * (halfW - 0.05f), (visual.SideWindowBottom + visual.Clearance) * 0.5f, glass - 1.3f));
        Part(world, cockpit, "Visor", Mesh.Box(0.8f, 0.02f, 0.3f), CabGrey, new Vector3(eye.X, visual.GlassTop - 0.03f, glass - 0.2f));

        var faceRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
        float dialY = eye.Y - 0.355f;
        const float dialR = 0.085f;
        // Seen from the seat, +X is to the left: the speedometer sits right of the rev counter.
        var speedAt = new Vector3(eye.X - 0.17f, dialY, faceZ - 0.005f);
        var revAt = new Vector3(eye.X + 0.17f, dialY, faceZ - 0.005f);
        var fuelAt = new Vector3(eye.X, dialY - 0.03f, faceZ - 0.005f);
        Dial(world, cockpit, speedAt, dialR, 13, redFrom: -1);
        Dial(world, cockpit, revAt, dialR, 11, redFrom: 9);
        Dial(world, cockpit, fuelAt, 0.045f, 5, redFrom: -1, sweep: 120f);
        dash.SpeedNeedle = NeedleOn(world, cockpit, speedAt, dialR * 0.85f);
        dash.RevNeedle = NeedleOn(world, cockpit, revAt, dialR * 0.85f);
        dash.FuelNeedle = NeedleOn(world, cockpit, fuelAt, 0.04f);
        dash.MaxSpeedKmh = 120f;
        dash.MaxRpm = MathF.Max(1000f, m.Spec.MaxRpm * 1.1f);
        _ = faceRot;

        // Warning lamps in a row over the fuel gauge: handbrake, doors, fuel, held at a stop.
        dash.Lamps = new MeshRenderer[Lamps.Length];
        dash.LampDark = new Material[Lamps.Length];
        dash.LampLit = new Material[Lamps.Length];
        for (int i = 0; i < Lamps.Length; i++)
        {
            float x = eye.X + (i - 1.5f) * 0.045f;
            var lamp = Part(world, cockpit, $"Lamp{i}", Mesh.Box(0.03f, 0.022f, 0.008f), Lamps[i].Dark, new Vector3(x, dialY + 0.075f, faceZ - 0.006f));
            dash.Lamps[i] = lamp.GetComponent<MeshRenderer>()!;
            dash.LampDark[i] = Lamps[i].Dark;
            dash.LampLit[i] = Lamps[i].Lit;
        }

        // The steering wheel on its column, leaning towards the driver like a bus's nearly flat wheel.
        var column = new SceneObject(world, "SteeringColumn", cockpit);
        column.Transform.LocalPosition = new Vector3(eye.X, eye.Y - 0.56f, eye.Z + 0.46f);
        column.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.62f);
        Part(world, column, "Column", Mesh.Cylinder(0.035f, 0.5f, 8), DashGrey, new Vector3(0f, -0.27f, 0f));
        var wheel = new SceneObject(world, "SteeringWheel", column);
        const int segs = 18;
        const float wheelR = 0.24f;
        for (int i = 0; i < segs; i++)
        {
            float a = i * MathF.Tau / segs;
            var at = new Vector3(MathF.Sin(a) * wheelR, 0f, MathF.Cos(a) * wheelR);
            // Each piece runs along the rim, across its radius.
            Part(world, wheel, "Rim", Mesh.Box(0.034f, 0.034f, MathF.Tau * wheelR / segs + 0.012f), WheelRim, at,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI * 0.5f));
        }
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI * 0.5f;
            var mid = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (wheelR * 0.5f);
            Part(world, wheel, "Spoke", Mesh.Box(0.022f, 0.015f, wheelR), WheelRim, mid, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
        Part(world, wheel, "Hub", Mesh.Cylinder(0.06f, 0.04f, 12), HubDark, Vector3.Zero);
        dash.SteeringWheel = wheel;

        // The fixed parts join into a few meshes; needles, lamps and the wheel move on their own.
        var shown = new List<MeshRenderer>();
        var keep = new HashSet<MeshRenderer>(dash.Lamps);
        shown.AddRange(MergeParts(world, cockpit, keep, m.DisplayName));
        shown.AddRange(MergeParts(world, wheel, keep, m.DisplayName));
        var all = new List<MeshRenderer>();
        cockpit.GetComponentsInChildren(all);
        foreach (var r in all)
            if (r.Enabled && !shown.Contains(r)) shown.Add(r);
        rig.ShownInCockpit = shown.ToArray();
        foreach (var r in rig.ShownInCockpit) r.Enabled = false;
    }

    /// <summary>A round gauge facing the seat: a lit face with <paramref name="marks"/> marks over the sweep.</summary>
    private static void Dial(World world, SceneObject parent, Vector3 centre, float radius, int marks, int redFrom, float sweep = BusDashboard.Sweep)
    {
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
        Part(world, parent, "DialRim", Mesh.Cylinder(radius + 0.012f, 0.012f, 20), DialMark, centre + new Vector3(0f, 0f, 0.004f), face);
        Part(world, parent, "DialFace", Mesh.Cylinder(radius, 0.012f, 20), DialFace, centre, face);
        for (int i = 0; i < marks; i++)
        {
            float deg = -sweep * 0.5f + sweep * i / (marks - 1);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);
            var at = centre + Vector3.Transform(new Vector3(0f, radius * 0.8f, 0f), rot) - new Vector3(0f, 0f, 0.008f);
            bool major = i % 2 == 0;
            Part(world, parent, "DialMark", Mesh.Box(major ? 0.008f : 0.005f, radius * (major ? 0.28f : 0.18f), 0.004f),
                redFrom >= 0 && i >= redFrom ? RedZone : DialMark, at, rot);
        }
    }

    /// <summary>A needle pointing up from the dial's centre; the returned pivot turns about its Z axis.</summary>
    private static SceneObject NeedleOn(World world, SceneObject parent, Vector3 centre, float length)
    {
        var pivot = new SceneObject(world, "NeedlePivot", parent);
        pivot.Transform.LocalPosition = centre - new Vector3(0f, 0f, 0.014f);
        Part(world, pivot, "Needle", Mesh.Box(0.007f, length, 0.004f), Needle, new Vector3(0f, length * 0.42f, 0f));
        Part(world, pivot, "NeedleCap", Mesh.Box(0.018f, 0.018f, 0.006f), DialMark, new Vector3(0f, 0f, -0.003f));
        return pivot;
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
            if (r?.Mesh == null || r.Material == null || keep.Contains(r) || part.ChildCount > 0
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

    private sealed class Builder
    {
        private readonly World _world;
        private readonly BusModel _m;
        private readonly Material _body, _roof, _stripe, _accent, _skirt;
        private readonly float _w, _l, _h, _r;
        private readonly float _clear;
        private readonly float _archTop;
        private readonly float _frontAxle, _rearAxle;
        private SceneObject _root = null!;
        private SceneObject _visual = null!;

        public Builder(World world, BusModel m)
        {
            _world = world;
            _m = m;
            _body = new Material($"{m.DisplayName} body", m.Livery.Body);
            _roof = new Material($"{m.DisplayName} roof", m.Livery.Roof);
            _stripe = new Material($"{m.DisplayName} stripe", m.Livery.Stripe);
            _accent = new Material($"{m.DisplayName} accent", m.Livery.Accent);
            _skirt = new Material($"{m.DisplayName} skirt", m.Livery.Skirt);
            _w = m.Width;
            _l = m.Length;
            _h = m.Height;
            _r = m.Spec.WheelRadius;
            _clear = m.Body == BusBody.Coach ? 0.42f : 0.3f;
            _archTop = 2f * _r + 0.14f;
            _frontAxle = m.FrontAxleZ;
            _rearAxle = m.FrontAxleZ - m.Spec.WheelBase;
        }

        private float Front => _l * 0.5f;
        private float Rear => -_l * 0.5f;
        private float HalfW => _w * 0.5f;

        public SceneObject Build(SceneObject? parent)
        {
            var m = _m;
            _root = new SceneObject(_world, $"Bus{m.Index} {m.DisplayName}", parent);
            _visual = new SceneObject(_world, BodyName, _root);
            switch (m.Body)
            {
                case BusBody.School: BuildSchool(); break;
                case BusBody.Coach: BuildCoach(); break;
                case BusBody.DoubleDecker: BuildDoubleDecker(); break;
                case BusBody.Midibus: BuildMidibus(); break;
                default: BuildCity(); break;
            }
            var (pivots, tyres) = BuildWheels();
            // The glass in front of the driver stays a part of its own, for the cockpit view to take away.
            var windscreens = new List<MeshRenderer>();
            // The side glass beside the seat too: from inside, its dark tint would read as a black wall.
            foreach (var c in _visual.Children)
                if (c.Name is "Windscreen" or "UpperFrontGlass" or "SideGlass" or "LowerSideGlass")
                    windscreens.Add(c.GetComponent<MeshRenderer>()!);
            MergeBody(new HashSet<MeshRenderer>(windscreens));
            _root.AddComponent(new BusVisual
            {
                Model = m,
                Body = _visual,
                WheelPivots = pivots,
                Tyres = tyres,
                Windscreens = windscreens.ToArray(),
                Door = DoorOf(_root),
                SeatPosition = new Vector3(HalfW - 0.65f, m.Body == BusBody.Coach ? 2.35f : 1.95f, DriverZ()),
                Clearance = _clear,
                GlassZ = _glassZ,
                GlassBottom = _glassBottom,
                GlassTop = _glassTop,
                SideWindowBottom = _sideBottom > 0f ? _sideBottom : 1.1f,
            });
            return _root;
        }

        /// <summary>
        /// Joins the rigid body parts into one mesh per surface, their colours in the vertices: a bus is drawn in a
        /// handful of calls instead of one per panel. Parts that move or hide (doors, wheels, the glass the cockpit view removes) stay apart.
        /// </summary>
        private void MergeBody(HashSet<MeshRenderer> keep)
        {
            Merge(_visual, keep);
            // Tyres turn and door leaves swing as wholes: each is merged on its own.
            var containers = new List<SceneObject>();
            Collect(_root, containers);
            foreach (var c in containers) Merge(c, keep);
        }

        private static void Collect(SceneObject o, List<SceneObject> into)
        {
            foreach (var c in o.Children)
            {
                if (c.Name is "Tyre" or "FrontLeaf" or "RearLeaf" or FrontDoorName) into.Add(c);
                Collect(c, into);
            }
        }

        private void Merge(SceneObject container, HashSet<MeshRenderer> keep) => MergeParts(_world, container, keep, _m.DisplayName);

        // ---- body styles ---------------------------------------------------------------------------------

        private void BuildCity()
        {
            Shell(Front, 1.12f, 2.72f);
            Windscreen(Front, 0.95f, 2.62f, splitPillar: false);
            DestinationSign(Front, 2.7f, _h - 0.1f);
            SideWindows(Front - 0.35f, Rear + 0.5f, 1.12f, 2.72f, 1.45f);
            RearWindow(1.5f, 2.6f);
            Stripes(0.92f, 0.16f, _stripe, 0.62f, 0.08f, _accent);
            FrontFace(Front, 0.55f);
            RearFace();
            Mirrors(Front, 2.35f, hanging: true);
            Door(Front - 1.35f, 1.25f, 0.35f, 2.75f);
            // Air-conditioning pod on the roof.
            Box("RoofPod", new Vector3(_w - 0.7f, 0.28f, 2.8f), new Vector3(0, _h + 0.14f, -0.8f), _roof);
            Box("RoofPodGrille", new Vector3(_w - 0.9f, 0.04f, 2.4f), new Vector3(0, _h + 0.3f, -0.8f), Trim);
        }

        private void BuildSchool()
        {
            const float hood = 1.55f;
            float cab = Front - hood;
            Shell(cab, 1.5f, 2.5f);
            // The bonnet with its grille and lamps.
            float hoodTop = 1.55f;
            Box("Hood", new Vector3(_m.Spec.Track - 0.45f, hoodTop - _clear, hood), new Vector3(0, _clear + (hoodTop - _clear) * 0.5f, cab + hood * 0.5f), _body);
            Box("HoodTop", new Vector3(_w - 0.1f, 0.1f, hood - 0.1f), new Vector3(0, hoodTop + 0.05f, cab + hood * 0.5f - 0.03f), _body);
            Box("Grille", new Vector3(_w - 0.9f, 0.75f, 0.04f), new Vector3(0, 1.0f, Front + 0.02f), Trim);
            for (int i = 0; i < 4; i++)
                Box("GrilleBar", new Vector3(_w - 0.95f, 0.05f, 0.03f), new Vector3(0, 0.72f + i * 0.18f, Front + 0.045f), Chrome);
            for (int s = -1; s <= 1; s += 2)
            {
                Box("Headlight", new Vector3(0.3f, 0.3f, 0.06f), new Vector3(s * (HalfW - 0.42f), 1.05f, Front + 0.03f), Headlight);
                // Wings over the front wheels, which sit under the bonnet.
                Box("Fender", new Vector3(0.34f, hoodTop - _archTop, hood - 0.1f), new Vector3(s * (HalfW - 0.17f), (_archTop + hoodTop) * 0.5f, cab + hood * 0.5f), _body);
            }
            Box("FrontBumper", new Vector3(_w - 0.2f, 0.28f, 0.2f), new Vector3(0, 0.5f, Front + 0.1f), Trim);
            Windscreen(cab, 1.62f, 2.5f, splitPillar: true);
            DestinationSign(cab, 2.6f, 2.85f);
            // Warning lamps and the "SCHOOL BUS" board over the windscreen.
            for (int s = -1; s <= 1; s += 2)
            {
                Box("WarnAmber", new Vector3(0.2f, 0.16f, 0.05f), new Vector3(s * (HalfW - 0.55f), 2.72f, cab + 0.03f), Indicator);
                Box("WarnRed", new Vector3(0.2f, 0.16f, 0.05f), new Vector3(s * (HalfW - 0.25f), 2.72f, cab + 0.03f), TailLight);
            }
            SideWindows(cab - 0.2f, Rear + 0.6f, 1.5f, 2.5f, 0.95f);
            RearWindow(1.6f, 2.45f);
            // Black rub rails along the sides.
            Stripes(1.3f, 0.07f, _stripe, 0.95f, 0.07f, _stripe);
            Stripes(0.62f, 0.07f, _stripe, 0.62f, 0.0f, _stripe);
            RearFace();
            Mirrors(cab, 2.2f, hanging: false);
            // The stop arm folded against the driver's side.
            Box("StopArm", new Vector3(0.04f, 0.42f, 0.42f), new Vector3(HalfW + 0.04f, 1.8f, cab - 0.9f), _accent);
            Door(cab - 0.9f, 1.05f, 0.35f, 2.55f);
        }

        private void BuildCoach()
        {
            const float rake = 0.45f;
            Shell(Front - rake, 1.85f, 3.22f, noseLength: rake, noseTop: 1.7f);
            // Raked windscreen: leans back from the nose to the roof.
            float wsBottom = 1.7f, wsTop = _h - 0.15f;
            DriverGlass(Front - rake * 0.5f, wsBottom, wsTop);
            float len = MathF.Sqrt(rake * rake + (wsTop - wsBottom) * (wsTop - wsBottom));
            float tilt = MathF.Atan2(rake, wsTop - wsBottom);
            var ws = Box("Windscreen", new Vector3(_w - 0.14f, len, 0.05f),
                new Vector3(0, (wsBottom + wsTop) * 0.5f, Front - rake * 0.5f + 0.02f), WindscreenGlass);
            ws.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
            var frame = Box("WindscreenFrame", new Vector3(_w + 0.02f, 0.12f, 0.3f), new Vector3(0, wsTop + 0.02f, Front - rake + 0.05f), _body);
            _ = frame;
            DestinationSign(Front - rake + 0.02f, wsTop - 0.32f, wsTop - 0.06f, inset: true);
            SideWindows(Front - rake - 0.1f, Rear + 0.55f, 1.85f, 3.22f, 1.7f);
            RearWindow(2.0f, 3.2f);
            // A sweep of two stripes rising towards the back.
            Stripes(1.62f, 0.16f, _stripe, 1.35f, 0.1f, _accent);
            Box("StripeRiseL", new Vector3(0.03f, 1.1f, 0.16f), new Vector3(HalfW + 0.025f, 2.3f, Rear + 0.9f), _stripe);
            Box("StripeRiseR", new Vector3(0.03f, 1.1f, 0.16f), new Vector3(-HalfW - 0.025f, 2.3f, Rear + 0.9f), _stripe);
            // Luggage bays between the axles.
            float bay = (_frontAxle - _rearAxle - 2f * _r - 0.6f) / 3f;
            for (int s = -1; s <= 1; s += 2)
                for (int i = 0; i < 3; i++)
                {
                    float z = _rearAxle + _r + 0.3f + bay * (i + 0.5f);
                    Box("LuggageBay", new Vector3(0.03f, 0.72f, bay - 0.12f), new Vector3(s * (HalfW + 0.015f), 0.95f, z), _skirt);
                }
            FrontFace(Front, 0.75f);
            RearFace();
            Mirrors(Front - 0.1f, 2.6f, hanging: true);
            Door(Front - 1.25f, 0.95f, 0.45f, 3.1f);
        }

        private void BuildDoubleDecker()
        {
            Shell(Front, 1.1f, 3.9f);
            // Lower deck windscreen, the sign, then the upper deck's front windows.
            Windscreen(Front, 0.95f, 2.05f, splitPillar: false);
            DestinationSign(Front, 2.12f, 2.48f);
            Box("UpperFrontGlass", new Vector3(_w - 0.3f, 1.1f, 0.04f), new Vector3(0, 3.15f, Front + 0.015f), WindscreenGlass);
            Box("UpperFrontPillar", new Vector3(0.1f, 1.1f, 0.06f), new Vector3(0, 3.15f, Front + 0.03f), _body);
            SideWindows(Front - 1.9f, Rear + 0.45f, 1.15f, 2.05f, 1.3f, name: "Lower");
            SideWindows(Front - 0.2f, Rear + 0.45f, 2.6f, 3.85f, 1.3f, name: "Upper");
            RearWindow(1.3f, 2.0f);
            RearWindow(2.65f, 3.75f);
            // The cream band between the decks, and a thin one under the lower windows.
            Stripes(2.32f, 0.42f, _stripe, 0.95f, 0.08f, _accent);
            Box("BandFront", new Vector3(_w - 0.02f, 0.06f, 0.03f), new Vector3(0, 2.55f, Front + 0.02f), _stripe);
            FrontFace(Front, 0.55f);
            RearFace();
            Mirrors(Front, 2.0f, hanging: true);
            Door(Front - 1.25f, 1.15f, 0.35f, 2.05f);
        }

        private void BuildMidibus()
        {
            Shell(Front, 1.0f, 2.65f);
            Windscreen(Front, 0.85f, 2.6f, splitPillar: false);
            DestinationSign(Front, 2.66f, _h - 0.08f);
            SideWindows(Front - 0.3f, Rear + 0.5f, 1.0f, 2.65f, 1.55f);
            RearWindow(1.3f, 2.55f);
            Stripes(0.8f, 0.2f, _stripe, 0.58f, 0.07f, _accent);
            // A green sweep up the rear corner, the electric livery's mark.
            Box("SweepL", new Vector3(0.03f, 1.7f, 0.3f), new Vector3(HalfW + 0.025f, 1.7f, Rear + 0.35f), _stripe);
            Box("SweepR", new Vector3(0.03f, 1.7f, 0.3f), new Vector3(-HalfW - 0.025f, 1.7f, Rear + 0.35f), _stripe);
            FrontFace(Front, 0.5f);
            RearFace();
            Mirrors(Front, 2.25f, hanging: true);
            Door(Front - 1.15f, 1.1f, 0.3f, 2.65f);
            // Battery packs on the roof.
            for (int s = -1; s <= 1; s += 2)
            {
                Box("Battery", new Vector3(0.75f, 0.3f, _l * 0.55f), new Vector3(s * 0.48f, _h + 0.15f, -0.6f), _roof);
                Box("BatteryCap", new Vector3(0.55f, 0.05f, _l * 0.5f), new Vector3(s * 0.48f, _h + 0.32f, -0.6f), _stripe);
            }
        }

        // ---- shared parts ---------------------------------------------------------------------------------

        /// <summary>
        /// The painted box of the body with cut-outs for the wheel arches, the roof cap and the dark wheel wells.
        /// A nose (coach) is a lower box reaching further forward than the upper body.
        /// </summary>
        private void Shell(float front, float winBottom, float winTop, float noseLength = 0f, float noseTop = 0f)
        {
            _ = winBottom;
            _ = winTop;
            const float roofCap = 0.1f;
            float upperBottom = _archTop;
            float bodyLen = front - Rear;
            float midZ = (front + Rear) * 0.5f;
            Box("Upper", new Vector3(_w, _h - roofCap - upperBottom, bodyLen), new Vector3(0, (upperBottom + _h - roofCap) * 0.5f, midZ), _body);
            Box("Roof", new Vector3(_w - 0.06f, roofCap, bodyLen - 0.06f), new Vector3(0, _h - roofCap * 0.5f, midZ - 0.03f), _roof);
            if (noseLength > 0f)
                Box("Nose", new Vector3(_w, noseTop - upperBottom, noseLength), new Vector3(0, (upperBottom + noseTop) * 0.5f, front + noseLength * 0.5f), _body);
            float lowerFront = front + noseLength;
            float arch = _r + 0.18f;
            // Lower body between and beyond the arches.
            Lower(lowerFront, _frontAxle + arch);
            Lower(_frontAxle - arch, _rearAxle + arch);
            Lower(_rearAxle - arch, Rear);
            foreach (float axle in new[] { _frontAxle, _rearAxle })
            {
                // Narrower than the track, so the tyres stand in the arch in front of it.
                Box("WheelWell", new Vector3(_m.Spec.Track - 0.4f, _archTop - _clear + 0.02f, 2f * arch), new Vector3(0, (_clear + _archTop) * 0.5f, axle), Interior);
                // A thin trim around the arch.
                Box("ArchTrim", new Vector3(_w + 0.03f, 0.06f, 2f * arch + 0.1f), new Vector3(0, _archTop + 0.02f, axle), Trim);
            }
        }

        private void Lower(float zFront, float zRear)
        {
            if (zFront - zRear < 0.05f) return;
            float len = zFront - zRear, mid = (zFront + zRear) * 0.5f;
            Box("Lower", new Vector3(_w, _archTop - _clear, len), new Vector3(0, (_clear + _archTop) * 0.5f, mid), _body);
            Box("Skirt", new Vector3(_w + 0.03f, 0.2f, len), new Vector3(0, _clear + 0.1f, mid), _skirt);
        }

        // The glass in front of the driver: the first windscreen made (the lower deck's on a double-decker).
        private bool _glassSet;
        private float _sideBottom;
        private float _glassZ, _glassBottom, _glassTop;

        private void DriverGlass(float z, float bottom, float top)
        {
            if (_glassSet) return;
            (_glassSet, _glassZ, _glassBottom, _glassTop) = (true, z, bottom, top);
        }

        private void Windscreen(float front, float bottom, float top, bool splitPillar)
        {
            DriverGlass(front, bottom, top);
            Box("Windscreen", new Vector3(_w - 0.22f, top - bottom, 0.04f), new Vector3(0, (top + bottom) * 0.5f, front + 0.015f), WindscreenGlass);
            if (splitPillar)
                Box("WindscreenPillar", new Vector3(0.08f, top - bottom, 0.06f), new Vector3(0, (top + bottom) * 0.5f, front + 0.03f), _body);
            // Wipers resting at the bottom of the glass.
            Box("Wiper", new Vector3(0.7f, 0.03f, 0.03f), new Vector3(0.35f, bottom + 0.06f, front + 0.045f), Trim);
            Box("Wiper", new Vector3(0.7f, 0.03f, 0.03f), new Vector3(-0.5f, bottom + 0.06f, front + 0.045f), Trim);
        }

        private void DestinationSign(float front, float bottom, float top, bool inset = false)
        {
            float w = _w * 0.78f;
            Box("DestinationSign", new Vector3(w, top - bottom, 0.05f), new Vector3(0, (top + bottom) * 0.5f, front + (inset ? 0.0f : 0.02f)), Trim);
            // Amber matrix dots spelling the route; a level puts its own route on it.
            var board = new DestinationBoard { Width = w - 0.12f, Height = (top - bottom) * 0.72f };
            var text = Part(_visual, DestinationBoard.TextName, Mesh.Custom(DestinationBoard.Build(DestinationBoard.DefaultText, board.Width, board.Height), "Destination default"),
                SignText, new Vector3(0, (top + bottom) * 0.5f, front + (inset ? 0.03f : 0.05f)));
            text.AddComponent(board);
            board.SetText(DestinationBoard.DefaultText);
        }

        /// <summary>Dark glass along both sides with body-coloured pillars; the door's stretch is left for the door.</summary>
        private void SideWindows(float zFront, float zRear, float bottom, float top, float pane, string name = "")
        {
            // The first row made is the one beside the driver (the lower deck's on a double-decker).
            if (_sideBottom == 0f) _sideBottom = bottom;
            float h = top - bottom, y = (top + bottom) * 0.5f;
            for (int s = -1; s <= 1; s += 2)
            {
                float x = s * (HalfW + 0.012f);
                Box(name + "SideGlass", new Vector3(0.03f, h, zFront - zRear), new Vector3(x, y, (zFront + zRear) * 0.5f), Glass);
                int panes = Math.Max(1, (int)MathF.Round((zFront - zRear) / pane));
                float step = (zFront - zRear) / panes;
                for (int i = 0; i <= panes; i++)
                {
                    float z = zRear + i * step;
                    Box(name + "Pillar", new Vector3(0.04f, h + 0.02f, 0.12f), new Vector3(s * (HalfW + 0.03f), y, z), _body);
                }
                // A sill and a rail frame the glass.
                Box(name + "Sill", new Vector3(0.05f, 0.05f, zFront - zRear + 0.1f), new Vector3(s * (HalfW + 0.03f), bottom - 0.01f, (zFront + zRear) * 0.5f), Trim);
            }
        }

        private void RearWindow(float bottom, float top) =>
            Box("RearWindow", new Vector3(_w - 0.5f, top - bottom, 0.04f), new Vector3(0, (top + bottom) * 0.5f, Rear - 0.015f), Glass);

        private void Stripes(float y1, float h1, Material m1, float y2, float h2, Material m2)
        {
            Stripe(y1, h1, m1);
            if (h2 > 0f) Stripe(y2, h2, m2);
        }

        /// <summary>A band along both sides; below the arch tops it stops at the wheel arches.</summary>
        private void Stripe(float y, float h, Material m)
        {
            float arch = _r + 0.18f;
            bool low = y - h * 0.5f < _archTop + 0.02f;
            for (int s = -1; s <= 1; s += 2)
            {
                float x = s * (HalfW + 0.02f);
                if (!low)
                {
                    Box("Stripe", new Vector3(0.03f, h, _l - 0.08f), new Vector3(x, y, 0), m);
                    continue;
                }
                StripePiece(x, y, h, m, Front - 0.04f, _frontAxle + arch);
                StripePiece(x, y, h, m, _frontAxle - arch, _rearAxle + arch);
                StripePiece(x, y, h, m, _rearAxle - arch, Rear + 0.04f);
            }
        }

        private void StripePiece(float x, float y, float h, Material m, float zFront, float zRear)
        {
            if (zFront - zRear < 0.05f) return;
            Box("Stripe", new Vector3(0.03f, h, zFront - zRear), new Vector3(x, y, (zFront + zRear) * 0.5f), m);
        }

        private void FrontFace(float front, float lampY)
        {
            Box("FrontBumper", new Vector3(_w + 0.04f, 0.34f, 0.18f), new Vector3(0, _clear + 0.12f, front + 0.08f), Trim);
            for (int s = -1; s <= 1; s += 2)
            {
                float x = s * (HalfW - 0.36f);
                Box("Headlight", new Vector3(0.46f, 0.18f, 0.05f), new Vector3(x, lampY, front + 0.025f), Headlight);
                Box("HeadlightRim", new Vector3(0.54f, 0.26f, 0.03f), new Vector3(x, lampY, front + 0.01f), Chrome);
                Box("Indicator", new Vector3(0.16f, 0.12f, 0.05f), new Vector3(s * (HalfW - 0.08f), lampY, front + 0.025f), Indicator);
            }
        }

        private void RearFace()
        {
            Box("RearBumper", new Vector3(_w + 0.04f, 0.32f, 0.16f), new Vector3(0, _clear + 0.12f, Rear - 0.07f), Trim);
            Box("EngineGrille", new Vector3(_w - 0.8f, 0.45f, 0.03f), new Vector3(0, _clear + 0.6f, Rear - 0.015f), Trim);
            for (int s = -1; s <= 1; s += 2)
            {
                float x = s * (HalfW - 0.14f);
                Box("TailLight", new Vector3(0.2f, 0.7f, 0.05f), new Vector3(x, 1.1f, Rear - 0.02f), TailLight);
                Box("RearIndicator", new Vector3(0.2f, 0.16f, 0.05f), new Vector3(x, 0.62f, Rear - 0.02f), Indicator);
            }
            Box("PlateRear", new Vector3(0.52f, 0.12f, 0.02f), new Vector3(0, _clear + 0.42f, Rear - 0.035f), Chrome);
        }

        /// <summary>Mirrors on arms at both front corners; city buses hang theirs forward like ears.</summary>
        private void Mirrors(float front, float y, bool hanging)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                if (hanging)
                {
                    Box("MirrorArm", new Vector3(0.05f, 0.05f, 0.45f), new Vector3(s * (HalfW + 0.02f), y + 0.35f, front + 0.2f), Trim);
                    Box("MirrorStem", new Vector3(0.05f, 0.35f, 0.05f), new Vector3(s * (HalfW + 0.02f), y + 0.18f, front + 0.42f), Trim);
                    Box("Mirror", new Vector3(0.24f, 0.42f, 0.07f), new Vector3(s * (HalfW + 0.08f), y - 0.05f, front + 0.42f), Trim);
                    // The glass faces the driver: a pane that catches the sky, framed by the housing.
                    Box("MirrorGlass", new Vector3(0.2f, 0.37f, 0.012f), new Vector3(s * (HalfW + 0.08f), y - 0.05f, front + 0.42f - 0.041f), MirrorGlass);
                }
                else
                {
                    Box("MirrorArm", new Vector3(0.4f, 0.05f, 0.05f), new Vector3(s * (HalfW + 0.2f), y, front - 0.1f), Chrome);
                    Box("Mirror", new Vector3(0.24f, 0.45f, 0.08f), new Vector3(s * (HalfW + 0.4f), y - 0.1f, front - 0.1f), Trim);
                    Box("MirrorGlass", new Vector3(0.2f, 0.4f, 0.012f), new Vector3(s * (HalfW + 0.4f), y - 0.1f, front - 0.1f - 0.046f), MirrorGlass);
                }
            }
        }

        /// <summary>
        /// The front door on the right side (-X): a dark doorway with a step, and two glazed leaves on their own
        /// objects so they can swing or slide.
        /// </summary>
        private void Door(float centreZ, float width, float bottom, float top)
        {
            var m = _m;
            var door = new SceneObject(_world, FrontDoorName, _root);
            door.Transform.LocalPosition = new Vector3(-HalfW, 0f, centreZ);
            float h = top - bottom, y = (top + bottom) * 0.5f;
            Part(door, "Doorway", Mesh.Box(0.06f, h, width), Interior, new Vector3(-0.04f, y, 0));
            Part(door, "Step", Mesh.Box(0.3f, 0.06f, width), Chrome, new Vector3(0.1f, bottom + 0.03f, 0));
            Part(door, "DoorFrame", Mesh.Box(0.08f, 0.08f, width + 0.16f), _body, new Vector3(-0.05f, top + 0.04f, 0));
            float leaf = width * 0.5f;
            var front = Leaf(door, "FrontLeaf", new Vector3(-0.1f, 0f, leaf), -1f, leaf, bottom, top);
            var rear = Leaf(door, "RearLeaf", new Vector3(-0.1f, 0f, -leaf), 1f, leaf, bottom, top);
            var player = door.AddComponent<AnimationPlayer>();
            var bd = door.AddComponent(new BusDoor
            {
                Style = m.Door,
                FrontLeaf = front,
                RearLeaf = rear,
                OpenClip = m.DoorOpenClip,
                CloseClip = m.DoorCloseClip,
                SlideDistance = leaf * 0.95f,
            });
            bd.AddClips(player);
        }

        /// <summary>A leaf hinged at <paramref name="hinge"/>; it reaches along Z in direction <paramref name="along"/>.</summary>
        private SceneObject Leaf(SceneObject door, string name, Vector3 hinge, float along, float width, float bottom, float top)
        {
            var o = new SceneObject(_world, name, door);
            o.Transform.LocalPosition = hinge;
            float h = top - bottom, y = (top + bottom) * 0.5f, mid = along * width * 0.5f;
            Part(o, "LeafGlass", Mesh.Box(0.03f, h - 0.2f, width - 0.1f), Glass, new Vector3(0, y + 0.02f, mid));
            Part(o, "LeafFrameTop", Mesh.Box(0.05f, 0.08f, width), _skirt, new Vector3(0, top - 0.04f, mid));
            Part(o, "LeafFrameBottom", Mesh.Box(0.05f, 0.14f, width), _skirt, new Vector3(0, bottom + 0.07f, mid));
            Part(o, "LeafFrameEdge", Mesh.Box(0.05f, h, 0.06f), _skirt, new Vector3(0, y, along * (width - 0.03f)));
            Part(o, "LeafFrameHinge", Mesh.Box(0.05f, h, 0.05f), _skirt, new Vector3(0, y, along * 0.025f));
            Part(o, "LeafRail", Mesh.Box(0.04f, 0.04f, width - 0.16f), Chrome, new Vector3(-0.03f, y - 0.1f, mid));
            return o;
        }

        private (SceneObject[] Pivots, rotatetyre[] Tyres) BuildWheels()
        {
            var s = _m.Spec;
            var pivots = new SceneObject[4];
            var tyres = new rotatetyre[4];
            string[] names = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
            float tyreWidth = 0.32f;
            for (int i = 0; i < 4; i++)
            {
                bool left = (i & 1) == 0, front = i < 2;
                var pivot = new SceneObject(_world, names[i], _root);
                pivot.Transform.LocalPosition = new Vector3(left ? s.Track * 0.5f : -s.Track * 0.5f, _r, front ? _frontAxle : _rearAxle);
                var tyre = new SceneObject(_world, "Tyre", pivot);
                // Local Z along the axle towards the bus's left, so rotatetyre's Z spin rolls the wheel.
                tyre.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
                var spin = tyre.AddComponent<rotatetyre>();
                var axle = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
                Part(tyre, "TyreMesh", Mesh.Cylinder(_r, tyreWidth, 20), Tyre, Vector3.Zero, axle);
                Part(tyre, "Rim", Mesh.Cylinder(_r * 0.64f, tyreWidth + 0.02f, 16), Chrome, Vector3.Zero, axle);
                Part(tyre, "HubCap", Mesh.Cylinder(_r * 0.22f, tyreWidth + 0.05f, 12), HubDark, Vector3.Zero, axle);
                // Spokes across the rim show the wheel turning.
                Part(tyre, "Spoke", Mesh.Box(_r * 1.2f, 0.09f, tyreWidth + 0.04f), HubDark, Vector3.Zero);
                Part(tyre, "Spoke", Mesh.Box(0.09f, _r * 1.2f, tyreWidth + 0.04f), HubDark, Vector3.Zero);
                pivots[i] = pivot;
                tyres[i] = spin;
            }
            return (pivots, tyres);
        }

        // Far enough behind the glass for a wheel and a dashboard in between.
        private float DriverZ() => _m.Body switch
        {
            BusBody.School => Front - 1.55f - 1.1f,
            BusBody.Coach => Front - 1.6f,
            _ => Front - 1.1f,
        };

        // ---- primitives -----------------------------------------------------------------------------------

        private SceneObject Box(string name, Vector3 size, Vector3 pos, Material mat) => Part(_visual, name, Mesh.Box(size), mat, pos);

        private SceneObject Part(SceneObject parent, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion? rot = null)
        {
            var o = new SceneObject(_world, name, parent);
            o.Transform.LocalPosition = pos;
            if (rot is { } q) o.Transform.LocalRotation = q;
            o.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat });
            return o;
        }
    }
}
