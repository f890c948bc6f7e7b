using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// Triangles of a joined mesh that face about one way (or, with a zero <see cref="Facing"/>, any way), laid
/// one after the other in its indices and its vertices, so that a group can be drawn, or left out, as one
/// index range. A facing group's triangles go by <see cref="Planes"/>, furthest along the facing first: from any
/// eye those that show their backs come first, so the range drawn is what follows them.
/// </summary>
/// <param name="Facing">The axis the group's triangles face along; zero for the group that is always drawn.</param>
/// <param name="Spread">How far any triangle's unit normal lies from <paramref name="Facing"/>.</param>
/// <param name="Planes">Each triangle's furthest corner along <paramref name="Facing"/>, in falling order
/// (empty for the group that is always drawn).</param>
public readonly record struct FaceGroup(int FirstIndex, int IndexCount, int FirstVertex, int VertexCount, Bounds Bounds,
    Vector3 Facing, float Spread, float[] Planes)
{
    /// <summary>
    /// How many of the group's first triangles surely show their backs to <paramref name="eye"/>, so that
    /// back-face culling would drop them: the range to draw starts after them. Conservative: a triangle seen
    /// edge-on or nearly so is drawn.
    /// </summary>
    public int BackFacingFrom(Vector3 eye)
    {
        var planes = Planes;
        if (planes.Length == 0) return 0;
        // For a triangle through a with unit normal n: dot(eye - a, n) <= dot(eye, Facing) - dot(a, Facing)
        // + |eye - a| * |n - Facing|; the group's box bounds the distance.
        var far = Vector3.Max(Vector3.Abs(eye - Bounds.Min), Vector3.Abs(eye - Bounds.Max));
        float limit = Vector3.Dot(eye, Facing) + Spread * far.Length() + FaceGrouping.Margin;
        // The first plane at or below the limit (planes fall).
        int lo = 0, hi = planes.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (planes[mid] > limit) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public int TriangleCount => IndexCount / 3;
}

/// <summary>Sorts a mesh's triangles into <see cref="FaceGroup"/>s by the way they face.</summary>
public static class FaceGrouping
{
    /// <summary>A triangle joins an axis's group when its normal lies within about 2.6° of it.</summary>
    public const float AxisCosine = 0.999f;

    /// <summary>Metres of slack in <see cref="FaceGroup.BackFacingFrom"/> for rounding in world coordinates.</summary>
    public const float Margin = 1e-2f;

    /// <summary>The axes a group can face; group <c>Axes.Length</c> holds the triangles that face none of them.</summary>
    internal static readonly Vector3[] Axes =
        [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    private static readonly Comparer<float> Falling = Comparer<float>.Create((x, y) => y.CompareTo(x));

    /// <summary>The group each triangle joins, and how many each group has (<paramref name="count"/> starts at zero).</summary>
    internal static void Classify(ReadOnlySpan<Vector3> p, ReadOnlySpan<int> idx, Span<byte> groupOf, Span<int> count)
    {
        for (int t = 0; t < idx.Length / 3; t++)
        {
            var a = p[idx[3 * t]];
            var n = Vector3.Cross(p[idx[3 * t + 1]] - a, p[idx[3 * t + 2]] - a);
            float len = n.Length();
            int g = Axes.Length;
            if (len > 1e-9f)
            {
                n /= len;
                for (int k = 0; k < Axes.Length; k++)
                    if (Vector3.Dot(n, Axes[k]) >= AxisCosine) g = k;
            }
            groupOf[t] = (byte)g;
            count[g]++;
        }
    }

    /// <summary>
    /// Group <paramref name="g"/>'s triangles into <paramref name="members"/> (sized to its count) and, for a facing
    /// group, each one's plane into <paramref name="planes"/>, furthest along the facing first; returns the group's
    /// <see cref="FaceGroup.Spread"/>.
    /// </summary>
    internal static float Members(ReadOnlySpan<Vector3> p, ReadOnlySpan<int> idx, ReadOnlySpan<byte> groupOf, int g,
        Span<int> members, Span<float> planes)
    {
        bool facing = g < Axes.Length;
        var axis = facing ? Axes[g] : Vector3.Zero;
        float spread = 0;
        for (int t = 0, m = 0; t < groupOf.Length; t++)
        {
            if (groupOf[t] != g) continue;
            members[m] = t;
            if (facing)
            {
                Vector3 a = p[idx[3 * t]], b = p[idx[3 * t + 1]], c = p[idx[3 * t + 2]];
                var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                spread = MathF.Max(spread, (n - axis).Length());
                planes[m] = MathF.Max(Vector3.Dot(a, axis), MathF.Max(Vector3.Dot(b, axis), Vector3.Dot(c, axis)));
            }
            m++;
        }
        if (facing) planes.Sort(members, Falling);
        return spread;
    }

    /// <summary>
    /// The mesh with its triangles ordered by group, each group's vertices copied together (a vertex shared by
    /// triangles of two groups is copied into both), and the groups. A mesh drawn from both sides stays as it is,
    /// one group that is always drawn; so does one whose copied vertices would not fit in a mesh.
    /// </summary>
    public static (MeshData Data, FaceGroup[] Groups) Group(MeshData data, bool backFacesCulled)
    {
        if (!backFacesCulled || data.TriangleCount == 0) return (data, [Whole(data)]);
        var p = data.Positions;
        var idx = data.Indices;
        int triangles = idx.Length / 3;
        var groupOf = new byte[triangles];
        var count = new int[Axes.Length + 1];
        Classify(p, idx, groupOf, count);

        var positions = new List<Vector3>(data.VertexCount);
        var normals = new List<Vector3>(data.VertexCount);
        var uvs = data.TexCoords != null ? new List<Vector2>(data.VertexCount) : null;
        var colors = data.Colors != null ? new List<Color>(data.VertexCount) : null;
        var indices = new int[idx.Length];
        var groups = new List<FaceGroup>(Axes.Length + 1);
        var remap = new int[data.VertexCount];
        int written = 0;
        for (int g = 0; g <= Axes.Length; g++)
        {
            if (count[g] == 0) continue;
            Array.Fill(remap, -1);
            int firstIndex = written, firstVertex = positions.Count;
            bool facing = g < Axes.Length;
            var axis = facing ? Axes[g] : Vector3.Zero;
            var members = new int[count[g]];
            var planes = new float[count[g]];
            float spread = Members(p, idx, groupOf, g, members, planes);
            var bounds = new Bounds(p[idx[3 * members[0]]], p[idx[3 * members[0]]]);
            foreach (int t in members)
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[3 * t + k];
                    if (remap[v] < 0)
                    {
                        remap[v] = positions.Count;
                        positions.Add(p[v]);
                        normals.Add(data.Normals[v]);
                        uvs?.Add(data.TexCoords![v]);
                        colors?.Add(data.Colors![v]);
                        bounds = bounds.Encapsulate(p[v]);
                    }
                    indices[written++] = remap[v];
                }
            groups.Add(new FaceGroup(firstIndex, written - firstIndex, firstVertex, positions.Count - firstVertex, bounds,
                axis, spread, facing ? planes : []));
        }
        if (positions.Count > MeshData.MaxVertices) return (data, [Whole(data)]);
        var grouped = new MeshData(positions.ToArray(), normals.ToArray(), indices, uvs?.ToArray(), colors?.ToArray());
        return (grouped, groups.ToArray());
    }

    private static FaceGroup Whole(MeshData data) =>
        new(0, data.Indices.Length, 0, data.VertexCount, data.Bounds, Vector3.Zero, 0, []);
}
