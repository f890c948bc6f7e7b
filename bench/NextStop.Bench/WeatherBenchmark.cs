/*
 * Times the renderer frame by frame while a camera moves through a generated city.
 * WeatherBenchmark.Run reads its positional arguments, opens a window, registers
 * SyntheticCity.Build as the scene and gets the camera back through a callback. It then steps the
 * world with a fixed time step, leaves the first 120 frames out of the figures, and prints
 * medians, allocations and processor time. The city comes from a fixed seed, so runs with the same
 * arguments draw the same buildings.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using NextStop.Engine;
using NextStop.Engine.Raylib;

namespace NextStop.Bench;

/// <summary>
/// The renderer alone on a synthetic merged city of about 2,000 buildings, a camera driving down a street under
/// a chosen weather. Arguments: [frames] [clear|rain|dust|storm|night] [grey|white] [Low|Medium|High|Ultra] [shot.png].
/// </summary>
internal sealed class WeatherBenchmark : IBenchmark
{
    public string Name => "weather";

    public string Description => "the renderer alone: a synthetic city of ~2,000 buildings under a weather (default rain)";

    public bool NeedsDisplay => true;

    public int Run(TextWriter output, string[] args)
    {
        // The arguments go by position, so a later one can be given only with those before it. A
        // frame count that does not parse falls back to 900.
        int frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var f) ? f : 900;
        string weather = args.Length > 1 ? args[1] : "rain";
        bool white = args.Length > 2 && args[2] == "white";
        // The parse is case-sensitive: "Low" is taken, while "low" fails and gives High.
        var quality = args.Length > 3 && Enum.TryParse<QualityLevel>(args[3], out var q) ? q : QualityLevel.High;
        string? shot = args.Length > 4 ? args[4] : null;

        using var log = new Log(Console.Error);
        using var backend = new RaylibBackend();
        var world = new World(backend, new MemoryPreferenceStore(), log);
        world.App.SetQualityLevel((int)quality);
        // VSync is off so that the wait for the display does not hide the real frame time.
        if (!backend.Open(new WindowOptions { VSync = false, Msaa = QualityProfile.For(quality).Msaa > 0, RenderToTexture = shot != null }, out var error))
        {
            output.WriteLine($"no display: {error}");
            return 1;
        }
        backend.Attach(world);

        // Filled by the callback while the scene is built; until then the loop leaves the camera
        // alone.
        SceneObject cam = null!;
        world.Scenes.Register(0, "City", w => SyntheticCity.Build(w, weather, white, o => cam = o));
        world.Scenes.LoadScene(0);
        // Sized up front so that growing the list does not show up in the allocation count, which
        // is read after each Add.
        var times = new List<double>(frames);
        long allocated = 0;
        int gc0 = 0;
        var cpu0 = TimeSpan.Zero;
        for (int i = 0; i < frames && !backend.CloseRequested; i++)
        {
            // Asked for before the last frame is drawn; a run ended early by closing the window
            // takes no picture.
            if (i == frames - 1 && shot != null) backend.RequestScreenshot(shot);
            // A fixed 8 units per simulated second, whatever the real speed, so runs see the same
            // views. Over 900 frames the camera covers 120 units, from z -300 to -180.
            if (cam != null) cam.Transform.Position += new Vector3(0, 0, 8f / 60f);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Frame(1 / 60f);
            long t1 = Stopwatch.GetTimestamp();
            // The collection and processor baselines are taken once the warm-up is over. Frames 0
            // to 119 are skipped, so 900 frames leave 780 samples, and a run of 120 or fewer
            // prints no timings.
            if (i == 120)
            {
                gc0 = GC.CollectionCount(0);
                cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            }
            if (i < 120) continue;
            times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        var r = backend.Renderer!;
        output.WriteLine($"weather: {weather}, ambient: {(white ? "white" : "grey")}, quality: {quality}");
        output.WriteLine($"batches: {r.BatchCount}, draw calls: {r.DrawCalls}, particles: {r.ParticlesDrawn}, meshes: {r.LiveMeshCount}");
        times.Sort();
        if (times.Count > 0)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_ms_median: {times[times.Count / 2]:F2}"));
            // With 780 samples the index is 772. The factor stays below 1, so the index cannot
            // reach Count.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_ms_p99: {times[(int)(times.Count * 0.99)]:F2}"));
            output.WriteLine($"alloc_bytes_per_frame: {allocated / times.Count}");
            output.WriteLine($"gc_count: {GC.CollectionCount(0) - gc0}");
            // Processor time over all threads (the software rasteriser's too): steadier than wall time on a busy machine.
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / times.Count;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu_ms_per_frame: {cpu:F2}"));
        }
        // Runs while the backend is still open; the using declarations dispose it, and then the
        // log, on return.
        world.Shutdown();
        return 0;
    }
}

internal static class SyntheticCity
{
    /// <summary>
    /// Puts up the sky, the camera with its weather, then ground, streets and buildings. A weather
    /// without a sky of its own, such as "storm", gets the clear one, though "storm" still gets the
    /// dust emitter.
    /// </summary>
    public static IEnumerable<float> Build(World w, string weather, bool white, Action<SceneObject> camera)
    {
        var sky = weather switch
        {
            "night" => new SkyMaterial
            {
                Name = "Night", Zenith = Color.FromHex(0x050A1E), Horizon = Color.FromHex(0x1E2A44), Ground = Color.FromHex(0x101418),
                SunDirection = new Vector3(-0.3f, 0.5f, 0.6f), SunColor = new Color(0.85f, 0.88f, 1f), SunSize = 3, SunIntensity = 0.25f, Stars = 1,
            },
            "dust" => new SkyMaterial
            {
                Name = "Dust", Zenith = Color.FromHex(0xA08A6A), Horizon = Color.FromHex(0xC8A878), Ground = Color.FromHex(0x7A6248),
                SunColor = new Color(1f, 0.85f, 0.6f), SunIntensity = 0.6f, Cloudiness = 0.3f,
            },
            "rain" => new SkyMaterial
            {
                Name = "Overcast", Zenith = Color.FromHex(0x5A6470), Horizon = Color.FromHex(0x9AA2AA), Ground = Color.FromHex(0x4A4E50),
                SunIntensity = 0.35f, Cloudiness = 0.9f, CloudColor = Color.FromHex(0x80868C),
            },
            _ => new SkyMaterial { Name = "Clear", Cloudiness = 0.3f },
        };
        w.RenderSettings.Sky = sky;
        w.RenderSettings.AmbientColor = white ? Color.White : Color.Grey;

        var c = new SceneObject(w, "Camera");
        c.Transform.Position = new Vector3(2, 2.5f, -300);
        c.AddComponent(new Camera { FieldOfView = 60 });
        camera(c);
        // The emitters hang on the camera's object, which moves every frame, so the weather stays
        // around the view.
        if (weather == "rain") new SceneObject(w, "Rain", c).AddComponent(new ParticleEmitter { Count = 2000 });
        if (weather is "dust" or "storm") new SceneObject(w, "DustStorm", c).AddComponent(ParticleEmitter.DustStorm());

        var ground = new Material("Grass") { Texture = new TexturePattern(TexturePatternKind.Noise, Color.FromHex(0x4F7A3A), Color.FromHex(0x6E9448), 16, 128), TextureTiling = new Vector2(60, 60) };
        Static(w, Mesh.Plane(1000, 1000, 40), ground, Vector3.Zero, Vector3.One);
        var asphalt = new Material("Road", Color.FromHex(0x3C3C40));
        var walls = new[]
        {
            new Material("A") { Texture = new TexturePattern(TexturePatternKind.Windows, Color.FromHex(0xC9B79C), Color.FromHex(0x36475A), 4) },
            new Material("B") { Texture = new TexturePattern(TexturePatternKind.Windows, Color.FromHex(0x9EA3A8), Color.FromHex(0x2C3E50), 4) },
            new Material("C") { Texture = new TexturePattern(TexturePatternKind.Windows, Color.FromHex(0xB07A60), Color.FromHex(0x30343A), 3) },
            new Material("D", Color.FromHex(0xD8D0C0)),
        };
        var box = Mesh.Box(1, 1, 1);
        // The xorshift generator must start from a non-zero seed, since zero would only ever give
        // zero.
        uint seed = 7;
        // Keeps the low 16 bits and scales them to 0 to 1, both ends included.
        float Rand() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return (seed & 0xFFFF) / 65535f; }
        int n = 0;
        for (int gx = -11; gx <= 11; gx++)
        {
            // The two 20s cancel, so streets are centred on multiples of 40 and reach 4 to each
            // side; the camera at x 2 drives in the middle one. The small lift keeps the road's
            // top above the ground plane.
            Static(w, Mesh.Box(8, 0.05f, 1000), asphalt, new Vector3(gx * 40 - 20 + 20, 0.02f, 0), Vector3.One);
            // 23 by 23 blocks of four make 2116 buildings.
            for (int gz = -11; gz <= 11; gz++)
                for (int k = 0; k < 4; k++)
                {
                    float h = 6 + Rand() * 30;
                    // The remainder and quotient of k lay out a two by two block: k = 3 adds 14 on
                    // both axes. Half the height as y stands the box on the ground, and an 11-wide
                    // box centred at 10 starts at 4.5, just clear of the road's edge at 4.
                    var pos = new Vector3(gx * 40 + 10 + (k % 2) * 14, h / 2, gz * 40 + 8 + (k / 2) * 14);
                    // Adding 40 keeps the index from going negative: the lowest sum, -22, becomes
                    // 18, which picks index 2.
                    Static(w, box, walls[(gx + gz + k + 40) % walls.Length], pos, new Vector3(11, h, 11));
                    n++;
                }
        }
        w.Log.Info($"City of {n} buildings.");
        // The only yield, so the whole city is built in the iterator's first step.
        yield return 1f;
    }

    private static void Static(World w, Mesh mesh, Material m, Vector3 pos, Vector3 scale)
    {
        var o = new SceneObject(w, "Part");
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale;
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = m, IsStatic = true });
    }
}
