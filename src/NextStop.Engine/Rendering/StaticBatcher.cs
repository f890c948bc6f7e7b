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
        maxVertices = Math.Clamp(maxVertices, 3, MeshData.MaxVertices);
        var surfaces = new Dictionary<Material, List<StaticPart>>(ReferenceEqualityComparer.Instance);
        var order = new List<Material>();
        for (int i = 0; i < parts.Count; i++)
        {
            var r = parts[i];
            if (r.Shared == null || r.Mesh.Data.Validate() != null)
            {
                loose.Add(r.Index);
                continue;
            }
            if (!surfaces.TryGetValue(r.Shared, out var list))
            {
                surfaces[r.Shared] = list = new();
                order.Add(r.Shared);
            }
            list.Add(r);
        }

        var result = new List<StaticBatch>();
        foreach (var mat in order)
        {
            var members = surfaces[mat];
            var placed = new List<Placed>(members.Count);
            foreach (var r in members) placed.Add(Place(r));
            // Light pools are few vertices spread thin over the whole town: at the common target one cell would
            // hold the pools of whole districts, and every one of them would be transformed wherever the camera
            // looks. Smaller cells let culling and the fog's end drop the pools out of sight.
            float cell = CellSize(placed, mat.LightPool ? Math.Max(1, targetVertices / LightPoolTargetDivisor) : targetVertices);
            // Cells in a fixed order, so the same town gives the same batches. A triangle wider than a cell (the
            // ground, a long kerb) goes to a coarser grid, four times the side per level, where it is no wider
            // than its cell: no batch stretches much past the cell it stands for.
            var cells = new Dictionary<(int Level, int X, int Z), CellMesh>();
            var touched = new List<CellMesh>();
            foreach (var p in placed)
            {
                var data = p.Part.Mesh.Data;
                var tint = p.Part.Tint;
                var idx = p.Indices;
                // A part that fits in a cell stays whole, in the cell of its middle: cutting it would only copy
                // the vertices its faces share and add draw calls.
                bool whole = p.Extent.Length > 0 && p.Size <= cell;
                for (int k = 0, t = 0; k + 2 < idx.Length; k += 3, t++)
                {
                    int level = 0;
                    float side = cell;
                    float extent = whole ? p.Size : p.Extent[t];
                    var centre = whole ? p.Middle : p.Centre[t];
                    while (extent > side && level < 8)
                    {
                        level++;
                        side *= 4;
                    }
                    var key = (level, (int)MathF.Floor(centre.X / side), (int)MathF.Floor(centre.Y / side));
                    if (!cells.TryGetValue(key, out var target)) cells[key] = target = new CellMesh(maxVertices);
                    if (target.Triangle(data, p.World, p.NormalMatrix, tint, idx[k], idx[k + 1], idx[k + 2])) touched.Add(target);
                }
                foreach (var c in touched) c.EndPart();
                touched.Clear();
            }
            var keys = new List<(int Level, int X, int Z)>(cells.Keys);
            keys.Sort();
            foreach (var key in keys) cells[key].Finish(mat, result);
        }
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

    /// <summary>A part in world space: its vertices, its triangles' corners (in front-facing order), their
    /// centres on the ground plan and their widths there; the whole part's middle and width there.</summary>
    private sealed record Placed(StaticPart Part, Vector3[] World, Matrix4x4 NormalMatrix, int[] Indices, Vector2[] Centre, float[] Extent,
        Vector2 Middle, float Size);

    private static Placed Place(StaticPart r)
    {
        var data = r.Mesh.Data;
        var toWorld = r.ToWorld;
        Matrix4x4.Invert(toWorld, out var inv);
        // A mirroring transform turns the winding over; two corners swap to keep the front outside.
        bool mirrored = toWorld.GetDeterminant() < 0;
        var world = new Vector3[data.VertexCount];
        for (int v = 0; v < world.Length; v++) world[v] = Vector3.Transform(data.Positions[v], toWorld);
        var src = data.Indices;
        int triangles = src.Length / 3;
        var idx = new int[triangles * 3];
        var centre = new Vector2[triangles];
        var extent = new float[triangles];
        var all = Bounds.FromCenterSize(world.Length > 0 ? world[0] : Vector3.Zero, Vector3.Zero);
        foreach (var w in world) all = all.Encapsulate(w);
        for (int t = 0; t < triangles; t++)
        {
            int a = src[3 * t], b = src[3 * t + (mirrored ? 2 : 1)], c = src[3 * t + (mirrored ? 1 : 2)];
            idx[3 * t] = a;
            idx[3 * t + 1] = b;
            idx[3 * t + 2] = c;
            Vector3 pa = world[a], pb = world[b], pc = world[c];
            var lo = Vector3.Min(pa, Vector3.Min(pb, pc));
            var hi = Vector3.Max(pa, Vector3.Max(pb, pc));
            centre[t] = new Vector2(pa.X + pb.X + pc.X, pa.Z + pb.Z + pc.Z) / 3f;
            extent[t] = MathF.Max(hi.X - lo.X, hi.Z - lo.Z);
        }
        // Normals go through the inverse transpose, so scaled parts keep their shading.
        return new Placed(r, world, Matrix4x4.Transpose(inv), idx, centre, extent,
            new Vector2(all.Center.X, all.Center.Z), MathF.Max(all.Size.X, all.Size.Z));
    }

    /// <summary>
    /// The smallest cell side (doubling from <see cref="MinCellSize"/>) at which a triangle's cell holds, on
    /// average over the triangles, half the target or more. Averaged over triangles rather than cells, so a few
    /// trees scattered over far-off hills do not make the town's cells as big as districts.
    /// </summary>
    private static float CellSize(List<Placed> parts, int targetVertices)
    {
        long triangles = 0, vertices = 0;
        foreach (var p in parts)
        {
            triangles += p.Centre.Length;
            vertices += p.World.Length;
        }
        if (triangles == 0) return MinCellSize;
        double verticesPerTriangle = (double)vertices / triangles;
        // The triangles are counted into the finest cells once; each doubling then folds four cells into one
        // (floor(x / 2c) is floor(floor(x / c) / 2)), so the rounds after the first cost cells, not triangles.
        var counts = new Dictionary<(int X, int Z), int>();
        foreach (var p in parts)
            for (int t = 0; t < p.Centre.Length; t++)
            {
                var key = ((int)MathF.Floor(p.Centre[t].X / MinCellSize), (int)MathF.Floor(p.Centre[t].Y / MinCellSize));
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        var coarser = new Dictionary<(int X, int Z), int>();
        float cell = MinCellSize;
        for (int round = 0; round < 12; round++, cell *= 2)
        {
            double sumSquares = 0;
            foreach (int n in counts.Values) sumSquares += (double)n * n;
            double perCell = sumSquares / triangles * verticesPerTriangle;
            if (perCell >= targetVertices * 0.5) break;
            coarser.Clear();
            foreach (var (k, n) in counts)
            {
                var key = (k.X >> 1, k.Z >> 1);
                coarser[key] = coarser.GetValueOrDefault(key) + n;
            }
            (counts, coarser) = (coarser, counts);
        }
        return cell;
    }

    /// <summary>The triangles of one cell, with each part's vertices copied once however many triangles use them.</summary>
    private sealed class CellMesh
    {
        private readonly int _max;
        private readonly MeshAccumulator _mesh = new();
        // Where the current part's vertices landed in this cell.
        private readonly Dictionary<int, int> _remap = new();
        private bool _inPart;

        public CellMesh(int max) => _max = max;

        /// <summary>Adds a triangle; true when it is the current part's first in this cell.</summary>
        public bool Triangle(MeshData part, Vector3[] world, in Matrix4x4 normalMatrix, Color tint, int a, int b, int c)
        {
            bool first = !_inPart;
            _inPart = true;
            if (_mesh.VertexCount + 3 > _max)
            {
                _mesh.Flush();
                _remap.Clear();
            }
            _mesh.Index(Vertex(part, world, normalMatrix, tint, a));
            _mesh.Index(Vertex(part, world, normalMatrix, tint, b));
            _mesh.Index(Vertex(part, world, normalMatrix, tint, c));
            return first;
        }

        public void EndPart()
        {
            _remap.Clear();
            _inPart = false;
        }

        private int Vertex(MeshData part, Vector3[] world, in Matrix4x4 normalMatrix, Color tint, int v)
        {
            if (_remap.TryGetValue(v, out int at)) return at;
            // Normals through the inverse transpose, so scaled parts keep their shading.
            var nn = Vector3.TransformNormal(part.Normals[v], normalMatrix);
            float len = nn.Length();
            var col = part.Colors != null ? part.Colors[v] : Color.White;
            at = _mesh.Vertex(world[v], len > 1e-12f ? nn / len : Vector3.UnitY,
                part.TexCoords != null ? part.TexCoords[v] : Vector2.Zero,
                new Color(col.R * tint.R, col.G * tint.G, col.B * tint.B, col.A * tint.A));
            _remap[v] = at;
            return at;
        }

        public void Finish(Material shared, List<StaticBatch> into)
        {
            foreach (var d in _mesh.Build())
            {
                var (grouped, groups) = FaceGrouping.Group(d, backFacesCulled: !shared.DoubleSided);
                into.Add(new StaticBatch(grouped, shared, groups));
            }
        }
    }
}
