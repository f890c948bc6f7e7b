using NextStop.Testing;
using System.Numerics;
using Xunit.Abstractions;

namespace NextStop.Engine.Raylib.Tests;

/// <summary>
/// The real backend draws a known scene into a hidden window; the screenshot's pixels must show the sky, the lit
/// static box in the middle and the dynamic box on its side. Without a display the tests are reported skipped,
/// with the reason; where a display was promised (<see cref="RaylibWindowFixture.RequireDisplayVariable"/>) they fail.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class RenderSmokeTests : IDisposable
{
    private static readonly Color SkyBlue = new(0.2f, 0.4f, 0.9f);
    private readonly RaylibWindowFixture _window;
    private readonly ITestOutputHelper _out;
    private readonly ScratchFolder _scratch = new("ns-render", create: false);

    public RenderSmokeTests(RaylibWindowFixture window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
    }

    public void Dispose()
    {
        _scratch.Dispose();
    }

    /// <summary>
    /// Has to come before Start, which relies on the backend having a renderer. Without a window it
    /// throws, and xUnit reports that as a skip only for tests marked SkippableFact or
    /// SkippableTheory.
    /// </summary>
    private void NeedsWindow() => _window.Require(_out);

    /// <summary>
    /// Ties a World to the test's using block, so its Shutdown runs even when an assertion fails
    /// and the shared backend is left ready for the next test. Light is filled in by the scene
    /// builder, so it is usable only once Start has returned.
    /// </summary>
    private sealed class Scenario : IDisposable
    {
        public required World World;
        public required RaylibRenderer Renderer;
        public DirectionalLight Light = null!;

        public void Dispose() => World.Shutdown();
    }

    /// <summary>
    /// Ignores the world and yields a single value. It is the whole builder of the "Empty" scene
    /// and also what the other builders return: those are plain lambdas, not iterators, so their
    /// objects exist as soon as the builder is called, before this sequence is read.
    /// </summary>
    private static IEnumerable<float> Nothing(World w)
    {
        yield return 1f;
    }

    private Scenario Start(bool persistentExtra = false)
    {
        var world = new World(_window.Backend, new MemoryPreferenceStore(), Log.Memory());
        _window.Backend.Attach(world);
        var s = new Scenario { World = world, Renderer = _window.Backend.Renderer! };
        world.Scenes.Register(0, "Boxes", w =>
        {
            w.RenderSettings.Sky = new SkyMaterial
            {
                Zenith = SkyBlue, Horizon = SkyBlue, Ground = SkyBlue,
                SunDirection = new Vector3(0, 0.3f, -1), SunSize = 0, AmbientTint = Color.White,
            };
            w.RenderSettings.AmbientColor = Color.Grey;
            // With no fog the measured colours come from material and light alone; the fog test
            // switches it on itself.
            w.RenderSettings.Fog.Mode = FogMode.Off;
            var cam = new SceneObject(w, "Camera");
            // At 10 m deep a 60 degree vertical view reaches 10 * tan(30°) = 5.77 m up and down
            // and, at 16:9, 10.26 m to each side. The pixel fractions in the tests come from these
            // numbers.
            cam.Transform.Position = new Vector3(0, 1, -10);
            cam.AddComponent(new Camera { FieldOfView = 60 });
            s.Light = new SceneObject(w, "Sun").AddComponent(new DirectionalLight { Color = Color.White, Intensity = 1 });
            var red = new SceneObject(w, "Red");
            red.Transform.Position = new Vector3(0, 1, 0);
            // The one static object in the scene, so it alone accounts for the single batch the
            // tests count after Start.
            red.AddComponent(new MeshRenderer { Mesh = Mesh.Box(2, 2, 2), Material = new Material("Red", new Color(0.8f, 0.2f, 0.2f)), IsStatic = true });
            var green = new SceneObject(w, "Green");
            // 3 m to the side at 10 m deep is 3 / 10.26 = 0.292 of the half width, so its centre
            // lies at 0.5 - 0.146 = 0.354 across the picture.
            green.Transform.Position = new Vector3(3, 1, 0);
            green.AddComponent(new MeshRenderer { Mesh = Mesh.Box(1, 1, 1), Material = new Material("Green", new Color(0.2f, 0.8f, 0.2f)) });
            var glass = new SceneObject(w, "Glass");
            glass.Transform.Position = new Vector3(-3, 4, 0);
            glass.AddComponent(new MeshRenderer { Mesh = Mesh.Box(1, 1, 1), Material = new Material("Glass", new Color(1, 1, 1, 0.5f)) { Unlit = true } });
            // Custom geometry whose colour comes only from its vertices, facing the camera (-Z).
            var quad = new MeshData(
                [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
                [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
                [0, 2, 1, 0, 3, 2],
                colors: [Color.Yellow, Color.Yellow, Color.Yellow, Color.Yellow]);
            var sign = new SceneObject(w, "Sign");
            // 2.5 m below the camera at 10 m deep: 0.5 + 0.5 * 2.5 / 5.77 = 0.717 down the
            // picture, which is why the test reads at 0.72.
            sign.Transform.Position = new Vector3(0, -1.5f, 0);
            sign.AddComponent(new MeshRenderer { Mesh = Mesh.Custom(quad, "Sign"), Material = new Material("Sign", Color.White) { Unlit = true } });
            var rain = new SceneObject(w, "Rain");
            rain.Transform.Position = new Vector3(0, 30, 40);
            rain.AddComponent(new ParticleEmitter { Count = 200, Area = new Vector3(4, 4, 4) });
            return Nothing(w);
        });
        world.Scenes.Register(1, "Empty", Nothing);
        if (persistentExtra)
        {
            // Created before scene 0 is loaded, so it has to be marked as surviving before that
            // load as well as for the later ones. Its checker pattern is the one texture the
            // leaving test counts.
            var keep = new SceneObject(world, "Keeper");
            keep.Transform.Position = new Vector3(0, 3.2f, 0);
            keep.AddComponent(new MeshRenderer
            {
                Mesh = Mesh.Sphere(0.5f, 9),
                Material = new Material { Texture = new TexturePattern(TexturePatternKind.Checker, Color.White, Color.Black) },
            });
            keep.MarkSurvivesSceneLoad();
        }
        world.Scenes.LoadScene(0);
        // One frame, so that the scene has been loaded and drawn before a test reads the
        // renderer's counts or the light.
        world.Frame(1 / 60f);
        return s;
    }

    private Raylib_cs.Image Shoot(World world, string name)
    {
        // A folder in the path: raylib's own screenshot call would drop it.
        string path = Path.Combine(_scratch.Path, "shots", name);
        // A change of light or fog blends over a few seconds: the picture is taken once it has settled.
        world.Frame(1 / 60f);
        for (int i = 0; i < 600 && (world.Lighting.Blending || world.Lighting.SkyMix < 1f); i++) world.Frame(1 / 60f);
        _window.Backend.RequestScreenshot(path);
        world.Frame(1 / 60f);
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return Raylib_cs.Raylib.LoadImage(path);
    }

    /// <summary>
    /// Takes fractions from the top left corner and cuts them to whole pixels: 0.03 of 360 rows is
    /// row 10. Both must stay below 1, since 1 would be one past the last pixel.
    /// </summary>
    private static Raylib_cs.Color Pixel(Raylib_cs.Image img, float fx, float fy) =>
        Raylib_cs.Raylib.GetImageColor(img, (int)(fx * img.Width), (int)(fy * img.Height));

    /// <summary>
    /// The frame grab hands back the presented frame at the window's size, opaque; a grade of no saturation turns
    /// the whole view grey (the red box too), and taking it away brings the colours back.
    /// </summary>
    [SkippableFact]
    public void A_grab_returns_the_frame_and_a_grey_grade_takes_the_colour_out_of_the_view()
    {
        NeedsWindow();
        using var s = Start();
        FramePixels? Grab()
        {
            FramePixels? got = null;
            bool called = false;
            for (int i = 0; i < 600 && (s.World.Lighting.Blending || s.World.Lighting.SkyMix < 1f); i++) s.World.Frame(1 / 60f);
            Assert.True(s.World.App.Frames!.Grab(p => (got, called) = (p, true)));
            Assert.False(s.World.App.Frames.Grab(_ => { }), "a second grab while one waits");
            s.World.Frame(1 / 60f);
            Assert.True(called, "the grab was not answered at the end of its frame");
            return got;
        }
        (int R, int G, int B) At(FramePixels f, float fx, float fy)
        {
            int i = ((int)(fy * f.Height) * f.Width + (int)(fx * f.Width)) * 4;
            Assert.Equal(255, f.Rgba[i + 3]);
            return (f.Rgba[i], f.Rgba[i + 1], f.Rgba[i + 2]);
        }

        var plain = Grab()!;
        Assert.Equal((_window.Backend.RenderWidth, _window.Backend.RenderHeight), (plain.Width, plain.Height));
        var red = At(plain, 0.5f, 0.5f);
        Assert.True(red.R > red.G + 40, $"the box is red: {red}");
        s.World.RenderSettings.Grade = new ColorGrade(0f, 1f, Color.White, 0f);
        var grey = Grab()!;
        foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.5f, 0.03f), (0.9f, 0.5f) })
        {
            var p = At(grey, fx, fy);
            _out.WriteLine($"graded at ({fx}, {fy}): {p}");
            Assert.True(Math.Abs(p.R - p.G) <= 3 && Math.Abs(p.G - p.B) <= 3, $"not grey at ({fx}, {fy}): {p}");
        }
        s.World.RenderSettings.Grade = ColorGrade.None;
        Assert.Equal(red, At(Grab()!, 0.5f, 0.5f));
    }

    [SkippableFact]
    public void The_known_scene_shows_sky_a_lit_merged_box_and_a_dynamic_box_where_they_belong()
    {
        NeedsWindow();
        using var s = Start();
        var img = Shoot(s.World, "lit.png");
        try
        {
            // The size comes from the fixture's window options. Another aspect ratio would move
            // every sideways fraction used below.
            Assert.Equal((640, 360), (img.Width, img.Height));
            var top = Pixel(img, 0.5f, 0.03f);
            _out.WriteLine($"top {top}, centre {Pixel(img, 0.5f, 0.5f)}, left {Pixel(img, 0.354f, 0.5f)}");
            AssertNear(SkyBlue, top, "sky at the top");
            var centre = Pixel(img, 0.5f, 0.5f);
            // The material's own red is 0.8 * 255 = 204, so a value above 230 needs sunlight on
            // top of the ambient light.
            Assert.True(centre.R > 230 && centre.G is > 40 and < 100 && centre.B is > 40 and < 100, $"lit red box in the middle, got {centre}");
            // +X is to the camera's left: the green box sits left of the middle, nothing green on the right.
            var left = Pixel(img, 0.354f, 0.5f);
            Assert.True(left.G > 180 && left.R < 100, $"green box left of the middle, got {left}");
            // 0.646 is the mirror image of 0.354, so a picture flipped left to right would show
            // the green box here and fail.
            AssertNear(SkyBlue, Pixel(img, 0.646f, 0.5f), "sky right of the middle");
            AssertNear(Color.Yellow, Pixel(img, 0.5f, 0.72f), "vertex-coloured custom quad below the box");
            // Half-transparent unlit white over the sky, up and to the right.
            AssertNear(Color.Lerp(SkyBlue, Color.White, 0.5f), Pixel(img, 0.646f, 0.24f), "glass over the sky");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
        Assert.True(s.Renderer.BatchCount >= 1, "the static box was merged");
        // 200 drops at high quality, fewer at low.
        Assert.Equal(200, s.Renderer.ParticlesDrawn);
        // The count changes only when a frame is drawn, so one has to run between setting the
        // level and reading it. The cast below drops any fraction of a drop.
        s.World.App.SetQualityLevel((int)QualityLevel.Low);
        s.World.Frame(1 / 60f);
        Assert.Equal((int)(200 * QualityProfile.For(QualityLevel.Low).ParticleScale), s.Renderer.ParticlesDrawn);

        // Without sunlight only the ambient light is left.
        s.Light.Intensity = 0;
        var dark = Shoot(s.World, "ambient.png");
        try
        {
            // The upper bound of 150 lies well below the material's own 204, so sunlight that had
            // not gone out would fail here; the lower bound fails if the ambient light were lost
            // too.
            var c = Pixel(dark, 0.5f, 0.5f);
            Assert.True(c.R is > 95 and < 150, $"ambient-lit red box, got {c}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(dark);
        }
    }

    [SkippableTheory]
    [InlineData(50)]
    [InlineData(75)]
    public void A_render_scale_draws_the_view_at_fewer_pixels_over_the_whole_window_upright(int percent)
    {
        NeedsWindow();
        using var s = Start();
        s.World.App.Window.RenderScale = percent;
        var img = Shoot(s.World, $"scale{percent}.png");
        try
        {
            Assert.Equal(percent / 100f, s.Renderer.RenderScale, 3);
            // The same scene where it stood at full scale: stretched over the window, not in a corner of it.
            Assert.Equal((640, 360), (img.Width, img.Height));
            AssertNear(SkyBlue, Pixel(img, 0.5f, 0.03f), "sky at the top");
            AssertNear(SkyBlue, Pixel(img, 0.97f, 0.97f), "sky in the far corner");
            var centre = Pixel(img, 0.5f, 0.5f);
            Assert.True(centre.R > 230 && centre.G < 100, $"red box in the middle, got {centre}");
            var left = Pixel(img, 0.354f, 0.5f);
            Assert.True(left.G > 180 && left.R < 100, $"green box left of the middle, got {left}");
            AssertNear(Color.Yellow, Pixel(img, 0.5f, 0.72f), "the quad below the box, not above it");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
            s.World.App.Window.RenderScale = 100;
        }
    }

    [SkippableFact]
    public void Leaving_a_scene_frees_its_meshes_and_textures_but_keeps_what_persistent_objects_draw()
    {
        NeedsWindow();
        using var s = Start(persistentExtra: true);
        s.World.Frame(1 / 60f);
        // Sky dome, the merged red box, one mesh shared by the equal green and glass boxes, the sign, the keeper's sphere.
        Assert.Equal(5, s.Renderer.LiveMeshCount);
        Assert.Equal(1, s.Renderer.LiveTextureCount);

        // The red box was the only static object and belonged to scene 0, so the batch count must
        // fall to zero along with the meshes.
        s.World.Scenes.LoadScene(1);
        s.World.Frame(1 / 60f);
        // The sky is rebuilt for the new scene; the keeper's sphere and texture stay.
        Assert.Equal(2, s.Renderer.LiveMeshCount);
        Assert.Equal(1, s.Renderer.LiveTextureCount);
        Assert.Equal(0, s.Renderer.BatchCount);

        // The using block shuts the world down again at the end of the test, so Shutdown has to
        // put up with a second call.
        s.World.Shutdown();
        Assert.Equal(0, s.Renderer.LiveMeshCount);
        Assert.Equal(0, s.Renderer.LiveTextureCount);
    }

    [SkippableFact]
    public void A_loads_textures_made_aside_are_drawn_as_their_pattern_and_the_load_finishes_preparing()
    {
        NeedsWindow();
        using var s = Start();
        // A wall of a coarse checker, static (joined) and a dynamic box of another pattern in front of it.
        s.World.Scenes.Register(2, "Checker", w =>
        {
            w.RenderSettings.Fog.Mode = FogMode.Off;
            var cam = new SceneObject(w, "Camera");
            cam.Transform.Position = new Vector3(0, 1, -10);
            cam.AddComponent(new Camera { FieldOfView = 60 });
            var wall = new SceneObject(w, "Wall");
            wall.Transform.Position = new Vector3(0, 1, 0);
            var checker = new TexturePattern(TexturePatternKind.Checker, Color.White, Color.Black, Cells: 2, Size: 256);
            wall.AddComponent(new MeshRenderer { Mesh = Mesh.Box(8, 8, 1), Material = new Material("Wall", Color.White) { Texture = checker, Unlit = true }, IsStatic = true });
            var box = new SceneObject(w, "Box");
            box.Transform.Position = new Vector3(3, 3, -2);
            var noise = new TexturePattern(TexturePatternKind.Noise, Color.White, Color.Grey, Size: 128);
            box.AddComponent(new MeshRenderer { Mesh = Mesh.Box(1, 1, 1), Material = new Material("Box", Color.White) { Texture = noise } });
            return Nothing(w);
        });
        s.World.Scenes.LoadScene(2);
        for (int i = 0; i < 600 && (i < 2 || s.World.Rendering.Preparing); i++) s.World.Frame(1 / 60f);
        Assert.False(s.World.Rendering.Preparing);
        Assert.Equal(2, s.Renderer.LiveTextureCount);
        var img = Shoot(s.World, "checker.png");
        try
        {
            // Either side of the wall's middle lie squares of the two colours, not their mean.
            var (a, b) = (Pixel(img, 0.45f, 0.45f), Pixel(img, 0.55f, 0.45f));
            _out.WriteLine($"left {a}, right {b}");
            Assert.True(Math.Abs(a.R - b.R) > 150, $"a checker's squares either side of the middle, got {a} and {b}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    /// <summary>A scene of one picture, shown large (its full-size level) and small (a level far down its mip chain).</summary>
    private static void PictureScene(World world, int index, int side, Color colour)
    {
        // Only registers the scene; the caller loads it. Pictures made with the same side have the
        // same pixel size but different names and colours, which lets a test tell a reused texture
        // from a reused picture.
        world.Scenes.Register(index, $"Picture {index}", w =>
        {
            var px = new byte[side * side * 4];
            for (int i = 0; i < px.Length; i += 4)
            {
                px[i] = (byte)(colour.R * 255);
                px[i + 1] = (byte)(colour.G * 255);
                px[i + 2] = (byte)(colour.B * 255);
                px[i + 3] = 255;
            }
            var sprite = Sprite.FromPixels($"picture-{index}", side, side, px);
            var canvas = new SceneObject(w, "Canvas");
            canvas.AddComponent(new Canvas());
            // Positions and sizes are in canvas units of 1920 by 1080, three to a window pixel, so
            // 24 units are 8 pixels. A 64 pixel picture shrinks 8 times there (level 3) and a 512
            // pixel one 64 times (level 6).
            foreach (var (name, x, size) in new[] { ("Large", 120f, 600f), ("Small", 1500f, 24f) })
            {
                var o = new SceneObject(w, name, canvas);
                o.AddComponent(new UiRect
                {
                    AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero,
                    AnchoredPosition = new(x, 240), SizeDelta = new(size, size),
                });
                o.AddComponent(new FillImage { Sprite = sprite });
            }
            return Nothing(w);
        });
    }

    // 64: uploaded at once; 512 (a megabyte): sent up in bands over frames, as the minimap's pictures are.
    [SkippableTheory]
    [InlineData(64)]
    [InlineData(512)]
    public void A_later_scenes_picture_of_the_same_size_is_written_into_the_texture_the_last_one_left_at_every_level(int side)
    {
        NeedsWindow();
        using var s = Start();
        PictureScene(s.World, 2, side, new Color(1, 0, 0));
        PictureScene(s.World, 3, side, new Color(0, 0, 1));
        var painter = s.World.GetSystem<UiRenderer>()!.Painter;
        // Looks the object up afresh on each call, because both picture scenes have a
        // "Canvas/Large" and the one from the scene before is gone after a load.
        uint TextureShown() => painter.TextureOf(s.World.Find("Canvas/Large")!.GetComponent<FillImage>()!.Sprite!).Id;
        s.World.Scenes.LoadScene(2);
        s.World.Frame(1 / 60f);
        s.World.Frame(1 / 60f);
        uint red = TextureShown();

        // Scene 2 is left here, which frees its red texture for reuse. Shoot then runs a single
        // frame, so the blue picture must be complete in that frame at both sizes.
        s.World.Scenes.LoadScene(3);
        var img = Shoot(s.World, "blue.png");
        try
        {
            // Taken over and written anew: the large picture reads the first level, the small one (8 pixels across)
            // a level far down the chain; neither may still show the red picture.
            Assert.Equal(red, TextureShown());
            // No spare is left over: the texture given up by the red picture is the one now in
            // use.
            Assert.Equal(0, painter.SpareCount);
            // The centres of the two pictures: the large one's is (420, 540) in canvas units,
            // which is pixel (140, 180).
            foreach (var (fx, fy) in new[] { ((120f + 300f) / 1920f, (240f + 300f) / 1080f), ((1500f + 12f) / 1920f, (240f + 12f) / 1080f) })
            {
                var c = Pixel(img, fx, fy);
                Assert.True(c.B > 200 && c.R < 60, $"at ({fx:F3}, {fy:F3}): {c.R},{c.G},{c.B}");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }

        // A spare no scene takes is deleted after two unloads, and shutting down frees the rest.
        s.World.Scenes.LoadScene(1);
        s.World.Frame(1 / 60f);
        Assert.Equal(1, painter.SpareCount);
        // Loading the empty scene over itself still counts as an unload. The first load above made
        // the blue texture a spare; this one leaves it there and the next one deletes it.
        s.World.Scenes.LoadScene(1);
        s.World.Frame(1 / 60f);
        Assert.Equal(1, painter.SpareCount);
        s.World.Scenes.LoadScene(1);
        s.World.Frame(1 / 60f);
        Assert.Equal(0, painter.SpareCount);
    }

    [SkippableFact]
    public void Behind_a_cover_the_static_join_comes_in_later_but_a_scene_in_view_is_never_drawn_with_a_stale_one()
    {
        NeedsWindow();
        using var s = Start();
        s.World.Frame(1 / 60f);
        Assert.Equal(1, s.Renderer.BatchCount);
        Assert.False(s.World.Rendering.Preparing);

        var cover = new SceneObject(s.World, "Cover").AddComponent<SceneCover>();
        // Unlit, unlike the red box, so it is expected to form a batch of its own. The batch count
        // then tells which join is being drawn: 1 for the old one, 2 with this box, 3 once the
        // double-sided one is in.
        AddStaticBox(s.World, "Blue", new Vector3(-3, 1, 0), unlit: true);
        s.World.Frame(1 / 60f);
        // Under the cover the old batches stay until the new join is uploaded whole.
        Assert.True(s.World.Rendering.Preparing);
        Assert.Equal(1, s.Renderer.BatchCount);
        // The join may take any number of frames to arrive. The limit makes one that never
        // finishes fail the next assertion instead of hanging the run.
        for (int i = 0; i < 2000 && s.World.Rendering.Preparing; i++) s.World.Frame(1 / 60f);
        Assert.False(s.World.Rendering.Preparing);
        Assert.Equal(2, s.Renderer.BatchCount);

        // A change while covered, then the cover lifts before its join could come in: the first frame in view
        // joins it at once.
        AddStaticBox(s.World, "Glow", new Vector3(3, 3, 0), unlit: true, doubleSided: true);
        s.World.Frame(1 / 60f);
        // Only one frame has run since the box was added. Lifting the cover now means the next
        // frame can't put the join off any longer, so a single Frame call has to be enough.
        cover.SceneObject.SetActive(false);
        s.World.Frame(1 / 60f);
        Assert.False(s.World.Rendering.Preparing);
        Assert.Equal(3, s.Renderer.BatchCount);
    }

    [SkippableFact]
    public void Under_a_cover_each_kind_of_draw_is_made_first_a_few_a_frame_and_the_cover_waits_for_them()
    {
        NeedsWindow();
        using var s = Start();
        s.World.Scenes.Register(5, "Covered", w =>
        {
            var cam = new SceneObject(w, "Camera");
            cam.Transform.Position = new Vector3(0, 1, -10);
            cam.AddComponent(new Camera { FieldOfView = 60 });
            AddStaticBox(w, "Joined", new Vector3(-3, 1, 0));
            AddStaticBox(w, "JoinedBothSides", new Vector3(3, 1, 0), doubleSided: true);
            new SceneObject(w, "Moving").AddComponent(new MeshRenderer { Mesh = Mesh.Box(1, 1, 1), Material = new Material("Moving", Color.Grey) });
            var glass = new SceneObject(w, "Glass");
            glass.Transform.Position = new Vector3(0, 3, 0);
            glass.AddComponent(new MeshRenderer { Mesh = Mesh.Box(1, 1, 1), Material = new Material("Glass2", new Color(1, 1, 1, 0.4f)) });
            new SceneObject(w, "Cover").AddComponent<SceneCover>();
            return Nothing(w);
        });

        int Settle(List<int> draws)
        {
            s.World.Scenes.LoadScene(5);
            s.World.Frame(1 / 60f);
            for (int i = 0; i < 2000 && s.World.Rendering.Preparing; i++)
            {
                s.World.Frame(1 / 60f);
                draws.Add(s.Renderer.DrawCalls);
            }
            Assert.False(s.World.Rendering.Preparing);
            return s.Renderer.ShaderWarmFrames;
        }

        s.Renderer.ForgetDrawnKinds();
        var draws = new List<int>();
        int frames = Settle(draws);
        // Under the cover the whole time: at most two new kinds a frame (besides the sky and the pass that puts the
        // view on screen), and the last frame finds none.
        Assert.True(frames >= 3, $"{frames} warm frames");
        Assert.All(draws, d => Assert.True(d <= 4, $"draw calls a warm frame: {string.Join(", ", draws)}"));
        Assert.Contains(draws, d => d > 2);

        // The same kinds under the next cover: nothing to draw again, two frames and the cover may go.
        draws.Clear();
        Assert.True(Settle(draws) <= 2);
        Assert.All(draws, d => Assert.True(d <= 2, $"draw calls a warm frame: {string.Join(", ", draws)}"));
    }

    private static void AddStaticBox(World w, string name, Vector3 at, bool unlit = false, bool doubleSided = false)
    {
        var o = new SceneObject(w, name);
        o.Transform.Position = at;
        o.AddComponent(new MeshRenderer
        {
            Mesh = Mesh.Box(1, 1, 1), Material = new Material(name, new Color(0.2f, 0.3f, 0.9f)) { Unlit = unlit, DoubleSided = doubleSided }, IsStatic = true,
        });
    }

    [SkippableFact]
    public void A_new_sky_material_takes_effect_in_the_next_frame()
    {
        NeedsWindow();
        using var s = Start();
        var red = new Color(0.9f, 0.3f, 0.1f);
        // Start has already drawn a frame with the blue sky, whose dome is among the meshes the
        // renderer keeps. Replacing the material must replace that dome too, or the blue would
        // still show.
        s.World.RenderSettings.Sky = new SkyMaterial { Zenith = red, Horizon = red, Ground = red, SunSize = 0, SunDirection = new Vector3(0, 0.3f, -1) };
        var img = Shoot(s.World, "sky.png");
        try
        {
            AssertNear(red, Pixel(img, 0.5f, 0.03f), "the new sky at the top");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    [SkippableFact]
    public void A_light_pool_adds_its_light_only_while_the_lamps_are_on()
    {
        NeedsWindow();
        using var s = Start();
        // A pool of light thrown on the red box's face, towards the camera.
        var grey = new Color(0.4f, 0.4f, 0.4f);
        var quad = new MeshData(
            [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [0, 2, 1, 0, 3, 2],
            colors: [grey, grey, grey, grey]);
        var pool = new SceneObject(s.World, "Pool");
        // The box's face is at z = -1, so the pool floats 5 cm in front of it and is not hidden by
        // or fighting with the face.
        pool.Transform.Position = new Vector3(0, 1, -1.05f);
        pool.AddComponent(new MeshRenderer { Mesh = Mesh.Custom(quad, "Pool"), Material = new Material("Pool") { LightPool = true, Unlit = true }, IsStatic = true });
        // Taken before LampLight is touched, so it relies on the lamps being off by default.
        var off = Shoot(s.World, "lamps-off.png");
        s.World.RenderSettings.LampLight = 1f;
        var on = Shoot(s.World, "lamps-on.png");
        try
        {
            var a = Pixel(off, 0.5f, 0.5f);
            var b = Pixel(on, 0.5f, 0.5f);
            // Full lamp light adds about 0.4 * 255 = 102 to a channel, so 80 leaves some room. Red
            // is not compared because the lit box is already above 230 there and has no room to
            // rise.
            Assert.True(b.G - a.G > 80 && b.B - a.B > 80, $"the pool adds its light: {a} with the lamps off, {b} on");
            var outside = Pixel(off, 0.5f, 0.9f);
            AssertNear(new Color(outside.R / 255f, outside.G / 255f, outside.B / 255f), Pixel(on, 0.5f, 0.9f), "outside the pool");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(off);
            Raylib_cs.Raylib.UnloadImage(on);
        }
    }

    [SkippableFact]
    public void Fog_covers_the_merged_and_the_moving_box_by_their_depth_linear_and_exponential()
    {
        NeedsWindow();
        using var s = Start();
        // Turns a measured pixel back into an engine colour, so that it can be mixed with the fog
        // colour below.
        static Color Of(Raylib_cs.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
        var off = Shoot(s.World, "fog-off.png");
        Color red, green;
        try
        {
            // The unfogged colours are measured, not calculated, so the fog checks don't depend on
            // how the lighting works out.
            red = Of(Pixel(off, 0.5f, 0.5f));
            green = Of(Pixel(off, 0.354f, 0.5f));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(off);
        }
        var fogColor = new Color(0.9f, 0.85f, 0.3f);
        var fog = s.World.RenderSettings.Fog;
        fog.Color = fogColor;
        // The camera looks along +Z from z = -10: the merged red box's face is 9 m deep, the green box's 9.5 m.
        fog.Mode = FogMode.Linear;
        // Fog that is complete at 4 m covers both boxes fully, at 9 m and 9.5 m, so each must show
        // the plain fog colour.
        fog.Start = 2;
        fog.End = 4;
        var linear = Shoot(s.World, "fog-linear.png");
        // Exponential at a density that gives half the fog at 9 m: 1 - exp(-(9 k)^2) = 0.5.
        fog.Mode = FogMode.Exponential;
        // sqrt(ln 2) / 9 is about 0.0925. The same density gives the green box, at 9.5 m, 1 -
        // exp(-0.772) = 0.54 of the fog, worked out as a further down.
        fog.Density = MathF.Sqrt(MathF.Log(2)) / 9f;
        var exponential = Shoot(s.World, "fog-exponential.png");
        try
        {
            AssertNear(fogColor, Pixel(linear, 0.5f, 0.5f), "the merged box past the linear fog's end");
            AssertNear(fogColor, Pixel(linear, 0.354f, 0.5f), "the moving box past the linear fog's end");
            AssertNear(SkyBlue, Pixel(linear, 0.5f, 0.03f), "the sky, which the fog leaves alone");
            AssertNear(Color.Lerp(red, fogColor, 0.5f), Pixel(exponential, 0.5f, 0.5f), "the merged box half fogged");
            float a = 1 - MathF.Exp(-MathF.Pow(9.5f * fog.Density, 2));
            AssertNear(Color.Lerp(green, fogColor, a), Pixel(exponential, 0.354f, 0.5f), "the moving box fogged by its depth");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(linear);
            Raylib_cs.Raylib.UnloadImage(exponential);
        }
    }

    [SkippableFact]
    public void A_dust_storm_hazes_the_sky_towards_its_colour()
    {
        NeedsWindow();
        using var s = Start();
        var storm = new SceneObject(s.World, "DustStorm");
        // 50 m behind the camera, which looks along +Z, so the haze has to reach the sky without
        // the storm itself being in the picture.
        storm.Transform.Position = new Vector3(0, 0, -60);
        var dust = storm.AddComponent(ParticleEmitter.DustStorm());
        // Dust blows around the camera and would cover the measured pixel: the haze alone is measured.
        dust.Count = 0;
        var img = Shoot(s.World, "dust.png");
        try
        {
            // The haze is mixed in two steps, 0.8 towards the dust and then 0.85 towards that mix,
            // which makes 0.68 dust and 0.32 sky. A change to the haze strength has to be carried
            // over here.
            var fog = Color.Lerp(SkyBlue, dust.Color.WithAlpha(1), 0.8f);
            AssertNear(Color.Lerp(SkyBlue, fog, 0.85f), Pixel(img, 0.5f, 0.03f), "hazed sky");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
        // The sky material was never replaced, so switching the storm off must bring the plain
        // blue back in the next frame.
        storm.SetActive(false);
        var clear = Shoot(s.World, "clear.png");
        try
        {
            AssertNear(SkyBlue, Pixel(clear, 0.5f, 0.03f), "the sky once the storm is gone");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(clear);
        }
    }

    private static void AssertNear(Color expected, Raylib_cs.Color actual, string what)
    {
        // Compares in byte steps and allows 6 either way per channel: an expected 0.2 is 51 and
        // accepts 45 to 57. Alpha is not compared.
        static int Diff(float e, byte a) => Math.Abs((int)MathF.Round(e * 255) - a);
        Assert.True(Diff(expected.R, actual.R) <= 6 && Diff(expected.G, actual.G) <= 6 && Diff(expected.B, actual.B) <= 6,
            $"{what}: expected {expected}, got {actual}");
    }
}
