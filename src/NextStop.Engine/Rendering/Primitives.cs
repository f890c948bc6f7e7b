/*
 * Turns a mesh key into vertex and index arrays for a shape centred on its local origin. Build
 * picks the generator from the key's shape, and each generator fills a Builder of its own, so
 * calls share no state. Cylinders and cones are put together from Side and Cap, while spheres and
 * capsules come from one row-by-row generator; all the round shapes place their points with Ring,
 * whose direction of travel their index order relies on. Vertices are repeated wherever a normal
 * or texture coordinate has to differ at the same position.
 */
using System.Numerics;

namespace NextStop.Engine;

/// <summary>Generates primitive geometry; triangles wind counter-clockwise seen from outside.</summary>
internal static class Primitives
{
    /// <summary>
    /// Size.X is a diameter for the round shapes, hence the halving. A capsule's Size.Y includes
    /// both end caps: X = 1 and Y = 3 give radius 0.5 and a tube of length 2. Size.Z is read only
    /// for boxes and planes.
    /// </summary>
    public static MeshData Build(MeshKey k) => k.Shape switch
    {
        MeshShape.Box => Box(k.Size, k.UvScale),
        MeshShape.Cylinder => Cylinder(k.Size.X / 2, k.Size.Y, k.Segments),
        MeshShape.Cone => Cone(k.Size.X / 2, k.Size.Y, k.Segments),
        MeshShape.Sphere => Capsule(k.Size.X / 2, 0, k.Segments),
        MeshShape.Capsule => Capsule(k.Size.X / 2, k.Size.Y - k.Size.X, k.Segments),
        MeshShape.Plane => Plane(k.Size.X, k.Size.Z, k.Segments, k.UvScale),
        _ => throw new ArgumentException($"No generator for {k.Shape}."),
    };

    /// <summary>
    /// P, N and T stay parallel because Add appends to all three, which gives the equal lengths
    /// MeshData.Validate requires.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        /// <summary>
        /// Returns the new vertex's index, from which callers work out the indices of the vertices
        /// they add next.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Vector2 t)
        {
            P.Add(p);
            N.Add(n);
            T.Add(t);
            return P.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            I.Add(a);
            I.Add(b);
            I.Add(c);
        }

