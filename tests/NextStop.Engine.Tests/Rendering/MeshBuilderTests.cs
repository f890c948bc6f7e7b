/*
 * Exercises MeshBuilder, which joins transformed, tinted copies of mesh data into merged meshes.
 * Each test adds parts with Add, which answers whether the part was taken, and then reads the
 * finished list from Build. The checks compare bounds, normals, colours, winding and vertex counts
 * with values worked out by hand.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// At 24 vertices a box, four boxes make 96 and a fifth would make 120, over the limit of 100;
    /// the last two boxes make 48.
    /// </summary>
    private static readonly int[] ExpectedSplit = [96, 96, 48];

    [Fact]
    public void Parts_land_where_their_transforms_put_them_with_normals_turned_and_tint_applied()
    {
        var box = Mesh.Box(2, 2, 2).Data;
        var b = new MeshBuilder();
        // Row vectors apply the leftmost matrix first: the half size 1 grows to 3 in Y, the box
        // turns, and only then moves, so X ends at 9 to 11.
        var m = Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        Assert.True(b.Add(box, m, new Color(1, 0.5f, 0.25f)));
        var merged = Assert.Single(b.Build());
        Assert.Equal(new Vector3(9, -3, -1), merged.Bounds.Min, new ToleranceComparer());
        Assert.Equal(new Vector3(11, 3, 1), merged.Bounds.Max, new ToleranceComparer());
        // The box's +X face normal turns to -Z under a quarter turn about Y.
        Assert.Equal(new Vector3(0, 0, -1), merged.Normals[0], new ToleranceComparer());
        Assert.All(merged.Colors!, c => Assert.Equal(new Color(1, 0.5f, 0.25f), c));
    }

    [Fact]
    public void A_mirroring_transform_keeps_triangles_facing_outward()
    {
        var b = new MeshBuilder();
        // A negative scale on one axis reverses the winding, so the builder has to swap the index
        // order for the cross product below to still agree with the normals.
        b.Add(Mesh.Box(1, 1, 1).Data, Matrix4x4.CreateScale(-1, 1, 1), Color.White);
        var d = b.Build()[0];
        for (int t = 0; t < d.Indices.Length; t += 3)
        {
            var pa = d.Positions[d.Indices[t]];
            var face = Vector3.Cross(d.Positions[d.Indices[t + 1]] - pa, d.Positions[d.Indices[t + 2]] - pa);
            Assert.True(Vector3.Dot(face, d.Normals[d.Indices[t]]) > 0);
        }
    }

    [Fact]
    public void Meshes_are_split_before_they_pass_the_vertex_limit_and_indices_stay_local()
    {
        var box = Mesh.Box(1, 1, 1).Data; // 24 vertices
        var b = new MeshBuilder(maxVertices: 100);
        for (int i = 0; i < 10; i++) b.Add(box, Matrix4x4.CreateTranslation(i, 0, 0), Color.White);
        var meshes = b.Build();
        Assert.Equal(3, meshes.Count); // 4 + 4 + 2 boxes
        Assert.Equal(ExpectedSplit, meshes.ConvertAll(m => m.VertexCount));
        Assert.All(meshes, m => Assert.Null(m.Validate()));
        // A part of 101 vertices cannot fit even an empty mesh of 100, so Add refuses it.
        Assert.False(b.Add(new MeshData(new Vector3[101], new Vector3[101], new int[3]), Matrix4x4.Identity, Color.White));
    }

    internal sealed class ToleranceComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector3 v) => 0;
    }
}
