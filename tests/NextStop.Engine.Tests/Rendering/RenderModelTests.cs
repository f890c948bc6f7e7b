/*
 * Covers the parts of the engine that decide what is drawn and how: camera choice, the registry of
 * static and dynamic renderers, world bounds, frustum tests, texture patterns, fog, orientation
 * and quality levels. Tests that need a world go through LoadedHost, which loads a scene without a
 * window and hands back the running host for the test to dispose. The others call the calculation
 * directly and compare it with numbers worked out by hand.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.Rendering;

public class RenderModelTests
{
    /// <summary>
    /// The scene builder's result is a sequence, so this yields one value and creates no objects.
    /// </summary>
    private static IEnumerable<float> Empty(World w)
    {
        yield return 1f;
    }

    /// <summary>
    /// Registers the given scene as 0 and an empty one as 1, then loads scene 0 and steps once. The
    /// builder has run by the time this returns, so locals that it assigns can be used straight
    /// after.
    /// </summary>
    private static HeadlessHost LoadedHost(SceneBuilder build)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register(0, "Test", build);
        host.World.Scenes.Register(1, "Other", Empty);
        host.World.Scenes.LoadScene(0);
        host.Step(1);
        return host;
    }

    [Fact]
    public void The_highest_priority_camera_draws_and_ties_go_to_the_latest_activated()
    {
        // These are filled in by the scene builder while LoadedHost runs; the null! only satisfies
        // the compiler until then.
        Camera a = null!, b = null!, c = null!;
        using var host = LoadedHost(w =>
        {
            a = new SceneObject(w, "A").AddComponent(new Camera { Priority = 1 });
            b = new SceneObject(w, "B").AddComponent(new Camera { Priority = 1 });
            c = new SceneObject(w, "C").AddComponent(new Camera { Priority = 0 });
            return Empty(w);
        });
        var world = host.World;
        // A and B tie at priority 1 and B was added later, so B wins, while C is out at priority
        // 0.
        Assert.Same(b, world.MainCamera);
        // Switching A off and on makes it the latest activated, which turns the tie with B in its
        // favour.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Same(a, world.MainCamera);
        // Disabling the component and deactivating its object both take a camera out of the
        // choice, which leaves C despite its lower priority.
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        Assert.Same(c, world.MainCamera);
        c.SceneObject.Destroy();
        // The destroyed camera is looked for only after a step has run.
        host.Step(1);
        Assert.Null(world.MainCamera);
    }

    [Fact]
    public void Static_renderers_are_tracked_apart_and_every_change_of_their_set_is_counted()
    {
        SceneObject level = null!;
        MeshRenderer moving = null!;
        using var host = LoadedHost(w =>
        {
            level = new SceneObject(w, "Level");
            for (int i = 0; i < 3; i++)
                new SceneObject(w, $"Wall{i}", level).AddComponent(new MeshRenderer { Mesh = Mesh.Box(1, 1, 1), Material = new Material(), IsStatic = true });
            moving = new SceneObject(w, "Bus").AddComponent(new MeshRenderer { Mesh = Mesh.Box(1, 1, 1), Material = new Material() });
            return Empty(w);
        });
        var reg = host.World.Rendering;
        Assert.Equal(3, reg.StaticRenderers.Count);
        Assert.Same(moving, Assert.Single(reg.DynamicRenderers));
        // The version is compared with an earlier reading and not with a fixed number, so one
        // change may raise it by more than one.
        int v = reg.StaticVersion;
        // The walls are children of Level, so switching off the parent has to take all three out
        // of the set.
        level.SetActive(false);
        Assert.Empty(reg.StaticRenderers);
        Assert.True(reg.StaticVersion > v);
        v = reg.StaticVersion;
        // Changing the flag on a live renderer must move it from one list to the other at once,
        // with no step in between.
        moving.IsStatic = true;
        Assert.Empty(reg.DynamicRenderers);
        Assert.Single(reg.StaticRenderers);
        Assert.True(reg.StaticVersion > v);
        v = reg.StaticVersion;
        // The set keeps the same single member here, yet the version must still rise, because
        // anything built from the old material would be out of date.
        moving.Material = new Material();
        Assert.True(reg.StaticVersion > v);

        // Loading another scene has to clear the registry too; Bus is still active and static at
        // this point.
        host.World.Scenes.LoadScene(1);
        host.Step(1);
        Assert.Empty(reg.StaticRenderers);
        Assert.Empty(reg.DynamicRenderers);
    }

    [Fact]
    public void World_bounds_follow_the_transform_chain()
    {
        MeshRenderer r = null!;
        SceneObject parent = null!;
        using var host = LoadedHost(w =>
        {
            parent = new SceneObject(w, "Parent");
            var child = new SceneObject(w, "Child", parent);
            child.Transform.LocalPosition = new Vector3(0, 0, 5);
            r = child.AddComponent(new MeshRenderer { Mesh = Mesh.Box(2, 4, 6), Material = new Material() });
            return Empty(w);
        });
        // The half sizes are 1, 2 and 3 around a centre at Z = 5, so Z runs from 2 to 8.
        AssertBounds(new Vector3(-1, -2, 2), new Vector3(1, 2, 8), r.WorldBounds);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // A quarter turn about Y takes +Z to +X: the box now lies along X, 5 m out.
        AssertBounds(new Vector3(2, -2, -1), new Vector3(8, 2, 1), r.WorldBounds);
        // The parent's scale stretches the child's offset as well as its box: the centre goes from
        // 5 to 10 and the half length from 3 to 6, so X runs from 4 to 16.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        AssertBounds(new Vector3(4, -4, -2), new Vector3(16, 4, 2), r.WorldBounds);
        Assert.Equal(MathF.Sqrt(12 * 12 + 8 * 8 + 4 * 4), r.WorldBounds.Size.Length(), 3);
    }

    private static void AssertBounds(Vector3 min, Vector3 max, Bounds b)
    {
        Assert.True(Vector3.Distance(min, b.Min) < 1e-3f, $"min {b.Min}, expected {min}");
        Assert.True(Vector3.Distance(max, b.Max) < 1e-3f, $"max {b.Max}, expected {max}");
    }

    [Theory]
    [InlineData(0, 0, 10, true)]
    [InlineData(0, 0, -10, false)]
    [InlineData(0, 0, 0.01f, false)]
    [InlineData(0, 0, 150, false)]
    [InlineData(40, 0, 10, false)]
    [InlineData(9, 0, 10, true)]
    public void The_frustum_keeps_what_the_camera_can_see(float x, float y, float z, bool visible)
    {
        // The camera sits at the origin and looks along +Z with a 90° view, near plane 1 and far
        // plane 100. At Z = 10 the view reaches 10 m to each side, so X = 9 is seen and X = 40 is
        // not. The box around Z = 0.01 ends at 0.26, short of the near plane.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2, 1, 1, 100);
        var f = Frustum.FromViewProjection(view * proj);
        Assert.Equal(visible, f.Intersects(Bounds.FromCenterSize(new Vector3(x, y, z), new Vector3(0.5f))));
    }

    [Fact]
    public void Patterns_generate_the_colours_they_describe()
    {
        // Two cells over four pixels make each cell two pixels wide. Pixels have four bytes and
        // run row by row, so the first byte of a pixel is at (row * 4 + column) * 4.
        var checker = new TexturePattern(TexturePatternKind.Checker, Color.Black, Color.White, Cells: 2, Size: 4);
        var px = checker.GeneratePixels();
        Assert.Equal(4 * 4 * 4, px.Length);
        Assert.Equal(0, px[0]);                    // top-left cell: primary
        Assert.Equal(255, px[(0 * 4 + 2) * 4]);    // top-right cell: secondary
        Assert.Equal(0, px[(2 * 4 + 2) * 4]);      // bottom-right cell: primary again
        var windows = new TexturePattern(TexturePatternKind.Windows, Color.Red, Color.Blue, Cells: 1, Size: 10).GeneratePixels();
        Assert.Equal(255, windows[0]);                       // corner is wall
        // Offset 2 is the blue byte, full for the window's colour and zero for the red wall.
        Assert.Equal(255, windows[(5 * 10 + 5) * 4 + 2]);    // middle is window
        // Patterns compare by their values, so two made separately with the same settings are
        // equal.
        Assert.Equal(new TexturePattern(TexturePatternKind.Noise, Color.Red, Color.Blue), new TexturePattern(TexturePatternKind.Noise, Color.Red, Color.Blue));
    }

    [Theory]
    [InlineData(FogMode.Linear, 50, 0)]
    [InlineData(FogMode.Linear, 100, 0)]
    [InlineData(FogMode.Linear, 200, 0.5f)]
    [InlineData(FogMode.Linear, 900, 1)]
    [InlineData(FogMode.Exponential, 0, 0)]
    [InlineData(FogMode.Exponential, 100, 0.6321f)]
    [InlineData(FogMode.Off, 900, 0)]
    public void Fog_covers_by_distance(FogMode mode, float distance, float expected)
    {
        // Linear fog at 200 gives (200 - 100) / (300 - 100) = 0.5 and is held to 0 and 1 outside
        // that range. Exponential fog ignores Start and End: at 100 it gives 1 - e^(-0.01 * 100),
        // about 0.632.
        var fog = new FogSettings { Mode = mode, Start = 100, End = 300, Density = 0.01f };
        Assert.Equal(expected, fog.Amount(distance), 3);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-1, -1, 0.2f)]
    [InlineData(0.3f, 0.9f, -0.5f)]
    [InlineData(0, -1, 0)]
    public void Looking_along_a_direction_points_forward_there_and_keeps_up_upward(float x, float y, float z)
    {
        // The rows are not of unit length, so they are normalised first. Straight down is the hard
        // case: it is parallel to the up axis, so no sideways direction follows from the two, yet
        // the result must still have no roll.
        var d = Vector3.Normalize(new Vector3(x, y, z));
        var q = Orientation.LookAlong(d);
        Assert.True(Vector3.Distance(d, Vector3.Transform(Vector3.UnitZ, q)) < 1e-4f);
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y >= -1e-4f, "up stays on the upper side");
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, q).Y) < 1e-4f, "no roll");
    }

    [Fact]
    public void Higher_quality_never_draws_less()
    {
        // GetValues returns the levels in order of their numeric value, so comparing each with the
        // one before covers the whole range.
        var levels = Enum.GetValues<QualityLevel>();
        for (int i = 1; i < levels.Length; i++)
        {
            var lo = QualityProfile.For(levels[i - 1]);
            var hi = QualityProfile.For(levels[i]);
            Assert.True(hi.DrawDistance >= lo.DrawDistance && hi.ParticleScale >= lo.ParticleScale && hi.Msaa >= lo.Msaa);
        }
    }
}
