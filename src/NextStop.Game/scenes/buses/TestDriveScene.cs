/*
 * Sets up a closed test world for the buses and lets a caller switch between them. Build is the
 * way in: it sets sky and light, lays the ground, pad and obstacles, then has BusFactory make the
 * buses and activates the one asked for. Drive later swaps the active bus and puts it where the
 * caller wants. Solid makes the things a bus can hit and Visual the things that are only seen.
 * TriggerCounter sits on the trigger box and counts entries by tag, and the properties hand the
 * obstacles to the caller.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A proving ground for the buses, kept out of the game's scene list: flat ground with a paved pad, a few
/// buildings, a ramp, a wall and a trigger box that counts the buses driving into it. Every bus of the catalogue
/// stands at the start, only the chosen one active.
/// </summary>
public sealed class TestDriveScene
{
    public static readonly Vector3 Start = new(0f, 0f, -40f);

    public static readonly SkyMaterial Sky = new()
    {
        Name = "Test drive sky",
        Zenith = Color.FromHex(0x2F6CC8),
        Horizon = Color.FromHex(0xC8DDF0),
        Ground = Color.FromHex(0x5A5E52),
        SunDirection = new Vector3(-0.5f, 0.6f, -0.45f),
        Cloudiness = 0.3f,
    };

    /// <summary>
    /// Private, so a scene comes only from Build, which fills the properties declared with null!
    /// before it returns.
    /// </summary>
    private TestDriveScene() { }

    public SceneObject[] Buses { get; private set; } = Array.Empty<SceneObject>();

    /// <summary>Boxes of the buildings, centre and size, for camera checks.</summary>
    public List<(Vector3 Centre, Vector3 Size)> Buildings { get; } = new();

    public TriggerCounter Trigger { get; private set; } = null!;

    public SceneObject Wall { get; private set; } = null!;

    public SceneObject Ramp { get; private set; } = null!;

    /// <summary>Builds the ground and every bus (bus <paramref name="active"/> active, the others not).</summary>
    public static TestDriveScene Build(World world, int active = 0)
    {
        var s = new TestDriveScene();
        world.RenderSettings.Sky = Sky;
        world.RenderSettings.AmbientColor = new Color(0.55f, 0.55f, 0.55f);
        var sun = new SceneObject(world, "Sun");
        // SunDirection points up towards the sun, so it is negated to make the light look down
        // from there.
        sun.Transform.Rotation = BusCameraRig.LookRotation(-Sky.SunDirection);
        sun.AddComponent(new DirectionalLight { Intensity = 0.95f });

        var grass = new Material("Grass", Color.White)
        {
            Texture = new TexturePattern(TexturePatternKind.Noise, Color.FromHex(0x4F7A3A), Color.FromHex(0x6E9448), Cells: 16, Size: 128),
            TextureTiling = new Vector2(60, 60),
        };
        var asphalt = new Material("Asphalt", Color.White)
        {
            Texture = new TexturePattern(TexturePatternKind.Noise, Color.FromHex(0x3A3B3F), Color.FromHex(0x4A4B50), Cells: 32, Size: 128),
            TextureTiling = new Vector2(20, 40),
        };
        var line = new Material("Lane line", Color.FromHex(0xF2F2F2));
        var facade = new Material("Facade", Color.White)
        {
            Texture = new TexturePattern(TexturePatternKind.Windows, Color.FromHex(0xC9B79C), Color.FromHex(0x36475A), Cells: 4),
        };
        var facadeGrey = new Material("Facade grey", Color.White)
        {
            Texture = new TexturePattern(TexturePatternKind.Windows, Color.FromHex(0x9EA3A8), Color.FromHex(0x2C3E50), Cells: 4),
        };
        var concrete = new Material("Concrete", Color.FromHex(0xA8A59E));
        var triggerMat = new Material("Trigger", new Color(1f, 0.8f, 0.1f, 0.25f)) { Transparent = true, Unlit = true };

        var ground = new SceneObject(world, "Ground");
        ground.AddComponent(new MeshRenderer { Mesh = Mesh.Plane(800, 800, 32), Material = grass, IsStatic = true });
        var gc = ground.AddComponent<BoxCollider>();
        gc.Size = new Vector3(800f, 1f, 800f);
        // The box is 1 m thick and centred half a metre down, which puts its top face at y = 0,
        // level with the visible plane.
        gc.Center = new Vector3(0f, -0.5f, 0f);
        // The pad has no collider; the ground's box carries the wheels. Its top lies at 0.04 and
        // the lane lines reach 0.06, so the three surfaces do not flicker through one another.
        Visual(world, "Pad", Mesh.Box(60, 0.04f, 240), asphalt, new Vector3(0, 0.02f, 40));
        for (int i = 0; i < 24; i++)
            Visual(world, "Line", Mesh.Box(0.2f, 0.02f, 4f), line, new Vector3(0, 0.05f, -75 + i * 10));

        // Buildings along both sides, close enough that a turning camera would meet them.
        for (int i = 0; i < 6; i++)
        {
            // The remainder varies the heights without a random source: i = 0 to 5 gives 10, 16,
            // 22, 13, 19 and 10 m. The centre sits at half the height, so the box stands on the
            // ground.
            float h = 10 + (i * 37 % 5) * 3;
            s.Building(world, new Vector3(-22, h / 2, -50 + i * 24), new Vector3(12, h, 14), i % 2 == 0 ? facade : facadeGrey);
            s.Building(world, new Vector3(22, (h + 4) / 2, -40 + i * 24), new Vector3(12, h + 4, 14), i % 2 == 0 ? facadeGrey : facade);
        }

        // A ramp up to a deck, and a wall across the far end.
        s.Ramp = Solid(world, "Ramp", new Vector3(12, 0.5f, 14), concrete, new Vector3(-8, 1.1f, 70),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.16f));
        // The deck's top is at 2.3 m and its near edge at z = 77. The ramp, tilted by 0.16 rad,
        // rises towards +Z and ends near z = 76.9 at about 2.46 m, so moving one means moving the
        // other.
        Solid(world, "Deck", new Vector3(12, 2.3f, 10), concrete, new Vector3(-8, 1.15f, 82), Quaternion.Identity);
        s.Wall = Solid(world, "Wall", new Vector3(30, 3f, 0.4f), concrete, new Vector3(0, 1.5f, 150), Quaternion.Identity);

        var trigger = new SceneObject(world, "TriggerBox");
        trigger.Transform.Position = new Vector3(8, 2f, 40);
        var tc = trigger.AddComponent<BoxCollider>();
        // Covers x 4 to 12 and z 36 to 44, to one side of the line x = 0 on which the buses start.
        tc.Size = new Vector3(8, 4, 8);
        tc.IsTrigger = true;
        trigger.AddComponent(new MeshRenderer { Mesh = Mesh.Box(8, 4, 8), Material = triggerMat });
        s.Trigger = trigger.AddComponent<TriggerCounter>();

        var parking = new SceneObject(world, "Buses");
        s.Buses = BusFactory.BuildAll(world, parking);
        // The buses share one spot, so no more than one may be active. An index outside the array
        // leaves them all inactive.
        for (int i = 0; i < s.Buses.Length; i++)
        {
            s.Buses[i].Transform.Position = Start;
            s.Buses[i].SetActive(i == active);
        }
        return s;
    }

    /// <summary>Makes one bus the driven one, standing at the start.</summary>
    public SceneObject Drive(int index, Vector3? at = null, Quaternion? heading = null)
    {
        // All are switched off first, then the chosen bus is moved while inactive and switched on,
        // so two buses never stand active in the same place.
        for (int i = 0; i < Buses.Length; i++) Buses[i].SetActive(false);
        // An index out of range picks the nearest bus. There must be at least one, as Clamp throws
        // when its upper bound is below its lower.
        var bus = Buses[Math.Clamp(index, 0, Buses.Length - 1)];
        bus.Transform.SetPositionAndRotation(at ?? Start, heading ?? Quaternion.Identity);
        bus.SetActive(true);
        // Comes last, when the bus already stands at its new place; a bus without a camera rig is
        // passed over.
        bus.FindChild(BusFactory.CameraRigName)?.GetComponent<BusCameraRig>()?.Snap();
        return bus;
    }

    private void Building(World world, Vector3 centre, Vector3 size, Material m)
    {
        // The list gets the same centre and size as the solid box, so camera checks test what
        // really stands there.
        Solid(world, "Building", size, m, centre, Quaternion.Identity);
        Buildings.Add((centre, size));
    }

    private static SceneObject Solid(World world, string name, Vector3 size, Material m, Vector3 pos, Quaternion rot)
    {
        var o = new SceneObject(world, name);
        o.Transform.SetPositionAndRotation(pos, rot);
        o.AddComponent(new MeshRenderer { Mesh = Mesh.Box(size), Material = m, IsStatic = true });
        // Mesh and collider take the same size on the same object, so the rotation of the ramp
        // applies to both.
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static void Visual(World world, string name, Mesh mesh, Material m, Vector3 pos)
    {
        var o = new SceneObject(world, name);
        o.Transform.Position = pos;
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = m, IsStatic = true });
    }
}

/// <summary>Counts the "Player" objects that enter its trigger volume.</summary>
public sealed class TriggerCounter : Behaviour
{
    /// <summary>
    /// Counts entries, not different buses: one that leaves and comes back counts again, and
    /// nothing here resets the number.
    /// </summary>
    public int Entries { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == BusFactory.PlayerTag) Entries++;
    }
}
