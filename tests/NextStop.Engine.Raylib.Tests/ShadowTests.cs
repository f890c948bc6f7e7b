/*
 * Draws small scenes in a real window and checks shadows by reading brightness back from
 * screenshots, then checks what each quality level hands to the renderer. The wall and crate tests
 * call Start, aim the sun, and call Shoot, which returns a function from a ground point to its
 * brightness, so their checks are written in world metres. Start fills the world, sun, crate and
 * camera fields and must run before anything that reads them. Brightness is compared as a ratio
 * between points of one picture, not against fixed values. The quality tests build a world of
 * their own, or none, and read numbers instead of pictures.
 */
using NextStop.Testing;
using System.Numerics;
using Xunit.Abstractions;

namespace NextStop.Engine.Raylib.Tests;

/// <summary>
/// Shadows drawn by the real backend, seen from straight above a lit ground: a known wall's shadow lies where the
/// sun puts it, a moving box's follows the box, and quality levels without shadows draw none.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class ShadowTests : IDisposable
{
    private readonly RaylibWindowFixture _window;
    private readonly ITestOutputHelper _out;
    private readonly ScratchFolder _scratch = new("ns-shadow", create: false);
    /// <summary>
    /// Filled by Start, not by the constructor, so these four are null until a test has called it.
    /// </summary>
    private World _world = null!;
    private DirectionalLight _sun = null!;
    private SceneObject _crate = null!;
    private Camera _camera = null!;

    public ShadowTests(RaylibWindowFixture window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
    }

    public void Dispose()
    {
        // Start asks for the window before it makes the world, so a test that ends at that request
        // gets here with no world to shut down.
        _world?.Shutdown();
        _scratch.Dispose();
    }

    /// <summary>
    /// A 4 m wall along Z through the origin on a grey ground, a 2 m crate that moves, a camera 40 m up; with
    /// <paramref name="covered"/> a loading screen over it all, on which a dark disc carries a white pie.
    /// </summary>
    private void Start(QualityLevel quality, bool covered = false)
    {
        _window.Require(_out);
        _world = new World(_window.Backend, new MemoryPreferenceStore(), Log.Memory());
        _window.Backend.Attach(_world);
        _world.App.SetQualityLevel((int)quality);
        // The crate, sun and camera fields are assigned inside this callback, so they can be used
        // only once the scene has been loaded below.
        _world.Scenes.Register(0, "Wall", w =>
        {
            w.RenderSettings.Sky = new SkyMaterial { SunSize = 0, AmbientTint = Color.White };
            w.RenderSettings.AmbientColor = new Color(0.35f, 0.35f, 0.35f);
            w.RenderSettings.Fog.Mode = FogMode.Off;
            // Covers the whole 60 m ground and reaches above the wall's top at 4 m, so both
            // casters and the ground they shade lie inside it.
            w.RenderSettings.ShadowArea = new Bounds(new Vector3(-30, -1, -30), new Vector3(30, 10, 30));
            var grey = new Material("Ground", new Color(0.7f, 0.7f, 0.7f));
            var ground = new SceneObject(w, "Ground");
            ground.AddComponent(new MeshRenderer { Mesh = Mesh.Box(60, 0.2f, 60), Material = grey, IsStatic = true });
            // The slab is 0.2 m thick, so lowering it by half of that puts its top at y = 0, the
            // height of the ground points the tests read.
            ground.Transform.Position = new Vector3(0, -0.1f, 0);
            var wall = new SceneObject(w, "Wall");
            // A box is placed by its centre: at y = 2 the wall stands from 0 to 4, with faces at x
            // = ±0.25 and ends at z = ±5. The sun cases depend on these numbers.
            wall.Transform.Position = new Vector3(0, 2, 0);
            wall.AddComponent(new MeshRenderer { Mesh = Mesh.Box(0.5f, 4, 10), Material = grey, IsStatic = true });
            _crate = new SceneObject(w, "Crate");
            _crate.Transform.Position = new Vector3(0, 1, 12);
            // Not static, unlike the ground and the wall, so it may move and is not counted among
            // the joined casters in the bake test.
            _crate.AddComponent(new MeshRenderer { Mesh = Mesh.Box(1, 2, 1), Material = grey });
            _sun = new SceneObject(w, "Sun").AddComponent(new DirectionalLight { Color = Color.White, Intensity = 1 });
            var cam = new SceneObject(w, "Camera");
            cam.Transform.Position = new Vector3(0, 40, 2);
            // The tiny Z part keeps the view from being exactly vertical, where the direction
            // alone would not settle which way is up in the picture.
            cam.Transform.Rotation = Orientation.LookAlong(new Vector3(0, -1, 0.0001f));
            // Shoot repeats this field of view and far distance in its own projection; change them
            // together or points are read from the wrong pixels.
            _camera = cam.AddComponent(new Camera { FieldOfView = 50, Far = 100 });
            if (covered) Cover(w);
            return Once();
        });
        _world.Scenes.LoadScene(0);
        _world.Frame(1 / 60f);
    }

    /// <summary>
    /// Nests a white square in a dark disc in a full-screen cover, the disc and the square both
    /// centred, so the picture's middle pixel is white only if the pie is drawn. The fill of 0.99
    /// leaves out a sliver of about 3.6 degrees, which keeps it a pie and not a full square.
    /// </summary>
    private static void Cover(World w)
    {
        var canvas = new SceneObject(w, "Canvas");
        canvas.AddComponent(new Canvas());
        var screen = new SceneObject(w, "Cover", canvas);
        screen.AddComponent(UiRect.Stretch());
        screen.AddComponent(new FillImage { Color = new Color(0.1f, 0.3f, 0.1f) });
        screen.AddComponent<SceneCover>();
        var disc = new SceneObject(w, "Disc", screen);
        disc.AddComponent(UiRect.At(new(0.5f, 0.5f), new(400, 400)));
        disc.AddComponent(new FillImage { Sprite = Sprite.Circle(), Color = new Color(0.1f, 0.1f, 0.1f) });
        var square = new SceneObject(w, "Square", disc);
        square.AddComponent(UiRect.At(new(0.5f, 0.5f), new(160, 160)));
        // Drawn as a pie, as a countdown's ring is.
        square.AddComponent(new FillImage { Color = Color.White, FillMethod = FillMethod.Radial, FillAmount = 0.99f });
    }

    /// <summary>
    /// One value is enough, because the scene callback has made all its objects before it returns
    /// this sequence.
    /// </summary>
    private static IEnumerable<float> Once()
    {
        yield return 1f;
    }

    /// <summary>The picture once the light has settled, and a way to read the brightness of a ground point in it.</summary>
    private Func<Vector3, float> Shoot(string name)
    {
        // The limit of 600 frames, ten seconds of game time, keeps light that never settles from
        // hanging the test.
        for (int i = 0; i < 600 && _world.Lighting.Blending; i++) _world.Frame(1 / 60f);
        string path = Path.Combine(_scratch.Path, name);
        // The request is met by the next frame, so the file can be loaded only after that frame
        // has run.
        _window.Backend.RequestScreenshot(path);
        _world.Frame(1 / 60f);
        var img = Raylib_cs.Raylib.LoadImage(path);
        int w = img.Width, h = img.Height;
        // Taken together with the picture, so the returned function goes on describing this shot
        // after the scene has changed.
        var view = _camera.ViewMatrix;
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(50 * MathF.PI / 180f, w / (float)h, _camera.Near, 100);
        var pixels = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                // The mean of the three channels on a scale of 0 to 1: (51, 102, 153) gives 306 /
                // 765 = 0.4. Copying every pixel out lets the image be unloaded before the
                // returned function is first called.
                pixels[y * w + x] = (c.R + c.G + c.B) / (3 * 255f);
            }
        Raylib_cs.Raylib.UnloadImage(img);
        return p =>
        {
            // Goes from world to clip space, divides by W, and scales -1..1 to pixels. Y is
            // flipped because picture rows count downwards. A point on the camera's axis has X and
            // Y of 0 and lands on (320, 180) in a 640x360 picture.
            var clip = Vector4.Transform(new Vector4(p, 1), view * proj);
            int px = (int)((clip.X / clip.W * 0.5f + 0.5f) * w), py = (int)((0.5f - clip.Y / clip.W * 0.5f) * h);
            // A point outside the picture fails here; without the check an X equal to the width
            // would silently read the first pixel of the next row.
            Assert.InRange(px, 0, w - 1);
            Assert.InRange(py, 0, h - 1);
            return pixels[py * w + px];
        };
    }

    /// <summary>
    /// The points follow from the wall's size. At 45 degrees its 4 m height throws a shadow 4 m
    /// beyond the face at 0.25, to 4.25, so 3.5 is shaded and 6 is lit; z = 7 is lit because the
    /// wall ends at 5. The low sun doubles the reach to 8.25, between 7 and 10. Along the wall the
    /// shadow runs from z = -5 to -9, which shades -7 and leaves -10 lit.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3[], Vector3[]> Suns => new()
    {
        // Towards the sun; ground points in the wall's shadow; ground points in the sun.
        { "east, 45 degrees up", new(1, 1, 0), [new(-2, 0, 0), new(-3.5f, 0, 3)], [new(2, 0, 0), new(-6, 0, 0), new(-2, 0, 7)] },
        { "west, 45 degrees up", new(-1, 1, 0), [new(2, 0, 0), new(3.5f, 0, -3)], [new(-2, 0, 0), new(6, 0, 0)] },
        { "west, low", new(-2, 1, 0), [new(3, 0, 0), new(7, 0, 0)], [new(-2, 0, 0), new(10, 0, 0)] },
        { "south, along the wall", new(0, 1, 1), [new(0, 0, -7)], [new(2, 0, 0), new(-2, 0, 0), new(0, 0, -10)] },
    };

    [SkippableTheory]
    [MemberData(nameof(Suns))]
    public void A_wall_shadows_the_ground_on_the_side_away_from_the_sun(string sun, Vector3 towards, Vector3[] shaded, Vector3[] lit)
    {
        Start(QualityLevel.High);
        // The case gives the way to the sun while the light's direction is the way its rays
        // travel, hence the minus.
        _sun.Direction = -Vector3.Normalize(towards);
        var at = Shoot("wall.png");
        // The dimmest sunlit point is the measure, so each shaded point must be a quarter darker
        // than all the lit ones.
        float bright = lit.Min(p => at(p));
        foreach (var p in shaded)
            Assert.True(at(p) < bright * 0.75f, $"{sun}: ({p.X}, {p.Z}) should lie in the wall's shadow: {at(p):F2} against {bright:F2} in the sun");
        foreach (var p in lit)
            Assert.True(at(p) > at(shaded[0]) * 1.3f, $"{sun}: ({p.X}, {p.Z}) should be in the sun: {at(p):F2} against {at(shaded[0]):F2} in the shadow");
    }

    [SkippableFact]
    public void A_bake_in_play_spreads_the_towns_casters_over_its_frames_even_when_they_are_joined_into_one_mesh()
    {
        Start(QualityLevel.High);
        _sun.Direction = -Vector3.Normalize(new Vector3(1, 1, 0));
        // Only the wait matters here: the first sun's bake is over before the counters are read,
        // and the brightness function is dropped.
        Shoot("before.png");
        var renderer = _window.Backend.Renderer!;
        // The ground and the wall are both static and share a material, so they end up as one
        // batch.
        Assert.Equal(1, renderer.BatchCount);
        // A sun that changes in play is baked a part a frame; each part draws its share of the one joined mesh.
        _sun.Direction = -Vector3.Normalize(new Vector3(-1, 1, 0));
        // A box has 6 faces of 2 triangles, 36 indices, and two static boxes cast: the ground and
        // the wall.
        const long all = 2 * 36;
        var parts = new List<long>();
        int maps = renderer.ShadowMapCount, baked = renderer.ShadowBakeParts;
        for (int i = 0; i < 600 && (renderer.ShadowMapCount == maps || _world.Lighting.Blending); i++)
        {
            _world.Frame(1 / 60f);
            // An unchanged count means no part was baked in this frame, so the last part's indices
            // are not recorded twice.
            if (renderer.ShadowBakeParts == baked) continue;
            baked = renderer.ShadowBakeParts;
            parts.Add(renderer.LastBakePartIndices);
        }
        _out.WriteLine(string.Join(" ", parts));
        Assert.True(parts.Count >= 8, $"{parts.Count} parts baked");
        // A quarter of 72 is 18 indices, so a part that drew the whole joined mesh at once would
        // fail.
        Assert.All(parts, n => Assert.InRange(n, 0, all / 4));
        // Spreading the work must not lose or repeat any of it: the last eight parts add up to
        // exactly the 72 indices.
        Assert.Equal(all, parts.TakeLast(8).Sum());
        var at = Shoot("after.png");
        Assert.True(at(new Vector3(2, 0, 0)) < at(new Vector3(-2, 0, 0)) * 0.75f, "the new sun's shadow lies east of the wall");
    }

    // The town's shadows are baked behind the loading screen; what the screen shows over itself (an ad's
    // countdown, the loading bar) is drawn whole while they are.
    [SkippableFact]
    public void A_bake_behind_a_loading_screen_leaves_the_screens_own_pictures_drawn_whole()
    {
        Start(QualityLevel.High, covered: true);
        _sun.Direction = -Vector3.Normalize(new Vector3(1, 1, 0));
        var renderer = _window.Backend.Renderer!;
        int baked = renderer.ShadowBakeParts;
        // Shoot is not used here, since it waits until the light has settled and this picture must
        // come from a frame that is still baking.
        for (int i = 0; i < 600 && renderer.ShadowBakeParts == baked; i++) _world.Frame(1 / 60f);
        Assert.True(renderer.ShadowBakeParts > baked, "a bake part ran behind the cover");
        string path = Path.Combine(_scratch.Path, "covered.png");
        _window.Backend.RequestScreenshot(path);
        _world.Frame(1 / 60f);
        // One part baked in the loop leaves the count at baked + 1, so going past that takes a
        // further part in the shot's own frame.
        Assert.True(renderer.ShadowBakeParts > baked + 1, "the shot's frame baked too");
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            // The disc alone would read about 26 in each channel here and the white pie 255, so
            // 220 tells them apart clearly.
            var centre = Raylib_cs.Raylib.GetImageColor(img, img.Width / 2, img.Height / 2);
            Assert.True(centre.R > 220 && centre.G > 220 && centre.B > 220, $"the white pie over the disc, not {centre.R},{centre.G},{centre.B}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    [SkippableFact]
    public void A_moving_box_casts_a_shadow_that_goes_with_it_and_low_quality_draws_no_shadows()
    {
        Start(QualityLevel.High);
        _sun.Direction = -Vector3.Normalize(new Vector3(1, 1, 0));
        var at = Shoot("crate.png");
        // 2 m tall, sun 45 degrees up from +X: its shadow reaches 2 m west of it.
        Assert.True(at(new Vector3(-1.5f, 0, 12)) < at(new Vector3(1.5f, 0, 12)) * 0.75f, "the crate's shadow lies west of it");
        // The crate now spans x = 7.5 to 8.5 and its shadow 5.5 to 7.5, which puts 6.5 in the
        // middle of the shadow and 9.5 on the sunny side.
        _crate.Transform.Position = new Vector3(8, 1, 12);
        at = Shoot("crate-moved.png");
        Assert.True(at(new Vector3(6.5f, 0, 12)) < at(new Vector3(9.5f, 0, 12)) * 0.75f, "the shadow moved with the crate");
        Assert.True(at(new Vector3(-1.5f, 0, 12)) > at(new Vector3(6.5f, 0, 12)) * 1.3f, "and left where the crate was");

        _world.App.SetQualityLevel((int)QualityLevel.Low);
        // The sun has not moved, so x = -2 is where the wall's shadow would lie; without one it
        // must come within a tenth of the other side.
        at = Shoot("low.png");
        Assert.True(at(new Vector3(-2, 0, 0)) > at(new Vector3(2, 0, 0)) * 0.9f, "Low draws no shadows");
    }
}

/// <summary>Each quality level's settings reach the renderer at the next frame, without a restart.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class QualityLevelTests(RaylibWindowFixture window, ITestOutputHelper output)
{
    /// <summary>
    /// High and Ultra expect the same shadows and texture detail; what separates them is draw
    /// distance and rain, which the test takes from the level's profile.
    /// </summary>
    public static TheoryData<QualityLevel, ShadowDetail, int> Levels => new()
    {
        { QualityLevel.Low, ShadowDetail.None, 0 },
        { QualityLevel.Medium, ShadowDetail.Town, 1 },
        { QualityLevel.High, ShadowDetail.TownAndMoving, 2 },
        { QualityLevel.Ultra, ShadowDetail.TownAndMoving, 2 },
    };

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void A_quality_level_sets_its_shadows_texture_detail_draw_distance_and_rain_at_once(QualityLevel level, ShadowDetail shadows, int detail)
    {
        window.Require(output);
        var world = new World(window.Backend, new MemoryPreferenceStore(), Log.Memory());
        window.Backend.Attach(world);
        try
        {
            world.Scenes.Register(0, "Street", w =>
            {
                w.RenderSettings.Sky = new SkyMaterial { SunDirection = new Vector3(0.3f, 0.8f, 0.2f) };
                var ground = new SceneObject(w, "Ground");
                ground.AddComponent(new MeshRenderer
                {
                    Mesh = Mesh.Box(40, 0.2f, 40), IsStatic = true,
                    Material = new Material("Asphalt") { Texture = new TexturePattern(TexturePatternKind.Asphalt, Color.Grey, Color.Black, Size: 64) },
                });
                new SceneObject(w, "Bus").AddComponent(new MeshRenderer { Mesh = Mesh.Box(2, 3, 10), Material = new Material("Bus") });
                new SceneObject(w, "Rain").AddComponent(new ParticleEmitter { Count = 1000 });
                var cam = new SceneObject(w, "Camera");
                cam.Transform.Position = new Vector3(0, 8, -20);
                cam.Transform.LookAt(Vector3.Zero);
                cam.AddComponent(new Camera { Far = 1000 });
                return Nothing();
            });
            world.Scenes.LoadScene(0);
            // Set from another level, as a player changes it mid-level.
            world.App.SetQualityLevel(level == QualityLevel.Low ? (int)QualityLevel.High : (int)QualityLevel.Low);
            // Lets the renderer take up the other level first, so that the next setting is a real
            // change.
            world.Frame(1 / 60f);
            world.App.SetQualityLevel((int)level);
            // A single frame between the setting and the checks is what holds the change to taking
            // effect at once.
            world.Frame(1 / 60f);
            var profile = QualityProfile.For(level);
            var r = window.Backend.Renderer!;
            Assert.Equal(shadows, r.ShadowsDrawn);
            Assert.Equal(detail, r.TextureDetail);
            Assert.Equal(profile.DrawDistance, r.DrawDistance);
            // The emitter asks for 1000 particles, so a scale of 0.5 would draw 500; the cast
            // drops any fraction.
            Assert.Equal((int)(1000 * profile.ParticleScale), r.ParticlesDrawn);
        }
        finally
        {
            world.Shutdown();
        }
    }

    [Fact]
    public void Higher_levels_buy_more_of_everything()
    {
        // Enum.GetValues returns the levels in ascending order of value, which lets each be
        // compared with the one before it.
        var levels = Enum.GetValues<QualityLevel>().Select(QualityProfile.For).ToArray();
        for (int i = 1; i < levels.Length; i++)
        {
            Assert.True(levels[i].DrawDistance > levels[i - 1].DrawDistance);
            Assert.True(levels[i].ParticleScale > levels[i - 1].ParticleScale);
            // These two may stay equal from one level to the next, as they do from High to Ultra,
            // while draw distance and particles must grow.
            Assert.True(levels[i].Shadows >= levels[i - 1].Shadows && levels[i].TextureDetail >= levels[i - 1].TextureDetail);
        }
        Assert.Equal(ShadowDetail.None, levels[0].Shadows);
        Assert.Equal(0, levels[0].TextureDetail);
        Assert.True(levels[(int)QualityLevel.Ultra].Msaa > 0, "the top level smooths edges");
    }

    private static IEnumerable<float> Nothing()
    {
        yield return 1f;
    }
}