        public MeshData Done() => new(P.ToArray(), N.ToArray(), I.ToArray(), T.ToArray());
    }

    private static MeshData Box(Vector3 size, float uvScale)
    {
        var b = new Builder();
        var h = size / 2;
        // Normal, then the face's u axis; v is up the face so that u × v = normal.
        Span<(Vector3 N, Vector3 A, Vector3 B)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        ];
        foreach (var (n, a, v) in faces)
        {
            // The products are per component, so c is the face's centre and ea and eb reach from
            // it to the face's edges.
            var c = n * h;
            var ea = a * h;
            var eb = v * h;
            float ua = 1, ub = 1;
            if (uvScale > 0)
            {
                // Twice the half extent is the face's full side, so the texture repeats by length:
                // a side of 4 at scale 0.5 gives 2 repeats. With a scale of 0 or less the texture
                // spans each face once.
                ua = 2 * MathF.Abs(Vector3.Dot(a, h)) * uvScale;
                ub = 2 * MathF.Abs(Vector3.Dot(v, h)) * uvScale;
            }
            int i0 = b.Add(c - ea - eb, n, new Vector2(0, ub));
            b.Add(c + ea - eb, n, new Vector2(ua, ub));
            b.Add(c + ea + eb, n, new Vector2(ua, 0));
            b.Add(c - ea + eb, n, new Vector2(0, 0));
            b.Tri(i0, i0 + 1, i0 + 2);
            b.Tri(i0, i0 + 2, i0 + 3);
        }
        return b.Done();
    }

    /// <summary>
    /// Makes n cells a side, so n must be at least 1: n = 2 gives 9 vertices and 8 triangles. Above
    /// n = 254 the (n + 1)² vertices exceed MeshData.MaxVertices.
    /// </summary>
    private static MeshData Plane(float w, float l, int n, float uvScale)
    {
        var b = new Builder();
        float su = uvScale > 0 ? w * uvScale : 1, sv = uvScale > 0 ? l * uvScale : 1;
        for (int iz = 0; iz <= n; iz++)
            for (int ix = 0; ix <= n; ix++)
            {
                float fx = ix / (float)n, fz = iz / (float)n;
                b.Add(new Vector3(-w / 2 + w * fx, 0, -l / 2 + l * fz), Vector3.UnitY, new Vector2(fx * su, fz * sv));
            }
        int row = n + 1;
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
            {
                // The first digit steps along X and the second along Z. Both triangles start at
                // the +Z corner so that they face +Y.
                int v00 = iz * row + ix, v10 = v00 + 1, v01 = v00 + row, v11 = v01 + 1;
                b.Tri(v01, v11, v10);
                b.Tri(v01, v10, v00);
            }
        return b.Done();
    }

    // Angles run from +X towards -Z, which is counter-clockwise seen from above.
    private static Vector3 Ring(float angle, float r, float y) => new(r * MathF.Cos(angle), y, -r * MathF.Sin(angle));

    private static MeshData Cylinder(float r, float h, int seg)
    {
        var b = new Builder();
        Side(b, r, r, h, seg);
        Cap(b, r, h / 2, seg, up: true);
        Cap(b, r, -h / 2, seg, up: false);
        return b.Done();
    }

    private static MeshData Cone(float r, float h, int seg)
    {
        var b = new Builder();
        Side(b, r, 0, h, seg);
        Cap(b, r, -h / 2, seg, up: false);
        return b.Done();
    }

    private static void Side(Builder b, float rBottom, float rTop, float h, int seg)
    {
        // Indices are counted from here, so the wall can follow vertices already in the builder.
        int start = b.P.Count;
        // Tilts the normals to match the wall: 0 for a cylinder, 0.5 for a cone of radius 1 and
        // height 2. The height must not be 0.
        float slope = (rBottom - rTop) / h;
        // The last step repeats the first position with u = 1, so the texture does not run
        // backwards across the seam.
        for (int i = 0; i <= seg; i++)
        {
            float a = MathF.Tau * i / seg;
            // A cone's apex takes the normal of the middle of its segment.
            float an = rTop == 0 && i < seg ? a + MathF.PI / seg : a;
            var n = Vector3.Normalize(Ring(a, 1, 0) + new Vector3(0, slope, 0));
            var nTop = Vector3.Normalize(Ring(an, 1, 0) + new Vector3(0, slope, 0));
            float u = i / (float)seg;
            b.Add(Ring(a, rBottom, -h / 2), n, new Vector2(u, 1));
            b.Add(Ring(a, rTop, h / 2), nTop, new Vector2(u, 0));
        }
        for (int i = 0; i < seg; i++)
        {
            int b0 = start + 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            b.Tri(b0, b1, t1);
            // With a top radius of 0, t0 and t1 are the same point and this triangle would have no
            // area.
            if (rTop > 0) b.Tri(b0, t1, t0);
        }
    }

    /// <summary>
    /// The rim gets its own vertices with the flat cap normal, which keeps the edge against the
    /// wall sharp.
    /// </summary>
    private static void Cap(Builder b, float r, float y, int seg, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= seg; i++)
        {
            float a = MathF.Tau * i / seg;
            b.Add(Ring(a, r, y), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f - 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i < seg; i++)
        {
            // Rim points run counter-clockwise seen from above, so the lower cap swaps two corners
            // to face down.
            if (up) b.Tri(c, c + 1 + i, c + 2 + i);
            else b.Tri(c, c + 2 + i, c + 1 + i);
        }
    }

    /// <summary>A sphere when the middle length is 0; otherwise two hemispheres joined by a tube.</summary>
    private static MeshData Capsule(float r, float middle, int seg)
    {
        var b = new Builder();
        // Always even and at least 4, so that a row falls exactly on the equator, where the halves
        // part.
        int rings = Math.Max(2, seg / 2) * 2;
        int half = rings / 2;
        int rows = 0;
        for (int j = 0; j <= rings; j++)
        {
            // The equator row is doubled for a capsule: once for each hemisphere.
            int copies = middle > 0 && j == half ? 2 : 1;
            for (int copy = 0; copy < copies; copy++)
            {
                float phi = MathF.PI * j / rings;
                // Moves the upper half up and the lower half down by half the tube. The two
                // equator copies end up that far apart, and the ordinary band of triangles between
                // them forms the tube.
                float shift = (j < half || (j == half && copy == 0)) ? middle / 2 : -middle / 2;
                for (int i = 0; i <= seg; i++)
                {
                    float a = MathF.Tau * i / seg;
                    var n = Ring(a, MathF.Sin(phi), MathF.Cos(phi));
                    b.Add(n * r + new Vector3(0, shift, 0), n, new Vector2(i / (float)seg, rows / (float)(rings + copies - 1)));
                }
                rows++;
            }
        }
        int w = seg + 1;
        // Uses the rows really written, one more for a capsule. A sphere with 16 segments has 17
        // rows of 17 vertices and 480 triangles.
        for (int j = 0; j < rows - 1; j++)
            for (int i = 0; i < seg; i++)
            {
                int a = j * w + i, c = a + 1, d = a + w, e = d + 1;
                // Rows run top to bottom: d, e below a, c.
                // The pole rows collapse to a point, so each keeps only its one real triangle.
                if (j < rows - 2) b.Tri(d, e, c);
                if (j > 0) b.Tri(d, c, a);
            }
        return b.Done();
    }
}
