using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Builds the splash scene (build index 0), the first scene of a run: the lasting managers (sound, wallet, ads),
/// a city bus waiting at its stop on an evening street, a camera drifting slowly towards it, and over it the
/// splash picture with the game's title. <see cref="Splash"/> then moves on to the main menu.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";
    public const string CanvasName = "SplashCanvas";

    /// <summary>The bus on the splash: the city bus every player starts with.</summary>
    public const int ShownBus = 0;

    public static readonly SkyMaterial Sky = new()
    {
        Name = "Splash evening",
        Zenith = Color.FromHex(0x2D4C8F),
        Horizon = Color.FromHex(0xFFA25A),
        Ground = Color.FromHex(0x4E4038),
        // Low behind the camera's left shoulder: the bus's door side catches the warm light.
        SunDirection = Vector3.Normalize(new Vector3(-0.75f, 0.22f, 0.62f)),
        SunColor = new(1f, 0.72f, 0.45f),
        SunSize = 6f,
        SunIntensity = 0.95f,
        Cloudiness = 0.35f,
        CloudColor = new(1f, 0.78f, 0.62f),
    };

    // The bus stands in the right-hand lane of a street along +Z, its door towards the pavement at -X.
    public static readonly Vector3 BusAt = new(-2.4f, 0f, 0f);
    public static readonly Vector3 EyeFrom = new(-11.5f, 1.9f, 17.5f);
    public static readonly Vector3 EyeTo = new(-10.2f, 2.1f, 14.6f);
    public static readonly Vector3 LookAt = new(-3.2f, 1.9f, 0.5f);

    private static readonly Material Kerb = new("Splash kerb", Color.FromHex(0x9C9890));
    private static readonly Material Line = new("Splash lane line", Color.FromHex(0xE8E6DC));
    private static readonly Material Yellow = new("Splash bay line", Color.FromHex(0xF2C230));
    private static readonly Material Lamp = new("Splash lamp", Color.FromHex(0xFFE7B0)) { Emissive = Color.FromHex(0xFFD890) };
    private static readonly Material Pole = new("Splash pole", Color.FromHex(0x3A4048));
    private static readonly Material Leaves = new("Splash leaves", Color.FromHex(0x4E7A3A));
    private static readonly Material Trunk = new("Splash trunk", Color.FromHex(0x5A4330));

    private static readonly Material[] Facades =
    [
        FacadeIn(0xE8D9C0), FacadeIn(0xC98E6A), FacadeIn(0xD8C6A0), FacadeIn(0x9FB2C0), FacadeIn(0xE3B98A), FacadeIn(0xB9A48C),
    ];

    private static Material FacadeIn(uint hex) => new("Splash facade " + hex.ToString("X6"), Color.FromHex(hex))
    {
        Texture = CityMaterials.Facade.Texture,
    };

    public static IEnumerable<float> Build(World w)
    {
        // The run starts here: the managers that outlive every scene are made before anything else.
        // Each its own step: the first frame of a run is not one long build.
        foreach (int made in GameSession.Of(w).MakeLastingManagers()) yield return 0.03f * Math.Min(made + 1, 3);
        // This world's physics is made here, and a worker runs a small one once for the simulation's first use:
        // both were in the frames that first show the splash.
        if (w.Backend.HasDisplay) PhysicsWarmup.Begin();
        // The menu built behind the splash draws its icons: they are drawn on a worker meanwhile.
        if (w.Backend.HasDisplay) w.Ui.Icons.MakeAside();
        yield return 0.1f;
        _ = w.Physics;
        yield return 0.12f;
        GameSettings.Of(w);
        yield return 0.15f;
        w.RenderSettings.Sky = Sky;
        w.RenderSettings.PreparedSkies.Clear();
        w.RenderSettings.PreparedSkies.Add(Sky);
        w.RenderSettings.AmbientColor = new Color(0.55f, 0.52f, 0.56f);
        w.RenderSettings.Fog.Color = Color.Lerp(Sky.Horizon, Sky.Zenith, 0.2f);
        w.RenderSettings.Fog.Start = 60f;
        w.RenderSettings.Fog.End = 260f;

        var sun = new SceneObject(w, "Sun");
        sun.Transform.Rotation = BusCameraRig.LookRotation(-Sky.SunDirection);
        sun.AddComponent(new DirectionalLight { Color = Sky.SunColor, Intensity = 1.05f });

        BuildStreet(w);
        yield return 0.5f;

        var bus = BusFactory.BuildModel(w, ShownBus);
        bus.Transform.Position = BusAt;
        if (BusFactory.DoorOf(bus) is { } door) door.SetOpenAmount(1f);

        var camObj = new SceneObject(w, "SplashCamera");
        camObj.Transform.SetPositionAndRotation(EyeFrom, BusCameraRig.LookRotation(LookAt - EyeFrom));
        camObj.AddComponent(new Camera { FieldOfView = 40f, Near = 0.3f, Far = 400f });
        camObj.AddComponent(new CameraDrift { From = EyeFrom, To = EyeTo, LookAt = LookAt, Seconds = Splash.ShowSeconds });

        var canvas = UiKit.Canvas(w, CanvasName, 0);
        // Under the title while the renderer joins, bakes and uploads the street: the run's first frames are
        // short ones, and the street appears whole.
        var curtain = UiKit.Node(canvas, "Curtain", UiRect.Stretch());
        UiKit.Image(curtain, Color.White, Sprite.Gradient(Color.FromHex(0x2D3550), Color.FromHex(0x0B1426)));
        curtain.AddComponent<SceneCover>();
        var picture = UiKit.Node(canvas, "SplashImage", UiRect.Stretch());
        // Only the splash's own script sets the picture; until it starts the image holds nothing.
        var image = UiKit.Image(picture, Color.White, null);
        var title = UiKit.Node(picture, "Title", UiKit.At(0, 1, 1100, 330, 110, -90));
        var logo = UiKit.Node(title, "Logo", UiKit.At(0, 0, 150, 150, 0, 12));
        UiKit.IconImage(logo, UiKit.Accent, Icon.Bus);
        UiKit.Label(title, "Name", UiKit.At(0, 0, 900, 150, 175, 0), "NEXT STOP", 150, UiKit.TextLight, bold: true, align: HorizontalAlign.Left);
        UiKit.Label(title, "Tagline", UiKit.At(0, 0, 900, 64, 183, 150), "City bus missions", 54, UiKit.Accent, align: HorizontalAlign.Left);
        UiKit.Label(title, "Hint", UiKit.At(0, 0, 900, 50, 185, 232), "Sixteen routes · five buses · one city", 36, UiKit.TextDim, align: HorizontalAlign.Left);

        var root = new SceneObject(w, "Splash");
        var splash = root.AddComponent<Splash>();
        splash.SplashImage = image;
        splash.Curtain = curtain;
        splash.splashSprite = Picture();
        yield return 1f;
    }

    /// <summary>
    /// The splash picture drawn over the street: a warm darkening towards the edges and a deep shade under the
    /// title at the lower left, clear in the middle where the bus stands.
    /// </summary>
    public static Sprite Picture()
    {
        const int W = 320, H = 180;
        var px = new byte[W * H * 4];
        var shade = new Color(0.05f, 0.04f, 0.08f);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = (x + 0.5f) / W, v = (y + 0.5f) / H;
                float dx = (u - 0.55f) / 0.75f, dy = (v - 0.45f) / 0.7f;
                float vignette = Math.Clamp((MathF.Sqrt(dx * dx + dy * dy) - 0.45f) * 1.3f, 0f, 1f);
                // The title's shade: strongest at the lower left, gone by the middle of the picture.
                float tx = Math.Clamp(1f - u / 0.62f, 0f, 1f), ty = Math.Clamp((v - 0.45f) / 0.55f, 0f, 1f);
                float title = MathF.Pow(tx, 0.8f) * MathF.Pow(ty, 0.9f);
                float a = Math.Clamp(vignette * 0.75f + title * 0.85f, 0f, 0.92f);
                int i = (y * W + x) * 4;
                px[i] = (byte)(shade.R * 255);
                px[i + 1] = (byte)(shade.G * 255);
                px[i + 2] = (byte)(shade.B * 255);
                px[i + 3] = (byte)(a * 255);
            }
        return Sprite.FromPixels("Splash picture", W, H, px);
    }

    private static void BuildStreet(World w)
    {
        var street = new SceneObject(w, "Street");
        const float length = 320f;
        Static(street, "Ground", Mesh.Plane(400, 400, 8, 0.05f), CityMaterials.Grass, new Vector3(0, -0.02f, 0));
        Static(street, "Road", Mesh.Plane(12, length, 16, 0.12f), CityMaterials.Asphalt, new Vector3(0, 0, 0));
        foreach (float side in new[] { -1f, 1f })
        {
            Static(street, "Pavement", Mesh.Box(new Vector3(6, 0.16f, length), 0.5f), CityMaterials.Paving, new Vector3(side * 9, 0.08f, 0));
            Static(street, "Kerb", Mesh.Box(0.3f, 0.18f, length), Kerb, new Vector3(side * 6.1f, 0.09f, 0));
        }
        // Centre dashes and the yellow bus bay beside the stop.
        for (float z = -length / 2 + 4; z < length / 2; z += 9f)
            Static(street, "Dash", Mesh.Box(0.18f, 0.02f, 4.5f), Line, new Vector3(0, 0.01f, z));
        Static(street, "BayEdge", Mesh.Box(0.14f, 0.02f, 26f), Yellow, new Vector3(-3.3f, 0.01f, 0));
        foreach (float z in new[] { -13f, 13f })
            Static(street, "BayEnd", Mesh.Box(2.6f, 0.02f, 0.14f), Yellow, new Vector3(-4.6f, 0.01f, z));

        Props.BusShelter(street, new Vector3(-8.6f, 0.16f, 1.5f), 90f);
        for (int i = 0; i < 3; i++) Props.Passenger(street, new Vector3(-7.1f + i * 0.2f, 0.16f, -0.4f + i * 1.4f), 95f + i * 20f, i + 3);

        // Street lamps and trees along both pavements.
        for (int i = -6; i <= 6; i++)
        {
            float z = i * 24f - 5f;
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * 7.2f;
                Static(street, "LampPole", Mesh.Cylinder(0.09f, 6.5f, 8), Pole, new Vector3(x, 3.25f, z));
                Static(street, "LampArm", Mesh.Box(1.4f, 0.08f, 0.08f), Pole, new Vector3(x - side * 0.7f, 6.45f, z));
                Static(street, "Lamp", Mesh.Box(0.6f, 0.12f, 0.3f), Lamp, new Vector3(x - side * 1.3f, 6.4f, z));
                float tz = z + 12f;
                // Nothing between the camera and the stop.
                if (side < 0 && tz > 3f && tz < 24f) continue;
                Static(street, "Trunk", Mesh.Cylinder(0.16f, 2.6f, 8), Trunk, new Vector3(side * 10.4f, 1.3f, tz));
                Static(street, "Crown", Mesh.Sphere(1.9f, 12), Leaves, new Vector3(side * 10.4f, 3.9f, tz));
            }
        }

        // Terraces of four to eight storeys on both sides, their fronts on the pavements' backs.
        var rng = new CityRng(7);
        foreach (float side in new[] { -1f, 1f })
        {
            float z = -length / 2;
            int k = side < 0 ? 0 : 3;
            while (z < length / 2)
            {
                float width = 9f + rng.Next() * 8f;
                int storeys = rng.Range(4, 9);
                float height = storeys * CityMaterials.Storey;
                float depth = 14f;
                var at = new Vector3(side * (12f + depth / 2), height / 2, z + width / 2);
                var facade = Facades[k++ % Facades.Length];
                Static(street, "Building", Mesh.Box(new Vector3(depth, height, width), 1f / (CityMaterials.Storey * CityMaterials.FacadeCells)), facade, at);
                Static(street, "Roof", Mesh.Box(depth + 0.4f, 0.5f, width + 0.2f), Kerb, at + new Vector3(0, height / 2 + 0.25f, 0));
                z += width + 0.6f;
            }
        }
    }

    private static void Static(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = new SceneObject(parent.World, name, parent);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, IsStatic = true });
        o.Transform.Position = at;
    }
}

/// <summary>Moves its camera along a line while it keeps looking at one point, eased in and out.</summary>
public sealed class CameraDrift : Behaviour
{
    public Vector3 From, To, LookAt;
    public float Seconds = 3f;

    private float _t;

    protected override void OnTick()
    {
        _t = MathF.Min(_t + World.Time.DeltaTime, Seconds);
        float s = Seconds > 0 ? _t / Seconds : 1f;
        s = s * s * (3f - 2f * s);
        var eye = Vector3.Lerp(From, To, s);
        Transform.SetPositionAndRotation(eye, BusCameraRig.LookRotation(LookAt - eye));
    }
}
