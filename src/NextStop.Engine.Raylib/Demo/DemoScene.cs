/*
 * Builds a fixed scene in code from generated meshes and texture patterns, with no asset files.
 * Register hands Build to the world's scene list under Name, the same name DemoOverlay compares
 * with before it draws. Build sets the sky and ambient light first, then adds camera, sun, ground,
 * buildings, bus, rain and lamp. Fixed scenery goes through Static, while the bus gets a
 * DemoTurner that rotates it on every tick.
 */
using System.Numerics;

namespace NextStop.Engine.Raylib;

/// <summary>
/// A small scene that shows the renderer at work where the game has no scene yet: lit ground, a road, a few
/// buildings, a turning bus-sized box, a cloudy sky, rain and a line of text.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// SunDirection points from the scene towards the sun; Build negates it for the light, so sky
    /// and shading agree when it is changed here.
    /// </summary>
    public static readonly SkyMaterial Sky = new()
    {
        Name = "Demo sky",
        Zenith = Color.FromHex(0x2F6CC8),
        Horizon = Color.FromHex(0xC4DBF2),
        Ground = Color.FromHex(0x5A5E52),
        SunDirection = new Vector3(-0.45f, 0.55f, 0.7f),
        Cloudiness = 0.45f,
    };

    public static void Register(World world, int buildIndex) => world.Scenes.Register(buildIndex, Name, Build);

    /// <summary>
    /// An iterator: nothing is built until the caller takes the first step, and that one step
    /// builds the whole scene.
    /// </summary>
    public static IEnumerable<float> Build(World world)
    {
        world.RenderSettings.Sky = Sky;
        world.RenderSettings.AmbientColor = new Color(0.5f, 0.5f, 0.5f);

        var cam = new SceneObject(world, "Main Camera");
        cam.Transform.Position = new Vector3(6, 7, -22);
        // Aimed after the position is set, because the view direction depends on where the camera
        // stands.
        cam.Transform.LookAt(new Vector3(0, 2, 4));
        cam.AddComponent(new Camera { FieldOfView = 55 });

        var sun = new SceneObject(world, "Sun");
        // The light's direction is the way its rays travel, here (0.45, -0.55, -0.7), downwards.
        sun.AddComponent(new DirectionalLight { Intensity = 0.9f }).Direction = -Sky.SunDirection;

        var grass = new Material("Grass", Color.White)
        {
            Texture = new TexturePattern(TexturePatternKind.Noise, Color.FromHex(0x4F7A3A), Color.FromHex(0x6E9448), Cells: 16, Size: 128),
            TextureTiling = new Vector2(40, 40),
        };
        var road = new Material("Road", Color.White)
        {
            Texture = new TexturePattern(TexturePatternKind.Stripes, Color.FromHex(0x3A3A3E), Color.FromHex(0x45454A), Cells: 8),
            TextureTiling = new Vector2(1, 60),
        };
        Static(world, "Ground", Mesh.Plane(600, 600, 24), grass, Vector3.Zero);
        // The box is 0.05 high and centred at 0.02, so its top lies at 0.045, just above the
        // ground at 0, and the two surfaces do not coincide.
        Static(world, "Road", Mesh.Box(10, 0.05f, 600), road, new Vector3(0, 0.02f, 0));

        var wall = new Material("Facade", Color.White)
        {
            Texture = new TexturePattern(TexturePatternKind.Windows, Color.FromHex(0xC9B79C), Color.FromHex(0x36475A), Cells: 4),
        };
        var wallGrey = new Material("Facade grey", Color.White)
        {
            Texture = new TexturePattern(TexturePatternKind.Windows, Color.FromHex(0x9EA3A8), Color.FromHex(0x2C3E50), Cells: 4),
        };
        for (int i = 0; i < 8; i++)
        {
            // A repeatable spread of heights without a random generator: i * 37 % 5 runs 0, 2, 4,
            // 1, 3, 0, 2, 4, which gives 8, 16, 24, 12, 20, 8, 16, 24.
            float h = 8 + (i * 37 % 5) * 4;
            var m = i % 2 == 0 ? wall : wallGrey;
            // Boxes are centred on their position, so half the height puts the base on the ground.
            // Steps of 18 with a depth of 12 leave gaps of 6.
            Static(world, $"Building L{i}", Mesh.Box(12, h, 12), m, new Vector3(-16, h / 2, -10 + i * 18));
            // The right side is 4 taller, takes the other facade and starts 6 further along, so
            // the two rows do not mirror each other.
            Static(world, $"Building R{i}", Mesh.Box(12, h + 4, 12), i % 2 == 0 ? wallGrey : wall, new Vector3(16, (h + 4) / 2, -4 + i * 18));
        }

        var bus = new SceneObject(world, "Bus");
        bus.Transform.Position = new Vector3(0, 1.6f, 4);
        // Not marked static, unlike the scenery, because DemoTurner moves it.
        bus.AddComponent(new MeshRenderer { Mesh = Mesh.Box(2.6f, 3f, 11), Material = new Material("Bus", Color.FromHex(0xE0B020)) });
        bus.AddComponent(new DemoTurner());
        // Parented to the bus so that it turns along. The bus body spans 0.1 to 3.1 in height; the
        // roof, centred at 1.6 + 1.6 = 3.2 and 0.2 thick, rests on top of it.
        var roof = new SceneObject(world, "Roof", bus);
        roof.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        roof.AddComponent(new MeshRenderer { Mesh = Mesh.Box(2.4f, 0.2f, 10.6f), Material = new Material("Roof", Color.White) });
        var rain = new SceneObject(world, "Rain", bus);
        rain.AddComponent(new ParticleEmitter { Count = 1500 });

        var lamp = new SceneObject(world, "Lamp");
        lamp.Transform.Position = new Vector3(-6, 3, 2);
        lamp.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder(0.15f, 6), Material = new Material("Pole", Color.FromHex(0x404448)), IsStatic = true });
        var bulb = new SceneObject(world, "Bulb", lamp);
        // Relative to the lamp at height 3, so the bulb's centre is at 6.2.
        bulb.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        bulb.AddComponent(new MeshRenderer
        {
            Mesh = Mesh.Sphere(0.5f),
            Material = new Material("Bulb", Color.FromHex(0xFFF2C0)) { Emissive = new Color(0.5f, 0.45f, 0.3f) },
        });
        yield return 1f;
    }

    /// <summary>
    /// Only for things that stay where they are put, since the renderer is marked static.
    /// </summary>
    private static void Static(World world, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(world, name);
        o.Transform.Position = position;
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, IsStatic = true });
    }
}

/// <summary>Turns the demo bus slowly, so that the dynamic path is seen working.</summary>
public sealed class DemoTurner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 20f;

    /// <summary>
    /// Scaled by the frame time so that the speed does not depend on the frame rate: 20 degrees a
    /// second is a full turn in 18 seconds.
    /// </summary>
    protected override void OnTick() => Transform.RotateWorld(Vector3.UnitY, DegreesPerSecond * World.Time.DeltaTime);
}
