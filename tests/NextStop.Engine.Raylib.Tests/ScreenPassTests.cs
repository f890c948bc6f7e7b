using NextStop.Testing;
using System.Numerics;
using Xunit.Abstractions;

namespace NextStop.Engine.Raylib.Tests;

/// <summary>
/// The pass over the finished 3D view: a slanted white edge over a blue sky shows its stair-steps at the levels
/// that do not smooth edges and blended pixels along it at those that do, switched mid-scene; a photo's grade
/// still greys, tints and darkens the corners of a smoothed view.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class ScreenPassTests(RaylibWindowFixture window, ITestOutputHelper output) : IDisposable
{
    private static readonly Color Sky = new(0.2f, 0.4f, 0.9f);
    private readonly ScratchFolder _scratch = new("ns-pass", create: false);

    public void Dispose()
    {
        _scratch.Dispose();
    }

    private static IEnumerable<float> Nothing()
    {
        yield return 1f;
    }

    private World Start()
    {
        var world = new World(window.Backend, new MemoryPreferenceStore(), Log.Memory());
        window.Backend.Attach(world);
        world.Scenes.Register(0, "Edge", w =>
        {
            w.RenderSettings.Sky = new SkyMaterial { Zenith = Sky, Horizon = Sky, Ground = Sky, SunDirection = new Vector3(0, 0.5f, -1), SunSize = 0 };
            w.RenderSettings.Fog.Mode = FogMode.Off;
            var cam = new SceneObject(w, "Camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent(new Camera { FieldOfView = 60 });
            // A white card turned 20 degrees about the view axis: every edge of it is a slanted one.
            var card = new SceneObject(w, "Card");
            card.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
            card.AddComponent(new MeshRenderer { Mesh = Mesh.Box(5, 5, 0.1f), Material = new Material("Card", Color.White) { Unlit = true }, IsStatic = true });
            return Nothing();
        });
        world.Scenes.LoadScene(0);
        world.Frame(1 / 60f);
        return world;
    }

    private Raylib_cs.Image Shoot(World world, string name)
    {
        string path = Path.Combine(_scratch.Path, name);
        for (int i = 0; i < 600 && (world.Lighting.Blending || world.Lighting.SkyMix < 1f); i++) world.Frame(1 / 60f);
        window.Backend.RequestScreenshot(path);
        world.Frame(1 / 60f);
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return Raylib_cs.Raylib.LoadImage(path);
    }

    /// <summary>Pixels of the picture neither the sky's colour nor the card's: the blend along its edges.</summary>
    private static int BlendedPixels(Raylib_cs.Image img)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                bool sky = Math.Abs(c.R - Sky.R * 255) < 12 && Math.Abs(c.G - Sky.G * 255) < 12 && Math.Abs(c.B - Sky.B * 255) < 12;
                bool card = c.R > 243 && c.G > 243 && c.B > 243;
                if (!sky && !card) n++;
            }
        return n;
    }

    public static TheoryData<QualityLevel, bool> Levels => new()
    {
        { QualityLevel.Low, false },
        { QualityLevel.Medium, false },
        { QualityLevel.High, true },
        { QualityLevel.Ultra, true },
    };

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void A_level_that_smooths_edges_blends_a_slanted_edge_at_once_and_one_that_does_not_leaves_it_hard(QualityLevel level, bool smooths)
    {
        window.Require(output);
        var world = Start();
        try
        {
            // Chosen mid-scene, from a level that does the opposite.
            world.App.SetQualityLevel(smooths ? (int)QualityLevel.Low : (int)QualityLevel.High);
            world.Frame(1 / 60f);
            world.App.SetQualityLevel((int)level);
            var img = Shoot(world, $"edge-{level}.png");
            int blended;
            try
            {
                blended = BlendedPixels(img);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(img);
            }
            var r = window.Backend.Renderer!;
            output.WriteLine($"{level}: {blended} blended pixels, edges smoothed {r.EdgesSmoothed}");
            Assert.Equal(smooths, r.EdgesSmoothed);
            // The card's edges run some 800 pixels in all at 640x360.
            if (smooths) Assert.True(blended > 400, $"the slanted edges blended: {blended} pixels between sky and card");
            else Assert.True(blended < 40, $"a hard edge: {blended} pixels between sky and card");
        }
        finally
        {
            world.Shutdown();
        }
    }

    [SkippableFact]
    public void A_smoothed_view_is_graded_too_and_shows_as_drawn_once_the_grade_is_gone()
    {
        window.Require(output);
        var world = Start();
        try
        {
            world.App.SetQualityLevel((int)QualityLevel.High);
            world.RenderSettings.Grade = new ColorGrade(Saturation: 0f, Contrast: 1f, Tint: new Color(1f, 0.5f, 0.5f), Vignette: 1f);
            var img = Shoot(world, "graded.png");
            try
            {
                var centre = Raylib_cs.Raylib.GetImageColor(img, img.Width / 2, img.Height / 2);
                var corner = Raylib_cs.Raylib.GetImageColor(img, 2, 2);
                output.WriteLine($"centre {centre}, corner {corner}");
                // White card, grey already, halved in green and blue.
                Assert.True(centre.R > 240 && Math.Abs(centre.G - 128) < 8 && Math.Abs(centre.B - 128) < 8, $"tinted white in the middle, got {centre}");
                // The sky greyed to its luma (0.37), tinted, then darkened to black in the corner.
                Assert.True(corner.R < 12 && corner.G < 12 && corner.B < 12, $"a dark corner, got {corner}");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(img);
            }
            Assert.True(window.Backend.Renderer!.EdgesSmoothed);
            world.RenderSettings.Grade = ColorGrade.None;
            var plain = Shoot(world, "plain.png");
            try
            {
                var corner = Raylib_cs.Raylib.GetImageColor(plain, 2, 2);
                Assert.True(Math.Abs(corner.B - Sky.B * 255) < 8 && Math.Abs(corner.R - Sky.R * 255) < 8, $"the sky again without the grade, got {corner}");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(plain);
            }
        }
        finally
        {
            world.Shutdown();
        }
    }
}
