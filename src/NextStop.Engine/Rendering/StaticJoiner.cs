using System.Numerics;
using System.Runtime.InteropServices;

namespace NextStop.Engine;

/// <summary>
/// One batch of a <see cref="StaticJoiner"/>'s join: its material, its face groups (offsets within the batch) and
/// where its vertices and indices lie in the joiner's streams; the indices count from the batch's first vertex.
/// </summary>
public readonly record struct JoinedBatch(Material Material, FaceGroup[] Groups, int FirstVertex, int VertexCount,
    int FirstIndex, int IndexCount, Bounds Bounds);

/// <summary>
/// The static join (see <see cref="StaticBatcher"/>) with its working memory kept from one join to the next: a
/// level's load joins a few hundred thousand vertices, and building them into fresh arrays every time left tens of
/// megabytes for the collector. Its <see cref="Batches"/> are ranges of streams it owns, valid until the next join;
/// only each batch's face groups (which the frame reads for as long as the batch is drawn) are made anew. One join
/// at a time.
/// </summary>
public sealed class StaticJoiner
{
    private static ReadOnlySpan<Vector3> Axes => FaceGrouping.Axes;

    /// <summary>A part in world space: where its vertices and triangles lie in the surface's scratch lists.</summary>
    private struct Placed
    {
        public int Part;
        public int WorldStart;
        public int TriangleStart;
        public int TriangleCount;
        public Matrix4x4 NormalMatrix;
        public Vector2 Middle;
        public float Size;
    }

    // Parts by surface, in first-seen order.
    private readonly Dictionary<Material, List<int>> _surfaces = new(ReferenceEqualityComparer.Instance);
    private readonly List<Material> _order = new();
    private readonly Stack<List<int>> _freeLists = new();

    // The surface being joined: its parts placed in the world, their triangles' corners (part-local, front-facing
    // order), centres and widths on the ground plan, and each triangle's cell.
    private readonly List<Placed> _placed = new();
    private readonly List<Vector3> _world = new();
    private readonly List<int> _corners = new();
    private readonly List<Vector2> _centre = new();
    private readonly List<float> _extent = new();
    private readonly List<int> _triangleCell = new();
    private readonly List<int> _triangleOrder = new();
    private readonly Dictionary<(int X, int Z), int> _counts = new();
    private readonly Dictionary<(int X, int Z), int> _coarser = new();
    private readonly Dictionary<(int Level, int X, int Z), int> _cellSlot = new();
    private (int Level, int X, int Z)[] _cellKeys = [];
    private int[] _cellSlots = [];
    private int[] _cellRank = [];
    private int[] _cellStart = [];

    // The cell mesh being written, and where each of the current part's vertices landed in it (by stamp).
    private readonly List<Vector3> _mp = new();
    private readonly List<Vector3> _mn = new();
    private readonly List<Vector2> _mt = new();
    private readonly List<Color> _mc = new();
    private readonly List<int> _mi = new();
    private int[] _remapAt = [];
    private int[] _remapStamp = [];
    private int _stamp;

    // Face grouping's scratch.
    private readonly List<byte> _groupOf = new();
    private int[] _members = [];
    private float[] _planeKeys = [];
    private int[] _groupRemap = [];
    private readonly List<FaceGroup> _groups = new();

    // The join's streams and batches.
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _t = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();
    private readonly List<JoinedBatch> _cells = new();
    private readonly List<JoinedBatch> _batches = new();

    /// <summary>The last join's batches, in a fixed order: surface by surface, cell by cell.</summary>
    public IReadOnlyList<JoinedBatch> Batches => _batches;

    public ReadOnlySpan<Vector3> Positions(in JoinedBatch b) => CollectionsMarshal.AsSpan(_p).Slice(b.FirstVertex, b.VertexCount);

    public ReadOnlySpan<Vector3> Normals(in JoinedBatch b) => CollectionsMarshal.AsSpan(_n).Slice(b.FirstVertex, b.VertexCount);

    public ReadOnlySpan<Vector2> TexCoords(in JoinedBatch b) => CollectionsMarshal.AsSpan(_t).Slice(b.FirstVertex, b.VertexCount);

    public ReadOnlySpan<Color> Colors(in JoinedBatch b) => CollectionsMarshal.AsSpan(_c).Slice(b.FirstVertex, b.VertexCount);

    public ReadOnlySpan<int> Indices(in JoinedBatch b) => CollectionsMarshal.AsSpan(_i).Slice(b.FirstIndex, b.IndexCount);

