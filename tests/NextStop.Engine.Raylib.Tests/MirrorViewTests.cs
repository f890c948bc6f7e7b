/*
 * Draws a small scene through the fixture's backend and judges the mirror by screenshot pixels and
 * by the renderer's and view's counters. Start builds the world and hands back the view; Shoot
 * runs frames and loads a screenshot, and Pixel samples it by fractions of its size. The one test
 * walks a single world through High, a changed pane material, Medium, High again and a scene
 * change, so each stage starts from the state the one before it left.
 */
using NextStop.Testing;
using System.Numerics;
using Xunit.Abstractions;

namespace NextStop.Engine.Raylib.Tests;

/// <summary>
/// A live mirror in front of the camera, looking back at a red box on the camera's left and a green one on its
/// right, behind the camera where it cannot see them itself: the glass must show them the way a mirror does.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class MirrorViewTests : IDisposable
{
    /// <summary>
    /// About (51, 77, 230) in bytes: mostly blue, so a sample cannot confuse the plain glass with
    /// the red box, the green box or the grey sky.
    /// </summary>
    private static readonly Color PlainGlass = new(0.2f, 0.3f, 0.9f);
    private readonly RaylibWindowFixture _window;
    private readonly ITestOutputHelper _out;
    private readonly ScratchFolder _scratch = new("ns-mirror", create: false);

    public MirrorViewTests(RaylibWindowFixture window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
    }

    public void Dispose()
    {
        _scratch.Dispose();
    }

    /// <summary>
    /// The scenes need no work after loading, so this yields once and ends.
    /// </summary>
    private static IEnumerable<float> Nothing(World w)
    {
        yield return 1f;
    }

    /// <summary>
    /// Loads the mirror scene and runs one frame. The caller must shut the returned world down.
    /// </summary>
    private World Start(out MirrorView view)
    {
        var world = new World(_window.Backend, new MemoryPreferenceStore(), Log.Memory());
        _window.Backend.Attach(world);
        MirrorView? made = null;
        world.Scenes.Register(0, "Mirror", w =>
        {
            var sky = new Color(0.5f, 0.5f, 0.5f);
            // One grey in all directions, with no sun disc and no fog, gives the samples known
            // colours wherever they land.
            w.RenderSettings.Sky = new SkyMaterial { Zenith = sky, Horizon = sky, Ground = sky, SunDirection = new Vector3(0, 0.5f, 1), SunSize = 0, AmbientTint = Color.White };
            w.RenderSettings.AmbientColor = Color.White;
            w.RenderSettings.Fog.Mode = FogMode.Off;
            var cam = new SceneObject(w, "Camera");
            cam.Transform.Position = new Vector3(0, 1, -10);
            cam.AddComponent(new Camera { FieldOfView = 60 });
            // +X is the camera's left.
            foreach (var (x, c) in new[] { (2.5f, new Color(0.9f, 0.1f, 0.1f)), (-2.5f, new Color(0.1f, 0.9f, 0.1f)) })
            {
                var box = new SceneObject(w, "Box");
                box.Transform.Position = new Vector3(x, -0.5f, -18);
                box.AddComponent(new MeshRenderer { Mesh = Mesh.Box(4, 5, 1), Material = new Material("Box", c) { Unlit = true } });
            }
            var mat = new Material("Mirror", PlainGlass) { Unlit = true };
            float hx = 1.6f, hy = 1f;
            // Seen from the camera, corner 0 is the top left, since +X is its left; texture u
            // therefore runs from the camera's left to its right, and v downwards. The normals
            // point along -Z, towards the camera.
            var pane = new MeshData(
                [new(hx, hy, 0), new(-hx, hy, 0), new(-hx, -hy, 0), new(hx, -hy, 0)],
                [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
                [0, 3, 2, 0, 2, 1],
                texCoords: [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            var glass = new SceneObject(w, "Glass");
            glass.Transform.Position = new Vector3(0, 1, -6);
            var r = glass.AddComponent(new MeshRenderer { Mesh = Mesh.Custom(pane, "Pane"), Material = mat });
            var eye = new SceneObject(w, "MirrorEye");
            eye.Transform.Position = new Vector3(0, 1, -6.1f);
            // Half a turn points the eye along -Z, past the camera to the boxes. Facing that way
            // it has +X on its right, so the red box is on the right of an unflipped view and the
            // picture must be swapped left to right for the glass.
            eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            made = eye.AddComponent(new MirrorView { Width = 160, Height = 100, FieldOfView = 40, Panes = [r] });
            mat.LiveView = made;
            return Nothing(w);
        });
        world.Scenes.Register(1, "Empty", Nothing);
        world.Scenes.LoadScene(0);
        world.Frame(1 / 60f);
        // Set only when the scene's builder runs, so this must follow the load and its frame.
        view = made!;
        return world;
    }

    /// <summary>
    /// The first frame lets a change just made take effect; the second writes the requested file.
    /// Give each call its own name, or an older file could satisfy the check. The caller unloads
    /// the image.
    /// </summary>
    private Raylib_cs.Image Shoot(World world, string name)
    {
        string path = Path.Combine(_scratch.Path, name);
        world.Frame(1 / 60f);
        _window.Backend.RequestScreenshot(path);
        world.Frame(1 / 60f);
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return Raylib_cs.Raylib.LoadImage(path);
    }

    /// <summary>
    /// Fractions run from 0 up to but not including 1, from the top left: 0.4 of a picture 1000
    /// pixels wide is column 400.
    /// </summary>
    private static Raylib_cs.Color Pixel(Raylib_cs.Image img, float fx, float fy) =>
        Raylib_cs.Raylib.GetImageColor(img, (int)(fx * img.Width), (int)(fy * img.Height));

    [SkippableFact]
    public void The_glass_shows_what_is_behind_turned_as_a_mirror_at_high_and_stays_plain_below_and_the_targets_go_with_the_scene_or_the_quality()
    {
        _window.Require(_out);
        var world = Start(out var view);
        try
        {
            world.App.SetQualityLevel((int)QualityLevel.High);
            var renderer = _window.Backend.Renderer!;
            var img = Shoot(world, "high.png");
            try
            {
                // Both samples sit at the same height, either side of the middle. The boxes'
                // strong channel is about 230 and their weak ones about 26, which leaves room
                // around the limits of 180 and 80.
                var left = Pixel(img, 0.4f, 0.62f);
                var right = Pixel(img, 0.6f, 0.62f);
                _out.WriteLine($"glass left {left}, right {right}");
                // The red box on the camera's left shows on the left of the glass, as in a mirror.
                Assert.True(left.R > 180 && left.G < 80, $"red on the glass's left, got {left}");
                Assert.True(right.G > 180 && right.R < 80, $"green on its right, got {right}");
                // Upright: the grey sky over the boxes at the top of the glass.
                var top = Pixel(img, 0.4f, 0.35f);
                Assert.True(Math.Abs(top.R - top.G) < 20 && top.R is > 90 and < 170, $"sky at the glass's top, got {top}");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(img);
            }
            Assert.Equal(1, renderer.LiveMirrorTargets);
            Assert.True(view.PicturesDrawn > 0);

            // A pane given another look (a ghost bus's) asks for no more pictures.
            var pane = view.Panes[0];
            var own = pane.Material;
            pane.Material = new Material("Ghost", Color.White);
            // Read after the swap with no frame between, so a single picture drawn in the ten
            // frames would fail the test.
            int drawn = view.PicturesDrawn;
            for (int i = 0; i < 10; i++) world.Frame(1 / 60f);
            Assert.Equal(drawn, view.PicturesDrawn);
            // The first material carries the live view, and the return to High below needs it on
            // the pane.
            pane.Material = own;

            // Below High the glass keeps its own look and the target is freed.
            world.App.SetQualityLevel((int)QualityLevel.Medium);
            var plain = Shoot(world, "medium.png");
            try
            {
                var c = Pixel(plain, 0.4f, 0.5f);
                Assert.True(c.B > 200 && c.R < 80 && c.G < 100, $"the plain glass, got {c}");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(plain);
            }
            Assert.Equal(0, renderer.LiveMirrorTargets);

            // Back at High the picture comes back; leaving the scene frees it.
            world.App.SetQualityLevel((int)QualityLevel.High);
            for (int i = 0; i < 4; i++) world.Frame(1 / 60f);
            Assert.Equal(1, renderer.LiveMirrorTargets);
            world.Scenes.LoadScene(1);
            world.Frame(1 / 60f);
            Assert.Equal(0, renderer.LiveMirrorTargets);
        }
        finally
        {
            // The backend belongs to the fixture and outlives this world, so the world is shut
            // down even when a check fails.
            world.Shutdown();
        }
    }
}
