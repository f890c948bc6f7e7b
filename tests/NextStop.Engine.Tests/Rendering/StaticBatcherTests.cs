/*
 * Checks the joining of static mesh renderers into a few large batches: which surfaces may share
 * one, how long surfaces are cut into cells, and that no triangle is lost, bent or turned inside
 * out. A test places parts in a headless host, runs them through StaticBatcher and examines the
 * vertex data, bounds and materials that come out. What cannot be joined goes to the caller's
 * loose list. StaticJoiner does the same work with storage it keeps between joins, so its results
 * are held against those of StaticBatcher.Build followed by Chunk. SurfaceKey.SharedMaterial
 * decides which materials count as one surface, and is also tested alone.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.Rendering;

public class StaticBatcherTests
{
    /// <summary>
    /// Makes a static part in the host's world. Only the scale and rotation of extra are used; its
    /// translation is dropped, so the place comes from at alone.
    /// </summary>
    private static MeshRenderer Part(HeadlessHost host, Mesh mesh, Material mat, Vector3 at, Matrix4x4? extra = null)
    {
        var o = new SceneObject(host.World, "Part");
        o.Transform.Position = at;
        if (extra is { } m)
        {
            // A mirroring matrix such as CreateScale(-1, 1, 1) comes out as a negative scale,
            // since a rotation cannot hold a reflection.
            Matrix4x4.Decompose(m, out var scale, out var rot, out _);
            o.Transform.LocalScale = scale;
            o.Transform.Rotation = rot;
        }
        return o.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat, IsStatic = true });
    }

    /// <summary>
    /// Sums half the length of the cross product of two edges over the index triples. The total
    /// does not depend on how triangles are shared out among meshes, so it can be compared before
    /// and after cutting. It carries no sign, so it says nothing about which way a triangle faces.
    /// </summary>
    private static double Area(MeshData d)
    {
        double sum = 0;
        for (int t = 0; t < d.Indices.Length; t += 3)
        {
            var a = d.Positions[d.Indices[t]];
            sum += Vector3.Cross(d.Positions[d.Indices[t + 1]] - a, d.Positions[d.Indices[t + 2]] - a).Length() / 2;
        }
        return sum;
    }

    /// <summary>
    /// Four boxes with four materials give two batches: red and blue differ only in colour and
    /// share one, the lamp's emission needs its own, and the glass with alpha 0.4 is left loose.
    /// </summary>
    [Fact]
    public void Colours_go_into_the_vertices_and_only_the_rest_of_a_material_keeps_surfaces_apart()
    {
        using var host = new HeadlessHost();
        var red = new Material("Red", new Color(1, 0, 0));
        var blue = new Material("Blue", new Color(0, 0, 1));
        var lamp = new Material("Lamp", new Color(1, 1, 0)) { Emissive = new Color(0.5f, 0.5f, 0) };
        var glass = new Material("Glass", new Color(0.5f, 0.7f, 1f, 0.4f));
        var parts = new[]
        {
            Part(host, Mesh.Box(1, 1, 1), red, new Vector3(0, 0, 0)),
            Part(host, Mesh.Box(1, 1, 1), blue, new Vector3(3, 0, 0)),
            Part(host, Mesh.Box(1, 1, 1), lamp, new Vector3(6, 0, 0)),
            Part(host, Mesh.Box(1, 1, 1), glass, new Vector3(9, 0, 0)),
        };
        var loose = new List<MeshRenderer>();
        var batches = StaticBatcher.Build(parts, loose);

        Assert.Equal([parts[3]], loose);
        Assert.Equal(2, batches.Count);
        var plain = Assert.Single(batches, b => b.Material.Emissive == Color.Black);
        // The shared material must stay white because the parts' colours have moved into the
        // vertices. SharedMaterial must also hand back the same instance that the batch uses, not
        // merely an equal one.
        Assert.Equal(Color.White, plain.Material.Color);
        Assert.Same(SurfaceKey.SharedMaterial(red), plain.Material);
        var colours = plain.Data.Colors!;
        // The red box stands at x = 0 and the blue one at x = 3, so x = 1.5 tells from a vertex's
        // position which part it came from.
        for (int v = 0; v < plain.Data.VertexCount; v++)
            Assert.Equal(plain.Data.Positions[v].X < 1.5f ? red.Color : blue.Color, colours[v]);
        Assert.Equal(lamp.Emissive, Assert.Single(batches, b => b.Material.Emissive != Color.Black).Material.Emissive);
    }

    /// <summary>
    /// A single part can be far larger than a cell, so cutting has to work on triangles and not on
    /// whole parts.
    /// </summary>
    [Fact]
    public void A_long_joined_strip_is_cut_into_compact_patches_and_loses_no_triangle()
    {
        using var host = new HeadlessHost();
        // One part 2 km long made of 4 m quads: a town's kerb or road strip, already joined by its builder.
        var builder = new MeshBuilder(MeshData.MaxVertices);
        var quad = Mesh.Plane(4, 4).Data;
        for (int i = 0; i < 500; i++) builder.Add(quad, Matrix4x4.CreateTranslation(i * 4, 0, 0), Color.White);
        var strip = builder.Build().Single();
        var mat = new Material("Kerb", Color.Grey);
        var part = Part(host, Mesh.Custom(strip), mat, Vector3.Zero);

        var batches = StaticBatcher.Build([part], new List<MeshRenderer>(), targetVertices: 200);

        // The strip is 500 × 4 = 2000 m long with 1000 triangles. Every patch must stay under 2000
        // / 4 = 500 m, which fails if triangles are grouped without regard to where they lie. The
        // equal triangle count and area then show that nothing was dropped, doubled or deformed.
        Assert.True(batches.Count >= 5, $"{batches.Count} batches");
        Assert.All(batches, b => Assert.True(b.Data.Bounds.Size.X < 2000 / 4f, $"a patch {b.Data.Bounds.Size.X} m long"));
        Assert.Equal(strip.TriangleCount, batches.Sum(b => b.Data.TriangleCount));
        Assert.Equal(Area(strip), batches.Sum(b => Area(b.Data)), 3);
        Assert.All(batches, b => Assert.Null(b.Data.Validate()));
    }

    /// <summary>
    /// The ground plane is two triangles 3000 m wide. Were they put in a cell with the boxes, that
    /// cell's bounds would grow to 3000 m and it could hardly ever be culled.
    /// </summary>
    [Fact]
    public void A_triangle_wider_than_a_cell_does_not_stretch_the_cell_of_small_parts_beside_it()
    {
        using var host = new HeadlessHost();
        var mat = new Material("Town", Color.Grey);
        var parts = new List<MeshRenderer> { Part(host, Mesh.Plane(3000, 3000), mat, Vector3.Zero) };
        // Integer division makes a 20 by 20 grid with 10 m steps: part 45 stands at x = 5 × 10 =
        // 50 and z = 2 × 10 = 20.
        for (int i = 0; i < 400; i++) parts.Add(Part(host, Mesh.Box(2, 2, 2), mat, new Vector3(i % 20 * 10, 1, i / 20 * 10)));

        var batches = StaticBatcher.Build(parts, new List<MeshRenderer>(), targetVertices: 1000);

        // Batches wider than 1000 m must hold the two ground triangles and no box. The boxes
        // together span only 190 + 2 = 192 m, so a remaining batch of 200 m or more would have
        // been stretched by something else.
        var ground = batches.Where(b => b.Data.Bounds.Size.X > 1000).ToList();
        Assert.Equal(2, ground.Sum(b => b.Data.TriangleCount));
        Assert.All(batches.Except(ground), b => Assert.True(b.Data.Bounds.Size.X < 200, $"{b.Data.Bounds.Size}"));
        Assert.Equal(2 + 400 * 12, batches.Sum(b => b.Data.TriangleCount));
    }

    [Fact]
    public void Light_pools_spread_over_a_town_are_cut_into_smaller_cells_than_solid_parts_of_the_same_size()
    {
        using var host = new HeadlessHost();
        // Sparse small parts over 640 m: one town's lamp pools, and the same parts as a solid surface.
        var pool = new Material("Pool", Color.White) { LightPool = true, Unlit = true, DoubleSided = true };
        var solid = new Material("Solid", Color.White);
        var pools = new List<MeshRenderer>();
        var solids = new List<MeshRenderer>();
        for (int i = 0; i < 256; i++)
        {
            // Both sets use the same mesh at the same 16 by 16 grid points, 40 m apart, so a
            // difference in the number of cells can come only from the material.
            var at = new Vector3(i % 16 * 40, 0, i / 16 * 40);
            pools.Add(Part(host, Mesh.Plane(8, 8), pool, at));
            solids.Add(Part(host, Mesh.Plane(8, 8), solid, at));
        }

        var poolBatches = StaticBatcher.Build(pools, new List<MeshRenderer>(), targetVertices: 512);
        var solidBatches = StaticBatcher.Build(solids, new List<MeshRenderer>(), targetVertices: 512);

        Assert.All(poolBatches, b => Assert.True(b.Material.LightPool));
        Assert.True(poolBatches.Count >= 4 * solidBatches.Count, $"{poolBatches.Count} pool cells, {solidBatches.Count} solid");
        // The loose list is not looked at, but 512 triangles in the batches prove that no pool was
        // left out.
        Assert.Equal(256 * 2, poolBatches.Sum(b => b.Data.TriangleCount));
    }

    /// <summary>
    /// The hard limit of 100 vertices lies far below the target of 4096, so the limit has to win.
    /// </summary>
    [Fact]
    public void Batches_keep_to_the_vertex_limit_and_face_outwards_under_a_mirroring_transform()
    {
        using var host = new HeadlessHost();
        var mat = new Material("Town", Color.Grey);
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 30; i++)
            parts.Add(Part(host, Mesh.Box(1, 1, 1), mat, new Vector3(i * 0.5f, 0, 0), Matrix4x4.CreateScale(-1, 1, 1)));

        var batches = StaticBatcher.Build(parts, new List<MeshRenderer>(), targetVertices: 4096, maxVertices: 100);

        Assert.All(batches, b => Assert.InRange(b.Data.VertexCount, 1, 100));
        Assert.Equal(30 * 12, batches.Sum(b => b.Data.TriangleCount));
        // Mirroring reverses a triangle's winding while its normal still points outwards, so the
        // batcher must swap the index order for such parts. Here the normal given by the winding
        // has to agree with the stored one; a triangle without area gives 0 and fails too.
        foreach (var d in batches.Select(b => b.Data))
            for (int t = 0; t < d.Indices.Length; t += 3)
            {
                var pa = d.Positions[d.Indices[t]];
                var face = Vector3.Cross(d.Positions[d.Indices[t + 1]] - pa, d.Positions[d.Indices[t + 2]] - pa);
                Assert.True(Vector3.Dot(face, d.Normals[d.Indices[t]]) > 0);
            }
    }

    // Two small towns of several surfaces: boxes (some mirrored), a long strip over many cells, textured blocks,
    // pools drawn from both sides.
    private static List<MeshRenderer> Town(HeadlessHost host, int seed)
    {
        var grey = new Material("Town", Color.Grey);
        var glass = new Material("Windows", Color.White) { Texture = new TexturePattern(TexturePatternKind.Noise, Color.White, Color.Grey) };
        var pool = new Material("Pool", Color.White) { LightPool = true, Unlit = true, DoubleSided = true };
        // The seed fixes positions and tints, so a town can be built again exactly. It also sets
        // the size: seed 1 gives 90 rounds and 1 + 3 × 90 = 271 parts, seed 2 gives 301.
        var rng = new Random(seed);
        var builder = new MeshBuilder(MeshData.MaxVertices);
        var quad = Mesh.Plane(4, 4).Data;
        for (int i = 0; i < 120; i++) builder.Add(quad, Matrix4x4.CreateTranslation(i * 4, 0, 0), Color.White);
        var parts = new List<MeshRenderer> { Part(host, Mesh.Custom(builder.Build().Single()), grey, new Vector3(-200, 0, -3)) };
        for (int i = 0; i < 80 + seed * 10; i++)
        {
            var at = new Vector3(rng.NextSingle() * 400 - 200, 2, rng.NextSingle() * 400 - 200);
            var tint = new Material("Block", new Color(rng.NextSingle(), 0.5f, 0.5f));
            // Every third block is textured and every fifth mirrored, so block 0, 15, 30 and so on
            // is both.
            parts.Add(Part(host, Mesh.Box(4 + i % 3, 4, 6), i % 3 == 0 ? glass : tint, at, i % 5 == 0 ? Matrix4x4.CreateScale(-1, 1, 1) : null));
            parts.Add(Part(host, Mesh.Cylinder(0.2f, 5), grey, at + new Vector3(4, 0, 4)));
            parts.Add(Part(host, Mesh.Plane(6, 6), pool, at + new Vector3(4, -1.9f, 4)));
        }
        return parts;
    }

    /// <summary>
    /// The order of joins matters: the first two let the joiner's storage grow and hold another
    /// town, and only the third is measured and compared. Batches are compared by index, so their
    /// order has to match as well.
    /// </summary>
    [Fact]
    public void A_kept_joiner_joins_a_town_again_into_the_same_batches_making_garbage_only_of_its_face_groups()
    {
        using var host = new HeadlessHost();
        var first = StaticBatcher.Snapshot(Town(host, 1));
        var other = StaticBatcher.Snapshot(Town(host, 2));
        var expected = StaticBatcher.Chunk(StaticBatcher.Build(first, new List<int>(), targetVertices: 600));
        var joiner = new StaticJoiner();
        var loose = new List<int>(16);
        joiner.Join(first, loose, targetVertices: 600);
        // Another level in between, so what is kept has held something else.
        joiner.Join(other, loose, targetVertices: 600);
        // Emptied so that the check below speaks for the measured join alone.
        loose.Clear();

        // The counter covers this thread only. ToStaticBatch is called after the second reading,
        // so what it allocates is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        joiner.Join(first, loose, targetVertices: 600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(loose);
        Assert.Equal(expected.Count, joiner.Batches.Count);
        long groupBytes = 0;
        for (int k = 0; k < expected.Count; k++)
        {
            var (want, got) = (expected[k], joiner.ToStaticBatch(joiner.Batches[k]));
            Assert.Same(want.Material, got.Material);
            Assert.Equal(want.Data.Positions, got.Data.Positions);
            Assert.Equal(want.Data.Normals, got.Data.Normals);
            Assert.Equal(want.Data.TexCoords, got.Data.TexCoords);
            Assert.Equal(want.Data.Colors, got.Data.Colors);
            Assert.Equal(want.Data.Indices, got.Data.Indices);
            Assert.Equal(want.Data.Bounds, joiner.Batches[k].Bounds);
            // Equality of two groups would compare Planes by reference, so the planes are blanked
            // here and their contents compared in the next line.
            Assert.Equal(want.Groups.Select(g => g with { Planes = [] }), got.Groups.Select(g => g with { Planes = [] }));
            Assert.Equal(want.Groups.SelectMany(g => g.Planes), got.Groups.SelectMany(g => g.Planes));
            // An estimate, not a measurement: a group with 10 planes counts as 96 + 10 × 4 + 32 =
            // 168 bytes. The limit below allows twice the sum plus 4096.
            groupBytes += got.Groups.Length * 96 + got.Groups.Sum(g => g.Planes.Length * 4 + 32);
        }
        // The groups (and their planes) are the batches' own for as long as they are drawn; nothing else is new.
        Assert.True(allocated <= 2 * groupBytes + 4096, $"{allocated} bytes allocated by a join again, the groups hold {groupBytes}");
    }

    /// <summary>
    /// Starts from two materials that differ in name and colour only and share a surface, then
    /// changes one property of b. SharedMaterial is asked about b before and after, so it must go
    /// by the present values and not by an answer remembered for that instance.
    /// </summary>
    [Theory]
    [InlineData("emissive")]
    [InlineData("texture")]
    [InlineData("unlit")]
    [InlineData("transparent")]
    [InlineData("double-sided")]
    [InlineData("tiling")]
    [InlineData("night glow")]
    [InlineData("light pool")]
    public void Materials_that_differ_in_more_than_colour_have_surfaces_of_their_own(string what)
    {
        var a = new Material("A", new Color(0.2f, 0.3f, 0.4f));
        var b = new Material("B", new Color(0.9f, 0.1f, 0.1f));
        Assert.Same(SurfaceKey.SharedMaterial(a), SurfaceKey.SharedMaterial(b));
        switch (what)
        {
            case "emissive": b.Emissive = new Color(1, 1, 1); break;
            case "texture": b.Texture = new TexturePattern(TexturePatternKind.Noise, Color.White, Color.Grey); break;
            case "unlit": b.Unlit = true; break;
            case "transparent": b.Color = b.Color with { A = 0.5f }; break;
            case "double-sided": b.DoubleSided = true; break;
            case "night glow": b.NightEmissive = new Color(1, 0.9f, 0.6f); break;
            case "light pool": b.LightPool = true; break;
            // The "tiling" case lands here, as would any name without a case of its own.
            default: b.TextureTiling = new Vector2(4, 4); break;
        }
        var shared = SurfaceKey.SharedMaterial(b);
        Assert.NotSame(SurfaceKey.SharedMaterial(a), shared);
        // The shared colour is white even in the transparent case, so transparency has to be
        // carried over separately from the colour.
        Assert.Equal(b.IsTransparent, shared.IsTransparent);
        Assert.Equal(b.LightPool, shared.LightPool);
        Assert.Equal(b.NightEmissive, shared.NightEmissive);
        Assert.Equal(Color.White, shared.Color);
    }
}
