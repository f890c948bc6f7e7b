using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A look at the town alone, from a few fixed cameras: a junction at bus-chase height, a bridge, a park, the
/// terminal, the route props, and an overview. For screenshots and frame-time checks, not part of the game.
/// </summary>
public static class TownPreview
{
    public const string SceneName = "Town preview";

    public const int BuildIndex = GameScenes.FirstToolIndex;

    public static readonly string[] Views = { "junction", "bridge", "park", "terminal", "props", "overview" };

    public static readonly SkyMaterial Sky = new()
    {
        Name = "Preview sky",
        Zenith = Color.FromHex(0x3A78C8),
        Horizon = Color.FromHex(0xC8DCEE),
        Ground = Color.FromHex(0x5A6050),
        SunDirection = new Vector3(-0.45f, 0.62f, 0.55f),
        Cloudiness = 0.35f,
    };

    public static void Register(World world, int buildIndex, string view) =>
        world.Scenes.Register(buildIndex, SceneName, w => Build(w, view));

    public static IEnumerable<float> Build(World world, string view)
    {
        world.RenderSettings.Sky = Sky;
        world.RenderSettings.AmbientColor = new Color(0.55f, 0.55f, 0.55f);
        world.RenderSettings.Fog.Mode = FogMode.Linear;
        world.RenderSettings.Fog.Start = 160;
        world.RenderSettings.Fog.End = 700;

        var sun = new SceneObject(world, "Sun");
        sun.Transform.Rotation = LookRotation(-Sky.SunDirection);
        sun.AddComponent(new DirectionalLight { Intensity = 0.95f });

        var root = new SceneObject(world, "Level root");
        var builder = new CityBuilder(world, root);
        foreach (var p in builder.Build()) yield return p * 0.95f;

        int i = Array.IndexOf(Views, view);
        if (i < 0)
        {
            world.Log.Info($"Town preview: no view '{view}'; showing the junction. Views: {string.Join(", ", Views)}.");
            i = 0;
        }
        var (eye, target) = i switch
        {
            1 => (new Vector3(452, 4.6f, 222.6f), new Vector3(505, 3.2f, 222.6f)),
            2 => (new Vector3(352, 4.8f, 553), new Vector3(392, 1f, 605)),
            3 => (new Vector3(118, 7f, 124), new Vector3(55, 0f, 55)),
            4 => (new Vector3(128, 4.5f, 332.6f), new Vector3(170, 1.5f, 332.6f)),
            5 => (new Vector3(385, 150f, 900f), new Vector3(385, 0f, 400f)),
            _ => (new Vector3(172, 4.5f, 222.6f), new Vector3(225, 1.8f, 222.6f)),
        };
        if (i == 4) PlaceProps(root);
        if (i == 5)
        {
            // Seen from above the whole town should show: the longest draw distance, thinner haze.
            world.App.SetQualityLevel(3);
            world.RenderSettings.Fog.Start = 300;
            world.RenderSettings.Fog.End = 1000;
        }
        var cam = new SceneObject(world, "Main Camera");
        cam.Transform.Position = eye;
        cam.Transform.Rotation = LookRotation(target - eye);
        cam.AddComponent(new Camera { FieldOfView = 60, Far = 1000 });
        // The town's walkers, round what the camera looks at.
        var crowd = Crowd.Of(world);
        crowd.Attach(root, Crowd.NormalPedestrians);
        crowd.KeepClearOf(Places.Of(builder).GroundFootprints());
        crowd.Populate(0, target);
        yield return 1f;
    }

    /// <summary>One of each route prop along the road east of node (1, 3).</summary>
    private static void PlaceProps(SceneObject root)
    {
        const float z = 330f;
        Props.BusShelter(root, new Vector3(148, CityPlan.KerbHeight, z + 8.2f), 180);
        for (int k = 0; k < 4; k++)
            Props.Passenger(root, new Vector3(144 + k * 1.1f, CityPlan.KerbHeight, z + 7.0f - (k % 2) * 0.4f), 180 + k * 12, k);
        Props.DirectionArrow(root, new Vector3(160, 0, z + CityPlan.LaneOffset), 90, 90);
        Props.TollBooth(root, new Vector3(178, 0, z), 90);
        var pivot = Props.TollBarrierArm(root, new Vector3(178, 0, z + 5.4f), -90, 5.2f);
        _ = pivot;
        Props.FailZoneMarker(root, new Vector3(198, 0, z - CityPlan.LaneOffset), -90, 5.5f);
        Props.TerminalSign(root, new Vector3(188, CityPlan.KerbHeight, z - 8.5f), 0);
        Props.TrafficCone(root, new Vector3(192, 0, z - 5));
    }

    /// <summary>The rotation whose forward (+Z) points along the direction, with Y up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(f.X, f.Z);
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
