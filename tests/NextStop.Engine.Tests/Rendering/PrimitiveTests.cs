/*
 * Checks the built-in mesh shapes and the validation of custom mesh data. The theories receive a
 * shape's name and have Make build the mesh, so that one set of geometric rules runs over all the
 * listed shapes. Other tests compare mesh keys, texture coordinates and the messages that Validate
 * returns, where null means the data is sound.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.Rendering;

public class PrimitiveTests
{
    /// <summary>
    /// Each name here needs an arm in Make, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "box-uv", "plane", "plane-4", "cylinder", "cone", "sphere", "capsule" };

    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(2, 3, 4),
        "box-uv" => Mesh.Box(new Vector3(10, 20, 5), uvScale: 0.25f),
        "plane" => Mesh.Plane(6, 8),
        "plane-4" => Mesh.Plane(6, 8, subdivisions: 4),
        "cylinder" => Mesh.Cylinder(1, 3, 12),
        "cone" => Mesh.Cone(1.5f, 2, 10),
        "sphere" => Mesh.Sphere(2, 14),
        "capsule" => Mesh.Capsule(0.5f, 3, 12),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_outward_the_way_its_normals_point(string shape)
    {
        var data = Make(shape).Data;
        Assert.Null(data.Validate());
        var centre = data.Bounds.Center;
        for (int t = 0; t < data.Indices.Length; t += 3)
        {
            int a = data.Indices[t], b = data.Indices[t + 1], c = data.Indices[t + 2];
            var pa = data.Positions[a];
            var face = Vector3.Cross(data.Positions[b] - pa, data.Positions[c] - pa);
            // The cross product is twice the triangle's area in length, so this bound on its
            // square asks for a length above 1e-5.
            Assert.True(face.LengthSquared() > 1e-10f, $"triangle {t / 3} of the {shape} is degenerate");
            // Summing the three corner normals gives the general side of a curved surface, where
            // one corner's normal alone may lean well away from the flat triangle.
            var n = data.Normals[a] + data.Normals[b] + data.Normals[c];
            // Counter-clockwise seen from the side the normals point to, and that side is away from the middle.
            Assert.True(Vector3.Dot(face, n) > 0, $"triangle {t / 3} of the {shape} winds against its normals");
            // A plane's triangle centres lie in the same flat sheet as its middle, so the outward
            // test below would give zero there and fail.
            if (shape.StartsWith("plane", StringComparison.Ordinal)) continue;
            var mid = (pa + data.Positions[b] + data.Positions[c]) / 3;
            Assert.True(Vector3.Dot(face, mid - centre) > 0, $"triangle {t / 3} of the {shape} faces inward");
        }
        foreach (var n in data.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_geometry_fills_exactly_the_local_bounds(string shape)
    {
        var mesh = Make(shape);
        // These bounds come from the generated vertices, while LocalBounds is what the mesh states
        // for its shape; the test holds the two together.
        var b = mesh.Data.Bounds;
        var expected = mesh.LocalBounds;
        // Round shapes made of segments touch their box at least at the axis points.
        Assert.Equal(expected.Min.Y, b.Min.Y, 3);
        Assert.Equal(expected.Max.Y, b.Max.Y, 3);
        Assert.Equal(expected.Max.X, b.Max.X, 3);
        // Z is only kept inside, because a ring need not have a vertex there. With ten even
        // segments starting at +X, the cone's largest Z is 1.5 * sin 72°, about 1.43 rather than
        // 1.5.
        Assert.True(b.Min.Z >= expected.Min.Z - 1e-3f && b.Max.Z <= expected.Max.Z + 1e-3f);
        Assert.Equal(Vector3.Zero, expected.Center);
    }

    [Fact]
    public void Equal_shapes_share_a_key_and_different_sizes_do_not()
    {
        Assert.Equal(Mesh.Box(1, 2, 3).Key, Mesh.Box(new Vector3(1, 2, 3)).Key);
        Assert.NotEqual(Mesh.Box(1, 2, 3).Key, Mesh.Box(1, 2, 4).Key);
        Assert.NotEqual(Mesh.Cylinder(1, 2).Key, Mesh.Cone(1, 2).Key);
        var data = Mesh.Box(1, 1, 1).Data;
        // Two custom meshes with equal contents but separate data objects get different keys;
        // sharing a key takes the same data object, as the next check shows.
        Assert.NotEqual(Mesh.Custom(data).Key, Mesh.Custom(Mesh.Box(1, 1, 1).Data).Key);
        Assert.Equal(Mesh.Custom(data).Key, Mesh.Custom(data).Key);
    }

    [Fact]
    public void A_box_with_uv_scale_repeats_its_texture_per_metre()
    {
        var data = Mesh.Box(new Vector3(10, 20, 5), uvScale: 0.5f).Data;
        float maxU = 0, maxV = 0;
        // The +X face is the first: it spans z (5 m) and y (20 m).
        for (int i = 0; i < 4; i++)
        {
            maxU = Math.Max(maxU, data.TexCoords![i].X);
            maxV = Math.Max(maxV, data.TexCoords[i].Y);
        }
        // 5 m * 0.5 gives 2.5 repeats across, and 20 m * 0.5 gives 10 repeats up.
        Assert.Equal(2.5f, maxU, 3);
        Assert.Equal(10f, maxV, 3);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, "no vertices")]
    [InlineData(3, 2, 3, 3, 3, 0, "normals")]
    [InlineData(3, 3, 2, 3, 3, 0, "texture coordinates")]
    [InlineData(3, 3, 3, 2, 3, 0, "colours")]
    [InlineData(3, 3, 3, 3, 4, 0, "whole triangles")]
    [InlineData(3, 3, 3, 3, 3, 7, "outside")]
    public void Broken_custom_data_is_named_by_what_is_wrong(int positions, int normals, int uvs, int colors, int indices, int badIndex, string expected)
    {
        // The indices start as zeros, valid as soon as there is a vertex, so only the last one can
        // point outside: 7 does with three vertices. The other array lengths come from the row,
        // which puts one thing wrong at a time.
        var idx = new int[indices];
        // An empty array has no last element, so the row without indices must skip this.
        if (indices > 0) idx[^1] = badIndex;
        var data = new MeshData(new Vector3[positions], new Vector3[normals], idx, new Vector2[uvs], new Color[colors]);
        Assert.Contains(expected, data.Validate(), StringComparison.Ordinal);
    }
}
