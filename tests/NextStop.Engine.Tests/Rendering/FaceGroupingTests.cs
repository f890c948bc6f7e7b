/*
 * Checks that sorting the triangles of joined static meshes into facing groups loses nothing and
 * hides nothing visible. Town builds a varied set of renderers, and Join merges them into batches
 * and cuts those into chunks whose groups are then examined. One test proves that the groups tile
 * the index buffer and keep the surface unchanged. The other takes many eye positions and compares
 * BackFacingFrom with facings worked out from the corners.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.Rendering;

public class FaceGroupingTests
{
    private static MeshRenderer Part(HeadlessHost host, Mesh mesh, Material mat, Vector3 at, float yawDegrees = 0)
    {
        var o = new SceneObject(host.World, "Part");
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        return o.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat, IsStatic = true });
    }

    // A small town block: axis-aligned boxes and a plane, turned boxes, posts (cylinders), pools drawn from both sides.
    private static (List<MeshRenderer> Parts, int Triangles) Town(HeadlessHost host)
    {
        // Three materials, so parts that cannot share a material end up in different batches, and
        // the double-sided pool covers the case where no facing may be used.
        var mat = new Material("Town", Color.Grey);
        var glass = new Material("Windows", Color.White) { Texture = new TexturePattern(TexturePatternKind.Noise, Color.White, Color.Grey) };
        var pool = new Material("Pool", Color.White) { LightPool = true, Unlit = true, DoubleSided = true };
        var parts = new List<MeshRenderer> { Part(host, Mesh.Plane(300, 300, 4), mat, Vector3.Zero) };
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector3(i % 8 * 30 - 120, 4, i / 8 * 30 - 120);
            // Every fourth box is turned by 30 degrees, so its side normals match no axis. The
            // others keep exact axis normals, which the back-face test relies on.
            parts.Add(Part(host, Mesh.Box(8, 8 + i % 5, 6), i % 3 == 0 ? glass : mat, at, i % 4 == 0 ? 30 : 0));
            parts.Add(Part(host, Mesh.Cylinder(0.2f, 5), mat, at + new Vector3(6, 0, 6)));
            // Lies 0.1 above the ground plane, at y = 4 - 3.9.
            parts.Add(Part(host, Mesh.Plane(4, 4), pool, at + new Vector3(6, -3.9f, 6)));
        }
        return (parts, parts.Sum(p => p.Mesh!.Data.TriangleCount));
    }

    /// <summary>
    /// Build joins the parts first and Chunk then applies the limit under test, so the same town
    /// can be compared before and after chunking.
    /// </summary>
    private static List<StaticBatch> Join(List<MeshRenderer> parts, int chunkVertices) =>
        StaticBatcher.Chunk(StaticBatcher.Build(parts, new List<MeshRenderer>(), targetVertices: 600), chunkVertices);

    /// <summary>
    /// Here t is a position in the index list, the first of three, and not a triangle number;
    /// triangle k of a group starts at FirstIndex + 3 * k.
    /// </summary>
    private static (Vector3 A, Vector3 B, Vector3 C) Corners(MeshData d, int t) =>
        (d.Positions[d.Indices[t]], d.Positions[d.Indices[t + 1]], d.Positions[d.Indices[t + 2]]);

    [Theory]
    [InlineData(MeshData.MaxVertices)]
    [InlineData(3000)]
    [InlineData(3)]
    public void The_groups_of_every_joined_mesh_cover_each_of_its_triangles_exactly_once(int chunkVertices)
    {
        using var host = new HeadlessHost();
        var (parts, triangles) = Town(host);

        var batches = Join(parts, chunkVertices);

        Assert.Equal(triangles, batches.Sum(b => b.Data.TriangleCount));
        foreach (var b in batches)
        {
            Assert.Null(b.Data.Validate());
            // A chunk limit below StaticBatcher.MaxVertices, such as 3, does not force smaller
            // batches, so the larger of the two is the bound.
            Assert.InRange(b.Data.VertexCount, 1, Math.Max(chunkVertices, StaticBatcher.MaxVertices));
            // Ranges in order, back to back, from the first index to the last: none missed, none twice.
            int next = 0;
            foreach (var g in b.Groups.OrderBy(g => g.FirstIndex))
            {
                Assert.Equal(next, g.FirstIndex);
                Assert.True(g.IndexCount > 0 && g.IndexCount % 3 == 0);
                next += g.IndexCount;
                // Its vertices lie in its own block and inside its box.
                for (int i = g.FirstIndex; i < g.FirstIndex + g.IndexCount; i++)
                {
                    Assert.InRange(b.Data.Indices[i], g.FirstVertex, g.FirstVertex + g.VertexCount - 1);
                    var p = b.Data.Positions[b.Data.Indices[i]];
                    // Clamping leaves a point unchanged just when it is within the box, borders
                    // included.
                    Assert.True(Vector3.Clamp(p, g.Bounds.Min, g.Bounds.Max) == p, $"{p} outside {g.Bounds}");
                }
                // A group with a facing holds one plane per triangle. A zero facing marks a group
                // that cannot be culled by direction, and it holds none.
                Assert.Equal(g.Facing == Vector3.Zero ? 0 : g.TriangleCount, g.Planes.Length);
            }
            Assert.Equal(b.Data.Indices.Length, next);
            if (b.Material.DoubleSided) Assert.All(b.Groups, g => Assert.Equal(Vector3.Zero, g.Facing));
        }
        // The same surface as before the grouping, triangle for triangle.
        var before = StaticBatcher.Build(parts, new List<MeshRenderer>(), targetVertices: 600);
        Assert.Equal(Keys(before), Keys(batches));
    }

    /// <summary>
    /// Turns batches into a sorted list of triangle texts, so that two sets compare equal whatever
    /// their batch, group or corner order. Duplicates stay in the list, so a triangle drawn twice
    /// shows up.
    /// </summary>
    private static List<string> Keys(List<StaticBatch> batches)
    {
        var keys = new List<string>();
        foreach (var b in batches)
            for (int t = 0; t < b.Data.Indices.Length; t += 3)
            {
                var (a, c1, c2) = Corners(b.Data, t);
                // Any rotation of the same corners is the same triangle facing the same way.
                var turns = new[] { (a, c1, c2), (c1, c2, a), (c2, a, c1) }.Select(x => $"{b.Material.Name} {x.Item1} {x.Item2} {x.Item3}");
                keys.Add(turns.Min(StringComparer.Ordinal)!);
            }
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    [Fact]
    public void Only_triangles_that_show_their_backs_are_left_out_and_every_back_of_a_plain_box_is()
    {
        using var host = new HeadlessHost();
        var (parts, _) = Town(host);
        var batches = Join(parts, MeshData.MaxVertices);
        var rng = new Random(7);
        var eyes = new List<Vector3> { new(0, 1.7f, 0), new(-40, 3, 12), new(200, 50, -200), new(4, 4, -120 + 3) };
        // The random eyes reach from 2 m below the ground to 38 m above it, so the ground's own
        // back is seen as well.
        for (int i = 0; i < 40; i++) eyes.Add(new Vector3(rng.NextSingle() * 400 - 200, rng.NextSingle() * 40 - 2, rng.NextSingle() * 400 - 200));

        int leftOut = 0, axisBacks = 0;
        foreach (var eye in eyes)
            foreach (var b in batches)
                foreach (var g in b.Groups)
                {
                    // The result is a count from the front of the group: the first that many
                    // triangles are skipped and the rest are drawn.
                    int back = g.BackFacingFrom(eye);
                    Assert.InRange(back, 0, g.TriangleCount);
                    for (int k = 0; k < g.TriangleCount; k++)
                    {
                        var (a, c1, c2) = Corners(b.Data, g.FirstIndex + 3 * k);
                        var n = Vector3.Normalize(Vector3.Cross(c1 - a, c2 - a));
                        // Signed distance from the triangle's plane to the eye, negative behind
                        // it. A face pointing up at y = 8 seen from y = 1.7 gives -6.3, a back.
                        float facing = Vector3.Dot(eye - a, n);
                        if (k < back)
                        {
                            Assert.True(facing < 0, $"a triangle facing the eye at {eye} by {facing} m was left out");
                            leftOut++;
                        }
                        // Exactly axis-aligned faces (the unturned boxes and the ground) lose every back.
                        else if (g.Spread == 0 && g.Facing != Vector3.Zero && facing < -FaceGrouping.Margin)
                            Assert.Fail($"a back at {facing} m from {eye} was kept");
                        // Counted whether or not the triangle was left out. Backs nearer to their
                        // plane than the margin are not counted, since those may be kept.
                        if (g.Spread == 0 && g.Facing != Vector3.Zero && facing < -FaceGrouping.Margin) axisBacks++;
                    }
                }
        // The first condition stops the test from passing when nothing was ever culled.
        Assert.True(leftOut > 0 && leftOut >= axisBacks, $"{leftOut} left out, {axisBacks} axis backs");
    }
}