    /// <summary>A batch copied out into arrays of its own.</summary>
    public StaticBatch ToStaticBatch(in JoinedBatch b) =>
        new(new MeshData(Positions(b).ToArray(), Normals(b).ToArray(), Indices(b).ToArray(), TexCoords(b).ToArray(), Colors(b).ToArray()),
            b.Material, b.Groups);

    /// <summary>
    /// Joins the parts into <see cref="Batches"/>, then joins runs of one material's batches into meshes of up to
    /// <paramref name="chunkVertices"/> (none with 0), as <see cref="StaticBatcher.Chunk"/> does. The renderer indices
    /// of the parts that cannot be joined go to <paramref name="loose"/>.
    /// </summary>
    public void Join(IReadOnlyList<StaticPart> parts, List<int> loose, int targetVertices = StaticBatcher.TargetVertices,
        int maxVertices = StaticBatcher.MaxVertices, int chunkVertices = MeshData.MaxVertices)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MeshData.MaxVertices);
        Clear();
        for (int i = 0; i < parts.Count; i++)
        {
            var r = parts[i];
            if (r.Shared == null || r.Mesh.Data.Validate() != null)
            {
                loose.Add(r.Index);
                continue;
            }
            if (!_surfaces.TryGetValue(r.Shared, out var list))
            {
                list = _freeLists.Count > 0 ? _freeLists.Pop() : new List<int>();
                _surfaces[r.Shared] = list;
                _order.Add(r.Shared);
            }
            list.Add(i);
        }
        foreach (var mat in _order) JoinSurface(parts, mat, _surfaces[mat], targetVertices, maxVertices);
        if (chunkVertices <= 0) _batches.AddRange(_cells);
        else Chunk(Math.Clamp(chunkVertices, 3, MeshData.MaxVertices));
    }

    private void Clear()
    {
        foreach (var list in _surfaces.Values)
        {
            list.Clear();
            _freeLists.Push(list);
        }
        _surfaces.Clear();
        _order.Clear();
        _p.Clear();
        _n.Clear();
        _t.Clear();
        _c.Clear();
        _i.Clear();
        _cells.Clear();
        _batches.Clear();
    }

    private void JoinSurface(IReadOnlyList<StaticPart> parts, Material mat, List<int> members, int targetVertices, int maxVertices)
    {
        _placed.Clear();
        _world.Clear();
        _corners.Clear();
        _centre.Clear();
        _extent.Clear();
        foreach (int i in members) Place(parts[i], i);
        // Light pools are few vertices spread thin over the whole town: at the common target one cell would
        // hold the pools of whole districts, and every one of them would be transformed wherever the camera
        // looks. Smaller cells let culling and the fog's end drop the pools out of sight.
        float cell = CellSize(mat.LightPool ? Math.Max(1, targetVertices / StaticBatcher.LightPoolTargetDivisor) : targetVertices);

        // Each triangle's cell. A triangle wider than a cell (the ground, a long kerb) goes to a coarser grid,
        // four times the side per level, where it is no wider than its cell: no batch stretches much past the
        // cell it stands for.
        _cellSlot.Clear();
        _triangleCell.Clear();
        var centres = CollectionsMarshal.AsSpan(_centre);
        var extents = CollectionsMarshal.AsSpan(_extent);
        foreach (var p in CollectionsMarshal.AsSpan(_placed))
        {
            // A part that fits in a cell stays whole, in the cell of its middle: cutting it would only copy the
            // vertices its faces share and add draw calls.
            bool whole = p.TriangleCount > 0 && p.Size <= cell;
            for (int t = p.TriangleStart; t < p.TriangleStart + p.TriangleCount; t++)
            {
                int level = 0;
                float side = cell;
                float extent = whole ? p.Size : extents[t];
                var centre = whole ? p.Middle : centres[t];
                while (extent > side && level < 8)
                {
                    level++;
                    side *= 4;
                }
                var key = (level, (int)MathF.Floor(centre.X / side), (int)MathF.Floor(centre.Y / side));
                if (!_cellSlot.TryGetValue(key, out int slot)) _cellSlot[key] = slot = _cellSlot.Count;
                _triangleCell.Add(slot);
            }
        }

        // Cells in a fixed order (by key), so the same town gives the same batches; within a cell the triangles
        // keep their order, part by part.
        int cells = _cellSlot.Count;
        Grow(ref _cellKeys, cells);
        Grow(ref _cellSlots, cells);
        Grow(ref _cellRank, cells);
        Grow(ref _cellStart, cells + 1);
        foreach (var (key, slot) in _cellSlot)
        {
            _cellKeys[slot] = key;
            _cellSlots[slot] = slot;
        }
        Array.Sort(_cellKeys, _cellSlots, 0, cells);
        for (int r = 0; r < cells; r++) _cellRank[_cellSlots[r]] = r;
        Array.Clear(_cellStart, 0, cells + 1);
        var triangleCell = CollectionsMarshal.AsSpan(_triangleCell);
        foreach (int slot in triangleCell) _cellStart[_cellRank[slot] + 1]++;
        for (int r = 0; r < cells; r++) _cellStart[r + 1] += _cellStart[r];
        CollectionsMarshal.SetCount(_triangleOrder, triangleCell.Length);
        var order = CollectionsMarshal.AsSpan(_triangleOrder);
        {
            // Counting sort: a running position per cell, kept in the slots array (its sorting use is done).
            for (int r = 0; r < cells; r++) _cellSlots[r] = _cellStart[r];
            for (int t = 0; t < triangleCell.Length; t++) order[_cellSlots[_cellRank[triangleCell[t]]]++] = t;
        }

        // Triangles are numbered part by part, so a triangle's part is found by its number.
        var placed = CollectionsMarshal.AsSpan(_placed);
        var corners = CollectionsMarshal.AsSpan(_corners);
        for (int r = 0; r < cells; r++)
        {
            int current = -1;
            for (int k = _cellStart[r]; k < _cellStart[r + 1]; k++)
            {
                int t = order[k];
                int pi = PartOf(placed, t, current);
                if (pi != current)
                {
                    current = pi;
                    _stamp++;
                }
                if (_mp.Count + 3 > maxVertices)
                {
                    EmitCell(mat);
                    _stamp++;
                }
                ref readonly var p = ref placed[pi];
                var part = parts[p.Part];
                int c0 = 3 * t;
                _mi.Add(Vertex(part, p, corners[c0]));
                _mi.Add(Vertex(part, p, corners[c0 + 1]));
                _mi.Add(Vertex(part, p, corners[c0 + 2]));
            }
            EmitCell(mat);
        }
    }

    private static int PartOf(ReadOnlySpan<Placed> placed, int triangle, int hint)
    {
        if (hint >= 0 && triangle >= placed[hint].TriangleStart && triangle < placed[hint].TriangleStart + placed[hint].TriangleCount)
            return hint;
        int lo = 0, hi = placed.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >>> 1;
            if (placed[mid].TriangleStart <= triangle) lo = mid;
            else hi = mid - 1;
        }
        // Parts without triangles share a start with the next one; the triangle belongs to the one that has it.
        while (placed[lo].TriangleCount == 0 || triangle >= placed[lo].TriangleStart + placed[lo].TriangleCount) lo++;
        return lo;
    }

    private void Place(in StaticPart r, int index)
    {
        var data = r.Mesh.Data;
        var toWorld = r.ToWorld;
        Matrix4x4.Invert(toWorld, out var inv);
        // A mirroring transform turns the winding over; two corners swap to keep the front outside.
        bool mirrored = toWorld.GetDeterminant() < 0;
        int worldStart = _world.Count;
        var all = Bounds.FromCenterSize(data.VertexCount > 0 ? Vector3.Transform(data.Positions[0], toWorld) : Vector3.Zero, Vector3.Zero);
        foreach (var v in data.Positions)
        {
            var w = Vector3.Transform(v, toWorld);
            _world.Add(w);
            all = all.Encapsulate(w);
        }
        var world = CollectionsMarshal.AsSpan(_world).Slice(worldStart);
        var src = data.Indices;
        int triangles = src.Length / 3;
        int triangleStart = _centre.Count;
        for (int t = 0; t < triangles; t++)
        {
            int a = src[3 * t], b = src[3 * t + (mirrored ? 2 : 1)], c = src[3 * t + (mirrored ? 1 : 2)];
            _corners.Add(a);
            _corners.Add(b);
            _corners.Add(c);
            Vector3 pa = world[a], pb = world[b], pc = world[c];
            var lo = Vector3.Min(pa, Vector3.Min(pb, pc));
            var hi = Vector3.Max(pa, Vector3.Max(pb, pc));
            _centre.Add(new Vector2(pa.X + pb.X + pc.X, pa.Z + pb.Z + pc.Z) / 3f);
            _extent.Add(MathF.Max(hi.X - lo.X, hi.Z - lo.Z));
        }
        if (_remapAt.Length < data.VertexCount)
        {
            _remapAt = new int[data.VertexCount];
            // Fresh stamps are 0, below any in use.
            _remapStamp = new int[data.VertexCount];
        }
        // Normals go through the inverse transpose, so scaled parts keep their shading.
        _placed.Add(new Placed
        {
            Part = index, WorldStart = worldStart, TriangleStart = triangleStart, TriangleCount = triangles,
            NormalMatrix = Matrix4x4.Transpose(inv), Middle = new Vector2(all.Center.X, all.Center.Z),
            Size = MathF.Max(all.Size.X, all.Size.Z),
        });
    }

    /// <summary>
    /// The smallest cell side (doubling from <see cref="StaticBatcher.MinCellSize"/>) at which a triangle's cell
    /// holds, on average over the triangles, half the target or more. Averaged over triangles rather than cells,
    /// so a few trees scattered over far-off hills do not make the town's cells as big as districts.
    /// </summary>
    private float CellSize(int targetVertices)
    {
        long triangles = _centre.Count, vertices = _world.Count;
        if (triangles == 0) return StaticBatcher.MinCellSize;
        double verticesPerTriangle = (double)vertices / triangles;
        // The triangles are counted into the finest cells once; each doubling then folds four cells into one
        // (floor(x / 2c) is floor(floor(x / c) / 2)), so the rounds after the first cost cells, not triangles.
        var counts = _counts;
        var coarser = _coarser;
        counts.Clear();
        foreach (var c in CollectionsMarshal.AsSpan(_centre))
        {
            var key = ((int)MathF.Floor(c.X / StaticBatcher.MinCellSize), (int)MathF.Floor(c.Y / StaticBatcher.MinCellSize));
            CollectionsMarshal.GetValueRefOrAddDefault(counts, key, out _)++;
        }
        float cell = StaticBatcher.MinCellSize;
        for (int round = 0; round < 12; round++, cell *= 2)
        {
            double sumSquares = 0;
            foreach (int n in counts.Values) sumSquares += (double)n * n;
            double perCell = sumSquares / triangles * verticesPerTriangle;
            if (perCell >= targetVertices * 0.5) break;
            coarser.Clear();
            foreach (var (k, n) in counts)
                CollectionsMarshal.GetValueRefOrAddDefault(coarser, (k.X >> 1, k.Z >> 1), out _) += n;
            (counts, coarser) = (coarser, counts);
        }
        return cell;
    }

    /// <summary>Adds a vertex of the part to the cell mesh, once however many of its triangles use it.</summary>
    private int Vertex(in StaticPart part, in Placed p, int v)
    {
        if (_remapStamp[v] == _stamp) return _remapAt[v];
        var data = part.Mesh.Data;
        // Normals through the inverse transpose, so scaled parts keep their shading.
        var nn = Vector3.TransformNormal(data.Normals[v], p.NormalMatrix);
        float len = nn.Length();
        var col = data.Colors != null ? data.Colors[v] : Color.White;
        var tint = part.Tint;
        int at = _mp.Count;
        _mp.Add(_world[p.WorldStart + v]);
        _mn.Add(len > 1e-12f ? nn / len : Vector3.UnitY);
        _mt.Add(data.TexCoords != null ? data.TexCoords[v] : Vector2.Zero);
        _mc.Add(new Color(col.R * tint.R, col.G * tint.G, col.B * tint.B, col.A * tint.A));
        _remapStamp[v] = _stamp;
        _remapAt[v] = at;
        return at;
    }

    /// <summary>The cell mesh written so far, its triangles sorted into face groups, as one batch; then empty again.</summary>
    private void EmitCell(Material shared)
    {
        if (_mp.Count == 0) return;
        int firstVertex = _p.Count, firstIndex = _i.Count;
        _groups.Clear();
        if (shared.DoubleSided || _mi.Count < 3 || !Group(firstIndex))
        {
            // Drawn from both sides (or too many copied vertices for a mesh): as it is, one group always drawn.
            _p.RemoveRange(firstVertex, _p.Count - firstVertex);
            _n.RemoveRange(firstVertex, _n.Count - firstVertex);
            _t.RemoveRange(firstVertex, _t.Count - firstVertex);
            _c.RemoveRange(firstVertex, _c.Count - firstVertex);
            _i.RemoveRange(firstIndex, _i.Count - firstIndex);
            _groups.Clear();
            _p.AddRange(_mp);
            _n.AddRange(_mn);
            _t.AddRange(_mt);
            _c.AddRange(_mc);
            _i.AddRange(_mi);
            _groups.Add(new FaceGroup(0, _mi.Count, 0, _mp.Count, BoundsOf(CollectionsMarshal.AsSpan(_mp)), Vector3.Zero, 0, []));
        }
        int vertices = _p.Count - firstVertex;
        _cells.Add(new JoinedBatch(shared, _groups.ToArray(), firstVertex, vertices, firstIndex, _i.Count - firstIndex,
            BoundsOf(CollectionsMarshal.AsSpan(_p).Slice(firstVertex, vertices))));
        _mp.Clear();
        _mn.Clear();
        _mt.Clear();
        _mc.Clear();
        _mi.Clear();
    }

    private static Bounds BoundsOf(ReadOnlySpan<Vector3> p)
    {
        if (p.Length == 0) return default;
        var b = new Bounds(p[0], p[0]);
        for (int i = 1; i < p.Length; i++) b = b.Encapsulate(p[i]);
        return b;
    }

    /// <summary>
    /// Writes the cell mesh into the streams with its triangles ordered by group (see <see cref="FaceGroup"/>), each
    /// group's vertices copied together (a vertex shared by two groups is copied into both); false when the copies
    /// would not fit in a mesh.
    /// </summary>
    private bool Group(int cellFirstIndex)
    {
        var p = CollectionsMarshal.AsSpan(_mp);
        var idx = CollectionsMarshal.AsSpan(_mi);
        int triangles = idx.Length / 3;
        CollectionsMarshal.SetCount(_groupOf, triangles);
        var groupOf = CollectionsMarshal.AsSpan(_groupOf);
        Span<int> count = stackalloc int[Axes.Length + 1];
        count.Clear();
        FaceGrouping.Classify(p, idx, groupOf, count);
        Grow(ref _groupRemap, p.Length);
        Grow(ref _members, triangles);
        Grow(ref _planeKeys, triangles);
        int firstVertex = _p.Count;
        for (int g = 0; g <= Axes.Length; g++)
        {
            if (count[g] == 0) continue;
            Array.Fill(_groupRemap, -1, 0, p.Length);
            int firstIndex = _i.Count, groupVertex = _p.Count;
            bool facing = g < Axes.Length;
            var axis = facing ? Axes[g] : Vector3.Zero;
            int members = count[g];
            float spread = FaceGrouping.Members(p, idx, groupOf, g, _members.AsSpan(0, members), _planeKeys.AsSpan(0, members));
            var first = p[idx[3 * _members[0]]];
            var bounds = new Bounds(first, first);
            for (int m = 0; m < members; m++)
            {
                int t = _members[m];
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[3 * t + k];
                    if (_groupRemap[v] < 0)
                    {
                        _groupRemap[v] = _p.Count - firstVertex;
                        _p.Add(p[v]);
                        _n.Add(_mn[v]);
                        _t.Add(_mt[v]);
                        _c.Add(_mc[v]);
                        bounds = bounds.Encapsulate(p[v]);
                    }
                    _i.Add(_groupRemap[v]);
                }
            }
            _groups.Add(new FaceGroup(firstIndex - cellFirstIndex, members * 3, groupVertex - firstVertex, _p.Count - groupVertex, bounds,
                axis, spread, facing ? _planeKeys.AsSpan(0, members).ToArray() : []));
        }
        return _p.Count - firstVertex <= MeshData.MaxVertices;
    }

    /// <summary>Joins runs of one material's cell batches into batches of up to <paramref name="maxVertices"/>.</summary>
    private void Chunk(int maxVertices)
    {
        int start = 0;
        var indices = CollectionsMarshal.AsSpan(_i);
        while (start < _cells.Count)
        {
            var head = _cells[start];
            int end = start, vertices = 0, groups = 0;
            while (end < _cells.Count && ReferenceEquals(_cells[end].Material, head.Material)
                   && (end == start || vertices + _cells[end].VertexCount <= maxVertices))
            {
                vertices += _cells[end].VertexCount;
                groups += _cells[end++].Groups.Length;
            }
            if (end - start == 1)
            {
                _batches.Add(head);
                start = end;
                continue;
            }
            // The cells lie one after the other in the streams: only their indices and groups move.
            var all = new FaceGroup[groups];
            int g0 = 0, indexCount = 0;
            var bounds = head.Bounds;
            for (int k = start; k < end; k++)
            {
                var cell = _cells[k];
                int v0 = cell.FirstVertex - head.FirstVertex, i0 = cell.FirstIndex - head.FirstIndex;
                if (v0 != 0)
                    foreach (ref int i in indices.Slice(cell.FirstIndex, cell.IndexCount))
                        i += v0;
                foreach (var g in cell.Groups) all[g0++] = g with { FirstIndex = g.FirstIndex + i0, FirstVertex = g.FirstVertex + v0 };
                indexCount += cell.IndexCount;
                bounds = bounds.Encapsulate(cell.Bounds);
            }
            _batches.Add(new JoinedBatch(head.Material, all, head.FirstVertex, vertices, head.FirstIndex, indexCount, bounds));
            start = end;
        }
    }

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[Math.Max(length, array.Length * 2)];
    }
}
