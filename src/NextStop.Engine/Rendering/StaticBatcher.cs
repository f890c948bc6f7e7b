using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// One joined mesh of static geometry, the shared material it is drawn with, and its triangles' groups by the
/// way they face (together they cover every triangle once), each drawn or left out as one index range.
/// </summary>
public readonly record struct StaticBatch(MeshData Data, Material Material, FaceGroup[] Groups);

/// <summary>
/// A static renderer as the join sees it: its index in the list it came from, its mesh, its material's shared
/// surface (null: transparent, drawn on its own) and colour, and its transform.
/// </summary>
public readonly record struct StaticPart(int Index, Mesh Mesh, Material? Shared, Color Tint, Matrix4x4 ToWorld);

/// <summary>
/// Joins static renderers into few meshes that culling can still skip. Parts are grouped by surface (a material
/// less its colour, which goes into the vertices); then every triangle goes to the square cell of the ground plan
/// its centre lies in, the cells sized so that each holds about <see cref="TargetVertices"/> of its surface.
/// Cutting by triangle rather than by part matters: a town's parts are themselves joined strips and blocks that
/// run for hundreds of metres, and one of them would stretch a cell over half the map. A software renderer pays
/// per draw call and per vertex, so patches of a few thousand vertices keep both low.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Vertices a cell aims to hold.</summary>
    public const int TargetVertices = 4096;

    /// <summary>A mesh never grows past this; a full cell is cut into several.</summary>
    public const int MaxVertices = 16384;

    /// <summary>Light pools aim at this fraction of <see cref="TargetVertices"/> a cell.</summary>
    public const int LightPoolTargetDivisor = 8;

    /// <summary>Cells are never smaller than this, so thin surfaces do not crumble into many calls.</summary>
    public const float MinCellSize = 40f;

    /// <summary>
    /// Joins the drawable, opaque renderers; the others (transparent, or with meshes that cannot be drawn) go to
    /// <paramref name="loose"/> to be drawn one by one.
    /// </summary>
    public static List<StaticBatch> Build(IReadOnlyList<MeshRenderer> renderers, List<MeshRenderer> loose,
        int targetVertices = TargetVertices, int maxVertices = MaxVertices)
    {
        var parts = Snapshot(renderers);
        var looseAt = new List<int>();
        var result = Build(parts, looseAt, targetVertices, maxVertices);
        foreach (int i in looseAt) loose.Add(renderers[i]);
        return result;
    }

    /// <summary>
    /// What the join reads of each renderer, copied on the thread that owns the scene: the join itself may then
    /// run on another thread while the scene goes on. Renderers without a mesh or material get no part.
    /// </summary>
    public static StaticPart[] Snapshot(IReadOnlyList<MeshRenderer> renderers)
    {
        var parts = new List<StaticPart>(renderers.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || r.Material == null) continue;
            var m = r.Material;
            parts.Add(new StaticPart(i, r.Mesh, m.IsTransparent ? null : SurfaceKey.SharedMaterial(m), m.Color, r.Transform.LocalToWorld));
        }
        return parts.ToArray();
    }

    /// <summary>
    /// Joins the parts of a <see cref="Snapshot"/>; touches nothing of the scene, so it may run on any thread. The
    /// renderer indices of the parts that cannot be joined go to <paramref name="loose"/>.
    /// </summary>
    public static List<StaticBatch> Build(IReadOnlyList<StaticPart> parts, List<int> loose,
        int targetVertices = TargetVertices, int maxVertices = MaxVertices)
    {
        var joiner = new StaticJoiner();
        joiner.Join(parts, loose, targetVertices, maxVertices, chunkVertices: 0);
        var result = new List<StaticBatch>(joiner.Batches.Count);
        foreach (var b in joiner.Batches) result.Add(joiner.ToStaticBatch(b));
        return result;
    }

    /// <summary>
    /// Joins runs of batches of one material (as the join lists them, cell by cell) into meshes of up
    /// to <paramref name="maxVertices"/>, their groups moved along with their triangles. A cell stays a set of
    /// ranges that culling can still leave out, while a software renderer pays its cost per draw call once for
    /// many cells.
    /// </summary>
    public static List<StaticBatch> Chunk(IReadOnlyList<StaticBatch> batches, int maxVertices = MeshData.MaxVertices)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MeshData.MaxVertices);
        var result = new List<StaticBatch>();
        int start = 0;
        while (start < batches.Count)
        {
            var mat = batches[start].Material;
            int end = start, vertices = 0;
            while (end < batches.Count && ReferenceEquals(batches[end].Material, mat)
                   && (end == start || vertices + batches[end].Data.VertexCount <= maxVertices))
                vertices += batches[end++].Data.VertexCount;
            result.Add(end - start == 1 ? batches[start] : Concatenate(batches, start, end, vertices));
            start = end;
        }
        return result;
    }

    private static StaticBatch Concatenate(IReadOnlyList<StaticBatch> batches, int start, int end, int vertices)
    {
        int indices = 0, groupCount = 0;
        bool uv = false, colors = false;
        for (int i = start; i < end; i++)
        {
            var d = batches[i].Data;
            indices += d.Indices.Length;
            groupCount += batches[i].Groups.Length;
            uv |= d.TexCoords != null;
            colors |= d.Colors != null;
        }
        var p = new Vector3[vertices];
        var n = new Vector3[vertices];
        var t = uv ? new Vector2[vertices] : null;
        var c = colors ? new Color[vertices] : null;
        var idx = new int[indices];
        var groups = new FaceGroup[groupCount];
        int v0 = 0, i0 = 0, g0 = 0;
        for (int i = start; i < end; i++)
        {
            var d = batches[i].Data;
            d.Positions.CopyTo(p, v0);
            d.Normals.CopyTo(n, v0);
            d.TexCoords?.CopyTo(t!, v0);
            if (c != null)
            {
                if (d.Colors != null) d.Colors.CopyTo(c, v0);
                else Array.Fill(c, Color.White, v0, d.VertexCount);
            }
            for (int k = 0; k < d.Indices.Length; k++) idx[i0 + k] = d.Indices[k] + v0;
            foreach (var g in batches[i].Groups)
                groups[g0++] = g with { FirstIndex = g.FirstIndex + i0, FirstVertex = g.FirstVertex + v0 };
            v0 += d.VertexCount;
            i0 += d.Indices.Length;
        }
        return new StaticBatch(new MeshData(p, n, idx, t, c), batches[start].Material, groups);
    }
}
