/*
 * Builds the main menu's 3D room in code and animates two things in it. Showroom.Build creates the
 * scene objects in the given world, replaces its sky and ambient colour, and returns a Showroom
 * holding the parts that other code switches: buses, props, cameras and turntable. After that the
 * object has no loop of its own; Turntable turns the plate in the tick, and KeepSidewaysView sets
 * each camera's field of view in the late tick. Fixed parts go through Static, garage props
 * through Part, and whatever must rotate is parented to the turntable object.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>Turns its object slowly about the vertical axis: the garage's turntable.</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>
    /// At 9 degrees a second a full turn takes 40 seconds.
    /// </summary>
    public float DegreesPerSecond = 9f;

    /// <summary>The turn so far, degrees (0..360).</summary>
    public float Angle;

    protected override void OnTick()
    {
        // The remainder keeps the angle small, so float precision does not fade over a long stay
        // in the menu: 359.9 + 0.15 wraps to about 0.05. The remainder takes the sign of its left
        // side, so a negative speed would give angles from 0 down to -360.
        Angle = (Angle + DegreesPerSecond * World.Time.DeltaTime) % 360f;
        // Angle is the source of truth: the whole local rotation is rewritten each tick, so a turn
        // made directly on the transform is lost. Set Angle instead.
        Transform.LocalEulerAngles = new Vector3(0, Angle, 0);
    }
}

/// <summary>
/// Keeps a camera's sideways view on screens narrower than 16:9: its vertical field of view widens instead, so a
/// 4:3 window shows the same width of the showroom (with more floor and roof) and the bus keeps its place beside
/// the panels, which the UI lays out by the width there.
/// </summary>
public sealed class KeepSidewaysView : Behaviour
{
    /// <summary>The vertical field of view at 16:9 and wider, degrees.</summary>
    public float FieldOfView = 40f;

    /// <summary>
    /// The aspect ratio at which FieldOfView applies unchanged, about 1.778.
    /// </summary>
    private const float Wide = 16f / 9f;

    /// <summary>
    /// Recomputed from the current screen size at each late tick, so resizing the window needs no
    /// event. It also overwrites whatever was written to the camera's own FieldOfView; change this
    /// component's field instead.
    /// </summary>
    protected override void OnLateTick()
    {
        var cam = GetComponent<Camera>();
        float w = World.Backend.ScreenWidth, h = World.Backend.ScreenHeight;
        // A zero height would make the division below meaningless, so the camera keeps its last
        // value until there is a real size.
        if (cam == null || w <= 0 || h <= 0) return;
        float aspect = w / h;
        // Sideways extent is proportional to tan(vertical / 2) * aspect, so holding it constant
        // means scaling the tangent, not the angle, by Wide / aspect. For 40 degrees at 4:3: tan
        // 20 = 0.364, times 1.333 = 0.485, whose arctangent is 25.9 degrees, giving about 51.8.
        // Wider screens keep 40 and simply see more at the sides.
        cam.FieldOfView = aspect >= Wide ? FieldOfView
            : 2f * MathF.Atan(MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) * Wide / aspect) * 180f / MathF.PI;
    }
}

/// <summary>
/// The main-menu scene's 3D part: a bus showroom with a lit turntable carrying the five bus models (the same
/// models that are driven), the menu's camera, the garage's camera and the props shown only in the garage.
/// </summary>
public sealed class Showroom
{
    /// <summary>Where the garage camera looks from and at: the bus sits right of the screen's middle.</summary>
    public static readonly Vector3 GarageEye = new(12.2f, 4.8f, 19.6f);
    /// <summary>
    /// The aim is left of the turntable, which stands at the origin; that offset is what pushes the
    /// bus to the right. Moving either point shifts the bus against the panels.
    /// </summary>
    public static readonly Vector3 GarageLook = new(-4.15f, 1.3f, 2.24f);

    public static readonly Vector3 MenuEye = new(2f, 5.5f, 28f);
    /// <summary>
    /// Also aimed left of the origin, so the turntable appears right of the middle here too.
    /// </summary>
    public static readonly Vector3 MenuLook = new(-7.5f, 2.2f, 0f);

    /// <summary>
    /// One shared instance: Build hands this object itself to the render settings and takes the
    /// light's direction from it, so the sky's sun and the light agree.
    /// </summary>
    public static readonly SkyMaterial Sky = new()
    {
        Name = "Showroom",
        Zenith = Color.FromHex(0x10151D),
        Horizon = Color.FromHex(0x283140),
        Ground = Color.FromHex(0x0E1116),
        SunDirection = new Vector3(0.35f, 0.8f, 0.45f),
        Cloudiness = 0f,
    };

    private static readonly Material Floor = new("Showroom floor", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Checker, Color.FromHex(0x3A3F47), Color.FromHex(0x32363D), Cells: 8, Size: 64),
        TextureTiling = new Vector2(12, 12),
    };
    private static readonly Material Wall = new("Showroom wall", Color.FromHex(0x4B5563));
    // Tall panes of evening sky along the back: a showroom with a glass front.
    private static readonly Material Glazing = new("Showroom glazing", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Windows, Color.FromHex(0x30363F), Color.FromHex(0x6D8FB8), Cells: 2, Size: 64),
        TextureTiling = new Vector2(12, 1),
    };
    private static readonly Material Ceiling = new("Showroom ceiling", Color.FromHex(0x1B2027));
    private static readonly Material WallDark = new("Showroom wall dark", Color.FromHex(0x262C35));
    private static readonly Material Plate = new("Turntable", Color.FromHex(0x8E969F));
    private static readonly Material PlateRim = new("Turntable rim", Color.FromHex(0x2B3038));
    private static readonly Material Glow = new("Turntable glow", Color.FromHex(0x5CC8FF)) { Emissive = Color.FromHex(0x3FB6F5) };
    private static readonly Material Lamp = new("Ceiling lamp", Color.FromHex(0xFFF6E0)) { Emissive = Color.FromHex(0xFFF1D0) };
    private static readonly Material Gold = new("Showroom gold", Color.FromHex(0xF5B700)) { Emissive = Color.FromHex(0x7A5A00) };
    private static readonly Material Rubber = new("Tyre stack", Color.FromHex(0x1A1B1E));
    private static readonly Material Steel = new("Steel", Color.FromHex(0x9AA3AE));
    private static readonly Material Red = new("Tool chest", Color.FromHex(0xC92A2A));
    private static readonly Material Orange = new("Cone", Color.FromHex(0xFF7A1A));
    private static readonly Material White = new("Stripe", Color.FromHex(0xF1F3F5));
    private static readonly Material Blue = new("Banner", Color.FromHex(0x1F5FBF));

    /// <summary>
    /// Build is the way to get an instance; it fills the properties declared with null! before
    /// returning.
    /// </summary>
    private Showroom() { }

    /// <summary>
    /// Indexed like BusCatalog. All models exist from the start, so showing another one only takes
    /// switching active flags.
    /// </summary>
    public SceneObject[] Buses { get; private set; } = Array.Empty<SceneObject>();

    public Camera MenuCamera { get; private set; } = null!;

    public Camera SelectionCamera { get; private set; } = null!;

    /// <summary>The props shown only while the garage is.</summary>
    public SceneObject Guns { get; private set; } = null!;

    public Turntable Turntable { get; private set; } = null!;

    /// <summary>
    /// The shownBus index picks the one model left active; an index outside the catalogue leaves
    /// them all hidden. Props and garage camera start switched off, so the result is the plain menu
    /// view.
    /// </summary>
    public static Showroom Build(World w, int shownBus)
    {
        var s = new Showroom();
        w.RenderSettings.Sky = Sky;
        w.RenderSettings.PreparedSkies.Clear();
        w.RenderSettings.AmbientColor = new Color(0.62f, 0.64f, 0.7f);
        var sun = new SceneObject(w, "ShowroomLight");
        // SunDirection points up towards the sun, while the light has to look down from it, hence
        // the minus.
        sun.Transform.Rotation = BusCameraRig.LookRotation(-Sky.SunDirection);
        sun.AddComponent(new DirectionalLight { Intensity = 0.9f, Color = new Color(1f, 0.97f, 0.92f) });

        var room = new SceneObject(w, "Showroom");
        Static(room, "Floor", Mesh.Plane(80, 80, 8), Floor, new Vector3(0, 0, 0));
        Static(room, "BackWall", Mesh.Box(80, 16, 0.6f), Wall, new Vector3(0, 8, -24));
        Static(room, "Glazing", Mesh.Box(72, 6.5f, 0.1f), Glazing, new Vector3(0, 8.2f, -23.65f));
        // Its underside is at 16.2 - 0.2 = 16, level with the top of the 16-high walls. The lamps
        // below are centred at 15.95, so they reach just into it and leave no gap.
        Static(room, "Ceiling", Mesh.Box(80, 0.4f, 80), Ceiling, new Vector3(0, 16.2f, 0));
        for (int x = 0; x < 4; x++)
            for (int z = 0; z < 3; z++)
                Static(room, "CeilingLight", Mesh.Box(7f, 0.12f, 1.1f), Lamp, new Vector3(-21 + x * 14, 15.95f, -16 + z * 12));
        Static(room, "SideWall", Mesh.Box(0.6f, 16, 80), Wall, new Vector3(-30, 8, 0));
        Static(room, "SideWallRight", Mesh.Box(0.6f, 16, 80), Wall, new Vector3(30, 8, 0));
        Static(room, "Skirting", Mesh.Box(80, 1.2f, 0.7f), WallDark, new Vector3(0, 0.6f, -23.6f));
        Static(room, "SkirtingSide", Mesh.Box(0.7f, 1.2f, 80), WallDark, new Vector3(-29.6f, 0.6f, 0));
        // A band of brand colour along the back wall.
        Static(room, "Band", Mesh.Box(80, 0.5f, 0.25f), Gold, new Vector3(0, 4.2f, -23.6f));
        // Pillars stand at x = -24, -12, 0, 12 and 24.
        for (int i = 0; i < 5; i++)
            Static(room, "Pillar", Mesh.Box(1.2f, 16, 1.2f), WallDark, new Vector3(-24 + i * 12, 8, -23));

        var table = new SceneObject(w, "TurntableBase", room);
        // Rim, glow and plate are stepped discs: radii 9.4, 9.0 and 8.6 with heights 0.22, 0.26
        // and 0.3, so each leaves a band 0.4 wide of the one beneath it in view. Rim and glow hang
        // on the fixed base and do not turn.
        Static(table, "Rim", Mesh.Cylinder(9.4f, 0.22f, 48), PlateRim, new Vector3(0, 0.11f, 0));
        Static(table, "Glow", Mesh.Cylinder(9.0f, 0.26f, 48), Glow, new Vector3(0, 0.13f, 0));
        var turn = new SceneObject(w, "Turntable", room);
        s.Turntable = turn.AddComponent(new Turntable { Angle = 35f });
        // Repeats the component's starting angle, so the pose is already right before the first
        // tick.
        turn.Transform.LocalEulerAngles = new Vector3(0, 35f, 0);
        var plate = new SceneObject(w, "Plate", turn);
        plate.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder(8.6f, 0.3f, 48), Material = Plate });
        // Children of the turning object are placed by local position, because their parent is
        // already rotated by 35 degrees.
        plate.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        // Two rings and studs near the edge, so the plate is seen to turn even between buses.
        foreach (var r in new[] { 7.9f, 5.2f })
        {
            var ring = new SceneObject(w, "Ring", turn);
            ring.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder(r, 0.02f, 48), Material = PlateRim });
            // The disc spans 0.295 to 0.315: its base is sunk into the plate and its top stands
            // clear of the plate's 0.3, since two faces in one plane would flicker.
            ring.Transform.LocalPosition = new Vector3(0, 0.305f, 0);
            var inner = new SceneObject(w, "RingInner", turn);
            inner.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder(r - 0.12f, 0.03f, 48), Material = Plate });
            inner.Transform.LocalPosition = new Vector3(0, 0.31f, 0);
        }
        for (int i = 0; i < 12; i++)
        {
            // Twelve studs, 30 degrees apart; i = 3 gives 90 degrees and lands at x = 0, z = 8.25.
            // With radius 0.22 they reach from 8.03 to 8.47, inside the plate's edge at 8.6.
            float a = i * MathF.PI / 6f;
            var stud = new SceneObject(w, "Stud", turn);
            stud.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder(0.22f, 0.06f, 12), Material = Glow });
            stud.Transform.LocalPosition = new Vector3(8.25f * MathF.Cos(a), 0.32f, 8.25f * MathF.Sin(a));
        }

        s.Buses = new SceneObject[BusCatalog.Count];
        for (int i = 0; i < BusCatalog.Count; i++)
        {
            var bus = BusFactory.BuildModel(w, i, turn);
            // 0.3 is the height of the plate's top.
            bus.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            bus.SetActive(i == shownBus);
            s.Buses[i] = bus;
        }

        s.Guns = BuildProps(w);
        s.Guns.SetActive(false);

        var menuCam = new SceneObject(w, "MenuCamera");
        menuCam.Transform.SetPositionAndRotation(MenuEye, BusCameraRig.LookRotation(MenuLook - MenuEye));
        s.MenuCamera = menuCam.AddComponent(new Camera { FieldOfView = 42f, Near = 0.3f, Far = 200f });
        // Must carry the same angle as the camera above: the camera's value holds only until the
        // first late tick, and a different one here would make the view jump.
        menuCam.AddComponent(new KeepSidewaysView { FieldOfView = 42f });
        var garageCam = new SceneObject(w, "SelectionCamera");
        garageCam.Transform.SetPositionAndRotation(GarageEye, BusCameraRig.LookRotation(GarageLook - GarageEye));
        s.SelectionCamera = garageCam.AddComponent(new Camera { FieldOfView = 40f, Near = 0.3f, Far = 200f, Priority = 10 });
        garageCam.AddComponent(new KeepSidewaysView { FieldOfView = 40f });
        s.SelectionCamera.Enabled = false;
        return s;
    }

    private static SceneObject BuildProps(World w)
    {
        // The group stays at the origin, so the positions below serve as both world and local
        // ones. Hiding this one object hides the props under it.
        var g = new SceneObject(w, "Guns");
        // Tyre stacks by the back wall.
        for (int stack = 0; stack < 3; stack++)
            for (int t = 0; t < 4; t++)
                Part(g, "Tyre", Mesh.Cylinder(0.55f, 0.36f, 20), Rubber, new Vector3(-15f + stack * 1.3f, 0.2f + t * 0.38f, -16f + stack * 0.4f));
        // A red tool chest with drawer lines.
        Part(g, "ToolChest", Mesh.Box(1.8f, 1.6f, 0.8f), Red, new Vector3(13f, 0.8f, -14f));
        // The chest's front is at z = -14 + 0.4 = -13.6, so these strips sit just proud of it.
        for (int d = 0; d < 4; d++)
            Part(g, "Drawer", Mesh.Box(1.7f, 0.04f, 0.02f), Steel, new Vector3(13f, 0.35f + d * 0.35f, -13.59f));
        Part(g, "ChestTop", Mesh.Box(1.9f, 0.08f, 0.85f), Steel, new Vector3(13f, 1.64f, -14f));
        // Cones marking the bay.
        foreach (var c in new[] { new Vector2(-11f, 9f), new Vector2(-11.5f, -9f), new Vector2(11f, 9.5f), new Vector2(11.5f, -8.5f) })
        {
            // The pairs are floor positions: their Y is the world's z.
            Part(g, "Cone", Mesh.Cone(0.32f, 0.8f, 16), Orange, new Vector3(c.X, 0.4f, c.Y));
            Part(g, "ConeStripe", Mesh.Cylinder(0.22f, 0.1f, 16), White, new Vector3(c.X, 0.5f, c.Y));
        }
        // Light stands aimed at the turntable.
        foreach (var p in new[] { new Vector3(-12f, 0, 5f), new Vector3(12f, 0, 6f), new Vector3(-10f, 0, -11f) })
        {
            Part(g, "StandPole", Mesh.Cylinder(0.06f, 3.2f, 8), Steel, p + new Vector3(0, 1.6f, 0));
            Part(g, "StandFoot", Mesh.Cylinder(0.5f, 0.06f, 12), Steel, p + new Vector3(0, 0.03f, 0));
            var head = Part(g, "StandLamp", Mesh.Box(0.9f, 0.6f, 0.3f), Lamp, p + new Vector3(0, 3.3f, 0));
            // Needs the head's final position, so it runs after Part has placed it. The lamp only
            // glows through its material; no light component is added.
            head.Transform.Rotation = BusCameraRig.LookRotation(new Vector3(0, 1.5f, 0) - head.Transform.Position);
        }
        // The garage's sign over the back wall.
        Part(g, "Sign", Mesh.Box(14f, 2.2f, 0.3f), Blue, new Vector3(0, 7.5f, -23.1f));
        // Slightly deeper than the sign (0.32 against 0.3), so where they overlap the stripe's
        // face is in front.
        Part(g, "SignStripe", Mesh.Box(14f, 0.25f, 0.32f), Gold, new Vector3(0, 6.3f, -23.1f));
        // A workbench and a jack by the side.
        Part(g, "Bench", Mesh.Box(3.6f, 0.12f, 1.1f), Steel, new Vector3(-18f, 1.0f, -6f));
        foreach (var dx in new[] { -1.6f, 1.6f })
            Part(g, "BenchLeg", Mesh.Box(0.1f, 1.0f, 1.0f), WallDark, new Vector3(-18f + dx, 0.5f, -6f));
        Part(g, "Jack", Mesh.Box(0.5f, 0.3f, 1.4f), Red, new Vector3(16f, 0.15f, 2f));
        return g;
    }

    /// <summary>
    /// Unlike Static, leaves the renderer unmarked as static and returns the object, so the caller
    /// can still turn it.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = new SceneObject(parent.World, name, parent);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        o.Transform.Position = at;
        return o;
    }

    /// <summary>
    /// Only for things that stay where they are put; parts of the turntable that rotate must not be
    /// built with it.
    /// </summary>
    private static void Static(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = new SceneObject(parent.World, name, parent);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, IsStatic = true });
        o.Transform.Position = at;
    }
}
